using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tintmill.Tools;

/// <summary>
/// A fill's membership test on one 4-byte cell, read as a native-endian uint. The vector forms return
/// all-ones lanes where the cell passes, so the scanline search can test 4 or 8 pixels at once.
/// </summary>
internal interface IFillPixelTest
{
    bool Pass(uint cell);

    Vector256<uint> Pass(Vector256<uint> cells);

    Vector128<uint> Pass(Vector128<uint> cells);

    /// <summary>True when all 32 cells pass; the long runs of a fill are found with this, so each test folds the four in its cheapest way.</summary>
    bool AllPass(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Vector256<uint> d);
}

internal static class FillCells
{
    /// <summary>A cell from its four bytes in buffer order, matching how the buffers are reinterpreted as uint.</summary>
    public static uint Pack(byte r, byte g, byte b, byte a) =>
        BitConverter.IsLittleEndian
            ? (uint)(r | (g << 8) | (b << 16) | (a << 24))
            : (uint)((r << 24) | (g << 16) | (b << 8) | a);

    /// <summary>The cell with bytes 1, 0, 0, 0: a marked lock-mask cell.</summary>
    public static readonly uint Marked = Pack(1, 0, 0, 0);

    /// <summary>Selects the r, g and b bytes of a cell.</summary>
    public static readonly uint RgbMask = Pack(255, 255, 255, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ChannelsWithin(uint a, uint b, int threshold)
    {
        for (int shift = 0; shift < 32; shift += 8)
        {
            int ca = (int)((a >> shift) & 0xFF);
            int cb = (int)((b >> shift) & 0xFF);
            if (Math.Abs(ca - cb) > threshold)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Per-byte |a - b| &lt;= threshold, as all-ones bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<byte> Within(Vector256<byte> a, Vector256<byte> b, Vector256<byte> threshold)
    {
        Vector256<byte> diff = Vector256.Max(a, b) - Vector256.Min(a, b);
        return Vector256.Equals(Vector256.Min(diff, threshold), diff);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<byte> Within(Vector128<byte> a, Vector128<byte> b, Vector128<byte> threshold)
    {
        Vector128<byte> diff = Vector128.Max(a, b) - Vector128.Min(a, b);
        return Vector128.Equals(Vector128.Min(diff, threshold), diff);
    }
}

/// <summary>All four bytes equal the seed's.</summary>
internal readonly struct SameCellTest(uint seed) : IFillPixelTest
{
    private readonly uint seed = seed;
    private readonly Vector256<uint> seed256 = Vector256.Create(seed);
    private readonly Vector128<uint> seed128 = Vector128.Create(seed);

    public bool Pass(uint cell) => cell == seed;

    public Vector256<uint> Pass(Vector256<uint> cells) => Vector256.Equals(cells, seed256);

    public Vector128<uint> Pass(Vector128<uint> cells) => Vector128.Equals(cells, seed128);

    public bool AllPass(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Vector256<uint> d) =>
        ((a ^ seed256) | (b ^ seed256) | (c ^ seed256) | (d ^ seed256)) == Vector256<uint>.Zero;
}

/// <summary>Every byte within the threshold of the seed's byte of the same channel.</summary>
internal readonly struct NearCellTest(uint seed, byte threshold) : IFillPixelTest
{
    private readonly uint seed = seed;
    private readonly int threshold = threshold;
    private readonly Vector256<byte> seed256 = Vector256.Create(seed).AsByte();
    private readonly Vector128<byte> seed128 = Vector128.Create(seed).AsByte();
    private readonly Vector256<byte> limit256 = Vector256.Create(threshold);
    private readonly Vector128<byte> limit128 = Vector128.Create(threshold);
    private readonly Vector256<byte> low256 = Vector256.Create(Bound(seed, threshold, -1)).AsByte();
    private readonly Vector256<byte> high256 = Vector256.Create(Bound(seed, threshold, 1)).AsByte();

    public bool Pass(uint cell) => FillCells.ChannelsWithin(cell, seed, threshold);

    public Vector256<uint> Pass(Vector256<uint> cells) =>
        Vector256.Equals(FillCells.Within(cells.AsByte(), seed256, limit256).AsUInt32(), Vector256<uint>.AllBitsSet);

    public Vector128<uint> Pass(Vector128<uint> cells) =>
        Vector128.Equals(FillCells.Within(cells.AsByte(), seed128, limit128).AsUInt32(), Vector128<uint>.AllBitsSet);

    public bool AllPass(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Vector256<uint> d)
    {
        // Within the threshold means inside [seed - threshold, seed + threshold] clamped to a byte, so the
        // smallest and the largest of the 32 bytes of each channel decide.
        Vector256<byte> least = Vector256.Min(Vector256.Min(a.AsByte(), b.AsByte()), Vector256.Min(c.AsByte(), d.AsByte()));
        Vector256<byte> most = Vector256.Max(Vector256.Max(a.AsByte(), b.AsByte()), Vector256.Max(c.AsByte(), d.AsByte()));
        return Vector256.Max(least, low256) == least && Vector256.Min(most, high256) == most;
    }

    /// <summary>Each byte of the seed moved by the threshold, down or up, clamped to 0..255.</summary>
    private static uint Bound(uint seed, int threshold, int direction)
    {
        uint packed = 0;
        for (int shift = 0; shift < 32; shift += 8)
        {
            int v = Math.Clamp((int)((seed >> shift) & 0xFF) + (direction * threshold), 0, 255);
            packed |= (uint)v << shift;
        }

        return packed;
    }
}

/// <summary>Every byte equals the seed's or the paint colour's byte of that channel, decided per channel.</summary>
internal readonly struct SeedOrPaintCellTest(uint seed, uint paint) : IFillPixelTest
{
    private readonly uint seed = seed;
    private readonly uint paint = paint;
    private readonly Vector256<byte> seed256 = Vector256.Create(seed).AsByte();
    private readonly Vector128<byte> seed128 = Vector128.Create(seed).AsByte();
    private readonly Vector256<byte> paint256 = Vector256.Create(paint).AsByte();
    private readonly Vector128<byte> paint128 = Vector128.Create(paint).AsByte();

    public bool Pass(uint cell)
    {
        for (int shift = 0; shift < 32; shift += 8)
        {
            uint c = (cell >> shift) & 0xFF;
            if (c != ((seed >> shift) & 0xFF) && c != ((paint >> shift) & 0xFF))
            {
                return false;
            }
        }

        return true;
    }

    public Vector256<uint> Pass(Vector256<uint> cells) => Vector256.Equals(Ok(cells).AsUInt32(), Vector256<uint>.AllBitsSet);

    public Vector128<uint> Pass(Vector128<uint> cells)
    {
        Vector128<byte> b = cells.AsByte();
        Vector128<byte> ok = Vector128.Equals(b, seed128) | Vector128.Equals(b, paint128);
        return Vector128.Equals(ok.AsUInt32(), Vector128<uint>.AllBitsSet);
    }

    public bool AllPass(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Vector256<uint> d) =>
        (Ok(a) & Ok(b) & Ok(c) & Ok(d)) == Vector256<byte>.AllBitsSet;

    private Vector256<byte> Ok(Vector256<uint> cells) =>
        Vector256.Equals(cells.AsByte(), seed256) | Vector256.Equals(cells.AsByte(), paint256);
}

/// <summary>Every byte within the threshold of the seed's or of the paint colour's byte, decided per channel.</summary>
internal readonly struct NearSeedOrPaintCellTest(uint seed, uint paint, byte threshold) : IFillPixelTest
{
    private readonly uint seed = seed;
    private readonly uint paint = paint;
    private readonly int threshold = threshold;
    private readonly Vector256<byte> seed256 = Vector256.Create(seed).AsByte();
    private readonly Vector128<byte> seed128 = Vector128.Create(seed).AsByte();
    private readonly Vector256<byte> paint256 = Vector256.Create(paint).AsByte();
    private readonly Vector128<byte> paint128 = Vector128.Create(paint).AsByte();
    private readonly Vector256<byte> limit256 = Vector256.Create(threshold);
    private readonly Vector128<byte> limit128 = Vector128.Create(threshold);

    public bool Pass(uint cell)
    {
        for (int shift = 0; shift < 32; shift += 8)
        {
            int c = (int)((cell >> shift) & 0xFF);
            if (Math.Abs(c - (int)((seed >> shift) & 0xFF)) > threshold
                && Math.Abs(c - (int)((paint >> shift) & 0xFF)) > threshold)
            {
                return false;
            }
        }

        return true;
    }

    public Vector256<uint> Pass(Vector256<uint> cells) => Vector256.Equals(Near(cells).AsUInt32(), Vector256<uint>.AllBitsSet);

    public Vector128<uint> Pass(Vector128<uint> cells)
    {
        Vector128<byte> b = cells.AsByte();
        Vector128<byte> ok = FillCells.Within(b, seed128, limit128) | FillCells.Within(b, paint128, limit128);
        return Vector128.Equals(ok.AsUInt32(), Vector128<uint>.AllBitsSet);
    }

    public bool AllPass(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Vector256<uint> d) =>
        (Near(a) & Near(b) & Near(c) & Near(d)) == Vector256<byte>.AllBitsSet;

    private Vector256<byte> Near(Vector256<uint> cells) =>
        FillCells.Within(cells.AsByte(), seed256, limit256) | FillCells.Within(cells.AsByte(), paint256, limit256);
}

/// <summary>
/// Light (some of r, g, b at or above the limit) and not already in the paint colour's r, g, b. A painted
/// cell fails, so the recolouring itself records which pixels were visited.
/// </summary>
internal readonly struct LightUnpaintedCellTest(uint paint, byte limit) : IFillPixelTest
{
    private readonly uint paintRgb = paint & FillCells.RgbMask;
    private readonly int limit = limit;
    private readonly Vector256<uint> paintRgb256 = Vector256.Create(paint & FillCells.RgbMask);
    private readonly Vector128<uint> paintRgb128 = Vector128.Create(paint & FillCells.RgbMask);
    private readonly Vector256<uint> rgb256 = Vector256.Create(FillCells.RgbMask);
    private readonly Vector128<uint> rgb128 = Vector128.Create(FillCells.RgbMask);
    private readonly Vector256<byte> limit256 = Vector256.Create(limit);
    private readonly Vector128<byte> limit128 = Vector128.Create(limit);

    public bool Pass(uint cell)
    {
        if ((cell & FillCells.RgbMask) == paintRgb)
        {
            return false;
        }

        for (int shift = 0; shift < 32; shift += 8)
        {
            if (((FillCells.RgbMask >> shift) & 0xFF) != 0 && ((cell >> shift) & 0xFF) >= limit)
            {
                return true;
            }
        }

        return false;
    }

    public Vector256<uint> Pass(Vector256<uint> cells)
    {
        // With alpha cleared, the alpha byte counts as light only when the limit is 0, and then every pixel is light.
        Vector256<uint> rgb = cells & rgb256;
        Vector256<byte> b = rgb.AsByte();
        Vector256<uint> bright = Vector256.Equals(Vector256.Max(b, limit256), b).AsUInt32();
        return ~(Vector256.Equals(bright, Vector256<uint>.Zero) | Vector256.Equals(rgb, paintRgb256));
    }

    public Vector128<uint> Pass(Vector128<uint> cells)
    {
        Vector128<uint> rgb = cells & rgb128;
        Vector128<byte> b = rgb.AsByte();
        Vector128<uint> bright = Vector128.Equals(Vector128.Max(b, limit128), b).AsUInt32();
        return ~(Vector128.Equals(bright, Vector128<uint>.Zero) | Vector128.Equals(rgb, paintRgb128));
    }

    public bool AllPass(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Vector256<uint> d) =>
        (Pass(a) & Pass(b) & Pass(c) & Pass(d)) == Vector256<uint>.AllBitsSet;
}
