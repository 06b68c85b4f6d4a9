/*
 * Runs the game as a separate process and judges it from outside: by pixels of its window, its
 * console output, its exit code and the files it leaves. Tests that need a living window hold a
 * GameWindow and send it input at places that a PaintingLayout works out from the window's size;
 * starts expected to end by themselves go through DesktopProgram.RunToEnd. Damaged files are
 * prepared in a temporary asset folder that the game is pointed at through an environment
 * variable. The tests keep no changing state in common, and their xunit collection keeps them from
 * running beside one another.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;

namespace Meadow.Desktop.Tests;

/// <summary>
/// The host under the ways people use it: quick taps and keys, a game left alone, a second start, a screenshot
/// from a folder it must not write into, small and odd window shapes, and damaged packaged files.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class HostWindowTests
{
    /// <summary>
    /// Longest wait for a process to end: a game asked to close, a start run to its end, or the
    /// xprop call.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void Quick_clicks_and_quick_keys_on_shades_and_the_canvas_are_all_seen()
    {
        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        (int width, int height) = game.Size();
        var layout = new PaintingLayout(width, height);
        (int cx, int cy) = layout.CanvasCentre;
        var missed = new List<string>();

        // A quick click on a shade, then one on the canvas: the centre shows the shade only if both were seen.
        for (int i = 0; i < 25; i++)
        {
            // The shade has to change every round, or the centre would still show the right colour
            // after a lost click. Rounds 0, 1, 2 use slots 3, 6, 3.
            int slot = i % 2 == 0 ? 3 : 6;
            (int x, int y) = layout.ShadeButton(slot);
            game.QuickClick(x, y);
            game.QuickClick(cx, cy);
            if (!Shows(game, cx, cy, layout.Shade(slot)))
            {
                // Rounds and slots count from zero, the message from one: round 0 with slot 3
                // reads "clicks 1 and 2 with shade 4".
                missed.Add($"clicks {(2 * i) + 1} and {(2 * i) + 2} with shade {slot + 1}");
            }
        }

        for (int i = 0; i < 25; i++)
        {
            // The click loop ended on slot 3 (round 24), so starting here with slot 0 makes the
            // first key round change the colour too.
            int slot = i % 2 == 0 ? 0 : 6;
            game.QuickKey(PaintingLayout.ShadeKey(slot));
            game.QuickClick(cx, cy);
            if (!Shows(game, cx, cy, layout.Shade(slot)))
            {
                missed.Add($"key {i + 1} for shade {slot + 1}");
            }
        }

        Assert.True(missed.Count == 0, $"{missed.Count} of 100 missed: {string.Join(", ", missed)}");
    }

    /// <summary>
    /// Turns the timeout of WaitForPixel into false, so that a loop can note a miss and go on. A
    /// match returns at once; a miss costs the full three seconds.
    /// </summary>
    private static bool Shows(GameWindow game, int x, int y, Rgb colour)
    {
        try
        {
            game.WaitForPixel(x, y, c => c.IsNear(colour, 12), TimeSpan.FromSeconds(3));
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    [WindowFact]
    public void A_game_left_alone_draws_nothing_until_something_happens()
    {
        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        (int width, int height) = game.Size();
        var layout = new PaintingLayout(width, height);
        // The first rest comes before any input, the second after the click, so the frame counts
        // cover idling both on an untouched screen and on a painted one.
        GameWindow.Pause(2000);
        (int x, int y) = layout.CanvasCentre;
        game.QuickClick(x, y);
        Assert.True(Shows(game, x, y, PaintingLayout.StartColour), "the click after a rest was not seen");
        GameWindow.Pause(2000);
        game.RequestClose();

        // The line with the counts is looked for only after the process has ended, since the game
        // reports them on closing.
        Assert.True(game.Program.WaitForExit(Limit), "the window did not close");
        Match closing = ClosingLine().Match(game.Program.Output);
        Assert.True(closing.Success, game.Program.Output);
        int frames = int.Parse(closing.Groups[1].Value, CultureInfo.InvariantCulture);
        int drawn = int.Parse(closing.Groups[2].Value, CultureInfo.InvariantCulture);

        // Four seconds at sixty frames a second would be 240; a rest costs no frames, a click a handful.
        Assert.True(frames <= 60 && drawn <= 15, $"{frames} frames, {drawn} drawn over four idle seconds and a click");
    }

    /// <summary>
    /// Group 1 is the number of frames, group 2 how many of those were drawn. Both hold digits
    /// only, which is what the int.Parse calls rely on.
    /// </summary>
    [GeneratedRegex(@"closing after (\d+) frames, (\d+) of them drawn")]
    private static partial Regex ClosingLine();

    [WindowFact]
    public void A_second_start_on_the_same_data_folder_brings_the_first_to_the_front_says_so_and_leaves_it_alone()
    {
        using GameWindow first = GameWindow.Launch(GameWindow.Painting);
        string snapshots = Path.Combine(first.Program.DataDirectory, "TML_cashe");
        string kept = Path.Combine(snapshots, "1.bytes");
        // A marker to show later whether the second start cleared the folder. File.WriteAllBytes
        // creates no directories, so the running first game must already have made this one.
        File.WriteAllBytes(kept, [1, 2, 3]);

        // The child went on to another program, whose window now covers the game's and has the keyboard.
        int exitCode;
        // Declared outside the block because the results are checked after the covering window is
        // gone, while focus and stacking must be checked while it is still there.
        string output, errors;
        using (var other = new X11.Cover())
        {
            // Without the focus on the other window first, the later focus check could pass
            // although nothing had moved.
            Assert.Equal(other.Window, X11.FocusedWindow());
            (exitCode, output, errors) = DesktopProgram.RunToEnd(GameWindow.Painting, null, Limit, first.Program.DataDirectory);

            // Started from a launcher, nobody reads the message: the game's window coming forward is what shows.
            ulong game = X11.Id(first.WindowId);
            Assert.True(first.Program.WaitForLine("brought to the front", TimeSpan.FromSeconds(5)), first.Program.Output);

            // A window manager decides for itself whom to give the focus (and may only flash the task bar); with
            // none, as under Xvfb, the window library raises the window and focuses it.
            if (!WindowManagerRuns())
            {
                Assert.Equal(game, X11.FocusedWindow());
                ulong[] stack = X11.Stack();
                // A higher index counts as nearer the front. A game window missing from the list
                // gives -1 and fails as well.
                Assert.True(Array.IndexOf(stack, game) > Array.IndexOf(stack, other.Window), "the game's window stayed under the other one");
            }
        }

        Assert.True(exitCode == 4, $"exit code {exitCode}\n{output}\n{errors}");
        Assert.Contains("already running", errors, StringComparison.Ordinal);
        Assert.Contains("Its window was brought to the front", errors, StringComparison.Ordinal);
        Assert.Contains(first.Program.DataDirectory, errors, StringComparison.Ordinal);
        // The second start has to give up before it reports a window of its own.
        Assert.DoesNotContain("window ready", output, StringComparison.Ordinal);
        Assert.True(File.Exists(kept), "the second start emptied the first one's snapshot folder");
        Assert.True(first.IsRunning);

        // A folder of its own is the way to a second game.
        (int ownCode, string ownOutput, _) = DesktopProgram.RunToEnd([.. GameWindow.Painting, "--exit-after", "3"], null, Limit);
        // The run is told to exit by itself, so code 0 here means it started and ended normally
        // while the first game was still running.
        Assert.True(ownCode == 0, ownOutput);
    }

    /// <summary>
    /// Window managers that follow the EWMH standard set this property on the root window, and
    /// xprop then prints a "window id"; otherwise it reports the property as missing. A manager
    /// that does not set it counts as none.
    /// </summary>
    private static bool WindowManagerRuns() =>
        ExternalCommand.Run("xprop", ["-root", "_NET_SUPPORTING_WM_CHECK"], Limit).OutputText.Contains("window id", StringComparison.Ordinal);

    [WindowFact]
    public void F12_writes_a_screenshot_into_the_data_folder_and_nothing_where_the_game_was_started()
    {
        string startedIn = Directory.CreateTempSubdirectory("meadow-started-in").FullName;
        try
        {
            // Read-only for a normal user; root may still write there, so the test looks for files instead.
            if (!OperatingSystem.IsWindows())
            {
                // Read permission lets the test list the folder and execute permission lets a
                // process use it as its working directory; only writing is withheld.
                File.SetUnixFileMode(startedIn, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }

            using GameWindow game = GameWindow.Launch(environment: null, dataDirectory: null, workingDirectory: startedIn, GameWindow.Painting);
            game.Key("F12");
            Assert.True(game.Program.WaitForLine("capture written", TimeSpan.FromSeconds(10)), game.Program.Output + game.Program.Errors);
            // The checks below look for files that must not exist, so a late stray file gets a
            // moment to appear.
            GameWindow.Pause(300);

            Assert.Empty(Directory.GetFileSystemEntries(startedIn));
            // Looks at the top level only, so the screenshot in the subfolder does not count here.
            Assert.Empty(Directory.GetFiles(game.Program.DataDirectory, "*.png"));
            string[] shots = Directory.GetFiles(Path.Combine(game.Program.DataDirectory, "Screenshots"), "*.png");
            Assert.Single(shots);
            Assert.Equal(game.Size(), (ScreenCapture.FromFile(shots[0]).Width, ScreenCapture.FromFile(shots[0]).Height));
            Assert.DoesNotContain("warning", game.Program.Errors, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            if (!OperatingSystem.IsWindows())
            {
                // Write permission has to come back before the recursive delete, which could not
                // otherwise remove anything left inside. The game is already disposed by then, as
                // its using ends with the try block.
                File.SetUnixFileMode(startedIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            Directory.Delete(startedIn, recursive: true);
        }
    }

    [WindowFact]
    public void The_window_fits_the_screen_and_every_control_answers_down_to_small_and_narrow_windows()
    {
        CommandResult display = ExternalCommand.Check("xdotool", ["getdisplaygeometry"], TimeSpan.FromSeconds(10));
        // The tool prints width and height with a space between: "1280 800" becomes [1280, 800].
        // Trimming drops the line end.
        int[] screen = [.. display.OutputText.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture))];

        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        Assert.Equal(WindowPlacement.Fit(GameHost.DesignWidth, GameHost.DesignHeight, screen[0], screen[1]), game.Size());

        foreach ((int width, int height) in new[] { (800, 600), (1024, 768), (600, 800) })
        {
            // A window larger than the screen cannot be tested fairly. On a 1280x720 screen only
            // 800x600 is tried, because 768 and 800 are both higher than 720.
            if (width > screen[0] || height > screen[1])
            {
                continue;
            }

            game.Resize(width, height);
            Assert.Equal((width, height), game.Size());
            // Buttons and canvas move with the window's size, so positions from an earlier size
            // must not be reused.
            var layout = new PaintingLayout(width, height);
            (int cx, int cy) = layout.CanvasCentre;
            // Neighbouring slots differ, also from the last 3 of one size to the first 9 of the
            // next, so each fill has to change the centre.
            foreach (int slot in new[] { 9, 0, 3 })
            {
                (int x, int y) = layout.ShadeButton(slot);
                game.Click(x, y);
                game.Click(cx, cy);
                game.WaitForPixel(cx, cy, c => c.IsNear(layout.Shade(slot), 12), what: $"the centre filled from shade {slot + 1} at {width}x{height}");
            }
        }
    }

    [WindowFact]
    public void Damaged_packaged_files_are_left_out_with_a_warning_and_the_game_goes_on()
    {
        // The damage is done to a copy, as other tests start the game from the real assets.
        string assets = CopyOfAssets();
        try
        {
            Truncate(Path.Combine(assets, "pictures", "0", "00.png"));
            Truncate(Path.Combine(assets, "brushes", "06.png"));
            // Valid JSON up to the point where it breaks off, inside an unfinished object.
            File.WriteAllText(Path.Combine(assets, "palettes", "palettes.json"), "{ \"palettes\": [ { \"name\": ");
            var environment = new Dictionary<string, string?> { [ResourceStore.OverrideVariable] = assets };

            using GameWindow game = GameWindow.Launch(environment, null, null, GameWindow.Painting);
            foreach (string file in new[] { "pictures/0/00.png", "brushes/06.png", "palettes/palettes.json" })
            {
                string full = Path.Combine(assets, file);
                // Exactly one warning for each file: a missing one fails and so does a repeated
                // one. The path is escaped because its dots, and backslashes on Windows, mean
                // something else in a pattern.
                Assert.Equal(1, Regex.Count(game.Program.Errors, "warning: packaged file " + Regex.Escape(full)));
            }

            // The screen opens on the next picture; the brush menu and the fill still work.
            var layout = new PaintingLayout(game.Size().Width, game.Size().Height);
            (int cx, int cy) = layout.CanvasCentre;
            // The fill key comes last, because the click after the loop is expected to fill.
            foreach (string key in new[] { "b", "f" })
            {
                game.Key(key);
            }

            game.Click(cx, cy);
            game.WaitForPixel(cx, cy, c => c.IsNear(PaintingLayout.StartColour, 12), what: "a fill on the first picture that can be read");
            Assert.True(game.IsRunning);
            Assert.DoesNotContain("error:", game.Program.Errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [WindowFact]
    public void With_no_picture_it_can_read_the_game_names_the_file_and_exits_with_its_own_code()
    {
        string assets = Directory.CreateTempSubdirectory("meadow-assets-garbage").FullName;
        try
        {
            File.WriteAllText(Path.Combine(assets, ResourceStore.MarkerFile), "");
            // The only picture in the folder, so unlike in the test above there is no next one to
            // open.
            string picture = Path.Combine(assets, "pictures", "0", "00.png");
            Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
            File.WriteAllText(picture, "this is not a picture");
            var environment = new Dictionary<string, string?> { [ResourceStore.OverrideVariable] = assets };

            (int exitCode, string output, string errors) = DesktopProgram.RunToEnd(GameWindow.Painting, environment, Limit);

            // Code 5 sets this failure apart from the 4 of a start that finds the game already
            // running.
            Assert.True(exitCode == 5, $"exit code {exitCode}\n{output}\n{errors}");
            Assert.Contains("cannot start", errors, StringComparison.Ordinal);
            Assert.Contains(picture, errors, StringComparison.Ordinal);
            Assert.DoesNotContain("window ready", output, StringComparison.Ordinal);
            // Lines of a .NET stack trace begin this way; the user should get a message, not a
            // trace.
            Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    private static string CopyOfAssets()
    {
        // The lookup is given an environment in which every variable is unset, so an override set
        // on the test machine is not seen. A failure throws before the temporary folder is made,
        // leaving nothing to clean up.
        string source = ResourceStore.FindRoot(environment: _ => null) ?? throw new DirectoryNotFoundException("no packaged assets");
        string copy = Directory.CreateTempSubdirectory("meadow-assets-copy").FullName;
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // Keeps the subfolders: brushes/06.png under the source lands at brushes/06.png under
            // the copy. File.Copy makes no directories, hence the call that follows.
            string target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    /// <summary>
    /// Keeps the first third of the file, rounded down: 100 bytes become 33, and fewer than three
    /// leave an empty file. It overwrites in place, so it must only be given files of a copy.
    /// </summary>
    private static void Truncate(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
    }
}
