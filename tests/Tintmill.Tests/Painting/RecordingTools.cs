/*
 * Records the paint tool calls an engine makes, so tests can check which tools ran, in what order
 * and with which arguments. Each interface method first adds a ToolCall to the shared Calls list
 * and then, only if forwarding is on, passes the same arguments to StaticPaintTools. Tests read
 * the list through Calls, Of and Count, and empty it with Clear between the phases of a test.
 */
using System.Numerics;

namespace Tintmill.Tests.Painting;

/// <summary>One tool call a painter made: the tool's name and its arguments.</summary>
public readonly record struct ToolCall(string Tool, int X, int Y, Vector2 Start, Vector2 End, int Size, bool IsPattern, byte[]? Source)
{
    /// <summary>
    /// Point calls leave Start and End at their defaults, so their length is 0. A segment from (0,
    /// 0) to (3, 4) has length 5.
    /// </summary>
    public float Length => Vector2.Distance(Start, End);
}

/// <summary>
/// Records every tool call of the painters. With <c>forward</c> set the real tools run too, so pixels
/// can be checked alongside the calls.
/// </summary>
internal sealed class RecordingTools(bool forward = false) : IPaintTools
{
    public List<ToolCall> Calls { get; } = [];

    /// <summary>
    /// The query is lazy and runs over the live list each time it is enumerated. Copy the result to
    /// an array if it has to outlast a later Clear or further painting.
    /// </summary>
    public IEnumerable<ToolCall> Of(string tool) => Calls.Where(c => c.Tool == tool);

    /// <summary>
    /// Names must match exactly, including case. A misspelt name gives 0, so an assertion that a
    /// tool did not run would pass unnoticed.
    /// </summary>
    public int Count(string tool) => Calls.Count(c => c.Tool == tool);

    public void Clear() => Calls.Clear();

    /// <summary>
    /// Used for tools that take one pixel. The engine is not recorded, so a test that depends on
    /// brush settings has to check them elsewhere.
    /// </summary>
    private void At(string tool, int x, int y) => Calls.Add(new ToolCall(tool, x, y, default, default, 0, false, null));

    /// <summary>
    /// Used for tools that take two points. They are kept as exact floats, and X and Y stay 0, so
    /// these must not be read as the place of a segment.
    /// </summary>
    private void Segment(string tool, Vector2 a, Vector2 b) => Calls.Add(new ToolCall(tool, 0, 0, a, b, 0, false, null));

    public void DrawCircle(int x, int y, Tintmill engine)
    {
        // The call is recorded before it is forwarded, so it is in the list even if the real tool
        // throws. The other methods keep this order.
        At(nameof(DrawCircle), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.DrawCircle(x, y, engine);
        }
    }

    public void DrawPatternCircle(int x, int y, Tintmill engine)
    {
        At(nameof(DrawPatternCircle), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.DrawPatternCircle(x, y, engine);
        }
    }

    public void DrawRectangle(int x, int y, Tintmill engine)
    {
        At(nameof(DrawRectangle), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.DrawRectangle(x, y, engine);
        }
    }

    public void DrawPatternRectangle(int x, int y, Tintmill engine)
    {
        At(nameof(DrawPatternRectangle), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.DrawPatternRectangle(x, y, engine);
        }
    }

    public void DrawLine(Vector2 start, Vector2 end, Tintmill engine)
    {
        Segment(nameof(DrawLine), start, end);
        if (forward)
        {
            StaticPaintTools.Instance.DrawLine(start, end, engine);
        }
    }

    public void DrawLineWithPattern(Vector2 start, Vector2 end, Tintmill engine)
    {
        Segment(nameof(DrawLineWithPattern), start, end);
        if (forward)
        {
            StaticPaintTools.Instance.DrawLineWithPattern(start, end, engine);
        }
    }

    public void DrawLineWithVectorBrush(Vector2 start, Vector2 end, Tintmill engine)
    {
        Segment(nameof(DrawLineWithVectorBrush), start, end);
        if (forward)
        {
            StaticPaintTools.Instance.DrawLineWithVectorBrush(start, end, engine);
        }
    }

    public void DrawCustomBrush2(int x, int y, Tintmill engine)
    {
        At(nameof(DrawCustomBrush2), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.DrawCustomBrush2(x, y, engine);
        }
    }

    public void DrawLineWithBrush(Vector2 start, Vector2 end, Tintmill engine)
    {
        Segment(nameof(DrawLineWithBrush), start, end);
        if (forward)
        {
            StaticPaintTools.Instance.DrawLineWithBrush(start, end, engine);
        }
    }

    public void DrawStampLineWithBrush(Vector2 start, Vector2 end, Tintmill engine)
    {
        Segment(nameof(DrawStampLineWithBrush), start, end);
        if (forward)
        {
            StaticPaintTools.Instance.DrawStampLineWithBrush(start, end, engine);
        }
    }

    public void DrawBitmapPatternCircle(int x, int y, byte[] patternSource, int size, Tintmill engine)
    {
        // Built directly because the helpers drop size and source. The method has no pattern flag
        // of its own, so true is recorded. The array is kept by reference: later changes to it
        // show in the record, and two records are equal only if they hold the same array instance.
        Calls.Add(new ToolCall(nameof(DrawBitmapPatternCircle), x, y, default, default, size, true, patternSource));
        if (forward)
        {
            StaticPaintTools.Instance.DrawBitmapPatternCircle(x, y, patternSource, size, engine);
        }
    }

    public void DrawLineBrush(Vector2 start, Vector2 end, int size, bool isPattern, byte[] patternSource, Tintmill engine)
    {
        // The one segment tool that has a size and a pattern flag of its own, so both are recorded
        // as passed in, along with the source array.
        Calls.Add(new ToolCall(nameof(DrawLineBrush), 0, 0, start, end, size, isPattern, patternSource));
        if (forward)
        {
            StaticPaintTools.Instance.DrawLineBrush(start, end, size, isPattern, patternSource, engine);
        }
    }

    public void FloodFill(int x, int y, Tintmill engine)
    {
        // Without forwarding, a fill leaves no trace except this entry, so tests must look at the
        // calls and not at the pixels.
        At(nameof(FloodFill), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.FloodFill(x, y, engine);
        }
    }

    public void FloodFillWithTreshold(int x, int y, Tintmill engine)
    {
        // The name is recorded as the method spells it, so a search in the list has to use
        // "FloodFillWithTreshold".
        At(nameof(FloodFillWithTreshold), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.FloodFillWithTreshold(x, y, engine);
        }
    }

    public void FloodFillMaskOnly(int x, int y, Tintmill engine)
    {
        At(nameof(FloodFillMaskOnly), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.FloodFillMaskOnly(x, y, engine);
        }
    }

    public void FloodFillMaskOnlyWithThreshold(int x, int y, Tintmill engine)
    {
        At(nameof(FloodFillMaskOnlyWithThreshold), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.FloodFillMaskOnlyWithThreshold(x, y, engine);
        }
    }

    public void FloodFillAutoMaskWithThreshold(int x, int y, Tintmill engine)
    {
        At(nameof(FloodFillAutoMaskWithThreshold), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.FloodFillAutoMaskWithThreshold(x, y, engine);
        }
    }

    public void CreateAreaLockMask(int x, int y, Tintmill engine)
    {
        // Without forwarding no lock mask is built by this call. A test that needs mask bytes has
        // to write them to the engine itself.
        At(nameof(CreateAreaLockMask), x, y);
        if (forward)
        {
            StaticPaintTools.Instance.CreateAreaLockMask(x, y, engine);
        }
    }
}
