/*
 * Compares fills with each other on generated pictures instead of drawn expectations. One group of
 * tests gives the reference fill and the fast fill an engine each, built from the same case, and
 * asserts equal pixels, lock masks and logs. Another runs a tolerant fill at threshold 0 against
 * an exact one and compares the outputs they have in common, skipping cases that either refuses.
 * Both use one generator, which derives a whole case from a seed and clones its buffers for each
 * engine.
 */
using Meadow.Platform.Graphics;

namespace Tintmill.Tests.Fills;

/// <summary>
/// The scanline fills against the breadth-first reference on many random pictures: pixels, lock mask and log
/// must agree byte for byte. A failure names the case seed; <see cref="RandomCase"/> rebuilds it from that.
/// </summary>
public sealed class FillEquivalenceTests
{
    public static TheoryData<string, int> OpsAndWidths()
    {
        var data = new TheoryData<string, int>();
        foreach (FillOp op in FillOp.All)
        {
            foreach (int width in new[] { 0, 128, 1 })
            {
                data.Add(op.Name, width);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OpsAndWidths))]
    public void SmallRandomPicturesMatchBreadthFirst(string name, int vectorWidth)
    {
        FillOp op = FillOp.Named(name);
        // Gives each operation and width its own seed range: operation index 2 with width 128
        // starts at 21,280,000, and 1500 seeds stay inside the step of 10,000. Reordering
        // FillOp.All changes which pictures an operation gets.
        int baseSeed = (Array.IndexOf(FillOp.All, op) * 1000 + vectorWidth) * 10_000;
        for (int i = 0; i < 1500; i++)
        {
            AssertSame(op, vectorWidth, RandomCase.Build(baseSeed + i, maxWidth: 40, maxHeight: 40));
        }
    }

    [Theory]
    [MemberData(nameof(OpsAndWidths))]
    public void WiderRandomPicturesMatchBreadthFirst(string name, int vectorWidth)
    {
        FillOp op = FillOp.Named(name);
        // To rebuild a failure from its seed, pass the same maximum width and height as here,
        // since the picture's size is drawn from them.
        int baseSeed = 900_000_000 + (Array.IndexOf(FillOp.All, op) * 1000 + vectorWidth) * 100;
        for (int i = 0; i < 40; i++)
        {
            AssertSame(op, vectorWidth, RandomCase.Build(baseSeed + i, maxWidth: 200, maxHeight: 120));
        }
    }

    [Theory]
    [MemberData(nameof(FillOp.Names), MemberType = typeof(FillOp))]
    public void LargeNoisyPictureMatchesBreadthFirst(string name)
    {
        // Many short runs push the span stack well past its first size.
        AssertSame(FillOp.Named(name), 0, RandomCase.Noise(77, 420, 380));
    }

    private static void AssertSame(FillOp op, int vectorWidth, RandomCase c)
    {
        Tintmill expected = c.NewEngine();
        Tintmill actual = c.NewEngine();
        op.Reference(c.X, c.Y, expected);
        VectorWidth.With(vectorWidth, actual, () => op.Fast(c.X, c.Y, actual));

        string where = $"{op.Name} width {vectorWidth} on case {c}";
        if (!expected.pixels.AsSpan().SequenceEqual(actual.pixels))
        {
            Assert.Fail($"pixels differ: {where}, first at byte {FirstDifference(expected.pixels, actual.pixels)}");
        }

        // Null needs its own branch: FirstDifference reads the length of both arrays and would
        // throw on a null one. Both null counts as agreement.
        if (expected.lockMaskPixels is null || actual.lockMaskPixels is null)
        {
            Assert.True(expected.lockMaskPixels is null && actual.lockMaskPixels is null, $"lock mask presence differs: {where}");
        }
        else if (!expected.lockMaskPixels.AsSpan().SequenceEqual(actual.lockMaskPixels))
        {
            Assert.Fail($"lock mask differs: {where}, first at byte {FirstDifference(expected.lockMaskPixels, actual.lockMaskPixels)}");
        }

        Assert.True(expected.log.Entries.SequenceEqual(actual.log.Entries), $"log differs: {where}");
    }

