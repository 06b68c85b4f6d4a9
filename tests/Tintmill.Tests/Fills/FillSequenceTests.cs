/*
 * Plays one random sequence of fills on two engines built from the same case, the reference on one
 * and the fast fill on the other, and compares pixels and lock mask after every step. Between
 * fills the lock mask is sometimes replaced by an outside array, or removed and put back. Arrays
 * the engine gives up that way are stored with a copy of their content and checked again after
 * each later step. A second test taps separate regions by hand to show that old marks disappear.
 */
using Meadow.Platform.Graphics;

namespace Tintmill.Tests.Fills;

/// <summary>
/// Fills one after another on the same engine, as taps and strokes do. The marking fills rebuild the lock mask
/// they left last time in place, so every fill of a sequence must still leave what the breadth-first reference
/// (which starts on a new array each time) leaves, and an array the engine no longer holds must never change.
/// </summary>
public sealed class FillSequenceTests
{
    /// <summary>
    /// The last colour is within 5 of the red on every channel, so a threshold of 5 or more treats
    /// the two as alike.
    /// </summary>
    private static readonly Color32[] Paints =
    [
        new(255, 255, 255, 255), new(255, 0, 0, 255), new(0, 0, 0, 255), new(0, 0, 0, 0), new(250, 5, 3, 255),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(128)]
    [InlineData(1)]
    public void SequencesOfFillsMatchBreadthFirstAfterEveryFill(int vectorWidth)
    {
        // 300 cases of 12 steps compare 3600 fills for each vector width. The seeds are fixed, so
        // a failing case comes back on the next run.
        for (int seed = 0; seed < 300; seed++)
        {
            var rng = new Random(31_000 + seed);
            RandomCase c = RandomCase.Build(41_000_000 + seed, maxWidth: rng.Next(2) == 0 ? 12 : 90, maxHeight: 40);
            Tintmill expected = c.NewEngine();
            // The engines must start equal but separate: every change below is made to both, and
            // any other difference counts as a failure.
            Tintmill actual = c.NewEngine();
            var retired = new List<(byte[] Array, byte[] Content)>();

            for (int step = 0; step < 12; step++)
            {
                // The order of the random draws is part of the case. An extra draw, or a new entry
                // in FillOp.All, changes every later step of the same seed.
                FillOp op = FillOp.All[rng.Next(FillOp.All.Length)];
                int x = rng.Next(expected.texWidth);
                int y = rng.Next(expected.texHeight);
                // Half of the steps keep the current paint, so a region is often tapped again in
                // the colour it already has, which some fills refuse.
                Color32 paint = rng.Next(2) == 0 ? Paints[rng.Next(Paints.Length)] : expected.paintColor;
                expected.paintColor = actual.paintColor = paint;

                // Two of eight outcomes disturb the lock mask; the other six go straight to the
                // fill.
                switch (rng.Next(8))
                {
                    case 0:
                        // Someone else installs a lock mask: the fills must not write into it.
                        retired.Add(Retire(actual));
                        byte[] outside = RandomLockMask(rng, expected.texWidth * expected.texHeight);
                        // The reference engine gets the copy and the fast one the original, so a
                        // write by a fast fill into the original shows up against the stored
                        // content.
                        expected.lockMaskPixels = (byte[])outside.Clone();
                        actual.lockMaskPixels = outside;
                        // Listed while the engine still holds it; the check at the end of the step
                        // skips it until another array takes its place.
                        retired.Add((outside, (byte[])outside.Clone()));
                        break;
                    case 1:
                        // The mask is put aside for a while and put back, as undo replay does.
                        byte[]? saved = actual.lockMaskPixels;
                        byte[]? savedExpected = expected.lockMaskPixels;
                        actual.lockMaskPixels = null;
                        expected.lockMaskPixels = null;
                        // This fill runs with no lock mask. If it marks, it installs an array of
                        // its own, which is dropped when the saved one returns.
                        FillOp between = FillOp.All[rng.Next(FillOp.All.Length)];
                        between.Reference(x, y, expected);
                        VectorWidth.With(vectorWidth, actual, () => between.Fast(x, y, actual));
                        // Only the pixels are compared here, because the lock masks are swapped
                        // back next. Damage to the saved mask shows in the comparison below when
                        // the step's own fill does not mark.
                        Assert.True(expected.pixels.AsSpan().SequenceEqual(actual.pixels), $"pixels differ while put aside, case {c}");
                        actual.lockMaskPixels = saved;
                        expected.lockMaskPixels = savedExpected;
                        break;
                }

                op.Reference(x, y, expected);
                VectorWidth.With(vectorWidth, actual, () => op.Fast(x, y, actual));

                string where = $"{op.Name} at ({x}, {y}), step {step} of case {c}";
                Assert.True(expected.pixels.AsSpan().SequenceEqual(actual.pixels), $"pixels differ: {where}");
                // AsSpan on a null array gives an empty span, so a mask missing on one side fails
                // by length instead of throwing.
                Assert.True(
                    (expected.lockMaskPixels is null && actual.lockMaskPixels is null)
                    || expected.lockMaskPixels.AsSpan().SequenceEqual(actual.lockMaskPixels),
                    $"lock mask differs: {where}");
                foreach ((byte[] array, byte[] content) in retired)
                {
                    // An array still in use may be rewritten, and while it is held the comparison
                    // with the reference covers it.
                    if (!ReferenceEquals(array, actual.lockMaskPixels))
                    {
                        Assert.True(array.AsSpan().SequenceEqual(content), $"a lock mask no longer held changed: {where}");
                    }
                }
            }
        }
    }

