using System.Runtime.CompilerServices;
using Meadow.Platform.Graphics;

namespace Tintmill.Tools;

/// <summary>Per-pixel pieces shared by the brushes: the blend, the colour packing, clipping and tile lookups.</summary>
internal static class BrushPixels
{
    /// <summary>The brush blend of one channel: dst + α × (src − dst) in single precision, truncated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Blend(byte dst, byte src, float alpha) => (byte)(int)(dst + (alpha * (src - dst)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void BlendPixel(byte[] buffer, int p, uint src, float alpha)
    {
        buffer[p] = Blend(buffer[p], (byte)src, alpha);
        buffer[p + 1] = Blend(buffer[p + 1], (byte)(src >> 8), alpha);
        buffer[p + 2] = Blend(buffer[p + 2], (byte)(src >> 16), alpha);
        buffer[p + 3] = Blend(buffer[p + 3], (byte)(src >> 24), alpha);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WritePixel(byte[] buffer, int p, uint src)
    {
        buffer[p] = (byte)src;
        buffer[p + 1] = (byte)(src >> 8);
        buffer[p + 2] = (byte)(src >> 16);
        buffer[p + 3] = (byte)(src >> 24);
    }

    /// <summary>r in the low byte, a in the high byte: the order of the four bytes in memory on little-endian machines.</summary>
    public static uint Pack(Color32 c) => c.r | ((uint)c.g << 8) | ((uint)c.b << 16) | ((uint)c.a << 24);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Read(byte[] buffer, int p) =>
        buffer[p] | ((uint)buffer[p + 1] << 8) | ((uint)buffer[p + 2] << 16) | ((uint)buffer[p + 3] << 24);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOpaqueBlack(uint pixel) => (pixel & 0xFF000000u) != 0 && (pixel & 0x00FFFFFFu) == 0;

    /// <summary>α of a blending brush from a source alpha: strength × alpha / 255, clamped to 0 … 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float StrengthAlpha(float strength, byte alpha) => Math.Clamp(strength * alpha / 255f, 0f, 1f);

    /// <summary>
    /// Rows of the canvas that really exist: texHeight, unless the buffer is too short for it. Every tool clips
    /// to this, so a canvas whose fields and buffer disagree can never be written past its end.
    /// </summary>
    public static int CanvasRows(Tintmill engine)
    {
        int w = engine.texWidth;
        if (w <= 0 || engine.texHeight <= 0)
        {
            return 0;
        }

        return (int)Math.Min(engine.texHeight, engine.pixels.Length / 4L / w);
    }

    /// <summary>
    /// A lock mask that can be read at every canvas offset, or null. Locked painting with a missing or stale
    /// (shorter than the canvas) lock mask paints nothing.
    /// </summary>
    public static byte[]? UsableLock(Tintmill engine)
    {
        byte[]? lockMask = engine.lockMaskPixels;
        return lockMask is not null && lockMask.Length >= engine.pixels.Length ? lockMask : null;
    }

    /// <summary>
    /// The mask layer that guards the outline, or null: it is read only when painting on black is off and the mask
    /// layer is in use, and a mask that is missing or shorter than the canvas protects nothing.
    /// </summary>
    public static byte[]? UsableMask(Tintmill engine)
    {
        byte[]? mask = engine.maskPixels;
        return !engine.canDrawOnBlack && engine.useMaskLayerOnly && mask is not null && mask.Length >= engine.pixels.Length ? mask : null;
    }

    /// <summary>Floor modulo for any sign; the tile lookups only ever see canvas positions, but stay total.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FloorMod(int value, int modulus)
    {
        int r = value % modulus;
        return r < 0 ? r + modulus : r;
    }

    /// <summary>
    /// Byte index of the tile texel for tile position (u, v): cell v + u × stride of the column-by-column tile,
    /// wrapped into the buffer length; −1 when the wrapped index leaves no whole texel (a length that is not a
    /// multiple of 4).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TileIndex(int u, int v, int stride, int length)
    {
        long t = (v + ((long)u * stride)) * 4 % length;
        return t + 4 <= length ? (int)t : -1;
    }
}
