using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tintmill.Tools;

/// <summary>How a fill knows a pixel was already taken: by its new colour, or by a mark in the lock mask.</summary>
internal interface IFillVisits;

/// <summary>Taking a pixel makes it fail the test (it now has the paint colour), so no mark is needed.</summary>
internal readonly struct VisitedByColour : IFillVisits;

/// <summary>
/// Taken pixels are marked with <see cref="FillCells.Marked"/> in the lock mask. The test also requires a cell not
/// yet taken, which is read from the fill's own bit per cell rather than from the lock mask (see <see cref="FillMarks"/>).
/// </summary>
internal readonly struct VisitedByMark : IFillVisits;

/// <summary>
/// Scanline region fill over a canvas of uint cells. It takes exactly the pixels that the engine's breadth-first
/// fill (4-connected, neighbour painted on discovery, seed not pre-marked) takes: with a static membership test
/// that is the seed's connected region, unless the seed has no passing neighbour (then nothing); a seed that
/// fails the test itself gives the union of the regions of its passing neighbours. Runs are found with vector
/// compares, so a fill costs about one read and one write of the region.
/// </summary>
internal static class FillScanline
{
    private ref struct Canvas
    {
        public FillScratch scratch;
        public Span<uint> data;
        public Span<ulong> visited;
        public Span<uint> lockCells;
        public FillMarks? marks;
        public Span<uint> target;
        public uint paint;
        public bool paints;
        public int width;
        public int height;
        public int vectorWidth;
    }

    /// <summary>
    /// Fills around (x, y). <paramref name="data"/> is what the test reads; <paramref name="target"/> receives
    /// <paramref name="paint"/> when <paramref name="paints"/> (it may be the same buffer as data);
    /// <paramref name="marks"/> holds the lock mask, used only with <see cref="VisitedByMark"/>; it is finished here,
    /// so afterwards it marks exactly the cells taken.
    /// </summary>
    public static void Run<TTest, TVisits>(
        FillScratch scratch, in TTest test, Span<uint> data, FillMarks? marks, Span<uint> target, uint paint, bool paints,
        int width, int height, int x, int y)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        var c = new Canvas
        {
            scratch = scratch,
            data = data,
            target = target,
            paint = paint,
            paints = paints,
            width = width,
            height = height,
            vectorWidth = ChooseVectorWidth(scratch.forcedVectorWidth),
        };
        if (typeof(TVisits) == typeof(VisitedByMark))
        {
            c.marks = marks!;
            c.visited = marks!.current;
            c.lockCells = marks.LockCells;
        }

