namespace Meadow.ContentGen.Art;

/// <summary>
/// Smooth shapes for the screens' panels, buttons and marks, drawn from signed distances (negative inside, in
/// pixels) so edges are anti-aliased exactly and shadows fall off softly. Colours are composited premultiplied
/// in floats and rounded once. Only square roots are used, which are exact, so every platform gets the same bytes.
/// </summary>
public sealed class Canvas
{
    private readonly float[] px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Covers each pixel with <paramref name="colour"/> by the coverage <paramref name="cover"/> gives at its centre.</summary>
    public Canvas Paint(Func<float, float, float> cover, Rgba colour, float opacity = 1)
    {
        float r = colour.R / 255f, g = colour.G / 255f, b = colour.B / 255f, a0 = colour.A / 255f * opacity;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float a = Math.Clamp(cover(x + 0.5f, y + 0.5f), 0, 1) * a0;
                if (a <= 0)
                {
                    continue;
                }

                int p = (y * Width + x) * 4;
                float keep = 1 - a;
                px[p] = r * a + px[p] * keep;
                px[p + 1] = g * a + px[p + 1] * keep;
                px[p + 2] = b * a + px[p + 2] * keep;
                px[p + 3] = a + px[p + 3] * keep;
            }
        }

        return this;
    }

    /// <summary>Paints the inside of a distance field with a one-pixel anti-aliased edge.</summary>
    public Canvas Fill(Func<float, float, float> distance, Rgba colour, float opacity = 1) =>
        Paint((x, y) => Edge(distance(x, y)), colour, opacity);

    /// <summary>A soft shadow of a distance field: full inside, fading to nothing <paramref name="blur"/> pixels outside.</summary>
    public Canvas Shadow(Func<float, float, float> distance, float blur, float opacity) =>
        Paint((x, y) => Falloff(distance(x, y), blur), new Rgba(0, 0, 0), opacity);

    /// <summary>Draws an image over this canvas at (x, y).</summary>
    public Canvas Draw(Image img, int x, int y)
    {
        for (int j = 0; j < img.Height; j++)
        {
            for (int i = 0; i < img.Width; i++)
            {
                int tx = x + i, ty = y + j;
                if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height)
                {
                    continue;
                }

                int s = (j * img.Width + i) * 4, p = (ty * Width + tx) * 4;
                float a = img.Pixels[s + 3] / 255f, keep = 1 - a;
                px[p] = img.Pixels[s] / 255f * a + px[p] * keep;
                px[p + 1] = img.Pixels[s + 1] / 255f * a + px[p + 1] * keep;
                px[p + 2] = img.Pixels[s + 2] / 255f * a + px[p + 2] * keep;
                px[p + 3] = a + px[p + 3] * keep;
            }
        }

        return this;
    }

    public Image ToImage()
    {
        var img = new Image(Width, Height);
        for (int i = 0; i < Width * Height; i++)
        {
            float a = px[i * 4 + 3];
            byte alpha = (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255);
            if (alpha == 0)
            {
                continue;
            }

            for (int c = 0; c < 3; c++)
            {
                img.Pixels[i * 4 + c] = (byte)MathF.Round(Math.Clamp(px[i * 4 + c] / a, 0, 1) * 255);
            }

            img.Pixels[i * 4 + 3] = alpha;
        }

        return img;
    }

    public static float Edge(float d) => Math.Clamp(0.5f - d, 0, 1);

    public static float Falloff(float d, float blur)
    {
        float t = Math.Clamp(1 - d / blur, 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    public static Func<float, float, float> Circle(float cx, float cy, float r) => (x, y) => Length(x - cx, y - cy) - r;

    public static Func<float, float, float> Ring(float cx, float cy, float r, float width) =>
        (x, y) => MathF.Abs(Length(x - cx, y - cy) - r) - width / 2;

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners of radius r.</summary>
    public static Func<float, float, float> RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        float qx = MathF.Abs(x - (x0 + x1) / 2) - ((x1 - x0) / 2 - r);
        float qy = MathF.Abs(y - (y0 + y1) / 2) - ((y1 - y0) / 2 - r);
        return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    /// <summary>A stroke of the given width along a polyline, with round ends and joints.</summary>
    public static Func<float, float, float> Stroke(float width, params (float x, float y)[] pts) => (x, y) =>
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float ax = pts[i].x, ay = pts[i].y, dx = pts[i + 1].x - ax, dy = pts[i + 1].y - ay;
            float len2 = dx * dx + dy * dy;
            float t = len2 > 0 ? Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0, 1) : 0;
            best = MathF.Min(best, Length(x - ax - dx * t, y - ay - dy * t));
        }

        return best - width / 2;
    };

    public static Func<float, float, float> Union(params Func<float, float, float>[] parts) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (Func<float, float, float> f in parts)
        {
            d = MathF.Min(d, f(x, y));
        }

        return d;
    };

    /// <summary>The part of <paramref name="a"/> outside <paramref name="b"/>.</summary>
    public static Func<float, float, float> Cut(Func<float, float, float> a, Func<float, float, float> b) =>
        (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Func<float, float, float> Grow(Func<float, float, float> a, float by) => (x, y) => a(x, y) - by;

    public static Func<float, float, float> Offset(Func<float, float, float> a, float dx, float dy) => (x, y) => a(x - dx, y - dy);
}
