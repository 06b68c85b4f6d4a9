using System.Diagnostics;

namespace Meadow.Desktop.Tests.Support;

/// <summary>
/// An Xvfb of the test's own, for a test that ends the display under the game: the shared one of xvfb-run must
/// outlive it. Xvfb picks a free display number itself and reports it on its standard output.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    private PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY takes it (":12").</summary>
    public string Name { get; }

    public static PrivateDisplay Start()
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        Process server = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            throw new TimeoutException("Xvfb did not report its display number");
        }

        return new PrivateDisplay(server, ":" + line.Result.Trim());
    }

    public bool IsRunning => !server.HasExited;

    /// <summary>Ends the server, as a crash or a logout would, and waits until it is gone.</summary>
    public void End()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        End();
        server.Dispose();
    }
}

/// <summary>A window theory that starts an Xvfb of its own; skipped with the reason where there is none to start.</summary>
public sealed class PrivateDisplayTheoryAttribute : TheoryAttribute
{
    public PrivateDisplayTheoryAttribute()
    {
        Skip = WindowEnvironment.SkipReason!;
        if (Skip is null && !WindowEnvironment.Required && !ExternalCommand.IsOnPath("Xvfb"))
        {
            Skip = "Xvfb is not installed (apt-get install xvfb): these tests end a display of their own under the game";
        }
    }
}
