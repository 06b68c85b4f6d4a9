/*
 * Draws the interface sprites in code and describes them for the game. Each row of Sprites ties a
 * name, a size and a nine-slice border to a render method, and All adds the rows of ShellArt.
 * SpritesJson writes the metadata without rendering anything, while Checked renders one sprite and
 * throws if the picture disagrees with its row. The render methods chain Canvas calls in which
 * later fills cover earlier ones, and they keep no state between calls.
 */
using System.Globalization;
using System.Text;
using Meadow.ContentGen.Art;
using static Meadow.ContentGen.Art.Canvas;

namespace Meadow.ContentGen;

/// <summary>Pixels kept unscaled at each edge when a sprite is drawn nine-sliced; all zero for a sprite drawn whole.</summary>
public readonly record struct SliceBorder(int Left, int Top, int Right, int Bottom)
{
    /// <summary>
    /// For sprites drawn whole; IsSliced is false for it.
    /// </summary>
    public static readonly SliceBorder None = new(0, 0, 0, 0);

    /// <summary>
    /// One edge above zero is enough, given that borders are not negative.
    /// </summary>
    public bool IsSliced => Left + Top + Right + Bottom > 0;
}

/// <summary>
/// Render is a delegate, so listing a sprite draws nothing, and the picture is produced when the
/// delegate is invoked.
/// </summary>
public sealed record UiSprite(string Name, int Width, int Height, SliceBorder Border, Func<Image> Render);

/// <summary>
/// Panels, buttons, marks and overlays of the screens. Shapes the screens tint (panels, buttons, swatches, the
/// slider) are white and grey so a tint colours them; marks with a meaning of their own (locks, ticks, the off
/// marker) carry their colours. The sizes of the nine-slice borders are written to ui/sprites.json.
/// </summary>
public static class Ui
{
    private static readonly Rgba White = Rgba.White, Ink = Rgba.Ink;
    private static readonly Rgba Lip = new(200, 200, 200), Rim = new(224, 224, 224), Inset = new(238, 238, 238), Deep = new(212, 212, 212);
    private static readonly Rgba Gold = Rgba.Hex(0xFFC93C), GoldDark = Rgba.Hex(0xE39B1B), Green = Rgba.Hex(0x43B75F), Red = Rgba.Hex(0xE8434B);

    /// <summary>
    /// Width and height repeat what the render method passes to its Canvas, so change both
    /// together. A border must take in the rounded corners, or they would stretch: the panel's face
    /// starts at 6 with a radius of 36, so its corner ends at 42, within the border of 44.
    /// </summary>
    public static readonly UiSprite[] Sprites =
    [
        new("panel", 128, 128, new(44, 44, 44, 48), Panel),
        new("button", 128, 128, new(40, 46, 40, 48), Button),
        new("button-round", 128, 128, SliceBorder.None, RoundButton),
        new("popup-panel", 256, 256, new(72, 72, 72, 80), PopupPanel),
        new("text-bg", 96, 96, new(32, 36, 32, 32), TextBackground),
        new("shade-swatch", 128, 128, SliceBorder.None, ShadeSwatch),
        new("shade-ring", 128, 128, SliceBorder.None, ShadeRing),
        new("shade-tick", 64, 64, SliceBorder.None, ShadeTick),
        new("lock-shade", 128, 128, SliceBorder.None, () => LockOverlay(round: true)),
        new("lock-sticker", 128, 128, SliceBorder.None, () => LockOverlay(round: false)),
        new("slider-track", 128, 48, new(16, 24, 16, 20), SliderTrack),
        new("slider-fill", 128, 48, new(16, 20, 16, 24), SliderFill),
        new("slider-knob", 64, 64, SliceBorder.None, SliderKnob),
        new("busy", 128, 128, SliceBorder.None, Busy),
        new("switch-off", 128, 128, SliceBorder.None, SwitchOff),
        new("carousel-start", 48, 160, SliceBorder.None, () => CarouselEnd(start: true)),
        new("carousel-end", 48, 160, SliceBorder.None, () => CarouselEnd(start: false)),
        new("progress-slot", 96, 96, SliceBorder.None, ProgressSlot),
    ];

    /// <summary>Every picture of the ui folder: these and the shell's art.</summary>
    public static IEnumerable<UiSprite> All => Sprites.Concat(ShellArt.Sprites);

    /// <summary>
    /// Lists the sprites in the order of All. Names are inserted as they stand, so they must
    /// contain nothing that JSON would need escaped.
    /// </summary>
    public static string SpritesJson()
    {
        var sb = new StringBuilder("{\n  \"sprites\": [\n");
        var list = All.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            (string name, int w, int h, SliceBorder b) = (list[i].Name, list[i].Width, list[i].Height, list[i].Border);
            // The invariant culture keeps the numbers the same on any machine. Doubled braces are
            // literal ones.
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{ \"name\": \"{name}\", \"file\": \"{name}.png\", \"width\": {w}, \"height\": {h}, \"border\": {{ \"left\": {b.Left}, \"top\": {b.Top}, \"right\": {b.Right}, \"bottom\": {b.Bottom} }} }}");
            // JSON allows no comma after the last element, so the final row gets a plain newline.
            sb.Append(i + 1 < list.Count ? ",\n" : "\n");
        }

