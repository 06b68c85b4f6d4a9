using System.Globalization;
using System.Text.Json;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.App.Painting;

/// <summary>One palette's shades, in shade-slot order.</summary>
public sealed class PaletteAsset
{
    /// <summary>Where the packaged palettes live in the assets folder.</summary>
    public const string PackagedPath = "palettes/palettes.json";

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
            JsonElement colors = p.GetProperty("colors");
            var shades = new Color[colors.GetArrayLength()];
            int k = 0;
            foreach (JsonElement c in colors.EnumerateArray())
            {
                shades[k++] = ParseHex(c.GetString() ?? "");
            }

            result[i++] = new PaletteAsset { name = p.GetProperty("name").GetString() ?? "", color = shades };
        }

        return result;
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
