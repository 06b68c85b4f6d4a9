using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tintmill.Tools.BrushPixels;

namespace Tintmill.Tools;

/// <summary>Stamps of the brush image, the walkers that repeat them along a drag, and the line-mode disc and band.</summary>
public static class BitmapBrushesTools
{
    public static void DrawCustomBrush2(int px, int py, Tintmill paintEngine) => BrushStamp.Draw(px, py, paintEngine);

    public static void DrawLineWithBrush(Vector2 start, Vector2 end, Tintmill paintEngine)
    {
        int spacing = (paintEngine.brushSize >> 1) / 2;
        var walk = new Walk(start, end);
        int counter = 0;
        do
        {
            counter++;
            if (counter > spacing)
            {
                DrawCustomBrush2(walk.X, walk.Y, paintEngine);
                counter = 0;
            }
        }
        while (walk.Step());
    }

    public static void DrawStampLineWithBrush(Vector2 start, Vector2 end, Tintmill paintEngine)
    {
        // The spacing is the brush texture's width; without a texture there is nothing to space or stamp.
        if (paintEngine.customBrush is null)
        {
            return;
        }

        int brushWidth = paintEngine.customBrush.width;
        float stopDistance = brushWidth * 0.9f;
        var walk = new Walk(start, end);
        int counter = 0;
        do
        {
            float ex = walk.X - end.X;
            float ey = walk.Y - end.Y;
            if (MathF.Sqrt((ex * ex) + (ey * ey)) < stopDistance)
            {
                return;
            }

            counter++;
            if (counter > brushWidth)
            {
                DrawCustomBrush2(walk.X, walk.Y, paintEngine);
                counter = 0;
            }
        }
        while (walk.Step());
    }

    public static void DrawPatternCircle(int x, int y, byte[] patternSource, int size, Tintmill paintEngine)
    {
        if (patternSource is null)
        {
            return;
        }

        // Indices wrap into the engine's pattern length, as replay expects; a shorter source wraps into its own
        // length instead so that no lookup can leave it.
        int length = Math.Min(paintEngine.patternBrushBytes?.Length ?? patternSource.Length, patternSource.Length);
        VectorBrushesTools.DrawDisc(x, y, size, patternSource, length, paintEngine);
    }

    public static void DrawLineBrush(Vector2 start, Vector2 end, int size, bool isPattern, byte[] patternSource, Tintmill paintEngine)
    {
        var band = new Band(paintEngine, isPattern, patternSource);
        if (!band.CanPaint)
        {
            return;
        }

        int x = (int)start.X;
        int y = (int)start.Y;
        int x1 = (int)end.X;
        int y1 = (int)end.Y;
        int sx = (long)x1 - x > -1 ? 1 : -1;
        int sy = (long)y1 - y > -1 ? 1 : -1;
        long a = 2 * Math.Abs((long)x1 - x);
        long b = 2 * Math.Abs((long)y1 - y);
        int g = -(size / 2);

        if (b < a)
        {
            // Every step paints its pixel and a column span around it; steps that share a row form a run whose
            // spans make one rectangle, painted row by row rather than column by column (a column of a
            // 1024-wide canvas strides 4 KiB, which thrashes the cache). The pixels and their values are the same.
            float h = b - (a >> 1);
            bool inRun = false;
            int runFirst = 0;
            int runLast = 0;
            int runY = 0;
            while (Math.Abs((long)x - x1) > 1)
            {
                x += sx;
                int l = 0;
                if (h >= 0)
                {
                    l = sy;
                    h -= a;
                }

                int yNext = y + l;
                if (inRun && yNext == runY)
                {
                    runLast = x;
                }
                else
                {
                    if (inRun)
                    {
                        band.PaintRun(runFirst, runLast, runY, g, size);
                    }

                    inRun = true;
                    runFirst = runLast = x;
                    runY = yNext;
                }

                h += b;
                y = yNext;
            }

            if (inRun)
            {
                band.PaintRun(runFirst, runLast, runY, g, size);
            }
        }
        else
        {
            float h = a - (b >> 1);
            while (Math.Abs((long)y - y1) > 1)
            {
                y += sy;
                int m = 0;
                if (h >= 0)
                {
                    m = sx;
                    h -= b;
                }

                int xNext = x + m;
                band.Paint(xNext, y);
                band.PaintRow((long)xNext + g, y, size);
                x = xNext;
                h += a;
            }
        }
    }

