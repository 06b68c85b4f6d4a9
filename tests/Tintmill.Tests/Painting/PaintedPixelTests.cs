/*
 * Runs the painters with the drawing tools connected and looks at the resulting pixels instead of
 * the recorded calls. BrushPainter sets up a red bitmap brush on a 128-pixel canvas, and
 * PathPixels lists the pixels a stroke must have covered. Several tests also compare the engine's
 * pixel array with the texture's data, so a change that stays in the array without reaching the
 * texture fails.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Painting;

/// <summary>What the painters leave on the canvas with the real tools.</summary>
public class PaintedPixelTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    private static Vector2 P(float x, float y) => new(x, y);

    private static Painter BrushPainter(bool connect = true)
    {
        Painter p = Painter.Create(size: 128, forward: true);
        var brush = new Texture2D(8, 8);
        // Sets all four channels of each brush pixel to 255, so the whole 8 by 8 square is opaque.
        // The red comes from the colour passed to SetBitmapBrush.
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(brush.GetRawTextureData().AsSpan()).Fill(0xFFFFFFFF);
        p.Engine.SetBitmapBrush(brush, BrushProperties.Default, false, true, new Color(1, 0, 0, 1), false, true, null);
        p.Engine.drawMode = DrawMode.CustomBrush;
        p.Engine.connectBrushStokes = connect;
        return p;
    }

    // Every pixel the segments from point to point pass through.
    private static IEnumerable<(int x, int y)> PathPixels(Vector2[] path)
    {
        // Samples lie a quarter pixel apart, so the same pixel is returned several times.
        // Neighbouring points must differ, because t is divided by the length of the segment.
        for (int i = 1; i < path.Length; i++)
        {
            float length = Vector2.Distance(path[i - 1], path[i]);
            for (float t = 0; t <= length; t += 0.25f)
            {
                Vector2 q = Vector2.Lerp(path[i - 1], path[i], t / length);
                yield return ((int)q.X, (int)q.Y);
            }
        }
    }

    [Fact]
    public void A_fast_mouse_drag_leaves_a_stroke_without_gaps()
    {
        Painter p = BrushPainter();
        // The points are tens of pixels apart and the brush only 8 wide, so separate dabs could
        // not cover the path.
        Vector2[] path = [P(10, 10), P(60, 12), P(110, 60), P(70, 115), P(15, 100), P(40, 41)];
        p.Stroke(path);

        Assert.All(PathPixels(path), q => Assert.Equal(Red, p.Engine.PixelAt(q.x, q.y)));
        // A point well away from the path, to show that the drag did not simply paint everything.
        Assert.Equal(White, p.Engine.PixelAt(120, 5));
        Assert.Equal(p.Engine.pixels, p.Engine.tex!.GetRawTextureData());
    }

    [Fact]
    public void Without_connecting_segments_the_same_drag_leaves_gaps()
    {
        Painter p = BrushPainter(connect: false);
        p.Stroke(P(10, 10), P(60, 12));
        // The middle of the segment, about 25 pixels from either end and out of reach of both
        // dabs.
        Assert.Equal(White, p.Engine.PixelAt(35, 11));
    }

    [Fact]
    public void The_tap_fill_is_on_the_texture_in_the_same_frame_and_stops_at_the_outline()
    {
        Painter p = Painter.Create(e => e.drawMode = DrawMode.FloodFill, forward: true);
        // The line must run the full height, since a single missing pixel would let the fill
        // through to the other side.
        for (int y = 0; y < 64; y++)
        {
            p.Engine.SetPixel(32, y, new Color32(0, 0, 0, 255));
        }

        p.Engine.paintColor = new Color32(0, 128, 255, 255);
        p.Scene.Arm();
        p.Down(10, 10);
        p.Up(10, 10);
        p.Engine.DrawOnPointerUp();

        // The far corner and the last column before the line must be filled, while x = 33, just
        // past the line, must stay white.
        Assert.Equal(new Color32(0, 128, 255, 255), p.Engine.PixelAt(0, 63));
        Assert.Equal(new Color32(0, 128, 255, 255), p.Engine.PixelAt(31, 0));
        Assert.Equal(White, p.Engine.PixelAt(33, 10));
        Assert.Equal(p.Engine.pixels, p.Engine.tex!.GetRawTextureData());
        Assert.Single(p.Steps);
    }

    [Fact]
    public void Two_fingers_paint_where_each_of_them_is()
    {
        Painter p = BrushPainter();
        p.Engine.multitouchEnabled = true;
        p.Engine.drawEnabled = true;
        p.Touches(p.Finger(0, TouchPhase.Began, 20, 20), p.Finger(1, TouchPhase.Began, 100, 100));

        Assert.Equal(Red, p.Engine.PixelAt(20, 20));
        Assert.Equal(Red, p.Engine.PixelAt(100, 100));
        // Halfway between the fingers. Paint here would mean that the two touches had been joined
        // as one stroke.
        Assert.Equal(White, p.Engine.PixelAt(60, 60));
        Assert.Equal(p.Engine.pixels, p.Engine.tex!.GetRawTextureData());
    }

    [Fact]
    public void A_line_stroke_covers_its_pieces()
    {
        Painter p = Painter.Create(size: 128, forward: true);
        // With an edge of 0 the size stays 3, so both 30-pixel moves below are long enough for a
        // piece.
        p.Engine.SetLineBrush(3, 0, new Color(1, 0, 0, 1), null, null);
        p.Scene.Arm();
        Vector2[] path = [P(10, 10), P(40, 10), P(40, 40)];
        p.Down(10, 10);
        p.Hold(40, 10);
        p.Hold(40, 40);
        p.Up(40, 40);

        Assert.All(PathPixels(path), q => Assert.Equal(Red, p.Engine.PixelAt(q.x, q.y)));
        // Inside the corner of the path, 20 from the first segment and 15 from the second.
        Assert.Equal(White, p.Engine.PixelAt(25, 30));
        Assert.Equal(3, p.Engine.brushSize);
    }
}