    /// <summary>
    /// Returns a byte index, not a pixel index: in a picture 10 wide, byte 87 is the alpha of pixel
    /// 21, at (1, 2). If one array is the start of the other, the result is the shorter length.
    /// </summary>
    private static int FirstDifference(byte[] a, byte[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            if (a[i] != b[i])
            {
                return i;
            }
        }

        return n;
    }
}

/// <summary>A reproducible random picture, mask, lock mask, settings and seed pixel.</summary>
internal sealed class RandomCase
{
    private byte[] pixels = [];
    private byte[]? mask;
    /// <summary>
    /// Null means no lock mask before the fill: about one case in five from Build, and each one
    /// from Noise.
    /// </summary>
    private byte[]? lockMask;
    private int width;
    private int height;
    private Color32 paint;
    private byte threshold;
    private bool canDrawOnBlack;
    private BrushProperties brushMode;
    private int caseSeed;

    public int X { get; private set; }

    public int Y { get; private set; }

    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 ClearBlack = new(0, 0, 0, 0);
    private static readonly Color32 Red = new(255, 0, 0, 255);

    /// <summary>
    /// One generator supplies the whole case, so the order of draws is part of what a seed means:
    /// adding or moving a draw changes the later choices for that seed.
    /// </summary>
    public static RandomCase Build(int seed, int maxWidth, int maxHeight)
    {
        var rng = new Random(seed);
        var c = new RandomCase { caseSeed = seed };
        c.width = rng.Next(4) == 0 ? rng.Next(1, 5) : rng.Next(1, maxWidth + 1);
        c.height = rng.Next(4) == 0 ? rng.Next(1, 5) : rng.Next(1, maxHeight + 1);
        int cells = c.width * c.height;

        Color32[] palette = Palette(rng);
        c.paint = rng.Next(3) == 0 ? RandomColour(rng) : palette[rng.Next(palette.Length)];
        c.pixels = Picture(rng, c.width, c.height, palette);

        // Kind 0 gives no mask, 1 to 5 an outline-like mask and 6 to 9 arbitrary colours.
        // ClearBlack stands first in the outline palette because Picture takes the first colour as
        // background.
        int maskKind = rng.Next(10);
        c.mask = maskKind == 0 ? null
            : maskKind < 6 ? Picture(rng, c.width, c.height, [ClearBlack, Black, White, new Color32(0, 0, 0, 254)])
            : Picture(rng, c.width, c.height, Palette(rng));

        // Leftover lock mask content, so a fill that wrongly keeps or replaces it shows up.
        if (rng.Next(5) != 0)
        {
            c.lockMask = new byte[cells * 4];
            rng.NextBytes(c.lockMask);
        }

        c.threshold = rng.Next(5) switch
        {
            0 => 0,
            1 => 255,
            2 => 1,
            3 => 128,
            _ => (byte)rng.Next(256),
        };
        c.canDrawOnBlack = rng.Next(2) == 0;
        c.brushMode = rng.Next(2) == 0 ? BrushProperties.Pattern : BrushProperties.Default;
        c.X = rng.Next(3) == 0 ? (rng.Next(2) == 0 ? 0 : c.width - 1) : rng.Next(c.width);
        c.Y = rng.Next(3) == 0 ? (rng.Next(2) == 0 ? 0 : c.height - 1) : rng.Next(c.height);
        return c;
    }

