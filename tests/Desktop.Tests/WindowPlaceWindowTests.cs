/*
 * Runs the real game under X and checks that a window's place, size and fullscreen state outlive a
 * restart. Each test makes a temporary data folder and launches the game on it twice in turn, so
 * the window file in its config folder links one run to the next. The window is driven through
 * GameWindow and xdotool, and the outcome is read back from the file by Remembered and from the
 * screen by Geometry. The game answers in its own time, so readings taken while it runs are polled
 * through WaitFor, while the file is read just once after an exit.
 */
using System.Diagnostics;
using System.Globalization;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Prefs;

namespace Meadow.Desktop.Tests;

/// <summary>F11 in a real window, and the window's place, size and fullscreen state back on the next start.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlaceWindowTests
{
    /// <summary>
    /// Caps each wait on a process: an xdotool command, a line of output or the game's exit. Polled
    /// conditions have a shorter deadline of their own in WaitFor.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [WindowFact]
    public void A_moved_and_resized_window_left_in_fullscreen_comes_back_so_and_F11_gives_back_its_place()
    {
        string data = Directory.CreateTempSubdirectory("meadow-window-place-").FullName;
        try
        {
            string file = Path.Combine(data, "config", WindowMemory.FileName);
            using (GameWindow game = GameWindow.Launch(null, data, null, GameWindow.Painting))
            {
                game.Resize(900, 600);
                Xdotool("windowmove", game.WindowId, "120", "70", "sleep", "0.2");
                // The new place must be in the file before F11 is pressed, because the later steps
                // expect this rectangle as the one to return to. The message is built after
                // WaitFor returns, so it shows the file as it stood when time ran out.
                Assert.True(WaitFor(() => Remembered(file) == new WindowState(120, 70, 900, 600, false)), $"not written: {Text(file)}");

                game.Key("F11");
                Assert.True(game.Program.WaitForLine("fullscreen on", Limit));
                Assert.True(WaitFor(() => Geometry(game) == Screen), $"fullscreen at {Geometry(game)} on {Screen}");
                PaintsWhereTheLayoutSays(game, Screen.Width, Screen.Height, slot: 3);

                game.RequestClose();
                Assert.True(game.Program.WaitForExit(Limit));
                Assert.Equal(0, game.Program.ExitCode);
            }

            // The file keeps the windowed rectangle and only marks fullscreen: 900 x 600 at (120,
            // 70), not the size of the screen.
            Assert.Equal(new WindowState(120, 70, 900, 600, true), Remembered(file));

            using (GameWindow again = GameWindow.Launch(null, data, null, GameWindow.Painting))
            {
                Assert.True(again.Program.WaitForLine("fullscreen on", Limit));
                Assert.True(WaitFor(() => Geometry(again) == Screen), $"restarted at {Geometry(again)} on {Screen}");

                again.Key("F11");
                Assert.True(again.Program.WaitForLine("fullscreen off", Limit));
                // This process opened in fullscreen and was never at that place itself, so it must
                // have the rectangle from what the first run stored.
                Assert.True(WaitFor(() => Geometry(again) == (120, 70, 900, 600)), $"back at {Geometry(again)}");
                PaintsWhereTheLayoutSays(again, 900, 600, slot: 6);
                Assert.True(WaitFor(() => Remembered(file) == new WindowState(120, 70, 900, 600, false)), $"not written: {Text(file)}");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void A_damaged_or_unreachable_window_file_opens_at_the_usual_size_with_one_warning()
    {
        string data = Directory.CreateTempSubdirectory("meadow-window-place-").FullName;
        try
        {
            string file = Path.Combine(data, "config", WindowMemory.FileName);
            // No game has run on this folder yet, so the test has to make the config folder
            // itself.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            foreach ((string text, int warnings) in new[]
            {
                ("{\"x\": \"left\", \"y\": 0, \"width\": -3, \"height\": 1e40}", 1),
                ("{\"x\": 5000, \"y\": 5000, \"width\": 900, \"height\": 600, \"fullscreen\": false}", 0),
            })
            {
                // The first text has a word for x, a negative width and a height far beyond an
                // int, and must bring one warning. The second is well formed but lies off a screen
                // smaller than 5000 pixels, and is passed over silently. Each pass overwrites what
                // the game before it saved.
                File.WriteAllText(file, text);
                using GameWindow game = GameWindow.Launch(null, data, null, GameWindow.Painting);
                Assert.True(WaitFor(() => Geometry(game) == Usual), $"opened at {Geometry(game)}, not {Usual}, for {text}");
                game.RequestClose();
                Assert.True(game.Program.WaitForExit(Limit));
                Assert.Equal(0, game.Program.ExitCode);
                Assert.Equal(warnings, game.Program.Errors.Split('\n').Count(l => l.Contains("remembered window", StringComparison.Ordinal)));
                // By the exit the file must hold the place really used, in place of the unusable
                // one.
                Assert.Equal(new WindowState(Usual.X, Usual.Y, Usual.Width, Usual.Height, false), Remembered(file));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The whole X screen, as a window filling it has it.</summary>
    private static (int X, int Y, int Width, int Height) Screen
    {
        get
        {
            // Runs xdotool at each use; an output of "1920 1080" becomes (0, 0, 1920, 1080).
            string[] size = ExternalCommand.Check("xdotool", ["getdisplaygeometry"], Limit).OutputText.Trim().Split(' ');
            return (0, 0, int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Where a first start opens: the design size or the largest of its shape, centred (no window manager, no frame).</summary>
    private static (int X, int Y, int Width, int Height) Usual
    {
        get
        {
            (_, _, int w, int h) = Screen;
            (int width, int height) = WindowPlacement.Fit(1280, 800, w, h);
            (int x, int y) = WindowPlacement.Centre(width, height, 0, 0, w, h, (0, 0, 0, 0));
            return (x, y, width, height);
        }
    }

    /// <summary>A shade pressed, then the canvas centre clicked: the fill shows there only if the UI fills the new size.</summary>
    private static void PaintsWhereTheLayoutSays(GameWindow game, int width, int height, int slot)
    {
        var layout = new PaintingLayout(width, height);
        (int x, int y) = layout.ShadeButton(slot);
        game.Click(x, y);
        (int cx, int cy) = layout.CanvasCentre;
        game.Click(cx, cy);
        game.WaitForPixel(cx, cy, c => c.IsNear(layout.Shade(slot), 12), TimeSpan.FromSeconds(5), $"shade {slot} at {width}x{height}");
    }

    /// <summary>
    /// A missing file and one that does not parse both give null, which equals no expected state,
    /// so a poll goes on until a readable file is there.
    /// </summary>
    private static WindowState? Remembered(string file) =>
        File.Exists(file) && WindowMemory.TryParse(File.ReadAllBytes(file), out WindowState s, out _) ? s : null;

    private static string Text(string file) => File.Exists(file) ? File.ReadAllText(file) : "(no file)";

    private static (int X, int Y, int Width, int Height) Geometry(GameWindow game)
    {
        string[] lines = ExternalCommand.Check("xdotool", ["getwindowgeometry", "--shell", game.WindowId], Limit).OutputText.Split('\n');
        // The equals sign belongs to the match, so "X" finds the line "X=120" and the cut after
        // two characters leaves 120. A name that is not in the output throws.
        int Read(string name) => int.Parse(lines.First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return (Read("X"), Read("Y"), Read("WIDTH"), Read("HEIGHT"));
    }

    private static void Xdotool(params string[] args) => ExternalCommand.Check("xdotool", args, Limit);

    private static bool WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tried at least once. The clock is read only between tries, so a slow
        // condition can run past the six seconds, and an exception from it ends the wait at once.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(6))
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }
}
