using System.Numerics;
using System.Text.Json;
using Meadow.App.Content;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Layouts;

/// <summary>Small builders for UI trees: rectangles placed by anchors, images, buttons with icons, labels.</summary>
public static class LayoutKit
{
    public const string RegularFont = "Fredoka-Regular";
    public const string BoldFont = "Fredoka-SemiBold";

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = Vector2.Zero;
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = Vector2.One;
    public static readonly Vector2 BottomRight = new(1, 0);

    /// <summary>A rectangle anchored at one point of its parent, its pivot <paramref name="position"/> away from it.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        var rt = go.AddComponent(new RectTransform { pivot = pivot ?? Centre });
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle filling its parent, inset by <paramref name="left"/>, <paramref name="bottom"/>, <paramref name="right"/> and <paramref name="top"/>.</summary>
    public static RectTransform Stretch(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        var rt = go.AddComponent(new RectTransform());
        Fill(rt, left, bottom, right, top);
        return rt;
    }

    public static void Fill(RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(-(left + right), -(bottom + top));
        rt.anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>An image of <paramref name="sprite"/> (sliced when the sprite has borders), or a plain rectangle of <paramref name="color"/>.</summary>
    public static Image Image(RectTransform rt, Sprite? sprite, Color color, bool hits = true)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.gameObject.AddComponent(new Image
        {
            sprite = sprite,
            color = color,
            type = sprite is not null && sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple,
            raycastTarget = hits,
        });
    }

    /// <summary>A button on <paramref name="rt"/> showing <paramref name="background"/>, with a gentle press tint.</summary>
    public static Button Button(RectTransform rt, Sprite? background, Color color)
    {
        Image(rt, background, color);
        return rt.gameObject.AddComponent(new Button { colors = Tints });
    }

    /// <summary>An icon of <paramref name="size"/> centred in its parent, kept in proportion; it takes no pointer events.</summary>
    public static Image Icon(Transform parent, string name, Sprite? icon, Color color, Vector2 size)
    {
        RectTransform rt = Rect(parent, name, Centre, Vector2.Zero, size);
        Image image = Image(rt, icon, color, hits: false);
        image.preserveAspect = true;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, string font = BoldFont)
    {
        RectTransform rt = Rect(parent, name, anchor, position, size);
        return rt.gameObject.AddComponent(new Text
        {
            text = text,
            font = font,
            fontSize = fontSize,
            color = color,
            alignment = TextAnchor.MiddleCenter,
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            raycastTarget = false,
        });
    }

    /// <summary>Brighter under the mouse, darker while pressed, faded when not available.</summary>
    public static ColorBlock Tints => new(
        Color.White,
        new Color(1, 1, 1, 1),
        new Color(0.82f, 0.82f, 0.82f, 1),
        new Color(0.75f, 0.75f, 0.75f, 0.45f),
        1,
        0.08f);

    public static Color Hex(uint rgb, float alpha = 1) =>
        new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255).ToColor() with { a = alpha };
}
