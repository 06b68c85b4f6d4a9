using Meadow.App.Tests.Faults;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;

namespace Meadow.Desktop.Tests;

/// <summary>
/// A process killed with SIGKILL while it writes the window's state over and over with the host's writer: the
/// next start reads the last whole state or the one being written, never a mixture, and has nothing to warn about.
/// </summary>
public sealed class KilledWindowStateTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("meadow-killed-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_window_file_is_the_last_written_state_or_the_one_being_written()
    {
        var random = new Random(5);
        var log = new DevLog();
        string path = Path.Combine(folder, WindowMemory.FileName);
        for (int kill = 0; kill < 10; kill++)
        {
            using var loop = new WriteLoopProcess("window", folder);
            loop.WaitForRound(1 + random.Next(30));
            Thread.Sleep(random.Next(20));
            loop.Kill();
            int reported = loop.LastSaved;

            WindowState? state = WindowMemory.Load(path, log);
            Assert.NotNull(state);
            WindowState s = state.Value;
            Assert.InRange(s.X, reported, reported + 1);
            Assert.Equal(new WindowState(s.X, 2 * s.X, 800 + (s.X % 200), 600 + (s.X % 100), s.X % 2 == 0), s);
        }

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
