/*
 * Launches a dotnet child process, gathers its output lines, and lets a test wait for progress and
 * then end the child abruptly. The constructor starts the child at once, and two stream handlers
 * append to one list from background threads. LastSaved, Output and WaitFor read that list under
 * the same lock. A test waits for a line or a round and may then call Kill; Dispose ends a child
 * that is still running.
 */
using System.Diagnostics;
using System.Globalization;

namespace Meadow.App.Tests.Faults;

/// <summary>The write loop program (tests/WriteLoop) as a child process that a test kills with SIGKILL.</summary>
internal sealed class WriteLoopProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    /// <summary>
    /// Guards lines: the two stream handlers can run at the same time as each other and as a test's
    /// reads.
    /// </summary>
    private readonly Lock gate = new();

    public WriteLoopProcess(string kind, string folder, string? pauseAt = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Meadow.WriteLoop.dll");
        var info = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program);
        info.ArgumentList.Add(kind);
        info.ArgumentList.Add(folder);
        if (pauseAt is not null)
        {
            info.ArgumentList.Add(pauseAt);
        }

        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null once the stream closes, which is the end of the output and not an empty
            // line.
            if (e.Data is not null)
            {
                lock (gate)
                {
                    lines.Add(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (gate)
                {
                    // The prefix also keeps a stderr line that begins with "saved " from counting
                    // as a finished round.
                    lines.Add("error: " + e.Data);
                }
            }
        };
        process.Start();
        // Both streams are drained from the start, since a full pipe would block the child in the
        // middle of its writing.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>The newest round the child said it finished, 0 before the first.</summary>
    public int LastSaved
    {
        get
        {
            lock (gate)
            {
                // The newest line in order of arrival counts, not the highest number: "saved 12"
                // gives 12.
                string? last = lines.LastOrDefault(l => l.StartsWith("saved ", StringComparison.Ordinal));
                return last is null ? 0 : int.Parse(last["saved ".Length..], CultureInfo.InvariantCulture);
            }
        }
    }

    public string Output
    {
        get
        {
            lock (gate)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>Waits until the child has printed a line that starts with <paramref name="prefix"/>.</summary>
    public void WaitFor(Func<string, bool> line, string what)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            lock (gate)
            {
                if (lines.Any(line))
                {
                    return;
                }
            }

            // Checked after the lines, so a line already received wins over the exit; a dead child
            // ends the wait without using up the 30 s.
            if (process.HasExited)
            {
                break;
            }

            Thread.Sleep(1);
        }

        throw new InvalidOperationException($"the write loop never got to {what}:\n{Output}");
    }

    /// <summary>
    /// Rounds can pass between two polls, so a later one also counts: "saved 7" satisfies a wait
    /// for round 5.
    /// </summary>
    public void WaitForRound(int round) =>
        WaitFor(l => l.StartsWith("saved ", StringComparison.Ordinal) && int.Parse(l["saved ".Length..], CultureInfo.InvariantCulture) >= round, "round " + round);

    /// <summary>SIGKILL: no handler, no flush, no finally block runs in the child.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
        // 137 is 128 + 9, the code for an end by SIGKILL; a child that had finished by itself
        // would fail here.
        Assert.Equal(137, process.ExitCode);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
    }

    private static string DotnetHost
    {
        get
        {
            // The host named by the environment comes first, then the current process if it is
            // dotnet itself, and last plain "dotnet", found through the search path.
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
            {
                return host;
            }

            string? self = Environment.ProcessPath;
            return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }
}
