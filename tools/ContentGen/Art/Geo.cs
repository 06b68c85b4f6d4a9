/*
 * Builds outlines as lists of points: the static methods of Geo turn centres, radii and control
 * points into a Shape, whose own methods then move, turn, scale or mirror it. Each of those
 * transforms runs through Map and returns a new Shape, so calls can be chained without disturbing
 * the one they start from. A Shape does not record whether it is open or closed; that is left to
 * whoever draws the points. Angles are in radians and, because y grows downwards, increase
 * clockwise on screen. Rng stands apart: a seeded generator whose results depend only on the seed
 * and on how many values were drawn before.
 */
using System.Numerics;

namespace Meadow.ContentGen.Art;

/// <summary>A closed or open run of points in design units (y grows downwards, like the finished image).</summary>
public sealed class Shape
{
    /// <summary>
    /// Keeps the given list itself, not a copy, so a caller that goes on changing the list changes
    /// the shape too.
    /// </summary>
    public Shape(List<Vector2> points) => Points = points;

    public List<Vector2> Points { get; }

    /// <summary>
    /// Calls f once per point, in order, and collects the results in a fresh list; the other
    /// transforms rely on this to leave their source untouched.
    /// </summary>
    public Shape Map(Func<Vector2, Vector2> f)
    {
        var pts = new List<Vector2>(Points.Count);
        foreach (Vector2 p in Points)
        {
            pts.Add(f(p));
        }

        return new Shape(pts);
    }

    public Shape Move(float dx, float dy) => Map(p => new Vector2(p.X + dx, p.Y + dy));

    /// <summary>
    /// Turns clockwise on screen for a positive angle: about the origin, a quarter turn takes (1,
    /// 0) to (0, 1), which lies below it.
    /// </summary>
    public Shape Rotate(float angle, Vector2 centre)
    {
        float c = FMath.Cos(angle), s = FMath.Sin(angle);
        return Map(p =>
        {
            Vector2 d = p - centre;
            return new Vector2(centre.X + d.X * c - d.Y * s, centre.Y + d.X * s + d.Y * c);
        });
    }

    public Shape Scale(float sx, float sy, Vector2 centre) =>
        Map(p => new Vector2(centre.X + (p.X - centre.X) * sx, centre.Y + (p.Y - centre.Y) * sy));

    /// <summary>Mirror image about the vertical line x = <paramref name="axis"/>, with the point order reversed.</summary>
    public Shape MirrorX(float axis)
    {
        // Reflection alone would flip the winding direction; reversing the points restores it.
        // Reversing in place is harmless here because Map has just made this list. With axis 512,
        // x = 500 becomes 524.
        Shape m = Map(p => new Vector2(2 * axis - p.X, p.Y));
        m.Points.Reverse();
        return m;
    }
}

/// <summary>Shape builders. Curves are sampled finely enough that a 1024-pixel drawing shows no corners.</summary>
public static class Geo
{
    public const float Tau = MathF.PI * 2;

    public static Vector2 V(float x, float y) => new(x, y);

    public static Vector2 Polar(Vector2 c, float r, float angle) => new(c.X + r * FMath.Cos(angle), c.Y + r * FMath.Sin(angle));

    /// <summary>
    /// Point count for a curve of this radius, about one per 7.9 units of circumference: radius 100
    /// gives 80 points, anything up to 30 gives 24, and from 900 upwards it stays at 720.
    /// </summary>
    private static int Steps(float radius) => Math.Clamp((int)(radius * 0.8f), 24, 720);

    public static Shape Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>
    /// Samples the ellipse about the origin, turns it by angle, then shifts it to the centre. The
    /// larger radius sets the point count, so a long thin ellipse is still sampled finely along its
    /// length.
    /// </summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry, float angle = 0)
    {
        int n = Steps(MathF.Max(rx, ry));
        var pts = new List<Vector2>(n);
        float c = FMath.Cos(angle), s = FMath.Sin(angle);
        for (int i = 0; i < n; i++)
        {
            // Stops one step short of a full turn, so the first point is not repeated at the end.
            float t = Tau * i / n;
            float x = rx * FMath.Cos(t), y = ry * FMath.Sin(t);
            pts.Add(new Vector2(cx + x * c - y * s, cy + x * s + y * c));
        }

        return new Shape(pts);
    }

