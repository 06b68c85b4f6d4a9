/*
 * Drives the painting screen with simulated mouse strokes and compares what the eraser locked or
 * changed with a region that PaintingScreen.Region works out separately from the outline mask. One
 * test reads the engine's lock mask, the other two read the canvas pixels. Each opens its own
 * screen and goes through the brush tool before choosing the eraser. Pixel indexes run as y * 1024
 * + x, times four in the byte arrays, and Stroke's first point is where the button goes down.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>
/// The eraser's region, pixel by pixel: whatever fills and strokes came before, an eraser stroke's lock area is
/// exactly the region of the outline it starts in (one pressed on a line, the region it goes into), and strokes
/// over the whole region take off every stamp pixel in it, the stamps' soft edges against the outline too.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class EraserRegionTests
{
    /// <summary>
    /// The blank tint is rounded to bytes so that it compares exactly with the Color32 that
    /// PaintingScreen.Pixel returns; a pixel of this colour counts as unpainted.
    /// </summary>
    private static Color32 Tint => PaintSetUp.BlankTint.ToColor32Rounded();

    [Theory]
    [InlineData("0/0", 0)]
    [InlineData("1/3", 2)]
    [InlineData("3/9", 4)]
    public void The_lock_area_is_the_start_region_exactly_after_fills_of_other_regions(string picture, int seed)
    {
        using var screen = new PaintingScreen(picture: picture);
        // The fixed seed repeats the same shades and points on each run, so the coordinates in a
        // failure message can be reproduced.
        var random = new Random(seed);
        int tried = 0;
        // All eight rounds share one screen, so a later round meets the fills and the lock area
        // left by the earlier ones.
        while (tried < 8)
        {
            screen.Click(GameplayNames.FillTool);
            // A locked shade would open its video or its sorry message over the canvas.
            int[] open = Enumerable.Range(0, 10).Where(slot => !screen.IsLocked(slot)).ToArray();
            screen.Click(PaintingScreen.ShadePath(open[random.Next(open.Length)]));
            screen.Ui.Click(screen.OverPixel(random.Next(20, 1000), random.Next(20, 1000)));
            (int x, int y) = FreePixel(screen, random);
            screen.Click(GameplayNames.BrushTool);
            screen.Click(GameplayNames.Eraser);
            Stroke(screen, (x, y));
            tried++;

            bool[] region = screen.Region(x, y);
            // The mask is read after the stroke's release. It has four bytes a pixel and the first
            // is 1 where locked: pixel (10, 2) has index 2058 and is read at byte 8232.
            byte[] locks = screen.Engine.lockMaskPixels!;
            // Counts mismatches both ways: a region pixel left unlocked and a locked pixel outside
            // the region.
            int wrong = Enumerable.Range(0, region.Length).Count(i => region[i] != (locks[i * 4] == 1));
            Assert.True(wrong == 0, $"{picture}: the lock area of a stroke at ({x}, {y}) differs from its region in {wrong} pixels");
        }
    }

    [Theory]
    [InlineData("Mandala", "0/3", 2, 512, 300)]
    [InlineData("Mandala", "1/2", 4, 300, 500)]
    [InlineData("Magic", "2/1", 3, 400, 400)]
    public void Strokes_over_a_whole_region_take_off_every_stamp_pixel_in_it(string mode, string picture, int set, int sx, int sy)
    {
        using var screen = new PaintingScreen(mode, picture: picture);
        bool[] region = screen.Region(sx, sy);
        // Index 307712, for example, is 300 * 1024 + 512, so the next line turns it back into x
        // 512 and y 300 for the bounding box.
        int[] inside = Enumerable.Range(0, region.Length).Where(i => region[i]).ToArray();
        int x0 = inside.Min(i => i % 1024), x1 = inside.Max(i => i % 1024), y0 = inside.Min(i => i / 1024), y1 = inside.Max(i => i / 1024);

        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(set));
        var random = new Random(3);
        // Stamps start anywhere in the bounding box, which may be outside the region itself; the
        // check after the loop makes sure that some paint landed inside.
        for (int k = 0; k < 30; k++)
        {
            int x = random.Next(x0, x1 + 1), y = random.Next(y0, y1 + 1);
            Stroke(screen, (x, y), (x + random.Next(-40, 40), y + random.Next(-40, 40)));
        }

        // Without this the final check would also pass for a region that was never painted.
        Assert.Contains(inside, i => screen.Pixel(i % 1024, i / 1024) != Tint);
        screen.Click(GameplayNames.Eraser);
        screen.Get<Slider>(GameplayNames.SizeSlider).value = 4;
        screen.Ui.Step();
        // The limit goes 30 past y1 so that the last sweep reaches the far edge: from 100 to 205
        // the rows are 100, 130, 160, 190 and 220.
        for (int y = y0; y <= y1 + 30; y += 30)
        {
            int row = Math.Clamp(y, 0, 1023);
            // Each sweep presses at the same inner point, which keeps the lock on the tested
            // region even when the row's ends, up to 20 pixels beyond the box, lie in others.
            Stroke(screen, (sx, sy), (Math.Max(0, x0 - 20), row), (Math.Min(1023, x1 + 20), row));
        }

        int[] left = inside.Where(i => screen.Pixel(i % 1024, i / 1024) != Tint).ToArray();
        // The message is built even when the check passes, so it uses FirstOrDefault, which gives
        // 0 for an empty array where First would throw.
        Assert.True(left.Length == 0, $"{left.Length} pixels of paint left in the region, the first at ({left.FirstOrDefault() % 1024}, {left.FirstOrDefault() / 1024})");
    }

    [Fact]
    public void An_eraser_stroke_pressed_on_a_line_erases_in_the_region_it_goes_into_not_in_the_last_strokes()
    {
        using var screen = new PaintingScreen(picture: "0/0");
        byte[] mask = screen.Engine.maskPixels!;
        // A non-zero alpha in the mask marks an outline pixel.
        bool Line(int x, int y) => mask[(((y * 1024) + x) * 4) + 3] != 0;

        // A row where a free stretch of 40 pixels ends at a line: the stroke presses on the line and goes left.
        (int lx, int ly) = (0, 0);
        // Zero in lx means nothing found yet; that works because the search for x starts at 100.
        for (int y = 100; y < 900 && lx == 0; y += 7)
        {
            for (int x = 100; x < 900; x++)
            {
                // The range covers x - 40 to x - 1, so the line pixel itself is left out.
                if (Line(x, y) && Enumerable.Range(x - 40, 40).All(i => !Line(i, y)))
                {
                    (lx, ly) = (x, y);
                    break;
                }
            }
        }

        Assert.NotEqual(0, lx);
        bool[] region = screen.Region(lx - 20, ly);
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(7));
        // Paints across lx - 20, the pixel checked at the end, so that the eraser has something to
        // take off there.
        Stroke(screen, (lx - 35, ly), (lx - 5, ly));

        // The last lock area is another region's, a stroke's there.
        int other = Enumerable.Range(0, region.Length).First(i => !region[i] && !Line(i % 1024, i / 1024) && i % 1024 > 50 && i / 1024 > 50 && i % 1024 < 970 && i / 1024 < 970);
        screen.Click(GameplayNames.Eraser);
        Stroke(screen, (other % 1024, other / 1024));
        // Copied after the stroke in the other region, so only the last stroke counts as a change.
        byte[] before = (byte[])screen.Engine.pixels.Clone();

        Stroke(screen, (lx, ly), (lx - 30, ly));
        (int inside, int outside) = screen.Changed(before, region);
        Assert.True(inside > 0, "the stroke erased nothing in the region it went into");
        Assert.Equal(0, outside);
        // Beyond having changed, the painted pixel has to be back at the blank tint.
        Assert.Equal(Tint, screen.Pixel(lx - 20, ly));
    }

    /// <summary>
    /// Draws points from 20 to 999 until one is off the outline, so the picture needs some open
    /// area in that range.
    /// </summary>
    private static (int x, int y) FreePixel(PaintingScreen screen, Random random)
    {
        byte[] mask = screen.Engine.maskPixels!;
        while (true)
        {
            int x = random.Next(20, 1000), y = random.Next(20, 1000);
            if (mask[(((y * 1024) + x) * 4) + 3] == 0)
            {
                return (x, y);
            }
        }
    }

    /// <summary>
    /// Presses at the first point, moves through the rest and releases at the last. A single point
    /// gives a press and release with no move; an empty list throws at the first index.
    /// </summary>
    private static void Stroke(PaintingScreen screen, params (int x, int y)[] at)
    {
        screen.Ui.MouseDown(screen.OverPixel(at[0].x, at[0].y));
        screen.Ui.Wait(0.1);
        foreach ((int x, int y) in at.Skip(1))
        {
            screen.Ui.MouseMove(screen.OverPixel(x, y));
        }

        screen.Ui.MouseUp(screen.OverPixel(at[^1].x, at[^1].y));
        screen.Ui.Wait(0.1);
    }
}
