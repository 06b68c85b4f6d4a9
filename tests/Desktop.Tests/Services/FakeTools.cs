using System.Text;

namespace Meadow.Desktop.Tests.Services;

/// <summary>
/// A temporary folder of fake system tools (shell scripts) that record each run's arguments, NUL-separated, and what
/// they were given on their input; and the environment the code under test sees, with PATH pointing at them.
/// </summary>
public sealed class FakeTools : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("meadow-tools-").FullName;

    public FakeTools()
    {
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(Records);
        Environment["PATH"] = Bin;
    }

    public string Bin => Path.Combine(root, "bin");

    public string Records => Path.Combine(root, "records");

    public Dictionary<string, string?> Environment { get; } = [];

    public string? Variable(string name) => Environment.GetValueOrDefault(name);

    /// <summary>A tool that records and exits with <paramref name="exitCode"/>; <paramref name="readInput"/> keeps its input too.</summary>
    public void Add(string name, int exitCode = 0, bool readInput = false, string extra = "")
    {
        string script = $"""
            #!/bin/sh
            n=$$
            for a in "$@"; do printf '%s\0' "$a"; done > "{Records}/{name}.$n.args.part"
            {(readInput ? $"cat > \"{Records}/{name}.$n.stdin\"" : "")}
            {extra}
            mv "{Records}/{name}.$n.args.part" "{Records}/{name}.$n.args"
            exit {exitCode}
            """;
        string path = Path.Combine(Bin, name);
        File.WriteAllText(path, script.Replace("\r\n", "\n", StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>The argument lists of every finished run of the tool.</summary>
    public List<string[]> Runs(string name) =>
        [.. Directory.GetFiles(Records, name + ".*.args").Order(StringComparer.Ordinal)
            .Select(f => File.ReadAllText(f, Encoding.UTF8).Split('\0')[..^1])];

    public byte[] Input(string name) => File.ReadAllBytes(Directory.GetFiles(Records, name + ".*.stdin").Single());

    /// <summary>Waits for a tool started without waiting (the URL opener) to have run.</summary>
    public List<string[]> WaitForRuns(string name, int count = 1)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(20);
        List<string[]> runs;
        while ((runs = Runs(name)).Count < count && DateTime.UtcNow < giveUp)
        {
            Thread.Sleep(10);
        }

        return runs;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
