/*
 * Plays the painting screen in a running game with clicks, drags and keys, and judges the outcome
 * from pixels read out of window captures. The tests launch their own game and take window
 * positions from the shared Layout, so canvas coordinates such as (512, 512) become places to
 * click and to sample. After input they wait for a telling pixel to change before checking the
 * rest of the picture, since a capture taken at once could still show the old state. The snapshot
 * test looks at the game's data folder instead of its pixels.
 */
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Graphics;

namespace Meadow.Desktop.Tests;

/// <summary>Colouring in a real window: taps fill regions up to the outline, keys change shade and tool.</summary>
[Collection(WindowCollection.Name)]
public sealed class PaintingWindowTests
{
    /// <summary>
    /// Positions computed from this layout are used directly as window pixels, so its size has to
    /// agree with the window the game opens.
    /// </summary>
    private static readonly PaintingLayout Layout = new(1280, 800);

    /// <summary>
    /// Looks along one row, both ends included, for the lowest sum of red, green and blue; on a tie
    /// the leftmost pixel wins. Searching a few pixels instead of one allows for the outline
    /// landing slightly to the side once the canvas is scaled to the window.
    /// </summary>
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
        // Four bytes make a pixel and the fourth is its alpha, so on a page 1024 wide x = 512
        // reads byte (512 * 1024 + 512) * 4 + 3 = 2099203. Alpha above 76, roughly 30 per cent,
        // counts as ink.
        bool Ink(int x) => raw[((512 * page.width) + x) * 4 + 3] > 76;
        int x = 512;
        while (!Ink(x))
        {
            x++;
        }

        int outline = x;
        // The second walk crosses the thickness of the line, so x ends on the first pixel past it
        // that is no longer ink.
        while (Ink(x))
        {
            x++;
        }

