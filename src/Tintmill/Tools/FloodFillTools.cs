namespace Tintmill.Tools;

/// <summary>Tap-to-fill and the lock-area fills: each builds a region over the engine's buffers.</summary>
public static class FloodFillTools
{
    public static void FloodFill(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void FloodFillWithTreshold(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void FloodFillMaskOnly(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void FloodFillMaskOnlyWithThreshold(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void FloodFillAutoMaskWithThreshold(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void LockAreaFill(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void LockAreaFillMaskOnly(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void LockAreaFillWithThresholdMaskOnly(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();

    public static void LockMaskFillWithThreshold(int x, int y, Tintmill paintEngine) => throw new NotImplementedException();
}
