using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tintmill.Tools;

/// <summary>
/// The texel-alpha blend in integers. With α = A / 255 the exact value d + α(s − d) is (255d + A(s − d)) / 255,
/// and the single-precision result truncates to the same integer q unless that quotient is exact: then rounding
/// may land just below it, and the float blend gives q − 1. The integers tell exactly when.
/// </summary>
/// <remarks>
/// A / 255 in binary repeats the eight bits of A, so the float α drops a tail that starts with a 1 and is always
/// rounded up: the float product only overshoots in size, which can lower the result on a falling channel
/// (s &lt; d) alone. For A ≥ 128 the overshoot is w · 2⁻²⁴, with w = q − s what is left of the fall t = d − q.
/// The product rounds one step past t when w exceeds half the float spacing at t, i.e. w > 2^⌊log₂ t⌋, and the
/// final sum q − step then rounds below q when q ≤ 2^(⌊log₂ t⌋ + 1). Trying every triple shows that only A from
/// 129 to 165 ever meets both (a smaller A overshoots less, a larger one leaves w too small beside t); the tests
/// try them all again.
/// </remarks>
internal static class BrushBlend
{
    private const int LowestLoweredAlpha = 129;
    private const int HighestLoweredAlpha = 165;

    // The blend's four lane constants, written once for both ways of handing them over.
    private const byte CentreByte = 0x80;
    private const ushort LowByte = 0x00FF;
    private const short Bias = (128 * 255) + 1;
    private const ushort DivisorWord = 257;

    /// <summary>The float blend's byte from integers; <paramref name="lowered"/> when it is one below the quotient.</summary>
    public static int Quotient(int dst, int src, int alphaByte, out bool lowered)
    {
        int num = (255 * dst) + (alphaByte * (src - dst));
        int q = (int)(((uint)num * 32897u) >> 23);
        int top = BitOperations.Log2((uint)Math.Max(dst - q, 1));
        lowered = q * 255 == num && src < dst && alphaByte is >= LowestLoweredAlpha and <= HighestLoweredAlpha
            && q - src > 1 << top && q <= 2 << top;
        return lowered ? q - 1 : q;
    }

    /// <summary>
    /// Eight pixels in 16-bit lanes, giving the float blend's bytes. <paramref name="lowered"/> marks the bytes
    /// that came out one below the quotient.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<byte> Eight(Vector256<byte> old, Vector256<byte> src, Vector256<uint> texel, out Vector256<byte> lowered) =>
        Eight(old, src, texel, Vector256.Create(CentreByte), Vector256.Create(LowByte).AsByte(), Vector256.Create(Bias), Vector256.Create(DivisorWord), out lowered);

