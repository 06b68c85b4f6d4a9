/*
 * Draws the screens' icons by name: Make builds each one as a Drawing of paint-only items in the
 * 1024-unit design square, and Render rasterises it and scales it down. Order carries the meaning,
 * since later items cover earlier ones: white adds, Cut clears what is already there, and white
 * painted after a Cut fills it again. The private helpers append to the Drawing they are given, so
 * a case composes an icon by calling them in sequence. No state is kept between calls; each Make
 * starts from an empty Drawing.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen;

/// <summary>Flat white icons on transparent ground; the screens tint them. Cut-outs are painted transparent.</summary>
public static class Icons
{
    /// <summary>
    /// Make has a case for each of these except "done", which its default branch draws. A name
    /// added here without a case would come out as the same tick.
    /// </summary>
    public static readonly string[] Names =
    [
        "fill-bucket", "brush", "stickers", "undo", "redo", "home", "save", "share", "delete", "arrow-left", "arrow-right",
        "lock", "music-on", "music-off", "sound-on", "sound-off", "star-full", "star-empty", "play", "back", "close",
        "scale-up", "scale-down", "rotate-left", "rotate-right", "done",
        "zoom-in", "zoom-out", "zoom-reset", "camera", "eraser", "more-games", "my-pictures",
        "sticker-remove", "start-again",
    ];

    /// <summary>
    /// Cut has alpha 0, so an item in this colour makes a hole instead of adding colour. It only
    /// affects items added before it.
    /// </summary>
    private static readonly Rgba W = Rgba.White, Cut = new(0, 0, 0, 0);

    /// <summary>
    /// A polyline stroke with round ends and joints: the band covers the segments, and a disc of
    /// half the width on every point rounds the ends and fills the corners. With Cut as the colour
    /// it carves the same shape out.
    /// </summary>
    private static void Pen(Drawing d, Rgba c, float width, params Vector2[] pts)
    {
        d.Paint(c, Band(Line(pts), width));
        foreach (Vector2 p in pts)
        {
            d.Paint(c, Circle(p.X, p.Y, width / 2));
        }
    }

    /// <summary>
    /// Like Pen, but for a curve already sampled into points: only the two ends get discs, as a
    /// smooth curve has no sharp joints to fill. The curve needs at least one point, or the
    /// indexing throws.
    /// </summary>
    private static void Curve(Drawing d, Rgba c, float width, Shape curve)
    {
        d.Paint(c, Band(curve, width));
        d.Paint(c, Circle(curve.Points[0].X, curve.Points[0].Y, width / 2));
        Vector2 e = curve.Points[^1];
        d.Paint(c, Circle(e.X, e.Y, width / 2));
    }

    /// <summary>
    /// Must come after the symbol it crosses out. The clear stroke is 210 wide and the white one
    /// 90, which leaves a gap of (210 - 90) / 2 = 60 units on each side, so the bar stays readable
    /// against a symbol of the same white.
    /// </summary>
    private static void Slash(Drawing d)
    {
        Pen(d, Cut, 210, V(170, 170), V(854, 854));
        Pen(d, W, 90, V(190, 190), V(834, 834));
    }

    private static void Note(Drawing d)
    {
        d.Paint(W, Ellipse(330, 760, 130, 100, -0.35f), Ellipse(740, 680, 130, 100, -0.35f));
        // The stems end at the height of their heads' centres (220 + 540 = 760 and 140 + 540 =
        // 680), and the beam below spans their outer edges, x 400 to 880, so the parts join
        // without a seam.
        d.Paint(W, Rect(400, 220, 70, 540), Rect(810, 140, 70, 540));
        d.Paint(W, Polygon(V(400, 220), V(880, 140), V(880, 290), V(400, 370)));
    }

    private static void Speaker(Drawing d)
    {
        d.Paint(W, RoundRect(130, 380, 180, 264, 30));
        d.Paint(W, Polygon(V(280, 390), V(520, 190), V(520, 834), V(280, 634)));
        // Strokes 70 wide at radii 150 and 290 cover 115 to 185 and 255 to 325, so the gap between
        // the two waves is also 70.
        Curve(d, W, 70, Arc(520, 512, 150, -0.9f, 0.9f));
        Curve(d, W, 70, Arc(520, 512, 290, -0.9f, 0.9f));
    }

    /// <summary>
    /// With left set, this mirrors everything in the drawing, not just the arrow, so it expects to
    /// be given an empty one.
    /// </summary>
    private static void RotateArrow(Drawing d, bool left)
    {
        Shape arc = Arc(512, 540, 300, -0.35f * MathF.PI, 1.25f * MathF.PI);
        Curve(d, W, 100, arc);
        // The arrowhead is placed relative to the arc's first point, so it follows if the arc's
        // centre, radius or start angle changes.
        Vector2 end = arc.Points[0];
        d.Paint(W, Polygon(V(end.X - 150, end.Y - 40), V(end.X + 120, end.Y - 120), V(end.X + 40, end.Y + 160)));
        if (left)
        {
            // The caller holds this Drawing, so its contents are replaced in place; assigning to
            // the parameter would not reach the caller. The mirrored copy has its own list and is
            // complete before the clear.
            Drawing m = Mirror(d);
            d.Items.Clear();
            d.Add(m);
        }
    }

    /// <summary>
    /// Reflects about the vertical centre line x = 512: a point at x = 130 lands at 1024 - 130 =
    /// 894.
    /// </summary>
    private static Drawing Mirror(Drawing d) => new Drawing().Add(d, p => new Vector2(1024 - p.X, p.Y));

    private static void Magnifier(Drawing d, bool plus)
    {
        d.Paint(W, Circle(430, 430, 300));
        // Leaves a ring 300 - 215 = 85 thick. The handle and sign come after this, or the hole
        // would erase the sign.
        d.Paint(Cut, Circle(430, 430, 215));
        Pen(d, W, 130, V(650, 650), V(880, 880));
        Pen(d, W, 70, V(300, 430), V(560, 430));
        if (plus)
        {
            Pen(d, W, 70, V(430, 300), V(430, 560));
        }
    }

    /// <summary>A solid lens with its sign cut out: the canvas zoom, told apart from the sticker's ring magnifiers.</summary>
    private static void SolidMagnifier(Drawing d, bool? plus)
    {
        // Lens and handle go first so that the sign's Cut strokes pierce them. A null sign leaves
        // the lens plain.
        d.Paint(W, Circle(420, 420, 320));
        Pen(d, W, 150, V(640, 640), V(890, 890));
        if (plus is { } p)
        {
            Pen(d, Cut, 80, V(270, 420), V(570, 420));
            if (p)
            {
                Pen(d, Cut, 80, V(420, 270), V(420, 570));
            }
        }
    }

    /// <summary>
    /// Builds a new Drawing on each call, so the caller may change the result. Names are matched
    /// exactly, including case.
    /// </summary>
    public static Drawing Make(string name)
    {
        var d = new Drawing();
        switch (name)
        {
            case "fill-bucket":
                d.Paint(W, RoundRect(200, 330, 460, 520, 70).Rotate(-0.6f, V(430, 590)));
                // Turned about the body's centre (430, 590), not its own, so the opening keeps its
                // place on the tilted body.
                d.Paint(Cut, RoundRect(260, 420, 340, 120, 50).Rotate(-0.6f, V(430, 590)));
                Curve(d, W, 60, Arc(430, 420, 200, 1.1f * MathF.PI, 1.9f * MathF.PI));
                d.Paint(W, SmoothClosed(V(800, 520), V(880, 700), V(850, 800), V(750, 800), V(720, 700)));
                break;
            case "brush":
                d.Paint(W, RoundRect(470, 80, 110, 520, 55).Rotate(0.6f, V(525, 340)));
                d.Paint(W, RoundRect(420, 520, 160, 120, 20).Rotate(0.6f, V(500, 580)));
                d.Paint(W, SmoothClosed(V(390, 620), V(480, 700), V(420, 880), V(150, 940), V(250, 720)));
                break;
            case "stickers":
                d.Paint(W, Polygon(V(150, 150), V(874, 150), V(874, 600), V(600, 874), V(150, 874)));
                d.Paint(Cut, Polygon(V(640, 900), V(640, 640), V(900, 640)));
                // The peeled flap lies partly inside the corner just cut away, so it has to be
                // painted after that cut.
                d.Paint(W, Polygon(V(600, 874), V(874, 600), V(680, 680)));
                d.Paint(Cut, SoftStar(470, 470, 230, 105, 5));
                break;
            case "undo":
            case "redo":
                {
                    Curve(d, W, 110, SmoothOpen(V(300, 400), V(600, 380), V(800, 560), V(700, 800), V(500, 830)));
                    d.Paint(W, Polygon(V(130, 400), V(380, 200), V(380, 600)));
                    if (name == "redo")
                    {
                        // Both arrows share one shape, drawn as undo. Here d is the local that
                        // gets returned, so it can simply be replaced.
                        Drawing m = Mirror(d);
                        d = m;
                    }

                    break;
                }

            case "home":
                d.Paint(W, Polygon(V(512, 110), V(930, 500), V(820, 500), V(820, 900), V(204, 900), V(204, 500), V(94, 500)));
                // The door reaches y = 620 + 290 = 910, past the wall's foot at 900, so no sliver
                // of white is left under it.
                d.Paint(Cut, RoundRect(430, 620, 164, 290, 30));
                break;
            case "save":
                Pen(d, W, 110, V(512, 110), V(512, 560));
                d.Paint(W, Polygon(V(260, 480), V(764, 480), V(512, 740)));
                Pen(d, W, 100, V(160, 640), V(160, 880), V(864, 880), V(864, 640));
                break;
            case "share":
                Pen(d, W, 70, V(300, 512), V(720, 260));
                Pen(d, W, 70, V(300, 512), V(720, 764));
                d.Paint(W, Circle(290, 512, 140), Circle(730, 250, 140), Circle(730, 774, 140));
                break;
            case "delete":
                d.Paint(W, RoundRect(140, 200, 744, 100, 40), RoundRect(400, 110, 224, 120, 40));
                d.Paint(W, Polygon(V(210, 340), V(814, 340), V(760, 920), V(264, 920)));
                foreach (float x in new[] { 380f, 512f, 644f })
                {
                    d.Paint(Cut, RoundRect(x - 28, 420, 56, 410, 28));
                }

                break;
            case "sticker-remove":
                // The sticker tool's peeled square, smaller, with a round cross badge at its corner.
                d.Paint(W, Polygon(V(110, 110), V(700, 110), V(700, 470), V(470, 700), V(110, 700)));
                d.Paint(Cut, Polygon(V(500, 720), V(500, 500), V(720, 500)));
                d.Paint(W, Polygon(V(470, 700), V(700, 470), V(530, 530)));
                d.Paint(Cut, SoftStar(380, 380, 190, 85, 5));
                // Clears a disc of radius 290 for a badge of 230, leaving a 60-unit gap between
                // badge and sticker. The badge's cross is cut last, out of the white disc.
                d.Paint(Cut, Circle(720, 720, 290));
                d.Paint(W, Circle(720, 720, 230));
                Pen(d, Cut, 70, V(630, 630), V(810, 810));
                Pen(d, Cut, 70, V(810, 630), V(630, 810));
                break;
            case "start-again":
                {
                    // A blank page with its corner folded, and a round arrow back to the start on it.
                    Pen(d, W, 76, V(230, 130), V(610, 130), V(800, 320), V(800, 900), V(230, 900), V(230, 130));
                    Pen(d, W, 60, V(610, 130), V(610, 320), V(800, 320));
                    Shape arc = Arc(515, 610, 160, -0.1f * MathF.PI, 1.4f * MathF.PI);
                    Curve(d, W, 70, arc);
                    // The head is an upright triangle around the arc's first point; at -0.1 pi the
                    // arc runs close to vertical, so no rotation is needed.
                    Vector2 tip = arc.Points[0];
                    d.Paint(W, Polygon(V(tip.X - 105, tip.Y + 10), V(tip.X + 105, tip.Y + 10), V(tip.X, tip.Y - 120)));
                    break;
                }

            case "arrow-left":
                Pen(d, W, 140, V(660, 150), V(310, 512), V(660, 874));
                break;
            case "arrow-right":
                Pen(d, W, 140, V(364, 150), V(714, 512), V(364, 874));
                break;
            case "lock":
                Curve(d, W, 100, Arc(512, 440, 210, MathF.PI, Tau));
                // The shackle's arc ends at x = 512 - 210 = 302 and 512 + 210 = 722. These legs
                // carry it down to y = 500, below the body's top at 460, so the two overlap.
                Pen(d, W, 100, V(302, 440), V(302, 500));
                Pen(d, W, 100, V(722, 440), V(722, 500));
                d.Paint(W, RoundRect(180, 460, 664, 460, 70));
                d.Paint(Cut, Circle(512, 640, 60), RoundRect(487, 640, 50, 150, 25));
                break;
            case "music-on":
                Note(d);
                break;
            case "music-off":
                Note(d);
                Slash(d);
                break;
            case "sound-on":
                Speaker(d);
                break;
            case "sound-off":
                Speaker(d);
                Slash(d);
                break;
            case "star-full":
                d.Paint(W, SoftStar(512, 550, 470, 200, 5));
                break;
            case "star-empty":
                d.Paint(W, SoftStar(512, 550, 470, 200, 5));
                d.Paint(Cut, SoftStar(512, 560, 310, 125, 5));
                break;
            case "play":
                {
                    // A triangle with its corners rounded: the curve passes close to each corner.
                    Vector2[] c = [V(280, 150), V(890, 512), V(280, 874)];
                    var pts = new List<Vector2>();
                    for (int i = 0; i < 3; i++)
                    {
                        // Takes points at 12% and 88% of each edge, six in all, and none at the
                        // corners. The first edge gives about (353, 193) and (817, 469).
                        Vector2 a = c[i], b = c[(i + 1) % 3];
                        pts.Add(a + (b - a) * 0.12f);
                        pts.Add(a + (b - a) * 0.88f);
                    }

                    d.Paint(W, Smooth(pts, closed: true, samples: 24));
                }
                break;
            case "back":
                Pen(d, W, 120, V(230, 512), V(860, 512));
                d.Paint(W, Polygon(V(110, 512), V(460, 190), V(460, 834)));
                break;
            case "close":
                Pen(d, W, 140, V(220, 220), V(804, 804));
                Pen(d, W, 140, V(804, 220), V(220, 804));
                break;
            case "scale-up":
                Magnifier(d, plus: true);
                break;
            case "scale-down":
                Magnifier(d, plus: false);
                break;
            case "rotate-left":
                RotateArrow(d, left: true);
                break;
            case "rotate-right":
                RotateArrow(d, left: false);
                break;
            case "zoom-in":
                SolidMagnifier(d, plus: true);
                break;
            case "zoom-out":
                SolidMagnifier(d, plus: false);
                break;
            case "zoom-reset":
                // Four corners of a frame around the whole picture.
                Pen(d, W, 110, V(130, 370), V(130, 130), V(370, 130));
                Pen(d, W, 110, V(654, 130), V(894, 130), V(894, 370));
                Pen(d, W, 110, V(894, 654), V(894, 894), V(654, 894));
                Pen(d, W, 110, V(370, 894), V(130, 894), V(130, 654));
                d.Paint(W, RoundRect(352, 352, 320, 320, 70));
                break;
            case "camera":
                d.Paint(W, RoundRect(90, 300, 844, 560, 120), RoundRect(330, 190, 300, 200, 60));
                d.Paint(Cut, Circle(512, 590, 215));
                d.Paint(W, Circle(512, 590, 145));
                d.Paint(Cut, Circle(760, 410, 45));
                break;
            case "eraser":
                {
                    Vector2 c = V(500, 470);
                    d.Paint(W, RoundRect(330, 130, 340, 680, 90).Rotate(0.78f, c));
                    // The band is 400 wide against the eraser's 340, so it cuts clean through both
                    // sides, and it shares the pivot to stay square to them.
                    d.Paint(Cut, Rect(300, 500, 400, 56).Rotate(0.78f, c));
                    Pen(d, W, 70, V(150, 900), V(880, 900));
                    break;
                }

            case "more-games":
                foreach ((float x, float y) in new[] { (120f, 120f), (554f, 120f), (120f, 554f) })
                {
                    d.Paint(W, RoundRect(x, y, 350, 350, 90));
                }

                // Centred in the fourth cell of the grid: 554 + 350 / 2 = 729.
                d.Paint(W, Circle(729, 729, 190));
                break;
            case "my-pictures":
                // Two framed pictures, one behind the other: a hill and a sun cut out of the front one.
                d.Paint(W, RoundRect(300, 110, 630, 500, 60).Rotate(0.16f, V(615, 360)));
                // Clears 40 units more than the front picture on every side (720 by 620 around 640
                // by 540), so a gap separates it from the one behind.
                d.Paint(Cut, RoundRect(60, 300, 720, 620, 90));
                d.Paint(W, RoundRect(100, 340, 640, 540, 60));
                d.Paint(Cut, SmoothClosed(V(170, 800), V(330, 590), V(460, 700), V(560, 620), V(670, 800)));
                d.Paint(Cut, Circle(560, 490, 62));
                break;
            default:
                // The tick for "done", and for any name without a case: an unknown name yields
                // this icon and no exception.
                Pen(d, W, 150, V(170, 540), V(410, 780), V(860, 260));
                break;
        }

        return d;
    }

    /// <summary>
    /// Draws at eight times the size and averages down for smooth edges, so size 64 is rasterised
    /// at 512. Outlines are off, which leaves the outline width of 1 without a visible part.
    /// </summary>
    public static Image Render(string name, int size) => Art.Render.Colour(Make(name), size * 8, 1, outlines: false).Downsample(8);
}
