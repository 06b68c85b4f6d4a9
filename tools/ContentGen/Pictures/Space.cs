/*
 * Composes twelve space scenes, chosen by number in Make. Rocket, Planet, Ufo, Moon, Sun and Alien
 * each return a new Drawing placed and sized by their arguments, and Make merges it into the scene
 * with Add; the remaining scenes are drawn in place with fixed coordinates. Y grows downwards, and
 * later shapes lie over earlier ones, so parts that should look tucked behind are added first.
 * Faces come from the Animals helpers, and Stars scatters the background stars, sometimes before
 * the main figure and sometimes after it.
 */
using System.Numerics;
using Meadow.ContentGen.Art;
using static Meadow.ContentGen.Art.Geo;

namespace Meadow.ContentGen.Pictures;

/// <summary>Rockets, planets and friends among the stars.</summary>
public static class Space
{
    private static readonly Rgba Red = Rgba.Hex(0xEF5B5B), Orange = Rgba.Hex(0xFFA94D), Yellow = Rgba.Hex(0xFFD54F),
        Blue = Rgba.Hex(0x6FB7EA), LightBlue = Rgba.Hex(0xB9E2FA), Purple = Rgba.Hex(0xB48CE8), Green = Rgba.Hex(0x8BD36F),
        Grey = Rgba.Hex(0xC4C7D0), White = Rgba.White, Teal = Rgba.Hex(0x5CC8C0), Pink = Rgba.Hex(0xF7A8C0);

    /// <summary>
    /// Moves p so that c is the origin, turns it and moves it back. As y grows downwards, a
    /// positive angle turns clockwise on the page: (1, 0) turned a quarter about the origin becomes
    /// (0, 1), which is below.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, Vector2 c, float angle)
    {
        float cos = FMath.Cos(angle), sin = FMath.Sin(angle);
        Vector2 d = p - c;
        return new Vector2(c.X + d.X * cos - d.Y * sin, c.Y + d.X * sin + d.Y * cos);
    }