    /// <summary>Two colours scattered at about the percolation limit: a maze of small regions.</summary>
    public static RandomCase Noise(int seed, int width, int height)
    {
        var rng = new Random(seed);
        var c = new RandomCase { caseSeed = seed, width = width, height = height, paint = Red, threshold = 0, canDrawOnBlack = true };
        c.pixels = new byte[width * height * 4];
        c.mask = new byte[width * height * 4];
        for (int p = 0; p < c.pixels.Length; p += 4)
        {
            // With 42% black, 58% stays open, just below the roughly 59.3% at which four-neighbour
            // regions begin to span a large grid.
            Color32 px = rng.NextDouble() < 0.42 ? Black : White;
            Color32 m = rng.NextDouble() < 0.42 ? Black : ClearBlack;
            Put(c.pixels, p, px);
            Put(c.mask, p, m);
        }

        // Start on the biggest white/clear area near the middle.
        c.X = width / 2;
        c.Y = height / 2;
        // The seed and its right neighbour are forced open, so the start region is not a single
        // isolated pixel, which a fill leaves unpainted. This needs a width of at least 3 to keep
        // X + 1 in the row; 420 gives 210 and 211.
        Put(c.pixels, (c.Y * width + c.X) * 4, White);
        Put(c.pixels, (c.Y * width + c.X + 1) * 4, White);
        Put(c.mask, (c.Y * width + c.X) * 4, ClearBlack);
        Put(c.mask, (c.Y * width + c.X + 1) * 4, ClearBlack);
        return c;
    }

    /// <summary>
    /// The buffers are cloned because fills write into them; the case stays unchanged and can give
    /// out several equal engines.
    /// </summary>
    public Tintmill NewEngine() => new()
    {
        texWidth = width,
        texHeight = height,
        pixels = (byte[])pixels.Clone(),
        maskPixels = (byte[]?)mask?.Clone(),
        lockMaskPixels = (byte[]?)lockMask?.Clone(),
        paintColor = paint,
        paintThreshold = threshold,
        canDrawOnBlack = canDrawOnBlack,
        brushMode = brushMode,
    };

    public override string ToString() =>
        $"seed {caseSeed}: {width}x{height} at ({X}, {Y}), paint {paint}, threshold {threshold}, canDrawOnBlack {canDrawOnBlack}, {brushMode}";

    private static Color32[] Palette(Random rng)
    {
        var palette = new Color32[rng.Next(1, 5)];
        for (int i = 0; i < palette.Length; i++)
        {
            // Roll 5 varies the previous colour, giving pairs that small thresholds can join. At i
            // = 0 there is no previous colour, so the guard sends that roll on to RandomColour.
            palette[i] = rng.Next(8) switch
            {
                0 => White,
                1 => Black,
                2 => ClearBlack,
                3 => Red,
                4 => new Color32(255, 0, 0, 128),
                5 when i > 0 => Near(rng, palette[i - 1]),
                _ => RandomColour(rng),
            };
        }

        return palette;
    }

    private static Color32 Near(Random rng, Color32 c) =>
        new(Nudge(rng, c.r), Nudge(rng, c.g), Nudge(rng, c.b), Nudge(rng, c.a));

    /// <summary>
    /// The offset runs from -12 to 12. Clamping must come before the cast: 250 + 10 would otherwise
    /// wrap to 4 and no longer be near.
    /// </summary>
    private static byte Nudge(Random rng, byte v) => (byte)Math.Clamp(v + rng.Next(-12, 13), 0, 255);

