/*
 * Keeps a table that pairs each fast fill with the reference it must agree with, so tests can loop
 * over entries instead of naming methods. Names hands the entries' names to xUnit theories, and a
 * test turns a name back into its entry with Named. VectorWidth.With wraps one action and changes
 * the width setting on the given engine's scratch object only while that action runs.
 */
using Tintmill.Tools;

namespace Tintmill.Tests.Fills;

/// <summary>The nine fills by name, each with its breadth-first reference and its fixed first message.</summary>
internal sealed record FillOp(string Name, Action<int, int, Tintmill> Fast, Action<int, int, Tintmill> Reference, string Message, bool UsesMask)
{
    /// <summary>
    /// Message cannot be worked out from Name: FloodFillAutoMaskWithThreshold logs "FloodFill2",
    /// and the spelling "Treshold" sits in the name of one entry but in the message of another.
    /// UsesMask is true where the fill tests maskPixels rather than pixels.
    /// </summary>
    public static readonly FillOp[] All =
    [
        new("FloodFill", FloodFillTools.FloodFill, ReferenceFills.FloodFill, "FloodFill", false),
        new("FloodFillWithTreshold", FloodFillTools.FloodFillWithTreshold, ReferenceFills.FloodFillWithTreshold, "FloodFillWithThreshold", false),
        new("FloodFillMaskOnly", FloodFillTools.FloodFillMaskOnly, ReferenceFills.FloodFillMaskOnly, "FloodFillMaskOnly", true),
        new("FloodFillMaskOnlyWithThreshold", FloodFillTools.FloodFillMaskOnlyWithThreshold, ReferenceFills.FloodFillMaskOnlyWithThreshold, "FloodFillMaskOnlyWithThreshold", true),
        new("FloodFillAutoMaskWithThreshold", FloodFillTools.FloodFillAutoMaskWithThreshold, ReferenceFills.FloodFillAutoMaskWithThreshold, "FloodFill2", false),
        new("LockAreaFill", FloodFillTools.LockAreaFill, ReferenceFills.LockAreaFill, "LockAreaFill", false),
        new("LockAreaFillMaskOnly", FloodFillTools.LockAreaFillMaskOnly, ReferenceFills.LockAreaFillMaskOnly, "LockAreaFillMaskOnly", true),
        new("LockAreaFillWithThresholdMaskOnly", FloodFillTools.LockAreaFillWithThresholdMaskOnly, ReferenceFills.LockAreaFillWithThresholdMaskOnly, "LockAreaFillWithThresholdMaskOnly", true),
        new("LockMaskFillWithThreshold", FloodFillTools.LockMaskFillWithThreshold, ReferenceFills.LockMaskFillWithThreshold, "LockMaskFillWithTreshold", false),
    ];

    /// <summary>
    /// Single throws on an unknown or repeated name, so a misspelt InlineData string fails its
    /// test.
    /// </summary>
    public static FillOp Named(string name) => All.Single(o => o.Name == name);

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (FillOp op in All)
        {
            data.Add(op.Name);
        }

        return data;
    }
}

/// <summary>Runs a fill with a forced vector width (0 = widest available, 128, or 1 = scalar) on the given engine.</summary>
internal static class VectorWidth
{
    public static void With(int width, Tintmill engine, Action action)
    {
        FillScratch fills = engine.Fills;
        int before = fills.forcedVectorWidth;
        fills.forcedVectorWidth = width;
        try
        {
            action();
        }
        finally
        {
            // Runs even when the action throws, and puts back the earlier value rather than 0, so
            // calls can nest.
            fills.forcedVectorWidth = before;
        }
    }
}
