namespace Meadow.Platform.Diagnostics;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The development log. Entries are kept (bounded) so tests can read them back; an optional
/// sink mirrors them elsewhere (the console in the desktop host). Workers (picture writing, downloads)
/// write to it too, so every access takes a lock; <see cref="Entries"/> is a copy.
/// </summary>
public sealed class DevLog
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    public DevLog(int capacity = 10_000)
    {
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>Where objects outside any loaded scene write; a runtime has its own log.</summary>
    public static DevLog Shared { get; } = new();

    public Action<LogEntry>? Sink { get; set; }

    /// <summary>Lowest level that is kept and forwarded; raising it keeps hot loops quiet.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var entry = new LogEntry(level, message);
        lock (gate)
        {
            if (entries.Count >= Capacity)
            {
                entries.RemoveRange(0, Capacity / 2);
            }

            entries.Add(entry);
            Sink?.Invoke(entry);
        }
    }

    public int Count(string message)
    {
        lock (gate)
        {
            return entries.Count(e => e.Message == message);
        }
    }

    public int Count(LogLevel level, string message)
    {
        lock (gate)
        {
            return entries.Count(e => e.Level == level && e.Message == message);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
