using System.Numerics;
using Meadow.ContentGen.Art;
using Meadow.Platform.Graphics;

namespace Meadow.ContentGen.Stickers;

/// <summary>
/// A sticker as the shapes the game draws at whatever size it is shown: each coloured area with its dark outline
/// around it, then its fill; ink and paint as plain fills; lines as strokes. The packaged picture for the menu
/// buttons is drawn from the same shapes, so the two always agree.
/// </summary>
public static class StickerShapes
{
    public static byte[] Encode(Drawing drawing, float outline)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        if (drawing.Clip is not null)
        {
            throw new InvalidOperationException("a sticker is cut by its own outline, not by a frame");
        }

        var ink = new Color32(Rgba.Ink.R, Rgba.Ink.G, Rgba.Ink.B, 255);
        var ops = new List<(VectorOpKind, Color32, float, IReadOnlyList<IReadOnlyList<Vector2>>)>();
        foreach (Item item in drawing.Items)
        {
            IReadOnlyList<IReadOnlyList<Vector2>> shapes = Array.ConvertAll(item.Shapes, s => (IReadOnlyList<Vector2>)s.Points);
            var colour = new Color32(item.Colour.R, item.Colour.G, item.Colour.B, item.Colour.A);
            switch (item.Kind)
            {
                case ItemKind.Region:
                    // Stroked twice as wide as the outline and then filled: the outline lies wholly outside the area.
                    ops.Add((VectorOpKind.StrokeClosed, ink, outline * 2, shapes));
                    ops.Add((VectorOpKind.Fill, colour, 0, shapes));
                    break;
                case ItemKind.Line:
                    ops.Add((item.Closed ? VectorOpKind.StrokeClosed : VectorOpKind.StrokeOpen, ink, item.Width * outline, shapes));
                    break;
                default:
                    ops.Add((VectorOpKind.Fill, colour, 0, shapes));
                    break;
            }
        }

        return VectorPicture.Encode(ops);
    }
}
