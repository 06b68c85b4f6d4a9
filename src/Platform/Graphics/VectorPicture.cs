using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Meadow.Platform.Graphics;

/// <summary>What one step of a <see cref="VectorPicture"/> draws.</summary>
public enum VectorOpKind : byte
{
    /// <summary>The union of the shapes, filled.</summary>
    Fill = 0,

    /// <summary>Each shape stroked as an open run of points, round-ended.</summary>
    StrokeOpen = 1,

    /// <summary>Each shape stroked as a closed loop.</summary>
    StrokeClosed = 2,
}

/// <summary>
/// A picture kept as shapes in a square of <see cref="DesignSize"/> units (y down, as an image file is stored), drawn
/// in order with the painter's rule, so it can be turned into pixels at whatever size it is shown. A step fills the
/// union of its shapes, or strokes them with round joins and ends; its colour covers what was drawn before.
/// <para>File layout, little-endian: "MVP1"; op count (u16); per op: kind (u8), colour r, g, b, a (u8 each), stroke
/// width in design units (f32, 0 for a fill), shape count (u16); per shape: point count (u16), then x and y of each
/// point (f32).</para>
/// </summary>
public sealed class VectorPicture
{
    public const float DesignSize = 1024;
    public const int MaxOps = 4096;
    public const int MaxPoints = 1 << 20;

    private static readonly byte[] Magic = "MVP1"u8.ToArray();

    private readonly Op[] ops;
    private readonly int[] shapeStart; // shape i has points shapeStart[i] .. shapeStart[i + 1] - 1
    private readonly Vector2[] points;

    private readonly record struct Op(VectorOpKind Kind, Color32 Colour, float Width, int FirstShape, int ShapeCount, Vector4 Bounds);

    private VectorPicture(Op[] ops, int[] shapeStart, Vector2[] points, string name)
    {
        this.ops = ops;
        this.shapeStart = shapeStart;
        this.points = points;
        this.name = name;
    }

    public string name { get; }

    public int opCount => ops.Length;

    public int pointCount => points.Length;

    /// <summary>Reads a picture; throws <see cref="InvalidDataException"/> for anything that is not a whole, sane one.</summary>
    public static VectorPicture Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var r = new Reader(data);
        if (!r.Take(4).SequenceEqual(Magic))
        {
            throw new InvalidDataException($"'{name}' is not a vector picture");
        }

        int opCount = r.U16();
        if (opCount > MaxOps)
        {
            throw new InvalidDataException($"'{name}' has {opCount} steps, more than {MaxOps}");
        }

        var ops = new Op[opCount];
        var starts = new List<int> { 0 };
        var pts = new List<Vector2>();
        for (int o = 0; o < opCount; o++)
        {
            byte kind = r.U8();
            if (kind > (byte)VectorOpKind.StrokeClosed)
            {
                throw new InvalidDataException($"'{name}' step {o} is of unknown kind {kind}");
            }

            var colour = new Color32(r.U8(), r.U8(), r.U8(), r.U8());
            float width = r.F32();
            if (!float.IsFinite(width) || width < 0 || width > DesignSize)
            {
                throw new InvalidDataException($"'{name}' step {o} has a stroke width of {width}");
            }

            int shapeCount = r.U16();
            int first = starts.Count - 1;
            var bounds = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            for (int s = 0; s < shapeCount; s++)
            {
                int n = r.U16();
                if (pts.Count + n > MaxPoints)
                {
                    throw new InvalidDataException($"'{name}' has more than {MaxPoints} points");
                }

                for (int i = 0; i < n; i++)
                {
                    var p = new Vector2(r.F32(), r.F32());
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || MathF.Abs(p.X) > 4 * DesignSize || MathF.Abs(p.Y) > 4 * DesignSize)
                    {
                        throw new InvalidDataException($"'{name}' step {o} has a point out of range");
                    }

                    pts.Add(p);
                    bounds = new Vector4(MathF.Min(bounds.X, p.X), MathF.Min(bounds.Y, p.Y), MathF.Max(bounds.Z, p.X), MathF.Max(bounds.W, p.Y));
                }

                starts.Add(pts.Count);
            }

