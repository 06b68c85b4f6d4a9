using System.Buffers;
using System.Text.Json;
using Meadow.Platform.Graphics;

namespace Meadow.Platform.IO;

/// <summary>
/// Read-only access to the content packaged with the app, rooted at the assets folder. Paths are relative,
/// with '/' between parts ("pictures/0/03.png"); a folder's textures are listed in ordinal order of their file
/// names, so the order never depends on the file system. Decoded textures are cached by path until
/// <see cref="UnloadUnused"/> or <see cref="Clear"/>; callers share the cached object.
/// </summary>
public sealed class ResourceStore
{
    public const string OverrideVariable = "MEADOW_ASSETS_DIR";

    /// <summary>The file that marks a folder as the packaged assets folder.</summary>
    public const string MarkerFile = "meadow-assets.txt";

    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public ResourceStore(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
        {
            throw new DirectoryNotFoundException($"assets folder not found: {Root}");
        }
    }

    public string Root { get; }

    /// <summary>
    /// Finds the assets folder: an explicit path wins, then <see cref="OverrideVariable"/>, then the first folder
    /// named "assets" holding <see cref="MarkerFile"/> found while walking up from <paramref name="startDirectory"/>
    /// (the app's base directory by default; this finds the repository's folder in a development build and the
    /// copy placed next to a published binary). Null when nothing is found.
    /// </summary>
    public static string? FindRoot(string? explicitPath = null, Func<string, string?>? environment = null, string? startDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            return Path.GetFullPath(explicitPath);
        }

