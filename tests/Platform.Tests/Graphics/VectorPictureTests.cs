/*
 * Draws small vector pictures and checks the pixels that come back, then checks that damaged data
 * and a cancelled token end in exceptions. Designs span 1024 by 1024 units with y running down,
 * while the RGBA buffers hold their rows bottom to top, so a test must flip y wherever it compares
 * the two. Drawing tests build their picture through Picture, which encodes and decodes it first,
 * so a fault in the format shows up here as wrong pixels. Most then read only the alpha byte,
 * which stands for how much of the pixel is covered.
 */
using System.Numerics;
using Meadow.Platform.Graphics;

namespace Meadow.Platform.Tests.Graphics;

public sealed class VectorPictureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Both orders start at (x0, y0) and describe the same box; the flag only reverses the
    /// direction of travel. "Clockwise" holds with y pointing up, so on the y-down design that
    /// order looks anticlockwise.
    /// </summary>
    private static Vector2[] Box(float x0, float y0, float x1, float y1, bool clockwise = false) =>
        clockwise ? [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)] : [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    /// <summary>
    /// Takes shapes as arrays for short test code and casts them to the read-only lists that Encode
    /// expects. The steps keep their order, which decides what is painted over what.
    /// </summary>
    private static VectorPicture Picture(params (VectorOpKind kind, Color32 colour, float width, Vector2[][] shapes)[] ops) =>
        VectorPicture.Decode(VectorPicture.Encode([.. ops.Select(o => (o.kind, o.colour, o.width, (IReadOnlyList<IReadOnlyList<Vector2>>)o.shapes))]));

    /// <summary>
    /// Counts y from the top, as the design does, and flips it to the buffer's row. With size 64,
    /// yFromTop 0 reads row 63 and yFromTop 63 reads row 0; the final 3 picks alpha out of the four
    /// bytes.
    /// </summary>
    private static byte Alpha(byte[] rgba, int size, int x, int yFromTop) => rgba[((((size - 1 - yFromTop) * size) + x) * 4) + 3];

    [Fact]
    public void A_box_covers_exactly_its_pixels_with_partial_cover_where_an_edge_cuts_a_pixel()
    {
        // 1024 units over 64 pixels: 16 units a pixel; the box runs from pixel 16 to pixel 40.5 across.
        VectorPicture p = Picture((VectorOpKind.Fill, Red, 0, [Box(256, 256, 648, 768)]));
        byte[] px = p.Rasterise(64);
        Assert.Equal(0, Alpha(px, 64, 15, 30));
        Assert.Equal(255, Alpha(px, 64, 16, 30));
        Assert.Equal(255, Alpha(px, 64, 39, 30));
        // The right edge at 648 / 16 = 40.5 covers half of pixel 40, so alpha should be near
        // 127.5; the range leaves room for rounding.
        Assert.InRange(Alpha(px, 64, 40, 30), 120, 135);
        Assert.Equal(0, Alpha(px, 64, 41, 30));
        Assert.Equal(0, Alpha(px, 64, 30, 15));
        Assert.Equal(255, Alpha(px, 64, 30, 16));
        Assert.Equal(255, Alpha(px, 64, 30, 47));
        // The far edge is exclusive: 768 / 16 = 48, so row 47 is the last full one and row 48
        // stays empty.
        Assert.Equal(0, Alpha(px, 64, 30, 48));
    }

    [Fact]
    public void Rows_come_bottom_to_top_as_a_texture_keeps_them()
    {
        // A box in the top quarter of the design (y down) lands in the last rows of the buffer.
        byte[] px = Picture((VectorOpKind.Fill, Red, 0, [Box(0, 0, 1024, 256)])).Rasterise(8);
        // At 8 pixels a side each pixel is 128 units, so the box fills the top two rows, which are
        // buffer rows 6 and 7. Column 3 is just a column inside the box.
        Assert.Equal(255, px[((7 * 8) + 3) * 4 + 3]);
        Assert.Equal(0, px[((0 * 8) + 3) * 4 + 3]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shapes_of_one_step_fill_their_union_whichever_way_round_they_run_and_leave_no_seam_where_they_meet(bool clockwise)
    {
        // Two boxes sharing an edge that runs through the middle of pixels, and a third overlapping both.
        VectorPicture p = Picture((VectorOpKind.Fill, Red, 0, [Box(100, 100, 508, 900), Box(508, 100, 900, 900, clockwise), Box(300, 300, 700, 700, !clockwise)]));
        // At 10.24 units a pixel the shared edge, 508, falls about 0.61 of the way into pixel 49.
        // Blending the two covers one after the other would give about 0.76 there instead of 1. In
        // both cases one box also runs against another that it overlaps, so windings that
        // cancelled out would leave a hole.
        byte[] px = p.Rasterise(100);
        // Pixels 10 to 86 are the ones wholly inside the union: 100 / 10.24 is 9.8 and 900 / 10.24
        // is 87.9, so pixels 9 and 87 are only partly covered.
        for (int y = 10; y < 87; y++)
        {
            for (int x = 10; x < 87; x++)
            {
                Assert.Equal(255, Alpha(px, 100, x, y));
            }
        }
    }

    [Fact]
    public void Later_steps_cover_earlier_ones()
    {
        VectorPicture p = Picture((VectorOpKind.Fill, Red, 0, [Box(0, 0, 1024, 1024)]), (VectorOpKind.Fill, Blue, 0, [Box(0, 0, 512, 1024)]));
        byte[] px = p.Rasterise(16);
        // The first pixel of the buffer lies in the left half, where blue replaces red completely;
        // pixel 15 of the same row lies outside the blue box and keeps the red beneath.
        Assert.Equal([0, 0, 255, 255], px.AsSpan(0, 4).ToArray());
        Assert.Equal([255, 0, 0, 255], px.AsSpan(15 * 4, 4).ToArray());
    }

    [Theory]
    [InlineData(64)]
    [InlineData(512)]
    [InlineData(2048)]
    public void A_stroke_is_as_wide_as_it_says_at_every_size(int size)
    {
        // A horizontal line 64 units wide: across it, the cover adds up to 64 units in pixels.
        VectorPicture p = Picture((VectorOpKind.StrokeOpen, Red, 64, [[new(200, 500), new(500, 510), new(800, 500)]]));
        // Draws one column, one pixel wide and as tall as the picture, so that even size 2048
        // needs only a small buffer. It passes close to the middle point, where the two segments
        // join.
        byte[] px = p.Rasterise(size, size / 2, 0, 1, size);
        float sum = 0;
        for (int row = 0; row < size; row++)
        {
            sum += px[(row * 4) + 3] / 255f;
        }

        // Expected sums are 4, 32 and 128 pixels for the three sizes, within 3 percent. The slight
        // slope lengthens the vertical cut by only about 0.06 percent, well inside that.
        Assert.Equal(64f * size / 1024, sum, 64f * size / 1024 * 0.03f);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(2000)]
    public void A_stroke_round_a_curve_has_no_cracks_at_its_joins(int points)
    {
        // A ring 60 units wide round a circle of 300: every pixel well inside the band is fully covered.
        var ring = new Vector2[points];
        // With 200 points a segment is about 9.4 units long and with 2000 about 0.94, both far
        // shorter than the stroke is wide, so neighbouring segments overlap heavily and joins lie
        // everywhere along the ring.
        for (int i = 0; i < points; i++)
        {
            float t = MathF.Tau * i / points;
            ring[i] = new Vector2(512 + (300 * MathF.Cos(t)), 512 + (300 * MathF.Sin(t)));
        }

        const int size = 2048;
        byte[] px = Picture((VectorOpKind.StrokeClosed, Red, 60, [ring])).Rasterise(size);
        float k = size / 1024f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Turns the centre of a pixel back into design units: divide by k, which is 2
                // here, and flip y because row 0 is the bottom.
                float fromCentre = Vector2.Distance(new Vector2((x + 0.5f) / k, 1024 - ((y + 0.5f) / k)), new Vector2(512, 512));
                // The band reaches 30 units either side of the circle. Distances from 28 to 32 are
                // left unchecked, since the edge's partly covered pixels and the flat sides of the
                // polygon fall there.
                if (MathF.Abs(fromCentre - 300) < 28)
                {
                    Assert.True(px[(((y * size) + x) * 4) + 3] == 255, $"pixel ({x}, {y}), {fromCentre} from the centre: {px[(((y * size) + x) * 4) + 3]}");
                }
                else if (MathF.Abs(fromCentre - 300) > 32)
                {
                    Assert.Equal(0, px[(((y * size) + x) * 4) + 3]);
                }
            }
        }
    }

    [Fact]
    public void A_part_drawn_alone_matches_the_same_part_of_the_whole()
    {
        VectorPicture p = Picture(
            (VectorOpKind.StrokeClosed, new Color32(30, 30, 30, 255), 40, [[new(150, 200), new(850, 260), new(600, 900)]]),
            (VectorOpKind.Fill, Red, 0, [[new(150, 200), new(850, 260), new(600, 900)]]));
        byte[] whole = p.Rasterise(300);
        // The arguments after the size are the left column, the first row counted in buffer order
        // from the bottom, the width and the height.
        byte[] part = p.Rasterise(300, 90, 40, 120, 150);
        for (int y = 0; y < 150; y++)
        {
            for (int x = 0; x < 120; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    // Pixel (x, y) of the part is pixel (x + 90, y + 40) of the whole. The rows
                    // have different lengths, 300 against 120, so each buffer needs its own
                    // stride.
                    int a = whole[((((y + 40) * 300) + x + 90) * 4) + c], b = part[(((y * 120) + x) * 4) + c];
                    Assert.True(Math.Abs(a - b) <= 2, $"pixel ({x}, {y}) channel {c}: {a} in the whole, {b} in the part");
                }
            }
        }
    }

    [Theory]
    [InlineData(256)]
    [InlineData(1024)]
    [InlineData(4096)]
    public void An_edge_is_one_pixel_wide_at_every_size(int size)
    {
        // A slanted edge, at 400 units across on the middle row: empty two pixels before it, full two after, and at
        // most two pixels partly covered between.
        VectorPicture p = Picture((VectorOpKind.Fill, Red, 0, [[new(300, 0), new(1024, 0), new(1024, 1024), new(500, 1024)]]));
        byte[] px = p.Rasterise(size, 0, size / 2, size, 1);
        // The left side runs from (300, 0) to (500, 1024), so halfway down it is at 400, which is
        // pixel 100, 400 or 1600 for the three sizes.
        int edge = 400 * size / 1024, partial = 0;
        for (int x = 0; x < size; x++)
        {
            byte a = px[(x * 4) + 3];
            // Only the slanted side can add to this count, because the right side lies exactly on
            // the picture's border.
            partial += a is > 0 and < 255 ? 1 : 0;
        }

        Assert.Equal(0, px[((edge - 2) * 4) + 3]);
        Assert.Equal(255, px[((edge + 2) * 4) + 3]);
        // Within one row the edge moves sideways by 200 / 1024, about 0.2 of a pixel, so it
        // touches one pixel or straddles two. A blur that grew with the size would raise the
        // count.
        Assert.InRange(partial, 1, 2);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        // The smallest useful picture, one fill with one box. Each binary patch below works on its
        // own clone, so a case carries a single kind of damage.
        byte[] good = VectorPicture.Encode([(VectorOpKind.Fill, Red, 0f, (IReadOnlyList<IReadOnlyList<Vector2>>)[Box(0, 0, 10, 10)])]);
        byte[] badKind = (byte[])good.Clone();
        // These offsets follow the encoded layout and must move with it: the kind is at byte 6,
        // the width starts at byte 11, and the last eight bytes are the final point's X and Y.
        badKind[6] = 7;
        byte[] nan = (byte[])good.Clone();
        BitConverter.GetBytes(float.NaN).CopyTo(nan, good.Length - 4);
        byte[] far = (byte[])good.Clone();
        BitConverter.GetBytes(1e9f).CopyTo(far, good.Length - 8);
        byte[] negativeWidth = (byte[])good.Clone();
        // The step is a fill, which is given width 0 elsewhere, yet a negative width must be
        // refused here too.
        BitConverter.GetBytes(-1f).CopyTo(negativeWidth, 11);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "another format", "\x89PNG\r\n\x1a\n"u8.ToArray() },
            { "cut short", good[..^3] },
            { "bytes after the end", [.. good, 0] },
            { "unknown kind", badKind },
            { "a point that is not a number", nan },
            { "a point far outside", far },
            { "a negative stroke width", negativeWidth },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_data_is_refused_as_invalid(string what, byte[] data)
    {
        // The name serves only to label the case in the test results; the discard marks the
        // parameter as used.
        _ = what;
        Assert.Throws<InvalidDataException>(() => VectorPicture.Decode(data, "test"));
    }

    [Fact]
    public void Drawing_stops_when_cancelled()
    {
        VectorPicture p = Picture((VectorOpKind.Fill, Red, 0, [Box(0, 0, 1024, 1024)]));
        using var cancel = new CancellationTokenSource();
        // Cancelling before the call makes the outcome independent of how fast the drawing runs.
        // ThrowsAny also accepts exceptions derived from OperationCanceledException.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => p.RasteriseInto(new byte[64 * 64 * 4], 64, 0, 0, 64, 64, cancel.Token));
    }
}
