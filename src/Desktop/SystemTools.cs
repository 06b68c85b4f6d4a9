using System.ComponentModel;
using System.Diagnostics;

namespace Meadow.Desktop;

internal enum HostSystem
{
    Linux = 0,
    Windows = 1,
    MacOS = 2,
}

/// <summary>
/// Finds the system's helper programs on PATH and runs them with an argument list, never through a shell.
/// The environment is injected so tests can put fake tools on a temporary PATH.
/// </summary>
internal sealed class SystemTools(Func<string, string?> environment, HostSystem system)
{
    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    public static SystemTools Current { get; } = new(Environment.GetEnvironmentVariable, CurrentSystem);

    public HostSystem System { get; } = system;

    public string? Variable(string name)
    {
        string? value = environment(name);
        return string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>The full path of an executable on PATH; folders that are not absolute are skipped, so "." never counts.</summary>
    public string? Find(string name)
    {
        string? path = Variable("PATH");
        if (path is null)
        {
            return null;
        }

        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder))
            {
                continue;
            }

            foreach (string candidate in System == HostSystem.Windows ? [name + ".exe", name] : (string[])[name])
            {
                string full = Path.Combine(folder, candidate);
                if (IsExecutable(full))
                {
                    return full;
                }
            }
        }

        return null;
    }

    public static ProcessStartInfo Command(string program, params IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        return info;
    }

    /// <summary>
    /// Starts the program and does not wait for it. <paramref name="exited"/>, when given, hears a non-zero exit code on
    /// a pool thread. Null on success, else why it could not start.
    /// </summary>
    public static string? StartDetached(ProcessStartInfo info, Action<int>? exited = null)
    {
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return $"{info.FileName} could not start: {e.Message}";
        }

        if (process is null)
        {
            return $"{info.FileName} did not start";
        }

        if (info.RedirectStandardInput)
        {
            process.StandardInput.Close();
        }

        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code = process.ExitCode;
            process.Dispose();
            if (code != 0)
            {
                exited?.Invoke(code);
            }
        };
        return null;
    }

    /// <summary>
    /// Runs the program until it exits or <paramref name="timeout"/> passes (then it is killed), feeding
    /// <paramref name="stdinFile"/> to its input when given. Its output is not read: clipboard tools fork a child that
    /// keeps the pipes open for as long as it holds the clipboard. The exit code, or null with why in <paramref name="problem"/>.
    /// </summary>
    public static int? Run(ProcessStartInfo info, TimeSpan timeout, string? stdinFile, out string problem)
    {
        problem = "";
        info.RedirectStandardInput = true;
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            problem = $"{info.FileName} could not start: {e.Message}";
            return null;
        }

        if (process is null)
        {
            problem = $"{info.FileName} did not start";
            return null;
        }

        using (process)
        {
            Task feed = Feed(process, stdinFile);
            if (!process.WaitForExit(timeout))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(TimeSpan.FromSeconds(2));
                }
                catch (InvalidOperationException)
                {
                    // It exited between the wait and the kill.
                }

                problem = $"{Path.GetFileName(info.FileName)} did not finish within {timeout.TotalSeconds:0.#} s";
                return null;
            }

            // A tool that exits without reading all its input breaks the pipe; its exit code tells the rest.
            _ = feed.Wait(TimeSpan.FromSeconds(1));
            return process.ExitCode;
        }
    }

    private static async Task Feed(Process process, string? stdinFile)
    {
        try
        {
            if (stdinFile is not null)
            {
                FileStream input = File.OpenRead(stdinFile);
                await using (input.ConfigureAwait(false))
                {
                    await input.CopyToAsync(process.StandardInput.BaseStream).ConfigureAwait(false);
                }
            }

            process.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Killed, or gone early; nothing more to feed.
        }
    }

    private bool IsExecutable(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        if (System == HostSystem.Windows || OperatingSystem.IsWindows())
        {
            return true;
        }

        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(path) & anyExecute) != 0;
    }
}
