/*
 * Builds an engine by filling in its size and buffers directly, and reads or writes single pixels
 * in them. The methods share one layout: four bytes per pixel in the order r, g, b, a, row after
 * row. Coordinates are not checked, so an x past the end of a row reaches into the next one.
 */
using Meadow.Platform.Graphics;

namespace Tintmill.Tests.Support;

/// <summary>Engines with allocated buffers, outside any scene, for tests of the pixel tools.</summary>
public static class EngineFactory
{
    /// <summary>A canvas of the given size filled with <paramref name="fill"/> (white by default), mask and lock mask all zero.</summary>
    public static Tintmill Blank(int width, int height, Color32? fill = null)
    {
        var engine = new Tintmill
        {
            texWidth = width,
            texHeight = height,
            pixels = new byte[width * height * 4],
            maskPixels = new byte[width * height * 4],
            lockMaskPixels = new byte[width * height * 4],
        };
        Color32 c = fill ?? new Color32(255, 255, 255, 255);
        for (int i = 0; i < engine.pixels.Length; i += 4)
        {
            engine.pixels[i] = c.r;
            engine.pixels[i + 1] = c.g;
            engine.pixels[i + 2] = c.b;
            engine.pixels[i + 3] = c.a;
        }

        return engine;
    }

    public static Color32 PixelAt(this Tintmill engine, int x, int y)
    {
        // At width 48, pixel (10, 27) starts at byte (27 * 48 + 10) * 4 = 5224.
        int p = (y * engine.texWidth + x) * 4;
        return new Color32(engine.pixels[p], engine.pixels[p + 1], engine.pixels[p + 2], engine.pixels[p + 3]);
    }

    /// <summary>
    /// Writes straight into the buffer without recording a step, so the undo history does not know
    /// of the change.
    /// </summary>
    public static void SetPixel(this Tintmill engine, int x, int y, Color32 c)
    {
        int p = (y * engine.texWidth + x) * 4;
        engine.pixels[p] = c.r;
        engine.pixels[p + 1] = c.g;
        engine.pixels[p + 2] = c.b;
        engine.pixels[p + 3] = c.a;
    }

    public static void SetMaskPixel(this Tintmill engine, int x, int y, Color32 c)
    {
        int p = (y * engine.texWidth + x) * 4;
        // The mask must be allocated, as Blank does; a null one throws at the first write.
        byte[] m = engine.maskPixels!;
        m[p] = c.r;
        m[p + 1] = c.g;
        m[p + 2] = c.b;
        m[p + 3] = c.a;
    }
}
