/*
 * Checks BrushBlend's integer blend byte for byte against FloatBlend, the plain float formula that
 * supplies the expected value. Quotient is compared first, over all 256 × 256 × 256 inputs. The
 * AVX2 routine BlendEight is then held to FloatBlend for its bytes and to Quotient for its mask of
 * lowered channels. A last test passes BlendEight no source array, so the source comes from one
 * packed colour.
 */
using System.Runtime.Intrinsics.X86;
using Tintmill.Tools;

namespace Tintmill.Tests.Brushes;

/// <summary>
/// The integer texel-alpha blend against the single-precision rule over every (dst, src, alpha byte).
/// </summary>
public class BrushBlendTests
{
    private static byte FloatBlend(int dst, int src, int alphaByte)
    {
        float alpha = Math.Min(alphaByte / 255f, 1f);
        float d = dst;
        float product = alpha * (src - d);
        // The casts drop the fraction instead of rounding: dst 10, src 20, alpha 128 gives 10 +
        // 5.02 = 15.02, so 15. The sum lies between dst and src and so fits a byte.
        return (byte)(int)(d + product);
    }

    [Fact]
    public void Quotient_equals_the_float_blend_everywhere()
    {
        int lowered = 0;
        for (int a = 0; a < 256; a++)
        {
            for (int d = 0; d < 256; d++)
            {
                for (int s = 0; s < 256; s++)
                {
                    int q = BrushBlend.Quotient(d, s, a, out bool low);
                    lowered += low ? 1 : 0;
                    if (q != FloatBlend(d, s, a))
                    {
                        Assert.Fail($"dst {d}, src {s}, alpha {a}: integer {q}, float {FloatBlend(d, s, a)}");
                    }
                }
            }
        }

        // The correction must really be exercised, and stay the rare exception it is.
        Assert.InRange(lowered, 1, 256 * 256 * 256 / 50);
    }

    [Fact]
    public void Eight_pixels_give_the_float_bytes_and_lower_exactly_the_channels_the_scalar_rule_lowers()
    {
        // Without AVX2 the test returns here and passes with nothing checked.
        if (!Avx2.IsSupported)
        {
            return;
        }

        byte[] dst = new byte[32];
        byte[] src = new byte[32];
        byte[] texels = new byte[32];
        for (int a = 0; a < 256; a++)
        {
            for (int i = 0; i < 8; i++)
            {
                texels[(i * 4) + 3] = (byte)a;
            }

            for (int start = 0; start < 65536; start += 32)
            {
                uint expectedLowered = 0;
                for (int c = 0; c < 32; c++)
                {
                    // The low byte is dst and the high byte src, so 2048 calls of 32 channels
                    // cover all 65536 pairs for each alpha: pair 0x1234 means dst 0x34, src 0x12.
                    int pair = start + c;
                    dst[c] = (byte)pair;
                    src[c] = (byte)(pair >> 8);
                    BrushBlend.Quotient(dst[c], src[c], a, out bool low);
                    expectedLowered |= low ? 1u << c : 0u;
                }

                uint lowered = BrushBlend.BlendEight(dst, texels, src, 0u);
                Assert.Equal(expectedLowered, lowered);
                for (int c = 0; c < 32; c++)
                {
                    int pair = start + c;
                    // BlendEight has written its result over dst, so the old value is rebuilt from
                    // pair.
                    byte expected = FloatBlend((byte)pair, (byte)(pair >> 8), a);
                    if (dst[c] != expected)
                    {
                        Assert.Fail($"dst {(byte)pair}, src {(byte)(pair >> 8)}, alpha {a}: lane {c} gave {dst[c]}");
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(0xFF5A28C8u)]
    [InlineData(0x01FF007Fu)]
    public void Eight_pixels_with_the_constant_colour_match_the_float_bytes(uint colour)
    {
        if (!Avx2.IsSupported)
        {
            return;
        }

        var random = new Random((int)colour);
        byte[] dst = new byte[32];
        byte[] before = new byte[32];
        byte[] texels = new byte[32];
        for (int round = 0; round < 20000; round++)
        {
            random.NextBytes(dst);
            random.NextBytes(texels);
            dst.CopyTo(before, 0);
            BrushBlend.BlendEight(dst, texels, null, colour);
            for (int c = 0; c < 32; c++)
            {
                // Channel c takes byte c % 4 of the colour, lowest first, and the alpha of its own
                // texel: c = 5 uses bits 8 to 15 and texels[7].
                byte expected = FloatBlend(before[c], (byte)(colour >> (c % 4 * 8)), texels[(c / 4 * 4) + 3]);
                Assert.Equal(expected, dst[c]);
            }
        }
    }
}
