using System.Numerics;

namespace Meadow.ContentGen.Art;

public enum ItemKind
{
    /// <summary>A filled area: its edge becomes an outline, its inside a region to colour.</summary>
    Region,

    /// <summary>A solid dark area that belongs to the outline (pupils, noses).</summary>
    Ink,

    /// <summary>An outline stroke that is not the edge of an area (whiskers, smiles).</summary>
    Line,

    /// <summary>Colour only, no outline (highlights and blush on stickers).</summary>
    Paint,
}

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static readonly Rgba Ink = new(34, 30, 38);
    public static readonly Rgba White = new(255, 255, 255);
}

public sealed record Item(ItemKind Kind, Shape[] Shapes, Rgba Colour, float Width, bool Closed);

/// <summary>
/// An ordered list of shapes in a 1024-unit design square, drawn with the painter's rule: later items cover
/// earlier ones. The same drawing renders as line art (outlines where areas meet) or as a coloured sticker.
/// </summary>
public sealed class Drawing
{
    public const int DesignSize = 1024;

    public List<Item> Items { get; } = [];

    /// <summary>When set, nothing outside this shape is drawn, and its edge becomes an outline (a frame).</summary>
    public Shape? Clip { get; set; }

    public Drawing Region(Rgba colour, params Shape[] shapes)
    {
        Items.Add(new Item(ItemKind.Region, shapes, colour, 0, true));
        return this;
    }

    public Drawing Ink(params Shape[] shapes)
    {
        Items.Add(new Item(ItemKind.Ink, shapes, Rgba.Ink, 0, true));
        return this;
    }

    public Drawing InkColour(Rgba colour, params Shape[] shapes)
    {
        Items.Add(new Item(ItemKind.Ink, shapes, colour, 0, true));
        return this;
    }

    /// <summary>A stroke; <paramref name="width"/> is relative to the render's outline width.</summary>
    public Drawing Line(Shape shape, float width = 1f, bool closed = false)
    {
        Items.Add(new Item(ItemKind.Line, [shape], Rgba.Ink, width, closed));
        return this;
    }

    public Drawing Paint(Rgba colour, params Shape[] shapes)
    {
        Items.Add(new Item(ItemKind.Paint, shapes, colour, 0, true));
        return this;
    }

    /// <summary>Adds every item of <paramref name="other"/>, mapped through <paramref name="f"/>.</summary>
    public Drawing Add(Drawing other, Func<Vector2, Vector2>? f = null)
    {
        foreach (Item it in other.Items)
        {
            Shape[] shapes = f == null ? it.Shapes : Array.ConvertAll(it.Shapes, s => s.Map(f));
            Items.Add(it with { Shapes = shapes });
        }

        return this;
    }

    /// <summary>The drawing scaled by <paramref name="s"/> about the design centre and then moved.</summary>
    public Drawing Transformed(float s, float dx = 0, float dy = 0)
    {
        const float c = DesignSize / 2f;
        Vector2 F(Vector2 p) => new(c + (p.X - c) * s + dx, c + (p.Y - c) * s + dy);
        return new Drawing { Clip = Clip?.Map(F) }.Add(this, F);
    }
}
