using System.Globalization;
using System.Text.Json;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;

namespace Meadow.Platform.Prefs;

/// <summary>
/// Where the window was and how large, in window-system pixels (the content area's top-left and size), and whether
/// it filled the screen. While it fills the screen the position and size are those of the window it came from.
/// </summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>The part of one monitor not taken by panels and docks.</summary>
public readonly record struct WorkArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's state kept between runs in a small JSON file beside the preference file, written to a temporary
/// file and renamed over the old one. A file that cannot be read or holds values no window could have is left
/// alone, reported once, and the window opens as on a first run.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>The window's smallest size, as the host sets it.</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 240;

    /// <summary>No monitor is larger; a size beyond this, or a position far beyond it, was never a real window.</summary>
    public const int MaxSide = 16384;
    public const int MaxOffset = 8 * MaxSide;

    /// <summary>The file is a few dozen bytes; anything far larger is not ours.</summary>
    public const int MaxFileBytes = 4096;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>Reads a state from the file's text; false with the reason when it is not one.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out WindowState state, out string problem)
    {
        state = default;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"it holds a JSON {doc.RootElement.ValueKind}, not an object";
                return false;
            }

            JsonElement root = doc.RootElement;
            if (!TryInt(root, "x", -MaxOffset, MaxOffset, out int x, out problem)
                || !TryInt(root, "y", -MaxOffset, MaxOffset, out int y, out problem)
                || !TryInt(root, "width", MinWidth, MaxSide, out int width, out problem)
                || !TryInt(root, "height", MinHeight, MaxSide, out int height, out problem))
            {
                return false;
            }

            bool fullscreen = false;
            if (root.TryGetProperty("fullscreen", out JsonElement full))
            {
                if (full.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    problem = "\"fullscreen\" is not true or false";
                    return false;
                }

                fullscreen = full.GetBoolean();
            }

            state = new WindowState(x, y, width, height, fullscreen);
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    public static byte[] Format(WindowState state)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", state.X);
            writer.WriteNumber("y", state.Y);
            writer.WriteNumber("width", state.Width);
            writer.WriteNumber("height", state.Height);
            writer.WriteBoolean("fullscreen", state.Fullscreen);
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// The remembered state, or null when there is none or it cannot be used (then with one warning). A folder in
    /// the file's place is told by the first save, which it stops, so it is passed over here in silence.
    /// </summary>
    public static WindowState? Load(string path, DevLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string problem;
        try
        {
            if (Directory.Exists(path))
            {
                return null;
            }

            if (TryParse(SafeFile.ReadAll(path, MaxFileBytes), out WindowState state, out problem))
            {
                return state;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        log.Warning($"The remembered window in {path} cannot be used ({problem}); the window opens at its usual size");
        return null;
    }

    /// <summary>
    /// Saves to <paramref name="path"/> for a <see cref="WindowStateWriter"/>. A failure is told once, then not
    /// again until a save has succeeded, so a folder in the way or a full disk is one warning, not one at every move
    /// of the window and another on close.
    /// </summary>
    public static Func<WindowState, bool> Saver(string path, DevLog log)
    {
        bool failing = false;
        return state =>
        {
            bool saved = Save(path, state, log, quiet: failing);
            failing = !saved;
            return saved;
        };
    }

    /// <summary>Writes the state beside the preference file; false (with a warning unless <paramref name="quiet"/>) when it cannot be written.</summary>
    public static bool Save(string path, WindowState state, DevLog log, bool quiet = false)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            WholeFile.Replace(path, Format(state));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet)
            {
                log.Warning($"The window's place could not be saved to {path} ({e.Message})");
            }

            return false;
        }
    }

    /// <summary>Whether the window's content area lies wholly inside one of the work areas.</summary>
    public static bool Fits(WindowState state, IReadOnlyList<WorkArea> areas)
    {
        ArgumentNullException.ThrowIfNull(areas);
        foreach (WorkArea a in areas)
        {
            if (a.Width > 0 && a.Height > 0
                && state.X >= a.X && state.Y >= a.Y
                && (long)state.X + state.Width <= (long)a.X + a.Width
                && (long)state.Y + state.Height <= (long)a.Y + a.Height)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Where the window opens: the remembered place when it still fits a connected monitor, else
    /// <paramref name="usual"/>; a window that filled the screen fills it again either way.
    /// </summary>
    public static WindowState Decide(WindowState? remembered, IReadOnlyList<WorkArea> areas, WindowState usual)
    {
        if (remembered is not { } r)
        {
            return usual;
        }

        return Fits(r, areas) ? r : usual with { Fullscreen = r.Fullscreen };
    }

    public static string Describe(WindowState s) =>
        string.Create(CultureInfo.InvariantCulture, $"{s.Width}x{s.Height} at ({s.X}, {s.Y}){(s.Fullscreen ? ", fullscreen" : "")}");

    private static bool TryInt(JsonElement root, string name, int min, int max, out int value, out string problem)
    {
        value = 0;
        if (!root.TryGetProperty(name, out JsonElement e))
        {
            problem = $"\"{name}\" is missing";
            return false;
        }

        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out value))
        {
            problem = $"\"{name}\" is not a whole number";
            return false;
        }

        if (value < min || value > max)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is {value}, outside {min} to {max}");
            return false;
        }

        problem = "";
        return true;
    }
}

/// <summary>
/// Writes the window's state a moment after it last changed (a drag of the window's edge changes it every frame),
/// and on close whatever was not written yet. Time is given in seconds by the caller.
/// </summary>
public sealed class WindowStateWriter
{
    public const double Settle = 1.0;

    private readonly Func<WindowState, bool> write;
    private WindowState? seen;
    private WindowState? written;
    private double dueAt = double.PositiveInfinity;

    public WindowStateWriter(WindowState? onDisk, Func<WindowState, bool> write)
    {
        this.write = write ?? throw new ArgumentNullException(nameof(write));
        written = onDisk;
        seen = onDisk;
    }

    /// <summary>Seconds until a write is due; infinity when nothing waits.</summary>
    public double Until(double now) => Math.Max(0, dueAt - now);

    /// <summary>Takes the window's state now; writes it once it has stayed the same for <see cref="Settle"/> seconds.</summary>
    public void Observe(WindowState state, double now)
    {
        if (seen != state)
        {
            seen = state;
            dueAt = state == written ? double.PositiveInfinity : now + Settle;
        }

        if (now >= dueAt)
        {
            Flush();
        }
    }

    /// <summary>Writes the last state seen if it differs from the one on disk.</summary>
    public void Flush()
    {
        dueAt = double.PositiveInfinity;
        if (seen is { } s && s != written && write(s))
        {
            written = s;
        }
    }
}
