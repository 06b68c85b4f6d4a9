/*
 * Builds the sticker pictures as Drawing objects: regions, lines and paint laid down back to
 * front, in coordinates centred on (512, 512) with y growing downwards. Names decides which index
 * is which sticker; Make passes the leading indices to Animals and picks the rest by name in a
 * switch, so the list and the switch must be edited together. Simple pictures are spelled out in
 * the switch, while Cloud, Face, Spiral and Drop hold parts that several stickers share.
 * StickerShapes.Encode later turns the items, in the same order, into strokes and fills. The class
 * keeps no state besides its palette and names.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using Meadow.ContentGen.Pictures;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen.Stickers;

/// <summary>Sixty-five cheerful stickers: animals, faces, food, weather, vehicles and things.</summary>
public static class StickerArt
{
    /// <summary>
    /// These are fill colours. The dark outline round a region is added when the drawing is
    /// encoded, so a region filled with Dark gets that outline too.
    /// </summary>
    private static readonly Rgba Red = Rgba.Hex(0xEF5B5B), Orange = Rgba.Hex(0xFFA94D), Yellow = Rgba.Hex(0xFFD54F),
        Green = Rgba.Hex(0x7CC46A), Blue = Rgba.Hex(0x6FB7EA), LightBlue = Rgba.Hex(0xB9E2FA),
        Purple = Rgba.Hex(0xB48CE8), Pink = Rgba.Hex(0xF7A8C0), HotPink = Rgba.Hex(0xF06292), Brown = Rgba.Hex(0xB07A50),
        LightBrown = Rgba.Hex(0xE2B98F), Cream = Rgba.Hex(0xFFF3D6), White = Rgba.White, Grey = Rgba.Hex(0xC4C7D0),
        Dark = Rgba.Hex(0x3B3540), Teal = Rgba.Hex(0x5CC8C0), Gold = Rgba.Hex(0xF5C542);

    /// <summary>
    /// A sticker's position here is its index, so inserting a name shifts all the later ones. The
    /// animals must stay at the front, because Make takes any index below Animals.Count for an
    /// animal. A name added below them needs its own case in Make, otherwise it is drawn as the
    /// gem.
    /// </summary>
    public static readonly string[] Names =
    [
        .. Animals.Names,
        "rocket", "planet", "ufo", "moon", "sun", "alien",
        "daisy", "tulip", "rose",
        "star", "heart", "rainbow", "cloud", "lightning", "snowflake",
        "rain-cloud", "sun-cloud", "umbrella", "snowman",
        "smile", "wink", "laugh", "love", "cool", "surprised", "sleepy", "silly",
        "apple", "cherries", "strawberry", "ice-cream", "cupcake", "donut", "pizza", "watermelon", "carrot", "lollipop", "candy", "cookie",
        "car", "bus", "boat", "plane", "hot-air-balloon", "train",
        "balloon", "gift", "crown", "kite", "ball", "house", "music-note", "gem",
    ];

    /// <summary>
    /// Includes the animals, so the indices Make can look up run from 0 to Count - 1.
    /// </summary>
    public static int Count => Names.Length;

    /// <summary>
    /// Later items cover earlier ones, so the order of calls in each case is part of the picture.
    /// Shapes passed in one Region call are all outlined before they are all filled, so where they
    /// overlap they merge into one silhouette; shapes in separate calls keep an ink line between
    /// them. An index of Count or more throws IndexOutOfRangeException at the name lookup, while a
    /// negative one goes to Animals.Creature.
    /// </summary>
    public static Drawing Make(int index)
    {
        // The same index works for both lists because the animals open Names. This holds as long
        // as Animals.Count equals the length of Animals.Names.
        if (index < Animals.Count)
        {
            return Animals.Creature(index).Transformed(1.05f, 0, 0);
        }

        var d = new Drawing();
        switch (Names[index])
        {
            case "rocket": d.Add(Space.Rocket(512, 512, 1.05f)); break;
            case "planet": d.Add(Space.Planet(512, 512, 230, Purple, Orange)); break;
            case "ufo": d.Add(Space.Ufo(512, 560, 1.35f)); break;
            case "moon": d.Add(Space.Moon(560, 512, 420, true)); break;
            case "sun": d.Add(Space.Sun(512, 512, 280)); break;
            case "alien": d.Add(Space.Alien(512, 580, 1.1f)); break;
            // With a radius of 140, Face adds no yellow disc of its own, so just the features land
            // on the middle of the flower. The star and the cloud use Face in the same way.
            case "daisy": Flowers.Daisy(d, V(512, 512), 440, 12, White, Yellow); Face(d, 512, 512, 140, "smile"); break;
            case "tulip":
                Flowers.Stem(d, 50, V(512, 990), V(512, 600));
                Flowers.LeafWithVein(d, V(505, 900), V(300, 700), 150);
                Flowers.Tulip(d, V(512, 420), 300, HotPink);
                break;
            case "rose":
                d.Region(Red, Flower(512, 512, 360, 450, 5, 0.2f, 0.7f));
                d.Region(Red, Flower(512, 512, 240, 300, 5, 0.8f, 0.7f));
                // The spiral's outer end is at radius 200, well inside the smaller flower, so the
                // line reads as folded petals without crossing the edge.
                d.Line(Spiral(V(512, 512), 20, 200, 2.2f), 1f);
                break;
            case "star": d.Region(Yellow, SoftStar(512, 540, 470, 220, 5)); Face(d, 512, 560, 150, "smile"); break;
            // The highlight is paint rather than a region, which keeps it free of an ink outline.
            // The other glossy stickers do the same.
            case "heart": d.Region(Red, Heart(512, 530, 450)); d.Paint(Rgba.Hex(0xF78B8B), Ellipse(330, 330, 70, 45, -0.6f)); break;
            case "rainbow":
                Rgba[] bands = [Red, Orange, Yellow, Green, Blue, Purple];
                for (int k = 0; k < 6; k++)
                {
                    // The radii step down by 55, from 440 to 165, while the band width is 56, so
                    // neighbouring bands overlap slightly and leave no gap. Angles from pi to Tau
                    // give the upper half of the circle, since y grows downwards.
                    d.Region(bands[k], Band(Arc(512, 760, 440 - k * 55, MathF.PI, Tau), 56));
                }

                // The clouds come last to hide the cut ends of the bands. On the left those ends
                // are centred between x = 72 and x = 347, and the cloud's base runs from 215 - 156
                // = 59 to 215 + 168 = 383. The right cloud mirrors this about 512, so a change to
                // the radii means moving both.
                Cloud(d, 215, 770, 0.6f, White);
                Cloud(d, 809, 770, 0.6f, White);
                break;
            case "cloud": Cloud(d, 512, 560, 1.6f, White); Face(d, 512, 580, 140, "smile"); break;
            case "lightning": d.Region(Yellow, Polygon(V(600, 40), V(260, 560), V(480, 560), V(380, 990), V(780, 400), V(550, 400), V(720, 40))); break;
            case "snowflake":
                {
                    var arms = new List<Shape>();
                    for (int k = 0; k < 6; k++)
                    {
                        float a = Tau * k / 6;
                        Vector2 c = V(512, 512);
                        arms.Add(Band(Line(c, Polar(c, 460, a)), 70));
                        // A side twig starts 280 out along the arm. The bracket is a vector 440
                        // long, turned half a radian from the arm, and 0.35 of it makes a twig of
                        // 154. The next line mirrors it with -0.5.
                        arms.Add(Band(Line(Polar(c, 280, a), Polar(c, 280, a) + (Polar(c, 440, a + 0.5f) - c) * 0.35f), 56));
                        arms.Add(Band(Line(Polar(c, 280, a), Polar(c, 280, a) + (Polar(c, 440, a - 0.5f) - c) * 0.35f), 56));
                    }

                    // The eighteen bands go into a single region so that no ink lines show where
                    // they cross. The white hexagon then covers the crowded centre.
                    d.Region(LightBlue, [.. arms]);
                    d.Region(White, RegularPolygon(512, 512, 110, 6));
                    break;
                }

            case "rain-cloud":
                foreach (float x in new[] { 340f, 512f, 684f })
                {
                    // The tip of a drop lies at 860 - 2.2 * 60 = 728, and the cloud's base ends at
                    // 440 + 1.5 * 140 = 650, so the drops hang clear below it.
                    d.Region(Blue, Drop(x, 860, 60));
                }

                Cloud(d, 512, 440, 1.5f, Grey);
                break;
            // The sun goes in first so that the cloud hides its lower right part.
            case "sun-cloud": d.Add(Space.Sun(380, 380, 200)); Cloud(d, 600, 680, 1.2f, White); break;
            case "umbrella":
                // The handle starts at y = 400, above the canopy's lower edge at 520, and is drawn
                // first so that the canopy hides its top end.
                d.Region(Dark, Band(SmoothOpen(V(512, 400), V(512, 860), V(540, 930), V(620, 930), V(650, 860)), 40));
                d.Region(Red, SmoothClosed(V(80, 520), V(200, 230), V(512, 100), V(824, 230), V(944, 520), V(840, 470), V(730, 520), V(620, 470), V(512, 520), V(404, 470), V(294, 520), V(184, 470)));
                // The ribs end at (404, 470) and (620, 470), which are two of the canopy's own
                // edge points. Move them together with the canopy.
                d.Line(SmoothOpen(V(512, 110), V(430, 300), V(404, 470)), 0.8f);
                d.Line(SmoothOpen(V(512, 110), V(594, 300), V(620, 470)), 0.8f);
                break;
            case "snowman":
                // Body and head overlap between y = 480 and y = 570. The head is a later region,
                // so its outline stays visible until the scarf covers the join.
                d.Region(White, Circle(512, 740, 260));
                d.Region(White, Circle(512, 380, 190));
                d.Region(Dark, RoundRect(372, 90, 280, 160, 20), RoundRect(322, 230, 380, 50, 20));
                // The neck band and the hanging end share one region, so no ink line separates
                // them.
                d.Region(Red, Band(SmoothOpen(V(350, 530), V(512, 560), V(674, 530)), 70), RoundRect(580, 540, 70, 180, 30));
                d.Region(Orange, Polygon(V(500, 390), V(640, 420), V(500, 430)));
                Animals.Eye(d, 450, 340, 22, 0.9f);
                Animals.Eye(d, 574, 340, 22, 0.9f);
                d.Ink(Circle(512, 680, 26), Circle(512, 800, 26));
                break;
            case "smile": Face(d, 512, 512, 460, "smile"); break;
            case "wink": Face(d, 512, 512, 460, "wink"); break;
            case "laugh": Face(d, 512, 512, 460, "laugh"); break;
            case "love": Face(d, 512, 512, 460, "love"); break;
            case "cool": Face(d, 512, 512, 460, "cool"); break;
            case "surprised": Face(d, 512, 512, 460, "surprised"); break;
            case "sleepy": Face(d, 512, 512, 460, "sleepy"); break;
            case "silly": Face(d, 512, 512, 460, "silly"); break;
            case "apple":
                // The stalk begins at y = 330, below the dip in the top of the apple at 300. It is
                // drawn before the body so that its foot disappears into the fruit.
                d.Region(Brown, Band(SmoothOpen(V(512, 330), V(520, 200), V(560, 120)), 44));
                d.Region(Green, Leaf(V(540, 220), V(760, 130), 120));
                d.Region(Red, SmoothClosed(V(512, 300), V(700, 230), V(900, 420), V(820, 800), V(620, 940), V(512, 900), V(404, 940), V(204, 800), V(124, 420), V(324, 230)));
                d.Paint(Rgba.Hex(0xF78B8B), Ellipse(320, 450, 50, 90, 0.3f));
                break;
            case "cherries":
                // Both stalks and the leaf below meet at (560, 110). Their lower ends lie inside
                // the cherry circles, which are drawn afterwards and cover them.
                d.Region(Green, Band(SmoothOpen(V(320, 700), V(420, 350), V(560, 110)), 36), Band(SmoothOpen(V(700, 700), V(640, 350), V(560, 110)), 36));
                d.Region(Green, Leaf(V(560, 110), V(800, 180), 130));
                d.Region(Red, Circle(320, 760, 190));
                d.Region(Red, Circle(700, 760, 190));
                d.Paint(Rgba.Hex(0xF78B8B), Circle(260, 700, 40), Circle(640, 700, 40));
                break;
            case "strawberry":
                d.Region(Red, SmoothClosed(V(512, 960), V(250, 660), V(170, 380), V(512, 250), V(854, 380), V(774, 660)));
                foreach ((float x, float y) in new[] { (380f, 450f), (512f, 420f), (644f, 450f), (330f, 600f), (460f, 580f), (580f, 580f), (700f, 600f), (430f, 740f), (600f, 740f), (512f, 860f) })
                {
                    d.Region(Yellow, Ellipse(x, y, 16, 26));
                }

                // The leaves and stalk follow the seeds and the fruit so that they lie on top of
                // its upper edge. The angle of -pi/2 points upwards in these coordinates.
                d.Region(Green, Star(512, 260, 230, 90, 6, -MathF.PI / 2));
                d.Region(Green, RoundRect(492, 40, 40, 150, 20));
                break;
            case "ice-cream":
                d.Region(LightBrown, Polygon(V(300, 500), V(724, 500), V(512, 990)));
                d.Line(Line(V(400, 520), V(570, 860)), 0.7f);
                d.Line(Line(V(624, 520), V(454, 860)), 0.7f);
                // The scoop reaches down to y = 610, over the cone's rim at 500 and over the upper
                // ends of the two waffle lines. The cone therefore has to come before it.
                d.Region(Pink, Circle(512, 360, 250));
                // The three circles overlap and share one region, so they read as a single wavy
                // edge of cream.
                d.Region(Cream, Circle(360, 470, 90), Circle(512, 500, 100), Circle(664, 470, 90));
                d.Region(Red, Circle(512, 110, 70));
                break;
            case "cupcake":
                d.Region(Blue, Polygon(V(230, 560), V(794, 560), V(720, 960), V(304, 960)));
                foreach (float x in new[] { 380f, 512f, 644f })
                {
                    // The foot of each pleat moves away from the centre by a fifth of its distance
                    // from it: 380 goes to 353.6, 512 stays, and 644 goes to 670.4. All three stay
                    // within the bottom edge, which runs from 304 to 720.
                    d.Line(Line(V(x, 580), V(x + (x - 512) * 0.2f, 940)), 0.7f);
                }

                d.Region(Pink, SmoothClosed(V(180, 600), V(200, 420), V(360, 320), V(420, 200), V(600, 200), V(680, 320), V(830, 420), V(844, 600)));
                d.Region(Red, Circle(512, 150, 80));
                break;
            case "donut":
                d.Region(LightBrown, Circle(512, 512, 440));
                d.Region(HotPink, Flower(512, 490, 360, 400, 9, 0, 0.5f));
                // The hole is a white disc laid over dough and icing, not an opening, so whatever
                // is behind the sticker does not show through it.
                d.Region(White, Circle(512, 512, 140));
                foreach ((float x, float y, float a) in new[] { (300f, 400f, 0.3f), (420f, 250f, 1.2f), (650f, 270f, 2f), (740f, 450f, 0.8f), (680f, 680f, 2.4f), (400f, 700f, 1.6f) })
                {
                    // The colour comes from the hundreds digit of x, modulo 3: 300 gives 0,
                    // yellow, and 420 gives 1, blue. The positions listed here yield just those
                    // two; an x from 500 to 599 would give white. The bar is built centred on (x,
                    // y) and then turned about that point.
                    d.Paint(new[] { Yellow, Blue, White }[(int)(x / 100) % 3], RoundRect(x - 40, y - 12, 80, 24, 12).Rotate(a, V(x, y)));
                }

                break;
            case "pizza":
                d.Region(Yellow, Polygon(V(160, 200), V(864, 200), V(512, 980)));
                // The crust spans y = 120 to 270 and so hides the straight top edge of the slice
                // at 200.
                d.Region(LightBrown, RoundRect(120, 120, 784, 150, 70));
                foreach ((float x, float y) in new[] { (400f, 400f), (620f, 430f), (510f, 620f), (460f, 800f) })
                {
                    d.Region(Red, Circle(x, y, 60));
                }

                break;
            case "watermelon":
                d.Region(Green, Band(Arc(512, 300, 430, 0, MathF.PI), 80));
                // The slice limits 122 and 902 are 512 plus and minus 390, so the whole disc is
                // taken. Raising every y below 300 to 300 then flattens its upper half into a
                // straight edge: the top point (512, -90) becomes (512, 300).
                d.Region(Rgba.Hex(0xF26D7D), EllipseSlice(512, 300, 390, 390, 122, 902).Map(p => new Vector2(p.X, MathF.Max(p.Y, 300))));
                foreach ((float x, float y) in new[] { (400f, 420f), (512f, 480f), (624f, 420f), (460f, 580f), (570f, 580f), (300f, 360f), (724f, 360f) })
                {
                    d.Ink(Ellipse(x, y, 16, 26));
                }

                break;
            case "carrot":
                // The leaves start at y = 300, inside the root, whose top is at 260. Drawing them
                // first lets the root cover their bases.
                d.Region(Green, Leaf(V(512, 300), V(380, 40), 110), Leaf(V(512, 300), V(512, 20), 110), Leaf(V(512, 300), V(650, 40), 110));
                d.Region(Orange, SmoothClosed(V(512, 990), V(380, 500), V(420, 260), V(604, 260), V(644, 500)));
                d.Line(Line(V(420, 450), V(480, 470)), 0.7f);
                d.Line(Line(V(620, 600), V(560, 620)), 0.7f);
                d.Line(Line(V(450, 720), V(500, 740)), 0.7f);
                break;
            case "lollipop":
                d.Region(White, RoundRect(480, 560, 64, 430, 30));
                d.Region(HotPink, Circle(512, 380, 330));
                // The spiral stops at radius 290, inside the sweet's 330, so that a rim remains.
                d.Line(Spiral(V(512, 380), 20, 290, 2.5f), 1f);
                break;
            case "candy":
                d.Region(Yellow, Polygon(V(300, 512), V(80, 330), V(80, 694)), Polygon(V(724, 512), V(944, 330), V(944, 694)));
                d.Region(HotPink, Ellipse(512, 512, 260, 200));
                // Stripes are cut from the same ellipse as the sweet, so their ends follow its
                // curve. If the ellipse changes, both slices must change with it.
                d.Region(White, EllipseSlice(512, 512, 260, 200, 420, 500));
                d.Region(White, EllipseSlice(512, 512, 260, 200, 580, 660));
                break;
            case "cookie":
                d.Region(LightBrown, Scallop(512, 512, 440, 14, 30));
                foreach ((float x, float y) in new[] { (360f, 360f), (600f, 300f), (700f, 540f), (480f, 560f), (340f, 700f), (600f, 740f) })
                {
                    d.Region(Brown, SmoothClosed(V(x - 40, y), V(x, y - 40), V(x + 45, y - 5), V(x + 10, y + 40)));
                }

                break;
            case "car":
                d.Region(LightBlue, SmoothClosed(V(300, 470), V(380, 260), V(660, 260), V(760, 470)));
                d.Region(Red, RoundRect(90, 450, 844, 260, 110));
                // The panes reach down to y = 470, while the body's top edge is at 450. They come
                // after the body and so overlap it slightly instead of leaving a gap.
                d.Region(LightBlue, Polygon(V(360, 470), V(410, 310), V(500, 310), V(500, 470)), Polygon(V(540, 470), V(540, 310), V(630, 310), V(700, 470)));
                d.Region(Yellow, Circle(880, 530, 40));
                d.Region(Dark, Circle(280, 720, 130), Circle(744, 720, 130));
                d.Region(Grey, Circle(280, 720, 60), Circle(744, 720, 60));
                break;
            case "bus":
                d.Region(Yellow, RoundRect(70, 220, 884, 520, 80));
                for (int k = 0; k < 4; k++)
                {
                    // The windows start at 130, 325, 520 and 715. Each is 150 wide, which leaves
                    // gaps of 45, and the last ends at 865, inside the body's right edge at 954.
                    d.Region(LightBlue, RoundRect(130 + k * 195, 290, 150, 170, 30));
                }

                d.Region(Orange, Rect(70, 540, 884, 60));
                d.Region(Dark, Circle(270, 750, 110), Circle(754, 750, 110));
                d.Region(Grey, Circle(270, 750, 50), Circle(754, 750, 50));
                break;
            case "boat":
                d.Region(White, Polygon(V(530, 120), V(530, 620), V(860, 620)));
                d.Region(Yellow, Polygon(V(490, 200), V(490, 620), V(220, 620)));
                // The mast reaches y = 670, past the deck at 640, and the hull drawn next hides
                // its foot. The water comes last because its crests at 850 lap over the hull's
                // bottom at 860.
                d.Region(Brown, RoundRect(492, 110, 40, 560, 18));
                d.Region(Red, Polygon(V(110, 640), V(914, 640), V(770, 860), V(254, 860)));
                d.Region(Blue, SmoothClosed(V(40, 900), V(200, 850), V(360, 900), V(512, 850), V(664, 900), V(824, 850), V(984, 900), V(984, 990), V(40, 990)));
                break;
            case "plane":
                // The wing roots at y = 480 and 560 lie within the fuselage, which is drawn later
                // and covers them, so the wings seem to pass behind it.
                d.Region(Blue, Polygon(V(440, 480), V(300, 120), V(420, 120), V(620, 480)), Polygon(V(440, 560), V(300, 920), V(420, 920), V(620, 560)));
                d.Region(Blue, Polygon(V(140, 520), V(80, 320), V(160, 320), V(260, 500)));
                d.Region(White, SmoothClosed(V(120, 520), V(300, 440), V(800, 430), V(960, 520), V(800, 610), V(300, 600)));
                foreach (float x in new[] { 420f, 540f, 660f })
                {
                    d.Region(LightBlue, Circle(x, 500, 34));
                }

                d.Region(Red, SmoothClosed(V(860, 460), V(960, 520), V(860, 580)));
                break;
            case "hot-air-balloon":
                d.Region(Brown, RoundRect(400, 800, 224, 170, 30));
                d.Line(Line(V(330, 640), V(420, 800)), 0.7f);
                d.Line(Line(V(694, 640), V(604, 800)), 0.7f);
                d.Region(Red, SmoothClosed(V(512, 60), V(820, 200), V(850, 450), V(620, 720), V(404, 720), V(174, 450), V(204, 200)));
                // This panel shares the envelope's top point (512, 60) and its bottom level of
                // 720, which makes it look like a strip of the same balloon.
                d.Region(Yellow, SmoothClosed(V(512, 60), V(640, 250), V(600, 600), V(512, 720), V(424, 600), V(384, 250)));
                break;
            case "train":
                d.Region(Red, RoundRect(520, 200, 400, 520, 40));
                d.Region(LightBlue, RoundRect(590, 270, 260, 180, 30));
                d.Region(Blue, RoundRect(100, 420, 460, 300, 40));
                d.Region(Dark, Polygon(V(160, 420), V(140, 260), V(280, 260), V(260, 420)));
                d.Region(Grey, Circle(210, 180, 60), Circle(300, 110, 45));
                d.Region(Dark, Circle(220, 780, 100), Circle(450, 780, 100), Circle(760, 780, 110));
                d.Region(Yellow, Circle(220, 780, 40), Circle(450, 780, 40), Circle(760, 780, 44));
                break;
            case "balloon":
                d.Line(SmoothOpen(V(512, 780), V(470, 870), V(540, 930), V(500, 1000)), 0.8f);
                d.Region(Purple, SmoothClosed(V(512, 40), V(800, 200), V(800, 520), V(512, 780), V(224, 520), V(224, 200)));
                // The knot spans y = 770 to 830, so it covers both the balloon's tip at 780 and
                // the start of the string.
                d.Region(Purple, Polygon(V(480, 770), V(544, 770), V(570, 830), V(454, 830)));
                d.Paint(Rgba.Hex(0xD5C0F5), Ellipse(380, 260, 50, 100, 0.4f));
                break;
            case "gift":
                d.Region(Red, Rect(150, 420, 724, 540));
                d.Region(Red, Rect(110, 300, 804, 150));
                d.Region(Yellow, Rect(462, 300, 100, 660));
                // The loops are mirror images about x = 512, hence the opposite tilts. The knot
                // drawn after them hides where they meet.
                d.Region(Yellow, Ellipse(400, 230, 140, 80, 0.4f), Ellipse(624, 230, 140, 80, -0.4f));
                d.Region(Yellow, Circle(512, 280, 50));
                break;
            case "crown":
                d.Region(Gold, Polygon(V(120, 800), V(90, 300), V(320, 520), V(512, 200), V(704, 520), V(934, 300), V(904, 800)));
                d.Region(Gold, RoundRect(110, 760, 804, 140, 40));
                d.Region(Red, Circle(512, 600, 70));
                d.Region(Blue, Circle(300, 650, 50), Circle(724, 650, 50));
                // The balls sit exactly on the three upper points of the crown, (90, 300), (512,
                // 200) and (934, 300), so they must move with that polygon.
                d.Region(HotPink, Circle(90, 300, 45), Circle(512, 200, 50), Circle(934, 300, 45));
                break;
            case "kite":
                d.Line(SmoothOpen(V(512, 830), V(440, 900), V(560, 950), V(480, 1010)), 0.8f);
                d.Region(HotPink, Polygon(V(512, 40), V(820, 380), V(512, 840), V(204, 380)));
                // The two yellow quarters lie diagonally opposite and meet at (512, 380), leaving
                // the pink of the full kite showing in the other two.
                d.Region(Yellow, Polygon(V(512, 40), V(820, 380), V(512, 380)), Polygon(V(512, 840), V(204, 380), V(512, 380)));
                break;
            case "ball":
                d.Region(Blue, Circle(512, 512, 440));
                // Both leaves run from 72 to 952, the top and bottom of the ball. The narrower red
                // one lies over the yellow, so a yellow strip is left on either side of it.
                d.Region(Yellow, Leaf(V(512, 72), V(512, 952), 600));
                d.Region(Red, Leaf(V(512, 72), V(512, 952), 240));
                d.Region(White, Circle(512, 512, 70));
                break;
            case "house":
                // The chimney's foot at y = 360 is below the roof slope, which passes from about
                // 227 to 319 across its width. The later roof polygon therefore hides it.
                d.Region(Red, Rect(660, 140, 100, 220));
                d.Region(Yellow, Rect(180, 440, 664, 520));
                d.Region(Red, Polygon(V(100, 470), V(512, 90), V(924, 470)));
                d.Region(Brown, RoundRect(430, 660, 164, 300, 40));
                d.Region(LightBlue, Rect(240, 540, 140, 140), Rect(644, 540, 140, 140));
                break;
            case "music-note":
                d.Region(Purple, Ellipse(330, 800, 150, 110, -0.3f), Ellipse(750, 720, 150, 110, -0.3f));
                // The right edges of the stems, 480 and 900, are the head centres plus their
                // radius of 150. The beam is slanted from the top of one stem to the top of the
                // other.
                d.Region(Purple, Rect(420, 180, 60, 620), Rect(840, 100, 60, 620));
                d.Region(Purple, Polygon(V(420, 180), V(900, 100), V(900, 240), V(420, 320)));
                break;
            default:
                // gem
                d.Region(Teal, Polygon(V(250, 200), V(774, 200), V(960, 420), V(512, 940), V(64, 420)));
                d.Region(LightBlue, Polygon(V(330, 420), V(694, 420), V(512, 940)));
                d.Region(LightBlue, Polygon(V(250, 200), V(774, 200), V(694, 420), V(330, 420)));
                break;
        }

        return d;
    }

    /// <summary>
    /// Samples a spiral whose radius grows evenly with its angle. For r0 = 20, r1 = 290 and 2.5
    /// turns, the middle sample, i = 150, has radius 155 after 1.25 turns.
    /// </summary>
    private static Shape Spiral(Vector2 c, float r0, float r1, float turns)
    {
        var pts = new List<Vector2>();
        // The limit is inclusive so that the last sample has t = 1 and lands exactly on r1.
        for (int i = 0; i <= 300; i++)
        {
            float t = i / 300f;
            pts.Add(Polar(c, r0 + (r1 - r0) * t, t * Tau * turns));
        }

        return new Shape(pts);
    }

    /// <summary>
    /// The shape is not centred on y: its tip is 2.2 r above and its foot r below. With y = 860 and
    /// r = 60 it spans 728 to 920.
    /// </summary>
    private static Shape Drop(float x, float y, float r) =>
        SmoothClosed(V(x, y - r * 2.2f), V(x + r, y - r * 0.2f), V(x, y + r), V(x - r, y - r * 0.2f));

    /// <summary>
    /// One region merges the four parts into a single outline. In units of s, both side circles and
    /// the base end 140 below cy, and the base runs from 260 left to 280 right of cx, which is
    /// exactly where the side circles reach. Change one of these offsets and the flat bottom or the
    /// rounded ends break.
    /// </summary>
    public static void Cloud(Drawing d, float cx, float cy, float s, Rgba colour) =>
        d.Region(colour, Circle(cx - 150 * s, cy + 30 * s, 110 * s), Circle(cx, cy - 60 * s, 160 * s), Circle(cx + 160 * s, cy + 20 * s, 120 * s),
            RoundRect(cx - 260 * s, cy + 10 * s, 540 * s, 130 * s, 65 * s));

    /// <summary>
    /// Adds a face to a drawing the caller already holds. All positions are fractions of r, so the
    /// same face fits a large head or the middle of a flower. A kind without a case of its own,
    /// including "smile", gets open eyes and a smile.
    /// </summary>
    public static void Face(Drawing d, float cx, float cy, float r, string kind)
    {
        // Above 200 the face is a sticker by itself and needs a head. At 200 or less it is drawn
        // on something already there, and a disc would cover that.
        if (r > 200)
        {
            d.Region(Yellow, Circle(cx, cy, r));
        }

        // Offsets of the eyes from the centre and their radius; ey is negative because up is
        // negative. For r = 460 they are 165.6, -92 and 59.8.
        float ex = r * 0.36f, ey = -r * 0.2f, er = r * 0.13f;
        switch (kind)
        {
            case "wink":
                Animals.Eye(d, cx - ex, cy + ey, er, 0.75f);
                // This range of angles is the upper part of a circle, so the closed eye arches
                // upwards. The centre is lowered by half a radius to bring the arch back to the
                // height of the open eye.
                d.Line(Arc(cx + ex, cy + ey + er * 0.5f, er, 1.15f * MathF.PI, 1.85f * MathF.PI), 1f);
                Animals.Smile(d, cx, cy + r * 0.05f, r * 0.5f, 1f);
                break;
            case "laugh":
                d.Line(Arc(cx - ex, cy + ey + er * 0.5f, er, 1.15f * MathF.PI, 1.85f * MathF.PI), 1f);
                d.Line(Arc(cx + ex, cy + ey + er * 0.5f, er, 1.15f * MathF.PI, 1.85f * MathF.PI), 1f);
                // The slice is wider than the ellipse, so nothing is trimmed at the sides; raising
                // y to the centre line gives the mouth its flat top. The tongue ends at 0.58 r,
                // just inside the mouth's bottom at 0.6 r.
                d.Region(Dark, EllipseSlice(cx, cy + r * 0.15f, r * 0.5f, r * 0.45f, cx - r, cx + r).Map(p => new Vector2(p.X, MathF.Max(p.Y, cy + r * 0.15f))));
                d.Region(HotPink, Ellipse(cx, cy + r * 0.48f, r * 0.22f, r * 0.1f));
                break;
            case "love":
                d.Region(Red, Heart(cx - ex, cy + ey, er * 1.6f), Heart(cx + ex, cy + ey, er * 1.6f));
                Animals.Smile(d, cx, cy + r * 0.05f, r * 0.5f, 1f);
                break;
            case "cool":
                // The lenses leave a gap from -0.08 r to 0.08 r. The bridge runs from -0.2 r to
                // 0.2 r, overlapping both, and the shared region joins the three into one pair of
                // glasses.
                d.Region(Dark, RoundRect(cx - r * 0.7f, cy + ey - er * 1.3f, r * 0.62f, er * 2.6f, er), RoundRect(cx + r * 0.08f, cy + ey - er * 1.3f, r * 0.62f, er * 2.6f, er), Rect(cx - r * 0.2f, cy + ey - er * 0.6f, r * 0.4f, er * 0.5f));
                d.Paint(Grey, Ellipse(cx - r * 0.5f, cy + ey - er * 0.4f, er * 0.6f, er * 0.3f, -0.4f), Ellipse(cx + r * 0.28f, cy + ey - er * 0.4f, er * 0.6f, er * 0.3f, -0.4f));
                d.Line(SmoothOpen(V(cx - r * 0.3f, cy + r * 0.35f), V(cx + r * 0.05f, cy + r * 0.45f), V(cx + r * 0.35f, cy + r * 0.3f)), 1f);
                break;
            case "surprised":
                Animals.Eye(d, cx - ex, cy + ey, er * 1.3f, 0.5f);
                Animals.Eye(d, cx + ex, cy + ey, er * 1.3f, 0.5f);
                d.Region(Dark, Ellipse(cx, cy + r * 0.4f, r * 0.16f, r * 0.2f));
                break;
            case "sleepy":
                // Here the angles cover the lower part of the circle, so the lids curve downwards,
                // the opposite of the laughing eyes, and the centre is raised instead of lowered.
                d.Line(Arc(cx - ex, cy + ey - er * 0.5f, er, 0.15f * MathF.PI, 0.85f * MathF.PI), 1f);
                d.Line(Arc(cx + ex, cy + ey - er * 0.5f, er, 0.15f * MathF.PI, 0.85f * MathF.PI), 1f);
                d.Region(Dark, Ellipse(cx, cy + r * 0.4f, r * 0.1f, r * 0.08f));
                d.Region(LightBlue, Drop(cx + r * 0.62f, cy - r * 0.05f, r * 0.09f));
                break;
            case "silly":
                Animals.Eye(d, cx - ex, cy + ey, er, 0.6f, 0.5f, 0);
                Animals.Eye(d, cx + ex, cy + ey, er * 1.3f, 0.6f, -0.5f, 0);
                d.Region(HotPink, RoundRect(cx - r * 0.13f, cy + r * 0.28f, r * 0.26f, r * 0.35f, r * 0.13f));
                // The mouth line follows the tongue so that it stays visible across it. The tongue
                // starts at 0.28 r, slightly above the line at 0.3 r.
                d.Line(Line(V(cx - r * 0.4f, cy + r * 0.3f), V(cx + r * 0.4f, cy + r * 0.3f)), 1f);
                break;
            default:
                Animals.Eye(d, cx - ex, cy + ey, er, 0.75f);
                Animals.Eye(d, cx + ex, cy + ey, er, 0.75f);
                Animals.Smile(d, cx, cy + r * 0.05f, r * 0.5f, 1f);
                break;
        }

        // The cheeks come last, as paint without an outline, and lie over whatever the chosen kind
        // has drawn there.
        if (kind is not "cool")
        {
            d.Paint(Pink, Ellipse(cx - r * 0.6f, cy + r * 0.15f, r * 0.12f, r * 0.07f), Ellipse(cx + r * 0.6f, cy + r * 0.15f, r * 0.12f, r * 0.07f));
        }
    }
}
