using System.Numerics;

namespace Tintmill.Tools;

/// <summary>Stamps of the brush image, the walkers that repeat them along a drag, and the line-mode disc and band.</summary>
public static class BitmapBrushesTools
{
    public static void DrawCustomBrush2(int px, int py, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawLineWithBrush(Vector2 start, Vector2 end, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawStampLineWithBrush(Vector2 start, Vector2 end, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawPatternCircle(int x, int y, byte[] patternSource, int size, Tintmill paintEngine) => throw new NotImplementedException();

    public static void DrawLineBrush(Vector2 start, Vector2 end, int size, bool isPattern, byte[] patternSource, Tintmill paintEngine) => throw new NotImplementedException();
}
