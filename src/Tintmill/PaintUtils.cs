/*
 * Static helpers that take a sprite or texture and return a Texture2D, plus two that turn an angle
 * and a point into a float. They share no state, and every body throws NotImplementedException, so
 * a call returns no result.
 */
using Meadow.Platform.Graphics;

namespace Tintmill;

/// <summary>Turns sprites and textures into standalone readable textures for the engine.</summary>
public static class PaintUtils
{
    public static Texture2D ConvertSpriteToTexture2DForBmp(Sprite sr) => throw new NotImplementedException();

    public static Texture2D ConvertSpriteToTexture2D(Sprite sr) => throw new NotImplementedException();

    public static Texture2D ReadUnreadableTexture(Texture2D texture) => throw new NotImplementedException();

    public static Texture2D RotateTexture(Texture2D tex, float angle) => throw new NotImplementedException();

    public static float rot_x(float angle, float x, float y) => throw new NotImplementedException();

    public static float rot_y(float angle, float x, float y) => throw new NotImplementedException();
}
