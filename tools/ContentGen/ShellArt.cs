/*
 * Draws the shell screens' pictures in code and lists them in Sprites, each with a name, a pixel
 * size and a delegate that renders it on demand. The drawing methods fill a Drawing in a 1024-unit
 * design space, where later calls cover earlier ones, so call order is depth order. Region gives a
 * fill its dark outline and Paint leaves it off. The Drawing is rendered at several times its
 * final size and downsampled for smooth edges, through RenderRect when the picture isn't square.
 * Category tiles are then framed pixel by pixel on a Canvas.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using Meadow.ContentGen.Pictures;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen;

/// <summary>
/// The art of the splash, main and selection screens, in the stickers' style: bright fills with dark outlines.
/// Texts other than the title are left to the screens, which draw them in the packaged font.
/// </summary>
public static class ShellArt
{
    /// <summary>
    /// Static initialisers run in textual order, so the palette must stay above the arrays that
    /// copy from it; moved below them, they would pick up unset colours.
    /// </summary>
    private static readonly Rgba Red = Rgba.Hex(0xEF5B5B), Orange = Rgba.Hex(0xFFA94D), Yellow = Rgba.Hex(0xFFD54F),
        Green = Rgba.Hex(0x7CC46A), DarkGreen = Rgba.Hex(0x4E9A52), LightGreen = Rgba.Hex(0xA8DD8A), Blue = Rgba.Hex(0x6FB7EA),
        Sky = Rgba.Hex(0xBDE6FF), Purple = Rgba.Hex(0xB48CE8), Pink = Rgba.Hex(0xF7A8C0), HotPink = Rgba.Hex(0xF06292),
        Brown = Rgba.Hex(0xB07A50), Cream = Rgba.Hex(0xFFF8E7), White = Rgba.White, Night = Rgba.Hex(0x4B3B8F),
        Teal = Rgba.Hex(0x4CC9C0), Coral = Rgba.Hex(0xFF8A80), Violet = Rgba.Hex(0x8E6CFF), Grey = Rgba.Hex(0xC4C7D0);

    /// <summary>Rainbow order, one per step of the splash screen's progress bar.</summary>
    public static readonly Rgba[] StepColours =
        [Red, Orange, Yellow, Green, Blue, Rgba.Hex(0x7B7BEA), Purple];

    /// <summary>
    /// Title counts letters across both lines and takes the count modulo 7, so the six letters of
    /// "Meadow" end on Purple, the C is HotPink and the next letter starts again at Red.
    /// </summary>
    private static readonly Rgba[] LetterColours = [Red, Orange, Yellow, Green, Blue, Purple, HotPink];

    /// <summary>
    /// The entries hold delegates, so nothing is drawn while the class initialises and they may use
    /// tables declared further down. Each size is repeated in the method that renders the picture;
    /// change both together. The ranges 0 to 4 and 0 to 6 must stay within the tile tables and
    /// StepColours.
    /// </summary>
    public static readonly UiSprite[] Sprites =
    [
        new("splash", 1280, 800, SliceBorder.None, Splash),
        new("title", 1024, 448, SliceBorder.None, Title),
        new("mode-mandala", 384, 480, SliceBorder.None, () => ModeCard(GameModeArt.Mandala)),
        new("mode-magic", 384, 480, SliceBorder.None, () => ModeCard(GameModeArt.Magic)),
        new("mode-blank", 384, 480, SliceBorder.None, () => ModeCard(GameModeArt.Blank)),
        .. Enumerable.Range(0, 5).Select(i => new UiSprite($"category-{i}", 256, 256, SliceBorder.None, () => CategoryTile(i))),
        .. Enumerable.Range(0, 7).Select(i => new UiSprite($"progress-{i}", 96, 96, SliceBorder.None, () => ProgressStep(i))),
    ];

    private enum GameModeArt
    {
        Mandala,
        Magic,
        Blank,
    }

    /// <summary>Renders a drawing whose 1024 design units span the longer side, cropped to width x height.</summary>
    private static Image RenderRect(Drawing d, int width, int height, int supersample, float outline)
    {
        // The drawing is rendered as a square on the longer side and the surplus is cut from the
        // far edge. The splash at supersample 2 is drawn 2560 pixels square, cropped to 2560 x
        // 1600 and reduced to 1280 x 800. The outline is scaled up too, so callers give it in
        // final pixels.
        int side = Math.Max(width, height) * supersample;
        return Render.Colour(d, side, outline * supersample).Crop(0, 0, width * supersample, height * supersample).Downsample(supersample);
    }

    // ---- splash -------------------------------------------------------------------------------------------

    private static Image Splash()
    {
        // 1024 design units across 1280 pixels: the 800-pixel height is 640 units.
        var d = new Drawing();
        // The sky and the hills run past the picture's edges, which keeps their outlines out of
        // view there.
        d.Region(Sky, Rect(-10, -10, 1044, 700));
        // The rainbow comes straight after the sky because it ends in a sky-coloured disc that
        // would cover anything drawn before it; the hills then hide its lower half.
        Rainbow(d, 150, 470, 300);
        Sun(d, 900, 95);
        Cloud(d, 250, 90, 1.0f);
        Cloud(d, 700, 60, 0.8f);
        d.Region(LightGreen, SmoothClosed(V(-20, 700), V(-20, 430), V(200, 380), V(430, 420), V(620, 450), V(820, 390), V(1044, 420), V(1044, 700)));
        d.Region(Green, SmoothClosed(V(-20, 700), V(-20, 500), V(180, 470), V(420, 500), V(650, 520), V(900, 470), V(1044, 490), V(1044, 700)));
        d.Region(Rgba.Hex(0x5DB15A), SmoothClosed(V(-20, 700), V(-20, 575), V(250, 555), V(512, 570), V(780, 552), V(1044, 570), V(1044, 700)));
        (float x, float y, float s, Rgba c, bool tulip)[] flowers =
        [
            (60, 560, 1.0f, White, false), (150, 600, 0.8f, HotPink, true), (235, 545, 0.75f, Yellow, false),
            (330, 610, 0.7f, Purple, true), (700, 610, 0.7f, Red, true), (790, 548, 0.75f, White, false),
            (880, 600, 0.85f, Orange, true), (965, 555, 1.0f, Pink, false), (420, 490, 0.5f, White, false),
            (610, 495, 0.5f, Yellow, false), (520, 625, 0.55f, HotPink, false),
        ];
        // Most stems run out below the 640-unit edge: a full-size daisy at y 560 ends at 700. The
        // two half-size daisies are placed higher and end at 560 and 565, on the hills.
        foreach ((float x, float y, float s, Rgba c, bool tulip) in flowers)
        {
            if (tulip)
            {
                Tulip(d, x, y, s, c);
            }
            else
            {
                Daisy(d, x, y, s, c);
            }
        }

        Butterfly(d, 110, 330, 0.8f, Pink, -0.3f);
        Butterfly(d, 930, 300, 0.7f, Yellow, 0.35f);
        return RenderRect(d, 1280, 800, 2, 7);
    }

    private static void Rainbow(Drawing d, float cx, float cy, float r)
    {
        Rgba[] bands = [Red, Orange, Yellow, Green, Blue, Purple];
        float w = 26;
        for (int i = 0; i < bands.Length; i++)
        {
            // Full discs are stacked from large to small, so only a 26-unit ring of each stays
            // visible. With r = 300 the radii are 300, 274, 248, 222, 196 and 170, and the sky
            // disc that hollows out the arch is 144.
            d.Region(bands[i], Circle(cx, cy, r - i * w));
        }

        d.Region(Sky, Circle(cx, cy, r - bands.Length * w));
    }

    private static void Sun(Drawing d, float x, float y)
    {
        d.Region(Orange, Flower(x, y, 70, 98, 12, 0, 0.6f));
        d.Region(Yellow, Circle(x, y, 66));
        d.Paint(Rgba.Hex(0xF7A8A8), Circle(x - 30, y + 14, 11), Circle(x + 30, y + 14, 11));
        // Y grows downwards, so angles between a quarter and three quarters of pi lie below the
        // centre and the arc becomes a smile.
        d.Line(Arc(x, y + 4, 26, 0.25f * MathF.PI, 0.75f * MathF.PI), 0.8f);
        d.Ink(Circle(x - 20, y - 10, 7), Circle(x + 20, y - 10, 7));
    }

    private static void Cloud(Drawing d, float x, float y, float s)
    {
        d.Region(White, Circle(x - 55 * s, y + 10 * s, 36 * s), Circle(x, y - 8 * s, 50 * s), Circle(x + 55 * s, y + 8 * s, 38 * s),
            RoundRect(x - 90 * s, y + 4 * s, 180 * s, 44 * s, 22 * s));
    }

    private static void Daisy(Drawing d, float x, float y, float s, Rgba petals)
    {
        d.Region(DarkGreen, Band(SmoothOpen(V(x, y), V(x + 4 * s, y + 60 * s), V(x - 2 * s, y + 140 * s)), 12 * s));
        d.Region(DarkGreen, Leaf(V(x + 2 * s, y + 95 * s), V(x + 45 * s, y + 70 * s), 22 * s));
        d.Region(petals, Flower(x, y, 20 * s, 44 * s, 8, 0, 0.7f));
        // Yellow petals get an orange centre, as a yellow one would not stand out from them.
        d.Region(petals == Yellow ? Orange : Yellow, Circle(x, y, 17 * s));
    }

    private static void Tulip(Drawing d, float x, float y, float s, Rgba colour)
    {
        d.Region(DarkGreen, Band(SmoothOpen(V(x, y), V(x - 3 * s, y + 70 * s), V(x + 2 * s, y + 150 * s)), 12 * s));
        d.Region(DarkGreen, Leaf(V(x, y + 120 * s), V(x - 45 * s, y + 60 * s), 26 * s));
        d.Region(colour, SmoothClosed(V(x - 32 * s, y - 50 * s), V(x - 16 * s, y - 30 * s), V(x, y - 55 * s), V(x + 16 * s, y - 30 * s),
            V(x + 32 * s, y - 50 * s), V(x + 30 * s, y - 5 * s), V(x, y + 12 * s), V(x - 30 * s, y - 5 * s)));
    }

    private static void Butterfly(Drawing d, float x, float y, float s, Rgba wings, float tilt)
    {
        // The butterfly is built upright in a Drawing of its own, then each point is turned about
        // (x, y) on its way into the scene. With y downwards a positive tilt turns clockwise. For
        // scale 0.8 and tilt -0.3 the top of the body, 27.2 units above the centre, moves about 8
        // units to the left.
        var b = new Drawing();
        b.Region(wings, Ellipse(x - 30 * s, y - 22 * s, 30 * s, 24 * s, -0.5f), Ellipse(x + 30 * s, y - 22 * s, 30 * s, 24 * s, 0.5f));
        b.Region(wings, Ellipse(x - 22 * s, y + 18 * s, 20 * s, 16 * s, 0.5f), Ellipse(x + 22 * s, y + 18 * s, 20 * s, 16 * s, -0.5f));
        b.Region(Rgba.Hex(0x5A4A6A), Ellipse(x, y, 8 * s, 34 * s));
        b.Line(SmoothOpen(V(x - 3 * s, y - 30 * s), V(x - 12 * s, y - 52 * s), V(x - 20 * s, y - 58 * s)), 0.7f);
        b.Line(SmoothOpen(V(x + 3 * s, y - 30 * s), V(x + 12 * s, y - 52 * s), V(x + 20 * s, y - 58 * s)), 0.7f);
        float c = FMath.Cos(tilt), sn = FMath.Sin(tilt);
        d.Add(b, p => new Vector2(x + (p.X - x) * c - (p.Y - y) * sn, y + (p.X - x) * sn + (p.Y - y) * c));
    }

    // ---- title --------------------------------------------------------------------------------------------

    /// <summary>Stroke skeletons of the title's letters, cap height 1, baseline at y = 1, x-height at y = 0.4.</summary>
    private static (float width, List<Shape> strokes, float weight) Glyph(char ch)
    {
        // Widths run between the strokes' centre lines and leave out their thickness, which is why
        // 'l' has width 0; Title adds stroke and gap for each letter. The weight thins the
        // coloured strokes only, not the halo.
        static Shape L(params (float x, float y)[] pts) => new([.. pts.Select(p => new Vector2(p.x, p.y))]);
        // Arcs in glyph units are tiny, so they get a fixed, fine sampling of their own.
        static Shape A(float cx, float cy, float r, float a0, float a1)
        {
            var pts = new List<Vector2>();
            for (int i = 0; i <= 96; i++)
            {
                float t = a0 + (a1 - a0) * i / 96;
                pts.Add(new Vector2(cx + r * FMath.Cos(t), cy + r * FMath.Sin(t)));
            }

            return new Shape(pts);
        }

        // A bowl centred at 0.68 with radius 0.32 spans y 0.36 to 1, so it stands on the baseline
        // and meets the stems that start at 0.36.
        const float r = 0.32f, bowl = 0.68f;
        switch (ch)
        {
            case 'M':
                return (0.86f, [L((0, 1), (0, 0)), L((0, 0), (0.43f, 0.58f)), L((0.43f, 0.58f), (0.86f, 0)), L((0.86f, 0), (0.86f, 1))], 1);
            case 'C':
                // The angle falls from -0.75 to a full turn less 0.75, going over the top, down
                // the left side and along the bottom. That leaves 1.5 radians open on the right,
                // with the tips near x = 0.87, which the width of 0.86 matches.
                return (0.86f, [A(0.5f, 0.5f, 0.5f, -0.75f, -(Tau - 0.75f))], 1);
            case 'e':
                // The ring starts at the crossbar's right end and stops 1.25 radians short of
                // closing, leaving the ends about 0.37 apart. At weight 0.84 a stroke is 0.21
                // wide, so about 0.16 stays open.
                return (2 * r, [L((0.03f, bowl), (2 * r - 0.03f, bowl)), A(r, bowl, r, 0, -(Tau - 1.25f))], 0.84f);
            case 'a':
                return (2 * r, [A(r, bowl, r, 0, Tau), L((2 * r, 0.36f), (2 * r, 1))], 1);
            case 'd':
                return (2 * r, [A(r, bowl, r, 0, Tau), L((2 * r, 0), (2 * r, 1))], 1);
            case 'o':
                return (2 * r, [A(r, bowl, r, 0, Tau)], 1);
            case 'w':
                return (0.86f, [L((0, 0.36f), (0.2f, 1)), L((0.2f, 1), (0.43f, 0.6f)), L((0.43f, 0.6f), (0.66f, 1)), L((0.66f, 1), (0.86f, 0.36f))], 1);
            case 'l':
                return (0, [L((0, 0), (0, 1))], 1);
            case 'u':
                // Going from pi down to 0 passes pi / 2, the lowest point with y downwards, so
                // this is the lower half of the ring. In 'r' the angle rises from pi instead and
                // draws the upper left quarter.
                return (2 * r, [L((0, 0.36f), (0, bowl)), A(r, bowl, r, MathF.PI, 0), L((2 * r, 0.36f), (2 * r, 1))], 1);
            case 'r':
                return (0.4f, [L((0, 0.36f), (0, 1)), A(r, bowl, r, MathF.PI, 1.5f * MathF.PI), L((r, bowl - r), (0.42f, bowl - r + 0.02f))], 1);
            case 's':
                return (0.54f, [SmoothOpen(V(0.52f, 0.4f), V(0.3f, 0.32f), V(0.06f, 0.4f), V(0.1f, 0.6f), V(0.3f, 0.66f),
                    V(0.48f, 0.74f), V(0.52f, 0.9f), V(0.28f, 1), V(0.02f, 0.92f))], 0.8f);
            default:
                // A new title text needs a case here for each new letter, or rendering the title
                // fails.
                throw new ArgumentException($"no title glyph for '{ch}'", nameof(ch));
        }
    }

    private static void Strokes(List<Shape> into, IEnumerable<Shape> strokes, float width, Func<Vector2, Vector2> place)
    {
        foreach (Shape s in strokes)
        {
            // The skeleton is placed first and thickened afterwards, so width is in design units
            // and the lean does not distort it. The discs round the ends and also fill the corners
            // where separate strokes meet, as in 'M'. A stroke needs at least one point.
            Shape m = s.Map(place);
            into.Add(Band(m, width));
            into.Add(Circle(m.Points[0].X, m.Points[0].Y, width / 2));
            into.Add(Circle(m.Points[^1].X, m.Points[^1].Y, width / 2));
        }
    }

    private static Image Title()
    {
        // 1024 units across 1024 pixels; the 448-pixel height holds two lines.
        const float cap = 138, stroke = 0.25f, gap = 0.14f, halo = 28;
        string[] lines = ["Meadow", "Colours"];
        float[] baselines = [190, 385];
        var d = new Drawing();
        var halos = new List<Shape>();
        var letters = new List<(Rgba colour, List<Shape> shapes)>();
        int k = 0;
        for (int line = 0; line < lines.Length; line++)
        {
            // The first pass only measures the line, so that it can be centred. "Meadow" has
            // widths of 4.28 plus six times 0.39 for stroke and gap, less the last gap: 6.48 cap
            // heights, or about 894 units.
            float total = 0;
            foreach (char ch in lines[line])
            {
                total += Glyph(ch).width + stroke + gap;
            }

            total -= gap;
            // x is the centre line of the first stroke, hence the half stroke added to the left
            // edge. For "Meadow" that gives about 82, with the letter's edge near 65.
            float x = 512 - total * cap / 2 + stroke * cap / 2;
            foreach (char ch in lines[line])
            {
                (float width, List<Shape> strokes, float weight) = Glyph(ch);
                // Place captures variables, not values, so ox keeps this letter's position when x
                // moves on to the next one.
                float ox = x, top = baselines[line] - cap;
                // Letters lean a little and bob up and down, as if drawn by hand.
                float lean = k % 2 == 0 ? -0.05f : 0.05f, bob = k % 2 == 0 ? 0 : -8;
                // The lean is a shear that is 0 on the baseline and 0.05 * 138 = 6.9 units at cap
                // height, to the left for even letters and to the right for odd ones.
                Vector2 Place(Vector2 p) => new(ox + p.X * cap + (1 - p.Y) * lean * cap, top + bob + p.Y * cap);
                var shapes = new List<Shape>();
                Strokes(shapes, strokes, stroke * weight * cap, Place);
                // The halo uses the full stroke even for thinner letters: 34.5 + 56 = 90.5 units,
                // or 28 beyond a full-weight stroke on either side.
                Strokes(halos, strokes, stroke * cap + 2 * halo, Place);
                // The halo also fills the gaps inside and between the letter's strokes, like a sticker's cut.
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                // The box is taken from the thickened shapes, so it includes the strokes' width,
                // lean and bob.
                foreach (Shape sh in shapes)
                {
                    foreach (Vector2 p in sh.Points)
                    {
                        (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
                    }
                }

                halos.Add(RoundRect(x0 - halo / 2, y0 - halo / 2, x1 - x0 + halo, y1 - y0 + halo, stroke * cap / 2 + halo / 2));
                letters.Add((LetterColours[k % LetterColours.Length], shapes));
                x += (width + stroke + gap) * cap;
                k++;
            }
        }

        // One cut-out around both lines, so no ragged gaps open between them.
        halos.Add(RoundRect(110, baselines[0] - 64, 804, baselines[1] - baselines[0] - 20, 56));
        // Shadow, halo and letters are painted in three passes over the whole title. Drawn letter
        // by letter, each halo would cover part of the letter before it. The shadow is the same
        // set of shapes moved 12 units down.
        d.Paint(new Rgba(40, 50, 90, 90), [.. halos.Select(h => h.Move(0, 12))]);
        d.Region(White, [.. halos]);
        foreach ((Rgba colour, List<Shape> shapes) in letters)
        {
            d.Region(colour, [.. shapes]);
        }

        return RenderRect(d, 1024, 448, 4, 9);
    }

    // ---- mode cards ---------------------------------------------------------------------------------------

    private static Image ModeCard(GameModeArt mode)
    {
        // 1024 units down 480 pixels: the card is 819 units wide; the band under the window holds the screen's label.
        const float w = 819;
        Rgba colour = mode switch
        {
            GameModeArt.Mandala => Coral,
            GameModeArt.Magic => Violet,
            _ => Teal,
        };
        var d = new Drawing();
        // The card stays 20 units clear of the picture's edges, which leaves room for its outline.
        d.Region(colour, RoundRect(20, 20, w - 40, 984, 96));
        // The window is 640 units square around this point, from y 80 to 720; the rest of the card
        // down to 1004 is left for the label.
        Vector2 c = new(w / 2, 400);
        const float half = 320;
        switch (mode)
        {
            case GameModeArt.Mandala:
                d.Region(White, RoundRect(c.X - half, c.Y - half, 2 * half, 2 * half, 70));
                // At 0.6 the mandala's 1024 units shrink to about 614 and fit the 640-unit window;
                // the offset carries the design centre, 512, to the window's centre.
                d.Add(Mandalas.Make(0).Transformed(0.6f, c.X - 512, c.Y - 512));
                break;
            case GameModeArt.Magic:
                d.Region(Night, RoundRect(c.X - half, c.Y - half, 2 * half, 2 * half, 70));
                MagicScene(d, c);
                break;
            default:
                d.Region(Rgba.Hex(0xDFF5F2), RoundRect(c.X - half, c.Y - half, 2 * half, 2 * half, 70));
                EaselScene(d, c);
                break;
        }

        return RenderRect(d, 384, 480, 4, 5.5f);
    }

    private static void MagicScene(Drawing d, Vector2 c)
    {
        (float dx, float dy, float r)[] stars = [(-220, -220, 26), (-120, -250, 14), (200, -230, 20), (240, -120, 12), (-250, 40, 16), (230, 200, 22), (-200, 230, 14), (60, 250, 12)];
        foreach ((float dx, float dy, float r) in stars)
        {
            // Small stars without outlines, which would swallow them.
            d.Paint(Yellow, SoftStar(c.X + dx, c.Y + dy, r * 1.7f, r * 0.8f, 5));
        }

        // A picture whose outline is hidden: only a dotted ring of it shows.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen dots on a radius of 150 lie about 59 units apart and are 20 across, so the
            // ring stays dotted. The wand comes later and covers those in its way.
            Vector2 p = Polar(c + new Vector2(20, -10), 150, Tau * i / 16);
            d.Paint(new Rgba(200, 190, 255, 160), Circle(p.X, p.Y, 10));
        }

        // The wand: a striped stick with a big star at its tip and sparkles around it.
        Vector2 a = c + new Vector2(-170, 190), b = c + new Vector2(80, -60);
        d.Region(Rgba.Hex(0x3B3540), Band(Line(a, b), 40));
        // The stripe lies between 68% and 82% of the way to the tip and is as wide as the stick,
        // so it reads as a band around it.
        d.Region(White, Band(Line(a + (b - a) * 0.68f, a + (b - a) * 0.82f), 40));
        d.Region(Yellow, SoftStar(b.X + 20, b.Y - 20, 110, 50, 5, -MathF.PI / 2 - 0.2f));
        d.Paint(Rgba.Hex(0xFFF1B5), SoftStar(b.X + 10, b.Y - 34, 34, 15, 5, -MathF.PI / 2 - 0.2f));
        foreach ((float dx, float dy, float r) in new[] { (120f, -120f, 30f), (160f, 10f, 22f), (-20f, -140f, 20f) })
        {
            d.Paint(White, Star(b.X + dx, b.Y + dy, r * 1.4f, r * 0.4f, 4));
        }
    }

    private static void EaselScene(Drawing d, Vector2 c)
    {
        // The legs go first so that the canvas and the ledge hide their middle; they show 30 units
        // above the canvas and again below the ledge.
        d.Region(Brown, Band(Line(c + new Vector2(-40, -260), c + new Vector2(-200, 300)), 34));
        d.Region(Brown, Band(Line(c + new Vector2(40, -260), c + new Vector2(200, 300)), 34));
        d.Region(Brown, Band(Line(c + new Vector2(0, -200), c + new Vector2(0, 300)), 30));
        d.Region(Cream, RoundRect(c.X - 200, c.Y - 230, 400, 330, 26));
        d.Region(Brown, RoundRect(c.X - 220, c.Y + 100, 440, 34, 17));
        // A brush leaning on the canvas, its tip wet with paint, and three drops of colour.
        Vector2 h0 = c + new Vector2(230, 240), h1 = c + new Vector2(90, -30);
        d.Region(Red, Band(Line(h0, h1), 30, 22));
        // The metal collar continues the handle's direction for 50 units. The bristles start 4
        // units back inside it, so no gap opens at the joint. The two handle points must differ,
        // since a zero vector has no direction to normalise.
        Vector2 f = h1 + Vector2.Normalize(h1 - h0) * 50;
        d.Region(Grey, Band(Line(h1, f), 26));
        d.Region(Blue, Leaf(f - Vector2.Normalize(h1 - h0) * 4, f + Vector2.Normalize(h1 - h0) * 80, 40, 0.3f));
        d.Region(Yellow, Circle(c.X - 230, c.Y + 230, 30));
        d.Region(HotPink, Circle(c.X - 160, c.Y + 265, 24));
        d.Region(Green, Circle(c.X - 250, c.Y + 160, 20));
    }

    // ---- category tiles -----------------------------------------------------------------------------------

    private static readonly int[] TilePicture = [0, 0, 0, 0, 0];
    /// <summary>
    /// Both colour tables run parallel to TilePicture and Generator.Categories: one entry for each
    /// category index, 0 to 4.
    /// </summary>
    private static readonly Rgba[] TileColours = [Coral, Green, Orange, Blue, Violet];
    private static readonly Rgba[] TileGrounds = [Rgba.Hex(0xFFF0EE), Rgba.Hex(0xEEF9EA), Rgba.Hex(0xE3F3FF), Rgba.Hex(0xFFF8E1), Rgba.Hex(0xE9E4FF)];

    private static Image CategoryTile(int category)
    {
        // The picture fills 256 - 2 * 22 = 212 pixels; it is rendered at 848 with a 14-pixel
        // outline, which comes down to 3.5.
        const int size = 256, inset = 22;
        Image picture = Render.Colour(Generator.Categories[category].Make(TilePicture[category]), (size - 2 * inset) * 4, 3.5f * 4)
            .Downsample(4);
        // Round the picture's corners to sit in the frame.
        Func<float, float, float> window = Canvas.RoundRect(0, 0, picture.Width, picture.Height, 26);
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                // Pixels take four bytes with alpha last, so this is the alpha byte; the colour
                // bytes stay as they are.
                int p = (y * picture.Width + x) * 4 + 3;
                // The added 0.5 samples the rounded shape at the pixel's centre, which gives the
                // corners a soft edge.
                picture.Pixels[p] = (byte)MathF.Round(picture.Pixels[p] * Canvas.Edge(window(x + 0.5f, y + 0.5f)));
            }
        }

        // The frame is built from the back, each fill leaving a rim of the one below.
        // Canvas.RoundRect is given right and bottom edges here, while the RoundRect used in
        // drawings takes a width and height. The ground spans y 22 to 230 and the picture is 212
        // high, so drawing it at inset - 2 centres it, with 2 pixels over at top and bottom.
        return new Canvas(size, size)
            .Shadow(Canvas.RoundRect(6, 10, size - 6, size - 2, 40), 6, 0.25f)
            .Fill(Canvas.RoundRect(4, 4, size - 4, size - 8, 40), Rgba.Ink)
            .Fill(Canvas.RoundRect(8, 8, size - 8, size - 12, 36), TileColours[category])
            .Fill(Canvas.RoundRect(inset - 3, inset - 3, size - inset + 3, size - inset + 3 - 4, 29), Rgba.Ink)
            .Fill(Canvas.RoundRect(inset, inset, size - inset, size - inset - 4, 26), TileGrounds[category])
            .Draw(picture, inset, inset - 2)
            .ToImage();
    }

    // ---- progress steps -----------------------------------------------------------------------------------

    private static Image ProgressStep(int step)
    {
        var d = new Drawing();
        Rgba petals = StepColours[step];
        // Each step turns its flower another 0.3 radians, so the row doesn't look stamped.
        d.Region(petals, Flower(512, 512, 250, 470, 6, step * 0.3f, 0.6f));
        // Step 2 is the yellow flower, so its centre turns orange; reordering StepColours means
        // changing this index.
        d.Region(step == 2 ? Orange : Yellow, Circle(512, 512, 200));
        d.Paint(Rgba.Hex(0xF7A8A8), Circle(420, 560, 34), Circle(604, 560, 34));
        d.Line(Arc(512, 530, 80, 0.2f * MathF.PI, 0.8f * MathF.PI), 1f);
        d.Ink(Circle(450, 470, 22), Circle(574, 470, 22));
        // The outline works out as 40 * 4 * 96 / 1024 * 1.6 = 24 pixels on the 384-pixel render,
        // or 6 after downsampling.
        return Render.Colour(d, 96 * 4, 40 * 4 * 96 / 1024f * 1.6f).Downsample(4);
    }
}
