/*
 * Gives the fast fills input they must reject and checks that nothing but the log has changed.
 * Each test builds an engine, spoils one thing (the seed, the canvas size, a buffer length or the
 * mask), keeps the state from before the call, runs the fill and passes both to AssertUntouched.
 * The seed is otherwise valid where a buffer is at fault, so the refusal can only come from that
 * buffer.
 */
namespace Tintmill.Tests.Fills;

/// <summary>
/// Seeds off the canvas (a texture coordinate of exactly 1.0 gives one past the last pixel) and missing or
/// short buffers: every fill logs its first message and returns, touching nothing.
/// </summary>
public sealed class FillRefusalTests
{
    private const int Width = 5;
    private const int Height = 4;

    /// <summary>
    /// Crosses 11 seeds with the nine fills, which gives 99 cases. Some seeds are off the canvas
    /// yet land inside the buffer: at width 5, (5, 0) works out to pixel 5, which is (0, 1), and
    /// (-5, 1) works out to pixel 0. A check on the computed index alone would let them through.
    /// </summary>
    public static TheoryData<string, int, int> OffCanvasSeeds()
    {
        (int, int)[] seeds =
        [
            (-1, 0), (0, -1), (Width, 0), (0, Height), (Width, Height), (Width - 1, Height), (Width, Height - 1),
            (int.MinValue, int.MinValue), (int.MaxValue, 0), (0, int.MaxValue), (-Width, 1),
        ];
        var data = new TheoryData<string, int, int>();
        foreach (FillOp op in FillOp.All)
        {
            foreach ((int x, int y) in seeds)
            {
                data.Add(op.Name, x, y);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OffCanvasSeeds))]
    public void SeedOffTheCanvasIsRefused(string name, int x, int y)
    {
        FillOp op = FillOp.Named(name);
        Tintmill engine = Engine(Width, Height);
        // A copy is needed because a fill writes in place; comparing the array with itself would
        // pass whatever happened.
        byte[] pixels = (byte[])engine.pixels.Clone();
        byte[]? lockMask = engine.lockMaskPixels;

        op.Fast(x, y, engine);

        AssertUntouched(op, engine, pixels, lockMask);
    }

    [Theory]
    [MemberData(nameof(FillOp.Names), MemberType = typeof(FillOp))]
    public void EmptyCanvasIsRefused(string name)
    {
        FillOp op = FillOp.Named(name);
        // With both sizes zero even (0, 0) is off the canvas. The pixels are left at the engine's
        // initial value, which the assertion below expects to be empty.
        var engine = new Tintmill { texWidth = 0, texHeight = 0, maskPixels = [], lockMaskPixels = [] };
        byte[]? lockMask = engine.lockMaskPixels;

        op.Fast(0, 0, engine);

        AssertUntouched(op, engine, [], lockMask);
    }

    [Theory]
    [MemberData(nameof(FillOp.Names), MemberType = typeof(FillOp))]
    public void BuffersShorterThanTheCanvasAreRefused(string name)
    {
        FillOp op = FillOp.Named(name);
        Tintmill engine = Engine(Width, Height);
        byte[]? lockMask = engine.lockMaskPixels;
        if (op.UsesMask)
        {
            // 79 bytes where 80 are needed, so even one missing byte must be noticed.
            engine.maskPixels = new byte[(Width * Height * 4) - 1];
        }
        else
        {
            // 76 bytes, which is one whole pixel short.
            engine.pixels = new byte[(Width * Height * 4) - 4];
        }

        byte[] pixels = (byte[])engine.pixels.Clone();

        // The seed is the last pixel, bytes 76 to 79, so it falls on the missing part of the
        // shortened buffer.
        op.Fast(Width - 1, Height - 1, engine);

        AssertUntouched(op, engine, pixels, lockMask);
    }

    [Theory]
    [InlineData("FloodFillMaskOnly")]
    [InlineData("FloodFillMaskOnlyWithThreshold")]
    [InlineData("LockAreaFillMaskOnly")]
    [InlineData("LockAreaFillWithThresholdMaskOnly")]
    public void MaskFillWithoutAMaskIsRefused(string name)
    {
        FillOp op = FillOp.Named(name);
        Tintmill engine = Engine(Width, Height);
        engine.maskPixels = null;
        byte[] pixels = (byte[])engine.pixels.Clone();
        byte[]? lockMask = engine.lockMaskPixels;

        op.Fast(1, 1, engine);

        AssertUntouched(op, engine, pixels, lockMask);
    }

    private static Tintmill Engine(int width, int height) => new()
    {
        texWidth = width,
        texHeight = height,
        pixels = Enumerable.Repeat((byte)255, width * height * 4).ToArray(),
        maskPixels = new byte[width * height * 4],
        lockMaskPixels = Enumerable.Repeat((byte)7, width * height * 4).ToArray(),
    };

    /// <summary>
    /// The lock mask must be the same object, not just equal, because a marking fill that got going
    /// could install a new array. It is filled with 7 so that a stray 0 or 1 shows. The log must
    /// hold exactly one entry, so a second message fails too.
    /// </summary>
    private static void AssertUntouched(FillOp op, Tintmill engine, byte[] pixels, byte[]? lockMask)
    {
        Assert.Equal(pixels, engine.pixels);
        Assert.Same(lockMask, engine.lockMaskPixels);
        Assert.All(lockMask!, b => Assert.Equal(7, b));
        Assert.Equal([op.Message], engine.log.Entries.Select(e => e.Message));
    }
}
