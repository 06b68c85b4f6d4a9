/*
 * Judges the packaged stickers, brushes, palettes, sounds and icons by their decoded content,
 * loaded through the store that Packaged shares between tests. Pictures are measured by counting
 * pixels over alpha or colour thresholds, and repeats are found by hashing the raw pixels. Sounds
 * are checked on their decoded samples. The thresholds are rough lower or upper limits, so redrawn
 * art passes as long as it stays recognisable, while the counts of stickers, brush sheets and
 * palettes are exact and must change along with the assets.
 */
using Meadow.App.Screens.Painting;
using Meadow.ContentGen;
using Meadow.Platform.Audio;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.Content.Tests;

public class AssetTests
{
    private static ResourceStore Store => Packaged.Store;

    [Fact]
    public void SixtyFiveDistinctStickersOnTransparentGround()
    {
        IReadOnlyList<string> stickers = Store.ListTextures("stickers");
        Assert.Equal(65, stickers.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in stickers)
        {
            Texture2D t = Store.LoadTexture(path);
            Assert.True(t.width >= 256 && t.height >= 256, $"{path} is {t.width}x{t.height}");
            Color32[] px = t.GetPixels32();
            // The first and last pixels are opposite corners whichever way the rows run, so this
            // check does not depend on row order.
            Assert.Equal(0, px[0].a);
            Assert.Equal(0, px[^1].a);
            int opaque = 0, dark = 0;
            foreach (Color32 c in px)
            {
                if (c.a == 255)
                {
                    opaque++;
                    // Only fully opaque pixels can count as outline, so a soft dark shadow does
                    // not pass for one.
                    if (c.r < 70 && c.g < 70 && c.b < 70)
                    {
                        dark++;
                    }
                }
            }

            // For a 256 by 256 sticker the limit is 6553, so at least 6554 pixels must be fully
            // opaque.
            Assert.True(opaque > px.Length / 10, $"{path} is nearly empty");
            Assert.True(dark > 500, $"{path} has no outline");
            // Add returns false for a hash already seen. The hash covers decoded pixels, so the
            // same drawing saved again under another name or compression is still caught.
            Assert.True(seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(t.GetRawTextureData()))), $"{path} repeats another sticker");
        }
    }

    [Fact]
    public void TenBrushSetsOfFiveSpritesLargestFirst()
    {
        IReadOnlyList<string> sheets = Store.ListTextures("brushes");
        Assert.Equal(10, sheets.Count);
        // A set is known here only by its place in the listing. The special cases for 6 and 7
        // below rely on that order, so a sheet added or renamed ahead of them would move the
        // checks to other brushes.
        for (int set = 0; set < sheets.Count; set++)
        {
            Sprite[] sprites = Store.LoadSprites(sheets[set]);
            Assert.Equal(5, sprites.Length);
            for (int k = 0; k < 5; k++)
            {
                Rect r = sprites[k].rect;
                Assert.Equal(r.width, r.height);
                if (k > 0)
                {
                    Assert.True(r.width < sprites[k - 1].rect.width, $"set {set}: sprite {k} is not smaller than sprite {k - 1}");
                }

                (int covered, int soft, bool white) = Coverage(sprites[k]);
                Assert.True(white, $"set {set} sprite {k}: brush pixels must be white or grey");
                Assert.True(covered > r.width * r.height / 20, $"set {set} sprite {k} is empty");
                if (set == 7)
                {
                    // The soft round brush fades: many pixels are partly transparent.
                    Assert.True(soft > covered / 3, $"soft brush sprite {k} has a hard edge");
                }

                // The two edge limits leave a gap between them: with 900 covered pixels the soft
                // brush needs more than 300 partly transparent ones, and the hard brush must have
                // fewer than 225.
                if (set == 6)
                {
                    Assert.True(soft < covered / 4, $"hard brush sprite {k} is blurred");
                }
            }

            Assert.True(sprites[0].rect.width - sprites[4].rect.width >= 48, "sizes must be easy to tell apart");
        }
    }

    /// <summary>
    /// Measures one sprite by walking its own rectangle within the sheet's texture, so its
    /// neighbours on the sheet do not count. Returns the pixels with any alpha, those partly
    /// transparent, and whether all the visible ones are light grey or white.
    /// </summary>
    private static (int covered, int soft, bool white) Coverage(Sprite sprite)
    {
        Texture2D t = sprite.texture;
        byte[] d = t.GetRawTextureData();
        int covered = 0, soft = 0;
        bool white = true;
        for (int y = (int)sprite.rect.y; y < (int)sprite.rect.yMax; y++)
        {
            for (int x = (int)sprite.rect.x; x < (int)sprite.rect.xMax; x++)
            {
                int p = (y * t.width + x) * 4;
                byte a = d[p + 3];
                // Fully transparent pixels are skipped before the colour test, so whatever colour
                // they hold cannot fail the sprite.
                if (a == 0)
                {
                    continue;
                }

                covered++;
                // Alphas within 20 of either end are left out, so faint or nearly solid pixels do
                // not make a hard edge look soft.
                if (a is > 20 and < 235)
                {
                    soft++;
                }

                // Once one visible pixel is tinted or darker than 128, the &= keeps the result
                // false for the rest of the sprite.
                white &= d[p] == d[p + 1] && d[p + 1] == d[p + 2] && d[p] >= 128;
            }
        }

        return (covered, soft, white);
    }

    [Fact]
    public void TwelvePalettesOfTenDistinctShades()
    {
        PaletteAsset[] palettes = PaletteAsset.LoadPackaged(Store);
        Assert.Equal(12, palettes.Length);
        Assert.Equal(12, palettes.Select(p => p.name).Distinct(StringComparer.Ordinal).Count());
        foreach (PaletteAsset p in palettes)
        {
            Assert.Equal(10, p.color.Length);
            // Shades are compared after rounding to bytes, so two that differ only in their float
            // values count as a repeat.
            Assert.Equal(10, p.color.Select(c => c.ToColor32Rounded()).Distinct().Count());
            Assert.All(p.color, c => Assert.Equal(1f, c.a));
        }

        // The painting screen starts in this shade; it is the first slot of the first palette.
        Assert.Equal(new Color32(255, 197, 197, 255), palettes[0].color[0].ToColor32Rounded());
    }

    [Theory]
    [InlineData("reds")]
    [InlineData("oranges")]
    [InlineData("yellows")]
    [InlineData("greens")]
    [InlineData("blues")]
    [InlineData("purples")]
    [InlineData("pinks")]
    [InlineData("browns")]
    [InlineData("greys")]
    [InlineData("skin tones")]
    public void SingleHuePalettesRunLightToDark(string name)
    {
        // Single throws when the name is missing or appears twice, so renaming a palette means
        // changing the rows above.
        PaletteAsset p = PaletteAsset.LoadPackaged(Store).Single(x => x.name == name);
        for (int i = 1; i < p.color.Length; i++)
        {
            Assert.True(Luma(p.color[i]) < Luma(p.color[i - 1]), $"{name}: shade {i} is not darker than shade {i - 1}");
        }
    }

    /// <summary>
    /// Weighs the channels by how bright they look, green most and blue least. The weights add up
    /// to 1, so white gives 1, and the shade (255, 197, 197) gives about 0.82.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Theory]
    [InlineData("click", 0.02, 0.5)]
    [InlineData("shutter", 0.1, 1.0)]
    [InlineData("menu-loop", 30, 60)]
    [InlineData("paint-loop", 30, 60)]
    public void SoundsDecodeWithTheirLength(string name, double minSeconds, double maxSeconds)
    {
        WavClip clip = WavReader.Read(Store.ReadBytes($"sounds/{name}.wav"));
        Assert.Equal(16, clip.bitsPerSample);
        Assert.Equal(Sounds.SampleRate, clip.sampleRate);
        Assert.Equal(1, clip.channels);
        Assert.Equal(Sounds.ExpectedSamples(name), clip.frames);
        Assert.InRange(clip.seconds, minSeconds, maxSeconds);
        // One sample beyond 3000, about 9% of full scale, shows that the clip is not silent. The
        // cast to int matters because Math.Abs on a short throws for -32768.
        Assert.Contains(clip.samples, s => Math.Abs((int)s) > 3000);
    }

    [Theory]
    [InlineData("menu-loop")]
    [InlineData("paint-loop")]
    public void LoopsJoinWithoutAClick(string name)
    {
        short[] s = WavReader.Read(Store.ReadBytes($"sounds/{name}.wav")).samples;
        // The clip sets its own limit: if its steepest step between neighbours is 900, the jump at
        // the seam may be 900 at most. Subtracting shorts gives an int, so large swings do not
        // overflow.
        int largestStep = 0;
        for (int i = 1; i < s.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        }

        // Wrapping from the last sample to the first must look like any other step of the waveform.
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, $"{name}: jump of {Math.Abs(s[0] - s[^1])} at the loop point");
        // Gentle: no full-scale peaks.
        Assert.True(s.Max(v => Math.Abs((int)v)) < 24000);
    }

    [Fact]
    public void EveryScreenIconIsThere()
    {
        // Names are checked one way only: a missing icon fails, but an extra one in the folder
        // goes unnoticed until it is added here.
        string[] required =
        [
            "fill-bucket", "brush", "stickers", "undo", "redo", "home", "save", "share", "delete", "arrow-left", "arrow-right",
            "lock", "music-on", "music-off", "sound-on", "sound-off", "star-full", "star-empty", "play", "back", "close",
            "scale-up", "scale-down", "rotate-left", "rotate-right", "done",
            "zoom-in", "zoom-out", "zoom-reset", "camera", "eraser", "more-games", "my-pictures",
            "sticker-remove", "start-again",
        ];
        var hashes = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in required)
        {
            string path = $"icons/{name}.png";
            Assert.True(Store.Exists(path), $"missing icon {name}");
            Texture2D t = Store.LoadTexture(path);
            Assert.Equal(128, t.width);
            Assert.Equal(128, t.height);
            Color32[] px = t.GetPixels32();
            Assert.Equal(0, px[0].a);
            // The limit is 819 in whole numbers, so at least 820 of the 16384 pixels must be more
            // than half opaque.
            Assert.True(px.Count(c => c.a > 128) > 128 * 128 / 20, $"icon {name} is nearly empty");
            Assert.True(hashes.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(t.GetRawTextureData()))), $"icon {name} repeats another");
        }
    }

    [Theory]
    [InlineData("music-on", "music-off")]
    [InlineData("sound-on", "sound-off")]
    public void OffIconsCarryAMarker(string on, string off)
    {
        byte[] a = Store.LoadTexture($"icons/{on}.png").GetRawTextureData();
        byte[] b = Store.LoadTexture($"icons/{off}.png").GetRawTextureData();
        int differing = 0;
        // Starting at 3 and stepping by 4 visits alpha alone, so the marker has to change the
        // icon's shape; a change of colour does not count. Alphas of 255 and 0 differ enough,
        // while 255 and 127 differ by exactly 128 and do not.
        for (int i = 3; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) > 128)
            {
                differing++;
            }
        }

        Assert.True(differing > 600, $"{off} hardly differs from {on}");
    }
}
