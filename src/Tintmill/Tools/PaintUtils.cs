using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;

namespace Tintmill;

/// <summary>Turns sprites and textures into standalone readable textures for the engine.</summary>
public static class PaintUtils
{
    private const float Pi = 3.1415927f;

    public static Texture2D ConvertSpriteToTexture2DForBmp(Sprite sr) => CopyRect(sr.texture, sr.rect);

    public static Texture2D ConvertSpriteToTexture2D(Sprite sr) => CopyRect(sr.texture, sr.textureRect);

    /// <summary>Textures live in processor memory here, so the copy needs no render target: the bytes are copied.</summary>
    public static Texture2D ReadUnreadableTexture(Texture2D texture)
    {
        var result = new Texture2D(texture.width, texture.height, texture.name);
        result.LoadRawTextureData(texture.GetRawTextureData());
        result.Apply();
        DevLog.Shared.Info("READ DONE!");
        return result;
    }

    /// <summary>
    /// The picture rotated by <paramref name="angle"/> degrees about its centre, counter-clockwise with y up, in a
    /// texture of the same size. Each destination pixel takes the source pixel nearest to its centre under the
    /// inverse rotation; destinations whose source falls outside the picture are transparent black.
    /// </summary>
    public static Texture2D RotateTexture(Texture2D tex, float angle)
    {
        DevLog.Shared.Info("rotating");
        int w = tex.width;
        int h = tex.height;
        var result = new Texture2D(w, h, tex.name);
        float a = angle / 180f * Pi;
        float c = MathF.Cos(a);
        float s = MathF.Sin(a);
        float halfW = w / 2f;
        float halfH = h / 2f;
        ReadOnlySpan<uint> src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(tex.GetRawTextureData());
        Span<uint> dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(result.GetRawTextureData().AsSpan());
        for (int y = 0; y < h; y++)
        {
            float ry = y + 0.5f - halfH;
            for (int x = 0; x < w; x++)
            {
                float rx = x + 0.5f - halfW;

                // Rotating back by −angle finds where this pixel came from.
                float sx = (c * rx) + (s * ry) + halfW;
                float sy = (c * ry) - (s * rx) + halfH;
                int qx = (int)MathF.Floor(sx);
                int qy = (int)MathF.Floor(sy);
                dst[(y * w) + x] = qx >= 0 && qx < w && qy >= 0 && qy < h ? src[(qy * w) + qx] : 0u;
            }
        }

        result.Apply();
        return result;
    }

    public static float rot_x(float angle, float x, float y)
    {
        float a = angle / 180f * Pi;
        return (MathF.Cos(a) * x) - (MathF.Sin(a) * y);
    }

    public static float rot_y(float angle, float x, float y)
    {
        float a = angle / 180f * Pi;
        return (MathF.Sin(a) * x) + (MathF.Cos(a) * y);
    }

    /// <summary>
    /// A new texture holding the given rectangle of <paramref name="source"/> (each coordinate truncated), its
    /// bytes copied unchanged. Parts of the rectangle outside the source stay transparent black.
    /// </summary>
    private static Texture2D CopyRect(Texture2D source, Rect rect)
    {
        int x0 = (int)rect.x;
        int y0 = (int)rect.y;
        int w = Math.Max((int)rect.width, 0);
        int h = Math.Max((int)rect.height, 0);
        var result = new Texture2D(w, h, source.name);
        byte[] from = source.GetRawTextureData();
        byte[] to = result.GetRawTextureData();
        int colFrom = Math.Clamp(-x0, 0, w);
        int colTo = (int)Math.Clamp((long)source.width - x0, colFrom, w);
        for (int row = 0; row < h; row++)
        {
            long sy = (long)y0 + row;
            if (sy < 0 || sy >= source.height || colFrom >= colTo)
            {
                continue;
            }

            Buffer.BlockCopy(from, (int)(((sy * source.width) + x0 + colFrom) * 4), to, ((row * w) + colFrom) * 4, (colTo - colFrom) * 4);
        }

        result.Apply();
        return result;
    }
}