    /// <summary>A closed curve in polar form around (cx, cy): radius as a function of the angle.</summary>
    public static Shape PolarCurve(float cx, float cy, Func<float, float> radius, int n = 720)
    {
        var pts = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float t = Tau * i / n;
            float r = radius(t);
            pts.Add(new Vector2(cx + r * FMath.Cos(t), cy + r * FMath.Sin(t)));
        }

        return new Shape(pts);
    }

    /// <summary>A circle with <paramref name="bumps"/> round scallops on its rim.</summary>
    public static Shape Scallop(float cx, float cy, float r, int bumps, float depth, float rotation = 0) =>
        PolarCurve(cx, cy, t => r - depth + depth * MathF.Abs(FMath.Sin((t - rotation) * bumps / 2f)) * 1f, 1440)
            .Map(p => p);

    /// <summary>A flower outline of rounded petals: radius swings between inner and outer.</summary>
    public static Shape Flower(float cx, float cy, float inner, float outer, int petals, float rotation = 0, float sharpness = 1f) =>
        PolarCurve(cx, cy, t =>
        {
            // k is 1 on a petal's axis, the first lying at the angle rotation, and 0 midway
            // between two petals. Raising it to a sharpness above 1 narrows the petals, below 1
            // broadens them.
            float k = MathF.Abs(FMath.Cos((t - rotation) * petals / 2f));
            return inner + (outer - inner) * FMath.Pow(k, sharpness);
        }, 1440);

    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotation = -MathF.PI / 2)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            // Even vertices are tips and odd ones dents, half a tip spacing apart: five points
            // give ten vertices, 36 degrees from one to the next. The default rotation puts the
            // first tip straight up.
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(Polar(new Vector2(cx, cy), r, rotation + MathF.PI * i / points));
        }

        return new Shape(pts);
    }

    /// <summary>A star with rounded tips and dents: corners cut by a smooth pass.</summary>
    public static Shape SoftStar(float cx, float cy, float outer, float inner, int points, float rotation = -MathF.PI / 2) =>
        Smooth(Star(cx, cy, outer, inner, points, rotation).Points, closed: true, samples: 10);

    public static Shape Polygon(params Vector2[] pts) => new([.. pts]);

    public static Shape RegularPolygon(float cx, float cy, float r, int sides, float rotation = -MathF.PI / 2)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < sides; i++)
        {
            pts.Add(Polar(new Vector2(cx, cy), r, rotation + Tau * i / sides));
        }

        return new Shape(pts);
    }

    public static Shape Rect(float x, float y, float w, float h) =>
        Polygon(V(x, y), V(x + w, y), V(x + w, y + h), V(x, y + h));

    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        // A radius above half the shorter side would make the corner arcs overlap, so it is cut
        // back: a 40 by 20 rectangle takes at most 10.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var pts = new List<Vector2>();
        void Corner(float ccx, float ccy, float a0)
        {
            for (int i = 0; i <= 16; i++)
            {
                pts.Add(Polar(new Vector2(ccx, ccy), r, a0 + MathF.PI / 2 * i / 16));
            }
        }

        // The corners must come in this clockwise order, each arc starting where the side from the
        // previous one ends, since the straight sides are only the gaps between arcs. Each corner
        // adds 17 points, 68 in all.
        Corner(x + w - r, y + r, -MathF.PI / 2);
        Corner(x + w - r, y + h - r, 0);
        Corner(x + r, y + h - r, MathF.PI / 2);
        Corner(x + r, y + r, MathF.PI);
        return new Shape(pts);
    }

    public static Shape Heart(float cx, float cy, float size)
    {
        // The classic parametric heart, scaled so that its width is about 2 × size.
        return PolarFree(t =>
        {
            float x = 16 * FMath.Pow(FMath.Sin(t), 3);
            float y = 13 * FMath.Cos(t) - 5 * FMath.Cos(2 * t) - 2 * FMath.Cos(3 * t) - FMath.Cos(4 * t);
            // The formula has y pointing up, hence the minus sign. x spans -16 to 16, so dividing
            // by 16 makes size the half width. The 2.5 shifts the heart vertically about cy: its
            // lower tip, at y = -17, lands 14.5 / 16 of size below cy.
            return new Vector2(cx + x * size / 16f, cy - (y + 2.5f) * size / 16f);
        }, 720);
    }

    /// <summary>
    /// Samples any closed curve given as a function of a parameter from 0 up to, but not including,
    /// Tau. Despite the name, f returns a finished point, not a radius.
    /// </summary>
    public static Shape PolarFree(Func<float, Vector2> f, int n)
    {
        var pts = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            pts.Add(f(Tau * i / n));
        }

        return new Shape(pts);
    }

    /// <summary>A leaf or petal: pointed at both ends, from <paramref name="a"/> to <paramref name="b"/>, widest in the middle.</summary>
    public static Shape Leaf(Vector2 a, Vector2 b, float width, float bulge = 0.5f)
    {
        Vector2 d = b - a;
        float len = d.Length();
        // u points along the leaf and n at right angles to it. The two ends must differ: a zero
        // length makes both vectors NaN.
        Vector2 u = d / len, n = new(-u.Y, u.X);
        var pts = new List<Vector2>();
        int steps = Math.Max(24, (int)len / 3);
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            // Half width at t, zero at both tips. Max guards the power against a sine that rounds
            // to just below zero at t = 1. A bulge of 0.5 is symmetric and more shifts the
            // fullness towards a: with bulge 1 the last factor is 1.25 at t = 0.25 and 0.75 at t =
            // 0.75.
            float w = width / 2 * FMath.Pow(MathF.Max(0, FMath.Sin(MathF.PI * t)), 0.8f) * (1 + (bulge - 0.5f) * (1 - 2 * t));
            pts.Add(a + d * t + n * w);
        }

        // Comes back along the other side without the two tips, which the first loop has already
        // added. The width formula must match the one above, or the sides differ.
        for (int i = steps - 1; i > 0; i--)
        {
            float t = (float)i / steps;
            float w = width / 2 * FMath.Pow(MathF.Max(0, FMath.Sin(MathF.PI * t)), 0.8f) * (1 + (bulge - 0.5f) * (1 - 2 * t));
            pts.Add(a + d * t - n * w);
        }

        return new Shape(pts);
    }

    /// <summary>A round-ended petal: a rounded lobe from near the centre <paramref name="a"/> out to <paramref name="b"/>.</summary>
    public static Shape Petal(Vector2 a, Vector2 b, float width)
    {
        Vector2 d = b - a;
        float len = d.Length();
        Vector2 u = d / len, n = new(-u.Y, u.X);
        var pts = new List<Vector2>();
        int steps = Math.Max(32, (int)len / 3);
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            // The square root makes the outline leave the ends steeply, which rounds them where
            // Leaf is pointed. The power 0.7 moves the widest place to about t = 0.37, nearer to a
            // than to b.
            float w = width / 2 * MathF.Sqrt(MathF.Max(0, FMath.Sin(MathF.PI * FMath.Pow(t, 0.7f))));
            pts.Add(a + d * t + n * w);
        }

        for (int i = steps - 1; i > 0; i--)
        {
            float t = (float)i / steps;
            float w = width / 2 * MathF.Sqrt(MathF.Max(0, FMath.Sin(MathF.PI * FMath.Pow(t, 0.7f))));
            pts.Add(a + d * t - n * w);
        }

        return new Shape(pts);
    }

    /// <summary>A Catmull-Rom curve through the points: the hand-drawn curves of the creatures.</summary>
    public static Shape Smooth(IReadOnlyList<Vector2> pts, bool closed, int samples = 16)
    {
        var result = new List<Vector2>();
        int n = pts.Count;
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector2 p0 = pts[closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
            Vector2 p1 = pts[i];
            Vector2 p2 = pts[(i + 1) % n];
            Vector2 p3 = pts[closed ? (i + 2) % n : Math.Min(i + 2, n - 1)];
            for (int s = 0; s < samples; s++)
            {
                float t = (float)s / samples;
                float t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }

        if (!closed)
        {
            // Segments sample t from 0 to just below 1, so the end of an open curve has to be
            // added by hand. An open curve therefore needs at least one point.
            result.Add(pts[n - 1]);
        }

        return new Shape(result);
    }

    public static Shape SmoothClosed(params Vector2[] pts) => Smooth(pts, closed: true);

    public static Shape SmoothOpen(params Vector2[] pts) => Smooth(pts, closed: false);

    /// <summary>An open arc of a circle, for smiles and details.</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float ry = -1)
    {
        if (ry < 0)
        {
            ry = r;
        }

        // About one segment per 4 units of arc, and at least 8: half a circle of radius 100 gets
        // 78.
        int n = Math.Max(8, (int)(MathF.Abs(a1 - a0) * MathF.Max(r, ry) / 4));
        var pts = new List<Vector2>();
        for (int i = 0; i <= n; i++)
        {
            float t = a0 + (a1 - a0) * i / n;
            pts.Add(new Vector2(cx + r * FMath.Cos(t), cy + ry * FMath.Sin(t)));
        }

        return new Shape(pts);
    }

    /// <summary>A closed band of the given width around an open curve: stems, handles, ribbons.</summary>
    public static Shape Band(Shape curve, float width, float endWidth = -1)
    {
        if (endWidth < 0)
        {
            endWidth = width;
        }

        List<Vector2> c = curve.Points;
        int n = c.Count;
        var left = new List<Vector2>(n);
        var right = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            // The direction at a point is taken from its two neighbours, or from the one it has at
            // an end, so both sides bend smoothly. Where the neighbours coincide there is no
            // direction, and (1, 0) avoids normalising a zero vector.
            Vector2 d = c[Math.Min(i + 1, n - 1)] - c[Math.Max(i - 1, 0)];
            d = d.LengthSquared() > 0 ? Vector2.Normalize(d) : new Vector2(1, 0);
            Vector2 nrm = new(-d.Y, d.X);
            // Half the width here, changing evenly along the point index, not the length: from 20
            // to 10 over 11 points, the middle one gets 7.5. An endWidth of 0 closes to a point.
            float w = (width + (endWidth - width) * i / Math.Max(1, n - 1)) / 2;
            left.Add(c[i] + nrm * w);
            right.Add(c[i] - nrm * w);
        }

        // Going out along one side and back along the other makes a single outline that does not
        // cross over at the ends.
        right.Reverse();
        left.AddRange(right);
        return new Shape(left);
    }

    /// <summary>The part of an axis-aligned ellipse between x0 and x1: stripes that follow a body's outline.</summary>
    public static Shape EllipseSlice(float cx, float cy, float rx, float ry, float x0, float x1)
    {
        // Holds the slice half a unit inside the ellipse's left and right extremes, where the
        // height would drop to zero. With rx = 100, a slice cut at that limit still has about a
        // tenth of the full height.
        x0 = MathF.Max(x0, cx - rx + 0.5f);
        x1 = MathF.Min(x1, cx + rx - 0.5f);
        var top = new List<Vector2>();
        var bottom = new List<Vector2>();
        int n = Math.Max(8, (int)((x1 - x0) / 3));
        for (int i = 0; i <= n; i++)
        {
            float x = x0 + (x1 - x0) * i / n;
            float u = (x - cx) / rx;
            float h = ry * MathF.Sqrt(MathF.Max(0, 1 - u * u));
            top.Add(new Vector2(x, cy - h));
            bottom.Add(new Vector2(x, cy + h));
        }

        bottom.Reverse();
        top.AddRange(bottom);
        return new Shape(top);
    }

    /// <summary>A chord of an ellipse at x, bowed sideways by <paramref name="bow"/>: a stripe line that ends on the outline.</summary>
    public static Shape EllipseChord(float cx, float cy, float rx, float ry, float x, float bow)
    {
        float u = (x - cx) / rx;
        // Reaches 2 units past the outline at each end, so the stripe meets it without a gap. For
        // an x outside the ellipse the root is 0 and just those 2 units remain.
        float h = ry * MathF.Sqrt(MathF.Max(0, 1 - u * u)) + 2;
        return SmoothOpen(new Vector2(x, cy - h), new Vector2(x + bow, cy), new Vector2(x, cy + h));
    }

    public static Shape Line(params Vector2[] pts) => new([.. pts]);

    /// <summary>
    /// Bézier curve that starts at p0 and ends at p3, both included, so n segments give n + 1
    /// points; p1 and p2 only pull on it.
    /// </summary>
    public static Shape Cubic(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, int n = 48)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            pts.Add(u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3);
        }

        return new Shape(pts);
    }
}

/// <summary>A small deterministic generator (SplitMix64), so content never depends on a library's random numbers.</summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) => state = seed;

    public ulong Next()
    {
        // The state advances first and the mixing works on a copy, so the sequence is a plain
        // counter scrambled on output. The arithmetic relies on wrapping at 64 bits.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// The top 24 bits divided by 2^24: a float holds each such value exactly, so the result is at
    /// least 0 and stays below 1.
    /// </summary>
    public float NextFloat() => (Next() >> 40) / (float)(1 << 24);

    public float Range(float a, float b) => a + (b - a) * NextFloat();

    /// <summary>
    /// Takes the remainder, so maxExclusive must be positive; zero throws. Like the two methods
    /// above it uses up one value, so adding or reordering calls changes what later ones return.
    /// </summary>
    public int Int(int maxExclusive) => (int)(Next() % (ulong)maxExclusive);
}