        // Eight more pixels keep the sample off the line's soft edge, where alpha of 76 or less
        // already counts as clear.
        return (outline, x + 8);
    }

    [WindowFact]
    public void A_click_fills_the_region_under_the_pointer_and_stops_at_the_outline()
    {
        Rgb first = PaintingLayout.StartColour;
        // Shade numbers start at zero, so 3 is the fourth button.
        Rgb green = Layout.Shade(3);
        (int outline, int beyond) = OutlineRightOfCentre();
        (int ox, int oy) = Layout.CanvasPixel(outline + 1.5f, 512);
        (int bx, int by) = Layout.CanvasPixel(beyond, 512);
        (int cx, int cy) = Layout.CanvasCentre;
        (int cornerX, int cornerY) = Layout.CanvasPixel(8, 1016);

        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        ScreenCapture before = game.Capture();
        // Checked before any click: if no dark line were found here, the later check that the
        // outline survived would prove nothing.
        Rgb outlineBefore = Darkest(before, oy, ox - 3, ox + 3);
        Assert.True(outlineBefore.R < 80, $"expected the centre's outline near x = {ox}, darkest was {outlineBefore}");

        game.Click(cx, cy);
        ScreenCapture filled = game.WaitForPixel(cx, cy, c => c.IsNear(first, 12), what: "the centre in the start colour");
        // A second point, ten pixels away diagonally, tells a filled region from a single coloured
        // dot.
        Assert.True(filled.PixelAt(cx + 10, cy - 10).IsNear(first, 12), $"inside the centre: {filled.PixelAt(cx + 10, cy - 10)}");
        // These two points lie outside the clicked region, one just over the line and one far off,
        // so a fill that leaked through the outline shows up here.
        Assert.True(filled.PixelAt(bx, by).IsNear(PaintingLayout.Blank), $"the region beyond the outline: {filled.PixelAt(bx, by)}");
        Assert.True(filled.PixelAt(cornerX, cornerY).IsNear(PaintingLayout.Blank), "the canvas corner changed");
        Rgb outlineAfter = Darkest(filled, oy, ox - 3, ox + 3);
        // Green is checked as well as red, because a fill colour with little red in it would pass
        // a test of red alone.
        Assert.True(outlineAfter.R < 80 && outlineAfter.G < 80, $"the outline was painted over: {outlineAfter}");

        // The fourth shade, pressed on screen, fills the next region.
        (int sx, int sy) = Layout.ShadeButton(3);
        game.Click(sx, sy);
        game.Click(bx, by);
        ScreenCapture second = game.WaitForPixel(bx, by, c => c.IsNear(green, 12), what: "the next region in the fourth shade");
        // Reads the centre from the capture that already shows the second fill, so both fills must
        // be present at the same moment.
        Assert.True(second.PixelAt(cx, cy).IsNear(first, 12), "the first fill was lost");
    }

    [WindowFact]
    public void A_fast_brush_drag_paints_a_continuous_stroke()
    {
        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        game.Key("b");
        GameWindow.Pause(200);

        // The hard round brush: the sets before it are stamps, which land a brush width apart.
        (int bx, int by) = Layout.Centre(Meadow.App.Layouts.GameplayNames.Brushes + "/" + Meadow.App.Layouts.GameplayNames.BrushSet(6));
        game.Click(bx, by);
        GameWindow.Pause(200);
        (int x0, int y0) = Layout.CanvasPixel(60, 960);
        (int x1, int y1) = Layout.CanvasPixel(260, 960);
        // Six steps over 200 canvas pixels put the pointer positions about 33 apart, so the stroke
        // is only continuous if the gaps between them are painted too.
        game.Drag(x0, y0, x1, y1, steps: 6);
        ScreenCapture shot = game.WaitForPixel((x0 + x1) / 2, y0, c => !c.IsNear(PaintingLayout.Blank), what: "the middle of the stroke");

        // Samples every sixth window pixel and leaves out ten at both ends, where the rounded tip
        // of the brush decides what is covered.
        for (int x = x0 + 10; x <= x1 - 10; x += 6)
        {
            Assert.False(shot.PixelAt(x, y0).IsNear(PaintingLayout.Blank), $"gap in the stroke at x = {x}: {shot.PixelAt(x, y0)}");
        }
    }

    [WindowFact]
    public void Undo_and_redo_by_key_restore_the_pictures_before_and_after()
    {
        Rgb first = PaintingLayout.StartColour;
        (int cx, int cy) = Layout.CanvasCentre;

        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        // Kept as the reference for undo; it has to be taken before the click.
        ScreenCapture before = game.Capture();
        game.Click(cx, cy);
        ScreenCapture after = game.WaitForPixel(cx, cy, c => c.IsNear(first, 12), what: "the filled centre");

        // Each undo or redo holds the next off for a second while its busy indicator turns over the canvas: the
        // pictures are compared once it has gone.
        game.Key("ctrl+z");
        game.WaitForPixel(cx, cy, c => c.IsNear(PaintingLayout.Blank), what: "the centre after undo");
        GameWindow.Pause(1300);
        AssertSame(before, game.Capture(), "undo");

        game.Key("ctrl+y");
        game.WaitForPixel(cx, cy, c => c.IsNear(first, 12), what: "the centre after redo");
        GameWindow.Pause(1300);
        // Redo must bring back the whole filled canvas as captured above, not just the colour at
        // the centre.
        AssertSame(after, game.Capture(), "redo");

        // Undoes once more so that the second redo shortcut has something to restore.
        game.Key("ctrl+z");
        game.WaitForPixel(cx, cy, c => c.IsNear(PaintingLayout.Blank), what: "the centre after a second undo");
        GameWindow.Pause(1300);
        game.Key("ctrl+shift+z");
        game.WaitForPixel(cx, cy, c => c.IsNear(first, 12), what: "the centre after ctrl+shift+z");
    }

    [WindowFact]
    public void Every_tenth_action_writes_a_canvas_snapshot_into_the_data_folder()
    {
        (int cx, int cy) = Layout.CanvasCentre;
        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        // The folder name has to match the game's spelling letter for letter.
        string folder = Path.Combine(game.Program.DataDirectory, "TML_cashe");
        Assert.True(Directory.Exists(folder), "the snapshot folder is prepared at start");
        // Starting empty is what lets the final count of one file be credited to the ten taps.
        Assert.Empty(Directory.GetFiles(folder));

        // Ten taps alternating two free shades on the centre disc: every one is a new step.
        for (int i = 0; i < 10; i++)
        {
            // Even rounds pick shade 3 and odd ones shade 0, so no tap repeats the colour already
            // on the disc.
            game.Key(PaintingLayout.ShadeKey(i % 2 == 0 ? 3 : 0));
            game.Click(cx, cy);
            GameWindow.Pause(120);
        }

        string snapshot = Path.Combine(folder, "1.bytes");
        // The file may appear some time after the tenth tap, so it is polled for up to five
        // seconds; the assertion after the loop reports a timeout.
        DateTime deadline = DateTime.UtcNow.AddSeconds(5);
        while (!File.Exists(snapshot) && DateTime.UtcNow < deadline)
        {
            GameWindow.Pause(100);
        }

        Assert.True(File.Exists(snapshot), "no snapshot after ten actions: " + string.Join(", ", Directory.GetFiles(folder)));
        // 1024 by 1024 pixels at four bytes each is 4194304 bytes, which leaves no room for a
        // header or compression.
        Assert.Equal(1024L * 1024 * 4, new FileInfo(snapshot).Length);
        // One file after ten actions: the nine before the tenth must not have left snapshots of
        // their own.
        Assert.Single(Directory.GetFiles(folder));
    }

    // Compares the canvas area of two captures pixel by pixel.
    private static void AssertSame(ScreenCapture expected, ScreenCapture actual, string what)
    {
        (int left, int top, int width, int height) = Layout.Canvas;
        // Differences are counted rather than failing at the first, so the message shows whether a
        // few pixels or the whole canvas went wrong. Sampling every third column and row reads
        // about a ninth of the area.
        int differing = 0;
        for (int y = top; y < top + height; y += 3)
        {
            for (int x = left; x < left + width; x += 3)
            {
                // A difference within 2 is accepted as rendering noise.
                if (!expected.PixelAt(x, y).IsNear(actual.PixelAt(x, y), 2))
                {
                    differing++;
                }
            }
        }

        Assert.True(differing == 0, $"{what}: {differing} sampled canvas pixels differ from the expected picture");
    }
}
