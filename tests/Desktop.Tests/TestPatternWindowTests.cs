using Meadow.Desktop.Tests.Support;

namespace Meadow.Desktop.Tests;

/// <summary>
/// The host's drawing and input checked through a real window, on the host's own test pattern
/// (<c>--scene test-pattern</c>, laid out in TestPatternScene: one world unit per pixel, origin bottom-left).
/// Window coordinates here are from the top-left, so world y becomes 800 - y.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TestPatternWindowTests
{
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
    ];

    [WindowFact]
    public void Draws_the_scene_placed_ordered_and_oriented()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");
        ScreenCapture shot = game.Capture();

        Assert.Equal((1280, 800), (shot.Width, shot.Height));
        AssertLayout(shot, Layout);
    }

    [WindowFact]
    public void Clicks_land_on_the_pixel_under_the_pointer_and_keys_reach_the_scene()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        // Pad cell (0, 7) is at the top: a pointer left in window coordinates (y down) would hit cell (0, 0).
        game.Click(975, 225);
        ScreenCapture afterClick = game.WaitForPixel(975, 225, c => c.IsNear(Red), what: "the clicked pad cell turning red");
        Assert.True(afterClick.PixelAt(975, 575).IsNear(Grey), $"pad cell (0, 0) changed: {afterClick.PixelAt(975, 575)}");
        Assert.True(afterClick.PixelAt(1025, 225).IsNear(Grey), $"pad cell (1, 7) changed: {afterClick.PixelAt(1025, 225)}");

        game.Key("2");
        game.Click(1025, 225);
        game.WaitForPixel(1025, 225, c => c.IsNear(Green), what: "the second cell in the colour chosen with key 2");

        game.Key("KP_3");
        game.Click(1125, 575);
        ScreenCapture last = game.WaitForPixel(1125, 575, c => c.IsNear(Blue), what: "a cell in the colour chosen with keypad 3");
        Assert.True(last.PixelAt(975, 225).IsNear(Red), "an earlier cell lost its colour");
    }

    [WindowFact]
    public void A_drag_paints_every_cell_it_crosses_and_the_wheel_reaches_the_scene()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        // Along the pad's bottom row, cells (0, 0) to (3, 0); the row above stays untouched.
        game.Drag(975, 575, 1125, 575, steps: 6);
        ScreenCapture dragged = game.WaitForPixel(1125, 575, c => c.IsNear(Red), what: "the last cell of the drag");
        foreach (int x in new[] { 975, 1025, 1075 })
        {
            Assert.True(dragged.PixelAt(x, 575).IsNear(Red), $"cell under ({x}, 575) skipped by the drag: {dragged.PixelAt(x, 575)}");
        }

        Assert.True(dragged.PixelAt(1025, 525).IsNear(Grey), $"the row above was painted: {dragged.PixelAt(1025, 525)}");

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
        GameWindow.Pause(500);
        Assert.True(game.IsRunning, "Escape closed the window");

        game.Resize(1000, 700);
        ScreenCapture shot = game.WaitForPixel(975, 25, c => c.IsNear(Orange), what: "the marker at the new top-right corner");
        Assert.Equal((1000, 700), (shot.Width, shot.Height));

        // The pattern keeps its place from the bottom-left: 100 pixels less height moves it up by 100.
        Assert.True(shot.PixelAt(125, 475).IsNear(White), $"checker cell (0, 0) after the resize: {shot.PixelAt(125, 475)}");
        Assert.True(shot.PixelAt(475, 125).IsNear(Black), $"mask cell (7, 7) after the resize: {shot.PixelAt(475, 125)}");
    }

    [WindowFact]
    public void Closing_the_window_ends_the_program_with_exit_code_zero()
    {
        using GameWindow game = GameWindow.Launch("--scene", "test-pattern");

        game.RequestClose();

        Assert.True(game.Program.WaitForExit(TimeSpan.FromSeconds(15)), "the program kept running after its window was closed");
        Assert.Equal(0, game.Program.ExitCode);
    }

    [WindowFact]
    public void Capture_option_writes_the_frame_and_exit_after_ends_the_program()
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("meadow-capture-test-");
        try
        {
            string path = Path.Combine(folder.FullName, "frames", "third.png");
            (int exitCode, string output, string errors) = DesktopProgram.RunToEnd(
                ["--scene", "test-pattern", "--capture", path, "--capture-after", "3", "--exit-after", "4"], null, TimeSpan.FromSeconds(60));

            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{errors}");
            Assert.Contains("capture written: " + path, output, StringComparison.Ordinal);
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

        Assert.True(game.Program.WaitForLine("capture written: ", TimeSpan.FromSeconds(10)), "no capture reported:\n" + game.Program.Output);
        string[] files = Directory.GetFiles(Path.Combine(game.Program.DataDirectory, "Screenshots"), "*.png");
        string file = Assert.Single(files);
        AssertLayout(ScreenCapture.FromFile(file), Layout);
    }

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
