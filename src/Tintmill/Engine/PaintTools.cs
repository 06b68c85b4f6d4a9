/*
 * Puts the static painting tools behind an interface, so that a caller can be given another
 * implementation. StaticPaintTools holds no state and hands each call to the vector brush, bitmap
 * brush or flood fill tools, or to the engine itself. The engine goes along as the last argument
 * of each call. A new tool needs a member in the interface and a forwarding one in the class.
 */
using System.Numerics;
using Tintmill.Tools;

namespace Tintmill;

/// <summary>The tool calls of the painters, so that tests can watch which tool runs where.</summary>
internal interface IPaintTools
{
    /// <summary>
    /// Calls that paint at one spot take whole-number coordinates, while the line calls take their
    /// two ends as vectors.
    /// </summary>
    void DrawCircle(int x, int y, Tintmill engine);

    void DrawPatternCircle(int x, int y, Tintmill engine);

    void DrawRectangle(int x, int y, Tintmill engine);

    void DrawPatternRectangle(int x, int y, Tintmill engine);

    void DrawLine(Vector2 start, Vector2 end, Tintmill engine);

    void DrawLineWithPattern(Vector2 start, Vector2 end, Tintmill engine);

    void DrawLineWithVectorBrush(Vector2 start, Vector2 end, Tintmill engine);

    void DrawCustomBrush2(int x, int y, Tintmill engine);

    void DrawLineWithBrush(Vector2 start, Vector2 end, Tintmill engine);

    void DrawStampLineWithBrush(Vector2 start, Vector2 end, Tintmill engine);

    /// <summary>
    /// The pattern's bytes and size are handed over by the caller here, unlike in
    /// DrawPatternCircle, which gets only the position and the engine.
    /// </summary>
    void DrawBitmapPatternCircle(int x, int y, byte[] patternSource, int size, Tintmill engine);

    void DrawLineBrush(Vector2 start, Vector2 end, int size, bool isPattern, byte[] patternSource, Tintmill engine);

    void FloodFill(int x, int y, Tintmill engine);

    /// <summary>
    /// The spelling matches the method in FloodFillTools that it forwards to.
    /// </summary>
    void FloodFillWithTreshold(int x, int y, Tintmill engine);

    void FloodFillMaskOnly(int x, int y, Tintmill engine);

    void FloodFillMaskOnlyWithThreshold(int x, int y, Tintmill engine);

    void FloodFillAutoMaskWithThreshold(int x, int y, Tintmill engine);

    void CreateAreaLockMask(int x, int y, Tintmill engine);
}

internal sealed class StaticPaintTools : IPaintTools
{
    /// <summary>
    /// One instance can be shared by several engines, since the engine comes with each call and
    /// nothing is kept between calls.
    /// </summary>
    public static readonly StaticPaintTools Instance = new();

    public void DrawCircle(int x, int y, Tintmill engine) => VectorBrushesTools.DrawCircle(x, y, engine);

    public void DrawPatternCircle(int x, int y, Tintmill engine) => VectorBrushesTools.DrawPatternCircle(x, y, engine);

    public void DrawRectangle(int x, int y, Tintmill engine) => VectorBrushesTools.DrawRectangle(x, y, engine);

    public void DrawPatternRectangle(int x, int y, Tintmill engine) => VectorBrushesTools.DrawPatternRectangle(x, y, engine);

    public void DrawLine(Vector2 start, Vector2 end, Tintmill engine) => VectorBrushesTools.DrawLine(start, end, engine);

    public void DrawLineWithPattern(Vector2 start, Vector2 end, Tintmill engine) => VectorBrushesTools.DrawLineWithPattern(start, end, engine);

    public void DrawLineWithVectorBrush(Vector2 start, Vector2 end, Tintmill engine) => VectorBrushesTools.DrawLineWithVectorBrush(start, end, engine);

    public void DrawCustomBrush2(int x, int y, Tintmill engine) => BitmapBrushesTools.DrawCustomBrush2(x, y, engine);

    public void DrawLineWithBrush(Vector2 start, Vector2 end, Tintmill engine) => BitmapBrushesTools.DrawLineWithBrush(start, end, engine);

    public void DrawStampLineWithBrush(Vector2 start, Vector2 end, Tintmill engine) => BitmapBrushesTools.DrawStampLineWithBrush(start, end, engine);

    /// <summary>
    /// Forwards to the bitmap tools' DrawPatternCircle; the interface uses a longer name to keep it
    /// apart from the vector tools' method of that name, which DrawPatternCircle above calls.
    /// </summary>
    public void DrawBitmapPatternCircle(int x, int y, byte[] patternSource, int size, Tintmill engine) =>
        BitmapBrushesTools.DrawPatternCircle(x, y, patternSource, size, engine);

    public void DrawLineBrush(Vector2 start, Vector2 end, int size, bool isPattern, byte[] patternSource, Tintmill engine) =>
        BitmapBrushesTools.DrawLineBrush(start, end, size, isPattern, patternSource, engine);

    public void FloodFill(int x, int y, Tintmill engine) => FloodFillTools.FloodFill(x, y, engine);

    public void FloodFillWithTreshold(int x, int y, Tintmill engine) => FloodFillTools.FloodFillWithTreshold(x, y, engine);

    public void FloodFillMaskOnly(int x, int y, Tintmill engine) => FloodFillTools.FloodFillMaskOnly(x, y, engine);

    public void FloodFillMaskOnlyWithThreshold(int x, int y, Tintmill engine) => FloodFillTools.FloodFillMaskOnlyWithThreshold(x, y, engine);

    public void FloodFillAutoMaskWithThreshold(int x, int y, Tintmill engine) => FloodFillTools.FloodFillAutoMaskWithThreshold(x, y, engine);

    /// <summary>
    /// The one call that goes back to the engine and not to a static tool class, so an engine that
    /// asks for the mask through this interface ends up in its own method.
    /// </summary>
    public void CreateAreaLockMask(int x, int y, Tintmill engine) => engine.CreateAreaLockMask(x, y);
}
