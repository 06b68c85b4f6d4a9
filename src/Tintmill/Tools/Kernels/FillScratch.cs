namespace Tintmill.Tools;

/// <summary>What the scanline fills of one engine keep between calls, and the vector width its tests may force.</summary>
internal sealed class FillScratch
{
    // A maze-like picture can grow the span stack to megabytes; only a modest one is kept between fills.
    private const int MaxRetainedStack = 1 << 18;

    private int[]? spanStack;

    /// <summary>0 = widest accelerated vectors; 256, 128 or 1 (scalar) force a width, so tests can cover each path.</summary>
    internal int forcedVectorWidth;

    /// <summary>The span stack to fill with, grown by earlier fills so that a fill allocates nothing.</summary>
    public int[] TakeStack() => spanStack ?? new int[4096];

    public void ReturnStack(int[] stack) => spanStack = stack.Length <= MaxRetainedStack ? stack : null;
}