    /// <summary>
    /// <see cref="Eight(Vector256{byte}, Vector256{byte}, Vector256{uint}, out Vector256{byte})"/> with the
    /// constants made by the caller. A loop with registers to spare keeps them there when they are made outside
    /// it; a loop short of registers does better with the overload above, which reloads them as it goes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<byte> Eight(Vector256<byte> old, Vector256<byte> src, Vector256<uint> texel, Constants constants, out Vector256<byte> lowered) =>
        Eight(old, src, texel, constants.Centre, constants.Complement, constants.BiasPlusOne, constants.Divisor, out lowered);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<byte> Eight(
        Vector256<byte> old, Vector256<byte> src, Vector256<uint> texel, Vector256<byte> centre, Vector256<byte> complement, Vector256<short> biasPlusOne, Vector256<ushort> m, out Vector256<byte> lowered)
    {
        // 255d + A(s − d) = (255 − A)(d − 128) + A(s − 128) + 128·255: one multiply-add of unsigned weights
        // and signed, re-centred channels, which stays inside 16 bits. The byte unpacks keep 128-bit lanes,
        // so the low half holds pixels 0 1 4 5 and the high half 2 3 6 7, which the final pack undoes.
        Vector256<sbyte> d = (old ^ centre).AsSByte();
        Vector256<sbyte> s = (src ^ centre).AsSByte();
        Vector256<sbyte> pairsLow = Avx2.UnpackLow(d, s);
        Vector256<sbyte> pairsHigh = Avx2.UnpackHigh(d, s);
        Vector256<byte> weightsLow = Avx2.Shuffle(texel.AsByte(), Vector256.Create(
            (byte)3, 3, 3, 3, 3, 3, 3, 3, 7, 7, 7, 7, 7, 7, 7, 7, 3, 3, 3, 3, 3, 3, 3, 3, 7, 7, 7, 7, 7, 7, 7, 7)) ^ complement;
        Vector256<byte> weightsHigh = Avx2.Shuffle(texel.AsByte(), Vector256.Create(
            (byte)11, 11, 11, 11, 11, 11, 11, 11, 15, 15, 15, 15, 15, 15, 15, 15, 11, 11, 11, 11, 11, 11, 11, 11, 15, 15, 15, 15, 15, 15, 15, 15)) ^ complement;
        // ⌊n / 255⌋ = ⌊(n + 1)·257 / 65536⌋ for every n below 65535: the + 1 rides on the bias, and the division is
        // one high multiply.
        Vector256<ushort> n0 = (Avx2.MultiplyAddAdjacent(weightsLow, pairsLow) + biasPlusOne).AsUInt16();
        Vector256<ushort> n1 = (Avx2.MultiplyAddAdjacent(weightsHigh, pairsHigh) + biasPlusOne).AsUInt16();
        Vector256<short> q0 = Avx2.MultiplyHigh(n0, m).AsInt16();
        Vector256<short> q1 = Avx2.MultiplyHigh(n1, m).AsInt16();
        Vector256<byte> q = Avx2.PackUnsignedSaturate(q0, q1);

        // Only falling channels of the few alphas that can come out low need the rest, and most eight-pixel runs
        // have none. Adding 128 − 129 to the top byte puts those alphas at the bottom of the signed range, so one
        // add and one compare find them.
        Vector256<int> shifted = texel.AsInt32() + Vector256.Create((128 - LowestLoweredAlpha) << 24);
        Vector256<int> inBand = Vector256.LessThan(shifted, Vector256.Create((HighestLoweredAlpha - LowestLoweredAlpha - 127) << 24));
        Vector256<sbyte> falling = Vector256.GreaterThan(d, s);
        if (Avx.TestZ(inBand.AsSByte(), falling))
        {
            lowered = Vector256<byte>.Zero;
            return q;
        }

        // Exact means 255q = n, and n + 1 is what the lanes hold.
        Vector256<short> k = Vector256.Create((short)255);
        Vector256<short> one16 = Vector256.Create((short)1);
        Vector256<sbyte> exact = Avx2.PackSignedSaturate(
            Vector256.Equals(Avx2.MultiplyLow(q0, k) + one16, n0.AsInt16()),
            Vector256.Equals(Avx2.MultiplyLow(q1, k) + one16, n1.AsInt16()));
        Vector256<sbyte> candidates = exact & falling & inBand.AsSByte();

        // Exact quotients are rare where the canvas still differs from the source: most runs that reach here
        // have none, and leave by a branch that is easy to foresee.
        if (candidates == Vector256<sbyte>.Zero)
        {
            lowered = Vector256<byte>.Zero;
            return q;
        }

        // On a falling exact channel with A ≥ 128, w − 1 < t and w − 1 ≤ q − 1, so the two conditions say that
        // t, w − 1 and q − 1 share their top bit: w − 1 and the larger of the others do, (w − 1) ^ max ≤ w − 1
        // (never equal, as t ≥ 1). The bytes wrap on other channels, which the masks drop.
        Vector256<byte> one = Vector256.Create((byte)1);
        Vector256<byte> fall = old - q;
        Vector256<byte> qLess = q - one;
        Vector256<byte> leftLess = qLess - src;
        Vector256<byte> apart = leftLess ^ Vector256.Max(fall, qLess);
        Vector256<byte> sameTop = Vector256.Equals(Vector256.Min(apart, leftLess), apart);
        lowered = candidates.AsByte() & sameTop;
        return q + lowered;
    }

    /// <summary>
    /// The vectors <see cref="Eight"/> uses most, made once by the caller outside its loop. The JIT keeps a struct
    /// of four vectors in registers; with more fields it went to memory, and constants made inside the loop were
    /// reloaded for every eight pixels.
    /// </summary>
    public readonly struct Constants
    {
        public readonly Vector256<byte> Centre;
        public readonly Vector256<byte> Complement;
        public readonly Vector256<short> BiasPlusOne;
        public readonly Vector256<ushort> Divisor;

        private Constants(Vector256<byte> centre, Vector256<byte> complement, Vector256<short> biasPlusOne, Vector256<ushort> divisor)
        {
            Centre = centre;
            Complement = complement;
            BiasPlusOne = biasPlusOne;
            Divisor = divisor;
        }

        public static Constants Create() => new(
            Vector256.Create(CentreByte), Vector256.Create(LowByte).AsByte(), Vector256.Create(Bias), Vector256.Create(DivisorWord));
    }

    /// <summary>
    /// Managed entry for checks: blends eight pixels of <paramref name="dst"/> in place, all written, and returns
    /// the bytes that came out one below the quotient. A null source means the constant colour.
    /// </summary>
    public static unsafe uint BlendEight(byte[] dst, byte[] brushTexels, byte[]? source, uint colour)
    {
        fixed (byte* d = dst)
        fixed (byte* b = brushTexels)
        {
            Vector256<byte> src = source is null ? Vector256.Create(colour).AsByte() : Vector256.Create<byte>(source);
            Avx.Store(d, Eight(Avx.LoadVector256(d), src, Avx.LoadVector256((uint*)b), out Vector256<byte> lowered));
            return lowered.ExtractMostSignificantBits();
        }
    }
}
