using System.Numerics;
using static Tintmill.Tools.BrushPixels;

namespace Tintmill.Tools;

/// <summary>Discs, rectangles and their pattern variants, stamped at a pixel or walked along a segment.</summary>
public static class VectorBrushesTools
{
    public static void DrawCircle(int x, int y, Tintmill paintEngine) =>
        DrawDisc(x, y, paintEngine.brushSize, null, 0, paintEngine);

    public static void DrawPatternCircle(int x, int y, Tintmill paintEngine)
    {
        byte[]? pattern = paintEngine.patternBrushBytes;
        if (pattern is null)
        {
            return;
        }

        DrawDisc(x, y, paintEngine.brushSize, pattern, pattern.Length, paintEngine);
    }

    public static void DrawRectangle(int px, int py, Tintmill paintEngine) => DrawBlock(px, py, false, paintEngine);

    public static void DrawPatternRectangle(int px, int py, Tintmill paintEngine)
    {
        paintEngine.log.Info("DrawPatternRectangle");
        DrawBlock(px, py, true, paintEngine);
    }

    public static void DrawLine(Vector2 start, Vector2 end, Tintmill paintEngine) =>
        WalkSegment(start, end, Shape.Circle, paintEngine);

    public static void DrawLineWithPattern(Vector2 start, Vector2 end, Tintmill paintEngine) =>
        WalkSegment(start, end, Shape.PatternCircle, paintEngine);

    public static void DrawLineWithVectorBrush(Vector2 start, Vector2 end, Tintmill paintEngine) =>
        WalkSegment(start, end, Shape.Rectangle, paintEngine);

    private enum Shape
    {
        Circle,
        PatternCircle,
        Rectangle,
    }

    /// <summary>
    /// A disc of the given radius: cells (dx, dy) with dx² + dy² &lt; r², clipped to the canvas. With a pattern
    /// (<paramref name="pattern"/> not null) each pixel takes the tile texel of its own canvas position, indices
    /// wrapped into <paramref name="patternLength"/>; otherwise every pixel takes <c>paintColor</c>. The pattern
    /// disc of the line tools shares this with its own texel source.
    /// </summary>
    internal static void DrawDisc(int x, int y, int radius, byte[]? pattern, int patternLength, Tintmill engine)
    {
        int width = engine.texWidth;
        int rows = CanvasRows(engine);
        byte[] pixels = engine.pixels;
        if (radius <= 0 || rows == 0)
        {
            return;
        }

        // A centre off the canvas has no colour to test, so it never counts as an outline.
        if (!engine.canDrawOnBlack && x >= 0 && x < width && y >= 0 && y < rows
            && IsOpaqueBlack(Read(pixels, ((y * width) + x) * 4)))
        {
            return;
        }

        byte[]? lockMask = null;
        if (engine.useLockArea)
        {
            lockMask = UsableLock(engine);
            if (lockMask is null)
            {
                return;
            }
        }

        int tileWidth = engine.customPatternWidth;
        if (pattern is not null && (tileWidth <= 0 || patternLength < 4))
        {
            return;
        }

        bool blend = engine.useAdditiveColors;
        float strength = engine.brushAlphaStrength;
        uint colour = Pack(engine.paintColor);
        float colourAlpha = StrengthAlpha(strength, engine.paintColor.a);
        long r2 = (long)radius * radius;

        // Rows dy = −r + 1 … r − 1 (dy = −r is never inside), clipped to the canvas.
        long dyFrom = Math.Max(1L - radius, -(long)y);
        long dyTo = Math.Min(radius - 1L, rows - 1L - y);
        for (long dy = dyFrom; dy <= dyTo; dy++)
        {
            long room = r2 - (dy * dy) - 1;
            long half = (long)Math.Sqrt(room);
            while (half * half > room)
            {
                half--;
            }

            while ((half + 1) * (half + 1) <= room)
            {
                half++;
            }

            long xFrom = Math.Max(x - half, 0);
            long xTo = Math.Min(x + half, width - 1L);
            if (xFrom > xTo)
            {
                continue;
            }

            int py = (int)(y + dy);
            int rowBase = py * width;
            for (int px = (int)xFrom; px <= (int)xTo; px++)
            {
                int p = (rowBase + px) * 4;
                if (lockMask is not null && lockMask[p] != 1)
                {
                    continue;
                }

                uint src;
                float alpha;
                if (pattern is null)
                {
                    src = colour;
                    alpha = colourAlpha;
                }
                else
                {
                    int t = TileIndex(FloorMod(px, tileWidth), FloorMod(py, tileWidth), tileWidth, patternLength);
                    if (t < 0)
                    {
                        continue;
                    }

                    src = Read(pattern, t);
                    alpha = blend ? StrengthAlpha(strength, (byte)(src >> 24)) : 1f;
                }

                if (blend)
                {
                    BlendPixel(pixels, p, src, alpha);
                }
                else
                {
                    WritePixel(pixels, p, src);
                }
            }
        }
    }

