/*
 * Checks PictureComposer.Compose on pictures of a few pixels, small enough to work out each
 * expected byte by hand. Images are RGBA, four bytes a pixel, with the bottom row first; Fill and
 * Pixels build them, Sticker places one by its centre, and AssertPicture compares the result with
 * rows drawn as text. The cases follow the layers upwards: the bare canvas, the overlay blended on
 * it, then the stickers with their turn, scale, sampling, order and clipping.
 */
using System.Numerics;
using Meadow.Platform.Graphics;

namespace Meadow.Platform.Tests.Graphics;

public class PictureComposerTests
{
    private static readonly byte[] White = [255, 255, 255, 255];
    private static readonly byte[] Red = [255, 0, 0, 255];
    private static readonly byte[] Blue = [0, 0, 255, 255];
    private static readonly byte[] Black = [0, 0, 0, 255];
    private static readonly byte[] Clear = [0, 0, 0, 0];

    private static byte[] Fill(int w, int h, byte[] colour)
    {
        byte[] b = new byte[w * h * 4];
        for (int p = 0; p < b.Length; p += 4)
        {
            colour.CopyTo(b, p);
        }

        return b;
    }

    /// <summary>
    /// Pixels run from left to right and start with the bottom row, as the composer expects them.
    /// </summary>
    private static byte[] Pixels(params byte[][] colours) => [.. colours.SelectMany(c => c)];

    /// <summary>
    /// Counts y from the bottom: pixel (1, 2) of an image 4 wide starts at byte (2 * 4 + 1) * 4 =
    /// 36.
    /// </summary>
    private static byte[] At(byte[] image, int width, int x, int y) => image[((y * width + x) * 4)..((y * width + x) * 4 + 4)];

    /// <summary>
    /// The centre is given in canvas units, where pixel n spans n to n + 1. A sticker 2 wide at x =
    /// 2 thus covers pixels 1 and 2 exactly.
    /// </summary>
    private static PlacedImage Sticker(byte[] rgba, int w, int h, float cx, float cy, float scale = 1, float degrees = 0) =>
        new(rgba, w, h, new Vector2(cx, cy), scale, degrees);

    // Rows from the bottom; one string per row, top row first as they are read on screen: '.' canvas, letters colours.
    private static void AssertPicture(byte[] image, int width, string[] rowsTopFirst, Dictionary<char, byte[]> colours)
    {
        int height = rowsTopFirst.Length;
        for (int row = 0; row < height; row++)
        {
            // Turns the text's order around: of four rows, the first one written is y = 3.
            int y = height - 1 - row;
            for (int x = 0; x < width; x++)
            {
                Assert.True(colours[rowsTopFirst[row][x]].SequenceEqual(At(image, width, x, y)),
                    $"pixel ({x}, {y}) is [{string.Join(", ", At(image, width, x, y))}], expected '{rowsTopFirst[row][x]}'");
            }
        }
    }

