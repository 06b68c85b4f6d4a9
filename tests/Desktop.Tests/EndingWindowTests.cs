using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.IO;

namespace Meadow.Desktop.Tests;

/// <summary>
/// The game ended from outside a moment after a fill, before its autosave: asked to stop by the system (a session
/// ending, the terminal it was started from closed or hung up, Ctrl+\), its window destroyed by another client, its display
/// server gone. Each time the fill is there at the next start and the preference file is whole. The game runs on
/// an Xvfb of the test's own, which one row ends under it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EndingWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [PrivateDisplayTheory]
    [InlineData("SIGTERM")]
    [InlineData("SIGHUP")]
    [InlineData("SIGQUIT")]
    [InlineData("terminal closed")]
    [InlineData("window destroyed")]
    [InlineData("display server ended")]
    public void A_fill_just_before_the_game_is_ended_from_outside_is_there_at_the_next_start(string ending)
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("meadow-ending-test-");
        try
        {
            string data = Path.Combine(folder.FullName, "data");
            string stats = Path.Combine(folder.FullName, "frames.csv");
            Directory.CreateDirectory(data);
            var layout = new PaintingLayout(1280, 800);
            (int x, int y) = layout.CanvasCentre;
            string[] arguments = [.. GameWindow.Painting, "--frame-stats", stats];
            bool terminal = ending == "terminal closed";
            using (PrivateDisplay display = PrivateDisplay.Start())
            using (GameWindow game = terminal
                ? GameWindow.LaunchInTerminal(Given(display), data, arguments)
                : GameWindow.Launch(Given(display), data, null, arguments))
            {
                Assert.Equal((1280, 800), game.Size());
                game.Click(x, y);
                game.WaitForPixel(x, y, c => c.IsNear(PaintingLayout.StartColour, 12), what: "the fill");

                // Well inside the two still seconds after which the autosave would have kept it anyway.
                GameWindow.Pause(300);
                End(ending, game, display);

                if (terminal)
                {
                    // The game is not the test's child here: its data folder coming free says it has ended.
                    Assert.True(FolderFreed(data), $"the game kept running after: {ending}");
                    Assert.True(File.ReadAllLines(stats).Length > 1, "the frame stats were not written: it did not close as by its close button");
                }
                else if (ending.StartsWith("SIG", StringComparison.Ordinal))
                {
                    // As by the close button.
                    Assert.True(game.Program.WaitForExit(Limit), $"the game kept running after: {ending}");
                    string said = game.Program.Output + game.Program.Errors;
                    Assert.True(game.Program.ExitCode == 0, $"exit code {game.Program.ExitCode}\n{said}");
                    Assert.True(game.Program.HasLine("closing after "), said);
                    Assert.True(File.ReadAllLines(stats).Length > 1, "the frame stats were not written");
                }
                else
                {
                    Assert.True(game.Program.WaitForExit(Limit), $"the game kept running after: {ending}");
                    string said = game.Program.Output + game.Program.Errors;
                    Assert.True(game.Program.ExitCode == 6, $"exit code {game.Program.ExitCode}\n{said}");
                    Assert.Contains("the picture and the settings were saved", game.Program.Errors, StringComparison.Ordinal);
                    Assert.DoesNotContain("X Error", game.Program.Errors, StringComparison.Ordinal);
                }
            }

            using (JsonDocument preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "config", "preferences.json"))))
            {
                Assert.True(preferences.RootElement.TryGetProperty("Stickers", out _), "the preference file lost its lock table");
            }

            using GameWindow again = GameWindow.Launch(null, data, null, GameWindow.Painting);
            again.WaitForPixel(x, y, c => c.IsNear(PaintingLayout.StartColour, 12), what: $"the fill made just before: {ending}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static void End(string ending, GameWindow game, PrivateDisplay display)
    {
        switch (ending)
        {
            case "window destroyed":
                ExternalCommand.Check("xdotool", ["windowclose", game.WindowId], Limit, display.Name);
                break;
            case "display server ended":
                display.End();
                break;
            case "terminal closed":
                // The terminal's own program ends at once; the system hangs up the terminal under the game.
                using (var kill = Process.Start("kill", ["-s", "KILL", game.Program.ProcessId.ToString(CultureInfo.InvariantCulture)]))
                {
                    kill.WaitForExit();
                }

                break;
            default:
                using (var kill = Process.Start("kill", ["-s", ending[3..], game.Program.ProcessId.ToString(CultureInfo.InvariantCulture)]))
                {
                    kill.WaitForExit();
                }

                break;
        }
    }

    private static Dictionary<string, string?> Given(PrivateDisplay display) => new() { ["DISPLAY"] = display.Name };

    private static bool FolderFreed(string data)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            using (DataFolderLock? free = DataFolderLock.TryAcquire(data))
            {
                if (free is not null)
                {
                    return true;
                }
            }

            Thread.Sleep(50);
        }

        return false;
    }
}
