using Meadow.App.Painting;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Graphics;

namespace Meadow.Desktop.Tests;

/// <summary>Colouring in a real window: taps fill regions up to the outline, keys change colour and tool.</summary>
[Collection(WindowCollection.Name)]
public sealed class PaintingWindowTests
{
    // The 1024 canvas is drawn 760 px wide at (260, 20) in the 1280 x 800 window, top row first.
    private static (int x, int y) WindowOf(float canvasX, float canvasY) =>
        (260 + (int)(canvasX * 760 / 1024f), 20 + (int)((1024 - canvasY) * 760 / 1024f));

    private static readonly Rgb Blank = ToRgb(PaintingScreen.BlankTint);

    private static Rgb ToRgb(Color c)
    {
        Color32 b = c.ToColor32Rounded();
        return new Rgb(b.r, b.g, b.b);
    }

    private static Rgb Darkest(ScreenCapture shot, int y, int fromX, int toX)
    {
        Rgb best = shot.PixelAt(fromX, y);
        for (int x = fromX; x <= toX; x++)
        {
            Rgb c = shot.PixelAt(x, y);
            if (c.R + c.G + c.B < best.R + best.G + best.B)
            {
                best = c;
            }
        }

        return best;
    }

    // Along the canvas row through the centre: the first outline pixel right of the centre, and a pixel of
    // the region beyond it, read from the picture the screen opens with.
    private static (int outline, int beyond) OutlineRightOfCentre()
    {
        Texture2D page = Meadow.Platform.IO.ResourceStore.Open().LoadTexture("pictures/0/00.png");
        byte[] raw = page.GetRawTextureData();
        bool Ink(int x) => raw[((512 * page.width) + x) * 4 + 3] > 76;
        int x = 512;
        while (!Ink(x))
        {
            x++;
        }

        int outline = x;
        while (Ink(x))
        {
            x++;
        }

        return (outline, x + 8);
    }

    [WindowFact]
    public void A_click_fills_the_region_under_the_pointer_and_stops_at_the_outline()
    {
        var controls = new DeskPaintControls();
        Rgb red = ToRgb(controls.colours[0]);
        Rgb green = ToRgb(controls.colours[3]);
        (int outline, int beyond) = OutlineRightOfCentre();
        (int ox, int oy) = WindowOf(outline + 1.5f, 512);
        (int bx, int by) = WindowOf(beyond, 512);

        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        ScreenCapture before = game.Capture();
        Rgb outlineBefore = Darkest(before, oy, ox - 3, ox + 3);
        Assert.True(outlineBefore.R < 80, $"expected the centre's outline near x = {ox}, darkest was {outlineBefore}");

        game.Click(640, 400);
        ScreenCapture filled = game.WaitForPixel(640, 400, c => c.IsNear(red, 12), what: "the centre in red");
        Assert.True(filled.PixelAt(650, 410).IsNear(red, 12), $"inside the centre: {filled.PixelAt(650, 410)}");
        Assert.True(filled.PixelAt(bx, by).IsNear(Blank), $"the region beyond the outline: {filled.PixelAt(bx, by)}");
        Assert.True(filled.PixelAt(270, 30).IsNear(Blank), "the canvas corner changed");
        Rgb outlineAfter = Darkest(filled, oy, ox - 3, ox + 3);
        Assert.True(outlineAfter.R < 80 && outlineAfter.G < 80, $"the outline was painted over: {outlineAfter}");

        game.Key("4");
        game.Click(bx, by);
        ScreenCapture second = game.WaitForPixel(bx, by, c => c.IsNear(green, 12), what: "the next region in green");
        Assert.True(second.PixelAt(640, 400).IsNear(red, 12), "the first fill was lost");
    }

    [WindowFact]
    public void A_fast_brush_drag_paints_a_continuous_stroke()
    {
        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        game.Key("b");
        GameWindow.Pause(200);
        (int x0, int y0) = WindowOf(60, 960);
        (int x1, int y1) = WindowOf(260, 960);
        game.Drag(x0, y0, x1, y1, steps: 6);
        ScreenCapture shot = game.WaitForPixel((x0 + x1) / 2, y0, c => !c.IsNear(Blank), what: "the middle of the stroke");

        for (int x = x0 + 10; x <= x1 - 10; x += 6)
        {
            Assert.False(shot.PixelAt(x, y0).IsNear(Blank), $"gap in the stroke at x = {x}: {shot.PixelAt(x, y0)}");
        }
    }

    [WindowFact]
    public void Undo_and_redo_by_key_restore_the_pictures_before_and_after()
    {
        var controls = new DeskPaintControls();
        Rgb red = ToRgb(controls.colours[0]);

        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        ScreenCapture before = game.Capture();
        game.Click(640, 400);
        ScreenCapture after = game.WaitForPixel(640, 400, c => c.IsNear(red, 12), what: "the filled centre");

        game.Key("ctrl+z");
        ScreenCapture undone = game.WaitForPixel(640, 400, c => c.IsNear(Blank), what: "the centre after undo");
        AssertSame(before, undone, "undo");

        game.Key("ctrl+y");
        ScreenCapture redone = game.WaitForPixel(640, 400, c => c.IsNear(red, 12), what: "the centre after redo");
        AssertSame(after, redone, "redo");

        game.Key("ctrl+z");
        game.WaitForPixel(640, 400, c => c.IsNear(Blank), what: "the centre after a second undo");
        game.Key("ctrl+shift+z");
        game.WaitForPixel(640, 400, c => c.IsNear(red, 12), what: "the centre after ctrl+shift+z");
    }

    [WindowFact]
    public void Every_tenth_action_writes_a_canvas_snapshot_into_the_data_folder()
    {
        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        string folder = Path.Combine(game.Program.DataDirectory, "TML_cashe");
        Assert.True(Directory.Exists(folder), "the snapshot folder is prepared at start");
        Assert.Empty(Directory.GetFiles(folder));

        // Ten taps alternating two colours on the centre disc: every one is a new step.
        for (int i = 0; i < 10; i++)
        {
            game.Key(i % 2 == 0 ? "2" : "3");
            game.Click(640, 400);
            GameWindow.Pause(120);
        }

        string snapshot = Path.Combine(folder, "1.bytes");
        DateTime deadline = DateTime.UtcNow.AddSeconds(5);
        while (!File.Exists(snapshot) && DateTime.UtcNow < deadline)
        {
            GameWindow.Pause(100);
        }

        Assert.True(File.Exists(snapshot), "no snapshot after ten actions: " + string.Join(", ", Directory.GetFiles(folder)));
        Assert.Equal(1024L * 1024 * 4, new FileInfo(snapshot).Length);
        Assert.Single(Directory.GetFiles(folder));
    }

    // Compares the canvas area of two captures pixel by pixel.
    private static void AssertSame(ScreenCapture expected, ScreenCapture actual, string what)
    {
        int differing = 0;
        for (int y = 20; y < 780; y += 3)
        {
            for (int x = 260; x < 1020; x += 3)
            {
                if (!expected.PixelAt(x, y).IsNear(actual.PixelAt(x, y), 2))
                {
                    differing++;
                }
            }
        }

        Assert.True(differing == 0, $"{what}: {differing} sampled canvas pixels differ from the expected picture");
    }
}