        environment ??= Environment.GetEnvironmentVariable;
        string? fromEnv = environment(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        for (DirectoryInfo? dir = new(startDirectory ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, MarkerFile)))
            {
                return candidate;
            }
        }

        return null;
    }

    public static ResourceStore Open(string? explicitPath = null) =>
        new(FindRoot(explicitPath) ?? throw new DirectoryNotFoundException(
            $"no packaged assets found; set {OverrideVariable} or place an 'assets' folder containing {MarkerFile} next to the app"));

    public bool Exists(string path) => File.Exists(FullPath(path));

    /// <summary>The PNG files directly inside <paramref name="folder"/>, as store paths, in ordinal order of file name.</summary>
    public IReadOnlyList<string> ListTextures(string folder)
    {
        string dir = FullPath(folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }

        var names = new List<string>();
        foreach (string file in Directory.EnumerateFiles(dir, "*.png", SearchOption.TopDirectoryOnly))
        {
            names.Add(Path.GetFileName(file));
        }

        names.Sort(StringComparer.Ordinal);
        string prefix = Normalise(folder);
        var result = new List<string>(names.Count);
        foreach (string name in names)
        {
            result.Add(prefix.Length == 0 ? name : prefix + "/" + name);
        }

        return result;
    }

    /// <summary>All textures of a folder, in the order of <see cref="ListTextures"/>.</summary>
    public Texture2D[] LoadAllTextures(string folder)
    {
        IReadOnlyList<string> paths = ListTextures(folder);
        var result = new Texture2D[paths.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = LoadTexture(paths[i]);
        }

        return result;
    }

    /// <summary>Loads a PNG; the texture's name is the file name without extension.</summary>
    public Texture2D LoadTexture(string path)
    {
        string key = Normalise(path);
        lock (gate)
        {
            if (textures.TryGetValue(key, out Texture2D? cached))
            {
                return cached;
            }
        }

        Texture2D texture = Decode(key, null);
        lock (gate)
        {
            if (textures.TryGetValue(key, out Texture2D? raced))
            {
                return raced;
            }

            textures[key] = texture;
        }

        return texture;
    }

    /// <summary>
    /// Decodes a PNG past the cache, into <paramref name="reuse"/> when it has the picture's size (else into a new
    /// texture): for pictures shown one at a time, which then cost no new buffer each.
    /// </summary>
    public Texture2D LoadTextureInto(string path, Texture2D? reuse) => Decode(Normalise(path), reuse);

    /// <summary>
    /// Loads the sprites of a sheet: the PNG at <paramref name="sheetPath"/> and, next to it, a JSON file of the
    /// same name (".json" instead of ".png") listing <c>{"sprites":[{"name","x","y","w","h"}]}</c> in texture
    /// pixels with the origin at the bottom-left. Sprites come in the file's order. A sprite meant for sliced
    /// images also lists <c>"border":[left, bottom, right, top]</c> in pixels.
    /// </summary>
    public Sprite[] LoadSprites(string sheetPath)
    {
        Texture2D sheet = LoadTexture(sheetPath);
        string jsonPath = Path.ChangeExtension(Normalise(sheetPath), ".json");
        try
        {
            return ReadSprites(sheet, sheetPath, jsonPath);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // The sheet's picture was fine: the message must lead to the list that was not.
            throw new InvalidDataException($"{FullPath(jsonPath)} cannot be read: {e.Message}", e);
        }
    }

    private Sprite[] ReadSprites(Texture2D sheet, string sheetPath, string jsonPath)
    {
        using JsonDocument doc = JsonDocument.Parse(ReadBytes(jsonPath));
        JsonElement list = doc.RootElement.GetProperty("sprites");
        var sprites = new Sprite[list.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            var rect = new Rect(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
            if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > sheet.width || rect.yMax > sheet.height)
            {
                throw new InvalidDataException($"sprite {i} of {sheetPath} lies outside its {sheet.width}x{sheet.height} sheet");
            }

            string name = e.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : "";
            sprites[i++] = new Sprite(sheet, rect, name) { border = ReadBorder(e, rect, sheetPath) };
        }

        return sprites;
    }

    private static System.Numerics.Vector4 ReadBorder(JsonElement sprite, Rect rect, string sheetPath)
    {
        if (!sprite.TryGetProperty("border", out JsonElement b))
        {
            return default;
        }

        if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4)
        {
            throw new InvalidDataException($"a sprite border of {sheetPath} is not four numbers");
        }

        var border = new System.Numerics.Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
        {
            throw new InvalidDataException($"a sprite border of {sheetPath} does not fit its sprite");
        }

        return border;
    }

    public byte[] ReadBytes(string path) => File.ReadAllBytes(FullPath(path));

    public string ReadText(string path) => File.ReadAllText(FullPath(path), System.Text.Encoding.UTF8);

    /// <summary>Forgets cached textures that are not in <paramref name="keep"/>; the next load decodes again.</summary>
    public void UnloadUnused(IEnumerable<Texture2D>? keep = null)
    {
        var kept = keep == null ? [] : new HashSet<Texture2D>(keep, ReferenceEqualityComparer.Instance);
        lock (gate)
        {
            var drop = new List<string>();
            foreach (KeyValuePair<string, Texture2D> entry in textures)
            {
                if (!kept.Contains(entry.Value))
                {
                    drop.Add(entry.Key);
                }
            }

            foreach (string key in drop)
            {
                textures.Remove(key);
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            textures.Clear();
        }
    }

    /// <summary>How many decoded textures the cache holds.</summary>
    public int CachedCount
    {
        get
        {
            lock (gate)
            {
                return textures.Count;
            }
        }
    }

    // The file is read into a pooled buffer: its bytes are only needed while the picture is decoded.
    private Texture2D Decode(string key, Texture2D? reuse)
    {
        using var file = new FileStream(FullPath(key), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long size = file.Length;
        if (size > int.MaxValue)
        {
            throw new InvalidDataException($"{key} is too large to be a picture ({size} bytes)");
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)size);
        try
        {
            int read = file.ReadAtLeast(buffer.AsSpan(0, (int)size), (int)size, throwOnEndOfStream: false);
            return Png.Decode(buffer.AsSpan(0, read), reuse, Path.GetFileNameWithoutExtension(key));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Normalise(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string p = path.Replace('\\', '/').Trim('/');
        foreach (string part in p.Split('/'))
        {
            if (part is ".." || part.Contains(':', StringComparison.Ordinal))
            {
                throw new ArgumentException($"resource path must stay inside the assets folder: {path}", nameof(path));
            }
        }

        return p;
    }

    private string FullPath(string path)
    {
        string rel = Normalise(path);
        return rel.Length == 0 ? Root : Path.Combine(Root, rel.Replace('/', Path.DirectorySeparatorChar));
    }
}
