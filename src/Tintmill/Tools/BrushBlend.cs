using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tintmill.Tools;

/// <summary>
/// The texel-alpha blend in integers. With α = A / 255 the exact value d + α(s − d) is (255d + A(s − d)) / 255,
/// and the single-precision result truncates to the same integer unless that quotient is exact: then rounding
/// may land just below it. Those few cases go back to the float path, so the bytes always match it.
/// </summary>
/// <remarks>
/// Which exact quotients can come out one low: A / 255 in binary repeats the eight bits of A, so the float α
/// drops a tail that starts with a 1 and is always rounded up. The float product then only overshoots in size,
/// which lowers the result on a falling channel (s &lt; d) alone, and the shortfall outlasts the final add only
/// for A from 129 to 165 (found by trying every triple; the tests try them all again).
/// </remarks>
internal static class BrushBlend
{
    private const int LowestUnsureAlpha = 129;
    private const int HighestUnsureAlpha = 165;

    /// <summary>255d + A(s − d) divided by 255, and whether the float blend could differ from it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Quotient(int dst, int src, int alphaByte, out bool unsure)
    {
        int num = (255 * dst) + (alphaByte * (src - dst));
        int q = (int)(((uint)num * 32897u) >> 23);
        unsure = q * 255 == num && src < dst && alphaByte is >= LowestUnsureAlpha and <= HighestUnsureAlpha;
        return q;
    }

    /// <summary>
    /// Eight pixels in 16-bit lanes. <paramref name="unsure"/> has a bit per byte the integers cannot decide;
    /// <see cref="Mend"/> redoes those bytes in floats once the eight are stored.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<byte> Eight(Vector256<byte> old, Vector256<byte> src, Vector256<uint> texel, out uint unsure)
    {
        // 255d + A(s − d) = (255 − A)(d − 128) + A(s − 128) + 128·255: one multiply-add of unsigned weights
        // and signed, re-centred channels, which stays inside 16 bits. The byte unpacks keep 128-bit lanes,
        // so the low half holds pixels 0 1 4 5 and the high half 2 3 6 7, which the final pack undoes.
        Vector256<byte> centre = Vector256.Create((byte)0x80);
        Vector256<sbyte> d = (old ^ centre).AsSByte();
        Vector256<sbyte> s = (src ^ centre).AsSByte();
        Vector256<sbyte> pairsLow = Avx2.UnpackLow(d, s);
        Vector256<sbyte> pairsHigh = Avx2.UnpackHigh(d, s);
        Vector256<byte> complement = Vector256.Create((ushort)0x00FF).AsByte();
        Vector256<byte> weightsLow = Avx2.Shuffle(texel.AsByte(), Vector256.Create(
            (byte)3, 3, 3, 3, 3, 3, 3, 3, 7, 7, 7, 7, 7, 7, 7, 7, 3, 3, 3, 3, 3, 3, 3, 3, 7, 7, 7, 7, 7, 7, 7, 7)) ^ complement;
        Vector256<byte> weightsHigh = Avx2.Shuffle(texel.AsByte(), Vector256.Create(
            (byte)11, 11, 11, 11, 11, 11, 11, 11, 15, 15, 15, 15, 15, 15, 15, 15, 11, 11, 11, 11, 11, 11, 11, 11, 15, 15, 15, 15, 15, 15, 15, 15)) ^ complement;
        Vector256<short> bias = Vector256.Create((short)(128 * 255));
        Vector256<ushort> n0 = (Avx2.MultiplyAddAdjacent(weightsLow, pairsLow) + bias).AsUInt16();
        Vector256<ushort> n1 = (Avx2.MultiplyAddAdjacent(weightsHigh, pairsHigh) + bias).AsUInt16();

        // Division by 255 as a high multiply by 0x8081 and a shift, exact over 0..65025.
        Vector256<ushort> m = Vector256.Create((ushort)0x8081);
        Vector256<short> q0 = Avx2.ShiftRightLogical(Avx2.MultiplyHigh(n0, m), 7).AsInt16();
        Vector256<short> q1 = Avx2.ShiftRightLogical(Avx2.MultiplyHigh(n1, m), 7).AsInt16();
        Vector256<byte> result = Avx2.PackUnsignedSaturate(q0, q1);

        // Most texels lie outside the alphas that can need the float blend: one test spares them the rest.
        Vector256<int> fromMiddle = Vector256.Abs((texel >> 24).AsInt32() - Vector256.Create((LowestUnsureAlpha + HighestUnsureAlpha) / 2));
        Vector256<int> inBand = Vector256.GreaterThan(Vector256.Create(((HighestUnsureAlpha - LowestUnsureAlpha) / 2) + 1), fromMiddle);
        unsure = 0;
        if (!Avx.TestZ(inBand, inBand))
        {
            Vector256<short> k = Vector256.Create((short)255);
            Vector256<sbyte> exact = Avx2.PackSignedSaturate(
                Vector256.Equals(Avx2.MultiplyLow(q0, k), n0.AsInt16()),
                Vector256.Equals(Avx2.MultiplyLow(q1, k), n1.AsInt16()));
            unsure = (uint)Avx2.MoveMask(exact & Vector256.GreaterThan(d, s) & inBand.AsSByte());
        }

        return result;
    }

    /// <summary>The float blend for the bytes in <paramref name="lanes"/>, from the values before the store.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static unsafe void Mend(byte* dst, Vector256<byte> old, Vector256<byte> src, byte* brushTexels, uint lanes)
    {
        while (lanes != 0)
        {
            int c = BitOperations.TrailingZeroCount(lanes);
            lanes &= lanes - 1;
            float alpha = Math.Min(brushTexels[(c & ~3) + 3] / 255f, 1f);
            dst[c] = BrushPixels.Blend(old.GetElement(c), src.GetElement(c), alpha);
        }
    }

    /// <summary>
    /// Managed entry for checks: blends eight pixels of <paramref name="dst"/> in place, all written, and returns
    /// the bytes that needed the float blend.
    /// </summary>
    public static unsafe uint BlendEight(byte[] dst, byte[] brushTexels, byte[]? source, uint colour)
    {
        fixed (byte* d = dst)
        fixed (byte* b = brushTexels)
        {
            Vector256<byte> old = Avx.LoadVector256(d);
            Vector256<byte> src = source is null ? Vector256.Create(colour).AsByte() : Vector256.Create<byte>(source);
            Vector256<byte> result = Eight(old, src, Avx.LoadVector256((uint*)b), out uint unsure);
            Avx.Store(d, result);
            Mend(d, old, src, b, unsure);
            return unsure;
        }
    }
}
