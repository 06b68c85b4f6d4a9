using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tintmill.Tools;

/// <summary>
/// The lock mask the marking fills leave behind, kept between fills so that the next one rewrites only the cells
/// whose mark changes instead of clearing 4 bytes a pixel. Alongside the mask it holds the region it marks as one
/// bit a pixel (<see cref="previous"/>); a fill records its own region in <see cref="current"/>, which doubles as
/// its visited set, then <see cref="Finish"/> unmarks what the old region had and the new one lacks.
/// <para>
/// The mask is reused only while it is still the engine's <c>lockMaskPixels</c>: an array put there from outside,
/// or saved away and later put back (undo replay does that), is never written into; the fill then starts on a
/// fresh zeroed array as before. Nothing but the fills writes into a mask they installed.
/// </para>
/// </summary>
internal sealed class FillMarks
{
    private byte[]? lockMask;

    // One bit per cell, plus a spare word so that 64-bit reads at any cell stay inside.
    private ulong[] previous = [];
    internal ulong[] current = [];

    // Word ranges holding set bits; empty when lo > hi.
    private int previousLo = int.MaxValue;
    private int previousHi = -1;
    private int currentLo = int.MaxValue;
    private int currentHi = -1;

    // Per row: whether the fill under way has taken any cell of it, and whether a fill took the whole row in one
    // run (now and last time). They answer the common questions about a row without reading its bits.
    private int width;
    private bool[] rowTaken = [];
    private bool[] rowFull = [];
    private bool[] rowWasFull = [];

    /// <summary>How many fills have finished on these marks: a lock fill that refused its seed left the old area.</summary>
    internal int fills;

    /// <summary>Installs the lock mask a marking fill works on: the engine's own from the last fill, or a new zeroed one.</summary>
    public static FillMarks Begin(Tintmill paintEngine, int cells)
    {
        FillMarks marks = paintEngine.fillMarks ??= new FillMarks();
        int words = (cells + 63) >> 6;
        int height = paintEngine.texHeight;
        if (marks.current.Length != words + 1 || marks.width != paintEngine.texWidth || marks.rowTaken.Length != height)
        {
            marks.width = paintEngine.texWidth;
            marks.rowTaken = new bool[height];
            marks.rowFull = new bool[height];
            marks.rowWasFull = new bool[height];
            marks.previous = new ulong[words + 1];
            marks.current = new ulong[words + 1];
            marks.previousLo = int.MaxValue;
            marks.previousHi = -1;
            marks.lockMask = null;
        }

        byte[]? held = paintEngine.lockMaskPixels;
        if (held is null || !ReferenceEquals(held, marks.lockMask) || held.Length != cells * 4)
        {
            marks.lockMask = new byte[cells * 4];
            paintEngine.lockMaskPixels = marks.lockMask;
            marks.ClearPrevious();
        }

        return marks;
    }

    public Span<uint> LockCells => MemoryMarshal.Cast<byte, uint>(lockMask.AsSpan());

    /// <summary>Unmarks the cells of the old region the new one left out, and makes the new region the old one.</summary>
    public void Finish()
    {
        Span<uint> cells = LockCells;
        ulong[] old = previous;
        ulong[] now = current;
        if (previousLo <= previousHi)
        {
            // Four words at a time: where the new region covers the old one, as on a refill, nothing is written.
            int w = previousLo;
            for (; w + 4 <= previousHi + 1; w += 4)
            {
                Vector256<ulong> gone = Vector256.AndNot(Vector256.Create<ulong>(old.AsSpan(w)), Vector256.Create<ulong>(now.AsSpan(w)));
                if (gone != Vector256<ulong>.Zero)
                {
                    for (int k = w; k < w + 4; k++)
                    {
                        Unmark(cells, k, old[k] & ~now[k]);
                    }
                }
            }

            for (; w <= previousHi; w++)
            {
                Unmark(cells, w, old[w] & ~now[w]);
            }

            old.AsSpan(previousLo, previousHi - previousLo + 1).Clear();
        }

        rowTaken.AsSpan().Clear();
        (rowWasFull, rowFull) = (rowFull, rowWasFull);
        rowFull.AsSpan().Clear();

        previous = now;
        current = old;
        previousLo = currentLo;
        previousHi = currentHi;
        currentLo = int.MaxValue;
        currentHi = -1;
        fills++;
    }

    /// <summary>Clears the lock cells of word w whose bits are set in gone, a run of set bits at a time.</summary>
    private static void Unmark(Span<uint> cells, int w, ulong gone)
    {
        if (gone == ulong.MaxValue)
        {
            cells.Slice(w << 6, 64).Clear();
            return;
        }

        while (gone != 0)
        {
            int from = BitOperations.TrailingZeroCount(gone);
            ulong above = gone | ((1UL << from) - 1);
            int to = above == ulong.MaxValue ? 64 : BitOperations.TrailingZeroCount(~above);
            cells.Slice((w << 6) + from, to - from).Clear();
            gone = to == 64 ? 0 : gone & (ulong.MaxValue << to);
        }
    }

    /// <summary>True when every cell a..b (inclusive, in the given row) is already marked from the last fill.</summary>
    public bool PreviouslyMarked(int a, int b, int row)
    {
        if (rowWasFull[row])
        {
            return true;
        }

        return AllBits(previous, a, b, ulong.MaxValue);
    }

    /// <summary>True when no cell a..b (inclusive, in the given row) is taken yet by the fill under way.</summary>
    public bool NoneTaken(int a, int b, int row)
    {
        if (!rowTaken[row])
        {
            return true;
        }

        return AllBits(current, a, b, 0);
    }

    /// <summary>True when the bits of cells a..b (inclusive) all equal those of <paramref name="all"/> (all clear or all set).</summary>
    private static bool AllBits(ulong[] bits, int a, int b, ulong all)
    {
        int wa = a >> 6;
        int wb = b >> 6;
        ulong first = ulong.MaxValue << (a & 63);
        ulong last = ulong.MaxValue >> (63 - (b & 63));
        if (wa == wb)
        {
            ulong m = first & last;
            return (bits[wa] & m) == (all & m);
        }

        return (bits[wa] & first) == (all & first) && (bits[wb] & last) == (all & last)
            && !bits.AsSpan(wa + 1, wb - wa - 1).ContainsAnyExcept(all);
    }

    /// <summary>Sets the bits of cells a..b (inclusive, in the given row) in the new region.</summary>
    public void Take(int a, int b, int row)
    {
        rowTaken[row] = true;
        if (b - a + 1 == width)
        {
            rowFull[row] = true;
        }

        int wa = a >> 6;
        int wb = b >> 6;
        ulong first = ulong.MaxValue << (a & 63);
        ulong last = ulong.MaxValue >> (63 - (b & 63));
        ulong[] bits = current;
        if (wa == wb)
        {
            bits[wa] |= first & last;
        }
        else
        {
            bits[wa] |= first;
            bits.AsSpan(wa + 1, wb - wa - 1).Fill(ulong.MaxValue);
            bits[wb] |= last;
        }

        currentLo = Math.Min(currentLo, wa);
        currentHi = Math.Max(currentHi, wb);
    }

    private void ClearPrevious()
    {
        if (previousLo <= previousHi)
        {
            previous.AsSpan(previousLo, previousHi - previousLo + 1).Clear();
        }

        previousLo = int.MaxValue;
        previousHi = -1;
        rowWasFull.AsSpan().Clear();
    }
}