            float grow = kind == (byte)VectorOpKind.Fill ? 0 : width / 2;
            bounds += new Vector4(-grow, -grow, grow, grow);
            ops[o] = new Op((VectorOpKind)kind, colour, width, first, shapeCount, bounds);
        }

        if (!r.AtEnd)
        {
            throw new InvalidDataException($"'{name}' has bytes after its last step");
        }

        return new VectorPicture(ops, [.. starts], [.. pts], name);
    }

    /// <summary>Writes a picture of <paramref name="ops"/>: each a kind, colour, stroke width and shapes of design-unit points.</summary>
    public static byte[] Encode(IReadOnlyList<(VectorOpKind kind, Color32 colour, float width, IReadOnlyList<IReadOnlyList<Vector2>> shapes)> ops)
    {
        ArgumentNullException.ThrowIfNull(ops);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write(checked((ushort)ops.Count));
        foreach ((VectorOpKind kind, Color32 colour, float width, IReadOnlyList<IReadOnlyList<Vector2>> shapes) in ops)
        {
            w.Write((byte)kind);
            w.Write(colour.r);
            w.Write(colour.g);
            w.Write(colour.b);
            w.Write(colour.a);
            w.Write(width);
            w.Write(checked((ushort)shapes.Count));
            foreach (IReadOnlyList<Vector2> shape in shapes)
            {
                w.Write(checked((ushort)shape.Count));
                foreach (Vector2 p in shape)
                {
                    w.Write(p.X);
                    w.Write(p.Y);
                }
            }
        }

        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The whole picture at <paramref name="size"/> x <paramref name="size"/> pixels; RGBA8, rows bottom to top.</summary>
    public byte[] Rasterise(int size) => Rasterise(size, 0, 0, size, size);

    /// <summary>
    /// Part of the picture drawn at <paramref name="size"/> pixels across: the <paramref name="width"/> x
    /// <paramref name="height"/> pixels whose bottom-left corner is pixel (<paramref name="x"/>, <paramref name="y"/>)
    /// of the whole, y counted up from the bottom row. RGBA8 with straight alpha, rows bottom to top, as a texture
    /// keeps them. Safe to call from any thread.
    /// </summary>
    public byte[] Rasterise(int size, int x, int y, int width, int height, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        byte[] target = new byte[checked(width * height * 4)];
        RasteriseInto(target, size, x, y, width, height, cancel);
        return target;
    }

    /// <summary>As <see cref="Rasterise(int, int, int, int, int, CancellationToken)"/>, over <paramref name="target"/>, which must start transparent.</summary>
    public void RasteriseInto(byte[] target, int size, int x, int y, int width, int height, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (target.Length < (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} pixels need {(long)width * height * 4} bytes, got {target.Length}", nameof(target));
        }

        new Scan(width, height).Draw(this, size / DesignSize, x, y, target, cancel);
    }

    /// <summary>Scanline filling with the nonzero rule, <see cref="SubRows"/> samples down each pixel and exact coverage across.</summary>
    private sealed class Scan(int width, int height)
    {
        private const int SubRows = 8;
        private const float SubWeight = 1f / SubRows;

        // Prefix sums of this give a row's coverage: two cells to spare for spans that end at the right edge.
        private readonly float[] cover = new float[width + 2];
        private readonly List<Edge> edges = [];
        private Crossing[] crossings = new Crossing[64];
        private int[] active = new int[64];
        private Vector2[] pixels = new Vector2[64];

        private struct Edge
        {
            public float X0, Y0, X1, Y1; // Y0 < Y1
            public int Dir;
        }

        private struct Crossing
        {
            public float X;
            public int Dir;
        }

        public void Draw(VectorPicture picture, float k, int originX, int originY, byte[] target, CancellationToken cancel)
        {
            foreach (Op op in picture.ops)
            {
                cancel.ThrowIfCancellationRequested();

                // Design units (y down) to target pixels (y up, from the crop's bottom-left).
                float top = ((DesignSize - op.Bounds.W) * k) - originY, bottom = ((DesignSize - op.Bounds.Y) * k) - originY;
                float left = (op.Bounds.X * k) - originX, right = (op.Bounds.Z * k) - originX;
                if (op.Colour.a == 0 || right < 0 || left > width || bottom < 0 || top > height)
                {
                    continue;
                }

                edges.Clear();
                for (int s = op.FirstShape; s < op.FirstShape + op.ShapeCount; s++)
                {
                    ReadOnlySpan<Vector2> shape = picture.points.AsSpan(picture.shapeStart[s], picture.shapeStart[s + 1] - picture.shapeStart[s]);
                    if (op.Kind == VectorOpKind.Fill)
                    {
                        AddPolygon(shape, k, originX, originY);
                    }
                    else
                    {
                        AddStroke(shape, op.Kind == VectorOpKind.StrokeClosed, op.Width * k / 2, k, originX, originY);
                    }
                }

                Fill(op.Colour, Math.Max(0, (int)MathF.Floor(top)), Math.Min(height - 1, (int)MathF.Ceiling(bottom)), target);
            }
        }

        private void AddPolygon(ReadOnlySpan<Vector2> shape, float k, int ox, int oy)
        {
            if (shape.Length < 3)
            {
                return;
            }

            // Every polygon counts the same way round, so overlapping ones add up to their union.
            float area = 0;
            for (int i = 0; i < shape.Length; i++)
            {
                Vector2 a = shape[i], b = shape[(i + 1) % shape.Length];
                area += (a.X * b.Y) - (b.X * a.Y);
            }

            int sign = area < 0 ? -1 : 1;
            for (int i = 0; i < shape.Length; i++)
            {
                Vector2 a = shape[i], b = shape[(i + 1) % shape.Length];
                AddEdge((a.X * k) - ox, ((DesignSize - a.Y) * k) - oy, (b.X * k) - ox, ((DesignSize - b.Y) * k) - oy, sign);
            }
        }

        // A stroke in pixels: a rectangle along each segment, a wedge at each gentle join, a disc at sharp joins and ends.
        private void AddStroke(ReadOnlySpan<Vector2> shape, bool closed, float r, float k, int ox, int oy)
        {
            if (shape.Length == 0 || r <= 0)
            {
                return;
            }

            int n = shape.Length;
            if (pixels.Length < n)
            {
                pixels = new Vector2[Math.Max(n, pixels.Length * 2)];
            }

            for (int i = 0; i < n; i++)
            {
                pixels[i] = new Vector2((shape[i].X * k) - ox, ((DesignSize - shape[i].Y) * k) - oy);
            }

            Vector2 P(int i) => pixels[((i % n) + n) % n];

            int sides = Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(MathF.Max(-1, 1 - (0.2f / MathF.Max(r, 0.2f))))), 8, 96);
            int segments = closed ? n : n - 1;
            Span<Vector2> quad = stackalloc Vector2[4];
            for (int i = 0; i < segments; i++)
            {
                Vector2 a = P(i), b = P(i + 1);
                Vector2 d = b - a;
                float len = d.Length();
                if (len <= 1e-6f)
                {
                    continue;
                }

                Vector2 nrm = new Vector2(-d.Y, d.X) * (r / len);
                quad[0] = a + nrm;
                quad[1] = b + nrm;
                quad[2] = b - nrm;
                quad[3] = a - nrm;
                AddPixelPolygon(quad);
            }

            Span<Vector2> disc = stackalloc Vector2[sides];
            Span<Vector2> wedge = stackalloc Vector2[3];
            for (int i = 0; i < n; i++)
            {
                Vector2 p = P(i);
                bool end = !closed && (i == 0 || i == n - 1);
                Vector2 din = p - P(i - 1), dout = P(i + 1) - p;
                float lin = din.Length(), lout = dout.Length();
                bool sharp = end || n == 1 || lin <= 1e-6f || lout <= 1e-6f || Vector2.Dot(din, dout) < 0.985f * lin * lout;
                if (sharp)
                {
                    for (int s = 0; s < sides; s++)
                    {
                        float t = MathF.Tau * s / sides;
                        disc[s] = p + new Vector2(MathF.Cos(t) * r, MathF.Sin(t) * r);
                    }

                    AddPixelPolygon(disc);
                    continue;
                }

                // A turn of under ten degrees: the gap the two rectangles leave on its outer side is a triangle, which
                // closes it to within a fifth of a pixel of the round join.
                float cross = (din.X * dout.Y) - (din.Y * dout.X);
                if (cross == 0)
                {
                    continue;
                }

                float side = cross > 0 ? -1 : 1;
                wedge[0] = p;
                wedge[1] = p + (new Vector2(-din.Y, din.X) * (side * r / lin));
                wedge[2] = p + (new Vector2(-dout.Y, dout.X) * (side * r / lout));
                AddPixelPolygon(wedge);
            }
        }

        private void AddPixelPolygon(ReadOnlySpan<Vector2> poly)
        {
            float area = 0;
            for (int i = 0; i < poly.Length; i++)
            {
                Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
                area += (a.X * b.Y) - (b.X * a.Y);
            }

            if (area == 0)
            {
                return;
            }

            int sign = area < 0 ? -1 : 1;
            for (int i = 0; i < poly.Length; i++)
            {
                Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
                AddEdge(a.X, a.Y, b.X, b.Y, sign);
            }
        }

        private void AddEdge(float x0, float y0, float x1, float y1, int sign)
        {
            if (y0 == y1 || (y0 < 0 && y1 < 0) || (y0 > height && y1 > height))
            {
                return;
            }

            edges.Add(y0 < y1
                ? new Edge { X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Dir = sign }
                : new Edge { X0 = x1, Y0 = y1, X1 = x0, Y1 = y0, Dir = -sign });
        }

        private void Fill(Color32 colour, int row0, int row1, byte[] target)
        {
            if (edges.Count == 0 || row1 < row0)
            {
                return;
            }

            edges.Sort(static (a, b) => a.Y0.CompareTo(b.Y0));
            int next = 0, activeCount = 0;
            for (int row = row0; row <= row1; row++)
            {
                int spanMin = width + 1, spanMax = -1;
                for (int sub = 0; sub < SubRows; sub++)
                {
                    float ys = row + ((sub + 0.5f) * SubWeight);
                    while (next < edges.Count && edges[next].Y0 <= ys)
                    {
                        if (activeCount == active.Length)
                        {
                            Array.Resize(ref active, active.Length * 2);
                        }

                        active[activeCount++] = next++;
                    }

                    // The active edges are kept in order of where they cross: from one sub-row to the next that order
                    // hardly changes, so an insertion sort puts it right in about one pass.
                    if (crossings.Length < activeCount)
                    {
                        Array.Resize(ref crossings, Math.Max(activeCount, crossings.Length * 2));
                    }

                    int found = 0;
                    for (int i = 0; i < activeCount; i++)
                    {
                        int index = active[i];
                        Edge e = edges[index];
                        if (e.Y1 <= ys)
                        {
                            continue;
                        }

                        float t = (ys - e.Y0) / (e.Y1 - e.Y0);
                        float x = e.X0 + ((e.X1 - e.X0) * t);
                        int at = found++;
                        while (at > 0 && crossings[at - 1].X > x)
                        {
                            crossings[at] = crossings[at - 1];
                            active[at] = active[at - 1];
                            at--;
                        }

                        crossings[at] = new Crossing { X = x, Dir = e.Dir };
                        active[at] = index;
                    }

                    activeCount = found;
                    if (found < 2)
                    {
                        continue;
                    }

                    int winding = 0;
                    float start = 0;
                    for (int i = 0; i < found; i++)
                    {
                        int before = winding;
                        winding += crossings[i].Dir;
                        if (before == 0 && winding != 0)
                        {
                            start = crossings[i].X;
                        }
                        else if (before != 0 && winding == 0)
                        {
                            Span(start, crossings[i].X, ref spanMin, ref spanMax);
                        }
                    }
                }

                if (spanMax >= spanMin)
                {
                    Composite(colour, row, spanMin, Math.Min(spanMax, width - 1), target);
                    Array.Clear(cover, spanMin, Math.Min(cover.Length, spanMax + 2) - spanMin);
                }
            }
        }

        private void Span(float a, float b, ref int spanMin, ref int spanMax)
        {
            a = Math.Clamp(a, 0, width);
            b = Math.Clamp(b, 0, width);
            if (b <= a)
            {
                return;
            }

            int ia = (int)a, ib = (int)b;
            if (ia == ib)
            {
                cover[ia] += (b - a) * SubWeight;
                cover[ia + 1] -= (b - a) * SubWeight;
            }
            else
            {
                cover[ia] += (ia + 1 - a) * SubWeight;
                cover[ia + 1] += (a - ia) * SubWeight;
                cover[ib] += (b - ib - 1) * SubWeight;
                cover[ib + 1] -= (b - ib) * SubWeight;
            }

            spanMin = Math.Min(spanMin, ia);
            spanMax = Math.Max(spanMax, ib);
        }

        private void Composite(Color32 colour, int row, int x0, int x1, byte[] target)
        {
            float sum = 0;
            float ca = colour.a / 255f;
            int rowStart = row * width * 4;
            for (int x = x0; x <= x1; x++)
            {
                sum += cover[x];
                float a = Math.Clamp(sum, 0, 1) * ca;
                if (a <= 0.001f)
                {
                    continue;
                }

                int p = rowStart + (x * 4);
                if (a >= 0.999f)
                {
                    target[p] = colour.r;
                    target[p + 1] = colour.g;
                    target[p + 2] = colour.b;
                    target[p + 3] = 255;
                    continue;
                }

                float da = target[p + 3] / 255f;
                float keep = da * (1 - a);
                float outA = a + keep;
                target[p] = (byte)(((colour.r * a) + (target[p] * keep)) / outA + 0.5f);
                target[p + 1] = (byte)(((colour.g * a) + (target[p + 1] * keep)) / outA + 0.5f);
                target[p + 2] = (byte)(((colour.b * a) + (target[p + 2] * keep)) / outA + 0.5f);
                target[p + 3] = (byte)((outA * 255) + 0.5f);
            }
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public readonly bool AtEnd => at == data.Length;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (at + n > data.Length)
            {
                throw new InvalidDataException("vector picture ends early");
            }

            ReadOnlySpan<byte> s = data.Slice(at, n);
            at += n;
            return s;
        }

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    }
}