    /// <summary>
    /// The plain customBrushWidth × customBrushHeight block from (px − W/2, py − H/2), clipped to the canvas,
    /// written without blending. Like the bitmap stamp it keeps to the stroke's lock area and leaves the
    /// picture's outline alone: a block that ignored both would paint across the outline while lock areas are on.
    /// </summary>
    private static void DrawBlock(int px, int py, bool fromPattern, Tintmill engine)
    {
        int blockWidth = engine.customBrushWidth;
        int blockHeight = engine.customBrushHeight;
        int width = engine.texWidth;
        int rows = CanvasRows(engine);
        if (blockHeight < 1 || blockWidth < 1 || rows == 0)
        {
            return;
        }

        byte[]? pattern = engine.patternBrushBytes;
        int tileWidth = engine.customPatternWidth;
        if (fromPattern && (pattern is null || pattern.Length < 4 || tileWidth <= 0))
        {
            return;
        }

        long x0 = px - (blockWidth / 2);
        long y0 = py - (blockHeight / 2);
        int xFrom = (int)Math.Max(x0, 0);
        int xTo = (int)Math.Min(x0 + blockWidth, width);
        int yFrom = (int)Math.Max(y0, 0);
        int yTo = (int)Math.Min(y0 + blockHeight, rows);
        if (xFrom >= xTo)
        {
            return;
        }

        byte[] pixels = engine.pixels;
        uint colour = Pack(engine.paintColor);
        byte[]? lockMask = engine.useLockArea ? UsableLock(engine) : null;
        if (engine.useLockArea && lockMask is null)
        {
            return;
        }

        bool guardOutline = !engine.canDrawOnBlack;
        byte[]? mask = UsableMask(engine);
        for (int cy = yFrom; cy < yTo; cy++)
        {
            int rowBase = cy * width;
            int v = fromPattern ? FloorMod(cy, tileWidth) : 0;
            for (int cx = xFrom; cx < xTo; cx++)
            {
                int p = (rowBase + cx) * 4;
                if (lockMask is not null && lockMask[p] != 1)
                {
                    continue;
                }

                if (guardOutline && (IsOpaqueBlack(Read(pixels, p)) || (mask is not null && mask[p + 3] != 0)))
                {
                    continue;
                }

                if (!fromPattern)
                {
                    WritePixel(pixels, p, colour);
                    continue;
                }

                int t = TileIndex(FloorMod(cx, tileWidth), v, tileWidth, pattern!.Length);
                if (t >= 0)
                {
                    WritePixel(pixels, p, Read(pattern, t));
                }
            }
        }
    }

    /// <summary>
    /// Walks the 8-connected line from start to end (both truncated) and stamps on every (s + 1)-th point
    /// counted from the start. The error terms are 64-bit so that far-off points cannot overflow them.
    /// </summary>
    private static void WalkSegment(Vector2 start, Vector2 end, Shape shape, Tintmill engine)
    {
        int x = (int)start.X;
        int y = (int)start.Y;
        int x1 = (int)end.X;
        int y1 = (int)end.Y;
        long dx = Math.Abs((long)x1 - x);
        int sx = x < x1 ? 1 : -1;
        long dy = -Math.Abs((long)y1 - y);
        int sy = y < y1 ? 1 : -1;
        long err = dx + dy;
        int counter = 0;
        int halfWidth = engine.customBrushWidth >> 1;
        int halfHeight = engine.customBrushHeight >> 1;
        int spacing = engine.brushSize >> 1;

        while (true)
        {
            counter++;
            bool stamp = shape == Shape.Rectangle
                ? counter > halfWidth || counter > halfHeight
                : counter > spacing;
            if (stamp)
            {
                switch (shape)
                {
                    case Shape.Circle:
                        DrawCircle(x, y, engine);
                        break;
                    case Shape.PatternCircle:
                        DrawPatternCircle(x, y, engine);
                        break;
                    default:
                        DrawRectangle(x, y, engine);
                        break;
                }

                counter = 0;
            }

            bool atEnd = x == x1 && y == y1;
            long e2 = 2 * err;
            if (e2 > dy)
            {
                err += dy;
                x += sx;
            }

            if (e2 < dx)
            {
                err += dx;
                y += sy;
            }

            if (atEnd)
            {
                return;
            }
        }
    }
}
