/*
 * Tests PaintUtils: cutting sprites out of a sheet, copying an unreadable texture, and rotating
 * points and whole textures. Numbered makes textures whose pixels carry their own coordinates, and
 * At reads one pixel back, so an assertion can name the exact source pixel that a result must
 * show. Coordinates start at the bottom row, and pixels with no source are expected to be
 * transparent black.
 */
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;

namespace Tintmill.Tests.Brushes;

public class PaintUtilsTests
{
    /// <summary>A texture whose pixel (x, y) encodes its own position, so any misplaced pixel shows.</summary>
    private static Texture2D Numbered(int width, int height)
    {
        var texture = new Texture2D(width, height);
        // Pixels are written straight into the returned array with no call to store them, so the
        // helper relies on it being the texture's own buffer.
        byte[] data = texture.GetRawTextureData();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int p = ((y * width) + x) * 4;
                // Positions fit a byte only up to 255, enough for the largest sheet used here, 256
                // × 256. Pixel (3, 2) holds 3, 2, 23, 255.
                data[p] = (byte)x;
                data[p + 1] = (byte)y;
                data[p + 2] = (byte)((x * 7) + y);
                data[p + 3] = 255;
            }
        }

        return texture;
    }

    private static Color32 At(Texture2D texture, int x, int y)
    {
        int p = ((y * texture.width) + x) * 4;
        byte[] d = texture.GetRawTextureData();
        return new Color32(d[p], d[p + 1], d[p + 2], d[p + 3]);
    }

    [Fact]
    public void Sprite_cut_from_a_sheet_becomes_a_texture_of_its_own_rectangle()
    {
        Texture2D sheet = Numbered(256, 256);
        // Fractions are dropped: x = 64.9 starts at column 64 and height 64.5 gives 64 rows, so
        // brush pixel (36, 17) is sheet pixel (100, 17).
        var sprite = new Sprite(sheet, new Rect(64.9f, 0f, 64f, 64.5f));

        Texture2D brush = PaintUtils.ConvertSpriteToTexture2DForBmp(sprite);

        Assert.Equal((64, 64), (brush.width, brush.height));
        Assert.Equal(At(sheet, 64, 0), At(brush, 0, 0));
        Assert.Equal(At(sheet, 127, 63), At(brush, 63, 63));
        Assert.Equal(At(sheet, 100, 17), At(brush, 36, 17));
        Assert.True(brush.isReadable);
        Assert.Equal(1, brush.uploadCount);
    }

    [Fact]
    public void Both_conversions_agree_for_an_unpacked_sprite_and_differ_for_a_packed_one()
    {
        Texture2D sheet = Numbered(128, 64);
        var plain = new Sprite(sheet, new Rect(10, 20, 30, 15));
        // The second rectangle is where the packed sprite lies in the texture.
        // ConvertSpriteToTexture2D reads from there, ConvertSpriteToTexture2DForBmp from the first
        // one.
        var packed = new Sprite(sheet, new Rect(10, 20, 30, 15), new Rect(70, 5, 30, 15));

        Assert.Equal(
            PaintUtils.ConvertSpriteToTexture2D(plain).GetRawTextureData(),
            PaintUtils.ConvertSpriteToTexture2DForBmp(plain).GetRawTextureData());

        Texture2D own = PaintUtils.ConvertSpriteToTexture2DForBmp(packed);
        Texture2D placed = PaintUtils.ConvertSpriteToTexture2D(packed);
        Assert.Equal(At(sheet, 10, 20), At(own, 0, 0));
        Assert.Equal(At(sheet, 70, 5), At(placed, 0, 0));
        Assert.Equal(At(sheet, 99, 19), At(placed, 29, 14));
    }

    [Fact]
    public void Sprite_rectangle_reaching_past_the_sheet_leaves_the_outside_transparent()
    {
        Texture2D sheet = Numbered(16, 16);
        // The rectangle covers columns 12 to 19 and rows -2 to 1, so cut pixel (x, y) is sheet
        // pixel (x + 12, y - 2). Cut (4, 3) falls on column 16 and cut (0, 1) on row -1, both
        // outside.
        var sprite = new Sprite(sheet, new Rect(12, -2, 8, 4));

        Texture2D cut = PaintUtils.ConvertSpriteToTexture2DForBmp(sprite);

        Assert.Equal(At(sheet, 12, 0), At(cut, 0, 2));
        Assert.Equal(At(sheet, 15, 1), At(cut, 3, 3));
        Assert.Equal(new Color32(0, 0, 0, 0), At(cut, 4, 3));
        Assert.Equal(new Color32(0, 0, 0, 0), At(cut, 0, 1));
    }

    [Fact]
    public void Unreadable_texture_is_copied_into_a_new_readable_one_and_logged()
    {
        Texture2D source = Numbered(9, 5);
        source.isReadable = false;
        // The log is shared, so the test compares counts before and after, and asks only for an
        // increase in case the same message is logged elsewhere.
        int before = DevLog.Shared.Count(LogLevel.Info, "READ DONE!");

        Texture2D copy = PaintUtils.ReadUnreadableTexture(source);

        Assert.NotSame(source, copy);
        Assert.True(copy.isReadable);
        Assert.Equal((9, 5), (copy.width, copy.height));
        Assert.Equal(source.GetRawTextureData(), copy.GetRawTextureData());
        // Equal bytes are not enough: the copy must own a separate array, or later edits would
        // reach the source.
        Assert.NotSame(source.GetRawTextureData(), copy.GetRawTextureData());
        Assert.True(DevLog.Shared.Count(LogLevel.Info, "READ DONE!") > before);
    }

    [Fact]
    public void Rotation_formulas_turn_counter_clockwise_in_single_precision()
    {
        // In single precision the cosine of 90 degrees is about -4.4e-8, not 0. This line allows
        // for that, and the exact comparison below pins the very float that MathF.Cos returns.
        Assert.True(Math.Abs(PaintUtils.rot_x(90, 1, 0)) < 1e-7);
        Assert.Equal(1f, PaintUtils.rot_y(90, 1, 0));
        Assert.Equal(MathF.Cos(1.5707964f), PaintUtils.rot_x(90, 1, 0));
        Assert.Equal(-1f, PaintUtils.rot_x(90, 0, 1));
        Assert.Equal(-1f, PaintUtils.rot_x(180, 1, 0));
        Assert.Equal(3f, PaintUtils.rot_x(0, 3, 5));
        Assert.Equal(5f, PaintUtils.rot_y(0, 3, 5));
    }

    public static TheoryData<int, int, float> Rotations => new()
    {
        { 5, 3, 0f },
        { 4, 4, 90f },
        { 5, 5, 90f },
        { 4, 4, -90f },
        { 5, 3, 180f },
        { 6, 4, 180f },
        { 4, 4, 270f },
        { 4, 2, 90f },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_by_right_angles_moves_every_pixel_where_it_belongs(int width, int height, float angle)
    {
        Texture2D source = Numbered(width, height);
        int before = DevLog.Shared.Count(LogLevel.Info, "rotating");

        // The expected image is worked out backwards, from each target pixel to its source. On a 4
        // × 4 texture at 90 degrees, target (3, 0) has offset (1.5, -1.5), which came from (-1.5,
        // -1.5), source pixel (0, 0). The size stays that of the source, so 4 × 2 at 90 degrees
        // loses some pixels and gains empty ones.
        Texture2D rotated = PaintUtils.RotateTexture(source, angle);

        Assert.True(DevLog.Shared.Count(LogLevel.Info, "rotating") > before);
        Assert.Equal((width, height), (rotated.width, rotated.height));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Offsets from the centre turn back by the angle: (dx, dy) came from (dy, −dx) at 90°.
                float dx = x + 0.5f - (width / 2f);
                float dy = y + 0.5f - (height / 2f);
                (float sx, float sy) = ((((int)angle % 360) + 360) % 360) switch
                {
                    0 => (dx, dy),
                    90 => (dy, -dx),
                    180 => (-dx, -dy),
                    _ => (-dy, dx),
                };
                int qx = (int)MathF.Floor(sx + (width / 2f));
                // Floor is needed, as a cast would pull -0.5 to 0 and accept a pixel outside. This
                // happens for 4 × 2 at 90 degrees, target (3, 0): -1.5 + 1 = -0.5, row -1.
                int qy = (int)MathF.Floor(sy + (height / 2f));
                Color32 expected = qx >= 0 && qx < width && qy >= 0 && qy < height ? At(source, qx, qy) : new Color32(0, 0, 0, 0);
                Assert.Equal(expected, At(rotated, x, y));
            }
        }
    }

    [Fact]
    public void Quarter_turn_takes_the_right_edge_to_the_top()
    {
        Texture2D source = new(3, 3);
        byte[] d = source.GetRawTextureData();
        // Byte offset of pixel (2, 1), the middle of the right edge; the turn must carry it to (1,
        // 2), the middle of the top row.
        int east = ((1 * 3) + 2) * 4;
        d[east] = 200;
        d[east + 3] = 255;

        Texture2D rotated = PaintUtils.RotateTexture(source, 90);

        Assert.Equal(new Color32(200, 0, 0, 255), At(rotated, 1, 2));
        Assert.Equal(new Color32(0, 0, 0, 0), At(rotated, 2, 1));
    }

    [Fact]
    public void Rotation_by_zero_is_the_identity_and_a_non_square_quarter_turn_leaves_the_corners_empty()
    {
        Texture2D source = Numbered(7, 3);

        Assert.Equal(source.GetRawTextureData(), PaintUtils.RotateTexture(source, 0).GetRawTextureData());

        Texture2D turned = PaintUtils.RotateTexture(source, 90);
        // In the 7 × 3 texture, corner (0, 0) is offset (-3, -1) and came from (-1, 3), which is
        // row 4 and outside the three rows.
        Assert.Equal(new Color32(0, 0, 0, 0), At(turned, 0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), At(turned, 6, 2));
        Assert.Equal(At(source, 3, 1), At(turned, 3, 1)); // the centre stays put
    }

    [Fact]
    public void Rotation_by_45_degrees_keeps_the_centre_and_clears_the_corners()
    {
        Texture2D source = Numbered(9, 9);

        Texture2D turned = PaintUtils.RotateTexture(source, 45);

        Assert.Equal(At(source, 4, 4), At(turned, 4, 4));
        // The corners lie 5.66 pixels from the centre, farther than the 4.5 from centre to edge,
        // so their source falls outside the texture.
        Assert.Equal(new Color32(0, 0, 0, 0), At(turned, 0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), At(turned, 8, 8));
        Assert.Equal(At(source, 7, 4), At(turned, 6, 6)); // (2, 2) from the centre came from (2.83, 0)
    }
}