        Search<TTest, TVisits>(ref c, in test, x, y);
        if (typeof(TVisits) == typeof(VisitedByMark))
        {
            marks!.Finish();
        }
    }

    private static void Search<TTest, TVisits>(ref Canvas c, in TTest test, int x, int y)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        int width = c.width;
        int height = c.height;
        int seed = y * width + x;
        if (PassAt<TTest, TVisits>(in c, in test, seed))
        {
            // The seed joins only when a neighbour rediscovers it, i.e. when some neighbour passes too.
            bool anyNeighbour = (y > 0 && PassAt<TTest, TVisits>(in c, in test, seed - width))
                || (x + 1 < width && PassAt<TTest, TVisits>(in c, in test, seed + 1))
                || (x > 0 && PassAt<TTest, TVisits>(in c, in test, seed - 1))
                || (y + 1 < height && PassAt<TTest, TVisits>(in c, in test, seed + width));
            if (anyNeighbour)
            {
                FillRegion<TTest, TVisits>(ref c, in test, x, y);
            }

            return;
        }

        // A failing seed is never taken, but each passing neighbour starts its own region.
        if (y > 0 && PassAt<TTest, TVisits>(in c, in test, seed - width))
        {
            FillRegion<TTest, TVisits>(ref c, in test, x, y - 1);
        }

        if (x + 1 < width && PassAt<TTest, TVisits>(in c, in test, seed + 1))
        {
            FillRegion<TTest, TVisits>(ref c, in test, x + 1, y);
        }

        if (x > 0 && PassAt<TTest, TVisits>(in c, in test, seed - 1))
        {
            FillRegion<TTest, TVisits>(ref c, in test, x - 1, y);
        }

        if (y + 1 < height && PassAt<TTest, TVisits>(in c, in test, seed + width))
        {
            FillRegion<TTest, TVisits>(ref c, in test, x, y + 1);
        }
    }

    private static int ChooseVectorWidth(int forced)
    {
        if (forced == 1)
        {
            return 1;
        }

        if (forced != 128 && Vector256.IsHardwareAccelerated)
        {
            return 256;
        }

        return Vector128.IsHardwareAccelerated ? 128 : 1;
    }

    /// <summary>Takes the whole region of passing pixels connected to (x, y), which must pass.</summary>
    private static void FillRegion<TTest, TVisits>(ref Canvas c, in TTest test, int x, int y)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        int width = c.width;
        int row = y * width;
        int left = FindFailBackward<TTest, TVisits>(in c, in test, row + x - 1, row) + 1 - row;
        int right = FindFailPainting<TTest, TVisits>(in c, in test, row + x + 1, row + width, y, out int painted) - 1 - row;
        Take<TVisits>(ref c, row + left, row + right, y, row + x + 1, painted);

        // Spans to scan, as 4 ints (left, right, row, direction): the row next to `row` in `direction` is to be
        // searched between left and right.
        int[] stack = c.scratch.TakeStack();
        int top = 0;
        Push(ref stack, ref top, left, right, y, 1);
        Push(ref stack, ref top, left, right, y, -1);

        while (top > 0)
        {
            top -= 4;
            int l = stack[top];
            int r = stack[top + 1];
            int dir = stack[top + 3];
            int ny = stack[top + 2] + dir;
            if ((uint)ny >= (uint)c.height)
            {
                continue;
            }

            int nrow = ny * width;
            int end = nrow + r + 1;
            int i = nrow + l;
            while (true)
            {
                i = FindPass<TTest, TVisits>(in c, in test, i, end);
                if (i >= end)
                {
                    break;
                }

                // Only a run starting right at l may reach further left; otherwise the pixel before it was
                // scanned and failed.
                int a = i == nrow + l ? FindFailBackward<TTest, TVisits>(in c, in test, i - 1, nrow) + 1 : i;
                int b = FindFailPainting<TTest, TVisits>(in c, in test, i, nrow + width, ny, out int runPainted) - 1;
                Take<TVisits>(ref c, a, b, ny, i, runPainted);

                int ra = a - nrow;
                int rb = b - nrow;
                Push(ref stack, ref top, ra, rb, ny, dir);

                // The parts of the new run that overhang the parent run by more than one pixel have unsearched
                // pixels behind them in the parent's row (just outside the parent run they failed or were taken).
                if (ra <= l - 2)
                {
                    Push(ref stack, ref top, ra, l - 2, ny, -dir);
                }

                if (rb >= r + 2)
                {
                    Push(ref stack, ref top, r + 2, rb, ny, -dir);
                }

                i = b + 2;
                if (i >= end)
                {
                    break;
                }
            }
        }

        c.scratch.ReturnStack(stack);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push(ref int[] stack, ref int top, int left, int right, int row, int dir)
    {
        if (top + 4 > stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
        }

        stack[top] = left;
        stack[top + 1] = right;
        stack[top + 2] = row;
        stack[top + 3] = dir;
        top += 4;
    }

    /// <summary>
    /// Takes the cells a..b (inclusive, one row): marks and/or paints them. The cells from paintedFrom up to
    /// paintedTo (exclusive) were painted already by the search that found the run.
    /// </summary>
    private static void Take<TVisits>(ref Canvas c, int a, int b, int row, int paintedFrom, int paintedTo)
        where TVisits : struct, IFillVisits
    {
        int length = b - a + 1;
        if (typeof(TVisits) == typeof(VisitedByMark))
        {
            // Cells still marked from the last fill keep their mark; only a run with new cells is written.
            if (!c.marks!.PreviouslyMarked(a, b, row))
            {
                c.lockCells.Slice(a, length).Fill(FillCells.Marked);
            }

            c.marks.Take(a, b, row);
        }

        if (c.paints)
        {
            if (paintedTo <= paintedFrom)
            {
                c.target.Slice(a, length).Fill(c.paint);
            }
            else
            {
                c.target[a..paintedFrom].Fill(c.paint);
                c.target[paintedTo..(b + 1)].Fill(c.paint);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PassAt<TTest, TVisits>(in Canvas c, in TTest test, int i)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        if (typeof(TVisits) == typeof(VisitedByMark) && ((c.visited[i >> 6] >> (i & 63)) & 1) != 0)
        {
            return false;
        }

        return test.Pass(c.data[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Pass256<TTest, TVisits>(in Canvas c, in TTest test, int i)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        Vector256<uint> m = Test256(in c, in test, i);
        if (typeof(TVisits) == typeof(VisitedByMark))
        {
            m &= Unseen256(VisitedBits(in c, i));
        }

        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> Pass128<TTest, TVisits>(in Canvas c, in TTest test, int i)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        Vector128<uint> m = test.Pass(Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(c.data), (nuint)i));
        if (typeof(TVisits) == typeof(VisitedByMark))
        {
            m &= Vector128.Equals(Vector128.Create(VisitedBits(in c, i)) & Vector128.Create(1u, 2u, 4u, 8u), Vector128<uint>.Zero);
        }

        return m;
    }

    /// <summary>The taken-bits of the cells from i on (at least 57 of them), cell i in bit 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint VisitedBits(in Canvas c, int i)
    {
        ref byte bytes = ref Unsafe.As<ulong, byte>(ref MemoryMarshal.GetReference(c.visited));
        return (uint)(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref bytes, i >> 3)) >> (i & 7));
    }

    /// <summary>All-ones lanes for the cells whose bit (of the low eight) is clear.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Unseen256(uint bits) =>
        Vector256.Equals(Vector256.Create(bits) & Vector256.Create(1u, 2u, 4u, 8u, 16u, 32u, 64u, 128u), Vector256<uint>.Zero);

    /// <summary>The 32 cells from i all unseen (or the fill does not mark), so only the test needs reading.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NoneSeen32<TVisits>(in Canvas c, int i)
        where TVisits : struct, IFillVisits =>
        typeof(TVisits) != typeof(VisitedByMark) || VisitedBits(in c, i) == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Load256(in Canvas c, int i) => Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(c.data), (nuint)i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Test256<TTest>(in Canvas c, in TTest test, int i)
        where TTest : struct, IFillPixelTest =>
        test.Pass(Load256(in c, i));

    // The searches below read only inside the data span (and the lock mask of the same length). The vector
    // loops run while whole vectors fit in the searched range; the last partial vector is read overlapping
    // the part already searched (or lying before it in the buffer) with those lanes masked off, so short
    // remainders need no scalar loop. The scalar loops serve canvases narrower than a vector.

    /// <summary>
    /// <see cref="FindFail"/> for a run about to be taken: whole blocks found passing are painted at once, so each
    /// row of the target is written while the same row of the tested buffer is being read rather than in a second
    /// pass over it. The search stays in <paramref name="row"/>; <paramref name="painted"/> is where the painted cells
    /// (from i on) end.
    /// </summary>
    private static unsafe int FindFailPainting<TTest, TVisits>(in Canvas c, in TTest test, int i, int end, int row, out int painted)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        painted = i;

        // Over a stretch the fill has not been to yet the marks need no reading, and a row is rarely visited twice.
        if (typeof(TVisits) == typeof(VisitedByMark) && i < end && c.marks!.NoneTaken(i, end - 1, row))
        {
            return FindFailPainting<TTest, VisitedByColour>(in c, in test, i, end, row, out painted);
        }

        if (!c.paints || c.vectorWidth != 256 || end - i < 8)
        {
            return FindFail<TTest, TVisits>(in c, in test, i, end);
        }

        ref uint target = ref MemoryMarshal.GetReference(c.target);
        Vector256<uint> paint = Vector256.Create(c.paint);

        // Whole-vector stores that straddle cache lines cost about twice as much, so a few single cells come first
        // to bring the stores onto 32-byte boundaries. The address is only a hint: were the buffer moved meanwhile,
        // the stores would merely be unaligned.
        int head = Math.Min((int)(((32 - ((nuint)Unsafe.AsPointer(ref Unsafe.Add(ref target, i)) & 31)) & 31) >> 2), end - i);
        for (int stop = i + head; i < stop; i++)
        {
            if (!PassAt<TTest, TVisits>(in c, in test, i))
            {
                painted = i;
                return i;
            }

            Unsafe.Add(ref target, i) = c.paint;
        }

        while (end - i >= 32 && NoneSeen32<TVisits>(in c, i))
        {
            if (!test.AllPass(Load256(in c, i), Load256(in c, i + 8), Load256(in c, i + 16), Load256(in c, i + 24)))
            {
                break;
            }

            paint.StoreUnsafe(ref target, (nuint)i);
            paint.StoreUnsafe(ref target, (nuint)(i + 8));
            paint.StoreUnsafe(ref target, (nuint)(i + 16));
            paint.StoreUnsafe(ref target, (nuint)(i + 24));
            i += 32;
        }

        while (end - i >= 8)
        {
            uint fails = ~Pass256<TTest, TVisits>(in c, in test, i).ExtractMostSignificantBits() & 0xFF;
            if (fails != 0)
            {
                painted = i;
                return i + BitOperations.TrailingZeroCount(fails);
            }

            paint.StoreUnsafe(ref target, (nuint)i);
            i += 8;
        }

        painted = i;
        return FindFail<TTest, TVisits>(in c, in test, i, end);
    }

    /// <summary>First index in [i, end) that fails, or end.</summary>
    private static int FindFail<TTest, TVisits>(in Canvas c, in TTest test, int i, int end)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        if (i >= end)
        {
            return end;
        }

        if (c.vectorWidth == 256 && end >= 8)
        {
            while (end - i >= 32 && NoneSeen32<TVisits>(in c, i))
            {
                if (!test.AllPass(Load256(in c, i), Load256(in c, i + 8), Load256(in c, i + 16), Load256(in c, i + 24)))
                {
                    break;
                }

                i += 32;
            }

            while (end - i >= 8)
            {
                uint fails = ~Pass256<TTest, TVisits>(in c, in test, i).ExtractMostSignificantBits() & 0xFF;
                if (fails != 0)
                {
                    return i + BitOperations.TrailingZeroCount(fails);
                }

                i += 8;
            }

            if (i < end)
            {
                int from = end - 8;
                uint fails = ~Pass256<TTest, TVisits>(in c, in test, from).ExtractMostSignificantBits() & (0xFFu << (i - from)) & 0xFF;
                return fails != 0 ? from + BitOperations.TrailingZeroCount(fails) : end;
            }

            return end;
        }

        if (c.vectorWidth == 128 && end >= 4)
        {
            while (end - i >= 4)
            {
                uint fails = ~Pass128<TTest, TVisits>(in c, in test, i).ExtractMostSignificantBits() & 0xF;
                if (fails != 0)
                {
                    return i + BitOperations.TrailingZeroCount(fails);
                }

                i += 4;
            }

            if (i < end)
            {
                int from = end - 4;
                uint fails = ~Pass128<TTest, TVisits>(in c, in test, from).ExtractMostSignificantBits() & (0xFu << (i - from)) & 0xF;
                return fails != 0 ? from + BitOperations.TrailingZeroCount(fails) : end;
            }

            return end;
        }

        for (; i < end; i++)
        {
            if (!PassAt<TTest, TVisits>(in c, in test, i))
            {
                return i;
            }
        }

        return end;
    }

    /// <summary>First index in [i, end) that passes, or end.</summary>
    private static int FindPass<TTest, TVisits>(in Canvas c, in TTest test, int i, int end)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        if (i >= end)
        {
            return end;
        }

        if (c.vectorWidth == 256 && end >= 8)
        {
            while (end - i >= 32)
            {
                Vector256<uint> any;
                if (typeof(TVisits) == typeof(VisitedByMark))
                {
                    // Taken cells are skipped by their bits alone, without reading the picture.
                    uint seen = VisitedBits(in c, i);
                    if (seen == uint.MaxValue)
                    {
                        i += 32;
                        continue;
                    }

                    any = (Test256(in c, in test, i) & Unseen256(seen)) | (Test256(in c, in test, i + 8) & Unseen256(seen >> 8))
                        | (Test256(in c, in test, i + 16) & Unseen256(seen >> 16)) | (Test256(in c, in test, i + 24) & Unseen256(seen >> 24));
                }
                else
                {
                    any = Test256(in c, in test, i) | Test256(in c, in test, i + 8) | Test256(in c, in test, i + 16) | Test256(in c, in test, i + 24);
                }

                if (any != Vector256<uint>.Zero)
                {
                    break;
                }

                i += 32;
            }

            while (end - i >= 8)
            {
                uint passes = Pass256<TTest, TVisits>(in c, in test, i).ExtractMostSignificantBits();
                if (passes != 0)
                {
                    return i + BitOperations.TrailingZeroCount(passes);
                }

                i += 8;
            }

            if (i < end)
            {
                int from = end - 8;
                uint passes = Pass256<TTest, TVisits>(in c, in test, from).ExtractMostSignificantBits() & (0xFFu << (i - from));
                return passes != 0 ? from + BitOperations.TrailingZeroCount(passes) : end;
            }

            return end;
        }

        if (c.vectorWidth == 128 && end >= 4)
        {
            while (end - i >= 4)
            {
                uint passes = Pass128<TTest, TVisits>(in c, in test, i).ExtractMostSignificantBits();
                if (passes != 0)
                {
                    return i + BitOperations.TrailingZeroCount(passes);
                }

                i += 4;
            }

            if (i < end)
            {
                int from = end - 4;
                uint passes = Pass128<TTest, TVisits>(in c, in test, from).ExtractMostSignificantBits() & (0xFu << (i - from));
                return passes != 0 ? from + BitOperations.TrailingZeroCount(passes) : end;
            }

            return end;
        }

        for (; i < end; i++)
        {
            if (PassAt<TTest, TVisits>(in c, in test, i))
            {
                return i;
            }
        }

        return end;
    }

    /// <summary>Last index in [start, i] that fails, searching downward, or start - 1.</summary>
    private static int FindFailBackward<TTest, TVisits>(in Canvas c, in TTest test, int i, int start)
        where TTest : struct, IFillPixelTest
        where TVisits : struct, IFillVisits
    {
        if (i < start)
        {
            return start - 1;
        }

        if (c.vectorWidth == 256 && start + 8 <= c.data.Length)
        {
            while (i - start >= 31 && NoneSeen32<TVisits>(in c, i - 31))
            {
                int from = i - 31;
                if (!test.AllPass(Load256(in c, from), Load256(in c, from + 8), Load256(in c, from + 16), Load256(in c, from + 24)))
                {
                    break;
                }

                i -= 32;
            }

            while (i - start >= 7)
            {
                int from = i - 7;
                uint fails = ~Pass256<TTest, TVisits>(in c, in test, from).ExtractMostSignificantBits() & 0xFF;
                if (fails != 0)
                {
                    return from + 31 - BitOperations.LeadingZeroCount(fails);
                }

                i -= 8;
            }

            if (i >= start)
            {
                uint fails = ~Pass256<TTest, TVisits>(in c, in test, start).ExtractMostSignificantBits() & ((1u << (i - start + 1)) - 1);
                return fails != 0 ? start + 31 - BitOperations.LeadingZeroCount(fails) : start - 1;
            }

            return start - 1;
        }

        if (c.vectorWidth == 128 && start + 4 <= c.data.Length)
        {
            while (i - start >= 3)
            {
                int from = i - 3;
                uint fails = ~Pass128<TTest, TVisits>(in c, in test, from).ExtractMostSignificantBits() & 0xF;
                if (fails != 0)
                {
                    return from + 31 - BitOperations.LeadingZeroCount(fails);
                }

                i -= 4;
            }

            if (i >= start)
            {
                uint fails = ~Pass128<TTest, TVisits>(in c, in test, start).ExtractMostSignificantBits() & ((1u << (i - start + 1)) - 1);
                return fails != 0 ? start + 31 - BitOperations.LeadingZeroCount(fails) : start - 1;
            }

            return start - 1;
        }

        for (; i >= start; i--)
        {
            if (!PassAt<TTest, TVisits>(in c, in test, i))
            {
                return i;
            }
        }

        return start - 1;
    }
}
