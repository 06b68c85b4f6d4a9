using Meadow.App.Tests.Faults;
using Meadow.Platform.IO;
using Meadow.WriteLoop;

namespace Meadow.Desktop.Tests;

/// <summary>
/// Captures and F12 screenshots written by the host's writer in a process killed with SIGKILL at random moments:
/// every picture by a screenshot's name is whole, and what a killed write left is gone with the next write.
/// </summary>
public sealed class KilledCaptureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("meadow-killed-capture-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Every_screenshot_is_whole_and_a_killed_one_leaves_only_a_temporary_file_the_next_write_removes()
    {
        var random = new Random(17);
        int midWrite = 0;
        for (int kill = 0; kill < 10; kill++)
        {
            using var loop = new WriteLoopProcess("capture", folder);
            loop.WaitForRound(1 + random.Next(3));
            Thread.Sleep(random.Next(40));
            loop.Kill();
            int reported = loop.LastSaved;

            string[] partial = Directory.GetFiles(folder, "*" + CaptureFile.TemporaryEnding);
            Assert.True(partial.Length <= 1, string.Join(", ", partial));
            midWrite += partial.Length;

            string[] shots = Directory.GetFiles(folder, "*.png");
            Assert.NotEmpty(shots);
            foreach (string path in shots)
            {
                int round = int.Parse(Path.GetFileNameWithoutExtension(path)[CaptureFile.ScreenshotPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
                Assert.InRange(round, 1, reported + 1);
                Assert.True(Rounds.PictureBytes(round).AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{path} is not whole");
            }

            // The next run starts again from round 1.
            foreach (string path in shots)
            {
                File.Delete(path);
            }
        }

        Assert.True(midWrite > 0, "no kill landed inside a write");

        // A temporary file of another program's in the same folder is not the game's to remove.
        string others = Path.Combine(folder, "holiday.png" + CaptureFile.TemporaryEnding);
        File.WriteAllText(others, "not ours");
        Assert.Null(CaptureFile.Write(Path.Combine(folder, Rounds.ScreenshotName(1)), Rounds.PictureBytes(1)));
        Assert.Equal([others], Directory.GetFiles(folder, "*" + CaptureFile.TemporaryEnding));
    }
}
