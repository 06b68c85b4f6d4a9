using System.Numerics;
using System.Text.Json;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.App.Ads;

/// <summary>
/// Sprites of the packaged art by store path without the ending ("ui/popup-panel", "icons/close", "stickers/05"),
/// each a whole PNG; the screen art of "ui" carries the nine-slice border that "ui/sprites.json" gives it. A file
/// that is missing or does not read is reported once and answered with null, so the screens draw plain shapes.
/// </summary>
public sealed class HouseArt
{
    private const string UiFolder = "ui/";

    private readonly ResourceStore store;
    private readonly DevLog log;
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private Dictionary<string, Vector4>? borders;

    public HouseArt(ResourceStore store, DevLog log)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The art of the assets folder found as the game finds it, or null when there is none.</summary>
    public static HouseArt? TryOpen(DevLog log)
    {
        string? root = ResourceStore.FindRoot();
        return root is null || !Directory.Exists(root) ? null : new HouseArt(new ResourceStore(root), log);
    }

    public Sprite? Get(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (sprites.TryGetValue(path, out Sprite? known))
        {
            return known;
        }

        Sprite? sprite = null;
        try
        {
            Texture2D texture = store.LoadTexture(path + ".png");
            texture.filterMode = FilterMode.Bilinear;
            texture.wrapMode = TextureWrapMode.Clamp;
            Vector4 border = path.StartsWith(UiFolder, StringComparison.Ordinal) && Borders().TryGetValue(path[UiFolder.Length..], out Vector4 b) ? b : default;
            sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), Path.GetFileName(path)) { border = border };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            log.Warning($"Art {path} could not be read: {e.Message}");
        }

        sprites[path] = sprite;
        return sprite;
    }

    // Left, bottom, right, top, as sprites keep them; a border list that does not read leaves every sprite unsliced.
    private Dictionary<string, Vector4> Borders()
    {
        if (borders is not null)
        {
            return borders;
        }

        borders = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(store.ReadText(UiFolder + "sprites.json"));
            foreach (JsonElement e in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                JsonElement b = e.GetProperty("border");
                borders[e.GetProperty("name").GetString() ?? ""] = new Vector4(
                    b.GetProperty("left").GetSingle(), b.GetProperty("bottom").GetSingle(), b.GetProperty("right").GetSingle(), b.GetProperty("top").GetSingle());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.Warning("Screen art borders could not be read: " + e.Message);
        }

        return borders;
    }
}
