/*
 * Starts the desktop program as a separate process on its test pattern and judges it from outside,
 * by captured pixels, printed output, written files and exit code. The interactive tests launch a
 * GameWindow, send input, then wait for a pixel or an output line to show the effect before
 * asserting the rest, because the program handles input in its own time. Tests of the command-line
 * options run the program to its end instead and then read what it left behind. The Layout table
 * holds the untouched picture for a 1280 x 800 window, and AssertLayout compares a capture with
 * it. Ink and WaitForReports do the measuring for the text and texture tests.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.Desktop.Tests;

/// <summary>
/// The host's drawing and input checked through a real window, on the host's own test pattern
/// (<c>--scene test-pattern</c>, laid out in TestPatternScene: one world unit per pixel, origin bottom-left).
/// Window coordinates here are from the top-left, so world y becomes 800 - y.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class TestPatternWindowTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so these colours must stay
    /// above Layout: moved below it, they would still hold their default values when the table is
    /// built from them.
    /// </summary>
    private static readonly Rgb White = new(255, 255, 255);
    private static readonly Rgb Lavender = new(120, 120, 255);
    private static readonly Rgb Black = new(0, 0, 0);
    private static readonly Rgb Red = new(255, 0, 0);
    private static readonly Rgb Green = new(0, 255, 0);
    private static readonly Rgb Blue = new(0, 0, 255);
    private static readonly Rgb Grey = new(128, 128, 128);
    private static readonly Rgb Magenta = new(255, 0, 255);
    private static readonly Rgb Cyan = new(0, 255, 255);
    private static readonly Rgb Orange = new(255, 128, 0);
    private static readonly Rgb Background = new(26, 77, 51);
    /// <summary>
    /// From here on the colours are read from the scene itself, so a change of shade there carries
    /// over to the expected values, while the ones above are written out and must be kept in step
    /// by hand.
    /// </summary>
    private static readonly Rgb Yellow = ToRgb(TestPatternScene.Yellow);
    private static readonly Rgb IconBlue = ToRgb(TestPatternScene.Blue);
    private static readonly Rgb Navy = ToRgb(TestPatternScene.Navy);
    private static readonly Rgb LightBlue = ToRgb(TestPatternScene.LightBlue);
    private static readonly Rgb Amber = ToRgb(TestPatternScene.Amber);
    private static readonly Rgb Sky = ToRgb(TestPatternScene.Sky);
    private static readonly Rgb DarkGrey = ToRgb(TestPatternScene.DarkGrey);
    private static readonly Rgb Violet = ToRgb(TestPatternScene.Violet);
    private static readonly Rgb Teal = ToRgb(TestPatternScene.Teal);

    /// <summary>Points of the 1280 x 800 pattern, in window coordinates, and what must be there.</summary>
    private static readonly (int X, int Y, Rgb Colour, string What)[] Layout =
    [
        (125, 575, White, "checker cell (0, 0) at the quad's bottom-left (rows not flipped)"),
        (175, 575, Lavender, "checker cell (1, 0)"),
        (125, 525, Lavender, "checker cell (0, 1)"),
        (425, 225, Lavender, "checker cell (6, 7)"),
        (475, 225, Black, "mask cell (7, 7) drawn over the main texture"),
        (90, 400, Background, "left of the quad (its parent's scale applied)"),
        (510, 400, Background, "right of the quad"),
        (720, 580, Red, "tinted image's corner (blue children hidden or disabled stay undrawn)"),
        (800, 500, Green, "child drawn over its parent"),
        (600, 125, Magenta, "bar turned anticlockwise: its left half below the centre"),
        (600, 75, Cyan, "bar turned anticlockwise: its right half above the centre"),
        (640, 100, Background, "where the bar would reach unturned"),
        (975, 225, Grey, "pad, untouched"),
        (1255, 25, Orange, "marker at the top-right corner"),
        (40, 40, Background, "camera background"),
        (60, 760, IconBlue, "icon: the lower half of its part of the atlas"),
        (60, 720, Yellow, "icon: the upper half, the right way up"),
        (23, 760, IconBlue, "icon: its left edge shows none of the atlas's other half"),
        (134, 720, Navy, "sliced panel: its left border"),
        (250, 776, Navy, "sliced panel: its bottom border"),
        (366, 664, Navy, "sliced panel: its top-right corner"),
        (160, 720, LightBlue, "sliced panel: 30 in from the edge is the middle (a stretched sprite's border would be 80 wide)"),
        (250, 720, LightBlue, "sliced panel: its middle"),
        (755, 700, DarkGrey, "the label's box beyond its text"),
        (900, 720, Amber, "scroll view: the stripe it opens on"),
        (900, 630, Background, "scroll view: its content above the view is clipped"),
        (1140, 720, Violet, "button, not yet clicked"),
    ];

    [WindowFact]
    public void Draws_the_scene_placed_ordered_and_oriented()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        // Under Xvfb's software GL a capture taken the moment the first frame is reported sometimes still shows only
        // the background (about one start in six): the layout is checked once its last marker is on screen.
        ScreenCapture shot = game.WaitForPixel(1255, 25, c => c.IsNear(Orange), what: "the marker at the top-right corner");

        // The points in Layout are absolute pixels of a 1280 x 800 picture, so the size is settled
        // first; with another size the list of wrong points would mislead.
        Assert.Equal((1280, 800), (shot.Width, shot.Height));
        AssertLayout(shot, Layout);
    }

    /// <summary>
    /// The pad paints in red until another colour is chosen. Each stage waits for its own cell to
    /// change before the next input is sent, so a failure names the stage that went wrong.
    /// </summary>
    [WindowFact]
    public void Clicks_land_on_the_pixel_under_the_pointer_and_keys_reach_the_scene()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        // Pad cell (0, 7) is at the top: a pointer left in window coordinates (y down) would hit cell (0, 0).
        game.Click(975, 225);
        ScreenCapture afterClick = game.WaitForPixel(975, 225, c => c.IsNear(Red), what: "the clicked pad cell turning red");
        // Row 575 is the mirror of row 225 (800 - 225), which is where an unflipped y would have
        // painted. The next assertion looks one cell to the right, to show that the click did not
        // spill over.
        Assert.True(afterClick.PixelAt(975, 575).IsNear(Grey), $"pad cell (0, 0) changed: {afterClick.PixelAt(975, 575)}");
        Assert.True(afterClick.PixelAt(1025, 225).IsNear(Grey), $"pad cell (1, 7) changed: {afterClick.PixelAt(1025, 225)}");

        // The key has to go before the click: a cell takes the colour chosen at the time it is
        // painted.
        game.Key("2");
        game.Click(1025, 225);
        game.WaitForPixel(1025, 225, c => c.IsNear(Green), what: "the second cell in the colour chosen with key 2");

        // KP_3 is the X name of the keypad's 3, a different key from the 3 of the number row, so
        // this checks that the keypad is mapped too.
        game.Key("KP_3");
        game.Click(1125, 575);
        ScreenCapture last = game.WaitForPixel(1125, 575, c => c.IsNear(Blue), what: "a cell in the colour chosen with keypad 3");
        // Read from the last capture, after two changes of colour: choosing a colour must affect
        // later clicks only, so the first cell is still red.
        Assert.True(last.PixelAt(975, 225).IsNear(Red), "an earlier cell lost its colour");
    }

    /// <summary>
    /// Cells are 50 pixels wide, and 150 pixels in 6 steps come to 25 a step on average, about two
    /// pointer positions for each cell crossed.
    /// </summary>
    [WindowFact]
    public void A_drag_paints_every_cell_it_crosses_and_the_wheel_reaches_the_scene()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        // Along the pad's bottom row, cells (0, 0) to (3, 0); the row above stays untouched.
        game.Drag(975, 575, 1125, 575, steps: 6);
        // The drag ends on this cell, so once it is red the cells before it should be painted as
        // well, and the same capture can be used to check them.
        ScreenCapture dragged = game.WaitForPixel(1125, 575, c => c.IsNear(Red), what: "the last cell of the drag");
        foreach (int x in new[] { 975, 1025, 1075 })
        {
            Assert.True(dragged.PixelAt(x, 575).IsNear(Red), $"cell under ({x}, 575) skipped by the drag: {dragged.PixelAt(x, 575)}");
        }

        // One cell up from the dragged row: y 525 against 575.
        Assert.True(dragged.PixelAt(1025, 525).IsNear(Grey), $"the row above was painted: {dragged.PixelAt(1025, 525)}");

        // The two notches are told apart by their results: the first takes the starting red to
        // blue, the second takes blue back to red. Had a notch been lost, the cell clicked after
        // it would show the colour from before.
        game.Scroll(1050, 400, 1);
        game.Click(975, 225);
        game.WaitForPixel(975, 225, c => c.IsNear(Blue), what: "the colour chosen by a wheel notch away from the user");

        game.Scroll(1050, 400, -1);
        game.Click(1025, 225);
        game.WaitForPixel(1025, 225, c => c.IsNear(Red), what: "the colour chosen by a wheel notch towards the user");
    }

    [WindowFact]
    public void Escape_leaves_the_window_open_and_the_picture_follows_a_resize()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        game.Key("Escape");
        // Nothing is expected to change, so there is no pixel to wait for; the pause gives the
        // program time to act on the key before it is checked.
        GameWindow.Pause(500);
        Assert.True(game.IsRunning, "Escape closed the window");

        game.Resize(1000, 700);
        // The marker keeps 25 pixels from the right and top edges, so at a width of 1000 it is
        // looked for at x 975. Finding it there also shows that the picture was redrawn for the
        // new size before the other points are read.
        ScreenCapture shot = game.WaitForPixel(975, 25, c => c.IsNear(Orange), what: "the marker at the new top-right corner");
        Assert.Equal((1000, 700), (shot.Width, shot.Height));

        // The pattern keeps its place from the bottom-left: 100 pixels less height moves it up by 100.
        Assert.True(shot.PixelAt(125, 475).IsNear(White), $"checker cell (0, 0) after the resize: {shot.PixelAt(125, 475)}");
        // The same shift as above: row 225 less 100 is row 125, with x unchanged.
        Assert.True(shot.PixelAt(475, 125).IsNear(Black), $"mask cell (7, 7) after the resize: {shot.PixelAt(475, 125)}");
    }

    [WindowFact]
    public void Closing_the_window_ends_the_program_with_exit_code_zero()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        game.RequestClose();

        // The end is awaited before the exit code is read, since a running program has none yet.
        Assert.True(game.Program.WaitForExit(TimeSpan.FromSeconds(15)), "the program kept running after its window was closed");
        Assert.Equal(0, game.Program.ExitCode);
    }

    /// <summary>The first frame too: the one shown when "window ready" is announced must hold the whole pattern.</summary>
    [WindowTheory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void Capture_option_writes_the_frame_and_exit_after_ends_the_program(int captureAfter, int exitAfter)
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("meadow-capture-test-");
        try
        {
            // The test does not create the "frames" folder, so the capture succeeds only if the
            // program makes the missing folder itself.
            string path = Path.Combine(folder.FullName, "frames", $"frame{captureAfter}.png");
            (int exitCode, string output, string errors) = DesktopProgram.RunToEnd(
                ["--scene", "test-pattern", "--capture", path, "--capture-after", $"{captureAfter}", "--exit-after", $"{exitAfter}"], null, TimeSpan.FromSeconds(60));

            // The output and errors go into the message because the program has ended by now and
            // its window can no longer be looked at.
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{errors}");
            Assert.Contains("capture written: " + path, output, StringComparison.Ordinal);
            // The file is held to the same table as captures of the live window, so the written
            // image must match in size, orientation and colours. In both cases the program ends
            // just one frame after the capture.
            ScreenCapture shot = ScreenCapture.FromFile(path);
            Assert.Equal((1280, 800), (shot.Width, shot.Height));
            AssertLayout(shot, Layout);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void F12_saves_a_screenshot_into_the_data_folder()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        game.Key("F12");

        // The folder is read only after the program has reported the capture; listing it straight
        // after the key press could find it empty or not there at all.
        Assert.True(game.Program.WaitForLine("capture written: ", TimeSpan.FromSeconds(10)), "no capture reported:\n" + game.Program.Output);
        string[] files = Directory.GetFiles(Path.Combine(game.Program.DataDirectory, "Screenshots"), "*.png");
        // One press must leave exactly one picture: Assert.Single fails on none as well as on two,
        // and otherwise returns the file.
        string file = Assert.Single(files);
        AssertLayout(ScreenCapture.FromFile(file), Layout);
    }

    [WindowFact]
    public void A_text_is_drawn_in_the_packaged_font_as_wide_as_the_layout_measured_it()
    {
        var log = new DevLog();
        using FontLibrary fonts = FontLibrary.Load(ResourceStore.Open(), log);
        // The width is measured here, in the test's own process, with the text and size the scene
        // uses; the drawn label is then compared with this number.
        float width = fonts.Face(FontLibrary.Regular).Width(TestPatternScene.LabelText, TestPatternScene.LabelSize);

        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");
        ScreenCapture shot = game.Capture();

        // The label's box: x 400..760, window rows 700..780; white ink on dark grey.
        (int left, int right, int top, int bottom) = Ink(shot, 400, 700, 760, 780);
        float size = TestPatternScene.LabelSize;
        // Glyphs have a little blank space at their sides, so ink need not start or end exactly
        // where the measured text does. At a size of 40, for example, it could start up to 4
        // pixels in and end up to 6 short of the measured width. The one pixel allowed beyond it
        // leaves room for rounding, as Ink's right edge is exclusive.
        Assert.InRange(left, 400, 400 + (0.1f * size));
        Assert.InRange(right, 400 + width - (0.15f * size), 400 + width + 1);
        Assert.True(top > 700 + 4 && bottom < 780 - 4, $"ink rows {top}..{bottom} not inside the box with room to spare");
        // The middle of the box is row 740; the middle of the ink may differ from it by less than
        // a fifth of the text size, since the letters' heights are seldom even about the centre.
        Assert.True(Math.Abs((700 + 780) / 2 - ((top + bottom) / 2)) < 0.2f * size, $"ink rows {top}..{bottom} are not near the middle of the box");
        // The first check covers the fonts loaded by the test, the second those loaded by the
        // game: a fallback font on either side would make the comparison of widths meaningless.
        Assert.Empty(log.Entries);
        Assert.DoesNotContain("font", game.Program.Errors, StringComparison.OrdinalIgnoreCase);
    }

    [WindowFact]
    public void Without_its_font_file_the_game_names_it_and_draws_the_texts_in_the_window_librarys_font()
    {
        // The lookup answers null for each variable, so an assets folder set in the environment of
        // the test run is not used as the source.
        string source = ResourceStore.FindRoot(environment: _ => null) ?? throw new DirectoryNotFoundException("no packaged assets");
        string assets = Directory.CreateTempSubdirectory("meadow-assets-nofont").FullName;
        try
        {
            // An assets folder made for this test: the marker file, empty, and the SemiBold font
            // only, so Regular is the one that is missing.
            File.WriteAllText(Path.Combine(assets, ResourceStore.MarkerFile), "");
            Directory.CreateDirectory(Path.Combine(assets, "fonts"));
            File.Copy(Path.Combine(source, "fonts", "Fredoka-SemiBold.ttf"), Path.Combine(assets, "fonts", "Fredoka-SemiBold.ttf"));
            // The override is passed to the launched game alone; the test's own environment stays
            // as it is.
            var environment = new Dictionary<string, string?> { [ResourceStore.OverrideVariable] = assets };

            using GameWindow game = GameWindow.Launch(environment, null, null, "--scene", "test-pattern");
            ScreenCapture shot = game.Capture();

            string missing = Path.Combine(assets, "fonts", "Fredoka-Regular.ttf");
            Assert.Contains($"warning: packaged font {missing} is missing", game.Program.Errors, StringComparison.Ordinal);
            (int left, int right, int top, int bottom) = Ink(shot, 400, 700, 760, 780);
            // The fallback font's measurements are not known here, so the check is only that
            // something of a text's extent was drawn: more than 100 pixels wide and more than 10
            // high.
            Assert.True(right - left > 100 && bottom - top > 10, $"the label in the fallback font spans {left}..{right} x {top}..{bottom}");
            Assert.True(game.IsRunning);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>
    /// The button switches between two colours with each click, so the colour tells whether the
    /// number of clicks so far is odd or even.
    /// </summary>
    [WindowFact]
    public void Every_quick_tap_on_a_button_is_one_click()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");
        var missed = new List<int>();
        for (int i = 1; i <= 20; i++)
        {
            game.QuickClick(1140, 720);
            // It starts violet: tap 1 must turn it teal, tap 2 violet again, and so on. A lost
            // tap, or one counted twice, leaves it in the colour it had before.
            Rgb expected = i % 2 == 0 ? Violet : Teal;
            try
            {
                game.WaitForPixel(1140, 720, c => c.IsNear(expected), TimeSpan.FromSeconds(3));
            }
            catch (TimeoutException)
            {
                missed.Add(i);
                // After a miss the colours are out of step with i, so later taps would prove
                // nothing; the list therefore holds one number at most.
                break;
            }
        }

        Assert.True(missed.Count == 0, $"tap {string.Join(", ", missed)} was not one click");
    }

    [WindowFact]
    public void Dragging_the_scroll_view_down_shows_the_stripe_above_through_the_clip()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        // Down by 60: the view (window rows 660..780) shows the amber stripe's top half and the sky one's bottom half.
        game.Drag(900, 700, 900, 760, steps: 6);
        // The drag moves the boundary between the stripes to row 720, the middle of the view. Rows
        // 690 and 750 are the middles of the two halves, well away from that edge.
        ScreenCapture shot = game.WaitForPixel(900, 690, c => c.IsNear(Sky), what: "the stripe above scrolled into view");
        Assert.True(shot.PixelAt(900, 750).IsNear(Amber), $"below it, the rest of the first stripe: {shot.PixelAt(900, 750)}");
        // Row 630 is 30 pixels above the view's top edge at 660. Content does lie there, so
        // background colour means that it was clipped.
        Assert.True(shot.PixelAt(900, 630).IsNear(Background), $"above the view: {shot.PixelAt(900, 630)}");
        Assert.True(shot.PixelAt(800, 500).IsNear(Green), "the content above the view covered the image there");
    }

    [WindowFact]
    public void Loading_the_pattern_again_and_again_leaves_as_many_textures_on_the_graphics_card()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern", "--verbose");
        // The first report is awaited before any key is sent, so that each later report can be
        // matched to one press.
        Assert.True(WaitForReports(game, 1), "no texture count after the first scene:\n" + game.Program.Output);

        for (int i = 2; i <= 6; i++)
        {
            game.Key("n");
            // i is the total of reports since the start, not the number of new ones: after the
            // first press there must be 2, after the last 6.
            Assert.True(WaitForReports(game, i), $"no texture count after load {i}:\n" + game.Program.Output);
        }

        // Shortens each report to its two numbers, so "gpu textures: 7 pictures, 2 font sizes"
        // becomes "7/2".
        string[] counts = [.. TextureReport().Matches(game.Program.Output).Select(m => m.Groups[1].Value + "/" + m.Groups[2].Value)];
        // Needed before the next check, because Assert.All passes on an empty list.
        Assert.True(counts.Length >= 6, string.Join(", ", counts));
        // Each load must give the same count as the first. If one picture were left behind per
        // load, the second report would already read 8/2.
        Assert.All(counts, c => Assert.Equal("7/2", c));
    }

    [WindowFact]
    public void Frame_stats_write_a_line_for_every_frame_with_its_times()
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("meadow-stats-test-");
        try
        {
            // As with captures, the "stats" folder is not created by the test, so the program has
            // to make it.
            string path = Path.Combine(folder.FullName, "stats", "frames.csv");
            (int exitCode, string output, string errors) = DesktopProgram.RunToEnd(
                ["--scene", "test-pattern", "--exit-after", "20", "--frame-stats", path], null, TimeSpan.FromSeconds(60));

            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{errors}");
            string[] lines = File.ReadAllLines(path);
            Assert.Equal(FrameStats.Header, lines[0]);
            // One header line and one line for each of the 20 frames.
            Assert.Equal(21, lines.Length);
            double[][] rows = [.. lines.Skip(1).Select(l => l.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())];
            // The first column numbers the frames from 1 without gaps or repeats.
            Assert.Equal(Enumerable.Range(1, 20).Select(i => (double)i), rows.Select(r => r[0]));
            // In the last condition "or" joins the patterns 0 and 1, so it reads as r[4] being
            // either of them and stays inside the chain of "and" conditions.
            Assert.All(rows, r => Assert.True(r[1] >= 0 && r[2] >= 0 && r[3] >= 0 && r[4] is 0 or 1, string.Join(",", r)));
            // The last column is a 0 or 1 flag that must be set on the first frame; on rows where
            // it is 0, the third column must be exactly 0.
            Assert.Equal(1, rows[0][4]);
            Assert.All(rows.Where(r => r[4] == 0), r => Assert.Equal(0, r[2]));

            // The game is kept awake by --exit-after, so frames follow at about sixty a second.
            double[] gaps = [.. rows.Skip(2).Select(r => r[3]).Order()];
            // The first two rows are left out, which leaves 18 gaps; index 9 of the sorted list is
            // a median, so a few slow frames on a busy machine do not matter. Sixty frames a
            // second is about 16.7 ms, well within 10 to 40.
            Assert.InRange(gaps[gaps.Length / 2], 10, 40);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Looks through the whole output every 50 ms for up to 10 seconds until it holds at least this
    /// many reports, counted from the program's start. It returns false on a timeout instead of
    /// throwing, so that callers can say which load went unreported.
    /// </summary>
    private static bool WaitForReports(GameWindow game, int count)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (TextureReport().Matches(game.Program.Output).Count >= count)
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>
    /// The groups are the count of pictures and the count of font sizes; a change in the wording of
    /// the program's report must be made here too, or the waits above run out.
    /// </summary>
    [GeneratedRegex(@"gpu textures: (\d+) pictures, (\d+) font sizes")]
    private static partial Regex TextureReport();

    /// <summary>The columns and rows of the light pixels in a box of the capture.</summary>
    private static (int Left, int Right, int Top, int Bottom) Ink(ScreenCapture shot, int x0, int y0, int x1, int y1)
    {
        (int left, int right, int top, int bottom) = (int.MaxValue, int.MinValue, int.MaxValue, int.MinValue);
        // The box is half-open: column x1 and row y1 are not read. The result is half-open as
        // well, so a single light pixel at x 410 gives left 410 and right 411, and right - left is
        // the width in pixels.
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Rgb c = shot.PixelAt(x, y);
                // Light means that the three channels average above 128, which takes in white
                // letters and the brighter part of their smoothed edges.
                if (c.R + c.G + c.B > 3 * 128)
                {
                    (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x + 1), Math.Min(top, y), Math.Max(bottom, y + 1));
                }
            }
        }

        // Without a light pixel, left is still int.MaxValue and right int.MinValue, so this
        // comparison fails before those numbers can reach a caller.
        Assert.True(left < right, "no ink in the box");
        return (left, right, top, bottom);
    }

    /// <summary>
    /// Alpha is dropped, as captures are compared by red, green and blue only.
    /// </summary>
    private static Rgb ToRgb(Color32 c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Gathers all the wrong points before failing, since the pattern of misses tells more than the
    /// first one: a flipped picture, say, gets many points wrong and a single misplaced image only
    /// a few.
    /// </summary>
    private static void AssertLayout(ScreenCapture shot, IEnumerable<(int X, int Y, Rgb Colour, string What)> layout)
    {
        var wrong = new List<string>();
        foreach ((int x, int y, Rgb colour, string what) in layout)
        {
            Rgb seen = shot.PixelAt(x, y);
            if (!seen.IsNear(colour))
            {
                wrong.Add($"({x}, {y}) {what}: expected {colour}, saw {seen}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }
}