    [Fact]
    public void TappingRegionAfterRegionLeavesOnlyTheLastMarked()
    {
        // Three columns of one white pixel width apart: each tap marks its own column only.
        Tintmill engine = Striped(out int width, out int height);
        // Goes out and back, so regions are marked again after others have been. A mark left from
        // an earlier tap would read 1 where 0 is expected.
        int[] columns = [1, 5, 9, 5, 1];
        foreach (int column in columns)
        {
            Tools.FloodFillTools.FloodFillMaskOnly(column, 2, engine);
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    // A tap at 5 must mark x from 4 to 6 and nothing else, the walls at 3 and 7
                    // included.
                    int expected = x >= column - 1 && x <= column + 1 ? 1 : 0;
                    Assert.Equal(expected, engine.lockMaskPixels![((y * width) + x) * 4]);
                }
            }
        }
    }

    private static Tintmill Striped(out int width, out int height)
    {
        width = 11;
        height = 5;
        var mask = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            foreach (int x in new[] { 3, 7 })
            {
                // A wall differs from the open columns only in its alpha byte. That is enough for
                // a fill that compares all four channels exactly.
                mask[(((y * width) + x) * 4) + 3] = 255;
            }
        }

        return new Tintmill
        {
            texWidth = width,
            texHeight = height,
            pixels = new byte[width * height * 4],
            maskPixels = mask,
            paintColor = new Color32(9, 9, 9, 255),
            canDrawOnBlack = false,
        };
    }

    private static (byte[] Array, byte[] Content) Retire(Tintmill engine)
    {
        // With no mask held, an empty array stands in, and its later check passes trivially.
        byte[] held = engine.lockMaskPixels ?? [];
        return (held, (byte[])held.Clone());
    }

    private static byte[] RandomLockMask(Random rng, int cells)
    {
        var mask = new byte[cells * 4];
        for (int p = 0; p < mask.Length; p += 4)
        {
            // About a third of the cells get 1, a sixth get 7 and half stay 0. The fills' mark is
            // 1, so 7 tests that another non-zero value is not taken for one. Only the first byte
            // of each cell is set, since that is where marks are kept.
            mask[p] = (byte)(rng.Next(3) == 0 ? 1 : rng.Next(4) == 0 ? 7 : 0);
        }

        return mask;
    }
}
