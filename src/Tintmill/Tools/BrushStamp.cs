/*
 * Paints the brush image around a canvas point by writing straight into the engine's pixel array.
 * Draw has Plan.Prepare read and clip the inputs, then the three Choose methods turn the settings
 * into type arguments, and Rows walks the clipped rectangle. Rows sends groups of eight pixels to
 * Eight and the rest of each row to Pixel. Both apply the same tests and blend, so a change to one
 * needs the same change in the other. The loops use unchecked references, so they may run only
 * after Prepare has returned true.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using static Tintmill.Tools.BrushPixels;

namespace Tintmill.Tools;

/// <summary>
/// The bitmap brush stamp. The settings never change during a stamp, so they are turned into type arguments
/// once per call and the JIT compiles one tight loop per combination: no per-pixel branch on a setting, and the
/// clip ranges are computed up front so the loops need no bounds tests. With AVX2 the blend runs on 8 pixels at
/// a time with the same single-precision operations as the scalar path, so both give identical bytes.
/// </summary>
internal static class BrushStamp
{
    public static void Draw(int px, int py, Tintmill engine)
    {
        var plan = new Plan();
        if (!plan.Prepare(px, py, engine))
        {
            return;
        }

        // Clear and Default share a source because Prepare has already put the right colour in
        // plan.Colour. A mode not listed paints nothing.
        switch (engine.brushMode)
        {
            case BrushProperties.Clear:
            case BrushProperties.Default:
                ChooseBlend<SourceColour>(ref plan, engine);
                break;
            case BrushProperties.Simple:
                ChooseBlend<SourceTexel>(ref plan, engine);
                break;
            case BrushProperties.Pattern:
                ChooseBlend<SourcePattern>(ref plan, engine);
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Without additive colours the texel's alpha only decides whether a pixel is written: alpha 1
    /// writes the source as fully as alpha 255. With them, the source is mixed in by the texel's
    /// own alpha or by one alpha for the whole stamp.
    /// </summary>
    private static void ChooseBlend<TSource>(ref Plan plan, Tintmill engine)
    {
        if (!engine.useAdditiveColors)
        {
            ChooseBlack<TSource, BlendCopy>(ref plan);
        }
        else if (engine.useCustomBrushAlpha)
        {
            ChooseBlack<TSource, BlendTexelAlpha>(ref plan);
        }
        else
        {
            ChooseBlack<TSource, BlendFixedAlpha>(ref plan);
        }
    }

    /// <summary>
    /// Prepare sets Mask only when BlackTest is true, so a mask implies the black test and the pair
    /// Off, On is not needed.
    /// </summary>
    private static void ChooseBlack<TSource, TBlend>(ref Plan plan)
    {
        if (plan.Mask is not null)
        {
            ChooseLock<TSource, TBlend, On, On>(ref plan);
        }
        else if (plan.BlackTest)
        {
            ChooseLock<TSource, TBlend, On, Off>(ref plan);
        }
        else
        {
            ChooseLock<TSource, TBlend, Off, Off>(ref plan);
        }
    }

    private static void ChooseLock<TSource, TBlend, TBlack, TMask>(ref Plan plan)
    {
        if (plan.Lock is not null)
        {
            Rows<TSource, TBlend, TBlack, TMask, On>(ref plan);
        }
        else
        {
            Rows<TSource, TBlend, TBlack, TMask, Off>(ref plan);
        }
    }

    private static void Rows<TSource, TBlend, TBlack, TMask, TLock>(ref Plan plan)
    {
        ref byte canvas = ref MemoryMarshal.GetArrayDataReference(plan.Pixels);
        ref byte brush = ref MemoryMarshal.GetArrayDataReference(plan.Brush);
        // A ref local must refer to something, so an unused mask or lock points at the canvas; the
        // Off variants never read through it.
        ref byte mask = ref typeof(TMask) == typeof(On) ? ref MemoryMarshal.GetArrayDataReference(plan.Mask!) : ref canvas;
        ref byte lockMask = ref typeof(TLock) == typeof(On) ? ref MemoryMarshal.GetArrayDataReference(plan.Lock!) : ref canvas;
        bool wide = Avx2.IsSupported;
        // Allocated once outside the loops, because stack memory taken inside a loop is not
        // released until the method returns.
        Span<uint> gathered = stackalloc uint[8];

        for (int i = plan.RowFrom; i < plan.RowTo; i++)
        {
            // Texels past the end of a short brush buffer are missing: the row stops where they start.
            long texelsLeft = plan.TexelCount - ((long)plan.BrushWidth * i);
            // A 10-wide brush with 25 texels has 25 - 20 = 5 left at row 2, so that row stops at
            // column 5.
            int jTo = (int)Math.Min(plan.ColTo, texelsLeft);
            int j = plan.ColFrom;
            if (jTo <= j)
            {
                // Later rows have even fewer texels left, so the whole stamp can end here.
                break;
            }

            int cy = plan.Y0 + i;
            // This can be negative when the brush hangs over the left edge, but j starts late
            // enough to make up for it: on canvas row 0 with X0 = -3 it is -12, and the first j is
            // 3, giving offset 0.
            int canvasRow = ((cy * plan.CanvasWidth) + plan.X0) * 4;
            int brushRow = plan.BrushWidth * i * 4;
            int tileRow = 0;
            int u = 0;
            if (typeof(TSource) == typeof(SourcePattern))
            {
                // The tile position comes from canvas coordinates, not brush coordinates, so
                // overlapping stamps continue the same pattern.
                tileRow = FloorMod(cy, plan.TileHeight);
                u = FloorMod(plan.X0 + j, plan.TileWidth);
            }

            if (wide)
            {
                // Only whole groups of eight run here: 21 columns make two groups and leave five
                // for the scalar loop.
                for (; j + 8 <= jTo; j += 8)
                {
                    int p = canvasRow + (j * 4);
                    Vector256<uint> src = default;
                    if (typeof(TSource) == typeof(SourcePattern))
                    {
                        // A negative index means the pattern has no pixel for that cell. The zero
                        // stored in its place must not reach the canvas, so one such cell sends
                        // the whole group through Pixel, which skips it.
                        bool complete = true;
                        for (int k = 0; k < 8; k++)
                        {
                            int t = plan.TileIndexAt(u, tileRow);
                            complete &= t >= 0;
                            gathered[k] = t >= 0 ? Unsafe.ReadUnaligned<uint>(ref plan.Pattern![t]) : 0u;
                            if (++u == plan.TileWidth)
                            {
                                u = 0;
                            }
                        }

                        if (!complete)
                        {
                            // Gathering has already moved u eight columns on, so it is worked out
                            // again from j before the group is repeated.
                            u = FloorMod(plan.X0 + j, plan.TileWidth);
                            int uNext = u;
                            for (int k = 0; k < 8; k++)
                            {
                                Pixel<TSource, TBlend, TBlack, TMask, TLock>(ref plan, ref canvas, ref brush, ref mask, ref lockMask, p + (k * 4), brushRow + ((j + k) * 4), uNext, tileRow);
                                if (++uNext == plan.TileWidth)
                                {
                                    uNext = 0;
                                }
                            }

                            u = uNext;
                            continue;
                        }

                        src = Vector256.Create(gathered[0], gathered[1], gathered[2], gathered[3], gathered[4], gathered[5], gathered[6], gathered[7]);
                    }

                    Eight<TSource, TBlend, TBlack, TMask, TLock>(ref plan, ref canvas, ref brush, ref mask, ref lockMask, p, brushRow + (j * 4), src);
                }
            }

            for (; j < jTo; j++)
            {
                Pixel<TSource, TBlend, TBlack, TMask, TLock>(ref plan, ref canvas, ref brush, ref mask, ref lockMask, canvasRow + (j * 4), brushRow + (j * 4), u, tileRow);
                if (typeof(TSource) == typeof(SourcePattern) && ++u == plan.TileWidth)
                {
                    u = 0;
                }
            }
        }
    }

    /// <summary>
    /// p is a byte offset into the canvas, mask and lock, which share one layout; b is an offset
    /// into the brush. Every test comes before the first write, so a rejected pixel keeps all four
    /// bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Pixel<TSource, TBlend, TBlack, TMask, TLock>(
        ref Plan plan, ref byte canvas, ref byte brush, ref byte mask, ref byte lockMask, int p, int b, int u, int tileRow)
    {
        uint texel = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref brush, b));
        if ((texel >> 24) == 0)
        {
            return;
        }

        ref byte dst = ref Unsafe.Add(ref canvas, p);
        uint old = Unsafe.ReadUnaligned<uint>(ref dst);
        if (typeof(TBlack) == typeof(On) && IsOpaqueBlack(old))
        {
            return;
        }

        if (typeof(TMask) == typeof(On) && Unsafe.Add(ref mask, p + 3) != 0)
        {
            return;
        }

        // Only a first byte of exactly 1 opens a pixel; 0 and 255 both block it.
        if (typeof(TLock) == typeof(On) && Unsafe.Add(ref lockMask, p) != 1)
        {
            return;
        }

        uint src;
        if (typeof(TSource) == typeof(SourceColour))
        {
            src = plan.Colour;
        }
        else if (typeof(TSource) == typeof(SourceTexel))
        {
            src = texel;
        }
        else
        {
            int t = plan.TileIndexAt(u, tileRow);
            if (t < 0)
            {
                return;
            }

            src = Unsafe.ReadUnaligned<uint>(ref plan.Pattern![t]);
        }

        if (typeof(TBlend) == typeof(BlendCopy))
        {
            Unsafe.WriteUnaligned(ref dst, src);
            return;
        }

        float alpha = typeof(TBlend) == typeof(BlendTexelAlpha) ? Math.Min((texel >> 24) / 255f, 1f) : plan.FixedAlpha;
        // Alpha is blended like the colour channels. Each line reads only the channel it writes,
        // so updating in place does not disturb the next one.
        dst = Blend(dst, (byte)src, alpha);
        Unsafe.Add(ref dst, 1) = Blend(Unsafe.Add(ref dst, 1), (byte)(src >> 8), alpha);
        Unsafe.Add(ref dst, 2) = Blend(Unsafe.Add(ref dst, 2), (byte)(src >> 16), alpha);
        Unsafe.Add(ref dst, 3) = Blend(Unsafe.Add(ref dst, 3), (byte)(src >> 24), alpha);
    }

    /// <summary>Eight pixels at once; the caller guarantees all eight lie inside every buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Eight<TSource, TBlend, TBlack, TMask, TLock>(
        ref Plan plan, ref byte canvas, ref byte brush, ref byte mask, ref byte lockMask, int p, int b, Vector256<uint> patternSource)
    {
        Vector256<uint> alphaBits = Vector256.Create(0xFF000000u);
        Vector256<byte> old = Vector256.LoadUnsafe(ref canvas, (nuint)p);
        Vector256<uint> texel = Vector256.LoadUnsafe(ref brush, (nuint)b).AsUInt32();

        // Each 32-bit lane is all ones where the pixel may be written and zero elsewhere. The
        // tests below can only clear lanes, so their order does not affect the result.
        Vector256<uint> write = ~Vector256.Equals(texel & alphaBits, Vector256<uint>.Zero);
        if (typeof(TBlack) == typeof(On))
        {
            Vector256<uint> o = old.AsUInt32();
            // Black here means zero colour bytes with any non-zero alpha, so a fully transparent
            // zero pixel can still be painted.
            Vector256<uint> black = ~Vector256.Equals(o & alphaBits, Vector256<uint>.Zero)
                & Vector256.Equals(o & Vector256.Create(0x00FFFFFFu), Vector256<uint>.Zero);
            write &= ~black;
        }

        if (typeof(TMask) == typeof(On))
        {
            Vector256<uint> m = Vector256.LoadUnsafe(ref mask, (nuint)p).AsUInt32();
            write &= Vector256.Equals(m & alphaBits, Vector256<uint>.Zero);
        }

        if (typeof(TLock) == typeof(On))
        {
            Vector256<uint> l = Vector256.LoadUnsafe(ref lockMask, (nuint)p).AsUInt32();
            write &= Vector256.Equals(l & Vector256.Create(0xFFu), Vector256.Create(1u));
        }

        if (write == Vector256<uint>.Zero)
        {
            return;
        }

        Vector256<byte> src = typeof(TSource) == typeof(SourceColour) ? Vector256.Create(plan.Colour).AsByte()
            : typeof(TSource) == typeof(SourceTexel) ? texel.AsByte()
            : patternSource.AsByte();

        Vector256<byte> result;
        if (typeof(TBlend) == typeof(BlendCopy))
        {
            result = src;
        }
        else
        {
            var (d0, d1, d2, d3) = ToFloats(old);
            var (s0, s1, s2, s3) = ToFloats(src);
            Vector256<float> a0, a1, a2, a3;
            if (typeof(TBlend) == typeof(BlendTexelAlpha))
            {
                // Every byte of a pixel takes that pixel's alpha byte (vpshufb works within 128-bit lanes, and
                // pixels never straddle them).
                Vector256<byte> spread = Avx2.Shuffle(texel.AsByte(), AlphaSpread);
                (a0, a1, a2, a3) = ToFloats(spread);
                // A byte over 255 cannot exceed 1, so the cap used in Pixel is not needed here.
                Vector256<float> divisor = Vector256.Create(255f);
                a0 /= divisor;
                a1 /= divisor;
                a2 /= divisor;
                a3 /= divisor;
            }
            else
            {
                a0 = a1 = a2 = a3 = Vector256.Create(plan.FixedAlpha);
            }

            // Keep the subtract, multiply and add separate: a fused multiply-add rounds once
            // instead of twice and could differ from Pixel. Going from 100 to 200 at alpha 128/255
            // gives 150.2, truncated to 150. Alpha stays within 0 to 1, so results fit a byte and
            // narrowing loses nothing.
            Vector256<int> r0 = Avx.ConvertToVector256Int32WithTruncation(d0 + (a0 * (s0 - d0)));
            Vector256<int> r1 = Avx.ConvertToVector256Int32WithTruncation(d1 + (a1 * (s1 - d1)));
            Vector256<int> r2 = Avx.ConvertToVector256Int32WithTruncation(d2 + (a2 * (s2 - d2)));
            Vector256<int> r3 = Avx.ConvertToVector256Int32WithTruncation(d3 + (a3 * (s3 - d3)));
            Vector256<ushort> low = Vector256.Narrow(r0.AsUInt32(), r1.AsUInt32());
            Vector256<ushort> high = Vector256.Narrow(r2.AsUInt32(), r3.AsUInt32());
            result = Vector256.Narrow(low, high);
        }

        // The store covers all 32 bytes, so blocked pixels are rewritten with the value loaded at
        // the start.
        Vector256.ConditionalSelect(write.AsByte(), result, old).StoreUnsafe(ref canvas, (nuint)p);
    }

    /// <summary>
    /// Bytes 3, 7, 11 and 15 are the alphas of four pixels. The second row repeats the same indices
    /// because the shuffle counts from the start of each 128-bit half.
    /// </summary>
    private static readonly Vector256<byte> AlphaSpread = Vector256.Create(
        (byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15,
        3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);

    /// <summary>
    /// Widening keeps the byte order, so the four results hold bytes 0-7, 8-15, 16-23 and 24-31,
    /// and the narrowing in Eight can join them in the same order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<float>, Vector256<float>, Vector256<float>, Vector256<float>) ToFloats(Vector256<byte> v)
    {
        var (lo, hi) = Vector256.Widen(v);
        var (a, b) = Vector256.Widen(lo);
        var (c, d) = Vector256.Widen(hi);
        return (Vector256.ConvertToSingle(a.AsInt32()), Vector256.ConvertToSingle(b.AsInt32()),
            Vector256.ConvertToSingle(c.AsInt32()), Vector256.ConvertToSingle(d.AsInt32()));
    }

    /// <summary>
    /// These empty types serve only as type arguments. They must stay structs: the JIT compiles
    /// separate code for each struct argument and drops the typeof branches that do not apply,
    /// whereas classes would share one body.
    /// </summary>
    private struct On;

    private struct Off;

    private struct SourceColour;

    private struct SourceTexel;

    private struct SourcePattern;

    private struct BlendCopy;

    private struct BlendFixedAlpha;

    private struct BlendTexelAlpha;

    /// <summary>Everything a stamp needs, read from the engine once and clipped to the buffers.</summary>
    private struct Plan
    {
        public byte[] Pixels;
        public byte[] Brush;
        public byte[]? Mask;
        public byte[]? Lock;
        public byte[]? Pattern;
        public bool BlackTest;
        public int CanvasWidth;
        /// <summary>
        /// Canvas position of the brush's top-left texel; negative when the brush hangs over the
        /// left or first-row edge.
        /// </summary>
        public int X0;
        public int Y0;
        public int BrushWidth;
        /// <summary>
        /// Counts whole texels only, so stray bytes at the end of the brush are ignored.
        /// </summary>
        public long TexelCount;
        /// <summary>
        /// Row and column ranges are in brush coordinates, and the To values are exclusive.
        /// </summary>
        public int RowFrom;
        public int RowTo;
        public int ColFrom;
        public int ColTo;
        public uint Colour;
        public float FixedAlpha;
        public int TileWidth;
        public int TileHeight;
        public int PatternLength;
        public bool TileFits;

        /// <summary>
        /// Returns false when there is nothing to paint. The plan may then be only partly filled
        /// and must not be used.
        /// </summary>
        public bool Prepare(int px, int py, Tintmill engine)
        {
            int w = engine.customBrushWidth;
            int h = engine.customBrushHeight;
            int rows = CanvasRows(engine);
            byte[]? brush = engine.customBrushBytes;
            if (h < 1 || w < 1 || rows == 0 || brush is null)
            {
                return false;
            }

            Pixels = engine.pixels;
            Brush = brush;
            CanvasWidth = engine.texWidth;
            BrushWidth = w;
            TexelCount = brush.Length / 4;
            // Integer halving puts the extra column of an even width before the centre: at px 10,
            // width 5 covers 8 to 12 and width 4 covers 8 to 11.
            X0 = px - (w / 2);
            Y0 = py - (h / 2);
            // With a 100-wide canvas and a 20-wide brush, px 95 gives X0 = 85 and columns 0 to 15,
            // while px 3 gives X0 = -7 and columns 7 to 20. The long arithmetic keeps far-off
            // positions from overflowing.
            ColFrom = (int)Math.Clamp(-(long)X0, 0, w);
            ColTo = (int)Math.Clamp((long)CanvasWidth - X0, 0, w);
            RowFrom = (int)Math.Clamp(-(long)Y0, 0, h);
            RowTo = (int)Math.Clamp((long)rows - Y0, 0, h);
            if (ColFrom >= ColTo || RowFrom >= RowTo)
            {
                return false;
            }

            if (engine.useLockArea)
            {
                Lock = UsableLock(engine);
                // Unlike a missing mask, a missing lock stops the stamp: with locking on, nothing
                // may be painted without a usable area.
                if (Lock is null)
                {
                    return false;
                }
            }

            BlackTest = !engine.canDrawOnBlack;

            // A mask that is missing or shorter than the canvas protects nothing.
            byte[]? mask = engine.maskPixels;
            if (BlackTest && engine.useMaskLayerOnly && mask is not null && mask.Length >= Pixels.Length)
            {
                Mask = mask;
            }

            BrushProperties mode = engine.brushMode;
            Colour = Pack(mode == BrushProperties.Clear ? engine.clearColor : engine.paintColor);
            // A strength of 0.5 with paint alpha 51 gives 0.1. The paint colour's alpha is used
            // even in Clear mode, and the clamp keeps the blend between old and source values.
            float strength = engine.brushAlphaStrength * engine.paintColor.a / 255f;
            FixedAlpha = Math.Clamp(strength, 0f, 1f);

            if (mode == BrushProperties.Pattern)
            {
                Pattern = engine.patternBrushBytes;
                TileWidth = engine.customPatternWidth;
                TileHeight = engine.customPatternHeight;
                if (Pattern is null || Pattern.Length < 4 || TileWidth <= 0 || TileHeight <= 0)
                {
                    return false;
                }

                PatternLength = Pattern.Length;

                // A tile at least as tall as it is wide never indexes past its own cells: no wrap needed.
                long last = (TileHeight - 1 + ((long)(TileWidth - 1) * TileWidth)) * 4;
                TileFits = last + 4 <= PatternLength;
            }

            return true;
        }

        /// <summary>
        /// Returns a byte offset in which each step of u moves TileWidth cells and each tile row
        /// moves one. Callers must check for a negative result, which means there is no pixel to
        /// paint.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int TileIndexAt(int u, int tileRow) =>
            TileFits ? (tileRow + (u * TileWidth)) * 4 : TileIndex(u, tileRow, TileWidth, PatternLength);
    }
}
