using System.Globalization;
using System.Text.Json;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.App.Screens.Painting;

/// <summary>One palette's shades, in shade-slot order.</summary>
public sealed class PaletteAsset
{
    /// <summary>Where the packaged palettes live in the assets folder.</summary>
    public const string PackagedPath = Content.ContentPaths.Palettes;

    public string name = "";

    public Color[] color = [];

    /// <summary>
    /// Reads palettes from JSON of the form <c>{"palettes":[{"name":"reds","colors":["#RRGGBB", …]}]}</c>;
    /// each channel becomes byte / 255 so that the shade converts back to the same byte.
    /// </summary>
    public static PaletteAsset[] Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement list = doc.RootElement.GetProperty("palettes");
        var result = new PaletteAsset[list.GetArrayLength()];
        int i = 0;
        foreach (JsonElement p in list.EnumerateArray())
        {
            result[i++] = FromJson(p);
        }

        return result;
    }

    /// <summary>One palette of the form <c>{"name":"reds","colors":["#RRGGBB", …]}</c>; it must have a colour.</summary>
    public static PaletteAsset FromJson(JsonElement palette)
    {
        JsonElement colors = palette.GetProperty("colors");
        var shades = new Color[colors.GetArrayLength()];
        if (shades.Length == 0)
        {
            throw new FormatException("a palette needs at least one colour");
        }

        int k = 0;
        foreach (JsonElement c in colors.EnumerateArray())
        {
            shades[k++] = ParseHex(c.GetString() ?? "");
        }

        return new PaletteAsset { name = palette.GetProperty("name").GetString() ?? "", color = shades };
    }

    public static PaletteAsset[] LoadPackaged(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Parse(store.ReadText(PackagedPath));
    }

    private static Color ParseHex(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#' || !uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new FormatException($"palette colour must look like #RRGGBB: '{hex}'");
        }

        return new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255).ToColor();
    }
}
