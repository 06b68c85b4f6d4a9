using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Meadow.Platform.UI;

/// <summary>A behaviour on a UI rectangle; adds the rectangle when the object has none.</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? rectTransformValue;

    public RectTransform rectTransform
    {
        get
        {
            if (rectTransformValue is null || rectTransformValue.destroyed || rectTransformValue.gameObject != gameObject)
            {
                rectTransformValue = GetComponent<RectTransform>() ?? gameObject.AddComponent(new RectTransform());
            }

            return rectTransformValue;
        }
    }
}

/// <summary>
/// Something drawn over its UI rectangle. The colour drawn is <see cref="color"/> times the tint of a colour
/// fade (<see cref="CrossFadeColor"/>, which buttons use for their pressed and disabled looks, so it never
/// changes <see cref="color"/>) times the alpha of the canvas groups above it.
/// A graphic with <see cref="raycastTarget"/> receives pointer events, even when fully transparent.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private double fadeStart;
    private double fadeDuration;

    public Color color { get; set; } = Color.White;

    public bool raycastTarget { get; set; } = true;

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of the runtime's clock.</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        double now = runtime?.time ?? 0;
        fadeFrom = TintAt(now);
        fadeTo = target;
        fadeStart = now;
        fadeDuration = Math.Max(0, duration);
    }

    /// <summary>The tint of the colour fade at the current frame's time.</summary>
    public Color tint => TintAt(runtime?.time ?? 0);

    internal bool IsFading(double now) => fadeDuration > 0 && now < fadeStart + fadeDuration;

    internal Color TintAt(double now)
    {
        if (fadeDuration <= 0 || now >= fadeStart + fadeDuration)
        {
            return fadeTo;
        }

        float t = (float)Math.Clamp((now - fadeStart) / fadeDuration, 0, 1);
        return new Color(
            fadeFrom.r + ((fadeTo.r - fadeFrom.r) * t),
            fadeFrom.g + ((fadeTo.g - fadeFrom.g) * t),
            fadeFrom.b + ((fadeTo.b - fadeFrom.b) * t),
            fadeFrom.a + ((fadeTo.a - fadeFrom.a) * t));
    }

    /// <summary>Adds what this graphic shows to the frame's draw list.</summary>
    internal abstract void Emit(UIDrawBuilder builder, in GraphicFrame frame);
}

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
}

/// <summary>
/// Shows a sprite (or, without one, a plain rectangle of its colour). A sliced image keeps the sprite's
/// <see cref="Sprite.border"/> edges at their size and stretches the middle, for rounded panels and buttons.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    /// <summary>Shown instead of <see cref="sprite"/> while set; a button's sprite swap uses it.</summary>
    public Sprite? overrideSprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>A simple image keeps the sprite's proportions, shrunk about the pivot to fit its rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>A sliced image draws its middle; off, only the border is drawn.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>Sprite pixels per canvas unit for the border of a sliced image.</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1;

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        Sprite? s = activeSprite;
        if (s is not null)
        {
            rectTransform.sizeDelta = new Vector2(s.rect.width, s.rect.height) / Math.Max(1e-6f, pixelsPerUnitMultiplier);
        }
    }

    internal override void Emit(UIDrawBuilder builder, in GraphicFrame frame)
    {
        Sprite? s = activeSprite;
        Rect r = frame.rect;
        if (s is null)
        {
            builder.Quad(UIDrawKind.Image, null, r, new Rect(0, 0, 1, 1), frame, this, 0);
            return;
        }

        Texture2D tex = s.texture;
        float tw = Math.Max(1, tex.width), th = Math.Max(1, tex.height);
        Rect t = s.textureRect;
        Vector4 border = s.border;
        if (type == ImageType.Sliced && border != Vector4.Zero)
        {
            EmitSliced(builder, frame, s, r, t, tw, th);
            return;
        }

        if (preserveAspect && s.rect.width > 0 && s.rect.height > 0 && r.width > 0 && r.height > 0)
        {
            float spriteRatio = s.rect.width / s.rect.height;
            float rectRatio = r.width / r.height;
            Vector2 p = rectTransform.pivot;
            if (rectRatio > spriteRatio)
            {
                float w = r.height * spriteRatio;
                r = new Rect(r.x + ((r.width - w) * p.X), r.y, w, r.height);
            }
            else
            {
                float h = r.width / spriteRatio;
                r = new Rect(r.x, r.y + ((r.height - h) * p.Y), r.width, h);
            }
        }

        builder.Quad(UIDrawKind.Image, tex, r, new Rect(t.x / tw, t.y / th, t.width / tw, t.height / th), frame, this, 0);
    }

    private void EmitSliced(UIDrawBuilder builder, in GraphicFrame frame, Sprite s, Rect r, Rect t, float tw, float th)
    {
        Vector4 px = s.border;
        float unit = 1 / Math.Max(1e-6f, pixelsPerUnitMultiplier);
        float left = px.X * unit, bottom = px.Y * unit, right = px.Z * unit, top = px.W * unit;

        // A rectangle narrower than its borders shrinks them in proportion, as the sprite would be drawn whole.
        if (left + right > r.width && left + right > 0)
        {
            float k = r.width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > r.height && bottom + top > 0)
        {
            float k = r.height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [r.xMin, r.xMin + left, r.xMax - right, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bottom, r.yMax - top, r.yMax];
        Span<float> us = [t.xMin / tw, (t.xMin + px.X) / tw, (t.xMax - px.Z) / tw, t.xMax / tw];
        Span<float> vs = [t.yMin / th, (t.yMin + px.Y) / th, (t.yMax - px.W) / th, t.yMax / th];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                {
                    continue;
                }

                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0)
                {
                    continue;
                }

                var piece = new Rect(xs[col], ys[row], w, h);
                var uv = new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                builder.Quad(UIDrawKind.SlicedImage, s.texture, piece, uv, frame, this, (row * 3) + col);
            }
        }
    }
}

/// <summary>Shows a texture stretched over the object's UI rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (origin bottom-left).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(UIDrawBuilder builder, in GraphicFrame frame) =>
        builder.Quad(UIDrawKind.RawImage, texture, frame.rect, uvRect, frame, this, 0);
}

/// <summary>
/// Dims and gates everything below its object: alpha multiplies into every colour drawn, a group that is not
/// interactable disables the buttons and sliders below it, and one that does not block raycasts lets pointer
/// events pass through its graphics to what lies under them. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha { get; set; } = 1;

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one have no effect below it.</summary>
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips what its children draw, and where they can be hit, to its rectangle on screen.</summary>
public sealed class RectMask2D : UIBehaviour
{
}
