/*
 * Pins down, pixel by pixel, how image brushes, brush lines, pattern discs and bands write to a
 * canvas. Each test builds a small white engine, sets the options under test, calls one of the
 * static drawing methods and compares the pixels with values worked out by hand or by a simple
 * loop. The engine carries all the state between calls, so options and buffers must be set before
 * drawing, and successive stamps build on each other. Many brushes are 9 to 13 texels wide so that
 * a row goes through both the 8-pixel path and the scalar tail. Painted also reports pixels that a
 * test has set itself.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Tintmill.Tests.Support;
using Tintmill.Tools;
using static Tintmill.Tests.Brushes.BrushKit;

namespace Tintmill.Tests.Brushes;

public class BitmapBrushTests
{
    /// <summary>
    /// Gives an engine whose brush is one repeated texel. The numbered tile is there so that
    /// Pattern mode has texels to read; tests that need another tile or odd texels replace them
    /// afterwards. A stamp at (px, py) starts at px − width / 2 and py − height / 2 in whole
    /// numbers, so an even-sized brush reaches one pixel further to the left and downwards.
    /// </summary>
    private static Tintmill StampCanvas(int width, int height, int brushWidth, int brushHeight, Color32 texel)
    {
        Tintmill engine = Canvas(width, height);
        engine.SetSolidBrush(brushWidth, brushHeight, texel);
        engine.SetNumberedTile(4, 4);
        return engine;
    }

    [Theory]
    [InlineData(false, 255, 127, 63)] // α = strength × paint alpha / 255 = 0.5
    [InlineData(true, 128, 127, 63)] // α = 128 / 255: 255 − 128.0 = 127, then 127 − 63.75 = 63.25
    [InlineData(true, 255, 0, 0)] // α = 1 whatever the strength
    public void Blended_stamp_truncates_toward_the_colour(bool useBrushAlpha, byte texelAlpha, byte first, byte second)
    {
        Tintmill engine = StampCanvas(3, 3, 1, 1, new Color32(9, 9, 9, texelAlpha));
        engine.useCustomBrushAlpha = useBrushAlpha;

        // The first stamp on white gives 255 × 0.5 = 127.5, cut to 127, and the second 63.5, cut
        // to 63. The values head for 0 and not for the texel's 9, so the colour comes from the
        // paint and the texel gives at most its alpha.
        BitmapBrushesTools.DrawCustomBrush2(1, 1, engine);
        Assert.Equal(first, engine.PixelAt(1, 1).r);

        BitmapBrushesTools.DrawCustomBrush2(1, 1, engine);
        Assert.Equal(second, engine.PixelAt(1, 1).r);
        Assert.Equal(255, engine.PixelAt(1, 1).a);
    }

    [Fact]
    public void Soft_brush_alpha_shapes_the_stamp_and_strength_plays_no_part()
    {
        Tintmill engine = StampCanvas(3, 1, 3, 1, new Color32(0, 0, 0, 255));
        engine.SetBrushTexel(0, 0, new Color32(0, 0, 0, 51));
        engine.SetBrushTexel(2, 0, new Color32(0, 0, 0, 204));
        // At this strength a stamp would darken white by only two or three levels, so the expected
        // values can come only from the texel alphas: 255 − 51 = 204, 255 − 255 = 0 and 255 − 204
        // = 51.
        engine.brushAlphaStrength = 0.01f;

        BitmapBrushesTools.DrawCustomBrush2(1, 0, engine);

        Assert.Equal(new Color32(204, 204, 204, 255), engine.PixelAt(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 255), engine.PixelAt(1, 0));
        Assert.Equal(new Color32(51, 51, 51, 255), engine.PixelAt(2, 0));
    }

    [Fact]
    public void Without_blending_a_soft_brush_is_a_hard_cut_out_in_full_colour()
    {
        Tintmill engine = StampCanvas(5, 5, 3, 3, new Color32(0, 0, 0, 1));
        // One hole in the middle of nine texels. The other eight have alpha 1, the least that
        // still counts as solid when blending is off.
        engine.SetBrushTexel(1, 1, new Color32(0, 0, 0, 0));
        engine.useAdditiveColors = false;
        engine.paintColor = new Color32(200, 100, 50, 25);

        BitmapBrushesTools.DrawCustomBrush2(2, 2, engine);

        Assert.Equal(8, engine.Painted().Count);
        // The paint's alpha of 25 is stored as it is and does not weaken the colour.
        Assert.Equal(new Color32(200, 100, 50, 25), engine.PixelAt(1, 1));
        Assert.Equal(White, engine.PixelAt(2, 2));
    }

    /// <summary>
    /// Crosses each brush mode with both settings of blending and of brush alpha. The modes are
    /// read from the enum, so a new member is tested without a change here.
    /// </summary>
    public static TheoryData<BrushProperties, bool, bool> EveryMode()
    {
        var data = new TheoryData<BrushProperties, bool, bool>();
        foreach (BrushProperties mode in Enum.GetValues<BrushProperties>())
        {
            foreach (bool additive in new[] { false, true })
            {
                foreach (bool brushAlpha in new[] { false, true })
                {
                    data.Add(mode, additive, brushAlpha);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryMode))]
    public void Transparent_texels_never_change_the_canvas(BrushProperties mode, bool additive, bool brushAlpha)
    {
        // 12 wide, so the 8-pixel path and the scalar tail both see transparent texels.
        Tintmill engine = StampCanvas(16, 4, 12, 2, new Color32(10, 20, 30, 0));
        engine.brushMode = mode;
        engine.useAdditiveColors = additive;
        engine.useCustomBrushAlpha = brushAlpha;
        engine.clearColor = new Color32(1, 2, 3, 4);
        engine.brushAlphaStrength = 1f;
        // Two opaque texels prove that the stamp ran at all. Texel 3 lies in the first eight of
        // its row and texel 10 in the tail; with the origin at (2, 1) they land on (5, 2) and (12,
        // 1).
        engine.SetBrushTexel(3, 1, new Color32(10, 20, 30, 255));
        engine.SetBrushTexel(10, 0, new Color32(10, 20, 30, 255));

        BitmapBrushesTools.DrawCustomBrush2(8, 2, engine); // x0 = 2, y0 = 1

        Assert.Equal(new HashSet<(int, int)> { (5, 2), (12, 1) }, engine.Painted());
    }

    [Theory]
    [InlineData(BrushProperties.Clear, 1, 2, 3, 4)]
    [InlineData(BrushProperties.Default, 200, 100, 50, 25)]
    [InlineData(BrushProperties.Simple, 10, 20, 30, 99)]
    public void Colour_source_follows_the_brush_mode(BrushProperties mode, byte r, byte g, byte b, byte a)
    {
        // The stamp covers columns 1 to 10, eight pixels and a tail of two, and leaves a free
        // column on each side to show any overrun. The three sources share no channel value, so a
        // wrong source or swapped channels cannot pass.
        Tintmill engine = StampCanvas(12, 3, 10, 1, new Color32(10, 20, 30, 99));
        engine.brushMode = mode;
        engine.useAdditiveColors = false;
        engine.clearColor = new Color32(1, 2, 3, 4);
        engine.paintColor = new Color32(200, 100, 50, 25);

        BitmapBrushesTools.DrawCustomBrush2(6, 1, engine);

        for (int x = 1; x <= 10; x++)
        {
            Assert.Equal(new Color32(r, g, b, a), engine.PixelAt(x, 1));
        }

        Assert.Equal(White, engine.PixelAt(0, 1));
        Assert.Equal(White, engine.PixelAt(11, 1));
    }

    [Fact]
    public void Clear_mode_erases_back_to_the_clear_colour()
    {
        // The texel alpha of 30 only has to be above zero: with blending off it does not thin the
        // clear colour.
        Tintmill engine = StampCanvas(6, 6, 4, 4, new Color32(0, 0, 0, 30));
        engine.clearColor = new Color32(250, 240, 230, 255);
        for (int x = 0; x < 6; x++)
        {
            for (int y = 0; y < 6; y++)
            {
                engine.SetPixel(x, y, new Color32(12, 34, 56, 255));
            }
        }

        engine.brushMode = BrushProperties.Clear;
        engine.useAdditiveColors = false;
        BitmapBrushesTools.DrawCustomBrush2(3, 3, engine);

        for (int y = 0; y < 6; y++)
        {
            for (int x = 0; x < 6; x++)
            {
                // The 4 × 4 brush at (3, 3) starts at 3 − 2 = 1, so it covers 1 to 4 on both axes.
                bool under = x >= 1 && x <= 4 && y >= 1 && y <= 4;
                Assert.Equal(under ? new Color32(250, 240, 230, 255) : new Color32(12, 34, 56, 255), engine.PixelAt(x, y));
            }
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Stamp_protects_black_pixels_one_by_one_and_the_mask_outline_with_mask_only(bool maskOnly, bool blend)
    {
        // 12 wide so that the 8-pixel path runs as well as the scalar tail.
        Tintmill engine = StampCanvas(12, 3, 12, 3, new Color32(0, 0, 0, 255));
        engine.canDrawOnBlack = false;
        engine.useMaskLayerOnly = maskOnly;
        engine.useAdditiveColors = blend;
        engine.paintColor = new Color32(40, 50, 60, 255);
        // Full strength with opaque paint and texels makes α = 1, so the blended and the plain
        // stamp must end on the same exact colour.
        engine.brushAlphaStrength = 1f;
        engine.SetPixel(6, 1, Black); // the centre: unlike the vector discs, it does not stop the stamp
        engine.SetPixel(2, 0, Black);
        engine.SetPixel(10, 2, new Color32(0, 0, 0, 0)); // transparent black is no outline
        // The two mask pixels differ in colour, black and white, and have small alphas: a faint
        // mask pixel protects just as a strong one would, but only with mask only on.
        engine.SetMaskPixel(4, 1, new Color32(0, 0, 0, 1));
        engine.SetMaskPixel(9, 0, new Color32(255, 255, 255, 7));

        BitmapBrushesTools.DrawCustomBrush2(6, 1, engine);

        var untouched = new HashSet<(int, int)> { (6, 1), (2, 0) };
        if (maskOnly)
        {
            untouched.Add((4, 1));
            untouched.Add((9, 0));
        }

        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 12; x++)
            {
                Color32 pixel = engine.PixelAt(x, y);
                if (untouched.Contains((x, y)))
                {
                    // The masked pixels are still white and the others black, so this only asks
                    // that the paint did not land; the centre is checked exactly below.
                    Assert.NotEqual(new Color32(40, 50, 60, 255), pixel);
                }
                else
                {
                    Assert.Equal(new Color32(40, 50, 60, 255), pixel);
                }
            }
        }

        Assert.Equal(Black, engine.PixelAt(6, 1));
    }

    [Fact]
    public void Mask_only_without_a_mask_treats_the_canvas_as_unmasked()
    {
        Tintmill engine = StampCanvas(4, 1, 4, 1, new Color32(0, 0, 0, 255));
        engine.canDrawOnBlack = false;
        engine.useMaskLayerOnly = true;
        // With no mask to read, mask only must neither fail nor block the stamp; the black pixel
        // at column 1 is still protected by its own colour.
        engine.maskPixels = null;
        engine.SetPixel(1, 0, Black);
        engine.paintColor = new Color32(9, 9, 9, 255);
        engine.useAdditiveColors = false;

        BitmapBrushesTools.DrawCustomBrush2(2, 0, engine);

        Assert.Equal(new Color32(9, 9, 9, 255), engine.PixelAt(0, 0));
        Assert.Equal(Black, engine.PixelAt(1, 0));
        Assert.Equal(new Color32(9, 9, 9, 255), engine.PixelAt(3, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Locked_stamp_paints_only_where_the_lock_byte_is_exactly_one(bool blend)
    {
        Tintmill engine = StampCanvas(12, 1, 12, 1, new Color32(0, 0, 0, 255));
        engine.useLockArea = true;
        engine.useAdditiveColors = blend;
        // Only the value 1 opens a pixel; 2, 3 and 255 keep it shut just as 0 does. Open and shut
        // bytes occur both in the first eight columns and in the last four.
        byte[] locks = [1, 0, 2, 255, 1, 1, 1, 0, 1, 2, 1, 3];
        for (int x = 0; x < 12; x++)
        {
            engine.SetLock(x, 0, locks[x]);
        }

        BitmapBrushesTools.DrawCustomBrush2(6, 0, engine);

        for (int x = 0; x < 12; x++)
        {
            // Plain and blended paint both move an open pixel away from white, so one test serves
            // both cases.
            Assert.Equal(locks[x] == 1, engine.PixelAt(x, 0) != White);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Locked_stamp_without_a_usable_lock_mask_paints_nothing(bool missing)
    {
        Tintmill engine = StampCanvas(6, 6, 4, 4, new Color32(0, 0, 0, 255));
        engine.useLockArea = true;
        // The canvas has 36 cells and this mask holds 20, all open. Cell (1, 1), at index 7, is
        // under the brush and inside the short mask, yet stays unpainted: a mask of the wrong
        // length closes the whole canvas.
        engine.lockMaskPixels = missing ? null : Enumerable.Repeat((byte)1, 20).ToArray();

        BitmapBrushesTools.DrawCustomBrush2(3, 3, engine);

        Assert.Empty(engine.Painted());
    }

    [Fact]
    public void Stamp_at_the_edges_is_the_plain_image_clipped_with_nothing_wrapped()
    {
        Tintmill engine = StampCanvas(12, 12, 5, 4, new Color32(0, 0, 0, 255));
        engine.useAdditiveColors = false;

        BitmapBrushesTools.DrawCustomBrush2(1, 10, engine); // x0 = −1, y0 = 8
        BitmapBrushesTools.DrawCustomBrush2(11, 1, engine); // x0 = 9, y0 = −1
        BitmapBrushesTools.DrawCustomBrush2(6, 2, engine); // y0 = 0: every row still lands

        // The picture lists the top row first, so y = 11 is the first string and y = 0 the last. A
        // pixel wrapped round an edge would show up on the opposite side, one row off.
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
                "....#####...",
                "....########",
                "....########",
                "....########"),
            engine.Picture());
    }

    /// <summary>
    /// The extreme values test the arithmetic as well as the clipping: in 32 bits, int.MinValue − 4
    /// wraps to a large positive start, and int.MaxValue − 4 + 9 wraps to a negative end.
    /// </summary>
    [Theory]
    [InlineData(-1000, 5)]
    [InlineData(5, 5000)]
    [InlineData(int.MinValue, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Stamp_far_off_the_canvas_paints_nothing(int px, int py)
    {
        Tintmill engine = StampCanvas(12, 12, 9, 9, new Color32(0, 0, 0, 255));
        // Both protections are on so that the lookups in the canvas and the mask are also
        // exercised with these positions.
        engine.canDrawOnBlack = false;
        engine.useMaskLayerOnly = true;

        BitmapBrushesTools.DrawCustomBrush2(px, py, engine);

        Assert.Empty(engine.Painted());
    }

    [Theory]
    [InlineData((1 << 29) + 2, 2)] // x0 = 2: the texels the buffer holds land from column 2
    [InlineData(0, -1)] // x0 far left of the canvas: its texels never reach it
    public void Huge_brush_width_with_a_short_buffer_stays_inside_every_buffer(int px, int firstColumn)
    {
        Tintmill engine = StampCanvas(12, 3, 1, 1, new Color32(0, 0, 0, 255));
        // The buffer is made for 16 × 1 texels first, and the declared size is raised afterwards
        // without touching it.
        engine.SetSolidBrush(16, 1, new Color32(0, 0, 0, 255));
        // Half of this width is 1 << 29, which gives x0 = 2 for the first case. A row of 1 << 30
        // texels takes 2^32 bytes, which is 0 in 32 bits; with such a stride rows 1 and 2 would
        // read row 0 again and be painted too.
        engine.customBrushWidth = 1 << 30;
        engine.customBrushHeight = 3;
        engine.useAdditiveColors = false;

        BitmapBrushesTools.DrawCustomBrush2(px, 1, engine); // y0 = 0: brush row 0 holds all 16 texels

        var expected = new HashSet<(int, int)>();
        // A firstColumn of −1 stands for an empty result, since the loop condition then fails at
        // once.
        for (int x = firstColumn; firstColumn >= 0 && x < 12; x++)
        {
            expected.Add((x, 0));
        }

        Assert.Equal(expected, engine.Painted());
    }

    [Fact]
    public void Short_brush_buffer_paints_only_the_texels_it_holds()
    {
        Tintmill engine = StampCanvas(12, 12, 10, 3, new Color32(0, 0, 0, 255));
        // 13 texels of 4 bytes each, where the declared 10 × 3 brush needs 30. Texels past the end
        // count as absent, so row 1 stops after column 2 and row 2 paints nothing.
        engine.customBrushBytes = engine.customBrushBytes![..(13 * 4)]; // row 0 and 3 texels of row 1
        engine.useAdditiveColors = false;

        BitmapBrushesTools.DrawCustomBrush2(5, 5, engine); // x0 = 0, y0 = 4

        var expected = new HashSet<(int, int)>();
        for (int x = 0; x < 10; x++)
        {
            expected.Add((x, 4));
        }

        expected.Add((0, 5));
        expected.Add((1, 5));
        expected.Add((2, 5));
        Assert.Equal(expected, engine.Painted());
    }

    [Theory]
    [InlineData(BrushProperties.Simple, true)]
    [InlineData(BrushProperties.Pattern, false)]
    public void Missing_buffers_paint_nothing(BrushProperties mode, bool dropBrush)
    {
        Tintmill engine = StampCanvas(8, 8, 4, 4, new Color32(0, 0, 0, 255));
        engine.brushMode = mode;
        if (dropBrush)
        {
            // The brush image is needed in both cases, but the tile only in Pattern mode; there
            // the intact brush image does not make up for a missing tile.
            engine.customBrushBytes = null;
        }
        else
        {
            engine.patternBrushBytes = null;
        }

        BitmapBrushesTools.DrawCustomBrush2(4, 4, engine);
        BitmapBrushesTools.DrawLineWithBrush(new Vector2(0, 0), new Vector2(7, 7), engine);

        Assert.Empty(engine.Painted());
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(3, 5)]
    [InlineData(6, 2)]
    public void Pattern_stamp_takes_the_tile_texel_of_each_canvas_position(int tileWidth, int tileHeight)
    {
        Tintmill engine = StampCanvas(40, 40, 13, 11, new Color32(0, 0, 0, 255));
        engine.SetNumberedTile(tileWidth, tileHeight);
        engine.brushMode = BrushProperties.Pattern;
        engine.useAdditiveColors = false;

        BitmapBrushesTools.DrawCustomBrush2(12, 13, engine);
        // The tile is fixed to the canvas and not to the stamp, so where two stamps overlap they
        // agree on the texel.
        BitmapBrushesTools.DrawCustomBrush2(17, 16, engine); // overlaps the first
        BitmapBrushesTools.DrawCustomBrush2(33, 35, engine); // clipped at the top and right

        HashSet<(int X, int Y)> painted = engine.Painted();
        // The first two stamps cover 143 + 143 − 64 = 222 pixels and the last adds 13 × 10 = 130,
        // so the bound is out of reach unless the last one lands.
        Assert.True(painted.Count > 250);
        foreach ((int x, int y) in painted)
        {
            // u = x mod W, v = y mod H, cell v + u × W, wrapped into the W × H cells.
            int cell = ((y % tileHeight) + ((x % tileWidth) * tileWidth)) % (tileWidth * tileHeight);
            // A cell number is read back as column cell / H and row cell mod H. On the 3 × 5 tile,
            // u = 2 and v = 4 give 4 + 2 × 3 = 10, which is column 2, row 0.
            Assert.Equal(TileTexel(cell / tileHeight, cell % tileHeight), engine.PixelAt(x, y));
        }
    }

    [Fact]
    public void Brush_line_stamps_every_seventh_point_at_brush_size_24()
    {
        Tintmill engine = StampCanvas(40, 3, 1, 1, new Color32(0, 0, 0, 255));
        engine.brushSize = 24; // the spacing comes from the size, the footprint from the 1 × 1 image

        // The ends are cut to whole pixels, (0, 1) and (34, 1). Size 24 gives (24 >> 1) / 2 = 6
        // points passed over before each stamp, so the stamps fall on 6, 13 and so on.
        BitmapBrushesTools.DrawLineWithBrush(new Vector2(0.5f, 1.9f), new Vector2(34.2f, 1f), engine);

        Assert.Equal(new HashSet<(int, int)> { (6, 1), (13, 1), (20, 1), (27, 1), (34, 1) }, engine.Painted());
    }

    [Theory]
    [InlineData(0, new[] { 0, 1, 2, 3, 4, 5 })] // spacing 0 stamps every point, the start included
    [InlineData(4, new[] { 1, 3, 5 })] // (4 >> 1) / 2 = 1
    [InlineData(7, new[] { 1, 3, 5 })] // (7 >> 1) / 2 = 1
    [InlineData(8, new[] { 2, 5 })]
    public void Brush_line_spacing_is_a_quarter_of_the_brush_size(int brushSize, int[] stampXs)
    {
        Tintmill engine = StampCanvas(8, 1, 1, 1, new Color32(0, 0, 0, 255));
        engine.brushSize = brushSize;

        // With spacing n the first stamp falls on point n and the next ones n + 1 points apart:
        // size 8 gives n = 2 and so points 2 and 5.
        BitmapBrushesTools.DrawLineWithBrush(new Vector2(0, 0), new Vector2(5, 0), engine);

        Assert.Equal(stampXs.Select(x => (x, 0)).ToHashSet(), engine.Painted());
    }

    [Fact]
    public void Brush_line_with_a_real_brush_equals_the_stamps_at_its_rhythm()
    {
        // Half-transparent texels and stamps closer together than the brush is wide make the
        // stamps overlap and blend, so one stamp too many or too few changes the pixels.
        Tintmill walked = StampCanvas(64, 64, 9, 7, new Color32(0, 0, 0, 140));
        walked.brushSize = 12; // spacing 3
        BitmapBrushesTools.DrawLineWithBrush(new Vector2(3, 50), new Vector2(40, 10), walked);

        Tintmill stamped = StampCanvas(64, 64, 9, 7, new Color32(0, 0, 0, 140));
        List<(int X, int Y)> points = VectorBrushTests.BresenhamPoints(3, 50, 40, 10);
        // Spacing 3 leaves out points 0 to 2, stamps point 3 and then every fourth one.
        for (int k = 3; k < points.Count; k += 4)
        {
            BitmapBrushesTools.DrawCustomBrush2(points[k].X, points[k].Y, stamped);
        }

        Assert.Equal(stamped.pixels, walked.pixels);
    }

    [Theory]
    [InlineData(100f, new int[0])] // the walk ends at x = 43, the first point within 57.6 of the end
    [InlineData(200f, new[] { 64, 129 })] // and here at x = 143
    [InlineData(300.5f, new[] { 64, 129, 194 })] // 259 is within 57.6 of 300.5
    public void Stamp_line_spaces_stamps_by_the_texture_width_and_stops_short_of_the_end(float endX, int[] stampXs)
    {
        Tintmill engine = StampCanvas(320, 1, 1, 1, new Color32(0, 0, 0, 255));
        engine.customBrush = new Texture2D(64, 64); // only its width counts; the stamp itself is 1 × 1

        // The texture's width of 64 acts as the spacing, so stamps fall 65 points apart, starting
        // at 64. The stopping distance of 57.6 is nine tenths of that width: with the end at 200
        // the walk stops at 143, after the stamps at 64 and 129.
        BitmapBrushesTools.DrawStampLineWithBrush(new Vector2(0, 0), new Vector2(endX, 0), engine);

        Assert.Equal(stampXs.Select(x => (x, 0)).ToHashSet(), engine.Painted());
    }

    [Fact]
    public void Stamp_line_without_a_brush_texture_draws_nothing()
    {
        // The line is long enough to have been stamped several times with a 64-pixel texture, so
        // an empty canvas is down to the missing one.
        Tintmill engine = StampCanvas(300, 1, 1, 1, new Color32(0, 0, 0, 255));
        engine.customBrush = null;

        BitmapBrushesTools.DrawStampLineWithBrush(new Vector2(0, 0), new Vector2(299, 0), engine);

        Assert.Empty(engine.Painted());
    }

    [Fact]
    public void Line_mode_pattern_disc_reads_its_texels_from_the_given_source()
    {
        Tintmill engine = Canvas(16, 16);
        engine.SetNumberedTile(4, 4);
        byte[] tile = engine.patternBrushBytes!;
        engine.patternBrushBytes = new byte[tile.Length]; // the engine's own tile is all zero: it only gives the length
        engine.useAdditiveColors = false;

        BitmapBrushesTools.DrawPatternCircle(7, 8, tile, 4, engine);

        HashSet<(int X, int Y)> painted = engine.Painted();
        // 45 is the number of whole offsets with dx² + dy² below 4², and the disc lies wholly
        // inside the canvas, so nothing is clipped.
        Assert.Equal(45, painted.Count);
        foreach ((int x, int y) in painted)
        {
            Assert.Equal(TileTexel(x % 4, y % 4), engine.PixelAt(x, y));
        }
    }

    [Fact]
    public void Line_mode_pattern_disc_with_a_short_source_wraps_into_the_source()
    {
        Tintmill engine = Canvas(16, 16);
        engine.SetNumberedTile(4, 4);
        byte[] source = engine.patternBrushBytes![..(4 * 4)]; // column 0 of the tile only
        engine.useAdditiveColors = false;

        BitmapBrushesTools.DrawPatternCircle(7, 8, source, 6, engine);

        foreach ((int x, int y) in engine.Painted())
        {
            // The tile is still 4 × 4, but the source holds only 4 cells, so the index is taken
            // modulo 4. The column term is a multiple of 4 and drops out, leaving row y mod 4 of
            // column 0.
            int cell = ((y % 4) + ((x % 4) * 4)) % 4;
            Assert.Equal(TileTexel(0, cell), engine.PixelAt(x, y));
        }
    }

    [Fact]
    public void Line_mode_pattern_disc_tests_the_centre_for_black_and_honours_the_lock()
    {
        Tintmill engine = Canvas(9, 9);
        engine.SetNumberedTile(4, 4);
        engine.canDrawOnBlack = false;
        engine.SetPixel(4, 4, Black);

        BitmapBrushesTools.DrawPatternCircle(4, 4, engine.patternBrushBytes!, 3, engine);
        // The one pixel found is the black centre set above. Here a black centre stops the whole
        // disc, whereas an image stamp skips black pixels one at a time.
        Assert.Single(engine.Painted());

        // This centre is white, so the black test lets it through; the missing source is what
        // keeps the disc from painting.
        BitmapBrushesTools.DrawPatternCircle(4, 5, null!, 3, engine);
        Assert.Single(engine.Painted());
    }

    [Fact]
    public void Band_from_10_10_to_11_30_paints_rows_11_to_29_with_a_four_column_span()
    {
        Tintmill engine = Canvas(40, 40);
        engine.paintColor = new Color32(3, 4, 5, 6);

        // The ends are cut to (10, 10) and (11, 30), and neither end row is painted. On a steep
        // line the band spreads sideways, and a size of 4 reaches from x − 2 to x + 1.
        BitmapBrushesTools.DrawLineBrush(new Vector2(10.6f, 10.2f), new Vector2(11.9f, 30.9f), 4, false, null!, engine);

        var expected = new HashSet<(int, int)>();
        for (int y = 11; y <= 29; y++)
        {
            int x = y < 20 ? 10 : 11; // the decision value first reaches 0 at y = 20
            for (int cx = x - 2; cx <= x + 1; cx++)
            {
                expected.Add((cx, y));
            }
        }

        Assert.Equal(expected, engine.Painted());
        Assert.Equal(new Color32(3, 4, 5, 6), engine.PixelAt(9, 15));
    }

    [Fact]
    public void Flat_band_leaves_both_ends_out_and_steps_its_column_span_once()
    {
        Tintmill engine = Canvas(12, 12);

        // On a flat line the band spreads upwards and downwards, here one row each way. The line
        // runs at y = 5 over columns 1 to 5 and at y = 6 over columns 6 to 10, which gives the
        // single step in the picture.
        BitmapBrushesTools.DrawLineBrush(new Vector2(0, 5), new Vector2(11, 6), 3, false, null!, engine);

        Assert.Equal(
            Rows(
                "............",
                "............",
                "............",
                "............",
                "......#####.",
                ".##########.",
                ".##########.",
                ".#####......",
                "............",
                "............",
                "............",
                "............"),
            engine.Picture());
    }

    [Fact]
    public void Band_running_off_the_canvas_is_clipped_and_nothing_wraps()
    {
        Tintmill engine = Canvas(12, 12);

        BitmapBrushesTools.DrawLineBrush(new Vector2(-5, 1), new Vector2(20, 0), 5, false, null!, engine);
        // The first band alone fills rows 0 to 3 of columns 0 to 7; this one fills columns 8 to 11
        // from bottom to top. Both start and end outside the canvas, so no end is left out within
        // the picture.
        BitmapBrushesTools.DrawLineBrush(new Vector2(10, -3), new Vector2(11, 30), 4, false, null!, engine);

        Assert.Equal(
            Rows(
                "........####",
                "........####",
                "........####",
                "........####",
                "........####",
                "........####",
                "........####",
                "........####",
                "############",
                "############",
                "############",
                "############"),
            engine.Picture());
    }

    [Theory]
    [InlineData(-7, 1)] // no span at all: only the line itself
    [InlineData(0, 1)]
    [InlineData(int.MaxValue, 12)] // a span far past both edges, clipped without overflow
    [InlineData(int.MinValue, 1)]
    public void Band_of_any_size_paints_its_clipped_columns(int size, int rowsPerColumn)
    {
        Tintmill engine = Canvas(12, 12);

        BitmapBrushesTools.DrawLineBrush(new Vector2(0, 5), new Vector2(11, 6), size, false, null!, engine);

        HashSet<(int X, int Y)> painted = engine.Painted();
        // Columns 1 to 10 are painted, as both end columns stay free. Sizes of zero and below
        // still give one pixel per column, and the largest size gives the full canvas height of
        // 12.
        Assert.Equal(10 * rowsPerColumn, painted.Count);
        Assert.All(painted, p => Assert.InRange(p.X, 1, 10));
    }

    [Theory]
    [InlineData(3, 3, 3, 3)]
    [InlineData(3, 3, 4, 4)]
    [InlineData(3, 3, 4, 3)]
    [InlineData(5, 5, 4, 6)]
    public void Band_between_neighbouring_pixels_paints_nothing(int x0, int y0, int x1, int y1)
    {
        Tintmill engine = Canvas(8, 8);

        // A band paints only the points strictly between its ends. Equal or touching ends have
        // none, and the size of 5 does not widen the ends themselves.
        BitmapBrushesTools.DrawLineBrush(new Vector2(x0, y0), new Vector2(x1, y1), 5, false, null!, engine);

        Assert.Empty(engine.Painted());
    }

    [Fact]
    public void Pattern_band_takes_each_pixels_texel_from_the_source()
    {
        Tintmill engine = Canvas(20, 20);
        engine.SetNumberedTile(4, 3);

        BitmapBrushesTools.DrawLineBrush(new Vector2(1, 10), new Vector2(18, 12), 6, true, engine.patternBrushBytes!, engine);

        HashSet<(int X, int Y)> painted = engine.Painted();
        // 16 inner columns of 6 pixels make 96, and the band stays clear of the canvas edges.
        Assert.True(painted.Count > 90);
        foreach ((int x, int y) in painted)
        {
            // For the pixel (5, 10), u = 1 and v = 1 give cell 1 + 1 × 4 = 5, which is column 1,
            // row 2 of the 4 × 3 tile.
            int cell = ((y % 3) + ((x % 4) * 4)) % 12;
            Assert.Equal(TileTexel(cell / 3, cell % 3), engine.PixelAt(x, y));
        }
    }

    [Fact]
    public void Pattern_band_without_a_source_paints_nothing()
    {
        Tintmill engine = Canvas(20, 20);
        engine.SetNumberedTile(4, 3);

        // The same band as in the test above, so only the missing source can keep it off the
        // canvas. Bands with the pattern flag off are drawn with a null source elsewhere in these
        // tests and do paint.
        BitmapBrushesTools.DrawLineBrush(new Vector2(1, 10), new Vector2(18, 12), 6, true, null!, engine);

        Assert.Empty(engine.Painted());
    }
}
