/*
 * Finds the pixels of a square image that a shape, a stroke or a border between areas covers. Fill
 * and Stroke take points in design units, multiply them by scale and hand each covered pixel to a
 * callback as the index y * size + x, so the caller decides what marking means. Boundaries works
 * on a finished map of area ids instead and writes to a bool array through Stamp. Nothing is kept
 * between calls, and parts beyond the image are cut off.
 */
using System.Numerics;

namespace Meadow.ContentGen.Art;

/// <summary>Hard-edged scan conversion of filled shapes and thick strokes; pixel (x, y) is sampled at its centre.</summary>
public static class Raster
{
    /// <summary>Calls <paramref name="set"/> with the index of every pixel inside any of the shapes (their union).</summary>
    public static void Fill(Shape[] shapes, int size, float scale, Action<int> set)
    {
        // Shapes are filled one by one, so overlaps do not cancel out, but a pixel in two shapes
        // is reported twice. The callback must give the same result when repeated.
        foreach (Shape s in shapes)
        {
            FillOne(s, size, scale, set);
        }
    }

    private static void FillOne(Shape shape, int size, float scale, Action<int> set)
    {
        Shape[] shapes = [shape];
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (Shape s in shapes)
        {
            foreach (Vector2 p in s.Points)
            {
                minY = MathF.Min(minY, p.Y * scale);
                maxY = MathF.Max(maxY, p.Y * scale);
            }
        }

        // Limits the work to rows the shape can touch; one wholly above or below the image leaves
        // an empty range and returns.
        int row0 = Math.Max(0, (int)MathF.Floor(minY));
        int row1 = Math.Min(size - 1, (int)MathF.Ceiling(maxY));
        if (row1 < row0)
        {
            return;
        }

        // One list of x crossings per row, created only when an edge first crosses that row.
        var rows = new List<float>?[row1 - row0 + 1];
        foreach (Shape s in shapes)
        {
            List<Vector2> pts = s.Points;
            for (int i = 0; i < pts.Count; i++)
            {
                // The last point is joined to the first here, so an outline is filled as closed
                // even if it was built as an open one.
                Vector2 a = pts[i] * scale, b = pts[(i + 1) % pts.Count] * scale;
                // A horizontal edge crosses no row centre, and would divide by zero below.
                if (a.Y == b.Y)
                {
                    continue;
                }

                float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
                // Takes the rows whose centre lies at or after y0 and before y1: an edge from 2.5
                // to 5.5 covers rows 2, 3 and 4. Because the end is left out, a vertex exactly on
                // a row centre is not counted by both edges that pass through it, and crossings
                // stay paired.
                int r0 = Math.Max(row0, (int)MathF.Ceiling(y0 - 0.5f));
                int r1 = Math.Min(row1, (int)MathF.Ceiling(y1 - 0.5f) - 1);
                for (int r = r0; r <= r1; r++)
                {
                    float yc = r + 0.5f;
                    float x = a.X + (yc - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                    (rows[r - row0] ??= []).Add(x);
                }
            }
        }

        for (int r = row0; r <= row1; r++)
        {
            List<float>? xs = rows[r - row0];
            if (xs == null)
            {
                continue;
            }

            xs.Sort();
            // Sorted crossings pair up as entry and exit, so where one outline overlaps itself an
            // even number of times, a hole is left.
            for (int k = 0; k + 1 < xs.Count; k += 2)
            {
                // The same half-open rule as for rows: a span from 2.5 to 5.5 gives pixels 2, 3
                // and 4, and two shapes sharing an edge leave neither gap nor overlap.
                int x0 = Math.Max(0, (int)MathF.Ceiling(xs[k] - 0.5f));
                int x1 = Math.Min(size - 1, (int)MathF.Ceiling(xs[k + 1] - 0.5f) - 1);
                for (int x = x0; x <= x1; x++)
                {
                    set(r * size + x);
                }
            }
        }
    }

    /// <summary>A stroke of the given width along the points: the union of capsules around each segment.</summary>
    public static void Stroke(IReadOnlyList<Vector2> points, bool closed, float width, int size, float scale, Action<int> set)
    {
        // The width is in pixels and is not multiplied by scale, unlike the points.
        float r = width / 2;
        int n = points.Count;
        int segments = closed ? n : n - 1;
        // A single point becomes a segment from itself to itself, which draws a dot. An empty list
        // draws nothing.
        if (n == 1)
        {
            segments = 1;
        }

        for (int i = 0; i < segments; i++)
        {
            Vector2 a = points[i] * scale, b = points[(i + 1) % n] * scale;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - r));
            int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r));
            int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r));
            Vector2 d = b - a;
            float len2 = Vector2.Dot(d, d);
            float r2 = r * r;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // The place on the segment nearest to the pixel centre, as a fraction clamped
                    // to its ends; the clamp gives round caps and joins. From (10, 10) to (20, 10)
                    // with r = 3, centre (22.5, 10.5) gives 1.25, clamped to 1, and a squared
                    // distance of 6.5, within 9.
                    float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, d) / len2, 0, 1) : 0;
                    Vector2 q = a + d * t - p;
                    if (Vector2.Dot(q, q) <= r2)
                    {
                        set(y * size + x);
                    }
                }
            }
        }
    }

    /// <summary>Marks a band of the given width centred on every edge between pixels of different id.</summary>
    public static void Boundaries(int[] ids, int size, float width, bool[] into)
    {
        float r = width / 2;
        int reach = (int)MathF.Ceiling(r) + 1;
        // Offsets of pixels whose centre lies within r of the midpoint of a vertical edge (between x and x+1)
        // or of a horizontal one (between y and y+1).
        var vertical = new List<(int dx, int dy)>();
        var horizontal = new List<(int dx, int dy)>();
        for (int dy = -reach; dy <= reach; dy++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                // Distance from the edge's midpoint to the centre of the pixel at this offset.
                // With width 2, the offsets dx = 0 and dx = 1 at dy = 0 pass, one pixel on either
                // side. Below width 1 none does, and nothing is marked.
                float vx = dx + 0.5f - 1f, vy = dy;
                if (vx * vx + vy * vy <= r * r)
                {
                    vertical.Add((dx, dy));
                }

                float hx = dx, hy = dy + 0.5f - 1f;
                if (hx * hx + hy * hy <= r * r)
                {
                    horizontal.Add((dx, dy));
                }
            }
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int id = ids[y * size + x];
                // Looking only right and down visits each pair of neighbours once. The image's own
                // rim has no neighbour beyond it and makes no line.
                if (x + 1 < size && ids[y * size + x + 1] != id)
                {
                    Stamp(vertical, x, y, size, into);
                }

                if (y + 1 < size && ids[(y + 1) * size + x] != id)
                {
                    Stamp(horizontal, x, y, size, into);
                }
            }
        }
    }

    private static void Stamp(List<(int dx, int dy)> offsets, int x, int y, int size, bool[] into)
    {
        foreach ((int dx, int dy) in offsets)
        {
            int px = x + dx, py = y + dy;
            // As an unsigned number a negative coordinate becomes huge, so one comparison rejects
            // both ends of the range.
            if ((uint)px < (uint)size && (uint)py < (uint)size)
            {
                into[py * size + px] = true;
            }
        }
    }
}
