namespace Meadow.Platform.Graphics;

/// <summary>A rectangle in pixels, origin at the bottom-left.</summary>
public record struct Rect(float x, float y, float width, float height)
{
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    public readonly bool Contains(System.Numerics.Vector2 point) =>
        point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;
}

/// <summary>
/// A picture cut from a texture. <see cref="rect"/> is the sprite's own rectangle;
/// <see cref="textureRect"/> is where its pixels actually sit in <see cref="texture"/>,
/// which differs once sprites are packed into an atlas.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, string name = "")
        : this(texture, rect, rect, name)
    {
    }

    public Sprite(Texture2D texture, Rect rect, Rect textureRect, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.textureRect = textureRect;
        this.name = name;
    }

    public Texture2D texture { get; }
    public Rect rect { get; }
    public Rect textureRect { get; }
    public string name { get; }

    /// <summary>
    /// Edges that a sliced image keeps unstretched, in pixels: x left, y bottom, z right, w top.
    /// Zero for a sprite that is never sliced.
    /// </summary>
    public System.Numerics.Vector4 border { get; init; }

    /// <summary>The shapes the picture was drawn from, when it has them: it can then be drawn afresh at any size.</summary>
    public VectorPicture? vector { get; init; }
}
