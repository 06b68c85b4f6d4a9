/*
 * Each public method makes a new square texture, computes every pixel from a formula on its
 * distance or position, writes it as four RGBA bytes at (y * size + x) * 4, and calls Apply before
 * returning it. The methods share no state and can be called in any order. Only the mandala needs
 * a helper, which estimates the distance to an ellipse outline.
 */
using Meadow.Platform.Graphics;

namespace Meadow.App.Painting;

/// <summary>
/// Pictures and brushes drawn in code, used when no packaged content is found: a mandala of rings,
/// petals and rays with 3 px black outlines on transparent, a soft round brush, a star stamp and a
/// two-colour pattern tile.
/// </summary>
public static class ProvisionalArt
{
    /// <summary>
    /// Shapes are laid out in units of a 1024 pixel picture, and other sizes scale with it, line
    /// width included. At size 512 a pixel 100 px from the centre has r = 200.
    /// </summary>
    public static Texture2D Mandala(int size = 1024)
    {
        var tex = new Texture2D(size, size, "provisional-mandala");
        byte[] d = tex.GetRawTextureData();
        float c = size / 2f;
        float scale = size / 1024f;
        float[] rings = [470, 380, 250, 120, 45];
        // Half the line width in design units: a pixel is inked when its centre lies within 1.6 of
        // a curve.
        const float half = 1.6f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / scale;
                float a = MathF.Atan2(dy, dx);
                bool ink = false;
                foreach (float ring in rings)
                {
                    ink |= MathF.Abs(r - ring) <= half;
                }

                // Twelve rays between the two middle rings.
                if (r > 250 && r < 380)
                {
                    // Angle counted in steps of 30 degrees. Floor keeps the fraction between 0 and
                    // 1 for negative angles too, so the smaller of frac and 1 - frac is the way to
                    // the nearest ray. Times the step and r it becomes an arc length: 0.005 rad at
                    // r = 300 gives 1.5, which is inked.
                    float sector = a / (MathF.PI / 6);
                    float frac = sector - MathF.Floor(sector);
                    ink |= MathF.Min(frac, 1 - frac) * (MathF.PI / 6) * r * scale <= half * scale;
                }

                // Eight petals between the inner rings: ellipses along the diagonals and axes.
                if (r > 45 && r < 250)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        float ang = k * MathF.PI / 4;
                        float ux = MathF.Cos(ang), uy = MathF.Sin(ang);
                        float px = dx / scale, py = dy / scale;
                        // The pixel in the petal's own axes, with the petal centred 148 out. Its
                        // half length of 100 makes it run from 48 to 248, just inside the rings at
                        // 45 and 250.
                        float along = (px * ux + py * uy) - 148, across = (-px * uy) + (py * ux);
                        ink |= EllipseDistance(along, across, 100, 38) <= half;
                    }
                }

                // Sixteen scallops on the outer band: circle arcs bulging outward.
                if (r > 380 && r < 470)
                {
                    for (int k = 0; k < 16; k++)
                    {
                        // The half step puts the first centre at 11.25 degrees. Centres on the 380
                        // ring are about 148 apart and the radius is 78, so neighbouring arcs
                        // cross just outside that ring and reach out to 458.
                        float ang = (k + 0.5f) * MathF.PI / 8;
                        float cx = MathF.Cos(ang) * 380, cy = MathF.Sin(ang) * 380;
                        float px = dx / scale, py = dy / scale;
                        float dist = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
                        ink |= MathF.Abs(dist - 78) <= half;
                    }
                }

                if (ink)
                {
                    int p = (y * size + x) * 4;
                    // Only alpha is written; the colour bytes keep the value they had in the new
                    // texture.
                    d[p + 3] = 255;
                }
            }
        }

        tex.Apply();
        return tex;
    }

    // Distance from a point to an ellipse outline, to first order: |f - 1| / |grad f|.
    private static float EllipseDistance(float u, float v, float a, float b)
    {
        // f is 1 on the outline, below 1 inside and above 1 outside. For u = 102, v = 0, a = 100
        // it is 1.02 with a gradient of 0.01, which gives a distance of 2.
        float f = MathF.Sqrt((u * u / (a * a)) + (v * v / (b * b)));
        // At the centre the gradient would divide by zero. The nearest outline point there is one
        // short half axis away, as b is the smaller axis in the call above.
        if (f < 1e-6f)
        {
            return b;
        }

        float gx = u / (a * a * f), gy = v / (b * b * f);
        return MathF.Abs(f - 1) / MathF.Sqrt((gx * gx) + (gy * gy));
    }

    public static Texture2D SoftRound(int size)
    {
        var tex = new Texture2D(size, size, "soft-round");
        byte[] d = tex.GetRawTextureData();
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                // Solid out to 0.6 of the radius, then a linear fall to zero at the rim; r = 0.8
                // gives about half alpha.
                float alpha = Math.Clamp((1 - r) * 2.5f, 0, 1);
                int p = (y * size + x) * 4;
                d[p] = d[p + 1] = d[p + 2] = 255;
                d[p + 3] = (byte)(alpha * 255);
            }
        }

        tex.Apply();
        return tex;
    }

    public static Texture2D Star(int size)
    {
        var tex = new Texture2D(size, size, "star");
        byte[] d = tex.GetRawTextureData();
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                float a = MathF.Atan2(dy, dx) + MathF.PI / 2;
                // The edge swings five times per turn between 1.0 at the tips and 0.1 in the
                // notches. The quarter turn added to the angle points one tip towards row 0.
                float edge = 0.55f + 0.45f * MathF.Cos(5 * a);
                int p = (y * size + x) * 4;
                d[p] = d[p + 1] = d[p + 2] = 255;
                d[p + 3] = r <= edge ? (byte)255 : (byte)0;
            }
        }

        tex.Apply();
        return tex;
    }

    public static Texture2D Stripes(int size, Color32 a, Color32 b)
    {
        var tex = new Texture2D(size, size, "stripes");
        byte[] d = tex.GetRawTextureData();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Diagonal bands a quarter of the size wide. At size 64, x + y from 0 to 15 takes
                // a and 16 to 31 takes b. The size must be at least 4, or the integer divisor is
                // zero; with a multiple of 4 the bands join up when the tile repeats.
                Color32 c = ((x + y) / (size / 4)) % 2 == 0 ? a : b;
                int p = (y * size + x) * 4;
                d[p] = c.r;
                d[p + 1] = c.g;
                d[p + 2] = c.b;
                d[p + 3] = c.a;
            }
        }

        tex.Apply();
        return tex;
    }
}
