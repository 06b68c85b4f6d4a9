using System.Text.Json;
using Meadow.App.Screens.Painting;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.App.Content;

/// <summary>
/// Thrown when a screen is left with nothing it can show: every packaged file it needs is missing or damaged.
/// The message names the file; the desktop host prints it and exits with its own code.
/// </summary>
public sealed class PackagedContentException : Exception
{
    public PackagedContentException()
    {
    }

    public PackagedContentException(string message)
        : base(message)
    {
    }

    public PackagedContentException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// The game's packaged pictures, brush sheets, stickers and palettes, each checked as it is loaded. A file that
/// cannot be read (missing, truncated, not what it claims to be) is left out with one warning naming it, and
/// is not tried again; the callers go on with what is left. Safe to use from several threads: the painting
/// screen's brushes and stickers are decoded on workers while the window opens.
/// </summary>
public sealed class PackagedContent
{
    // What was found damaged, and why.
    private readonly Dictionary<string, string> damaged = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly DevLog log;
    private readonly List<string> pictures = [];

    public PackagedContent(ResourceStore store, DevLog log)
    {
        Store = store ?? throw new ArgumentNullException(nameof(store));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        for (int category = 0; category < ContentPaths.CategoryCount; category++)
        {
            pictures.AddRange(store.ListTextures(ContentPaths.CategoryFolder(category)));
        }
    }

    public ResourceStore Store { get; }

    /// <summary>Every packaged picture of the five categories, in category order, as store paths.</summary>
    public IReadOnlyList<string> Pictures => pictures;

    /// <summary>Whether <paramref name="path"/> was found damaged (and reported).</summary>
    public bool IsDamaged(string path)
    {
        lock (gate)
        {
            return damaged.ContainsKey(path);
        }
    }

    /// <summary>
    /// The picture at <paramref name="path"/>, decoded into <paramref name="reuse"/> when that has its size;
    /// null when it cannot be read.
    /// </summary>
    public Texture2D? TryLoadPicture(string path, Texture2D? reuse = null) =>
        Try(path, () => Store.LoadTextureInto(path, reuse));

    /// <summary>
    /// The first picture of <see cref="Pictures"/> that can be read. With none, the game has nothing to colour:
    /// this throws, naming the first file and why it failed.
    /// </summary>
    public Texture2D LoadFirstPicture(out int index, Texture2D? reuse = null)
    {
        for (index = 0; index < pictures.Count; index++)
        {
            Texture2D? page = TryLoadPicture(pictures[index], reuse);
            if (page is not null)
            {
                return page;
            }
        }

        if (pictures.Count == 0)
        {
            throw new PackagedContentException($"no pictures found in {Path.Combine(Store.Root, ContentPaths.Pictures)}");
        }

        string why;
        lock (gate)
        {
            why = damaged[pictures[0]];
        }

        throw new PackagedContentException(
            $"none of the {pictures.Count} packaged pictures can be read; the first, {FullPath(pictures[0])}: {why}");
    }

    /// <summary>The sprites of brush set <paramref name="set"/>, largest first; empty when its sheet cannot be read.</summary>
    public Sprite[] LoadBrushSet(int set)
    {
        string path = ContentPaths.BrushSheet(set);
        return Try(path, () =>
        {
            Sprite[] sprites = Store.LoadSprites(path);
            return sprites.Length > 0 ? sprites : throw new InvalidDataException("the sheet lists no sprites");
        }) ?? [];
    }

    /// <summary>The packaged palettes; none when the file cannot be read, and a palette with a bad colour is left out.</summary>
    public PaletteAsset[] LoadPalettes()
    {
        string path = ContentPaths.Palettes;
        using JsonDocument? doc = Try(path, () => JsonDocument.Parse(Store.ReadText(path)));
        if (doc is null)
        {
            return [];
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("palettes", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            Report(path, "it holds no list of palettes");
            return [];
        }

        var usable = new List<PaletteAsset>();
        int i = 0;
        foreach (JsonElement palette in list.EnumerateArray())
        {
            try
            {
                usable.Add(PaletteAsset.FromJson(palette));
            }
            catch (Exception e) when (IsContentFault(e))
            {
                // One damaged palette does not spoil the others.
                Report(path, e.Message, "palette " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            i++;
        }

        return [.. usable];
    }

    /// <summary>The sticker pictures in file-name order; damaged ones are left out.</summary>
    public IReadOnlyList<Texture2D> LoadStickers()
    {
        string[] paths = [.. Store.ListTextures(ContentPaths.Stickers)];
        var decoded = new Texture2D?[paths.Length];

        // Sixty-odd small pictures: decoded side by side, kept in file-name order.
        Parallel.For(0, paths.Length, i => decoded[i] = Try(paths[i], () => Store.LoadTexture(paths[i])));
        return [.. decoded.OfType<Texture2D>()];
    }

    /// <summary>
    /// The shapes a sticker picture (from <see cref="LoadStickers"/>) is drawn from, packaged beside it; null, with a
    /// warning, when they are missing or damaged: the sticker is then shown from its picture alone.
    /// </summary>
    public VectorPicture? LoadStickerShapes(Texture2D sticker)
    {
        ArgumentNullException.ThrowIfNull(sticker);
        string path = ContentPaths.StickerShapes(sticker.name);
        return Try(path, () => VectorPicture.Decode(Store.ReadBytes(path), sticker.name));
    }

    /// <summary>The faults a damaged or missing file raises while it is read and decoded.</summary>
    public static bool IsContentFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or JsonException
            or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException;

    private T? Try<T>(string path, Func<T> load)
        where T : class
    {
        if (IsDamaged(path))
        {
            return null;
        }

        try
        {
            return load();
        }
        catch (Exception e) when (IsContentFault(e))
        {
            Report(path, e.Message);
            return null;
        }
    }

    private void Report(string path, string reason, string? part = null)
    {
        string key = part is null ? path : path + "#" + part;
        bool first;
        lock (gate)
        {
            first = damaged.TryAdd(key, reason);
        }

        if (first)
        {
            string what = part is null ? FullPath(path) : FullPath(path) + ", " + part + ",";
            log.Warning($"packaged file {what} cannot be read ({reason}): left out");
        }
    }

    private string FullPath(string path) => Path.Combine(Store.Root, path.Replace('/', Path.DirectorySeparatorChar));
}
