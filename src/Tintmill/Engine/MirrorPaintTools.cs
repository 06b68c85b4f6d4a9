using System.Numerics;
using Tintmill.Tools;

namespace Tintmill;

/// <summary>
/// Paints every copy of the engine's <see cref="Tintmill.symmetry"/> through the tools it wraps: each brush, line
/// and lock call runs once a copy, at the copy's position and inside the copy's own lock area. The painters and the
/// replay call tools only through here, so a stroke and its redraw make the same copies. Fills stay single: a tap
/// fills the one region it lands in.
/// </summary>
internal sealed class MirrorPaintTools(IPaintTools inner) : IPaintTools
{
    public static readonly MirrorPaintTools Static = new(StaticPaintTools.Instance);

    public void DrawCircle(int x, int y, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (int px, int py) = Enter(engine, k, x, y);
            inner.DrawCircle(px, py, engine);
        }

        Leave(engine, n);
    }

    public void DrawPatternCircle(int x, int y, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (int px, int py) = Enter(engine, k, x, y);
            inner.DrawPatternCircle(px, py, engine);
        }

        Leave(engine, n);
    }

    public void DrawRectangle(int x, int y, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (int px, int py) = Enter(engine, k, x, y, engine.customBrushWidth, engine.customBrushHeight);
            inner.DrawRectangle(px, py, engine);
        }

        Leave(engine, n);
    }

    public void DrawPatternRectangle(int x, int y, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (int px, int py) = Enter(engine, k, x, y, engine.customBrushWidth, engine.customBrushHeight);
            inner.DrawPatternRectangle(px, py, engine);
        }

        Leave(engine, n);
    }

    public void DrawCustomBrush2(int x, int y, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (int px, int py) = Enter(engine, k, x, y, engine.customBrushWidth, engine.customBrushHeight);
            inner.DrawCustomBrush2(px, py, engine);
        }

        Leave(engine, n);
    }

    public void DrawBitmapPatternCircle(int x, int y, byte[] patternSource, int size, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (int px, int py) = Enter(engine, k, x, y);
            inner.DrawBitmapPatternCircle(px, py, patternSource, size, engine);
        }

        Leave(engine, n);
    }

    public void DrawLine(Vector2 start, Vector2 end, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (Vector2 a, Vector2 b) = Enter(engine, k, start, end);
            inner.DrawLine(a, b, engine);
        }

        Leave(engine, n);
    }

    public void DrawLineWithPattern(Vector2 start, Vector2 end, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (Vector2 a, Vector2 b) = Enter(engine, k, start, end);
            inner.DrawLineWithPattern(a, b, engine);
        }

        Leave(engine, n);
    }

    public void DrawLineWithVectorBrush(Vector2 start, Vector2 end, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (Vector2 a, Vector2 b) = Enter(engine, k, start, end, engine.customBrushWidth, engine.customBrushHeight);
            inner.DrawLineWithVectorBrush(a, b, engine);
        }

        Leave(engine, n);
    }

    public void DrawLineWithBrush(Vector2 start, Vector2 end, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (Vector2 a, Vector2 b) = Enter(engine, k, start, end, engine.customBrushWidth, engine.customBrushHeight);
            inner.DrawLineWithBrush(a, b, engine);
        }

        Leave(engine, n);
    }

    public void DrawStampLineWithBrush(Vector2 start, Vector2 end, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (Vector2 a, Vector2 b) = Enter(engine, k, start, end, engine.customBrushWidth, engine.customBrushHeight);
            inner.DrawStampLineWithBrush(a, b, engine);
        }

        Leave(engine, n);
    }

    public void DrawLineBrush(Vector2 start, Vector2 end, int size, bool isPattern, byte[] patternSource, Tintmill engine)
    {
        int n = Copies(engine);
        for (int k = 0; k < n; k++)
        {
            (Vector2 a, Vector2 b) = Enter(engine, k, start, end, size, size);
            inner.DrawLineBrush(a, b, size, isPattern, patternSource, engine);
        }

        Leave(engine, n);
    }

    public void FloodFill(int x, int y, Tintmill engine) => inner.FloodFill(x, y, engine);

    public void FloodFillWithTreshold(int x, int y, Tintmill engine) => inner.FloodFillWithTreshold(x, y, engine);

    public void FloodFillMaskOnly(int x, int y, Tintmill engine) => inner.FloodFillMaskOnly(x, y, engine);

    public void FloodFillMaskOnlyWithThreshold(int x, int y, Tintmill engine) => inner.FloodFillMaskOnlyWithThreshold(x, y, engine);

    public void FloodFillAutoMaskWithThreshold(int x, int y, Tintmill engine) => inner.FloodFillAutoMaskWithThreshold(x, y, engine);

    /// <summary>
    /// The stroke's own lock area at (x, y) as ever, then one for each copy at the copy's own first point. A copy
    /// whose point lies off the canvas, or on the outline where the fill refuses it, gets no area and paints nothing.
    /// </summary>
    public void CreateAreaLockMask(int x, int y, Tintmill engine)
    {
        inner.CreateAreaLockMask(x, y, engine);
        int n = Copies(engine);
        if (n == 1)
        {
            return;
        }

        MirrorCopies copies = engine.MirrorState();
        byte[]? own = engine.lockMaskPixels;
        FillMarks? ownMarks = engine.fillMarks;
        for (int k = 1; k < n; k++)
        {
            (int px, int py) = SymmetryCopies.TransformPixel(engine.symmetry, k, x, y, engine.texWidth, engine.texHeight);
            if ((uint)px >= (uint)engine.texWidth || (uint)py >= (uint)engine.texHeight)
            {
                copies.masks[k] = null;
                continue;
            }

            // Each copy's marks rebuild the area they built last in place (see FillMarks), so a stroke allocates nothing.
            FillMarks marks = copies.marks[k] ??= new FillMarks();
            engine.fillMarks = marks;
            engine.lockMaskPixels = copies.built[k];
            int before = marks.fills;
            inner.CreateAreaLockMask(px, py, engine);
            copies.built[k] = engine.lockMaskPixels;
            copies.masks[k] = marks.fills != before ? engine.lockMaskPixels : null;
        }

        engine.fillMarks = ownMarks;
        engine.lockMaskPixels = own;
    }

    private static int Copies(Tintmill engine) => engine.symmetry == Symmetry.Off ? 1 : SymmetryCopies.Count(engine.symmetry);

    // Copy 0 is the stroke itself, painted with the engine's own lock area; the others swap theirs in.
    private static (int x, int y) Enter(Tintmill engine, int copy, int x, int y, int footprintWidth = 1, int footprintHeight = 1)
    {
        if (copy == 0)
        {
            return (x, y);
        }

        SwapMask(engine, copy);
        return SymmetryCopies.TransformPixel(engine.symmetry, copy, x, y, engine.texWidth, engine.texHeight, footprintWidth, footprintHeight);
    }

    private static (Vector2 a, Vector2 b) Enter(Tintmill engine, int copy, Vector2 a, Vector2 b, int footprintWidth = 1, int footprintHeight = 1)
    {
        if (copy == 0)
        {
            return (a, b);
        }

        SwapMask(engine, copy);
        int w = engine.texWidth, h = engine.texHeight;
        Symmetry s = engine.symmetry;
        return (SymmetryCopies.Transform(s, copy, a, w, h, footprintWidth, footprintHeight), SymmetryCopies.Transform(s, copy, b, w, h, footprintWidth, footprintHeight));
    }

    private static void SwapMask(Tintmill engine, int copy)
    {
        if (copy == 1)
        {
            engine.mirrorOwnMask = engine.lockMaskPixels;
        }

        engine.lockMaskPixels = engine.MirrorState().masks[copy];
    }

    private static void Leave(Tintmill engine, int copies)
    {
        if (copies > 1)
        {
            engine.lockMaskPixels = engine.mirrorOwnMask;
            engine.mirrorOwnMask = null;
        }
    }
}

/// <summary>The lock areas of the mirrored copies of a stroke, one per copy (slot 0, the stroke's own, is the engine's).</summary>
internal sealed class MirrorCopies
{
    private const int Slots = 12;

    // What each copy paints inside (none where its first point found no region), the area its marks built last, the marks.
    public readonly byte[]?[] masks = new byte[]?[Slots];
    public readonly byte[]?[] built = new byte[]?[Slots];
    public readonly FillMarks?[] marks = new FillMarks?[Slots];
}