    private static Color32 RandomColour(Random rng) =>
        rng.Next(3) == 0
            ? new Color32((byte)(rng.Next(2) * 255), (byte)(rng.Next(2) * 255), (byte)(rng.Next(2) * 255), (byte)(rng.Next(2) * 255))
            : new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));

    /// <summary>A background colour with others scattered over it and a few straight strokes.</summary>
    private static byte[] Picture(Random rng, int width, int height, Color32[] palette)
    {
        var buffer = new byte[width * height * 4];
        Color32 background = palette[0];
        // The chance, below 0.6, that a pixel is drawn from the whole palette. That draw can
        // return the background too, so a palette of one colour gives a plain picture.
        double scatter = rng.NextDouble() * 0.6;
        for (int p = 0; p < buffer.Length; p += 4)
        {
            Put(buffer, p, rng.NextDouble() < scatter ? palette[rng.Next(palette.Length)] : background);
        }

        // Up to three strokes cross the full width or height. They cut regions apart or, in the
        // background colour, open a way through the scatter.
        int strokes = rng.Next(4);
        for (int s = 0; s < strokes; s++)
        {
            Color32 colour = palette[rng.Next(palette.Length)];
            bool horizontal = rng.Next(2) == 0;
            int at = horizontal ? rng.Next(height) : rng.Next(width);
            for (int i = 0; i < (horizontal ? width : height); i++)
            {
                int x = horizontal ? i : at;
                int y = horizontal ? at : i;
                Put(buffer, (y * width + x) * 4, colour);
            }
        }

        return buffer;
    }

    private static void Put(byte[] buffer, int p, Color32 c)
    {
        buffer[p] = c.r;
        buffer[p + 1] = c.g;
        buffer[p + 2] = c.b;
        buffer[p + 3] = c.a;
    }
}

/// <summary>With a threshold of 0 each tolerant fill takes exactly what its exact twin takes, whenever both accept the seed.</summary>
public sealed class ThresholdZeroTwinTests
{
    /// <summary>
    /// The flags limit the comparison to what both fills write: FloodFill leaves the lock mask
    /// alone, and LockAreaFillWithThresholdMaskOnly marks cells without painting, so only its cells
    /// are held against those of FloodFillMaskOnly.
    /// </summary>
    [Theory]
    [InlineData("FloodFillWithTreshold", "FloodFill", true, false)]
    [InlineData("FloodFillMaskOnlyWithThreshold", "FloodFillMaskOnly", true, true)]
    [InlineData("LockAreaFillWithThresholdMaskOnly", "FloodFillMaskOnly", false, true)]
    public void ThresholdZeroMatchesTheExactTwin(string tolerantName, string exactName, bool comparePixels, bool compareLock)
    {
        FillOp tolerant = FillOp.Named(tolerantName);
        FillOp exact = FillOp.Named(exactName);
        int compared = 0;
        for (int seed = 0; seed < 2000; seed++)
        {
            RandomCase c = RandomCase.Build(700_000_000 + seed, maxWidth: 40, maxHeight: 40);
            Tintmill a = c.NewEngine();
            Tintmill b = c.NewEngine();
            a.paintThreshold = 0;
            // Kept so that acceptance can be read from identity. This also works for a null start:
            // still null means refused, an array means accepted.
            byte[]? oldA = a.lockMaskPixels;
            byte[]? oldB = b.lockMaskPixels;
            tolerant.Fast(c.X, c.Y, a);
            exact.Fast(c.X, c.Y, b);

            // A marking fill replaces the lock mask exactly when it accepts the seed; the plain FloodFill has
            // the same start tests as its tolerant twin.
            bool tolerantAccepted = !ReferenceEquals(oldA, a.lockMaskPixels);
            bool exactAccepted = exactName == "FloodFill" ? tolerantAccepted : !ReferenceEquals(oldB, b.lockMaskPixels);
            // The start tests can disagree: without drawing on black, the drawn cases have the
            // tolerant mask fill refuse alpha 1 while the exact one accepts alpha 254.
            if (!tolerantAccepted || !exactAccepted)
            {
                continue;
            }

            if (comparePixels)
            {
                Assert.True(a.pixels.AsSpan().SequenceEqual(b.pixels), $"pixels differ on case {c}");
            }

            if (compareLock)
            {
                Assert.True(a.lockMaskPixels.AsSpan().SequenceEqual(b.lockMaskPixels), $"lock masks differ on case {c}");
            }

            compared++;
        }

        // Skipped cases do not fail, so this minimum out of 2000 keeps the test from passing with
        // little or nothing compared.
        Assert.True(compared > 500, $"only {compared} cases where both accepted the seed");
    }
}
