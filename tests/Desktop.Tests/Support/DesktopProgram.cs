using System.Diagnostics;
using System.Text;

namespace Meadow.Desktop.Tests.Support;

/// <summary>
/// The built game program (the project reference copies it next to the tests), started with dotnet (or a published
/// one, see <see cref="PackagedProgram"/>), its output collected line by line. Always started with its data folder
/// and working directory in a fresh temporary folder, so it never writes into a real home.
/// </summary>
public sealed partial class DesktopProgram : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private readonly object gate = new();
    private bool disposed;

    private readonly bool ownsDataDirectory;

    private DesktopProgram(
        IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment, string? dataDirectory, string? workingDirectory, bool inTerminal)
    {
        ownsDataDirectory = dataDirectory is null;
        InTerminal = inTerminal;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("meadow-desktop-test-").FullName;
        string? packaged = PackagedProgram;
        string[] command = packaged is null ? [DotnetHost, ProgramPath] : [packaged];
        var info = new ProcessStartInfo(inTerminal ? "script" : command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? DataDirectory,
        };
        if (inTerminal)
        {
            // util-linux's script runs the command on a terminal of its own and copies what it prints to us.
            info.ArgumentList.Add("-qfec");
            info.ArgumentList.Add(string.Join(' ', command.Concat(arguments).Select(a => "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'")));
            info.ArgumentList.Add("/dev/null");
        }
        else
        {
            foreach (string a in command.Skip(1).Concat(arguments))
            {
                info.ArgumentList.Add(a);
            }
        }

        info.Environment["MEADOW_DATA_DIR"] = DataDirectory;
        foreach (KeyValuePair<string, string?> pair in environment ?? new Dictionary<string, string?>())
        {
            if (pair.Value is null)
            {
                info.Environment.Remove(pair.Key);
            }
            else
            {
                info.Environment[pair.Key] = pair.Value;
            }
        }

        process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        if (!process.Start())
        {
            throw new InvalidOperationException("could not start the game program");
        }

        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>MeadowColours.dll next to the test assembly.</summary>
    public static string ProgramPath
    {
        get
        {
            string path = Path.Combine(AppContext.BaseDirectory, "MeadowColours.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"the game program was not built: {path} is missing", path);
        }
    }

    /// <summary>
    /// A published game to try instead of the built one (<c>MEADOW_TEST_PROGRAM</c>, its executable), so the window
    /// tests can run against a package's build: trimmed or compiled ahead of time, it must pass them all the same.
    /// </summary>
    public static string? PackagedProgram
    {
        get
        {
            string? path = Environment.GetEnvironmentVariable("MEADOW_TEST_PROGRAM");
            if (string.IsNullOrEmpty(path))
            {
                return null;
            }

            return File.Exists(path) ? Path.GetFullPath(path) : throw new FileNotFoundException($"MEADOW_TEST_PROGRAM names no file: {path}", path);
        }
    }

    private static string DotnetHost
    {
        get
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
            {
                return host;
            }

            string? self = Environment.ProcessPath;
            return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    /// <summary>The process started: the game's, or in a terminal the terminal's (the game is its child).</summary>
    public int ProcessId => process.Id;

    /// <summary>Whether the game runs on a terminal of its own, which a test can close under it.</summary>
    public bool InTerminal { get; }

    /// <summary>The folder the program uses as its data folder and (unless told otherwise) its working directory.</summary>
    public string DataDirectory { get; }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public string Output
    {
        get
        {
            lock (gate)
            {
                return output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (gate)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>
    /// Starts the program. Without <paramref name="dataDirectory"/> it gets a fresh temporary one, removed on
    /// dispose; one given is shared, not removed. The working directory is the data folder unless given.
    /// </summary>
    public static DesktopProgram Start(
        IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null, string? dataDirectory = null, string? workingDirectory = null,
        bool inTerminal = false) =>
        new(arguments, environment, dataDirectory, workingDirectory, inTerminal);

    /// <summary>Runs to the end; kills it and fails when it overruns.</summary>
    public static (int ExitCode, string Output, string Errors) RunToEnd(
        IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout, string? dataDirectory = null)
    {
        using DesktopProgram p = Start(arguments, environment, dataDirectory);
        if (!p.WaitForExit(timeout))
        {
            throw new TimeoutException($"the game program did not exit within {timeout.TotalSeconds} s. Output:\n{p.Output}\n{p.Errors}");
        }

        return (p.ExitCode, p.Output, p.Errors);
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }

        process.WaitForExit(); // drains the output readers
        return true;
    }

    /// <summary>Waits for a line of stdout that starts with <paramref name="prefix"/>; false when the program exits first or time runs out.</summary>
    public bool WaitForLine(string prefix, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (HasLine(prefix))
            {
                return true;
            }

            if (process.HasExited)
            {
                process.WaitForExit();
                return HasLine(prefix);
            }

            Thread.Sleep(25);
        }

        return false;
    }

    public bool HasLine(string prefix)
    {
        foreach (string line in Output.Split('\n'))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Exited between the check and the kill.
        }

        process.Dispose();
        if (!ownsDataDirectory)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }

        if (InTerminal)
        {
            // A terminal's line ends and the control sequences the runtime sends it are not the game's words.
            line = TerminalControl().Replace(line, "").TrimEnd('\r');
        }

        lock (gate)
        {
            target.Append(line).Append('\n');
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\x1b(\[[0-9;?]*[A-Za-z]|[=>])")]
    private static partial System.Text.RegularExpressions.Regex TerminalControl();
}
