using System.Numerics;
using System.Text;
using Meadow.Platform.Graphics;
using Meadow.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Meadow.Desktop;

/// <summary>
/// What drawing a frame asks of the window, in window pixels (origin top-left, y down); rotations in degrees,
/// clockwise on screen, about the destination's corner plus <c>origin</c>. The window's is <see cref="RaylibDrawTarget"/>.
/// </summary>
internal interface IDrawTarget
{
    void Clear(RlColor colour);

    void Texture(RlTexture texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation, RlColor tint);

    void Rectangle(Rectangle destination, Vector2 origin, float rotation, RlColor colour);

    /// <summary>Draws only inside this rectangle from now on.</summary>
    void Clip(int x, int y, int width, int height);

    void NoClip();
}

internal sealed class RaylibDrawTarget : IDrawTarget
{
    public void Clear(RlColor colour) => Raylib.ClearBackground(colour);

    public void Texture(RlTexture texture, Rectangle source, Rectangle destination, Vector2 origin, float rotation, RlColor tint) =>
        Raylib.DrawTexturePro(texture, source, destination, origin, rotation, tint);

    public void Rectangle(Rectangle destination, Vector2 origin, float rotation, RlColor colour) =>
        Raylib.DrawRectanglePro(destination, origin, rotation, colour);

    public void Clip(int x, int y, int width, int height) => Raylib.BeginScissorMode(x, y, width, height);

    public void NoClip() => Raylib.EndScissorMode();
}

/// <summary>
/// Draws the UI's draw list in the window. The list is in screen pixels with y up; the window's y runs down, so
/// a point at height y is drawn at row <c>height - y</c> and turns change direction. A quad shows the
/// <see cref="UIDrawCommand.uv"/> part of its texture (through <see cref="TextureCache"/>, uploaded when new or
/// changed; sprites filtered smooth) stretched over its box; a text line is drawn glyph by glyph with the
/// advances it was measured with, from the atlas of its face nearest above its size, in the middle of its line
/// box; clips become the scissor rectangle.
/// </summary>
internal sealed class UiRenderer(TextureCache textures, FontLibrary fonts)
{
    public void Draw(UIDrawList list, int screenWidth, int screenHeight, long frame, IDrawTarget target)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(target);
        target.Clear(ToRaylib(list.background.ToColor32Rounded()));
        bool clipping = false;
        foreach (ref readonly UIDrawCommand c in list.AsSpan())
        {
            switch (c.kind)
            {
                case UIDrawKind.PushClip or UIDrawKind.PopClip:
                    if (c.clipping)
                    {
                        (int x, int y, int w, int h) = ScissorFor(c.clip, screenHeight);
                        target.Clip(x, y, w, h);
                        clipping = true;
                    }
                    else if (clipping)
                    {
                        target.NoClip();
                        clipping = false;
                    }

                    break;
                case UIDrawKind.Text:
                    DrawText(c, screenHeight, target);
                    break;
                default:
                    DrawQuad(c, screenHeight, frame, target);
                    break;
            }
        }

