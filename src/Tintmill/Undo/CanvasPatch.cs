/*
 * Finds the smallest rectangle enclosing all pixels that differ between two canvases and keeps the
 * later canvas's pixels from it. Applying a patch overwrites that rectangle alone, so the engine
 * must already hold the earlier canvas elsewhere. ApplyTo checks no sizes itself; call Fits first.
 */
using System.Runtime.InteropServices;

namespace Tintmill;

/// <summary>The rectangle of a canvas that one step changed, with its pixels after the step.</summary>
internal sealed class CanvasPatch
{
    private readonly int x0;
    private readonly int y0;
    private readonly int width;
    private readonly int height;
    private readonly int canvasWidth;
    private readonly int canvasLength;
    private readonly byte[] pixels;

    private CanvasPatch(int x0, int y0, int width, int height, int canvasWidth, int canvasLength, byte[] pixels)
    {
        this.x0 = x0;
        this.y0 = y0;
        this.width = width;
        this.height = height;
        this.canvasWidth = canvasWidth;
        this.canvasLength = canvasLength;
        this.pixels = pixels;
    }

    public static CanvasPatch Between(byte[] before, byte[] after, int canvasWidth)
    {
        // Viewing four bytes as one uint compares whole pixels; after must be at least as long as
        // before, or slicing its rows throws.
        ReadOnlySpan<uint> a = MemoryMarshal.Cast<byte, uint>(before.AsSpan());
        ReadOnlySpan<uint> b = MemoryMarshal.Cast<byte, uint>(after.AsSpan());
        int rows = canvasWidth > 0 ? a.Length / canvasWidth : 0;
        int minX = canvasWidth, maxX = -1, minY = rows, maxY = -1;
        for (int y = 0; y < rows; y++)
        {
            ReadOnlySpan<uint> ra = a.Slice(y * canvasWidth, canvasWidth);
            ReadOnlySpan<uint> rb = b.Slice(y * canvasWidth, canvasWidth);
            int first = ra.CommonPrefixLength(rb);
            if (first == canvasWidth)
            {
                continue;
            }

            int last = canvasWidth - 1;
            // Needs no lower bound: the row differs at first, so the scan stops there at the
            // latest.
            while (ra[last] == rb[last])
            {
                last--;
            }

            minX = Math.Min(minX, first);
            maxX = Math.Max(maxX, last);
            minY = Math.Min(minY, y);
            maxY = y;
        }

        if (maxY < 0)
        {
            // Identical canvases give a zero-height patch, which ApplyTo passes over without
            // copying.
            return new CanvasPatch(0, 0, 0, 0, canvasWidth, before.Length, []);
        }

        // Both edges are inclusive, so columns 3 to 5 give a width of 3.
        int w = maxX - minX + 1, h = maxY - minY + 1;
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // With canvas width 10, minX 3 and minY 2, the first row is read from byte (2 * 10 +
            // 3) * 4 = 92.
            Buffer.BlockCopy(after, (((minY + y) * canvasWidth) + minX) * 4, data, y * w * 4, w * 4);
        }

        return new CanvasPatch(minX, minY, w, h, canvasWidth, before.Length, data);
    }

    public bool Fits(Tintmill engine) => engine.texWidth == canvasWidth && engine.pixels.Length == canvasLength;

    public void ApplyTo(Tintmill engine)
    {
        for (int y = 0; y < height; y++)
        {
            Buffer.BlockCopy(pixels, y * width * 4, engine.pixels, (((y0 + y) * canvasWidth) + x0) * 4, width * 4);
        }
    }
}