    /// <summary>
    /// The integer line walk shared by the stamp walkers: the 8-connected points from start to end inclusive,
    /// both truncated. Error terms are 64-bit so far-off points cannot overflow them.
    /// </summary>
    private struct Walk
    {
        private readonly int x1;
        private readonly int y1;
        private readonly int sx;
        private readonly int sy;
        private readonly long dx;
        private readonly long dy;
        private long err;

        public Walk(Vector2 start, Vector2 end)
        {
            X = (int)start.X;
            Y = (int)start.Y;
            x1 = (int)end.X;
            y1 = (int)end.Y;
            dx = Math.Abs((long)x1 - X);
            sx = X < x1 ? 1 : -1;
            dy = -Math.Abs((long)y1 - Y);
            sy = Y < y1 ? 1 : -1;
            err = dx + dy;
        }

        public int X { get; private set; }

        public int Y { get; private set; }

        /// <summary>Moves to the next point; false when the current point was the end.</summary>
        public bool Step()
        {
            bool atEnd = X == x1 && Y == y1;
            long e2 = 2 * err;
            if (e2 > dy)
            {
                err += dy;
                X += sx;
            }

            if (e2 < dx)
            {
                err += dx;
                Y += sy;
            }

            return !atEnd;
        }
    }

    /// <summary>Pixel writer of the band: paintColor or the source tile, no blending, clipped to the canvas.</summary>
    private readonly struct Band
    {
        private readonly byte[] pixels;
        private readonly byte[]? source;
        private readonly int width;
        private readonly int rows;
        private readonly int tileWidth;
        private readonly int tileHeight;
        private readonly uint colour;

        public Band(Tintmill engine, bool isPattern, byte[]? patternSource)
        {
            pixels = engine.pixels;
            width = engine.texWidth;
            rows = CanvasRows(engine);
            colour = Pack(engine.paintColor);
            tileWidth = engine.customPatternWidth;
            tileHeight = engine.customPatternHeight;
            source = isPattern ? patternSource : null;
            CanPaint = rows > 0 && (!isPattern || (source is not null && source.Length >= 4 && tileWidth > 0 && tileHeight > 0));
        }

        public bool CanPaint { get; }

        public void Paint(int x, int y)
        {
            if (x >= 0 && x < width && y >= 0 && y < rows)
            {
                Put(x, y);
            }
        }

        /// <summary>
        /// The steps of columns first … last (either order) on row y: each its own pixel and the span of count
        /// rows from y + g. A span of at least one row contains the step's pixel.
        /// </summary>
        public void PaintRun(int first, int last, int y, int g, int count)
        {
            long yFrom = count >= 1 ? (long)y + g : y;
            long yTo = count >= 1 ? yFrom + count : (long)y + 1;
            for (long row = Math.Max(yFrom, 0); row < Math.Min(yTo, rows); row++)
            {
                PaintRow(Math.Min(first, last), (int)row, Math.Abs((long)last - first) + 1);
            }
        }

        public void PaintRow(long xFrom, int y, long count)
        {
            if (y < 0 || y >= rows)
            {
                return;
            }

            long from = Math.Max(xFrom, 0);
            long to = Math.Min(xFrom + count, width);
            if (from >= to)
            {
                return;
            }

            for (int x = (int)from; x < (int)to; x++)
            {
                Put(x, y);
            }
        }

        /// <summary>Callers have clipped (x, y) to the canvas rows the buffer holds, so the four bytes exist.</summary>
        private void Put(int x, int y)
        {
            int p = ((y * width) + x) * 4;
            if (source is null)
            {
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(pixels), p), colour);
                return;
            }

            int t = TileIndex(x % tileWidth, y % tileHeight, tileWidth, source.Length);
            if (t >= 0)
            {
                WritePixel(pixels, p, Read(source, t));
            }
        }
    }
}