    [Fact]
    public void Without_overlay_or_stickers_the_picture_is_the_canvas()
    {
        // The bytes run from 0 to 161 in steps of 7, so the alphas differ too (21, 49 and so on)
        // and must pass through untouched. Empty arrays stand for no overlay and no stickers.
        byte[] canvas = [.. Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 7))];
        Assert.Equal(canvas, PictureComposer.Compose(canvas, 3, 2, [], []));
    }

    /// <summary>
    /// With alpha 128 a black overlay leaves 127/255 of the canvas: 200 becomes 99.6, rounded to
    /// 100, and 100 becomes 50. Alpha 51 is one fifth, so white over black gives 51.
    /// </summary>
    public static TheoryData<byte[], byte[], byte[]> OverlayCases => new()
    {
        // canvas, overlay, result
        { [200, 100, 0, 255], [0, 0, 0, 0], [200, 100, 0, 255] },
        { [200, 100, 0, 255], [10, 20, 30, 255], [10, 20, 30, 255] },
        { [200, 100, 0, 255], [0, 0, 0, 128], [100, 50, 0, 255] },
        { [0, 0, 0, 255], [255, 255, 255, 51], [51, 51, 51, 255] },

        // An empty canvas pixel takes the overlay as it is.
        { [0, 0, 0, 0], [90, 80, 70, 128], [90, 80, 70, 128] },
    };

    [Theory]
    [MemberData(nameof(OverlayCases))]
    public void The_outline_overlay_is_blended_over_the_canvas_by_its_alpha(byte[] canvas, byte[] overlay, byte[] expected)
    {
        Assert.Equal(expected, PictureComposer.Compose(canvas, 1, 1, overlay, []));
    }

    [Fact]
    public void An_unscaled_unturned_sticker_lands_pixel_for_pixel_with_its_bottom_row_at_the_bottom()
    {
        byte[] sticker = Pixels(Red, Blue, Black, Clear); // bottom row red, blue; top row black, transparent
        byte[] picture = PictureComposer.Compose(Fill(4, 4, White), 4, 4, [], [Sticker(sticker, 2, 2, 2, 2)]);

        AssertPicture(picture, 4,
        [
            "....",
            ".k..",
            ".rb.",
            "....",
        ], new() { ['.'] = White, ['r'] = Red, ['b'] = Blue, ['k'] = Black });
    }

    [Fact]
    public void A_positive_turn_is_counter_clockwise_as_seen()
    {
        // Red on the left, blue on the right; turned a quarter to the left its right end points up.
        byte[] picture = PictureComposer.Compose(Fill(4, 4, White), 4, 4, [], [Sticker(Pixels(Red, Blue), 2, 1, 2.5f, 2, 1, 90)]);

        // Turned upright, the strip is 1 wide and 2 high, and a centre at x = 2.5 puts it squarely
        // on column 2. Red, half a unit left of the centre, moves to half a unit below it, so it
        // lands at y = 1 and blue at y = 2.
        AssertPicture(picture, 4,
        [
            "....",
            "..b.",
            "..r.",
            "....",
        ], new() { ['.'] = White, ['r'] = Red, ['b'] = Blue });
    }

    [Fact]
    public void A_negative_scale_mirrors_the_sticker()
    {
        byte[] picture = PictureComposer.Compose(Fill(4, 1, White), 4, 1, [], [Sticker(Pixels(Red, Blue), 2, 1, 2, 0.5f, -1)]);
        // The sticker is one row high, so only the swap of left and right can be seen here.
        AssertPicture(picture, 4, [".br."], new() { ['.'] = White, ['r'] = Red, ['b'] = Blue });
    }

    [Fact]
    public void A_scaled_sticker_is_sampled_bilinearly_between_texel_centres_and_clamped_at_its_edges()
    {
        byte[] picture = PictureComposer.Compose(Fill(4, 2, White), 4, 2, [], [Sticker(Pixels(Black, White), 2, 1, 2, 1, 2)]);

        // Pixel centres 0.5, 1.5, 2.5, 3.5 fall at texel positions -0.25 (clamped), 0.25, 0.75, 1.25 (clamped).
        byte[] grey(byte v) => [v, v, v, 255];
        foreach (int y in (int[])[0, 1])
        {
            // A quarter of 255 is 63.75, rounded to 64, and three quarters is 191.25, rounded to
            // 191. Both rows are alike because the sticker has a single row of texels to sample.
            Assert.Equal([.. grey(0), .. grey(64), .. grey(191), .. grey(255)], picture[(y * 16)..(y * 16 + 16)]);
        }
    }

    [Fact]
    public void Transparent_texels_next_to_coloured_ones_add_no_dark_fringe()
    {
        byte[] picture = PictureComposer.Compose(Fill(4, 1, White), 4, 1, [], [Sticker(Pixels(Red, Clear), 2, 1, 2, 0.5f, 2)]);

        // Pixel 1 samples three quarters red, one quarter transparent black: red at 0.75 alpha over white, not dark red.
        Assert.Equal(Red, At(picture, 4, 0, 0));
        // Over white, red at 0.75 leaves 255 * 0.25 = 64 in green and blue, while red stays at
        // 255. Averaging the colours without weighting them by alpha would pull red down to about
        // 207.
        Assert.Equal([255, 64, 64, 255], At(picture, 4, 1, 0));
        Assert.Equal([255, 191, 191, 255], At(picture, 4, 2, 0));
        Assert.Equal(White, At(picture, 4, 3, 0));
    }

    [Fact]
    public void Stickers_are_drawn_in_list_order_over_the_overlay()
    {
        byte[] overlay = Fill(3, 1, Black);
        byte[] picture = PictureComposer.Compose(Fill(3, 1, White), 3, 1, overlay,
            [Sticker(Pixels(Red, Red), 2, 1, 1, 0.5f), Sticker(Pixels(Blue, Blue), 2, 1, 2, 0.5f)]);
        // Pixel 0 is red and not black, so stickers lie above the overlay; pixel 1 is under both
        // stickers and shows the later one.
        AssertPicture(picture, 3, ["rbb"], new() { ['r'] = Red, ['b'] = Blue });
    }

    [Fact]
    public void A_sticker_partly_or_wholly_off_the_canvas_is_clipped()
    {
        byte[] canvas = Fill(3, 3, White);
        // The red sticker spans -2 to 2 both ways, so its upper right quarter covers pixels 0 and
        // 1. The second lies wholly outside, even scaled and turned. The third has no usable
        // centre and must draw nothing rather than throw.
        byte[] picture = PictureComposer.Compose(canvas, 3, 3, [],
        [
            Sticker(Fill(4, 4, Red), 4, 4, 0, 0),
            Sticker(Fill(4, 4, Blue), 4, 4, 100, -50, 3, 33),
            Sticker(Fill(2, 2, Blue), 2, 2, float.NaN, 1),
        ]);
        AssertPicture(picture, 3,
        [
            "...",
            "rr.",
            "rr.",
        ], new() { ['.'] = White, ['r'] = Red });
    }

    [Fact]
    public void Buffers_of_the_wrong_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PictureComposer.Compose(new byte[15], 2, 2, [], []));
        // A 2 x 2 picture needs 16 bytes. An overlay may be empty or of full size, but nothing in
        // between.
        Assert.Throws<ArgumentException>(() => PictureComposer.Compose(new byte[16], 2, 2, new byte[12], []));
    }
}