    /// <summary>
    /// Each star starts 0.3 radians further round than the one before, so the order of the list
    /// sets the tilt. Stars given after a figure can cover it, so their positions must keep clear.
    /// </summary>
    private static void Stars(Drawing d, params (float x, float y, float r)[] stars)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            (float x, float y, float r) = stars[i];
            d.Region(Yellow, SoftStar(x, y, r, r * 0.48f, 5, -MathF.PI / 2 + i * 0.3f));
        }
    }

    /// <summary>
    /// Runs from about 420 * s above cy to 460 * s below it, flame included. Flames and side fins
    /// come before the hull, which then hides where they join it.
    /// </summary>
    public static Drawing Rocket(float cx = 512, float cy = 512, float s = 1f)
    {
        var d = new Drawing();
        // Turns the rocket's own units into page positions. Shapes that take plain numbers must
        // apply s to both offsets and sizes themselves, as the later lines do.
        Vector2 P(float x, float y) => V(cx + x * s, cy + y * s);
        d.Region(Orange, SmoothClosed(P(-70, 300), P(0, 460), P(70, 300)));
        d.Region(Yellow, SmoothClosed(P(-35, 300), P(0, 390), P(35, 300)));
        d.Region(Red, SmoothClosed(P(-110, 120), P(-230, 300), P(-200, 340), P(-100, 290)));
        d.Region(Red, SmoothClosed(P(110, 120), P(230, 300), P(200, 340), P(100, 290)));
        d.Region(White, SmoothClosed(P(0, -420), P(110, -250), P(140, 0), P(120, 250), P(80, 310), P(-80, 310), P(-120, 250), P(-140, 0), P(-110, -250)));
        // The ellipse's top, 40 + 380 = 420 above cy, meets the tip of the hull. Map lifts points
        // lower than cy - 250 * s to that level and keeps their X, which flattens the rest of the
        // ellipse into the straight base of a nose cap. With cy = 512 and s = 1 the level is 262:
        // a point at y = 600 moves up to it, and one at 200 stays.
        d.Region(Red, EllipseSlice(cx, cy - 40 * s, 150 * s, 380 * s, cx - 200 * s, cx + 200 * s).Map(p => p.Y > cy - 250 * s ? new Vector2(p.X, cy - 250 * s) : p));
        d.Region(Blue, Circle(cx, cy - 60 * s, 80 * s));
        d.Region(LightBlue, Circle(cx, cy - 60 * s, 52 * s));
        d.Region(Red, RoundRect(cx - 30 * s, cy + 120 * s, 60 * s, 190 * s, 28 * s));
        return d;
    }

    /// <summary>
    /// The ring is drawn in two halves with the body between them: the upper half first, so the
    /// body hides its middle, and the lower half last, so it passes in front. With r = 250 the ring
    /// reaches 437.5 sideways, plus half its width of 75.
    /// </summary>
    public static Drawing Planet(float cx, float cy, float r, Rgba body, Rgba ring)
    {
        var d = new Drawing();
        d.Region(ring, Band(Arc(cx, cy, r * 1.75f, MathF.PI, Tau, r * 0.5f), r * 0.3f));
        d.Region(body, Circle(cx, cy, r));
        // The arc's centre is 1.2 r up and its height is also 1.2 r, so the stripe's lowest point
        // is at cy. Its ends fall about 0.96 r sideways and 0.28 r up, or 0.995 r from the centre,
        // just inside the body's edge. Changing one factor alone makes the line stop short or
        // stick out.
        d.Line(Arc(cx, cy - r * 1.2f, r * 1.5f, 0.28f * MathF.PI, 0.72f * MathF.PI, r * 1.2f), 0.8f);
        d.Region(ring, Band(Arc(cx, cy, r * 1.75f, 0, MathF.PI, r * 0.5f), r * 0.3f));
        return d;
    }

    /// <summary>
    /// The dome comes first so that the hull covers its lower part. The pilot must follow both, or
    /// the dome would hide it.
    /// </summary>
    public static Drawing Ufo(float cx, float cy, float s)
    {
        var d = new Drawing();
        Vector2 P(float x, float y) => V(cx + x * s, cy + y * s);
        d.Region(LightBlue, Ellipse(cx, cy - 70 * s, 170 * s, 150 * s));
        d.Region(Purple, Ellipse(cx, cy + 20 * s, 330 * s, 100 * s));
        d.Region(Teal, Ellipse(cx, cy - 10 * s, 230 * s, 50 * s));
        foreach (float x in new[] { -200f, -70f, 70f, 200f })
        {
            // Lights further out sit higher, following the curve of the hull: offset 70 gives 53
            // below cy and offset 200 gives 40, before scaling.
            d.Region(Yellow, Circle(P(x, 60).X, P(x, 60 - MathF.Abs(x) * 0.1f).Y, 26 * s));
        }

        d.Region(Green, Circle(cx, cy - 110 * s, 60 * s));
        Animals.Eye(d, cx - 22 * s, cy - 120 * s, 18 * s, 0.55f);
        Animals.Eye(d, cx + 22 * s, cy - 120 * s, 18 * s, 0.55f);
        return d;
    }

    public static Drawing Moon(float cx, float cy, float r, bool face)
    {
        var d = new Drawing();
        // The first five points go down the left side from the top tip to the bottom one, and the
        // last three come back up the hollow. Reordering them would make the outline cross itself.
        d.Region(Yellow, SmoothClosed(V(cx + r * 0.2f, cy - r), V(cx - r * 0.8f, cy - r * 0.55f), V(cx - r, cy + r * 0.1f), V(cx - r * 0.6f, cy + r * 0.8f), V(cx + r * 0.3f, cy + r), V(cx - r * 0.15f, cy + r * 0.4f), V(cx - r * 0.25f, cy - r * 0.2f), V(cx, cy - r * 0.75f)));
        // At mid height the crescent lies only between cx - r and roughly cx - 0.2 r, so the face
        // is a profile with one closed eye, set left of cx.
        if (face)
        {
            d.Line(Arc(cx - r * 0.5f, cy - r * 0.15f, r * 0.1f, 0.1f * MathF.PI, 0.9f * MathF.PI), 0.8f);
            d.Line(Arc(cx - r * 0.42f, cy + r * 0.28f, r * 0.13f, 0.15f * MathF.PI, 0.85f * MathF.PI), 0.8f);
            d.Region(Pink, Ellipse(cx - r * 0.62f, cy + r * 0.12f, r * 0.08f, r * 0.05f));
        }

        return d;
    }

    public static Drawing Sun(float cx, float cy, float r)
    {
        var d = new Drawing();
        for (int i = 0; i < 12; i++)
        {
            float a = Tau * i / 12;
            // Rays start at 0.8 r, inside the disc drawn afterwards, so no gap shows at the rim.
            // Long orange and short yellow rays alternate, which closes up neatly only with an
            // even count.
            d.Region(i % 2 == 0 ? Orange : Yellow, Leaf(Polar(V(cx, cy), r * 0.8f, a), Polar(V(cx, cy), r * (i % 2 == 0 ? 1.6f : 1.4f), a), r * 0.4f));
        }

        d.Region(Yellow, Circle(cx, cy, r));
        Animals.Eye(d, cx - r * 0.35f, cy - r * 0.15f, r * 0.14f, 0.6f);
        Animals.Eye(d, cx + r * 0.35f, cy - r * 0.15f, r * 0.14f, 0.6f);
        Animals.Smile(d, cx, cy + r * 0.05f, r * 0.45f, 0.9f);
        d.Region(Pink, Ellipse(cx - r * 0.6f, cy + r * 0.25f, r * 0.12f, r * 0.07f), Ellipse(cx + r * 0.6f, cy + r * 0.25f, r * 0.12f, r * 0.07f));
        return d;
    }

    /// <summary>
    /// The antennae start at -230 and the body's top is at 150, both inside the head, which spans
    /// -250 to 170. Drawing the head after them hides the joins.
    /// </summary>
    public static Drawing Alien(float cx, float cy, float s)
    {
        var d = new Drawing();
        Vector2 P(float x, float y) => V(cx + x * s, cy + y * s);
        d.Line(SmoothOpen(P(-60, -230), P(-90, -330), P(-140, -380)), 0.9f);
        d.Line(SmoothOpen(P(60, -230), P(90, -330), P(140, -380)), 0.9f);
        // X and Y are scaled separately, so the zero passed for the other coordinate has no
        // effect. The balls sit exactly on the antenna ends.
        d.Region(Pink, Circle(P(-140, -380).X, P(0, -380).Y, 30 * s), Circle(P(140, -380).X, P(0, -380).Y, 30 * s));
        d.Region(Green, SmoothClosed(P(-150, 150), P(-170, 380), P(170, 380), P(150, 150)));
        d.Region(Green, Ellipse(P(-150, 260).X, P(0, 260).Y, 40 * s, 90 * s, 0.5f), Ellipse(P(150, 260).X, P(0, 260).Y, 40 * s, 90 * s, -0.5f));
        d.Region(Yellow, Circle(cx, cy + 260 * s, 55 * s));
        d.Region(Green, Ellipse(cx, cy - 40 * s, 240 * s, 210 * s));
        Animals.Eye(d, cx - 90 * s, cy - 70 * s, 60 * s, 0.5f);
        Animals.Eye(d, cx + 90 * s, cy - 70 * s, 60 * s, 0.5f);
        Animals.Eye(d, cx, cy - 170 * s, 40 * s, 0.5f);
        Animals.Smile(d, cx, cy + 20 * s, 90 * s, 0.9f);
        return d;
    }

    /// <summary>
    /// Add and Region calls run from back to front. An index outside 0 to 10 gives the scene with
    /// both a planet and a saucer.
    /// </summary>
    public static Drawing Make(int index)
    {
        var d = new Drawing();
        switch (index)
        {
            case 0:
                Stars(d, (150, 180, 60), (860, 160, 50), (180, 800, 50), (880, 760, 60), (820, 450, 40));
                d.Add(Rocket(480, 500, 1.05f));
                d.Region(Grey, Circle(140, 480, 40));
                break;
            case 1:
                Stars(d, (130, 150, 55), (880, 140, 45), (140, 880, 50), (890, 860, 55), (500, 120, 35));
                d.Add(Planet(512, 512, 250, Purple, Orange));
                break;
            case 2:
                // The beam starts at y = 560, and the saucer's lower edge there is near 567, so
                // adding the saucer second hides the beam's top.
                d.Region(LightBlue, Polygon(V(400, 560), V(624, 560), V(800, 960), V(224, 960)));
                d.Add(Ufo(512, 440, 1.1f));
                Stars(d, (130, 140, 50), (880, 170, 55), (120, 700, 45), (900, 720, 45));
                break;
            case 3:
                d.Add(Moon(460, 500, 360, true));
                // The crescent's tips end near x = 568, which leaves the right side free for the
                // larger stars.
                Stars(d, (760, 230, 70), (850, 520, 50), (720, 780, 60), (200, 900, 40), (910, 900, 40));
                break;
            case 4:
                d.Add(Sun(512, 512, 250));
                break;
            case 5:
                {
                    // An astronaut waving.
                    d.Region(Grey, RoundRect(330, 420, 364, 330, 80));
                    d.Region(White, RoundRect(360, 440, 304, 380, 100));
                    d.Region(White, Band(SmoothOpen(V(380, 500), V(260, 430), V(220, 300)), 90), Circle(220, 290, 60));
                    d.Region(White, Band(SmoothOpen(V(644, 500), V(740, 600), V(760, 720)), 90), Circle(760, 730, 60));
                    d.Region(White, RoundRect(380, 760, 110, 190, 40), RoundRect(534, 760, 110, 190, 40));
                    d.Region(Blue, RoundRect(370, 920, 130, 60, 30), RoundRect(524, 920, 130, 60, 30));
                    d.Region(Red, RoundRect(440, 560, 144, 100, 20));
                    d.Region(White, Circle(512, 300, 190));
                    d.Region(Blue, RoundRect(382, 210, 260, 180, 90));
                    d.Paint(White, Ellipse(440, 260, 40, 25, -0.4f));
                    Stars(d, (120, 120, 50), (900, 140, 60), (880, 420, 40), (130, 620, 40));
                    break;
                }

            case 6:
                {
                    // A comet.
                    for (int k = 0; k < 3; k++)
                    {
                        // Starts are 40 apart and ends 110 apart, at y = 640, 750 and 860, so the
                        // tails fan out. They precede the star so that it lies over them.
                        d.Region(k % 2 == 0 ? Orange : Yellow, Band(SmoothOpen(V(600, 420 + k * 40), V(350, 560 + k * 60), V(80, 640 + k * 110)), 80 - k * 10, 20));
                    }

                    d.Region(Yellow, SoftStar(680, 400, 200, 110, 5, -1.3f));
                    Animals.Eye(d, 640, 390, 26);
                    Animals.Eye(d, 720, 390, 26);
                    Animals.Smile(d, 680, 420, 45);
                    Stars(d, (860, 140, 50), (900, 760, 60), (500, 860, 40), (200, 180, 45));
                    break;
                }

            case 7:
                {
                    // A satellite with solar panels.
                    d.Line(Line(V(512, 330), V(512, 230)), 1f);
                    d.Region(Grey, Circle(512, 220, 30));
                    d.Region(Grey, SmoothClosed(V(430, 330), V(594, 330), V(512, 250)));
                    foreach (float s in new[] { -1f, 1f })
                    {
                        // Rect is given its left edge, so the left arm needs its own width of 60
                        // subtracted. The arms become 312 to 372 and 652 to 712, which meet the
                        // panels on the outside and the body, 372 to 652, on the inside.
                        d.Region(Grey, Rect(512 + s * 140 - (s < 0 ? 60 : 0), 490, 60, 40));
                        float x0 = s < 0 ? 80 : 712;
                        d.Region(Blue, Rect(x0, 400, 232, 220));
                        // The lines cross at half the panel's size, 116 of 232 and 110 of 220.
                        d.Line(Line(V(x0 + 116, 400), V(x0 + 116, 620)), 0.8f);
                        d.Line(Line(V(x0, 510), V(x0 + 232, 510)), 0.8f);
                    }

                    d.Region(Yellow, RoundRect(372, 340, 280, 340, 40));
                    d.Region(LightBlue, Circle(512, 470, 70));
                    d.Region(Orange, Rect(420, 600, 184, 40));
                    Stars(d, (150, 170, 50), (870, 180, 55), (180, 840, 55), (860, 850, 50), (512, 880, 40));
                    break;
                }

            case 8:
                d.Add(Alien(512, 560, 1.05f));
                Stars(d, (140, 160, 50), (880, 180, 55), (120, 760, 45), (900, 760, 50));
                break;
            case 9:
                {
                    // The sun and its planets.
                    d.Region(Yellow, Circle(-60, 512, 300));
                    float[] xs = [330, 480, 640, 830];
                    float[] rs = [40, 60, 70, 110];
                    Rgba[] colours = [Grey, Orange, Blue, Red];
                    for (int i = 0; i < 4; i++)
                    {
                        // The orbits share the sun's centre at x = -60, so adding 60 makes each
                        // one pass through its planet: 330 + 60 = 390, and -60 + 390 = 330. Moving
                        // the sun means changing both numbers. A separate loop puts the planets on
                        // top of the lines.
                        d.Line(Arc(-60, 512, xs[i] + 60, -0.6f, 0.6f), 0.7f);
                    }

                    for (int i = 0; i < 4; i++)
                    {
                        d.Region(colours[i], Circle(xs[i], 512, rs[i]));
                    }

                    // These patches and the line after them are placed by hand on the planets at
                    // 640 and 830, so they do not follow a change in xs.
                    d.Region(Green, Ellipse(640, 490, 30, 20), Ellipse(660, 540, 25, 18));
                    d.Line(Line(V(760, 480), V(900, 540)), 0.8f);
                    Stars(d, (600, 150, 50), (900, 200, 40), (600, 880, 50), (900, 850, 45));
                    break;
                }

            case 10:
                // Only the top of this huge circle matters: it peaks at 1500 - 720 = 780 and reads
                // as a curved horizon under the rocket.
                d.Region(Blue, Circle(512, 1500, 720));
                d.Region(Green, SmoothClosed(V(300, 840), V(420, 800), V(480, 880), V(380, 960), V(260, 920)));
                d.Region(Green, SmoothClosed(V(640, 820), V(760, 850), V(780, 960), V(660, 950)));
                // The pivot equals the rocket's own centre, so it leans about 29 degrees to the
                // right in place. With another pivot it would also move across the page.
                d.Add(Rocket(560, 340, 0.62f), p => Rotate(p, V(560, 340), 0.5f));
                d.Region(White, Circle(270, 600, 60), Circle(340, 570, 80), Circle(420, 610, 60));
                Stars(d, (130, 150, 50), (860, 120, 50), (900, 520, 40), (140, 380, 40));
                break;
            default:
                d.Add(Planet(300, 300, 150, Teal, Pink));
                d.Add(Ufo(700, 700, 0.75f));
                Stars(d, (840, 170, 60), (160, 780, 55), (500, 520, 35), (920, 420, 35));
                break;
        }

        return d;
    }
}
