/*
 * Checks how the engine's set-up methods turn brush, colour, pattern and mask arguments into the
 * fields and byte arrays that the drawing code reads. Brush tests call a setter on a bare engine
 * and inspect its fields, with no scene or frame needed. The mask and new-canvas tests use a
 * PaintScene instead, because they also check the textures shown by the scene's RawImage
 * components.
 */
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Core;

public class ConfigurationTests
{
    /// <summary>
    /// Channels are clamped to 0…1, multiplied by 255 and rounded: −3 becomes 0, 2 becomes 255,
    /// 127.5 becomes 128 and 1.5 becomes 2. Truncation would give 127 and 1.
    /// </summary>
    [Fact]
    public void Flood_fill_colour_rounds_half_to_even_after_clamping()
    {
        var engine = new Tintmill();
        engine.SetFloodFIllBrush(new Color(1, 0.77254903f, 0.77254903f, 1), false);
        Assert.Equal(new Color32(255, 197, 197, 255), engine.paintColor);
        Assert.Equal(DrawMode.FloodFill, engine.drawMode);

        engine.SetFloodFIllBrush(new Color(-3, 2, 0.5f, 1.5f / 255f), true);
        Assert.Equal(new Color32(0, 255, 128, 2), engine.paintColor);
        Assert.True(engine.useLockArea);
    }

    /// <summary>
    /// The first size, 32, ends up as both brush size and block height, and the second, 128, as
    /// block width. A null pattern selects the default brush mode.
    /// </summary>
    [Fact]
    public void Rectangle_vector_brush_swaps_width_and_height()
    {
        var engine = new Tintmill();
        engine.SetVectorBrush(VectorBrush.Rectangular, 32, 128, Color.Black, null, false, true, false, true);
        Assert.Equal((32, 128, 32), (engine.brushSize, engine.customBrushWidth, engine.customBrushHeight));
        Assert.Equal(BrushProperties.Default, engine.brushMode);
        Assert.Equal(new Color32(0, 0, 0, 255), engine.paintColor);
    }

    /// <summary>
    /// Passing a texture switches to pattern mode, and the black argument must not replace the
    /// paint colour already set.
    /// </summary>
    [Fact]
    public void Vector_brush_with_a_pattern_keeps_the_colour()
    {
        var engine = new Tintmill { paintColor = new Color32(1, 2, 3, 4) };
        engine.SetVectorBrush(VectorBrush.Circle, 10, 10, Color.Black, new Texture2D(2, 2), true, true, false, true);
        Assert.Equal(new Color32(1, 2, 3, 4), engine.paintColor);
        Assert.Equal(BrushProperties.Pattern, engine.brushMode);
    }

    [Fact]
    public void Locked_bitmap_brush_sets_all_three_flags_and_a_later_fill_keeps_two()
    {
        var engine = new Tintmill();
        var brush = new Texture2D(5, 3);
        engine.SetBitmapBrush(brush, BrushProperties.Simple, true, false, Color.White, true, true, null);
        Assert.True(engine.useThreshold && engine.useMaskLayerOnly && engine.useLockArea);
        Assert.Equal((5, 5, 3), (engine.brushSize, engine.customBrushWidth, engine.customBrushHeight));
        Assert.Equal(5 * 3 * 4, engine.customBrushBytes!.Length);

        // The fill leaves the threshold and mask-layer flags as the bitmap brush set them, so
        // state carries over from one tool to the next.
        engine.SetFloodFIllBrush(Color.White, true);
        Assert.True(engine.useThreshold && engine.useMaskLayerOnly);
    }

