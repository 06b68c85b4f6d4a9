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
/// a time and gives the scalar path's bytes exactly.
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

    private const int Chunk = 64;

    /// <summary>
    /// Stamps the four rows from <paramref name="i"/> straight from the tile when they can be read in squares: four
    /// rows of one tile column lie side by side in the tile, so eight columns of them are eight 128-bit loads, and
    /// two 4 x 4 transposes inside the 256-bit lanes leave four rows of eight texels in registers. False, with
    /// nothing drawn, when the rows run past the stamp, past a short brush buffer or across the tile's bottom
    /// edge; those rows go the general way.
    /// </summary>
    private static unsafe bool Quad<TSource, TBlend, TBlack, TMask, TLock>(
        ref Plan plan, int i, int v, byte* canvas, byte* brush, byte* mask, byte* lockMask, uint* tile, Vector256<uint> colour, Vector256<float> colourF, Vector256<float> fixedAlpha)
    {
        if (i + 4 > plan.RowTo || v + 4 > plan.TileHeight || plan.TexelCount - ((long)plan.BrushWidth * (i + 3)) < plan.ColTo)
        {
            return false;
        }

        int tw = plan.TileWidth;
        int j = plan.ColFrom;
        int n = plan.ColTo - j;
        int wide = n & ~7;
        int u = plan.TileColumn;

        // Offsets as native integers, so that the loads below take them straight into their addresses.
        nint column = tw;
        nint column3 = 3 * column;
        nint row = plan.CanvasWidth * 4;
        nint row3 = 3 * row;
        nint brushRow = plan.BrushWidth * 4;
        nint brushRow3 = 3 * brushRow;
        int p0 = ((((int)(plan.Y0 + i)) * plan.CanvasWidth) + (int)(plan.X0 + j)) * 4;
        byte* d = canvas + p0;
        byte* b = brush + (((plan.BrushWidth * i) + j) * 4);
        byte* m = mask + p0;
        byte* l = lockMask + p0;
        for (byte* end = d + (wide * 4); d < end; d += 32, b += 32, m += 32, l += 32)
        {
            Vector256<uint> c04, c15, c26, c37;
            if (u + 8 <= tw)
            {
                // No wrap inside the square: eight columns one after another.
                uint* first = tile + (u * tw) + v;
                uint* fifth = first + (4 * column);
                c04 = Halves(first, fifth);
                c15 = Halves(first + column, fifth + column);
                c26 = Halves(first + (2 * column), fifth + (2 * column));
                c37 = Halves(first + column3, fifth + column3);
                u = u + 8 == tw ? 0 : u + 8;
            }
            else
            {
                uint* u0 = NextColumn(tile, ref u, tw, v);
                uint* u1 = NextColumn(tile, ref u, tw, v);
                uint* u2 = NextColumn(tile, ref u, tw, v);
                uint* u3 = NextColumn(tile, ref u, tw, v);
                c04 = Halves(u0, NextColumn(tile, ref u, tw, v));
                c15 = Halves(u1, NextColumn(tile, ref u, tw, v));
                c26 = Halves(u2, NextColumn(tile, ref u, tw, v));
                c37 = Halves(u3, NextColumn(tile, ref u, tw, v));
            }

            // The low halves hold four rows of the first four columns, the high halves of the next four.
            Vector256<ulong> ab0 = Avx2.UnpackLow(c04, c15).AsUInt64();
            Vector256<ulong> ab1 = Avx2.UnpackHigh(c04, c15).AsUInt64();
            Vector256<ulong> cd0 = Avx2.UnpackLow(c26, c37).AsUInt64();
            Vector256<ulong> cd1 = Avx2.UnpackHigh(c26, c37).AsUInt64();

            // The copy reads all four canvas rows before it writes any, which measured a little faster; the blends
            // read each row as they come to it, as holding the four rows as well leaves them short of registers.
            bool ahead = typeof(TBlend) == typeof(BlendCopy);
            Vector256<byte> old0 = Avx.LoadVector256(d);
            Vector256<byte> old1 = ahead ? Avx.LoadVector256(d + row) : default;
            Vector256<byte> old2 = ahead ? Avx.LoadVector256(d + (2 * row)) : default;
            Vector256<byte> old3 = ahead ? Avx.LoadVector256(d + row3) : default;
            Eight<TSource, TBlend, TBlack, TMask, TLock>(
                old0, d, b, m, l, null, Avx2.UnpackLow(ab0, cd0).AsUInt32(), colour, colourF, fixedAlpha, default, reloadConstants: true);
            Eight<TSource, TBlend, TBlack, TMask, TLock>(
                ahead ? old1 : Avx.LoadVector256(d + row), d + row, b + brushRow, m + row, l + row, null, Avx2.UnpackHigh(ab0, cd0).AsUInt32(), colour, colourF, fixedAlpha, default, reloadConstants: true);
            Eight<TSource, TBlend, TBlack, TMask, TLock>(
                ahead ? old2 : Avx.LoadVector256(d + (2 * row)), d + (2 * row), b + (2 * brushRow), m + (2 * row), l + (2 * row), null, Avx2.UnpackLow(ab1, cd1).AsUInt32(), colour, colourF, fixedAlpha, default, reloadConstants: true);
            Eight<TSource, TBlend, TBlack, TMask, TLock>(
                ahead ? old3 : Avx.LoadVector256(d + row3), d + row3, b + brushRow3, m + row3, l + row3, null, Avx2.UnpackHigh(ab1, cd1).AsUInt32(), colour, colourF, fixedAlpha, default, reloadConstants: true);
        }

        // The last few columns, texel by texel.
        for (int r = 0; r < 4; r++)
        {
            byte* dr = d + (r * row);
            byte* br = b + (r * brushRow);
            byte* mr = m + (r * row);
            byte* lr = l + (r * row);
            int ur = u;
            for (int k = wide; k < n; k++, dr += 4, br += 4, mr += 4, lr += 4)
            {
                Pixel<TSource, TBlend, TBlack, TMask, TLock>(ref plan, dr, br, mr, lr, (byte*)(tile + (ur * tw) + v + r));
                ur = ur + 1 == tw ? 0 : ur + 1;
            }
        }

        return true;
    }

    /// <summary>Where four rows from v of tile column u start; then on to the next column, wrapping at the tile width.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint* NextColumn(uint* tile, ref int u, int tw, int v)
    {
        uint* column = tile + (u * tw) + v;
        u = u + 1 == tw ? 0 : u + 1;
        return column;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<uint> Halves(uint* low, uint* high) =>
        Avx2.InsertVector128(Sse2.LoadVector128(low).ToVector256Unsafe(), Sse2.LoadVector128(high), 1);

    private static unsafe void Rows<TSource, TBlend, TBlack, TMask, TLock>(ref Plan plan)
    {
        bool wide = Avx2.IsSupported;
        Vector256<uint> colour = default;
        Vector256<float> colourF = default;
        Vector256<float> fixedAlpha = default;
        if (wide)
        {
            uint c = plan.Colour;
            colour = Vector256.Create(c);
            colourF = Vector256.Create((float)(byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24), (byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            fixedAlpha = Vector256.Create(plan.FixedAlpha);
        }

        // Made here, outside the loops, so that the JIT keeps them in registers rather than reloading them for
        // every eight pixels.
        BrushBlend.Constants blend = BrushBlend.Constants.Create();

        // Square and tall tiles are read straight from the tile, four rows at a time where they can be.
        bool fromTile = typeof(TSource) == typeof(SourcePattern) && wide && plan.TileFits;

        uint* strip = stackalloc uint[Chunk];
        byte* stripOk = stackalloc byte[Chunk];
        fixed (byte* canvas = plan.Pixels)
        fixed (byte* brush = plan.Brush)
        fixed (byte* mask = plan.Mask)
        fixed (byte* lockMask = plan.Lock)
        fixed (byte* pattern = plan.Pattern)
        {
            int first = plan.RowFrom;
            if (typeof(TSource) != typeof(SourcePattern) && wide)
            {
                first = Whole<TSource, TBlend, TBlack, TMask, TLock>(ref plan, canvas, brush, mask, lockMask, colour, colourF, fixedAlpha, blend);
            }

            // The tile row under stamp row i, stepped on with the rows rather than worked out for each.
            int v = plan.TileRow;
            for (int i = first; i < plan.RowTo; i++, v = v + 1 == plan.TileHeight ? 0 : v + 1)
            {
                if (fromTile && Quad<TSource, TBlend, TBlack, TMask, TLock>(ref plan, i, v, canvas, brush, mask, lockMask, (uint*)pattern, colour, colourF, fixedAlpha))
                {
                    // Quad only runs where the four rows stay inside the tile, so v + 4 needs no wrap.
                    i += 3;
                    v += 3;
                    continue;
                }

                // Texels past the end of a short brush buffer are missing: the row stops where they start.
                long texelsLeft = plan.TexelCount - ((long)plan.BrushWidth * i);
                int jTo = (int)Math.Min(plan.ColTo, texelsLeft);
                int j = plan.ColFrom;
                if (jTo <= j)
                {
                    break;
                }

                // Canvas offsets are taken from the on-canvas column x0 + j, never from x0 alone, which may lie
                // far outside the int range of byte offsets.
                int cy = (int)(plan.Y0 + i);
                int rowPixel = cy * plan.CanvasWidth;
                int brushRow = plan.BrushWidth * i * 4;
                int tileRow = 0;
                int u = 0;
                if (typeof(TSource) == typeof(SourcePattern))
                {
                    tileRow = v;
                    u = plan.TileColumn;
                }

                while (j < jTo)
                {
                    int n = jTo - j;
                    bool complete = true;
                    if (typeof(TSource) == typeof(SourcePattern))
                    {
                        // The tile is stored column by column, so a canvas row reads it with a stride: gather the
                        // texels of the next stretch into a strip that the loops below read like a brush row.
                        n = Math.Min(n, Chunk);
                        for (int m = 0; m < n; m++)
                        {
                            int t = plan.TileIndexAt(u, tileRow);
                            stripOk[m] = (byte)(t >= 0 ? 1 : 0);
                            complete &= t >= 0;
                            strip[m] = t >= 0 ? Unsafe.ReadUnaligned<uint>(pattern + t) : 0u;
                            if (++u == plan.TileWidth)
                            {
                                u = 0;
                            }
                        }
                    }

                    int p0 = (rowPixel + (int)(plan.X0 + j)) * 4;
                    byte* d = canvas + p0;
                    byte* b = brush + brushRow + (j * 4);
                    byte* m0 = mask + p0;
                    byte* l0 = lockMask + p0;
                    byte* s0 = typeof(TSource) == typeof(SourcePattern) ? (byte*)strip : b;
                    int k = 0;
                    if (wide && complete)
                    {
                        // Pointers step on together; offsets worked out from k cost more than the blend's own
                        // integer work.
                        k = n & ~7;
                        byte* dw = d;
                        byte* bw = b;
                        byte* mw = m0;
                        byte* lw = l0;
                        byte* sw = s0;
                        for (byte* end = d + (k * 4); dw < end; dw += 32, bw += 32, mw += 32, lw += 32, sw += 32)
                        {
                            Vector256<uint> stripTexels = typeof(TSource) == typeof(SourcePattern) ? Avx.LoadVector256((uint*)sw) : default;
                            Eight<TSource, TBlend, TBlack, TMask, TLock>(Avx.LoadVector256(dw), dw, bw, mw, lw, sw, stripTexels, colour, colourF, fixedAlpha, blend);
                        }
                    }

                    for (; k < n; k++)
                    {
                        if (typeof(TSource) == typeof(SourcePattern) && stripOk[k] == 0)
                        {
                            continue;
                        }

                        int o = k * 4;
                        Pixel<TSource, TBlend, TBlack, TMask, TLock>(ref plan, d + o, b + o, m0 + o, l0 + o, s0 + o);
                    }

                    j += n;
                }
            }
        }
    }

    /// <summary>
    /// The rows whose brush texels are all present, for a source read straight from the brush or a constant colour:
    /// every row has the same span, so the pointers step on row by row. Returns the first row left undrawn.
    /// </summary>
    private static unsafe int Whole<TSource, TBlend, TBlack, TMask, TLock>(
        ref Plan plan, byte* canvas, byte* brush, byte* mask, byte* lockMask, Vector256<uint> colour, Vector256<float> colourF, Vector256<float> fixedAlpha, BrushBlend.Constants blend)
    {
        int j = plan.ColFrom;
        long full = Math.Min(plan.TexelCount / plan.BrushWidth, plan.RowTo);
        int to = (int)Math.Max(full, plan.RowFrom);
        int n = plan.ColTo - j;
        int wideBytes = (n & ~7) * 4;
        int rowBytes = plan.CanvasWidth * 4;
        int brushBytes = plan.BrushWidth * 4;
        int p0 = ((((int)(plan.Y0 + plan.RowFrom)) * plan.CanvasWidth) + (int)(plan.X0 + j)) * 4;
        byte* d = canvas + p0;
        byte* b = brush + (((plan.BrushWidth * plan.RowFrom) + j) * 4);
        byte* m = mask + p0;
        byte* l = lockMask + p0;
        for (int i = plan.RowFrom; i < to; i++, d += rowBytes, b += brushBytes, m += rowBytes, l += rowBytes)
        {
            byte* dw = d;
            byte* bw = b;
            byte* mw = m;
            byte* lw = l;
            for (byte* end = d + wideBytes; dw < end; dw += 32, bw += 32, mw += 32, lw += 32)
            {
                Eight<TSource, TBlend, TBlack, TMask, TLock>(Avx.LoadVector256(dw), dw, bw, mw, lw, bw, default, colour, colourF, fixedAlpha, blend);
            }

            for (int o = wideBytes; o < n * 4; o += 4)
            {
                Pixel<TSource, TBlend, TBlack, TMask, TLock>(ref plan, d + o, b + o, m + o, l + o, b + o);
            }
        }

        return to;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Pixel<TSource, TBlend, TBlack, TMask, TLock>(ref Plan plan, byte* dst, byte* brushTexel, byte* maskPixel, byte* lockCell, byte* source)
    {
        uint texel = Unsafe.ReadUnaligned<uint>(brushTexel);
        if ((texel >> 24) == 0)
        {
            return;
        }

        uint old = Unsafe.ReadUnaligned<uint>(dst);
        if (typeof(TBlack) == typeof(On) && IsOpaqueBlack(old))
        {
            return;
        }

        if (typeof(TMask) == typeof(On) && maskPixel[3] != 0)
        {
            return;
        }

        if (typeof(TLock) == typeof(On) && *lockCell != 1)
        {
            return;
        }

        uint src = typeof(TSource) == typeof(SourceColour) ? plan.Colour : Unsafe.ReadUnaligned<uint>(source);
        if (typeof(TBlend) == typeof(BlendCopy))
        {
            Unsafe.WriteUnaligned(dst, src);
            return;
        }

        float alpha = typeof(TBlend) == typeof(BlendTexelAlpha) ? Math.Min((texel >> 24) / 255f, 1f) : plan.FixedAlpha;
        dst[0] = Blend(dst[0], (byte)src, alpha);
        dst[1] = Blend(dst[1], (byte)(src >> 8), alpha);
        dst[2] = Blend(dst[2], (byte)(src >> 16), alpha);
        dst[3] = Blend(dst[3], (byte)(src >> 24), alpha);
    }

    /// <summary>
    /// Eight pixels at once; the caller guarantees all eight lie inside every buffer. The texel-alpha blend runs in
    /// integers (<see cref="BrushBlend"/>). The fixed-alpha blend turns bytes into floats with zero-extending loads
    /// and is the scalar formula lane by lane (subtract, multiply, add, truncate, with no fused multiply-add). Both
    /// give the scalar path's bytes exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Eight<TSource, TBlend, TBlack, TMask, TLock>(
        Vector256<byte> old, byte* dst, byte* brushTexels, byte* maskPixels, byte* lockCells, byte* source, Vector256<uint> patternTexels, Vector256<uint> colour, Vector256<float> colourF, Vector256<float> fixedAlpha, BrushBlend.Constants blend, bool reloadConstants = false)
    {
        Vector256<uint> alphaBits = Vector256.Create(0xFF000000u);
        Vector256<uint> texel = Avx.LoadVector256((uint*)brushTexels);
        bool tests = typeof(TBlack) == typeof(On) || typeof(TMask) == typeof(On) || typeof(TLock) == typeof(On);

        if (typeof(TBlend) == typeof(BlendTexelAlpha))
        {
            // A zero alpha blends a byte to itself, so without the pixel tests every byte can be stored as blended;
            // only wholly clear texels are skipped.
            Vector256<uint> painted = default;
            if (tests)
            {
                painted = WriteMask<TBlack, TMask, TLock>(old, texel, maskPixels, lockCells);
                if (Avx.TestZ(painted, painted))
                {
                    return;
                }
            }
            else if (Avx.TestZ(texel, alphaBits))
            {
                return;
            }

            Vector256<byte> src = typeof(TSource) == typeof(SourceColour) ? colour.AsByte()
                : typeof(TSource) == typeof(SourceTexel) ? texel.AsByte()
                : patternTexels.AsByte();
            // The pattern squares hold the tile rows as well and leave the constants to the blend; see BrushBlend.Eight.
            Vector256<byte> blended = reloadConstants
                ? BrushBlend.Eight(old, src, texel, out _)
                : BrushBlend.Eight(old, src, texel, blend, out _);
            Avx.Store(dst, tests ? Vector256.ConditionalSelect(painted.AsByte(), blended, old) : blended);
            return;
        }

        Vector256<uint> write = WriteMask<TBlack, TMask, TLock>(old, texel, maskPixels, lockCells);
        // A copy costs less than the branch would where the brush edge makes it hard to foresee; a group with
        // nothing to paint stores its own bytes back.
        if (typeof(TBlend) != typeof(BlendCopy) && write == Vector256<uint>.Zero)
        {
            return;
        }

        Vector256<byte> result;
        if (typeof(TBlend) == typeof(BlendCopy))
        {
            result = typeof(TSource) == typeof(SourceColour) ? colour.AsByte()
                : typeof(TSource) == typeof(SourceTexel) ? texel.AsByte()
                : patternTexels.AsByte();
        }
        else
        {
            Vector256<float> d0 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(dst));
            Vector256<float> d1 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(dst + 8));
            Vector256<float> d2 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(dst + 16));
            Vector256<float> d3 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(dst + 24));
            Vector256<float> s0, s1, s2, s3;
            if (typeof(TSource) == typeof(SourceColour))
            {
                s0 = s1 = s2 = s3 = colourF;
            }
            else if (typeof(TSource) == typeof(SourcePattern))
            {
                Vector128<byte> low = patternTexels.AsByte().GetLower();
                Vector128<byte> high = patternTexels.AsByte().GetUpper();
                s0 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(low));
                s1 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(Sse2.ShiftRightLogical128BitLane(low, 8)));
                s2 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(high));
                s3 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(Sse2.ShiftRightLogical128BitLane(high, 8)));
            }
            else
            {
                s0 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(source));
                s1 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(source + 8));
                s2 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(source + 16));
                s3 = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(source + 24));
            }

            Vector256<int> r0 = Avx.ConvertToVector256Int32WithTruncation(Avx.Add(d0, Avx.Multiply(fixedAlpha, Avx.Subtract(s0, d0))));
            Vector256<int> r1 = Avx.ConvertToVector256Int32WithTruncation(Avx.Add(d1, Avx.Multiply(fixedAlpha, Avx.Subtract(s1, d1))));
            Vector256<int> r2 = Avx.ConvertToVector256Int32WithTruncation(Avx.Add(d2, Avx.Multiply(fixedAlpha, Avx.Subtract(s2, d2))));
            Vector256<int> r3 = Avx.ConvertToVector256Int32WithTruncation(Avx.Add(d3, Avx.Multiply(fixedAlpha, Avx.Subtract(s3, d3))));

            // The packs work inside 128-bit lanes and leave the pixels in the order 0 2 4 6 1 3 5 7.
            Vector256<ushort> p01 = Avx2.PackUnsignedSaturate(r0, r1);
            Vector256<ushort> p23 = Avx2.PackUnsignedSaturate(r2, r3);
            Vector256<byte> packed = Avx2.PackUnsignedSaturate(p01.AsInt16(), p23.AsInt16());
            result = Avx2.PermuteVar8x32(packed.AsInt32(), Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7)).AsByte();
        }

        Avx.Store(dst, Vector256.ConditionalSelect(write.AsByte(), result, old));
    }

    /// <summary>All ones on the pixels the stamp may change: a texel that is not clear, and every pixel test passed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<uint> WriteMask<TBlack, TMask, TLock>(Vector256<byte> old, Vector256<uint> texel, byte* maskPixels, byte* lockCells)
    {
        Vector256<uint> alphaBits = Vector256.Create(0xFF000000u);
        Vector256<uint> write = ~Vector256.Equals(texel & alphaBits, Vector256<uint>.Zero);
        if (typeof(TBlack) == typeof(On))
        {
            Vector256<uint> o = old.AsUInt32();
            Vector256<uint> black = ~Vector256.Equals(o & alphaBits, Vector256<uint>.Zero)
                & Vector256.Equals(o & Vector256.Create(0x00FFFFFFu), Vector256<uint>.Zero);
            write = Vector256.AndNot(write, black);
        }

        if (typeof(TMask) == typeof(On))
        {
            Vector256<uint> m = Avx.LoadVector256((uint*)maskPixels);
            write &= Vector256.Equals(m & alphaBits, Vector256<uint>.Zero);
        }

        if (typeof(TLock) == typeof(On))
        {
            Vector256<uint> l = Avx.LoadVector256((uint*)lockCells);
            write &= Vector256.Equals(l & Vector256.Create(0xFFu), Vector256.Create(1u));
        }

        return write;
    }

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
        public long X0;
        public long Y0;
        public int BrushWidth;
        public long TexelCount;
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
        public int TileColumn;
        public int TileRow;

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
            X0 = (long)px - (w / 2);
            Y0 = (long)py - (h / 2);
            ColFrom = (int)Math.Clamp(-X0, 0, w);
            ColTo = (int)Math.Clamp(CanvasWidth - X0, 0, w);
            RowFrom = (int)Math.Clamp(-Y0, 0, h);
            RowTo = (int)Math.Clamp(rows - Y0, 0, h);
            if (ColFrom >= ColTo || RowFrom >= RowTo)
            {
                return false;
            }

            if (engine.useLockArea)
            {
                Lock = UsableLock(engine);
                if (Lock is null)
                {
                    return false;
                }
            }

            BlackTest = !engine.canDrawOnBlack;
            Mask = UsableMask(engine);

            BrushProperties mode = engine.brushMode;
            Colour = Pack(mode == BrushProperties.Clear ? engine.clearColor : engine.paintColor);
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

                // The tile is anchored at canvas (0, 0): the cell under the stamp's first drawn pixel.
                TileColumn = FloorMod((int)(X0 + ColFrom), TileWidth);
                TileRow = FloorMod((int)(Y0 + RowFrom), TileHeight);

                // A tile at least as tall as it is wide never indexes past its own cells: no wrap needed.
                long last = (TileHeight - 1 + ((long)(TileWidth - 1) * TileWidth)) * 4;
                TileFits = last + 4 <= PatternLength;
            }

            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int TileIndexAt(int u, int tileRow) =>
            TileFits ? (tileRow + (u * TileWidth)) * 4 : TileIndex(u, tileRow, TileWidth, PatternLength);
    }
}
