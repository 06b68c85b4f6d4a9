/*
 * Runs a helper program and returns its exit code, raw stdout bytes and stderr text. Run leaves a
 * non-zero exit code for the caller to judge, while Check calls Run and throws on one; an overrun
 * throws from both. IsOnPath only looks for the program's file and starts nothing.
 */
using System.Diagnostics;
using System.Text;

namespace Meadow.Desktop.Tests.Support;

/// <summary>What a finished command left behind.</summary>
public sealed record CommandResult(int ExitCode, byte[] Output, string Errors)
{
    public string OutputText => Encoding.UTF8.GetString(Output);
}

/// <summary>Runs a helper program (xdotool, ImageMagick) to completion, killing it when it overruns.</summary>
public static class ExternalCommand
{
    /// <summary>Runs on the test's own X display, or on <paramref name="display"/> when one is given.</summary>
    public static CommandResult Run(string program, IEnumerable<string> arguments, TimeSpan timeout, string? display = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (display is not null)
        {
            // Changes only the child's environment; the test process keeps its own DISPLAY.
            info.Environment["DISPLAY"] = display;
        }

        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        // A tool that reads its input sees the end at once instead of waiting until the timeout.
        process.StandardInput.Close();
        using var output = new MemoryStream();
        // Both pipes must be drained before waiting for the exit: a child blocked on a full pipe
        // would never finish. BaseStream skips text decoding, which would corrupt image bytes.
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{program} {string.Join(' ', info.ArgumentList)} did not finish within {timeout.TotalSeconds} s");
        }

        // The process can exit before its last output has been read.
        copy.Wait(timeout);
        errors.Wait(timeout);
        return new CommandResult(process.ExitCode, output.ToArray(), errors.Result);
    }

    /// <summary>Runs and insists on exit code 0.</summary>
    public static CommandResult Check(string program, IEnumerable<string> arguments, TimeSpan timeout, string? display = null)
    {
        CommandResult result = Run(program, arguments, timeout, display);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{program} {string.Join(' ', arguments)} exited with {result.ExitCode}: {result.Errors.Trim()}");
        }

        return result;
    }

    /// <summary>
    /// Matches the exact file name, adding no extension, so "tool" does not find "tool.exe". An
    /// unset PATH gives false.
    /// </summary>
    public static bool IsOnPath(string program)
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program)))
            {
                return true;
            }
        }

        return false;
    }
}
