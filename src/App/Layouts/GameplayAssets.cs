using Meadow.App.Content;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.App.Layouts;

/// <summary>
/// What the painting screen shows, read from the packaged content once and shared by every load of the screen:
/// the twelve palettes, the ten brush sets, the sticker pictures and the screen art. Damaged files are left out
/// with a warning (see <see cref="PackagedContent"/>); a palette that could not be read is replaced by a plain
/// ramp of one hue, so the screen always has its twelve palettes of ten shades.
/// </summary>
public sealed class GameplayAssets
{
    private GameplayAssets(ShellArt art, PaletteAsset[] palettes, Sprite[][] brushSets, Sprite?[] stickers)
    {
        Art = art;
        Palettes = palettes;
        BrushSets = brushSets;
        Stickers = stickers;
    }

    public ShellArt Art { get; }

    public PaletteAsset[] Palettes { get; }

    /// <summary>Sets 0 to 5 stamps, 6 to 9 painting brushes; sprite 0 of a set is its largest, empty for a damaged set.</summary>
    public Sprite[][] BrushSets { get; }

    /// <summary>One per sticker button; null where the sticker's picture could not be read.</summary>
    public Sprite?[] Stickers { get; }

    /// <summary>Everything the screen shows from <paramref name="content"/>, its shapes and icons from <paramref name="art"/>, which the other screens share.</summary>
    public static GameplayAssets Load(PackagedContent content, ShellArt art, DevLog log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(log);

        PaletteAsset[] loaded = content.LoadPalettes();
        var palettes = new PaletteAsset[GlobalVariables.PaletteCount];
        for (int p = 0; p < palettes.Length; p++)
        {
            palettes[p] = p < loaded.Length && loaded[p].color.Length >= GlobalVariables.ShadeSlots ? loaded[p] : Ramp(p);
        }

        var sets = new Sprite[ContentPaths.BrushSetCount][];
        Parallel.For(0, sets.Length, i => sets[i] = content.LoadBrushSet(i));

        var stickers = new Sprite?[GlobalVariables.StickerCount];
        IReadOnlyList<Texture2D> pictures = content.LoadStickers();
        Parallel.For(0, Math.Min(stickers.Length, pictures.Count), i =>
        {
            Texture2D t = pictures[i];
            t.filterMode = FilterMode.Bilinear;
            t.wrapMode = TextureWrapMode.Clamp;
            stickers[i] = new Sprite(t, new Rect(0, 0, t.width, t.height), t.name) { vector = content.LoadStickerShapes(t) };
        });

        return new GameplayAssets(art, palettes, sets, stickers);
    }


    // Ten shades of one hue from light to dark, the hue set by the palette's place.
    private static PaletteAsset Ramp(int palette)
    {
        float hue = palette / (float)GlobalVariables.PaletteCount;
        var shades = new Color[GlobalVariables.ShadeSlots];
        for (int s = 0; s < shades.Length; s++)
        {
            float light = 0.9f - (0.65f * s / (shades.Length - 1));
            shades[s] = FromHsl(hue, 0.75f, light);
        }

        return new PaletteAsset { name = "ramp " + palette.ToString(System.Globalization.CultureInfo.InvariantCulture), color = shades };
    }

    private static Color FromHsl(float h, float s, float l)
    {
        float c = (1 - Math.Abs((2 * l) - 1)) * s;
        float hp = h * 6;
        float x = c * (1 - Math.Abs((hp % 2) - 1));
        (float r, float g, float b) = (int)hp switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        float m = l - (c / 2);
        return new Color(r + m, g + m, b + m, 1);
    }
}
