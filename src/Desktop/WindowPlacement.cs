namespace Meadow.Desktop;

/// <summary>Where the window opens: its design size, or the largest size of the same shape that fits the screen.</summary>
internal static class WindowPlacement
{
    /// <summary>
    /// The content size: <paramref name="designWidth"/> x <paramref name="designHeight"/>, scaled down (never up)
    /// until the window with its frame fits inside the work area.
    /// </summary>
    public static (int Width, int Height) Fit(int designWidth, int designHeight, int areaWidth, int areaHeight, int frameWidth = 0, int frameHeight = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(designWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(designHeight, 1);
        int roomWidth = areaWidth - frameWidth;
        int roomHeight = areaHeight - frameHeight;
        if (roomWidth < 1 || roomHeight < 1)
        {
            return (designWidth, designHeight);
        }

        // One scale for both sides keeps the shape; rounding down keeps the window inside.
        double scale = Math.Min(1, Math.Min(roomWidth / (double)designWidth, roomHeight / (double)designHeight));
        int width = Math.Max(1, Math.Min(roomWidth, (int)Math.Floor((designWidth * scale) + 1e-9)));
        int height = Math.Max(1, Math.Min(roomHeight, (int)Math.Floor((designHeight * scale) + 1e-9)));
        return (width, height);
    }

    /// <summary>The top-left of a window of that content size centred in the work area, frame included.</summary>
    public static (int X, int Y) Centre(int width, int height, int areaX, int areaY, int areaWidth, int areaHeight,
        (int Left, int Top, int Right, int Bottom) frame)
    {
        int outerWidth = width + frame.Left + frame.Right;
        int outerHeight = height + frame.Top + frame.Bottom;
        return (areaX + Math.Max(0, (areaWidth - outerWidth) / 2) + frame.Left, areaY + Math.Max(0, (areaHeight - outerHeight) / 2) + frame.Top);
    }
}
