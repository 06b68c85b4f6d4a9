/*
 * Turns a set number and a pixel size into one square brush image. Render picks the method: stamps
 * are composed from vector shapes and scaled down, the two round brushes follow a formula of the
 * distance from the centre, and crayon and spray use seeded noise. Calls share no changing state
 * and the seeds come from constants or pixel positions, so calls can run side by side and a given
 * set and size repeat the same picture.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen;

/// <summary>Brush sprites: white, with the shape in the alpha channel. Sets 0-5 are stamps, 6-9 painting brushes.</summary>
public static class Brushes
{
    public static readonly string[] SetNames = ["star", "heart", "flower", "paw", "sparkle", "dots", "hard-round", "soft-round", "crayon", "spray"];

    /// <summary>
    /// In the hard disc, (0.5 - r) * size is the distance to the rim in pixels, so alpha falls from
    /// 1 to 0 across one pixel. The soft brush tests r &gt;= 0.5 first, as the base of its power
    /// turns negative beyond the rim.
    /// </summary>
    public static Image Render(int set, int size) => set switch
    {
        < 6 => Stamp(set, size),
        6 => Radial(size, r => Math.Clamp((0.5f - r) * size + 0.5f, 0, 1)),
        7 => Radial(size, r => r >= 0.5f ? 0 : FMath.Pow(1 - (r / 0.5f) * (r / 0.5f), 1.6f)),
        8 => Crayon(size),
        _ => Spray(size),
    };

    private static Image Stamp(int set, int size)
    {
        var d = new Drawing();
        Rgba w = Rgba.White;
        switch (set)
        {
            case 0:
                d.Paint(w, SoftStar(512, 540, 500, 230, 5));
                break;
            case 1:
                d.Paint(w, Heart(512, 530, 490));
                break;
            case 2:
                d.Paint(w, Flower(512, 512, 170, 500, 5, -MathF.PI / 2, 0.8f));
                // Must follow the petals: transparent paint clears only what is already there.
                d.Paint(new Rgba(0, 0, 0, 0), Circle(512, 512, 90));
                break;
            case 3:
                d.Paint(w, Ellipse(512, 680, 270, 230));
                foreach ((float x, float y, float a) in new[] { (210f, 420f, -0.4f), (390f, 230f, -0.15f), (634f, 230f, 0.15f), (814f, 420f, 0.4f) })
                {
                    d.Paint(w, Ellipse(x, y, 105, 140, a));
                }

                break;
            case 4:
                d.Paint(w, PolarCurve(512, 512, t =>
                {
                    float k = MathF.Abs(FMath.Cos(t * 2));
                    // The cubed cosine gives four thin points of radius 510, a quarter turn apart,
                    // with waists of 130 between them.
                    return 130 + 380 * FMath.Pow(k, 3);
                }, 1440));
                break;
            default:
                foreach ((float x, float y, float r) in new[] { (512f, 512f, 200f), (190f, 300f, 120f), (820f, 260f, 130f), (250f, 800f, 140f), (790f, 780f, 150f), (512f, 110f, 90f), (512f, 930f, 80f) })
                {
                    d.Paint(w, Circle(x, y, r));
                }

                break;
        }

        // Drawn at four times the size, then reduced for smooth edges: a 24 px stamp starts at 96
        // px.
        return Art.Render.Colour(d, size * 4, 1, outlines: false).Downsample(4);
    }

    private static Image Radial(int size, Func<float, float> alpha)
    {
        var img = new Image(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float a = alpha(MathF.Sqrt(dx * dx + dy * dy));
                img.Set(x, y, new Rgba(255, 255, 255, (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255)));
            }
        }

        return img;
    }

    private static float Hash(int x, int y, int seed)
    {
        // Products past the int range wrap in an unchecked build, which is harmless for a seed.
        var rng = new Rng((ulong)(x * 73856093 ^ y * 19349663 ^ seed * 83492791));
        return rng.NextFloat();
    }

    private static Image Crayon(int size)
    {
        // A waxy disc: grain that breaks the coverage, more so near the rim.
        return Radial(size, r => 0).Map((x, y) =>
        {
            float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy) / 0.5f;
            if (r >= 1)
            {
                return 0;
            }

            float grain = Hash(x, y, 8);
            float streak = Hash(x / 2, y, 9);
            // The share of well-covered pixels falls from 0.9 at the centre to 0.4 at the rim.
            float keep = 0.9f - 0.5f * r * r;
            float a = grain < keep ? 0.55f + 0.45f * streak : 0.12f * streak;
            // (1 - r) * size * 0.5 is the distance to the rim in pixels, so only the last pixel
            // fades.
            return a * Math.Clamp((1 - r) * size * 0.5f, 0, 1);
        });
    }

    private static Image Spray(int size)
    {
        var img = new Image(size, size);
        var rng = new Rng(0x5350524159UL);
        int dots = size * size / 6;
        for (int i = 0; i < dots; i++)
        {
            // Denser in the middle: radius from a squared uniform.
            float r = 0.48f * MathF.Sqrt(rng.NextFloat()) * (0.3f + 0.7f * rng.NextFloat());
            // The square root alone would spread dots evenly over the disc; the second factor
            // pulls them inwards.
            float a = rng.NextFloat() * Tau;
            int x = (int)((0.5f + r * FMath.Cos(a)) * size), y = (int)((0.5f + r * FMath.Sin(a)) * size);
            // The unsigned casts reject negative and too large coordinates in one test each.
            if ((uint)x < (uint)size && (uint)y < (uint)size)
            {
                img.Set(x, y, new Rgba(255, 255, 255, (byte)(160 + rng.Int(96))));
            }
        }

        return img;
    }
}
