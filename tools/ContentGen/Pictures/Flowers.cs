/*
 * Builds each plant from shared pieces that append shapes to the Drawing they are given: stem,
 * veined leaf, daisy head, tulip and pot. Make creates the Drawing, picks a picture by index and
 * calls these pieces from back to front, because later shapes lie in front. Stems therefore go in
 * before blooms, and a pot, vase or strip of ground comes after the stems whose cut ends it hides.
 * Animals also calls Stem and Daisy for its scenery.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen.Pictures;

/// <summary>Flowers and plants: single blooms, pots, a tree, toadstools and a wreath.</summary>
public static class Flowers
{
    public static readonly Rgba Green = Rgba.Hex(0x7CC46A), DarkGreen = Rgba.Hex(0x4E9A52), Pink = Rgba.Hex(0xF59AB8),
        Yellow = Rgba.Hex(0xFFD54F), Orange = Rgba.Hex(0xFFA94D), Red = Rgba.Hex(0xEF5B5B), Purple = Rgba.Hex(0xB48CE8),
        Blue = Rgba.Hex(0x7EC8F2), Brown = Rgba.Hex(0xB07A50), Terracotta = Rgba.Hex(0xD9774B), White = Rgba.Hex(0xFFFFFF),
        Cream = Rgba.Hex(0xFFF3D6);

    /// <summary>
    /// Runs a smooth curve through the points in the order given and widens it into a strip. The
    /// colour is fixed to Green.
    /// </summary>
    public static void Stem(Drawing d, float width, params Vector2[] pts) => d.Region(Green, Band(SmoothOpen(pts), width));

    public static void LeafWithVein(Drawing d, Vector2 a, Vector2 b, float width, Rgba? colour = null)
    {
        d.Region(colour ?? Green, Leaf(a, b, width));
        // The vein runs straight along the leaf from 12% to 80% of its length, so it touches
        // neither tip. For a leaf from (505, 850) to (290, 720) it goes from about (479, 834) to
        // (333, 746).
        d.Line(Line(a + (b - a) * 0.12f, a + (b - a) * 0.8f), 0.7f);
    }

    /// <summary>A daisy-like head: petals around a disc.</summary>
    public static void Daisy(Drawing d, Vector2 c, float r, int petals, Rgba petal, Rgba centre, float rotation = 0, float centreRatio = 0.32f)
    {
        for (int i = 0; i < petals; i++)
        {
            float a = rotation + Tau * i / petals;
            // The petal width is a little over half of each petal's share of the circumference
            // plus a tenth of the radius, so fewer petals become wider. With r = 290 and 14 petals
            // it is 130 * 0.5225 + 29, about 97. Petals start at 0.15 of the radius, so
            // centreRatio should stay above that for the disc to cover their roots.
            d.Region(petal, Petal(Polar(c, r * 0.15f, a), Polar(c, r, a), r * Tau / petals * 0.95f * 0.55f + r * 0.1f));
        }

        // Comes last to hide the petal roots. With petals = 0 the loop does nothing and the disc
        // is all that is drawn.
        d.Region(centre, Circle(c.X, c.Y, r * centreRatio));
    }

    public static void Tulip(Drawing d, Vector2 c, float s, Rgba colour)
    {
        // Three cupped petals: the side ones behind, the middle one in front.
        d.Region(colour, SmoothClosed(V(c.X - 0.9f * s, c.Y - 0.9f * s), V(c.X - 0.1f * s, c.Y - 0.2f * s), V(c.X - 0.2f * s, c.Y + 0.8f * s), V(c.X - 0.8f * s, c.Y + 0.4f * s)));
        d.Region(colour, SmoothClosed(V(c.X + 0.9f * s, c.Y - 0.9f * s), V(c.X + 0.8f * s, c.Y + 0.4f * s), V(c.X + 0.2f * s, c.Y + 0.8f * s), V(c.X + 0.1f * s, c.Y - 0.2f * s)));
        // Every offset is a multiple of s, so the bloom is 1.8 * s wide and reaches from 1.1 * s
        // above c to 0.9 * s below it. A stem should end inside that span to be hidden.
        d.Region(colour, SmoothClosed(V(c.X, c.Y - 1.1f * s), V(c.X + 0.6f * s, c.Y - 0.1f * s), V(c.X + 0.45f * s, c.Y + 0.75f * s), V(c.X, c.Y + 0.9f * s), V(c.X - 0.45f * s, c.Y + 0.75f * s), V(c.X - 0.6f * s, c.Y - 0.1f * s)));
    }

    public static void Pot(Drawing d, float cx, float top, float w, float h, Rgba colour)
    {
        // The sides start 18% down and narrow from w to 0.76 * w at the base. The rim covers the
        // top 22%, so the two overlap by 4% of the height and leave no gap. With h = 300 the body
        // starts 54 down and the rim ends at 66.
        d.Region(colour, Polygon(V(cx - w / 2, top + h * 0.18f), V(cx + w / 2, top + h * 0.18f), V(cx + w * 0.38f, top + h), V(cx - w * 0.38f, top + h)));
        // The rim is 12% wider than the pot and follows the body so that it lies over its top
        // edge.
        d.Region(colour, RoundRect(cx - w * 0.56f, top, w * 1.12f, h * 0.22f, 14));
    }

    /// <summary>
    /// Index 11 and any index without a case give the water lily, so a wrong index raises no error.
    /// </summary>
    public static Drawing Make(int index)
    {
        var d = new Drawing();
        switch (index)
        {
            case 0:
                {
                    // A big daisy with leaves.
                    Stem(d, 34, V(512, 940), V(500, 760), V(512, 420));
                    LeafWithVein(d, V(505, 850), V(290, 720), 140);
                    LeafWithVein(d, V(508, 800), V(740, 690), 130);
                    Daisy(d, V(512, 340), 290, 14, White, Yellow);
                    // The ground strip spans y from 930 to 990 and covers the foot of the stem at
                    // 940.
                    d.Region(Green, RoundRect(120, 930, 784, 60, 30));
                    break;
                }

            case 1:
                {
                    // Three tulips in a pot.
                    Stem(d, 26, V(512, 700), V(505, 450), V(512, 300));
                    Stem(d, 24, V(480, 700), V(380, 520), V(300, 400));
                    Stem(d, 24, V(545, 700), V(650, 520), V(725, 410));
                    LeafWithVein(d, V(500, 690), V(380, 560), 90);
                    LeafWithVein(d, V(525, 690), V(650, 580), 90);
                    Tulip(d, V(512, 260), 120, Red);
                    Tulip(d, V(300, 370), 100, Pink);
                    Tulip(d, V(725, 380), 100, Purple);
                    // The stems start at y = 700 and the rim of the pot covers 680 to 746, so the
                    // pot has to come after them.
                    Pot(d, 512, 680, 380, 300, Terracotta);
                    break;
                }

            case 2:
                {
                    // A sunflower with two rows of petals.
                    Stem(d, 40, V(512, 1000), V(530, 780), V(512, 560));
                    LeafWithVein(d, V(520, 850), V(280, 720), 170);
                    LeafWithVein(d, V(525, 780), V(770, 680), 160);
                    Vector2 c = V(512, 350);
                    for (int i = 0; i < 16; i++)
                    {
                        // The back row is turned by Tau / 32, half the step between petals, and
                        // reaches 320 against 290 for the front row, so its tips show in the gaps.
                        // It has to be drawn first.
                        float a = Tau * i / 16 + Tau / 32;
                        d.Region(Orange, Leaf(Polar(c, 120, a), Polar(c, 320, a), 90));
                    }

                    for (int i = 0; i < 16; i++)
                    {
                        float a = Tau * i / 16;
                        d.Region(Yellow, Leaf(Polar(c, 120, a), Polar(c, 290, a), 95));
                    }

                    // The petals start 120 from the centre, so this disc of radius 150 hides their
                    // inner ends. The smaller one on top leaves a ring of 55 around it.
                    d.Region(Brown, Circle(c.X, c.Y, 150));
                    d.Region(Brown, Circle(c.X, c.Y, 95));

                    break;
                }

            case 3:
                {
                    // A vase of mixed flowers.
                    Stem(d, 22, V(512, 640), V(500, 420), V(512, 250));
                    Stem(d, 22, V(490, 640), V(380, 450), V(290, 330));
                    Stem(d, 22, V(535, 640), V(660, 440), V(740, 330));
                    Stem(d, 20, V(500, 640), V(430, 520), V(390, 530));
                    LeafWithVein(d, V(470, 600), V(300, 560), 80);
                    LeafWithVein(d, V(550, 600), V(720, 560), 80);
                    Daisy(d, V(512, 240), 130, 10, Pink, Yellow);
                    Daisy(d, V(290, 330), 110, 6, Blue, Cream, 0.3f);
                    Daisy(d, V(740, 330), 115, 8, Yellow, Orange, 0.2f);
                    // The vase goes in after the stems, which start at y = 640, inside its outline
                    // from 600 to 960.
                    d.Region(Purple, SmoothClosed(V(512, 600), V(650, 640), V(690, 780), V(620, 960), V(404, 960), V(334, 780), V(374, 640)));
                    d.Region(Pink, Heart(512, 790, 90));
                    break;
                }

            case 4:
                {
                    // A rose: a spiral of petals inside a cupped bloom.
                    Stem(d, 30, V(512, 980), V(530, 800), V(512, 560));
                    LeafWithVein(d, V(520, 820), V(330, 740), 130, DarkGreen);
                    LeafWithVein(d, V(520, 760), V(700, 700), 120, DarkGreen);
                    Vector2 c = V(512, 360);
                    d.Region(Red, Flower(c.X, c.Y, 220, 280, 5, 0.2f, 0.7f));
                    d.Region(Red, Flower(c.X, c.Y, 150, 200, 5, 0.8f, 0.7f));
                    var spiral = new List<Vector2>();
                    for (int i = 0; i <= 300; i++)
                    {
                        float t = i / 300f;
                        // The spiral grows outwards from radius 10 to 130 in 2.2 turns, starting
                        // at 10 so that the line does not bunch up at the centre. At t = 0.5 the
                        // radius is 70. It must follow the two red shapes to be seen.
                        spiral.Add(Polar(c, 10 + 120 * t, t * Tau * 2.2f));
                    }

                    d.Line(new Shape(spiral), 1f);
                    break;
                }

            case 5:
                {
                    // A cactus in a pot, with a flower on top.
                    d.Region(Green, Band(SmoothOpen(V(450, 560), V(300, 560), V(290, 400)), 90), Circle(290, 400, 45));
                    d.Region(Green, Band(SmoothOpen(V(574, 500), V(720, 500), V(730, 360)), 90), Circle(730, 360, 45));
                    d.Region(Green, Band(SmoothOpen(V(512, 780), V(512, 250)), 200), Circle(512, 250, 100));
                    d.Line(Line(V(470, 300), V(470, 700)), 0.7f);
                    d.Line(Line(V(554, 300), V(554, 700)), 0.7f);
                    Daisy(d, V(512, 150), 90, 7, Pink, Yellow);
                    Pot(d, 512, 690, 420, 290, Terracotta);
                    break;
                }

            case 6:
                {
                    // An apple tree.
                    d.Region(Brown, Polygon(V(450, 960), V(475, 600), V(549, 600), V(574, 960)));
                    d.Region(Brown, Band(SmoothOpen(V(500, 700), V(420, 620), V(380, 560)), 40));
                    // The crown comes after the trunk and the branch and hides where they enter
                    // it; the apples then go on top.
                    d.Region(Green, Flower(512, 380, 300, 340, 9, 0, 0.5f));
                    foreach (Vector2 p in new[] { V(380, 300), V(600, 260), V(470, 450), V(680, 420), V(330, 470), V(520, 220) })
                    {
                        d.Region(Red, Circle(p.X, p.Y, 42));
                        // The stalk starts 2 inside the apple's edge, at 40 of its radius of 42,
                        // so that the two stay joined.
                        d.Line(Line(V(p.X, p.Y - 40), V(p.X + 8, p.Y - 62)), 0.7f);
                    }

                    d.Region(Green, SmoothClosed(V(60, 980), V(300, 930), V(512, 945), V(724, 930), V(964, 980)));
                    break;
                }

            case 7:
                {
                    // Two toadstools in the grass.
                    d.Region(Cream, SmoothClosed(V(330, 520), V(410, 520), V(420, 880), V(320, 880)));
                    // The cap reaches down to y = 560 while the stalk's top is at 520, so drawing
                    // the cap second hides the join. The smaller toadstool works the same way.
                    d.Region(Red, SmoothClosed(V(140, 560), V(200, 380), V(370, 300), V(540, 380), V(600, 560)));
                    foreach (Vector2 p in new[] { V(260, 450), V(370, 380), V(480, 450), V(370, 500) })
                    {
                        d.Region(White, Circle(p.X, p.Y, 34));
                    }

                    d.Region(Cream, SmoothClosed(V(660, 700), V(720, 700), V(730, 890), V(650, 890)));
                    d.Region(Orange, SmoothClosed(V(540, 720), V(600, 610), V(690, 570), V(780, 610), V(840, 720)));
                    d.Region(White, Circle(690, 640, 26));
                    d.Region(White, Circle(770, 680, 22));
                    d.Region(Green, SmoothClosed(V(40, 980), V(200, 860), V(512, 880), V(824, 860), V(984, 980)));
                    for (int i = 0; i < 6; i++)
                    {
                        // Six blades at x = 110 to 910. Their bases at y = 900 lie within the
                        // grass, and each tip leans 20 to the right.
                        float x = 110 + i * 160;
                        d.Region(Green, Leaf(V(x, 900), V(x + 20, 780), 40));
                    }

                    break;
                }

            case 8:
                {
                    // A row of three garden flowers.
                    float[] xs = [230, 512, 794];
                    float[] tops = [380, 260, 420];
                    Rgba[] colours = [Purple, Orange, Pink];
                    int[] petals = [5, 8, 6];
                    for (int i = 0; i < 3; i++)
                    {
                        Stem(d, 24, V(xs[i], 900), V(xs[i] + 10, 650), V(xs[i], tops[i]));
                        // The middle leaf points right and the outer two point left. The tips of
                        // the second and third leaves then meet, at x = 662 and 664, without
                        // crossing.
                        LeafWithVein(d, V(xs[i] + 5, 760), V(xs[i] + (i == 1 ? 150 : -130), 660), 80);
                    }

                    for (int i = 0; i < 3; i++)
                    {
                        // A separate loop puts the blooms in front of every stem and leaf,
                        // including those of a neighbour.
                        Daisy(d, V(xs[i], tops[i]), 150, petals[i], colours[i], Yellow, 0.2f * i, 0.3f);
                    }

                    d.Region(Brown, RoundRect(60, 880, 904, 100, 40));
                    break;
                }

            case 9:
                {
                    // A wreath of leaves and little flowers.
                    Vector2 c = V(512, 512);

                    for (int i = 0; i < 18; i++)
                    {
                        float a = Tau * i / 18;
                        // Each leaf's tip is turned 0.25 radians, about 14 degrees, ahead of its
                        // base, so the leaves sweep round in one direction. The count of 18 is
                        // even, which lets the two greens alternate without a repeat where the
                        // ring closes.
                        d.Region(i % 2 == 0 ? Green : DarkGreen, Leaf(Polar(c, 330, a), Polar(c, 470, a + 0.25f), 80));
                    }

                    d.Region(Cream, Circle(c.X, c.Y, 330));
                    for (int i = 0; i < 6; i++)
                    {
                        float a = Tau * i / 6 + 0.2f;
                        // Flowers of radius 95 centred at 390 reach from 295 to 485, over the edge
                        // of the cream disc, so they follow it. Passing a as the rotation points
                        // one petal of each flower straight outwards.
                        Daisy(d, Polar(c, 390, a), 95, 5, i % 2 == 0 ? Pink : Yellow, Orange, a);
                    }

                    d.Region(Red, Heart(512, 530, 150));
                    break;
                }

            case 10:
                {
                    // A leafy house plant.
                    Vector2 root = V(512, 640);
                    (Vector2 tip, float w)[] leaves =
                    [
                        (V(250, 260), 190), (V(512, 160), 200), (V(770, 260), 190), (V(190, 520), 160), (V(830, 520), 160),
                ];
                    foreach ((Vector2 tip, float w) in leaves)
                    {
                        // The stalk takes the first 45% of the way from root to tip and the blade
                        // the rest. For the tip at (250, 260) they meet at about (394, 469).
                        Vector2 mid = root + (tip - root) * 0.45f;
                        Stem(d, 18, root, mid);
                        d.Region(Green, Leaf(mid, tip, w, 0.7f));
                        d.Line(Line(mid + (tip - mid) * 0.1f, mid + (tip - mid) * 0.85f), 0.7f);
                    }

                    // The stalks share a root at y = 640, just below the pot's top at 620, so the
                    // pot has to cover them.
                    Pot(d, 512, 620, 440, 340, Blue);
                    d.Line(Band(SmoothOpen(V(370, 820), V(512, 860), V(654, 820)), 1), 0.7f);
                    break;
                }

            default:
                {
                    // A water lily on its pads.
                    d.Region(Blue, Ellipse(512, 760, 480, 230));
                    // The pad is a circle of radius 170 whose radius drops to 25 between the
                    // angles 5.75 and 6.1, which cuts a wedge of about 20 degrees. The wedges of
                    // the two pads face up towards the bloom between them.
                    d.Region(Green, PolarCurve(290, 770, t => t > 5.75f && t < 6.1f ? 25 : 170));
                    d.Region(Green, PolarCurve(770, 820, t => t > 3.5f && t < 3.85f ? 25 : 140));
                    Vector2 c = V(512, 560);
                    for (int i = 0; i < 7; i++)
                    {
                        // Dividing by 6 for seven petals places one at each end of the upper half
                        // circle, with 30 degrees between neighbours.
                        float a = MathF.PI + MathF.PI * i / 6;
                        d.Region(Pink, Leaf(c, Polar(c, 300, a), 120));
                    }

                    for (int i = 0; i < 5; i++)
                    {
                        // The half step keeps the inner petals away from the ends: they stand 18,
                        // 54, 90, 126 and 162 degrees along the half circle. They are shorter and
                        // drawn second, so the pink tips stay visible behind them.
                        float a = MathF.PI + MathF.PI * (i + 0.5f) / 5;
                        d.Region(White, Leaf(c, Polar(c, 230, a), 110));
                    }

                    // Covers the point c, where the petals of both rows meet.
                    d.Region(Yellow, Ellipse(c.X, c.Y - 10, 70, 40));
                    break;
                }
        }

        return d;
    }
}
