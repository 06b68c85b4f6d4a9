using System.Numerics;

namespace Tintmill.Tools;

/// <summary>Discs, rectangles and their pattern variants, stamped at a pixel or walked along a segment.</summary>
public static class VectorBrushesTools
{
    public static void DrawCircle(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawPatternCircle(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawRectangle(int px, int py, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawPatternRectangle(int px, int py, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawLine(Vector2 start, Vector2 end, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawLineWithPattern(Vector2 start, Vector2 end, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawLineWithVectorBrush(Vector2 start, Vector2 end, Tintmill paintEngine) => throw new NotImplementedException();
}
