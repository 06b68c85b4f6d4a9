using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Share;

/// <summary>
/// Takes the picture the painting panel shows from the data it is drawn from, at the canvas's own resolution: the
/// engine's canvas, the outline overlay when it is shown (the engine object's first child), and the stickers of
/// the sticker holder, each mapped from its place over the canvas quad to canvas pixels. Zoom and pan move the
/// panel with everything on it, so the picture does not depend on the view or the window size.
/// </summary>
public static class PanelPicture
{
    /// <summary>The largest side a sticker is drawn at for the picture: twice the canvas, more than any sticker covers.</summary>
    public const int MaxStickerSide = 2048;

    /// <summary>The picture, or null when the engine holds no canvas yet.</summary>
    public static Capture? Take(Engine engine, Transform? stickers, DateTime taken)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int width = engine.texWidth, height = engine.texHeight;
        if (width < 1 || height < 1 || engine.pixels.Length != width * height * 4)
        {
            return null;
        }

        Rect area = CanvasArea(engine);
        if (area.width <= 0 || area.height <= 0)
        {
            return null;
        }

        byte[]? overlay = ShownOverlay(engine, width, height);
        List<PlacedImage> placed = stickers is null ? [] : Stickers(engine.transform, area, width, height, stickers);
        return Capture.Compose(engine.pixels, width, height, overlay, placed, taken);
    }

    /// <summary>Where the canvas quad lies in the engine object's own space: its UI rectangle.</summary>
    public static Rect CanvasArea(Engine engine) => engine.GetComponent<RectTransform>()?.rect ?? default;

    private static byte[]? ShownOverlay(Engine engine, int width, int height)
    {
        if (engine.transform.childCount == 0)
        {
            return null;
        }

        GameObject first = engine.transform.GetChild(0).gameObject;
        RawImage? image = first.GetComponent<RawImage>();
        if (!first.activeInHierarchy || image is null || !image.enabled || image.texture is not { } texture
            || texture.width != width || texture.height != height || image.color.a <= 0)
        {
            return null;
        }

        byte[] raw = texture.GetRawTextureData();
        Color tint = image.color;
        if (tint == Color.White)
        {
            return raw;
        }

        // A tinted overlay is drawn in its tint; the picture follows.
        byte[] tinted = new byte[raw.Length];
        float r = tint.r, g = tint.g, b = tint.b, a = tint.a;
        for (int p = 0; p < raw.Length; p += 4)
        {
            tinted[p] = (byte)(raw[p] * r);
            tinted[p + 1] = (byte)(raw[p + 1] * g);
            tinted[p + 2] = (byte)(raw[p + 2] * b);
            tinted[p + 3] = (byte)(raw[p + 3] * a);
        }

        return tinted;
    }

    private static List<PlacedImage> Stickers(Transform engine, Rect area, int width, int height, Transform holder)
    {
        var placed = new List<PlacedImage>();
        var fresh = new List<(int index, VectorPicture vector, int side)>();
        foreach (Transform child in holder.Children)
        {
            GameObject sticker = child.gameObject;
            if (!sticker.activeInHierarchy || Look(sticker, copy: false) is not { } look)
            {
                continue;
            }

            Matrix4x4 toCanvas = ToEngine(child, engine);
            if (Place(look, toCanvas, area, width, height, MaxStickerSide, out int side) is not { } placement)
            {
                continue;
            }

            if (side > 0)
            {
                fresh.Add((placed.Count, look.Vector!, side));
            }

            placed.Add(placement);
        }

        // Each drawn on its own core: a picture with many stickers is saved without a long wait.
        Parallel.For(0, fresh.Count, i => placed[fresh[i].index] = placed[fresh[i].index] with { Rgba = fresh[i].vector.Rasterise(fresh[i].side) });
        return placed;
    }

    /// <summary>
    /// How a sticker object draws: its shapes when it has them and is square, its image (sprite or texture region),
    /// and the part of its rectangle it covers. With <paramref name="copy"/> the pixels are its own, safe to read on
    /// another thread; null when it draws nothing.
    /// </summary>
    public static StickerLook? Look(GameObject sticker, bool copy)
    {
        ArgumentNullException.ThrowIfNull(sticker);
        if (sticker.GetComponent<RectTransform>() is not { } rt || !Pixels(sticker, rt, out byte[] rgba, out int w, out int h, out Rect drawn))
        {
            return null;
        }

        VectorPicture? vector = sticker.GetComponent<Image>() is { activeSprite.vector: { } v } && MathF.Abs(drawn.width - drawn.height) <= drawn.width * 0.01f ? v : null;
        if (copy)
        {
            rgba = vector is null ? (byte[])rgba.Clone() : [];
        }

        return new StickerLook(vector, rgba, w, h, drawn);
    }

    /// <summary>
    /// Where a sticker lands on a <paramref name="width"/> × <paramref name="height"/> picture of the canvas area,
    /// given the matrix from the sticker's own space into the engine object's. A sticker with shapes comes back
    /// without pixels and with the <paramref name="side"/> to draw them at, at most <paramref name="maxSide"/>;
    /// otherwise <paramref name="side"/> is 0. Null when it covers nothing.
    /// </summary>
    public static PlacedImage? Place(StickerLook look, in Matrix4x4 toEngine, Rect area, int width, int height, int maxSide, out int side)
    {
        ArgumentNullException.ThrowIfNull(look);
        side = 0;
        Rect drawn = look.Drawn;

        // The drawn rectangle's middle and the end of its horizontal half axis, from the sticker into canvas pixels.
        Vector2 centre = new(drawn.x + (drawn.width / 2), drawn.y + (drawn.height / 2));
        Vector2 c = ToCanvas(centre, toEngine, area, width, height);
        Vector2 right = ToCanvas(centre + new Vector2(drawn.width / 2, 0), toEngine, area, width, height) - c;
        float across = right.Length() * 2;
        if (across <= 0 || !float.IsFinite(across) || !float.IsFinite(c.X) || !float.IsFinite(c.Y))
        {
            return null;
        }

        (byte[] rgba, int w, int h) = (look.Rgba, look.Width, look.Height);

        // A sticker with shapes is drawn afresh at the size it covers, so the picture is as sharp as its pixels.
        if (look.Vector is not null)
        {
            side = Math.Clamp((int)MathF.Ceiling(across), 1, maxSide);
            (rgba, w, h) = ([], side, side);
        }

        // Stickers are scaled alike on both axes and turned, never mirrored: one scale and the turn of the x axis.
        float degrees = MathF.Atan2(right.Y, right.X) * (180 / MathF.PI);
        return new PlacedImage(rgba, w, h, c, across / w, degrees);
    }

    // From a descendant into the engine object's space through the local matrices in between only, so that moving or
    // scaling the panel (zoom and pan) cannot change the picture, not even by rounding.
    private static Matrix4x4? RelativeTo(Transform descendant, Transform engine)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        for (Transform? t = descendant; t is not null; t = t.parent)
        {
            if (t == engine)
            {
                return m;
            }

            m *= t.LocalMatrix;
        }

        return null;
    }

    /// <summary>The matrix from <paramref name="descendant"/>'s space into the engine object's, through the local matrices in between when it lies under it.</summary>
    public static Matrix4x4 ToEngine(Transform descendant, Transform engine)
    {
        ArgumentNullException.ThrowIfNull(descendant);
        ArgumentNullException.ThrowIfNull(engine);
        return RelativeTo(descendant, engine) ?? (descendant.localToWorldMatrix * engine.worldToLocalMatrix);
    }

    private static Vector2 ToCanvas(Vector2 local, in Matrix4x4 toEngine, Rect area, int width, int height)
    {
        Vector3 p = Vector3.Transform(new Vector3(local, 0), toEngine);
        return new Vector2((p.X - area.xMin) / area.width * width, (p.Y - area.yMin) / area.height * height);
    }

    /// <summary>The sticker's image as it draws it (sprite or texture region), and the part of its rectangle it covers.</summary>
    private static bool Pixels(GameObject sticker, RectTransform rt, out byte[] rgba, out int w, out int h, out Rect drawn)
    {
        rgba = [];
        w = h = 0;
        drawn = rt.rect;
        if (sticker.GetComponent<Image>() is { enabled: true, activeSprite: { } sprite } image)
        {
            Rect t = sprite.textureRect;
            if (!Region(sprite.texture, (int)t.x, (int)t.y, (int)t.width, (int)t.height, out rgba, out w, out h))
            {
                return false;
            }

            if (image.preserveAspect && sprite.rect.width > 0 && sprite.rect.height > 0 && drawn.width > 0 && drawn.height > 0)
            {
                drawn = Fitted(drawn, sprite.rect.width / sprite.rect.height, rt.pivot);
            }

            return true;
        }

        if (sticker.GetComponent<RawImage>() is { enabled: true, texture: { } texture } raw)
        {
            Rect uv = raw.uvRect;
            return Region(texture, (int)(uv.x * texture.width), (int)(uv.y * texture.height),
                (int)(uv.width * texture.width), (int)(uv.height * texture.height), out rgba, out w, out h);
        }

        return false;
    }

    // As a simple image with its proportions kept draws itself: shrunk about the pivot to fit.
    private static Rect Fitted(Rect r, float ratio, Vector2 pivot)
    {
        if (r.width / r.height > ratio)
        {
            float w = r.height * ratio;
            return new Rect(r.x + ((r.width - w) * pivot.X), r.y, w, r.height);
        }

        float h = r.width / ratio;
        return new Rect(r.x, r.y + ((r.height - h) * pivot.Y), r.width, h);
    }

    private static bool Region(Texture2D texture, int x, int y, int w, int h, out byte[] rgba, out int width, out int height)
    {
        x = Math.Clamp(x, 0, texture.width);
        y = Math.Clamp(y, 0, texture.height);
        width = Math.Min(w, texture.width - x);
        height = Math.Min(h, texture.height - y);
        if (width < 1 || height < 1)
        {
            rgba = [];
            return false;
        }

        byte[] all = texture.GetRawTextureData();
        if (x == 0 && y == 0 && width == texture.width && height == texture.height)
        {
            rgba = all;
            return true;
        }

        rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            Buffer.BlockCopy(all, (((y + row) * texture.width) + x) * 4, rgba, row * width * 4, width * 4);
        }

        return true;
    }
}

/// <summary>
/// How a sticker draws, as <see cref="PanelPicture.Look"/> takes it: its shapes (null when it is drawn from its
/// pixels), its pixels (empty when it has shapes), and the part of its own rectangle it covers.
/// </summary>
public sealed record StickerLook(VectorPicture? Vector, byte[] Rgba, int Width, int Height, Rect Drawn);
