/*
 * Draws each creature as a stack of filled regions, ink and lines on a page whose coordinates run
 * from 0 to 1024, with y growing downwards and x = 512 as the middle. Make starts a new Drawing,
 * adds the result of Creature scaled and shifted, and puts scenery before or after it; Creature
 * hands its own new Drawing to one private method per animal. Later shapes lie in front of earlier
 * ones, so the order of calls is part of each picture. Flowers supplies the daisies and the stem
 * used as scenery.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen.Pictures;

/// <summary>
/// Creatures drawn by hand from curves. <see cref="Creature"/> is the animal alone (also used for stickers);
/// <see cref="Make"/> adds a little scenery for the colouring page.
/// </summary>
public static class Animals
{
    /// <summary>
    /// Has to agree with the length of Names and with the cases in Make and Creature. Adding an
    /// animal means changing all four, because an index without a case falls through to the frog.
    /// </summary>
    public const int Count = 12;

    /// <summary>
    /// The position in this list is the index that Make and Creature take: 0 is the fish and 11,
    /// drawn by their default branches, is the frog.
    /// </summary>
    public static readonly string[] Names = ["fish", "owl", "butterfly", "cat", "snail", "turtle", "bird", "bee", "whale", "ladybird", "rabbit", "frog"];

    private static readonly Rgba Orange = Rgba.Hex(0xFFA94D), Yellow = Rgba.Hex(0xFFD54F), Brown = Rgba.Hex(0xB07A50),
        LightBrown = Rgba.Hex(0xE2B98F), Cream = Rgba.Hex(0xFFF3D6), Pink = Rgba.Hex(0xF7A8C0), Green = Rgba.Hex(0x7CC46A),
        DarkGreen = Rgba.Hex(0x4E9A52), Blue = Rgba.Hex(0x6FB7EA), LightBlue = Rgba.Hex(0xB9E2FA), Purple = Rgba.Hex(0xB48CE8),
        Red = Rgba.Hex(0xEF5B5B), LightGrey = Rgba.Hex(0xDADCE3), White = Rgba.White, Dark = Rgba.Hex(0x3B3540);

    /// <summary>An eye: white, a dark pupil looking a little to one side, and a glint on stickers.</summary>
    public static void Eye(Drawing d, float x, float y, float r, float pupil = 0.55f, float lookX = 0, float lookY = 0)
    {
        d.Region(White, Circle(x, y, r));
        float pr = r * pupil;
        // The look values are fractions of the free space between pupil and rim, so a look of 1 on
        // one axis makes the pupil just touch the rim from inside. With r = 48, pupil = 0.55 and
        // lookX = -0.3, the pupil radius is 26.4, the free space 21.6 and the shift 6.48 to the
        // left. If both axes are used, their combined length must stay within 1 to keep the pupil
        // inside the white.
        float px = x + lookX * (r - pr), py = y + lookY * (r - pr);
        d.Ink(Circle(px, py, pr));
        // The glint sits up and to the left and reaches at most about 0.8 of the pupil radius from
        // its centre (0.35 times the square root of 2, plus 0.3), so it stays within the dark.
        d.Paint(White, Circle(px - pr * 0.35f, py - pr * 0.35f, pr * 0.3f));
    }

    /// <summary>
    /// The point given is the centre of the circle, not the mouth. The arc runs from 36 to 144
    /// degrees, which is the bottom of the circle because y grows downwards. For the bee, y = 545
    /// and r = 55 put the lowest point of the mouth at 600.
    /// </summary>
    public static void Smile(Drawing d, float x, float y, float r, float width = 0.8f) =>
        d.Line(Arc(x, y, r, 0.2f * MathF.PI, 0.8f * MathF.PI), width);

    /// <summary>
    /// Each call builds a new Drawing. The place of the Add call within a case decides which
    /// scenery lies behind the creature and which lies in front.
    /// </summary>
    public static Drawing Make(int index)
    {
        var d = new Drawing();
        switch (index)
        {
            case 0:
                d.Add(Creature(0).Transformed(0.95f, 20, -20));
                // Bubbles, as centre x, centre y and radius.
                foreach ((float x, float y, float r) in new[] { (150f, 170f, 40f), (220f, 90f, 26f), (110f, 300f, 24f) })
                {
                    d.Region(LightBlue, Circle(x, y, r));
                }

                d.Region(Green, Band(SmoothOpen(V(740, 1010), V(770, 930), V(730, 860), V(770, 790), V(740, 720)), 60, 26));
                d.Region(Green, Band(SmoothOpen(V(850, 1010), V(820, 940), V(860, 870), V(830, 800)), 56, 24));
                // The sand is closed along y = 1024, the bottom edge of the page, and it comes
                // last so that it covers the feet of the two weeds, which start at y = 1010.
                d.Region(Rgba.Hex(0xF2E0B0), SmoothClosed(V(0, 1024), V(0, 990), V(300, 960), V(700, 975), V(1024, 990), V(1024, 1024)));
                break;
            case 1:
                d.Region(Brown, RoundRect(40, 860, 944, 70, 35));
                // The branch goes in before the owl and the leaves after it, so the owl sits in
                // front of the branch.
                d.Add(Creature(1).Transformed(0.9f, 0, -20));
                d.Region(Green, Leaf(V(880, 880), V(990, 800), 60));
                d.Region(Green, Leaf(V(120, 880), V(30, 810), 60));
                break;
            case 2:
                d.Add(Creature(2).Transformed(0.9f, 0, -30));
                Flowers.Daisy(d, V(130, 900), 80, 6, Pink, Yellow);
                Flowers.Daisy(d, V(894, 900), 80, 6, Yellow, Orange);
                break;
            case 3:
                d.Add(Creature(3).Transformed(0.92f, 0, 0));
                d.Region(Red, Circle(845, 880, 80));
                d.Line(Arc(845, 880, 48, -2.6f, 0.6f), 0.7f);
                d.Line(Arc(845, 880, 20, 0.5f, 3.8f), 0.7f);
                break;
            case 4:
                d.Region(Green, SmoothClosed(V(20, 1000), V(200, 890), V(512, 900), V(824, 890), V(1004, 1000)));
                d.Add(Creature(4).Transformed(0.9f, 0, -40));
                Flowers.Daisy(d, V(880, 220), 70, 7, Yellow, Orange);
                break;
            case 5:
                d.Region(Yellow, Circle(870, 150, 90));
                d.Region(Green, SmoothClosed(V(20, 1000), V(250, 880), V(512, 900), V(774, 880), V(1004, 1000)));
                d.Add(Creature(5).Transformed(0.9f, 0, 120));
                break;
            case 6:
                d.Region(Brown, Band(SmoothOpen(V(30, 840), V(512, 820), V(990, 760)), 50));
                d.Region(Green, Leaf(V(850, 780), V(960, 660), 80));
                d.Region(Green, Leaf(V(150, 830), V(60, 720), 80));
                d.Add(Creature(6).Transformed(0.85f, 0, -40));
                break;
            case 7:
                d.Add(Creature(7).Transformed(0.85f, 60, -80));
                Flowers.Stem(d, 20, V(200, 1000), V(190, 880), V(200, 800));
                // The stem ends at (200, 800), only 10 below this centre. The daisy's disc has a
                // radius of 0.32 * 110, about 35, so drawing it after the stem hides the cut end.
                Flowers.Daisy(d, V(200, 790), 110, 8, Pink, Yellow);
                d.Line(SmoothOpen(V(330, 660), V(420, 720), V(500, 650), V(580, 700)), 0.6f);
                break;
            case 8:
                d.Add(Creature(8).Transformed(0.95f, 0, -30));
                d.Region(LightBlue, SmoothClosed(V(0, 1024), V(0, 930), V(170, 890), V(340, 930), V(512, 890), V(684, 930), V(854, 890), V(1024, 930), V(1024, 1024)));
                break;
            case 9:
                d.Region(Green, Leaf(V(60, 960), V(960, 80), 620, 0.55f));
                // The vein follows the axis of the leaf, which runs from (60, 960) to (960, 80),
                // and stops 80 units in x short of each tip. The ladybird is added afterwards and
                // lies over it.
                d.Line(Line(V(140, 880), V(880, 160)), 0.7f);
                d.Add(Creature(9).Transformed(0.72f, 0, 0));
                break;
            case 10:
                d.Region(Green, SmoothClosed(V(20, 1000), V(250, 920), V(512, 930), V(774, 920), V(1004, 1000)));
                d.Add(Creature(10).Transformed(0.88f, -40, -40));
                // A carrot: the orange shape ends at (900, 720), and the two green leaves start
                // beside that upper end.
                d.Region(Orange, Leaf(V(820, 950), V(900, 720), 90, 0.8f));
                d.Region(Green, Leaf(V(900, 725), V(940, 620), 40));
                d.Region(Green, Leaf(V(895, 725), V(860, 630), 40));
                break;
            // Index 11 lands here, and so does any index outside 0 to 10, so a bad index gives the
            // frog picture instead of an error.
            default:
                d.Region(Green, Ellipse(512, 880, 470, 110));
                d.Add(Creature(11).Transformed(0.85f, 0, -40));
                break;
        }

        return d;
    }

    /// <summary>
    /// Gives the animal at its full drawn size with no scenery. As in Make, an index without a case
    /// of its own yields the frog.
    /// </summary>
    public static Drawing Creature(int index)
    {
        var d = new Drawing();
        switch (index)
        {
            case 0: Fish(d); break;
            case 1: Owl(d); break;
            case 2: Butterfly(d); break;
            case 3: Cat(d); break;
            case 4: Snail(d); break;
            case 5: Turtle(d); break;
            case 6: Bird(d); break;
            case 7: Bee(d); break;
            case 8: Whale(d); break;
            case 9: Ladybird(d); break;
            case 10: Rabbit(d); break;
            default: Frog(d); break;
        }

        return d;
    }

    private static void Fish(Drawing d)
    {
        // Facing left: tail and fins behind the body.
        d.Region(Orange, SmoothClosed(V(690, 500), V(880, 330), V(940, 360), V(880, 500), V(940, 650), V(880, 680)));
        // The fins reach into the area of the body ellipse, which covers y from 300 to 700, so the
        // body drawn next hides their lower or upper edges and no gap shows.
        d.Region(Yellow, SmoothClosed(V(330, 330), V(470, 200), V(620, 250), V(640, 340)));
        d.Region(Yellow, SmoothClosed(V(420, 650), V(560, 760), V(600, 660)));
        d.Region(Orange, Ellipse(470, 500, 300, 200));
        // The stripes use the same centre and radii as the body, cut between two x values (420 to
        // 500, then 580 to 660), so their ends follow the body outline. If the body is moved or
        // resized, both slices need the same change.
        d.Region(Yellow, EllipseSlice(470, 500, 300, 200, 420, 500));
        d.Region(Yellow, EllipseSlice(470, 500, 300, 200, 580, 660));
        d.Line(Arc(330, 500, 110, -0.45f * MathF.PI, 0.45f * MathF.PI), 0.8f);
        d.Region(Yellow, SmoothClosed(V(470, 560), V(560, 530), V(610, 600), V(520, 620)));
        Eye(d, 270, 450, 48, 0.55f, -0.3f);
        d.Line(SmoothOpen(V(190, 540), V(215, 565), V(250, 560)), 0.8f);
    }

    private static void Owl(Drawing d)
    {
        // The ear tufts come before the body so that it covers their bases.
        d.Region(Brown, Polygon(V(300, 330), V(290, 130), V(420, 250)));
        d.Region(Brown, Polygon(V(724, 330), V(734, 130), V(604, 250)));
        d.Region(Brown, SmoothClosed(V(512, 170), V(740, 260), V(790, 560), V(700, 830), V(512, 890), V(324, 830), V(234, 560), V(284, 260)));
        d.Region(Cream, SmoothClosed(V(512, 560), V(640, 620), V(660, 780), V(512, 860), V(364, 780), V(384, 620)));
        foreach ((float x, float y) in new[] { (460f, 660f), (564f, 660f), (512f, 740f), (430f, 780f), (594f, 780f) })
        {
            // Each breast feather is the bottom part of a circle centred 20 above the listed
            // point, so its lowest point is at y + 12.
            d.Line(Arc(x, y - 20, 32, 0.2f * MathF.PI, 0.8f * MathF.PI), 0.7f);
        }

        // The two wings mirror each other about x = 512: each pair of x values adds up to 1024,
        // such as 240 and 784. Keep that sum when moving a point.
        d.Region(LightBrown, SmoothClosed(V(240, 480), V(300, 470), V(330, 640), V(290, 800), V(240, 700)));
        d.Region(LightBrown, SmoothClosed(V(784, 480), V(724, 470), V(694, 640), V(734, 800), V(784, 700)));
        // Each eye is built from circles of radius 120, 82 and 58 on one centre, drawn from large
        // to small. In the reverse order the big ones would hide the small ones.
        d.Region(LightBrown, Circle(410, 400, 120));
        d.Region(LightBrown, Circle(614, 400, 120));
        d.Region(Yellow, Circle(410, 400, 82));
        d.Region(Yellow, Circle(614, 400, 82));
        d.Region(White, Circle(410, 400, 58));
        d.Region(White, Circle(614, 400, 58));
        // The pupils stand 10 units inwards from the eye centres, at 420 and 604 instead of 410
        // and 614, so both look towards the beak. The glints are not mirrored; both lie up and to
        // the left, as in Eye.
        d.Ink(Circle(420, 405, 32), Circle(604, 405, 32));
        d.Paint(White, Circle(410, 393, 10), Circle(594, 393, 10));
        d.Region(Orange, SmoothClosed(V(475, 470), V(549, 470), V(512, 560)));
        foreach (float x in new[] { 440f, 584f })
        {
            for (int t = -1; t <= 1; t++)
            {
                // Three toes per foot, 34 apart and 40 wide, so neighbours overlap by 6 and the
                // foot has no gaps. For x = 440 they stand at 406, 440 and 474.
                d.Region(Orange, Ellipse(x + t * 34, 890, 20, 34));
            }
        }
    }

    private static void Butterfly(Drawing d)
    {
        // Only the left wings are described by points; MirrorX(512) gives the right pair, so a
        // change here keeps both sides alike.
        Shape upper = SmoothClosed(V(500, 420), V(380, 180), V(180, 120), V(90, 250), V(150, 440), V(330, 520), V(495, 500));
        Shape lower = SmoothClosed(V(495, 520), V(330, 560), V(200, 700), V(250, 850), V(400, 850), V(500, 650));
        foreach (bool right in new[] { false, true })
        {
            Shape u = right ? upper.MirrorX(512) : upper;
            Shape l = right ? lower.MirrorX(512) : lower;
            // The sign moves the wing spots with the wing: s = 1 puts the large spot at 512 - 270
            // = 242 on the left, and s = -1 puts it at 782 on the right.
            float s = right ? -1 : 1;
            d.Region(Purple, l);
            d.Region(Pink, u);
            d.Region(Yellow, Circle(512 - s * 270, 290, 70));
            d.Region(Cream, Circle(512 - s * 360, 220, 30));
            d.Region(LightBlue, Circle(512 - s * 170, 380, 40));
            d.Region(Yellow, Ellipse(512 - s * 300, 740, 60, 45));
            d.Region(Pink, Circle(512 - s * 200, 650, 30));
        }

        d.Line(SmoothOpen(V(500, 250), V(470, 160), V(400, 110)), 0.8f);
        d.Line(SmoothOpen(V(524, 250), V(554, 160), V(624, 110)), 0.8f);
        d.Region(Dark, Circle(400, 110, 22), Circle(624, 110, 22));
        // Body and head come after the wings and feelers to cover the places where they join. The
        // body spans x from 472 to 552, over the wing roots near 500 and 524, and the feelers
        // start at y = 250, inside the head circle.
        d.Region(Brown, Ellipse(512, 550, 40, 250));
        d.Region(Brown, Circle(512, 270, 55));
        Eye(d, 490, 265, 15, 0.6f);
        Eye(d, 534, 265, 15, 0.6f);
        Smile(d, 512, 278, 22, 0.6f);
    }

    private static void Cat(Drawing d)
    {
        // The tail is drawn before the body, which hides its root. The circle at the last point
        // has a radius of 20, half the end width of 40, and so rounds off the tip.
        d.Region(Orange, Band(SmoothOpen(V(650, 800), V(800, 760), V(840, 620), V(780, 500)), 56, 40), Circle(780, 500, 20));
        d.Region(Orange, SmoothClosed(V(512, 430), V(660, 520), V(700, 800), V(640, 900), V(384, 900), V(324, 800), V(364, 520)));
        d.Region(Cream, SmoothClosed(V(512, 560), V(590, 640), V(600, 820), V(512, 880), V(424, 820), V(434, 640)));
        d.Region(Orange, Ellipse(440, 880, 70, 40), Ellipse(584, 880, 70, 40));
        d.Region(Orange, Polygon(V(300, 300), V(310, 100), V(440, 220)), Polygon(V(724, 300), V(714, 100), V(584, 220)));
        d.Region(Pink, Polygon(V(330, 250), V(335, 150), V(405, 215)), Polygon(V(694, 250), V(689, 150), V(619, 215)));
        // The head must follow the ears, outer and inner, because it hides their lower corners;
        // the face then goes on top of it.
        d.Region(Orange, Ellipse(512, 330, 230, 190));
        foreach (float s in new[] { -1f, 1f })
        {
            d.Region(Rgba.Hex(0xC8E86A), Ellipse(512 + s * 90, 300, 44, 54));
            d.Ink(Ellipse(512 + s * 90, 302, 14, 40));
            // The offset of -10 is not multiplied by s, so the glint is on the left in both eyes
            // while the eyes themselves are mirrored.
            d.Paint(White, Circle(512 + s * 90 - 10, 280, 8));
            for (int k = -1; k <= 1; k++)
            {
                // Whiskers fan out: they start 22 apart at the cheek and end 40 apart. Their outer
                // ends, at x = 222 and 802, lie 60 beyond the widest part of the head.
                d.Line(Line(V(512 + s * 150, 385 + k * 22), V(512 + s * 290, 370 + k * 40)), 0.6f);
            }
        }

        d.Ink(SmoothClosed(V(490, 365), V(534, 365), V(512, 392)));
        d.Line(SmoothOpen(V(512, 392), V(500, 420), V(470, 425)), 0.7f);
        d.Line(SmoothOpen(V(512, 392), V(524, 420), V(554, 425)), 0.7f);
        d.Region(Pink, Ellipse(390, 400, 30, 18), Ellipse(634, 400, 30, 18));
    }

    private static void Snail(Drawing d)
    {
        d.Region(Rgba.Hex(0xC9E59A), SmoothClosed(V(150, 830), V(170, 640), V(230, 560), V(300, 600), V(330, 760), V(600, 800), V(880, 790), V(930, 840), V(850, 870), V(250, 880)));
        d.Line(Line(V(210, 580), V(170, 420)), 0.8f);
        d.Line(Line(V(270, 580), V(300, 420)), 0.8f);
        d.Region(Rgba.Hex(0xC9E59A), Circle(170, 420, 30), Circle(300, 420, 30));
        d.Ink(Circle(176, 424, 14), Circle(306, 424, 14));
        Smile(d, 235, 650, 40, 0.7f);
        // The shell follows the body so that it covers the back.
        d.Region(Orange, Circle(590, 560, 260));
        var spiral = new List<Vector2>();
        for (int i = 0; i <= 400; i++)
        {
            float t = i / 400f;
            spiral.Add(Polar(V(590, 560), 250 * (1 - t) + 20 * t, -MathF.PI / 2 + t * Tau * 2.3f));
        }

        d.Line(new Shape(spiral), 0.9f);
        d.Region(Pink, Ellipse(240, 690, 26, 16));
    }

    private static void Turtle(Drawing d)
    {
        // The legs start at y = 600 and the shell's rim, drawn later, covers them down to 660,
        // which leaves 120 units in view.
        foreach (float x in new[] { 300f, 430f, 600f, 730f })
        {
            d.Region(Green, RoundRect(x - 45, 600, 90, 180, 40));
        }

        d.Region(Green, Polygon(V(830, 600), V(920, 640), V(840, 660)));
        d.Region(Green, Band(SmoothOpen(V(300, 560), V(230, 500), V(200, 420)), 110));
        d.Region(Green, Circle(180, 390, 95));
        Eye(d, 160, 360, 26, 0.55f, -0.2f);
        Smile(d, 150, 400, 45, 0.7f);
        // The slice spans the full width of the ellipse, 515 - 350 to 515 + 350. Points below its
        // centre line are lifted to y = 620, which turns the ellipse into a dome with a flat base.
        d.Region(DarkGreen, EllipseSlice(515, 620, 350, 380, 165, 865).Map(p => p.Y > 620 ? new Vector2(p.X, 620) : p));
        d.Region(Yellow, RoundRect(150, 600, 730, 60, 30));
        d.Region(Green, RegularPolygon(515, 420, 95, 6, 0));
        // Solves the dome's ellipse for the y of its upper edge at a given x, then adds 4 so that
        // a line ends just inside the shell. At x = 625 this gives about 263. Max keeps the square
        // root from becoming NaN when x is more than 350 from the centre. The numbers repeat those
        // of the shell and must change with it.
        float Rim(float x) => 620 - 380 * MathF.Sqrt(MathF.Max(0, 1 - (x - 515) * (x - 515) / (350f * 350f))) + 4;
        foreach (float s in new[] { -1f, 1f })
        {
            float x1 = 515 + s * 220, x2 = 515 + s * 300;
            d.Line(Line(V(515 + s * 95, 420), V(x1, 420)), 0.8f);
            // The offsets 48, 82 and 95 are the corners of the hexagon: with radius 95, half is
            // 47.5 and 95 * sin 60 degrees is about 82. Seams start at these corners and run to
            // the dome's edge or to the top of the rim at y = 600.
            d.Line(Line(V(515 + s * 48, 420 - 82), V(515 + s * 110, Rim(515 + s * 110))), 0.8f);
            d.Line(Line(V(515 + s * 48, 420 + 82), V(515 + s * 110, 600)), 0.8f);
            d.Line(Line(V(x1, 420), V(x2, Rim(x2))), 0.8f);
            d.Line(Line(V(x1, 420), V(515 + s * 260, 600)), 0.8f);
        }
    }

    private static void Bird(Drawing d)
    {
        d.Region(Blue, SmoothClosed(V(700, 560), V(900, 470), V(930, 530), V(760, 650)));
        // Tail and legs go in before the body, which covers their upper ends.
        d.Line(Line(V(470, 780), V(450, 880)), 0.8f);
        d.Line(Line(V(560, 780), V(580, 880)), 0.8f);
        d.Region(Blue, SmoothClosed(V(300, 380), V(420, 250), V(600, 280), V(740, 480), V(700, 700), V(520, 800), V(330, 720), V(270, 560)));
        d.Region(Red, SmoothClosed(V(300, 520), V(420, 500), V(520, 600), V(480, 760), V(340, 700)));
        d.Region(LightBlue, SmoothClosed(V(520, 470), V(680, 440), V(760, 540), V(640, 620), V(540, 580)));
        d.Line(SmoothOpen(V(580, 520), V(650, 500), V(700, 530)), 0.6f);
        d.Region(Orange, Polygon(V(285, 400), V(180, 440), V(290, 470)));
        Eye(d, 380, 380, 36, 0.55f, -0.3f);
    }

    private static void Bee(Drawing d)
    {
        // The wings come first and tilt by opposite angles, so the body hides their lower ends.
        // The sting is treated alike: its base at x = 800 lies within the body, which ends at 820.
        d.Region(LightBlue, Ellipse(450, 280, 110, 170, -0.4f));
        d.Region(LightBlue, Ellipse(600, 300, 100, 150, 0.4f));
        d.Region(Dark, Polygon(V(800, 500), V(880, 530), V(800, 560)));
        d.Region(Yellow, Ellipse(560, 530, 260, 190));
        // Stripes cut from the body's own ellipse, so their ends meet its outline; the centre and
        // radii must stay equal to the body's.
        d.Region(Dark, EllipseSlice(560, 530, 260, 190, 480, 540));
        d.Region(Dark, EllipseSlice(560, 530, 260, 190, 610, 670));
        d.Region(Dark, EllipseSlice(560, 530, 260, 190, 730, 800));
        d.Line(SmoothOpen(V(250, 400), V(230, 300), V(180, 260)), 0.8f);
        d.Line(SmoothOpen(V(320, 390), V(340, 290), V(390, 250)), 0.8f);
        d.Region(Dark, Circle(180, 260, 22), Circle(390, 250, 22));
        // Drawn after the feelers, whose lower ends at y = 400 and 390 lie inside this circle, and
        // after the body, whose left end it covers.
        d.Region(Yellow, Circle(290, 520, 150));
        Eye(d, 240, 490, 34, 0.55f, -0.2f);
        Eye(d, 340, 490, 34, 0.55f, -0.2f);
        Smile(d, 290, 545, 55, 0.8f);
        d.Region(Pink, Ellipse(210, 570, 26, 16), Ellipse(370, 570, 26, 16));
    }

    private static void Whale(Drawing d)
    {
        d.Region(Blue, SmoothClosed(V(800, 480), V(880, 300), V(980, 250), V(940, 360), V(1000, 420), V(890, 430)));
        d.Region(Blue, SmoothClosed(V(90, 520), V(160, 330), V(400, 260), V(650, 330), V(820, 450), V(860, 520), V(760, 640), V(450, 720), V(180, 690)));
        // The belly is laid over the body, and the grooves, fin and mouth follow because they lie
        // on top of both.
        d.Region(LightBlue, SmoothClosed(V(110, 580), V(300, 620), V(560, 630), V(760, 610), V(620, 700), V(400, 730), V(190, 700)));
        foreach (float x in new[] { 260f, 380f, 500f, 620f })
        {
            d.Line(Line(V(x, 625), V(x - 10, 700)), 0.6f);
        }

        d.Region(Blue, SmoothClosed(V(430, 560), V(560, 560), V(620, 680), V(500, 640)));
        Eye(d, 240, 470, 32, 0.55f);
        d.Line(SmoothOpen(V(110, 560), V(200, 575), V(290, 560)), 0.7f);
        d.Region(LightBlue, SmoothClosed(V(330, 270), V(300, 150), V(230, 110), V(320, 120), V(340, 60), V(360, 120), V(450, 110), V(380, 150), V(350, 270)));
        d.Region(Pink, Ellipse(300, 530, 28, 16));
    }

    private static void Ladybird(Drawing d)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            for (int k = 0; k < 3; k++)
            {
                float y = 450 + k * 140;
                // The front, middle and back legs end 30 higher, level and 30 lower than they
                // start, at y = 420, 590 and 760. They begin 250 from the middle, inside the body
                // circle at each of these heights, so the body drawn later hides where they join.
                d.Line(Line(V(512 + s * 250, y), V(512 + s * 370, y + 30 * (k - 1))), 1.2f);
            }

            d.Line(SmoothOpen(V(512 + s * 50, 240), V(512 + s * 90, 140), V(512 + s * 170, 110)), 0.9f);
        }

        d.Region(Dark, Circle(342, 110, 26), Circle(682, 110, 26));
        d.Region(Dark, Ellipse(512, 290, 170, 120));
        d.Region(Red, Circle(512, 560, 320));
        // Gives the right half, from x = 512, a region of its own over the full circle. The line
        // that follows marks the split from the top of the circle, 560 - 320 = 240, to its bottom
        // at 880.
        d.Region(Red, EllipseSlice(512, 560, 320, 320, 512, 840).Map(p => p));
        d.Line(Line(V(512, 240), V(512, 880)), 1f);
        foreach ((float x, float y, float r) in new[] { (380f, 430f, 55f), (340f, 620f, 48f), (430f, 760f, 52f), (644f, 430f, 55f), (684f, 620f, 48f), (594f, 760f, 52f) })
        {
            d.Region(Dark, Circle(x, y, r));
        }

        // The body circle has covered the lower part of the head, so its top is drawn again here.
        // Points below y = 250 are moved up to 250, which leaves a flat-bottomed cap from 170 to
        // 250 that overlaps the body by 10. The eyes must come after it.
        d.Region(Dark, EllipseSlice(512, 290, 170, 120, 350, 680).Map(p => p.Y > 250 ? new Vector2(p.X, MathF.Min(p.Y, 250)) : p));
        Eye(d, 450, 200, 30, 0.55f);
        Eye(d, 574, 200, 30, 0.55f);
    }

    private static void Rabbit(Drawing d)
    {
        d.Region(White, Circle(760, 800, 60));
        d.Region(LightGrey, Ellipse(512, 720, 230, 200));
        d.Region(White, Ellipse(512, 760, 130, 140));
        d.Region(LightGrey, Ellipse(420, 900, 90, 45), Ellipse(604, 900, 90, 45));
        foreach (float s in new[] { -1f, 1f })
        {
            // Multiplying the tilt by s makes the ears lean in mirrored directions. They come
            // before the head, which starts at y = 250 and hides their bases.
            d.Region(LightGrey, Ellipse(512 + s * 90, 190, 62, 170, s * 0.15f));
            d.Region(Pink, Ellipse(512 + s * 90, 200, 30, 120, s * 0.15f));
        }

        d.Region(LightGrey, Ellipse(512, 420, 200, 170));
        Eye(d, 440, 390, 32, 0.6f);
        Eye(d, 584, 390, 32, 0.6f);
        d.Ink(SmoothClosed(V(492, 450), V(532, 450), V(512, 475)));
        d.Line(SmoothOpen(V(512, 475), V(495, 500), V(470, 500)), 0.7f);
        d.Line(SmoothOpen(V(512, 475), V(529, 500), V(554, 500)), 0.7f);
        d.Region(White, RoundRect(494, 500, 36, 40, 8));
        d.Region(Pink, Ellipse(400, 470, 32, 20), Ellipse(624, 470, 32, 20));
        foreach (float s in new[] { -1f, 1f })
        {
            // These need a second loop after the head, since whiskers drawn along with the ears
            // would be partly covered by it.
            d.Line(Line(V(512 + s * 120, 455), V(512 + s * 260, 430)), 0.6f);
            d.Line(Line(V(512 + s * 120, 485), V(512 + s * 260, 500)), 0.6f);
        }
    }

    private static void Frog(Drawing d)
    {
        d.Region(Green, Ellipse(300, 800, 130, 70), Ellipse(724, 800, 130, 70));
        d.Region(Green, SmoothClosed(V(512, 300), V(760, 360), V(830, 560), V(720, 780), V(512, 820), V(304, 780), V(194, 560), V(264, 360)));
        d.Region(Rgba.Hex(0xD8F0B0), SmoothClosed(V(512, 560), V(650, 600), V(660, 740), V(512, 790), V(364, 740), V(374, 600)));
        d.Region(Green, Ellipse(410, 780, 60, 90), Ellipse(614, 780, 60, 90));
        // The bulges have a radius of 100 and the eyes 62, so a green ring stays visible as the
        // lids. A lookY of 0.2 lowers the pupils by 0.2 * (62 - 31) = 6.2.
        d.Region(Green, Circle(380, 320, 100), Circle(644, 320, 100));
        Eye(d, 380, 310, 62, 0.5f, 0, 0.2f);
        Eye(d, 644, 310, 62, 0.5f, 0, 0.2f);
        d.Line(SmoothOpen(V(330, 470), V(512, 560), V(694, 470)), 1f);
        d.Region(Pink, Ellipse(310, 500, 40, 24), Ellipse(714, 500, 40, 24));
        d.Ink(Circle(490, 420, 8), Circle(534, 420, 8));
    }
}
