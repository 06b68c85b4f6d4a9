namespace Meadow.Platform.Graphics;

/// <summary>A colour of four float channels, nominally 0 … 1.</summary>
public record struct Color(float r, float g, float b, float a)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>Caller colours become bytes by clamping, scaling and rounding half to even.</summary>
    public readonly Color32 ToColor32Rounded() => new(RoundChannel(r), RoundChannel(g), RoundChannel(b), RoundChannel(a));

    /// <summary>Texture read-back becomes bytes by scaling and truncating.</summary>
    public readonly Color32 ToColor32Truncated() => new(TruncChannel(r), TruncChannel(g), TruncChannel(b), TruncChannel(a));

    public static byte RoundChannel(float c)
    {
        float clamped = Math.Clamp(c, 0f, 1f);
        return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
    }

    public static byte TruncChannel(float c) => (byte)(int)(c * 255f);
}

/// <summary>A colour of four bytes r, g, b, a.</summary>
public record struct Color32(byte r, byte g, byte b, byte a)
{
    public readonly Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
