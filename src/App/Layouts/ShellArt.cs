using System.Numerics;
using System.Text.Json;
using Meadow.App.Content;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.App.Layouts;

/// <summary>
/// The pictures the screens and the house ads are made of: the sprites of "ui" (with the nine-slice borders listed
/// in ui/sprites.json), the icons and the stickers. Each is decoded once and shared by every screen that shows it. A picture that
/// is missing or damaged is reported once and comes back as none, so its place is drawn as a plain rectangle and
/// the screen still works. A picture asked for on two threads at once (one prefetching it while the window opens)
/// is decoded, and reported, once.
/// </summary>
public sealed class ShellArt
{
    public const string UiFolder = "ui";
    public const string SpriteList = UiFolder + "/sprites.json";

    private readonly ResourceStore? store;
    private readonly DevLog log;
    private readonly Dictionary<string, Lazy<Sprite?>> sprites = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Lazy<Dictionary<string, Vector4>> borders;

    public ShellArt(ResourceStore? store, DevLog log)
    {
        this.store = store;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        borders = new Lazy<Dictionary<string, Vector4>>(ReadBorders);
    }

    public ResourceStore? Store => store;

    /// <summary>The sprite "ui/<paramref name="name"/>.png", sliced when the list gives it a border.</summary>
    public Sprite? Ui(string name) => Load(UiFolder + "/" + name + ".png", name);

    /// <summary>The icon "icons/<paramref name="name"/>.png".</summary>
    public Sprite? Icon(string name) => Load(ContentPaths.Icons + "/" + name + ".png", null);

    /// <summary>
    /// Art by store path without the ending: "ui/<name>" as <see cref="Ui"/> gives it, anything else
    /// ("icons/close", "stickers/05") whole.
    /// </summary>
    public Sprite? Get(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        const string ui = UiFolder + "/";
        return path.StartsWith(ui, StringComparison.Ordinal) ? Ui(path[ui.Length..]) : Load(path + ".png", null);
    }

    /// <summary>Every texture decoded so far.</summary>
    public IReadOnlyList<Texture2D> Textures
    {
        get
        {
            lock (gate)
            {
                return [.. sprites.Values.Where(s => s.IsValueCreated && s.Value is not null).Select(s => s.Value!.texture)];
            }
        }
    }

    /// <summary>Decodes the sprites "ui/<paramref name="names"/>.png" ahead of the screen that shows them, side by side.</summary>
    public void Prefetch(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        Parallel.ForEach(names, name => Ui(name));
    }

    private Sprite? Load(string path, string? sliceName)
    {
        Lazy<Sprite?>? entry;
        lock (gate)
        {
            if (!sprites.TryGetValue(path, out entry))
            {
                entry = new Lazy<Sprite?>(() => Decode(path, sliceName));
                sprites[path] = entry;
            }
        }

        return entry.Value;
    }

    private Sprite? Decode(string path, string? sliceName)
    {
        Sprite? sprite = null;
        if (store is null)
        {
            Report(path, "no packaged assets were found");
        }
        else
        {
            try
            {
                // Through the store's cache: the painting screen's stickers, which the house ads show too, are
                // then one decoded picture and one copy on the graphics card.
                Texture2D texture = store.LoadTexture(path);
                texture.filterMode = FilterMode.Bilinear;
                texture.wrapMode = TextureWrapMode.Clamp;
                Vector4 border = sliceName is null ? default : borders.Value.GetValueOrDefault(sliceName);
                sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), sliceName ?? Path.GetFileNameWithoutExtension(path))
                {
                    border = Fits(border, texture) ? border : default,
                };
            }
            catch (Exception e) when (PackagedContent.IsContentFault(e))
            {
                Report(path, e.Message);
            }
        }

        return sprite;
    }

    private Dictionary<string, Vector4> ReadBorders()
    {
        var found = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(store!.ReadText(SpriteList));
            foreach (JsonElement e in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                if (e.TryGetProperty("border", out JsonElement b) && e.TryGetProperty("name", out JsonElement n) && n.GetString() is { } name)
                {
                    // x left, y bottom, z right, w top, as a sliced image reads them.
                    found[name] = new Vector4(b.GetProperty("left").GetSingle(), b.GetProperty("bottom").GetSingle(), b.GetProperty("right").GetSingle(), b.GetProperty("top").GetSingle());
                }
            }
        }
        catch (Exception e) when (PackagedContent.IsContentFault(e))
        {
            Report(SpriteList, e.Message + "; panels are drawn unsliced");
        }

        return found;
    }

    private static bool Fits(Vector4 b, Texture2D t) =>
        b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0 && b.X + b.Z < t.width && b.Y + b.W < t.height;

    private void Report(string path, string why) =>
        log.Warning($"screen art {(store is null ? path : Path.Combine(store.Root, path))} cannot be read ({why}): drawn plain");
}
