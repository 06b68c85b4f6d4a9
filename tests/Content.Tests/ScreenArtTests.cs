/*
 * Checks the screen art in the ui folder against the list in ui/sprites.json. The list is parsed
 * once into entries that the tests share; a test looks up an entry by name, loads its texture and
 * probes pixels. At counts from the top-left while the pixel array starts with the bottom row, so
 * positions here read as they do in an image editor. The small colour helpers at the end serve the
 * rainbow and title tests.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Meadow.Platform.Graphics;

namespace Meadow.Content.Tests;

/// <summary>The panels, marks and art of the screens, and the list of their nine-slice borders.</summary>
public class ScreenArtTests
{
    private sealed record Entry(string Name, string File, int Width, int Height, int Left, int Top, int Right, int Bottom)
    {
        /// <summary>
        /// A sprite with four zero borders is drawn whole; one border above zero is enough to count
        /// as sliced.
        /// </summary>
        public bool Sliced => Left + Top + Right + Bottom > 0;
    }

    private static readonly Lazy<Entry[]> LazyEntries = new(() =>
    {
        using var doc = JsonDocument.Parse(Packaged.Store.ReadText("ui/sprites.json"));
        // The spread builds the whole array before the method returns. A query left lazy would
        // read the JSON document after it had been disposed.
        return [.. doc.RootElement.GetProperty("sprites").EnumerateArray().Select(e =>
        {
            JsonElement b = e.GetProperty("border");
            return new Entry(e.GetProperty("name").GetString()!, e.GetProperty("file").GetString()!, e.GetProperty("width").GetInt32(),
                e.GetProperty("height").GetInt32(), b.GetProperty("left").GetInt32(), b.GetProperty("top").GetInt32(),
                b.GetProperty("right").GetInt32(), b.GetProperty("bottom").GetInt32());
        })];
    });

    private static Entry[] Entries => LazyEntries.Value;

    /// <summary>
    /// Single throws both when the name is missing and when it appears twice.
    /// </summary>
    private static Entry Get(string name) => Entries.Single(e => e.Name == name);

    /// <summary>Pixel (x, y) counted from the top-left, as the file stores it.</summary>
    private static Color32 At(Texture2D t, Color32[] px, int x, int y) => px[(t.height - 1 - y) * t.width + x];

    private static Texture2D Load(Entry e) => Packaged.Store.LoadTexture("ui/" + e.File);

    /// <summary>
    /// These names are kept in code, so removing a piece from the folder and the list together
    /// still fails a test.
    /// </summary>
    public static TheoryData<string> Required =>
    [
        "panel", "button", "button-round", "popup-panel", "text-bg", "shade-swatch", "shade-ring", "shade-tick", "lock-shade",
        "lock-sticker", "slider-track", "slider-fill", "slider-knob", "busy", "switch-off", "carousel-start", "carousel-end",
        "progress-slot", "progress-0", "progress-1", "progress-2", "progress-3", "progress-4", "progress-5", "progress-6",
        "splash", "title", "mode-mandala", "mode-magic", "mode-blank", "category-0", "category-1", "category-2", "category-3", "category-4",
    ];

    [Fact]
    public void TheListNamesEveryPictureOfTheFolderOnceWithItsSize()
    {
        // Equality of the sorted lists works both ways: a file missing from the list fails, and so
        // does an entry without a file.
        Assert.Equal(
            Packaged.Store.ListTextures("ui").Select(p => p["ui/".Length..]).Order(StringComparer.Ordinal),
            Entries.Select(e => e.File).Order(StringComparer.Ordinal));
        Assert.Equal(Entries.Length, Entries.Select(e => e.Name).Distinct(StringComparer.Ordinal).Count());
        // Add returns false for a hash already present, so two entries with identical pixel data
        // fail even if their file names differ.
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        foreach (Entry e in Entries)
        {
            Texture2D t = Load(e);
            Assert.Equal((e.Width, e.Height), (t.width, t.height));
            Assert.True(hashes.Add(Convert.ToBase64String(SHA256.HashData(t.GetRawTextureData()))), $"{e.Name} repeats another picture");
        }
    }

    [Theory]
    [MemberData(nameof(Required))]
    public void EveryPieceTheScreensNeedIsThere(string name)
    {
        Entry e = Get(name);
        Color32[] px = Load(e).GetPixels32();
        // More than a twentieth of the pixels must be over half opaque; for a 96 x 96 picture that
        // means at least 461 of 9216.
        Assert.True(px.Count(c => c.a > 128) > px.Length / 20, $"{name} is nearly empty");
    }

    /// <summary>
    /// Stretching a nine-sliced sprite repeats its middle rows and columns, so inside the borders every row must be
    /// one colour along x and every column one colour along y; otherwise a stretched panel shows a smear.
    /// </summary>
    [Fact]
    public void SlicedSpritesStretchWithoutSmearing()
    {
        Entry[] sliced = [.. Entries.Where(e => e.Sliced)];
        Assert.Equal(["button", "panel", "popup-panel", "slider-fill", "slider-track", "text-bg"], sliced.Select(e => e.Name).Order(StringComparer.Ordinal));
        foreach (Entry e in sliced)
        {
            // At least one row and one column must be left between the borders, since the checks
            // below take the first of them as their reference.
            Assert.True(e.Left + e.Right < e.Width && e.Top + e.Bottom < e.Height, $"{e.Name}: the borders leave no middle");
            Texture2D t = Load(e);
            Color32[] px = t.GetPixels32();
            // Runs over the full height, because the top and bottom borders are stretched sideways
            // too. With width 40 and borders of 10, columns 11 to 29 are compared with column 10.
            for (int y = 0; y < e.Height; y++)
            {
                for (int x = e.Left + 1; x < e.Width - e.Right; x++)
                {
                    Assert.True(At(t, px, x, y).Equals(At(t, px, e.Left, y)), $"{e.Name}: row {y} changes at x {x} inside the borders");
                }
            }

            // The same test turned by a quarter, with the first row below the top border as the
            // reference for each column.
            for (int x = 0; x < e.Width; x++)
            {
                for (int y = e.Top + 1; y < e.Height - e.Bottom; y++)
                {
                    Assert.True(At(t, px, x, y).Equals(At(t, px, x, e.Top)), $"{e.Name}: column {x} changes at y {y} inside the borders");
                }
            }

            // The middle is solid, so a tint gives exactly the tint's colour there.
            Color32 middle = At(t, px, (e.Left + e.Width - e.Right) / 2, (e.Top + e.Height - e.Bottom) / 2);
            // Taken at the centre of the stretchable part, not of the sprite, as the borders may
            // be unequal.
            Assert.Equal(255, middle.a);
        }
    }

    [Theory]
    [InlineData("panel", true)]
    [InlineData("button", true)]
    [InlineData("button-round", true)]
    [InlineData("popup-panel", true)]
    [InlineData("shade-swatch", true)]
    [InlineData("slider-fill", true)]
    [InlineData("text-bg", false)]
    [InlineData("slider-track", false)]
    [InlineData("slider-knob", false)]
    [InlineData("busy", false)]
    [InlineData("carousel-start", false)]
    [InlineData("carousel-end", false)]
    [InlineData("progress-slot", false)]
    public void ShapesTheScreensTintAreGrey(string name, bool whiteMiddle)
    {
        Entry e = Get(name);
        Texture2D t = Load(e);
        Color32[] px = t.GetPixels32();
        // Equal channels let a multiplied tint keep its hue. Pixels with zero alpha are left out,
        // because their colour is not seen.
        Assert.All(px.Where(c => c.a > 0), c => Assert.True(c.r == c.g && c.g == c.b, $"{name} has a coloured pixel {c}"));
        if (whiteMiddle)
        {
            // Where a label or icon sits, the tint shows as itself.
            Assert.Equal(new Color32(255, 255, 255, 255), At(t, px, e.Width / 2, e.Height / 2 - 4));
        }
    }

    [Fact]
    public void TheShadeSwatchIsTappableRightUpToTheRingThatMarksIt()
    {
        Texture2D swatch = Load(Get("shade-swatch")), ring = Load(Get("shade-ring"));
        Color32[] s = swatch.GetPixels32(), r = ring.GetPixels32();
        // The ring lies over the swatch's edge: opaque where the swatch ends, and clear over its middle.
        Assert.Equal(0, At(ring, r, 64, 64).a);
        // 58 above the middle is y 6, which must be on the ring; 50 above is y 14, where the
        // swatch must still be opaque. That leaves no see-through gap between the two.
        Assert.Equal(255, At(ring, r, 64, 64 - 58).a);
        Assert.Equal(255, At(swatch, s, 64, 64 - 50).a);
        Assert.Equal(0, At(swatch, s, 2, 2).a);
    }

    [Theory]
    [InlineData("lock-shade", true)]
    [InlineData("lock-sticker", false)]
    public void LockOverlaysDimTheButtonAndShowAGoldenPadlock(string name, bool round)
    {
        Texture2D t = Load(Get(name));
        Color32[] px = t.GetPixels32();
        // The veil lets the locked colour or sticker show through.
        Color32 veil = At(t, px, 64, 14);
        // Between about a quarter and 70 percent opaque: enough to dim the button, not enough to
        // hide it.
        Assert.InRange(veil.a, (byte)60, (byte)180);
        // Gold here means strong red, fair green and little blue. Soft edge pixels do not count,
        // as full opacity is required.
        Assert.True(px.Count(c => c.a == 255 && c.r > 220 && c.g > 150 && c.b < 110) > 600, $"{name} has no golden padlock");
        // A round overlay leaves the corners of its square clear; a square one covers them, but for its rounding.
        Assert.Equal(round ? 0 : veil.a, At(t, px, 12, 12).a);
    }

    [Fact]
    public void TheSevenProgressStepsRunThroughTheRainbow()
    {
        // Starts below zero so that a first step of pure red, hue 0, passes the strict comparison.
        float previousHue = -1;
        for (int i = 0; i < 7; i++)
        {
            Texture2D t = Load(Get($"progress-{i}"));
            // 47.5 is the middle of pixels 0 to 95, and the ring takes distances between 34 and 42
            // from it. Grouping by exact colour lets the flat petal colour outnumber blended edge
            // shades; a flower without a saturated pixel there makes First throw.
            Color32[] px = t.GetPixels32();
            // The petal colour: the commonest saturated colour in a ring outside the flower's face.
            Color32 petal = Enumerable.Range(0, 96 * 96).Where(p => Math.Abs(Math.Sqrt(Sq(p % 96 - 47.5) + Sq(p / 96 - 47.5)) - 38) < 4)
                .Select(p => At(t, px, p % 96, p / 96)).Where(c => c.a == 255 && Saturation(c) > 0.35f)
                .GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
            float hue = Hue(petal);
            Assert.True(hue > previousHue, $"step {i} (hue {hue:0}) does not follow step {i - 1} (hue {previousHue:0})");
            previousHue = hue;
        }
    }

    [Fact]
    public void TheSplashFillsTheScreenAndTheTitleStandsFree()
    {
        Texture2D splash = Load(Get("splash"));
        Assert.All(splash.GetPixels32(), c => Assert.Equal(255, c.a));
        Texture2D title = Load(Get("title"));
        Color32[] px = title.GetPixels32();
        // Two opposite corners must be clear, so the title carries no background box.
        Assert.Equal(0, At(title, px, 0, 0).a);
        Assert.Equal(0, At(title, px, title.width - 1, title.height - 1).a);
        // More than one pixel in eight must be opaque and strongly coloured.
        Assert.True(px.Count(c => c.a == 255 && Saturation(c) > 0.4f) > px.Length / 8, "the title's letters are missing");
    }

    private static double Sq(double v) => v * v;

    /// <summary>
    /// The spread between the strongest and weakest channel as a share of the strongest: (200, 150,
    /// 100) gives 100 / 200 = 0.5. Black is answered with 0 to avoid dividing by zero.
    /// </summary>
    private static float Saturation(Color32 c)
    {
        int max = Math.Max(c.r, Math.Max(c.g, c.b)), min = Math.Min(c.r, Math.Min(c.g, c.b));
        return max == 0 ? 0 : (max - min) / (float)max;
    }

    /// <summary>Hue in degrees, with reds just below 360 read as 0 so the rainbow starts there.</summary>
    private static float Hue(Color32 c)
    {
        float r = c.r / 255f, g = c.g / 255f, b = c.b / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        // The strongest channel picks the third of the colour wheel: red around 0, green around
        // 120, blue around 240. A grey would make d zero and the hue meaningless, so callers must
        // pass a saturated colour, as the petal search does.
        float h = max == r ? 60 * ((g - b) / d % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        // The remainder keeps its sign in C#, so reds leaning to blue come out negative: (255, 0,
        // 128) gives about -30 and becomes 330.
        h = h < 0 ? h + 360 : h;
        // 350 becomes -10, which places it before orange instead of after violet.
        return h > 345 ? h - 360 : h;
    }
}
