using System.Numerics;

namespace Meadow.Platform.Graphics;

/// <summary>
/// An image laid on a picture: its RGBA8 pixels (rows bottom to top, as a texture keeps them), the picture pixel its
/// centre sits on (y counted up from the bottom row), how many picture pixels one image pixel covers, and its turn
/// in degrees, counter-clockwise as seen.
/// </summary>
public readonly record struct PlacedImage(byte[] Rgba, int Width, int Height, Vector2 Centre, float Scale, float RotationDegrees);

/// <summary>
/// Makes the saved picture from the data the screen draws, at the canvas's own resolution: the canvas, then the
/// outline overlay (when shown), then each placed image in list order, alpha blended. Buffers are RGBA8 with rows from
/// the bottom, like the engine's; the result is too, so it encodes the right way up with
/// <see cref="Png.EncodeRgba"/> and <c>bottomUp: true</c>.
/// <para>An image covers the canvas pixels whose centres fall inside its turned rectangle, as the screen draws it;
/// its image is sampled bilinearly between texel centres, clamped at the edges, with colours weighted by alpha so
/// transparent texels add no dark fringe.</para>
/// </summary>
public static class PictureComposer
{
    public static byte[] Compose(ReadOnlySpan<byte> canvas, int width, int height, ReadOnlySpan<byte> overlay, IReadOnlyList<PlacedImage> images)
    {
        byte[] target = new byte[checked(width * height * 4)];
        ComposeInto(target, canvas, width, height, overlay, images);
        return target;
    }

    /// <summary>As <see cref="Compose"/> into <paramref name="target"/>; an empty <paramref name="overlay"/> means none is shown.</summary>
    public static void ComposeInto(Span<byte> target, ReadOnlySpan<byte> canvas, int width, int height, ReadOnlySpan<byte> overlay, IReadOnlyList<PlacedImage> images)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(images);
        int size = checked(width * height * 4);
        if (canvas.Length != size || target.Length != size)
        {
            throw new ArgumentException($"canvas and target must hold {size} bytes (got {canvas.Length} and {target.Length})");
        }

        if (!overlay.IsEmpty && overlay.Length != size)
        {
            throw new ArgumentException($"the overlay must hold {size} bytes or none (got {overlay.Length})", nameof(overlay));
        }

        canvas.CopyTo(target);
        if (!overlay.IsEmpty)
        {
            BlendOverlay(target, overlay);
        }

        foreach (PlacedImage image in images)
        {
            DrawImage(target, width, height, image);
        }
    }

    /// <summary>Draws <paramref name="images"/> in list order over the picture already in <paramref name="target"/>.</summary>
    public static void DrawImages(Span<byte> target, int width, int height, IReadOnlyList<PlacedImage> images)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(images);
        if (target.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"the target must hold {width * height * 4} bytes (got {target.Length})", nameof(target));
        }

        foreach (PlacedImage image in images)
        {
            DrawImage(target, width, height, image);
        }
    }

    private static void BlendOverlay(Span<byte> target, ReadOnlySpan<byte> overlay)
    {
        for (int p = 0; p < target.Length; p += 4)
        {
            byte a = overlay[p + 3];
            if (a == 0)
            {
                continue;
            }

            float alpha = a / 255f;
            Over(target.Slice(p, 4), overlay[p] * alpha, overlay[p + 1] * alpha, overlay[p + 2] * alpha, alpha);
        }
    }

    // Source given premultiplied, channels 0..255 and alpha 0..1.
    private static void Over(Span<byte> dst, float r, float g, float b, float alpha)
    {
        float keep = (dst[3] / 255f) * (1 - alpha);
        float outAlpha = alpha + keep;
        if (outAlpha <= 0)
        {
            dst.Clear();
            return;
        }

        dst[0] = ToByte((r + dst[0] * keep) / outAlpha);
        dst[1] = ToByte((g + dst[1] * keep) / outAlpha);
        dst[2] = ToByte((b + dst[2] * keep) / outAlpha);
        dst[3] = ToByte(outAlpha * 255);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    private static void DrawImage(Span<byte> target, int width, int height, PlacedImage s)
    {
        if (s.Width < 1 || s.Height < 1 || s.Rgba is null || s.Rgba.Length < s.Width * s.Height * 4
            || !float.IsFinite(s.Scale) || s.Scale == 0 || !float.IsFinite(s.RotationDegrees)
            || !float.IsFinite(s.Centre.X) || !float.IsFinite(s.Centre.Y))
        {
            return;
        }

        double radians = s.RotationDegrees * Math.PI / 180;
        float cos = (float)Math.Cos(radians);
        float sin = (float)Math.Sin(radians);
        float halfW = s.Width * Math.Abs(s.Scale) / 2;
        float halfH = s.Height * Math.Abs(s.Scale) / 2;
        float extentX = Math.Abs(cos) * halfW + Math.Abs(sin) * halfH;
        float extentY = Math.Abs(sin) * halfW + Math.Abs(cos) * halfH;
        int x0 = Math.Max(0, (int)Math.Floor(s.Centre.X - extentX));
        int x1 = Math.Min(width - 1, (int)Math.Ceiling(s.Centre.X + extentX));
        int y0 = Math.Max(0, (int)Math.Floor(s.Centre.Y - extentY));
        int y1 = Math.Min(height - 1, (int)Math.Ceiling(s.Centre.Y + extentY));
        float inv = 1 / s.Scale;
        for (int y = y0; y <= y1; y++)
        {
            float dy = y + 0.5f - s.Centre.Y;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - s.Centre.X;

                // Back into the image: undo the turn, then the scale; image pixels from its bottom-left corner.
                float u = (dx * cos + dy * sin) * inv + s.Width / 2f;
                float v = (-dx * sin + dy * cos) * inv + s.Height / 2f;
                if (u < 0 || v < 0 || u >= s.Width || v >= s.Height)
                {
                    continue;
                }

                Sample(s, u - 0.5f, v - 0.5f, out float r, out float g, out float b, out float a);
                if (a > 0)
                {
                    Over(target.Slice((y * width + x) * 4, 4), r, g, b, a);
                }
            }
        }
    }

    // Bilinear between texel centres, clamped at the edges; colours come out premultiplied by the alpha.
    private static void Sample(PlacedImage s, float fx, float fy, out float r, out float g, out float b, out float a)
    {
        int ix = (int)Math.Floor(fx);
        int iy = (int)Math.Floor(fy);
        float tx = fx - ix;
        float ty = fy - iy;
        r = g = b = a = 0;
        for (int k = 0; k < 4; k++)
        {
            int cx = ix + (k & 1);
            int cy = iy + (k >> 1);
            float w = ((k & 1) == 1 ? tx : 1 - tx) * ((k >> 1) == 1 ? ty : 1 - ty);
            if (w == 0)
            {
                continue;
            }

            int p = (Math.Clamp(cy, 0, s.Height - 1) * s.Width + Math.Clamp(cx, 0, s.Width - 1)) * 4;
            float ta = s.Rgba[p + 3] / 255f * w;
            r += s.Rgba[p] * ta;
            g += s.Rgba[p + 1] * ta;
            b += s.Rgba[p + 2] * ta;
            a += ta;
        }
    }
}