        if (clipping)
        {
            target.NoClip();
        }
    }

    /// <summary>A clip (y up) as the window's scissor (y down), on whole pixels: those whose centres it covers.</summary>
    internal static (int X, int Y, int Width, int Height) ScissorFor(Rect clip, int screenHeight)
    {
        int x0 = (int)MathF.Round(clip.xMin), x1 = (int)MathF.Round(clip.xMax);
        int y0 = (int)MathF.Round(clip.yMin), y1 = (int)MathF.Round(clip.yMax);
        return (x0, screenHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static RlColor ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);

    private void DrawQuad(in UIDrawCommand c, int screenHeight, long frame, IDrawTarget target)
    {
        var destination = new Rectangle(c.centre.X, screenHeight - c.centre.Y, c.size.X, c.size.Y);
        Vector2 pivot = c.size / 2;
        RlColor tint = ToRaylib(c.color);
        if (c.texture is null)
        {
            target.Rectangle(destination, pivot, -c.rotation, tint);
            return;
        }

        bool sprite = c.kind is UIDrawKind.Image or UIDrawKind.SlicedImage;
        float w = c.texture.width, h = c.texture.height;
        float x = c.uv.x * w, y = c.uv.y * h, sw = c.uv.width * w, sh = c.uv.height * h;
        if (!textures.TryGet(c.texture, frame, out RlTexture gpu, sprite, DrawnScale(c.size, sw, sh)))
        {
            return;
        }

        if (c.kind == UIDrawKind.SlicedImage)
        {
            // A stretched piece samples only its own texels: the filter would blend its neighbour in at the seam.
            if (MathF.Abs(c.size.X - sw) > 1 && sw > 1)
            {
                (x, sw) = (x + 0.5f, sw - 1);
            }

            if (MathF.Abs(c.size.Y - sh) > 1 && sh > 1)
            {
                (y, sh) = (y + 0.5f, sh - 1);
            }
        }

        // Rows are uploaded bottom row first, so the upright picture is the vertically flipped source.
        var source = new Rectangle(x, y, sw, c.mirrored ? sh : -sh);
        target.Texture(gpu, source, destination, pivot, -c.rotation, tint);
    }

    /// <summary>Screen pixels a texel along the axis it is shrunk most on; 1 for a quad with no area.</summary>
    internal static float DrawnScale(Vector2 size, float texelsWide, float texelsHigh)
    {
        float across = MathF.Abs(texelsWide) > 0 ? MathF.Abs(size.X / texelsWide) : 1;
        float down = MathF.Abs(texelsHigh) > 0 ? MathF.Abs(size.Y / texelsHigh) : 1;
        float scale = MathF.Min(across, down);
        return float.IsFinite(scale) && scale > 0 ? scale : 1;
    }

    private void DrawText(in UIDrawCommand c, int screenHeight, IDrawTarget target)
    {
        if (string.IsNullOrEmpty(c.text) || c.fontSize <= 0)
        {
            return;
        }

        FontFace face = fonts.Face(c.font);
        GlyphAtlas? atlas = fonts.AtlasFor(face, c.fontSize);
        if (atlas is null)
        {
            return;
        }

        // The box is the measured width; a squeezed or stretched text (unequal scales) spreads its glyphs to it.
        float size = c.fontSize;
        float measured = face.Width(c.text, size);
        float sx = measured > 0 ? c.size.X / measured : 1;
        float k = size / atlas.Size;
        float penScale = size / face.MetricsSize;
        float top = (c.size.Y - size) / 2;
        var half = new Vector2(c.size.X / 2, c.size.Y / 2);
        var centre = new Vector2(c.centre.X, screenHeight - c.centre.Y);
        float angle = -c.rotation;
        float radians = angle * (MathF.PI / 180f);
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        bool upright = angle == 0;
        RlColor tint = ToRaylib(c.color);
        float pad = atlas.Padding;
        float pen = 0;
        ReadOnlySpan<char> rest = c.text;
        while (!rest.IsEmpty)
        {
            _ = Rune.DecodeFromUtf16(rest, out Rune rune, out int used);
            rest = rest[used..];
            int index = face.GlyphIndex(rune.Value);
            if (index < 0)
            {
                continue;
            }

            Rectangle rec = atlas.Recs[index];
            if (rec.Width > 0 && rec.Height > 0 && rune.Value != ' ')
            {
                Vector2 offset = atlas.Offsets[index];
                float x = (pen + ((offset.X - pad) * k)) * sx;
                float y = top + ((offset.Y - pad) * k);
                float gw = (rec.Width + (2 * pad)) * k * sx;
                float gh = (rec.Height + (2 * pad)) * k;
                var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                if (c.mirrored)
                {
                    y = c.size.Y - y - gh;
                    source.Height = -source.Height;
                }

                Vector2 r = new Vector2(x, y) - half;
                var at = new Vector2(centre.X + (r.X * cos) - (r.Y * sin), centre.Y + (r.X * sin) + (r.Y * cos));
                if (upright)
                {
                    // Glyphs on whole pixels stay crisp.
                    at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
                }

                target.Texture(atlas.Texture, source, new Rectangle(at.X, at.Y, gw, gh), Vector2.Zero, angle, tint);
            }

            pen += face.Advance(index) * penScale;
        }
    }
}

/// <summary>
/// What the last drawn frame showed: its commands and the versions their textures had. A frame whose draw list
/// matches it would put the same picture on screen, so the host need not draw it.
/// </summary>
internal sealed class DrawnFrame
{
    private readonly List<UIDrawCommand> commands = [];
    private readonly List<int> versions = [];
    private Platform.Graphics.Color background;
    private bool any;

    public bool Matches(UIDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ReadOnlySpan<UIDrawCommand> now = list.AsSpan();
        if (!any || list.background != background || now.Length != commands.Count)
        {
            return false;
        }

        for (int i = 0; i < now.Length; i++)
        {
            if (!Same(now[i], commands[i]) || (now[i].texture?.version ?? 0) != versions[i])
            {
                return false;
            }
        }

        return true;
    }

    public void Remember(UIDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        commands.Clear();
        versions.Clear();
        foreach (ref readonly UIDrawCommand c in list.AsSpan())
        {
            commands.Add(c);
            versions.Add(c.texture?.version ?? 0);
        }

        background = list.background;
        any = true;
    }

    /// <summary>Everything that shows; the source component does not.</summary>
    private static bool Same(in UIDrawCommand a, in UIDrawCommand b) =>
        a.kind == b.kind && ReferenceEquals(a.texture, b.texture) && a.centre == b.centre && a.size == b.size && a.rotation == b.rotation
        && a.mirrored == b.mirrored && a.uv == b.uv && a.color == b.color && a.fontSize == b.fontSize && a.clip == b.clip
        && a.clipping == b.clipping && string.Equals(a.text, b.text, StringComparison.Ordinal) && string.Equals(a.font, b.font, StringComparison.Ordinal);
}
