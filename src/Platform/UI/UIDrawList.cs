using System.Numerics;
using System.Runtime.InteropServices;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Meadow.Platform.UI;

public enum UIDrawKind : byte
{
    /// <summary>A quad of an image's sprite, or a plain coloured quad when <see cref="UIDrawCommand.texture"/> is null.</summary>
    Image = 0,

    /// <summary>One of the up to nine pieces of a sliced image (<see cref="UIDrawCommand.slice"/>, bottom row first).</summary>
    SlicedImage = 1,

    RawImage = 2,

    /// <summary>A mesh renderer's texture over its mesh's bounding rectangle.</summary>
    Mesh = 3,

    /// <summary>One line of a text; <see cref="UIDrawCommand.size"/> is the line's box.</summary>
    Text = 4,

    /// <summary>From here on draw only inside <see cref="UIDrawCommand.clip"/> (already cut by any enclosing clip).</summary>
    PushClip = 5,

    /// <summary>From here on the clip is <see cref="UIDrawCommand.clip"/> again, or none when <see cref="UIDrawCommand.clipping"/> is false.</summary>
    PopClip = 6,
}

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom-left and y up (flip y for a window whose
/// origin is the top-left). A quad is <see cref="size"/> around <see cref="centre"/>, turned
/// <see cref="rotation"/> degrees counter-clockwise; when <see cref="mirrored"/> the picture is flipped top to
/// bottom before it is turned. <see cref="uv"/> is the part of the texture shown, in texture coordinates with the
/// origin at the bottom-left. <see cref="color"/> already includes the graphic's tint and its canvas groups' alpha.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind kind;
    public Texture2D? texture;
    public Vector2 centre;
    public Vector2 size;
    public float rotation;
    public bool mirrored;
    public Rect uv;
    public Color32 color;

    /// <summary>The line of a <see cref="UIDrawKind.Text"/> command.</summary>
    public string? text;

    /// <summary>The font name of a text line; empty for the host's default font.</summary>
    public string? font;

    /// <summary>The font size of a text line in screen pixels.</summary>
    public float fontSize;

    /// <summary>The clip in force: for a push or pop the one from here on, for anything else the one it is drawn under.</summary>
    public Rect clip;

    public bool clipping;

    /// <summary>The component that asked for this command: a graphic, a mesh renderer, or the mask of a clip.</summary>
    public Component? source;

    public int slice;

    /// <summary>Whether the drawn quad covers <paramref name="screenPoint"/>.</summary>
    public readonly bool Contains(Vector2 screenPoint)
    {
        if (size.X <= 0 || size.Y <= 0)
        {
            return false;
        }

        float radians = -rotation * (MathF.PI / 180f);
        Vector2 d = screenPoint - centre;
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        var local = new Vector2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c));
        return MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
    }

    public override readonly string ToString() => kind switch
    {
        UIDrawKind.Text => $"Text \"{text}\" at {centre} {size}",
        UIDrawKind.PushClip or UIDrawKind.PopClip => $"{kind} {clip} {clipping}",
        _ => $"{kind} {texture?.name} at {centre} {size} {rotation}° {color}",
    };
}

/// <summary>
/// The commands of one frame, back to front, and the colour behind them; the buffers are reused frame to frame.
/// A host clears to <see cref="background"/> and draws each command in order: a quad as its texture's
/// <see cref="UIDrawCommand.uv"/> part (or a filled rectangle without a texture) stretched over its box and
/// turned about its centre; a text line in its font at its size, left-aligned in its box; a push or pop as the
/// scissor rectangle to use from then on (pushes are already cut by the clip they sit in, so no stack is needed).
/// </summary>
public sealed class UIDrawList
{
    internal readonly List<UIDrawCommand> commands = [];

    public IReadOnlyList<UIDrawCommand> Commands => commands;

    public ReadOnlySpan<UIDrawCommand> AsSpan() => CollectionsMarshal.AsSpan(commands);

    /// <summary>The main camera's background colour, or a dark grey without a camera.</summary>
    public Color background { get; internal set; } = new(0.1f, 0.1f, 0.1f, 1);

    /// <summary>The texts on screen this frame, line by line, in drawing order.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (UIDrawCommand c in commands)
        {
            if (c.kind == UIDrawKind.Text && c.text is not null)
            {
                yield return c.text;
            }
        }
    }

    /// <summary>Whether something of <paramref name="target"/> is drawn over <paramref name="screenPoint"/> (inside its clip).</summary>
    public bool IsDrawnAt(GameObject target, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (UIDrawCommand c in commands)
        {
            if (c.source?.gameObject == target && c.kind is not (UIDrawKind.PushClip or UIDrawKind.PopClip) && c.Contains(screenPoint)
                && (!c.clipping || c.clip.Contains(screenPoint)))
            {
                return true;
            }
        }

        return false;
    }
}