        return sb.Append("  ]\n}\n").ToString();
    }

    /// <summary>The sprite's picture, checked against its declared size and borders.</summary>
    public static Image Checked(UiSprite sprite)
    {
        Image img = sprite.Render();
        SliceBorder b = sprite.Border;
        // The borders must add up to less than the size, so that at least one pixel is left to
        // stretch. The slider track passes with 24 + 20 = 44 of 48 rows; 24 + 24 would throw.
        if (img.Width != sprite.Width || img.Height != sprite.Height || b.Left + b.Right >= img.Width || b.Top + b.Bottom >= img.Height)
        {
            throw new InvalidOperationException($"ui sprite {sprite.Name}: {img.Width}x{img.Height} does not match its size or borders");
        }

        return img;
    }

    /// <summary>
    /// RoundRect here takes left, top, right, bottom and radius, unlike the sticker geometry, which
    /// takes a width and a height.
    /// </summary>
    private static Image Panel() => new Canvas(128, 128)
        .Shadow(RoundRect(8, 10, 120, 124, 36), 8, 0.22f)
        .Fill(RoundRect(6, 4, 122, 118, 36), White)
        .ToImage();

    /// <summary>
    /// The grey lip ends at 120 and the white face at 112, so 8 pixels of lip show below and give
    /// the button its thickness.
    /// </summary>
    private static Image Button() => new Canvas(128, 128)
        .Shadow(RoundRect(8, 14, 120, 124, 32), 6, 0.2f)
        .Fill(RoundRect(6, 12, 122, 120, 32), Lip)
        .Fill(RoundRect(6, 4, 122, 112, 32), White)
        .ToImage();

    private static Image RoundButton() => new Canvas(128, 128)
        .Shadow(Circle(64, 70, 56), 6, 0.2f)
        .Fill(Circle(64, 68, 56), Lip)
        .Fill(Circle(64, 61, 56), White)
        .ToImage();

    /// <summary>
    /// The white face is inset by 8 on all sides and its radius is smaller by the same 8, which
    /// keeps the rim evenly wide round the corners.
    /// </summary>
    private static Image PopupPanel() => new Canvas(256, 256)
        .Shadow(RoundRect(14, 20, 242, 250, 52), 12, 0.28f)
        .Fill(RoundRect(10, 8, 246, 240, 56), Rim)
        .Fill(RoundRect(18, 16, 238, 232, 48), White)
        .ToImage();

    /// <summary>
    /// The lighter fill starts 4 pixels lower, leaving a dark strip along the top that makes the
    /// field look sunken.
    /// </summary>
    private static Image TextBackground() => new Canvas(96, 96)
        .Fill(RoundRect(2, 2, 94, 94, 28), Deep)
        .Fill(RoundRect(2, 6, 94, 94, 28), Inset)
        .ToImage();

    private static Image ShadeSwatch() => new Canvas(128, 128)
        .Fill(Circle(64, 67, 56), Lip)
        .Fill(Circle(64, 61, 56), White)
        .Fill(Ring(64, 61, 55, 2), new Rgba(150, 150, 150), 0.6f)
        .ToImage();

    /// <summary>
    /// Both rings share a radius, so the narrower white one leaves 2.5 pixels of ink on either side
    /// and shows up on light and dark colours.
    /// </summary>
    private static Image ShadeRing() => new Canvas(128, 128)
        .Fill(Ring(64, 64, 58, 11), Ink, 0.85f)
        .Fill(Ring(64, 64, 58, 6), White)
        .ToImage();

    private static Image ShadeTick() => new Canvas(64, 64)
        .Shadow(Circle(32, 34, 27), 4, 0.25f)
        .Fill(Circle(32, 32, 29), White)
        .Fill(Circle(32, 32, 24), Green)
        .Fill(Stroke(8, (20, 33), (28, 41), (44, 24)), White)
        .ToImage();

    /// <summary>A padlock centred at (cx, cy), <paramref name="s"/> pixels a unit of a 100-unit design.</summary>
    private static Canvas Padlock(Canvas c, float cx, float cy, float s)
    {
        // X and Y map design units to pixels, with unit 50 falling on the centre. At cx = 64 and s
        // = 0.78, unit 14 becomes 64 - 36 * 0.78 = 35.92.
        float X(float u) => cx + (u - 50) * s;
        float Y(float v) => cy + (v - 50) * s;
        // The upper half of a ring, with legs down into the body.
        Func<float, float, float> shackle = Union(
            Cut(Ring(X(50), Y(40), 21 * s, 11 * s), (x, y) => Y(40) - y),
            Stroke(11 * s, (X(29), Y(40)), (X(29), Y(52))),
            Stroke(11 * s, (X(71), Y(40)), (X(71), Y(52))));
        // The body starts at unit 46 and the shackle's legs reach 52, so the two overlap and leave
        // no gap.
        Func<float, float, float> body = RoundRect(X(14), Y(46), X(86), Y(94), 12 * s);
        Func<float, float, float> keyhole = Union(Circle(X(50), Y(64), 7 * s), Stroke(6 * s, (X(50), Y(66)), (X(50), Y(80))));
        // The grown silhouette has to be filled first: the parts laid over it leave 3.5 units of
        // ink showing as an outline. The second Cut keeps the part of the body below unit 80 as a
        // darker strip.
        return c.Fill(Grow(Union(shackle, body), 3.5f * s), Ink)
            .Fill(shackle, new Rgba(190, 196, 210))
            .Fill(body, Gold)
            .Fill(Cut(body, (x, y) => y - Y(80)), GoldDark)
            .Fill(keyhole, Ink);
    }

    /// <summary>
    /// Dims the item with half-transparent ink and puts the padlock on top. The results of the Fill
    /// calls are dropped here because Fill draws into the canvas itself.
    /// </summary>
    private static Image LockOverlay(bool round)
    {
        var c = new Canvas(128, 128);
        if (round)
        {
            c.Fill(Circle(64, 64, 60), Ink, 0.45f);
        }
        else
        {
            c.Fill(RoundRect(2, 2, 126, 126, 24), Ink, 0.4f);
        }

        return Padlock(c, 64, 66, round ? 0.78f : 0.86f).ToImage();
    }

    /// <summary>
    /// The lip shows for 3 pixels at the top, which makes the track look hollow. SliderFill shows
    /// it at the bottom instead and looks raised, and their top and bottom borders are swapped to
    /// match.
    /// </summary>
    private static Image SliderTrack() => new Canvas(128, 48)
        .Fill(RoundRect(2, 8, 126, 40, 12), Lip)
        .Fill(RoundRect(2, 11, 126, 40, 12), Inset)
        .ToImage();

    private static Image SliderFill() => new Canvas(128, 48)
        .Fill(RoundRect(2, 8, 126, 40, 12), Lip)
        .Fill(RoundRect(2, 8, 126, 36, 12), White)
        .ToImage();

    private static Image SliderKnob() => new Canvas(64, 64)
        .Shadow(Circle(32, 35, 25), 5, 0.25f)
        .Fill(Circle(32, 34, 26), Lip)
        .Fill(Circle(32, 30, 26), White)
        .Fill(Circle(32, 30, 10), Rim)
        .ToImage();

    private static Image Busy()
    {
        var c = new Canvas(128, 128);
        const int dots = 8;
        for (int i = 0; i < dots; i++)
        {
            // Clockwise from the top, the head dot largest and most opaque; the screen spins the image.
            float a = -MathF.PI / 2 - Geo.Tau * i / dots;
            float x = 64 + 44 * FMath.Cos(a), y = 64 + 44 * FMath.Sin(a);
            // Radius falls from 14 to 7.7 and opacity from 1 to 0.3 over the eight dots, so the
            // last one is still visible. Neighbouring centres are about 34 pixels apart, so the
            // dots never touch.
            c.Fill(Circle(x, y, 14 - i * 0.9f), White, 1 - i * 0.1f);
        }

        return c.ToImage();
    }

    /// <summary>
    /// The red bar is 12 narrower than the white one, which leaves a white edge of 6 pixels along
    /// either side.
    /// </summary>
    private static Image SwitchOff() => new Canvas(128, 128)
        .Fill(Stroke(30, (24, 24), (104, 104)), White)
        .Fill(Stroke(18, (24, 24), (104, 104)), Red)
        .ToImage();

    private static Image CarouselEnd(bool start)
    {
        var c = new Canvas(48, 160);
        // Mirrors x for the right-hand end, so both ends share one design: the dots at 18 move to
        // 48 - 18 = 30.
        float Fx(float x) => start ? x : 48 - x;
        // A bumper at the edge of the row: flat on the outer side, three dots down its middle.
        c.Fill((x, y) => RoundRect(-24, 8, 40, 152, 22)(Fx(x), y), White, 0.45f);
        // The bumper above begins at -24, which puts its outer rounded corners off the canvas and
        // leaves that side flat.
        foreach (float y in new[] { 50f, 80f, 110f })
        {
            c.Fill(Circle(Fx(18), y, 8), White);
        }

        return c.ToImage();
    }

    /// <summary>
    /// Both fills are partly transparent, so the background shows through the slot and faintly
    /// through its ring.
    /// </summary>
    private static Image ProgressSlot() => new Canvas(96, 96)
        .Fill(Circle(48, 48, 40), White, 0.35f)
        .Fill(Ring(48, 48, 40, 6), White, 0.9f)
        .ToImage();
}