    [Fact]
    public void Pattern_is_stored_column_by_column()
    {
        var pattern = new Texture2D(2, 3);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 2; x++)
            {
                // The raw data runs row by row, so cell (x, y) starts at (y × 2 + x) × 4. The
                // value 10x + y names its cell, which makes the reordering to x × 3 + y readable
                // below.
                pattern.GetRawTextureData()[(y * 2 + x) * 4] = (byte)(10 * x + y);
            }
        }

        var engine = new Tintmill();
        engine.ReadCurrentCustomPattern(pattern);
        byte[] cells = Enumerable.Range(0, 6).Select(k => engine.patternBrushBytes![k * 4]).ToArray();
        Assert.Equal(new byte[] { 0, 1, 2, 10, 11, 12 }, cells);
        Assert.Same(pattern, engine.pattenTexture);
    }

    [Fact]
    public void Line_brush_keeps_edge_bytes_at_the_image_size()
    {
        var engine = new Tintmill();
        engine.SetLineBrush(10, 4, Color.Black, null, new Texture2D(64, 64));
        // The edge image keeps its own 64 × 64 resolution in the bytes, while width and height
        // take the brush size of 10. The byte array must therefore not be indexed by those two
        // fields.
        Assert.Equal(64 * 64 * 4, engine.customBrushBytes!.Length);
        Assert.Equal((10, 10), (engine.customBrushWidth, engine.customBrushHeight));
        Assert.True(engine.isLinePaint);

        Texture2D edge = engine.customBrush!;
        // Without an edge image the call logs an error and keeps the earlier edge.
        engine.SetLineBrush(10, 2, Color.Black, null, null);
        Assert.Equal(1, engine.log.Count(LogLevel.Error, "Line edge set, but no pattern for line edge assigned!"));
        Assert.Same(edge, engine.customBrush);
    }

    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(0.31f, 255)]
    [InlineData(1f, 255)]
    [InlineData(0f, 0)]
    public void Mask_binarises_above_point_three(float channel, byte expected)
    {
        PaintScene s = PaintScene.Create(2, 2);
        var mask = new Texture2D(2, 2);
        mask.SetPixel(1, 1, new Color(channel, channel, channel, channel));
        mask.SetPixel(0, 0, new Color(0, 0, 0, 1));
        s.Engine.SetMandalaMask(mask, FilterMode.Point);

        // Pixel (1, 1) of a two-wide mask starts at byte 12. Each channel is binarised on its own,
        // so opaque black at (0, 0) keeps alpha 255 and zero colour.
        int p = (1 * 2 + 1) * 4;
        Assert.All(s.Engine.maskPixels![p..(p + 4)], b => Assert.Equal(expected, b));
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, s.Engine.maskPixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, s.Engine.maskPixels[4..8]);
        Assert.Same(s.Engine.maskToShow, s.CanvasObject.transform.GetChild(0).gameObject.GetComponent<Meadow.Platform.UI.RawImage>()!.texture);
    }

    [Fact]
    public void New_canvas_replaces_pixels_texture_and_undo_base()
    {
        PaintScene s = PaintScene.Create(4, 4, configure: e => e.undoEnabled = true);
        byte[] oldPixels = s.Engine.pixels;
        Texture2D? oldTex = s.Engine.tex;
        var picture = new Texture2D(6, 5);
        // Byte 7 is the last byte of the second pixel; finding 42 there shows the picture's own
        // bytes became the canvas.
        picture.GetRawTextureData()[7] = 42;
        s.Engine.SetDrawingTexture(picture);

        Assert.NotSame(oldPixels, s.Engine.pixels);
        Assert.NotSame(oldTex, s.Engine.tex);
        Assert.Equal((6, 5), (s.Engine.texWidth, s.Engine.texHeight));
        Assert.Equal(42, s.Engine.pixels[7]);
        Assert.Equal(s.Engine.pixels, s.Engine.undoPixels);
        // The mask is optional here, but one that exists must match the new 6 × 5 canvas.
        Assert.Equal(6 * 5 * 4, s.Engine.maskPixels?.Length ?? 6 * 5 * 4);
        Assert.Same(s.Engine.tex, s.CanvasObject.GetComponent<Meadow.Platform.UI.RawImage>()!.texture);
    }
}
