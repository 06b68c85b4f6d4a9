using System.Numerics;

namespace Tintmill;

/// <summary>
/// Mirror painting: how many copies of every brush stroke are painted around the canvas centre. The value is the
/// number of segments the canvas is cut into, which is also the number of copies. Segments alternate like a
/// kaleidoscope's mirrors: N segments are N / 2 rotations by 720 / N degrees, each with its reflection (the dihedral
/// symmetry of order N / 2). That is what a child expects of a mandala: the piece painted in one wedge shows mirrored
/// in its neighbours, and left-right is just the case of two segments (the stroke and its reflection). Counting
/// rotations at 360 / N plus their reflections instead would paint 2N copies, twice as many wedges as the button says.
/// </summary>
public enum Symmetry
{
    Off = 0,
    LeftRight = 2,
    Four = 4,
    Six = 6,
    Eight = 8,
    Twelve = 12,
}

/// <summary>The copies of a symmetry as transforms about the canvas centre.</summary>
public static class SymmetryCopies
{
    private static readonly Symmetry[] Cycle = [Symmetry.Off, Symmetry.LeftRight, Symmetry.Four, Symmetry.Six, Symmetry.Eight, Symmetry.Twelve];

    // Per symmetry, the 2 x 2 matrices of its copies (a, b, c, d: x' = a x + b y, y' = c x + d y), identity first.
    private static readonly double[][] Matrices = BuildAll();

    /// <summary>The next setting of the mirror button: off, left-right, 4, 6, 8, 12, then off again.</summary>
    public static Symmetry Next(Symmetry current)
    {
        int i = Array.IndexOf(Cycle, current);
        return Cycle[(i + 1) % Cycle.Length];
    }

    /// <summary>How many copies a stroke paints: 1 when off.</summary>
    public static int Count(Symmetry symmetry) => Matrices[Slot(symmetry)].Length / 4;

    /// <summary>
    /// Where copy <paramref name="copy"/> of a canvas position lands, the canvas being <paramref name="width"/> x
    /// <paramref name="height"/>. A footprint of even size drawn at a position is centred on the corner of the pixel
    /// it truncates to, about half a pixel below the position: the copy is placed so that its footprint's centre is
    /// the image of that centre, which makes reflections and quarter turns exact.
    /// </summary>
    public static Vector2 Transform(Symmetry symmetry, int copy, Vector2 position, int width, int height, int footprintWidth = 1, int footprintHeight = 1)
    {
        double[] m = Matrices[Slot(symmetry)];
        int o = copy * 4;
        double cx = width / 2.0, cy = height / 2.0;
        double sx = (footprintWidth & 1) == 0 ? 0.5 : 0, sy = (footprintHeight & 1) == 0 ? 0.5 : 0;
        double dx = position.X - sx - cx, dy = position.Y - sy - cy;
        return new Vector2((float)((m[o] * dx) + (m[o + 1] * dy) + cx + sx), (float)((m[o + 2] * dx) + (m[o + 3] * dy) + cy + sy));
    }

    /// <summary>
    /// The pixel that copy <paramref name="copy"/> of a footprint placed at pixel (x, y) is placed at. A footprint of
    /// w x h pixels drawn at x covers x - w / 2 … x - w / 2 + w - 1, so its centre is the pixel's centre for an odd
    /// size and the pixel's lower corner for an even one; the copy is placed where its footprint's centre is the image
    /// of that centre. For the reflections and the quarter turns that is exact: those copies are pixel for pixel the
    /// stroke's own (a footprint that is not square keeps its orientation in a quarter turn).
    /// </summary>
    public static (int x, int y) TransformPixel(Symmetry symmetry, int copy, int x, int y, int width, int height, int footprintWidth = 1, int footprintHeight = 1)
    {
        double[] m = Matrices[Slot(symmetry)];
        int o = copy * 4;
        double cx = width / 2.0, cy = height / 2.0;
        double ox = (footprintWidth & 1) * 0.5, oy = (footprintHeight & 1) * 0.5;
        double dx = x + ox - cx, dy = y + oy - cy;
        double tx = (m[o] * dx) + (m[o + 1] * dy) + cx - ox, ty = (m[o + 2] * dx) + (m[o + 3] * dy) + cy - oy;

        // Exact copies land on whole numbers; the rounding before the floor keeps float noise from moving them.
        return ((int)Math.Floor(Math.Round(tx + 0.5, 9)), (int)Math.Floor(Math.Round(ty + 0.5, 9)));
    }

    private static int Slot(Symmetry symmetry) => Math.Max(0, Array.IndexOf(Cycle, symmetry));

    private static double[][] BuildAll()
    {
        var all = new double[Cycle.Length][];
        for (int s = 0; s < Cycle.Length; s++)
        {
            int segments = Math.Max(1, (int)Cycle[s]);
            int rotations = Math.Max(1, segments / 2);
            var m = new double[segments * 4];
            for (int k = 0; k < segments; k++)
            {
                double angle = 2 * Math.PI * (k % rotations) / rotations;
                double cos = Snap(Math.Cos(angle)), sin = Snap(Math.Sin(angle));

                // A reflected copy mirrors x first (x -> -x), then turns.
                double flip = k < rotations ? 1 : -1;
                m[(k * 4) + 0] = flip * cos;
                m[(k * 4) + 1] = -sin;
                m[(k * 4) + 2] = flip * sin;
                m[(k * 4) + 3] = cos;
            }

            all[s] = m;
        }

        return all;
    }

    // Quarter turns come out of cos and sin as 6e-17 and the like; make them the exact 0 and 1 they are.
    private static double Snap(double v)
    {
        double r = Math.Round(v);
        return Math.Abs(v - r) < 1e-12 ? r : v;
    }
}
