/*
 * Builds one of twelve round designs as a Drawing, picked by number and centred on one fixed
 * point. Make holds the recipes and relies on call order: a region added later lies over those
 * added before it, so wide shapes come first and small discs last. Disk, Petals and Dots place
 * what repeats around the centre, and other outlines go straight to the drawing. Colours are
 * passed as numbers counted up from the design's index, which T turns into palette entries.
 * Nothing changes between calls except the Drawing being built.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen.Pictures;

/// <summary>Radially symmetric designs, built from the outside in so that each ring covers the one below.</summary>
public static class Mandalas
{
    /// <summary>
    /// Used for both x and y. A radius of 495 about it, the largest in Make, spans 17 to 1007 on
    /// either axis.
    /// </summary>
    private const float C = 512;
    /// <summary>
    /// Recipes use offsets 0 to 5 from their index, so six entries keep those offsets distinct.
    /// Adding, removing or reordering entries recolours the designs.
    /// </summary>
    private static readonly Rgba[] Tints = [Rgba.Hex(0xF7B2BD), Rgba.Hex(0xFFD58A), Rgba.Hex(0xA8E6CF), Rgba.Hex(0x9AD0F5), Rgba.Hex(0xC9B6F2), Rgba.Hex(0xFFF1B5)];

    /// <summary>
    /// Wraps past the end, so T(6) is the first tint again. The number must not be negative,
    /// because the C# remainder keeps the sign and would index below zero.
    /// </summary>
    private static Rgba T(int i) => Tints[i % Tints.Length];

    private static void Disk(Drawing d, float r, int t) => d.Region(T(t), Circle(C, C, r));

    /// <summary>
    /// Spreads n petals evenly, each running from radius r0 to r1 along its own angle. Callers pick
    /// r0 a little inside the disc drawn next, which hides the petal bases: design 0 starts its
    /// petals at 180 and then lays a disc of 200.
    /// </summary>
    private static void Petals(Drawing d, int n, float r0, float r1, float width, float rot, int t, bool pointed = false, bool nested = false)
    {
        for (int i = 0; i < n; i++)
        {
            float a = rot + Tau * i / n;
            Vector2 p0 = Polar(V(C, C), r0, a), p1 = Polar(V(C, C), r1, a);
            d.Region(T(t), pointed ? Leaf(p0, p1, width) : Petal(p0, p1, width));
        }

        if (nested)
        {
            // The inner petal starts a quarter of the way along and stops a fifth short of the
            // tip: 180 to 455 gives 248.75 to 400. A second loop is needed because wide petals
            // overlap, and a later neighbour would cover inner petals drawn in the first.
            float inner = r0 + (r1 - r0) * 0.25f;
            for (int i = 0; i < n; i++)
            {
                float a = rot + Tau * i / n;
                Vector2 p0 = Polar(V(C, C), inner, a), p1 = Polar(V(C, C), r1 - (r1 - r0) * 0.2f, a);
                d.Region(T(t + 1), pointed ? Leaf(p0, p1, width * 0.45f) : Petal(p0, p1, width * 0.45f));
            }
        }
    }

    private static void Dots(Drawing d, int n, float r, float dotR, float rot, int t)
    {
        for (int i = 0; i < n; i++)
        {
            Vector2 p = Polar(V(C, C), r, rot + Tau * i / n);
            d.Region(T(t), Circle(p.X, p.Y, dotR));
        }
    }

    /// <summary>
    /// The index picks the recipe and also the first tint. Within a recipe the order of calls is
    /// the stacking order, so moving a line can hide a layer.
    /// </summary>
    public static Drawing Make(int index)
    {
        var d = new Drawing();
        int t = index;
        switch (index)
        {
            case 0:
                d.Region(T(t), Scallop(C, C, 490, 24, 34));
                Petals(d, 12, 180, 455, 150, 0, t + 1, nested: true);
                Disk(d, 200, t + 2);
                Petals(d, 8, 60, 195, 95, Tau / 16, t + 3);
                Disk(d, 70, t + 4);
                break;
            case 1:
                d.Region(T(t), Flower(C, C, 420, 490, 16, 0, 0.6f));
                Petals(d, 16, 250, 430, 90, Tau / 32, t + 1, pointed: true);
                Disk(d, 270, t + 2);
                d.Region(T(t + 3), SoftStar(C, C, 250, 150, 8));
                Disk(d, 130, t + 4);
                Petals(d, 6, 20, 125, 70, 0, t + 5);
                Disk(d, 36, t);
                break;
            case 2:
                Disk(d, 485, t);
                // The dots cover radii 428 to 472, which keeps them between the edge of this disc
                // at 485 and the next one at 410.
                Dots(d, 24, 450, 22, 0, t + 1);
                Disk(d, 410, t + 2);
                Petals(d, 10, 150, 400, 170, 0, t + 3, nested: true);
                d.Region(T(t + 4), Scallop(C, C, 175, 10, 22, Tau / 20));
                d.Region(T(t + 5), Star(C, C, 130, 60, 5));
                Disk(d, 48, t);
                break;
            case 3:
                d.Region(T(t), Star(C, C, 495, 390, 20, 0));
                Disk(d, 385, t + 1);
                Petals(d, 20, 230, 370, 70, 0, t + 2);
                Disk(d, 250, t + 3);
                Petals(d, 10, 110, 240, 90, Tau / 20, t + 4, pointed: true);
                Disk(d, 120, t + 5);
                Dots(d, 8, 80, 18, 0, t);
                Disk(d, 40, t + 1);
                break;
            case 4:
                d.Region(T(t), Flower(C, C, 380, 495, 8, 0, 1.4f));
                Petals(d, 8, 190, 440, 160, Tau / 16, t + 1, nested: true);
                Disk(d, 210, t + 2);
                d.Region(T(t + 3), Flower(C, C, 120, 200, 8, 0, 1.2f));
                Disk(d, 100, t + 4);
                d.Region(T(t + 5), SoftStar(C, C, 95, 50, 6));
                break;
            case 5:
                d.Region(T(t), Scallop(C, C, 495, 36, 24));
                Disk(d, 440, t + 1);
                Petals(d, 24, 300, 430, 60, 0, t + 2, pointed: true);
                d.Region(T(t + 3), Scallop(C, C, 310, 18, 30));
                Petals(d, 9, 100, 280, 110, 0, t + 4, nested: true);
                Disk(d, 105, t + 5);
                d.Region(T(t), Star(C, C, 95, 55, 9));
                Disk(d, 30, t + 1);
                break;
            case 6:
                // Neighbouring centres are 250 apart and the radius is 235, so each circle
                // overlaps the one before and the last also overlaps the first. The disc of 230
                // then covers the crowded middle.
                for (int i = 0; i < 6; i++)
                {
                    float a = Tau * i / 6;
                    Vector2 p = Polar(V(C, C), 250, a);
                    d.Region(T(t + i), Circle(p.X, p.Y, 235));
                }

                d.Region(T(t + 1), Circle(C, C, 230));
                Petals(d, 12, 60, 225, 80, 0, t + 2);
                Disk(d, 70, t + 3);
                break;
            case 7:
                d.Region(T(t), RegularPolygon(C, C, 495, 12));
                d.Region(T(t + 1), RegularPolygon(C, C, 440, 12, -MathF.PI / 2 + Tau / 24));
                Petals(d, 12, 220, 430, 120, 0, t + 2, pointed: true, nested: true);
                d.Region(T(t + 3), RegularPolygon(C, C, 235, 6));
                d.Region(T(t + 4), RegularPolygon(C, C, 200, 6, 0));
                d.Region(T(t + 5), SoftStar(C, C, 170, 90, 6, 0));
                Disk(d, 70, t);
                break;
            case 8:
                d.Region(T(t), Flower(C, C, 440, 495, 32, 0, 0.5f));
                for (int ring = 0; ring < 3; ring++)
                {
                    // Outer radii are 430, 310 and 190. Each disc has radius outer - 120, exactly
                    // where the next ring's tips end, and covers the inner 30 units of its own
                    // petals. Petal counts fall 14, 11, 8 as the rings shrink.
                    float outer = 430 - ring * 120;
                    Petals(d, 14 - ring * 3, outer - 150, outer, 120 - ring * 15, ring * 0.3f, t + ring + 1);
                    Disk(d, outer - 120, t + ring + 2);
                }

                Disk(d, 38, t + 4);
                break;
            case 9:
                Disk(d, 490, t);
                for (int i = 0; i < 8; i++)
                {
                    float a = Tau * i / 8;
                    Vector2 p = Polar(V(C, C), 370, a);
                    // Turning each heart about its own centre by its angle plus a quarter turn
                    // keeps it facing the same way relative to the middle.
                    d.Region(T(t + 1), Heart(p.X, p.Y, 90).Rotate(a + MathF.PI / 2, p));
                }

                d.Region(T(t + 2), Scallop(C, C, 290, 16, 28));
                Petals(d, 8, 90, 270, 130, Tau / 16, t + 3, nested: true);
                Disk(d, 100, t + 4);
                d.Region(T(t + 5), Heart(C, C + 8, 60));
                break;
            case 10:
                d.Region(T(t), Scallop(C, C, 495, 12, 60));
                d.Region(T(t + 1), Scallop(C, C, 420, 12, 50, Tau / 24));
                Petals(d, 6, 120, 390, 210, 0, t + 2, nested: true);
                // Tau / 12 is half the 60 degree step between six petals, so this set falls in the
                // gaps of the wider one.
                Petals(d, 6, 120, 330, 110, Tau / 12, t + 3, pointed: true);
                Disk(d, 140, t + 4);
                Dots(d, 6, 95, 24, Tau / 12, t + 5);
                Disk(d, 55, t);
                break;
            default:
                d.Region(T(t), SoftStar(C, C, 495, 400, 16, 0.1f));
                Disk(d, 395, t + 1);
                Petals(d, 16, 190, 385, 95, 0.1f, t + 2, pointed: true);
                // These lie inside the petals above only because count and rotation match, so
                // change both lines together.
                Petals(d, 16, 235, 345, 42, 0.1f, t + 3);
                Disk(d, 200, t + 4);
                d.Region(T(t + 5), Star(C, C, 190, 110, 8, 0.1f));
                Dots(d, 8, 120, 20, 0.1f + Tau / 16, t);
                Disk(d, 60, t + 1);
                break;
        }

        return d;
    }
}
