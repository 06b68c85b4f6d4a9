/*
 * Pins down which pixels the circle, rectangle, pattern and line tools change, and to which bytes.
 * A test builds a small canvas with Canvas, sets the brush fields on the engine, calls a tool,
 * then reads back through PixelAt, Painted, Picture or the raw pixels. The fields must be set
 * first, because the vector tools take size, colour, tile and lock settings from the engine.
 * Expected results come from a formula, a drawn picture or, for spaced lines, a second canvas
 * stamped by hand at the predicted points.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Tintmill.Tests.Support;
using Tintmill.Tools;
using static Tintmill.Tests.Brushes.BrushKit;

namespace Tintmill.Tests.Brushes;

public class VectorBrushTests
{
    /// <summary>
    /// Each stamp of black paint moves a white pixel halfway: 255 to 127.5, stored as 127, then 127
    /// to 63.5, stored as 63. Rounding half up would give 128 first, so the exact bytes pin the
    /// truncation. Alpha stays 255 because paint and canvas are both opaque.
    /// </summary>
    [Fact]
    public void Blend_truncates_each_stamp_toward_the_colour_and_keeps_opaque_alpha()
    {
        Tintmill engine = Canvas(5, 5);
        engine.brushSize = 1;

        VectorBrushesTools.DrawCircle(2, 2, engine);
        Assert.Equal(new Color32(127, 127, 127, 255), engine.PixelAt(2, 2));

        VectorBrushesTools.DrawCircle(2, 2, engine);
        Assert.Equal(new Color32(63, 63, 63, 255), engine.PixelAt(2, 2));
    }

    [Theory]
    [InlineData(0.5f, 128, 191)] // α = 0.5 × 128 / 255 ≈ 0.251: 255 − 63.99 = 191.0…
    [InlineData(4f, 255, 0)] // α clamps to 1: the colour itself, never past it
    [InlineData(-1f, 255, 255)] // α clamps to 0: nothing moves
    public void Disc_alpha_is_strength_times_paint_alpha_clamped(float strength, byte paintAlpha, byte expected)
    {
        Tintmill engine = Canvas(3, 3);
        // Radius 1 covers the centre cell alone, so one stamp lands on the pixel that is read and
        // the result is 255 × (1 − α).
        engine.brushSize = 1;
        engine.brushAlphaStrength = strength;
        engine.paintColor = new Color32(0, 0, 0, paintAlpha);

        VectorBrushesTools.DrawCircle(1, 1, engine);

        Assert.Equal(expected, engine.PixelAt(1, 1).r);
    }

    /// <summary>
    /// With blending off, the paint's alpha is stored as data and not used as a weight: 40 replaces
    /// the canvas's opaque 255.
    /// </summary>
    [Fact]
    public void Without_blending_the_disc_overwrites_all_four_bytes()
    {
        Tintmill engine = Canvas(3, 3);
        engine.brushSize = 1;
        engine.useAdditiveColors = false;
        engine.paintColor = new Color32(10, 20, 30, 40);

        VectorBrushesTools.DrawCircle(1, 1, engine);

        Assert.Equal(new Color32(10, 20, 30, 40), engine.PixelAt(1, 1));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 9)]
    [InlineData(3, 25)]
    [InlineData(5, 69)]
    [InlineData(9, 249)]
    public void Disc_covers_exactly_the_cells_strictly_inside_the_radius(int radius, int expectedCount)
    {
        Tintmill engine = Canvas(30, 30);
        engine.brushSize = radius;
        engine.useAdditiveColors = false;

        VectorBrushesTools.DrawCircle(15, 14, engine);

        var expected = new HashSet<(int, int)>();
        // The half-open ranges leave out dx = radius and dy = radius at no cost: at radius 2, dx =
        // 2 gives 4, and 4 < 4 fails. For a zero or negative radius the body never runs, so the
        // set stays empty even though −3 squared is 9.
        for (int dy = -radius; dy < radius; dy++)
        {
            for (int dx = -radius; dx < radius; dx++)
            {
                if ((dx * dx) + (dy * dy) < radius * radius)
                {
                    expected.Add((15 + dx, 14 + dy));
                }
            }
        }

        // The literal count checks the formula itself; otherwise a mistake in the loop could agree
        // with the same mistake in the tool.
        Assert.Equal(expectedCount, expected.Count);
        Assert.Equal(expected, engine.Painted());
    }

    [Fact]
    public void Disc_of_the_largest_radius_covers_the_canvas_without_overflow()
    {
        Tintmill engine = Canvas(7, 5);
        // Neither this radius squared nor the centre plus this radius fits in an int, so the
        // bounds and the distance test need wider arithmetic or clamping to reach all 7 × 5 = 35
        // cells.
        engine.brushSize = int.MaxValue;

        VectorBrushesTools.DrawCircle(3, 2, engine);

        Assert.Equal(35, engine.Painted().Count);
    }

    /// <summary>
    /// The picture's first string is the top row, y = 11. With radius 4, offset (3, 2) gives 13
    /// &lt; 16 and is painted, while (3, 3) gives 18 and is not, hence the three marks in the last
    /// row of each quarter. Any wrapped row or column would show up in the empty corners.
    /// </summary>
    [Fact]
    public void Disc_at_a_corner_draws_only_its_quarter_and_nothing_at_the_far_edges()
    {
        Tintmill engine = Canvas(12, 12);
        engine.brushSize = 4;
        engine.useAdditiveColors = false;

        VectorBrushesTools.DrawCircle(0, 0, engine);
        VectorBrushesTools.DrawCircle(11, 11, engine);

        Assert.Equal(
            Rows(
                "........####",
                "........####",
                "........####",
                ".........###",
                "............",
                "............",
                "............",
                "............",
                "###.........",
                "####........",
                "####........",
                "####........"),
            engine.Picture());
    }

    /// <summary>
    /// With canDrawOnBlack off the discs consult the centre pixel, and here the centre has no pixel
    /// to read. The last row also takes centre minus radius below the int range on x and centre
    /// plus radius above it on y.
    /// </summary>
    [Theory]
    [InlineData(-20, -20)]
    [InlineData(40, 5)]
    [InlineData(5, 3000)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Disc_far_off_the_canvas_paints_nothing_even_with_the_outline_test_on(int x, int y)
    {
        Tintmill engine = Canvas(12, 12);
        engine.brushSize = 6;
        engine.canDrawOnBlack = false;

        VectorBrushesTools.DrawCircle(x, y, engine);
        VectorBrushesTools.DrawPatternCircle(x, y, engine);

        Assert.Empty(engine.Painted());
    }

    [Fact]
    public void Disc_with_its_centre_just_off_the_canvas_and_the_outline_test_on_still_paints_its_part()
    {
        Tintmill engine = Canvas(12, 12);
        engine.brushSize = 3;
        engine.canDrawOnBlack = false;

        VectorBrushesTools.DrawCircle(-1, 5, engine);

        // The centre is at x = −1, so columns 0 and 1 lie 1 and 2 away. At distance 2, dy = 2
        // gives 4 + 4 = 8 < 9, which keeps y 3 to 7 in both columns; column 2 already gives 9 and
        // stays out.
        var expected = new HashSet<(int, int)>();
        for (int y = 3; y <= 7; y++)
        {
            expected.Add((0, y));
            expected.Add((1, y));
        }

        Assert.Equal(expected, engine.Painted());
    }

    /// <summary>
    /// The centre blocks the stamp when red, green and blue are zero and alpha is not: alpha 1
    /// blocks as much as 255, while alpha 0 or a red of 1 lets the disc through.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 255, false)]
    [InlineData(0, 0, 0, 1, false)]
    [InlineData(0, 0, 0, 0, true)]
    [InlineData(1, 0, 0, 255, true)]
    public void Outline_test_of_the_discs_looks_only_at_the_centre(byte r, byte g, byte b, byte a, bool paints)
    {
        foreach (bool pattern in new[] { false, true })
        {
            Tintmill engine = Canvas(9, 9);
            engine.SetNumberedTile(4, 4);
            engine.brushSize = 3;
            engine.canDrawOnBlack = false;
            engine.useAdditiveColors = false;
            engine.SetPixel(4, 4, new Color32(r, g, b, a));
            engine.SetPixel(5, 4, Black); // an outline pixel that is not the centre never blocks

            if (pattern)
            {
                VectorBrushesTools.DrawPatternCircle(4, 4, engine);
            }
            else
            {
                VectorBrushesTools.DrawCircle(4, 4, engine);
            }

            // The neighbour (4, 5) lies inside the radius and is not touched by the set-up, so it
            // tells whether the stamp as a whole ran.
            Assert.Equal(paints, engine.PixelAt(4, 5) != White);
        }
    }

    /// <summary>
    /// Draw turns these names into calls. A new name needs its own case there, because an unknown
    /// one silently runs the default branch.
    /// </summary>
    public static TheoryData<string> LockedTools => new() { "circle", "patternCircle", "lineCircle" };

    [Theory]
    [MemberData(nameof(LockedTools))]
    public void Locked_discs_paint_only_where_the_lock_byte_is_exactly_one(string tool)
    {
        Tintmill engine = Canvas(5, 1);
        engine.SetNumberedTile(4, 4);
        engine.brushSize = 3;
        engine.useLockArea = true;
        // Radius 3 around x = 2 reaches all five cells, since the largest squared offset is 4 < 9,
        // so the lock byte alone decides. The values 2 and 255 show that being non-zero is not
        // enough to open a cell.
        byte[] locks = [0, 1, 2, 255, 1];
        for (int x = 0; x < 5; x++)
        {
            engine.SetLock(x, 0, locks[x]);
        }

        Draw(tool, 2, 0, engine);

        Assert.Equal(new HashSet<(int, int)> { (1, 0), (4, 0) }, engine.Painted());
    }

    [Theory]
    [MemberData(nameof(LockedTools))]
    public void Locked_discs_without_a_lock_mask_paint_nothing(string tool)
    {
        Tintmill engine = Canvas(5, 5);
        engine.SetNumberedTile(4, 4);
        engine.brushSize = 2;
        engine.useLockArea = true;
        // The lock is on but there is no mask to open any cell, so the tools must paint nothing,
        // and must neither throw nor ignore the lock.
        engine.lockMaskPixels = null;

        Draw(tool, 2, 2, engine);

        Assert.Empty(engine.Painted());
    }

    /// <summary>
    /// The vector tools read tile and size from the engine, while the bitmap tool takes both as
    /// arguments, so a caller must have set a tile before asking for the line variant.
    /// </summary>
    private static void Draw(string tool, int x, int y, Tintmill engine)
    {
        switch (tool)
        {
            case "circle":
                VectorBrushesTools.DrawCircle(x, y, engine);
                break;
            case "patternCircle":
                VectorBrushesTools.DrawPatternCircle(x, y, engine);
                break;
            default:
                BitmapBrushesTools.DrawPatternCircle(x, y, engine.patternBrushBytes!, engine.brushSize, engine);
                break;
        }
    }

    /// <summary>
    /// The texel depends on the canvas position modulo 8 and not on the stamp's centre. Cell (12,
    /// 10) therefore shows texel (4, 2) whichever of the first two stamps wrote it last.
    /// </summary>
    [Fact]
    public void Pattern_disc_shows_the_tile_anchored_at_the_canvas_origin_so_overlapping_stamps_agree()
    {
        Tintmill engine = Canvas(24, 24);
        engine.SetNumberedTile(8, 8);
        engine.useAdditiveColors = false;
        engine.brushSize = 6;

        VectorBrushesTools.DrawPatternCircle(7, 9, engine);
        VectorBrushesTools.DrawPatternCircle(12, 11, engine);
        VectorBrushesTools.DrawPatternCircle(18, 17, engine);

        HashSet<(int X, int Y)> painted = engine.Painted();
        Assert.Contains((12, 10), painted); // covered by the first two stamps
        // Keeps the loop below from passing on too few cells: one disc of radius 6 has 109, so
        // more than 150 needs at least two stamps.
        Assert.True(painted.Count > 150);
        foreach ((int x, int y) in painted)
        {
            Assert.Equal(TileTexel(x % 8, y % 8), engine.PixelAt(x, y));
        }
    }

    [Fact]
    public void Pattern_disc_blends_with_each_texels_own_alpha()
    {
        Tintmill engine = Canvas(4, 4);
        engine.customPatternWidth = 1;
        engine.customPatternHeight = 1;
        // A single black texel with alpha 128 gives α = 128 / 255 ≈ 0.502, so a white channel
        // drops by 128 to 127. If the paint's alpha of 0 were used, the pixel would stay white.
        engine.patternBrushBytes = [0, 0, 0, 128];
        engine.brushSize = 1;
        engine.brushAlphaStrength = 1f;
        engine.paintColor = new Color32(0, 0, 0, 0); // the paint colour plays no part

        VectorBrushesTools.DrawPatternCircle(1, 1, engine);

        Assert.Equal(new Color32(127, 127, 127, 191), engine.PixelAt(1, 1)); // alpha: 255 + α × (128 − 255) = 191.25
    }

    /// <summary>
    /// The rows stand for no bytes at all, a tile of width 0 that offers nothing to take a position
    /// modulo, and a 3 × 3 tile that needs 36 bytes but has 3.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 3)]
    public void Pattern_disc_without_a_usable_tile_paints_nothing(bool hasBytes, int tileWidth)
    {
        Tintmill engine = Canvas(6, 6);
        engine.brushSize = 3;
        engine.patternBrushBytes = hasBytes ? new byte[3] : null;
        engine.customPatternWidth = tileWidth;
        engine.customPatternHeight = tileWidth;

        VectorBrushesTools.DrawPatternCircle(3, 3, engine);

        Assert.Empty(engine.Painted());
    }

    /// <summary>
    /// The block's low corner is the centre minus half the size in integer division: 1 − 5 / 2 = −1
    /// and 10 − 4 / 2 = 8. Clipping leaves x 0 to 3, y 8 to 11 of the first block and x 9 to 11, y
    /// 0 to 2 of the second.
    /// </summary>
    [Fact]
    public void Rectangle_at_an_edge_is_the_plain_block_clipped_with_nothing_wrapped()
    {
        Tintmill engine = Canvas(12, 12);
        engine.customBrushWidth = 5;
        engine.customBrushHeight = 4;
        engine.useAdditiveColors = true; // blocks never blend

        VectorBrushesTools.DrawRectangle(1, 10, engine); // x0 = −1, y0 = 8
        VectorBrushesTools.DrawRectangle(11, 1, engine); // x0 = 9, y0 = −1

        Assert.Equal(
            Rows(
                "####........",
                "####........",
                "####........",
                "####........",
                "............",
                "............",
                "............",
                "............",
                "............",
                ".........###",
                ".........###",
                ".........###"),
            engine.Picture());
        // Full black after one stamp proves the overwrite; a half-strength blend would have left
        // grey.
        Assert.Equal(Black, engine.PixelAt(0, 11));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rectangles_keep_to_the_lock_area_and_leave_the_outline_alone(bool fromPattern)
    {
        Tintmill engine = Canvas(8, 8);
        engine.paintColor = new Color32(200, 10, 10, 255);
        engine.customBrushWidth = 6;
        engine.customBrushHeight = 6;
        engine.SetNumberedTile(4, 4);
        // The mask holds four bytes per cell and starts at zero, so no cell may be painted until
        // SetLock gives it a 1.
        engine.lockMaskPixels = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                engine.SetLock(x, y, 1);
            }
        }

        // This cell lies inside the block but carries a 2, so it must stay unpainted like the zero
        // cells around it.
        engine.SetLock(5, 4, 2);
        engine.useLockArea = true;
        engine.canDrawOnBlack = false;
        engine.useMaskLayerOnly = true;
        // The outline comes from two places, a black canvas pixel here and a black mask pixel at
        // (1, 3). Both lie in the block and in the open lock columns, so only the outline test can
        // spare them.
        engine.SetPixel(2, 2, Black);
        engine.SetMaskPixel(1, 3, new Color32(0, 0, 0, 255));

        if (fromPattern)
        {
            VectorBrushesTools.DrawPatternRectangle(4, 4, engine);
        }
        else
        {
            VectorBrushesTools.DrawRectangle(4, 4, engine);
        }

        // The block covers x 1 … 6, y 1 … 6; only the locked columns 0 … 3 may change, minus the outline.
        HashSet<(int X, int Y)> painted = engine.Painted();
        // This pixel was blackened by hand, so it leaves both sets and is checked by colour at the
        // end. Cell (1, 3) leaves only the expected set, so painting it makes the comparison fail.
        painted.Remove((2, 2));
        var expected = new HashSet<(int X, int Y)>();
        for (int y = 1; y <= 6; y++)
        {
            for (int x = 1; x <= 3; x++)
            {
                expected.Add((x, y));
            }
        }

        expected.Remove((2, 2));
        expected.Remove((1, 3));
        Assert.Equal(expected.OrderBy(c => c).ToArray(), painted.OrderBy(c => c).ToArray());
        Assert.Equal(Black, engine.PixelAt(2, 2));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-4, 3)]
    public void Empty_rectangles_draw_nothing(int width, int height)
    {
        Tintmill engine = Canvas(6, 6);
        engine.customBrushWidth = width;
        engine.customBrushHeight = height;
        // A usable tile is in place so that only the empty size can stop the pattern rectangle.
        engine.SetNumberedTile(2, 2);

        VectorBrushesTools.DrawRectangle(3, 3, engine);
        VectorBrushesTools.DrawPatternRectangle(3, 3, engine);

        Assert.Empty(engine.Painted());
    }

    [Fact]
    public void Pattern_rectangle_takes_texels_from_canvas_positions_and_logs_every_call()
    {
        Tintmill engine = Canvas(16, 16);
        engine.SetNumberedTile(4, 4);
        engine.customBrushWidth = 6;
        engine.customBrushHeight = 3;

        VectorBrushesTools.DrawPatternRectangle(5, 6, engine); // x0 = 2, y0 = 5
        VectorBrushesTools.DrawPatternRectangle(-100, -100, engine);

        // The second call lies wholly off the canvas and still counts, so logging must not depend
        // on anything being painted.
        Assert.Equal(2, engine.log.Count(Meadow.Platform.Diagnostics.LogLevel.Info, "DrawPatternRectangle"));
        HashSet<(int X, int Y)> painted = engine.Painted();
        // The whole 6 × 3 block fits on the canvas, starting at 5 − 6 / 2 = 2 and 6 − 3 / 2 = 5.
        Assert.Equal(18, painted.Count);
        foreach ((int x, int y) in painted)
        {
            Assert.InRange(x, 2, 7);
            Assert.InRange(y, 5, 7);
            Assert.Equal(TileTexel(x % 4, y % 4), engine.PixelAt(x, y));
        }
    }

    [Fact]
    public void Vector_pattern_lookup_uses_the_tile_width_for_both_axes()
    {
        // A 4 × 2 tile: row index v = y mod 4 and cell v + u × 4, wrapped into the 8 cells.
        Tintmill engine = Canvas(8, 8);
        engine.SetNumberedTile(4, 2);
        engine.customBrushWidth = 8;
        engine.customBrushHeight = 8;

        VectorBrushesTools.DrawPatternRectangle(4, 4, engine);

        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // Position (1, 2) gives 2 + 1 × 4 = 6, which is texel (3, 0), where plain
                // repetition would show (1, 0). Dividing by 2 undoes the column-by-column storage,
                // with two cells to a column. For a square tile both lookups agree.
                int cell = ((y % 4) + ((x % 4) * 4)) % 8;
                Assert.Equal(TileTexel(cell / 2, cell % 2), engine.PixelAt(x, y));
            }
        }
    }

    [Fact]
    public void Disc_line_stamps_on_every_spacing_plus_one_point_from_the_start()
    {
        Tintmill walked = Canvas(64, 32);
        walked.brushSize = 24;
        // The ends are truncated to (0, 0) and (30, 0). Spacing is 24 / 2 = 12 and a stamp follows
        // every 12 skipped points, so stamps fall at 12 and 25; the next, 38, lies past the end.
        VectorBrushesTools.DrawLine(new Vector2(0.9f, 0.7f), new Vector2(30.5f, 0.2f), walked);

        Tintmill stamped = Canvas(64, 32);
        stamped.brushSize = 24;
        VectorBrushesTools.DrawCircle(12, 0, stamped);
        VectorBrushesTools.DrawCircle(25, 0, stamped);

        // Blending is on, so a repeated stamp would darken pixels; comparing all bytes catches
        // that as well as a misplaced one.
        Assert.Equal(stamped.pixels, walked.pixels);
    }

    [Fact]
    public void Pattern_line_stamps_pattern_discs_on_the_same_rhythm()
    {
        Tintmill walked = Canvas(40, 40);
        walked.SetNumberedTile(8, 8);
        walked.brushSize = 6;
        VectorBrushesTools.DrawLineWithPattern(new Vector2(2, 30), new Vector2(9, 2), walked);

        Tintmill stamped = Canvas(40, 40);
        stamped.SetNumberedTile(8, 8);
        stamped.brushSize = 6;

        // The walk from (2, 30) to (9, 2) is steep: 29 points, stamps at indices 3, 7, 11, … 27.
        var walk = BresenhamPoints(2, 30, 9, 2);
        Assert.Equal(29, walk.Count);
        // Spacing is 6 / 2 = 3, so three points are skipped before each stamp and the index
        // advances by four.
        for (int k = 3; k < walk.Count; k += 4)
        {
            VectorBrushesTools.DrawPatternCircle(walk[k].X, walk[k].Y, stamped);
        }

        Assert.Equal(stamped.pixels, walked.pixels);
    }

    /// <summary>
    /// Half of width 1 is 0 in integer division, so the last row skips nothing and stamps all 41
    /// points, both ends included.
    /// </summary>
    [Theory]
    [InlineData(24, 24, new[] { 12, 25, 38 })] // spacing 12
    [InlineData(24, 6, new[] { 3, 7, 11, 15, 19, 23, 27, 31, 35, 39 })] // the smaller half (3) wins
    [InlineData(1, 24, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40 })]
    public void Rectangle_line_spacing_is_the_smaller_half_of_the_block(int width, int height, int[] stampXs)
    {
        Tintmill walked = Canvas(60, 60);
        walked.useAdditiveColors = false;
        walked.customBrushWidth = width;
        walked.customBrushHeight = height;
        walked.paintColor = new Color32(1, 2, 3, 4);
        VectorBrushesTools.DrawLineWithVectorBrush(new Vector2(0, 30), new Vector2(40, 30), walked);

        Tintmill stamped = Canvas(60, 60);
        stamped.useAdditiveColors = false;
        stamped.customBrushWidth = width;
        stamped.customBrushHeight = height;
        stamped.paintColor = new Color32(1, 2, 3, 4);
        foreach (int x in stampXs)
        {
            VectorBrushesTools.DrawRectangle(x, 30, stamped);
        }

        Assert.Equal(stamped.pixels, walked.pixels);
    }

    /// <summary>
    /// Size 1 gives spacing 0 and a one-cell disc, so the painted cells are the walk itself. A
    /// single-point segment still paints its cell, and a line that starts and ends off the canvas
    /// keeps walking through it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 3)]
    [InlineData(7, 2, 1, 9)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(-4, 5, 14, -2)]
    public void Radius_one_line_paints_every_point_of_the_8_connected_walk(int x0, int y0, int x1, int y1)
    {
        Tintmill engine = Canvas(12, 12);
        engine.brushSize = 1;
        engine.useAdditiveColors = false;

        VectorBrushesTools.DrawLine(new Vector2(x0, y0), new Vector2(x1, y1), engine);

        var expected = new HashSet<(int, int)>();
        foreach ((int x, int y) in BresenhamPoints(x0, y0, x1, y1))
        {
            if (x >= 0 && x < 12 && y >= 0 && y < 12)
            {
                expected.Add((x, y));
            }
        }

        Assert.Equal(expected, engine.Painted());
    }

    /// <summary>
    /// The walk has one point, but spacing 1 or 12 demands that many skipped points before the
    /// first stamp. The end (15.7, 15.2) truncates to (15, 15), so that segment has no length
    /// either.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(24)]
    public void Zero_length_segment_draws_nothing_once_the_spacing_is_positive(int brushSize)
    {
        Tintmill engine = Canvas(30, 30);
        engine.brushSize = brushSize;

        VectorBrushesTools.DrawLine(new Vector2(15, 15), new Vector2(15.7f, 15.2f), engine);
        VectorBrushesTools.DrawLineWithPattern(new Vector2(15, 15), new Vector2(15, 15), engine);

        Assert.Empty(engine.Painted());
    }

    /// <summary>An independent 8-connected walk: the points a segment visits, start and end included.</summary>
    internal static List<(int X, int Y)> BresenhamPoints(int x, int y, int x1, int y1)
    {
        var points = new List<(int, int)>();
        int dx = Math.Abs(x1 - x);
        int dy = Math.Abs(y1 - y);
        // The longer axis advances on every step, so this many steps reach the end exactly and the
        // list holds one point more. Equal ends give zero steps and just the start.
        int steps = Math.Max(dx, dy);
        int sx = Math.Sign(x1 - x);
        int sy = Math.Sign(y1 - y);
        int err = dx - dy;
        points.Add((x, y));
        for (int k = 0; k < steps; k++)
        {
            // Taken once before both tests, because the first branch changes err. From (0, 0) to
            // (5, 3) err starts at 2: e2 = 4 moves both axes to (1, 1) and leaves err at 4, then
            // e2 = 8 moves only x, to (2, 1).
            int e2 = 2 * err;
            if (e2 > -dy)
            {
                err -= dy;
                x += sx;
            }

            if (e2 < dx)
            {
                err += dx;
                y += sy;
            }

            points.Add((x, y));
        }

        return points;
    }
}
