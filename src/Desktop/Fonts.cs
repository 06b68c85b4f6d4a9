using System.Numerics;
using System.Text;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;
using Meadow.Platform.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Meadow.Desktop;

/// <summary>One size of a face on the graphics card: the glyphs' places in the atlas and their offsets, in atlas pixels.</summary>
internal sealed class GlyphAtlas
{
    public required RlTexture Texture { get; init; }

    public required int Size { get; init; }

    public required int Padding { get; init; }

    /// <summary>By glyph index, as the face lists its code points.</summary>
    public required Rectangle[] Recs { get; init; }

    public required Vector2[] Offsets { get; init; }

    /// <summary>False for the window library's own font, which it unloads itself.</summary>
    public required bool Owned { get; init; }
}

/// <summary>An atlas made on the processor, waiting to be uploaded.</summary>
internal sealed record AtlasPixels(byte[] Pixels, int Width, int Height, int Padding, Rectangle[] Recs, Vector2[] Offsets);

/// <summary>
/// A typeface: how wide each glyph is (measured once, at <see cref="MetricsSize"/> pixels, and scaled linearly
/// so layout does not depend on the size a text is drawn at) and its atlases, one per size drawn, made when first
/// needed. Both the measurer and the drawing walk the same advances, so a text is drawn exactly as wide as it was
/// measured.
/// </summary>
internal sealed class FontFace
{
    private readonly byte[]? ttf;
    private readonly List<GlyphAtlas> atlases = [];
    private readonly Dictionary<int, Task<AtlasPixels?>> building = [];
    private readonly HashSet<int> failed = [];
    private int[] codePoints = [];
    private float[] advances = [];
    private short[] latin = [];
    private Dictionary<int, int> others = [];
    private int unknown = -1;

    private FontFace(string name, string file, byte[]? ttf)
    {
        Name = name;
        File = file;
        this.ttf = ttf;
    }

    /// <summary>The name texts ask for.</summary>
    public string Name { get; }

    /// <summary>The packaged file, for messages.</summary>
    public string File { get; }

    /// <summary>Drawn in the window library's own font: the packaged file was missing or damaged.</summary>
    public bool IsFallback => ttf is null;

    /// <summary>Whether the face knows its glyphs' widths (a fallback learns them once the window is open).</summary>
    public bool HasMetrics => advances.Length > 0;

    /// <summary>The size <see cref="Advance"/> is given at.</summary>
    public float MetricsSize { get; private set; } = 1;

    /// <summary>Space added after every glyph, at <see cref="MetricsSize"/> (the window library's font has no gap of its own).</summary>
    public float Spacing { get; private set; }

    public IReadOnlyList<GlyphAtlas> Atlases => atlases;

    /// <summary>A face of the TrueType file, measured now; needs no window.</summary>
    public static unsafe FontFace FromTrueType(string name, string file, byte[] ttf, int[] codePoints, int metricsSize)
    {
        var face = new FontFace(name, file, ttf);
        GlyphInfo* glyphs = LoadGlyphs(ttf, codePoints, metricsSize);
        if (glyphs is null)
        {
            throw new InvalidDataException("the font reader could not read it");
        }

        try
        {
            var widths = new float[codePoints.Length];
            for (int i = 0; i < widths.Length; i++)
            {
                widths[i] = glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
            }

            face.SetGlyphs(codePoints, widths, metricsSize, 0);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codePoints.Length);
        }

        return face;
    }

    /// <summary>A face drawn in the window library's font, measured once <see cref="Adopt"/> hands it that font.</summary>
    public static FontFace Fallback(string name, string file) => new(name, file, null);

    /// <summary>Takes the glyphs and atlas of an open window library font (its own default font) as this face's only size.</summary>
    public unsafe void Adopt(Font font)
    {
        if (!IsFallback || font.GlyphCount <= 0 || font.Glyphs is null || font.Recs is null)
        {
            return;
        }

        var points = new int[font.GlyphCount];
        var widths = new float[font.GlyphCount];
        var recs = new Rectangle[font.GlyphCount];
        var offsets = new Vector2[font.GlyphCount];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = font.Glyphs[i].Value;
            recs[i] = font.Recs[i];
            offsets[i] = new Vector2(font.Glyphs[i].OffsetX, font.Glyphs[i].OffsetY);
            widths[i] = font.Glyphs[i].AdvanceX > 0 ? font.Glyphs[i].AdvanceX : recs[i].Width;
        }

        // The window library spaces its own font one pixel in ten, as its plain text drawing does.
        int size = Math.Max(1, font.BaseSize);
        SetGlyphs(points, widths, size, size / 10f);
        atlases.Clear();
        atlases.Add(new GlyphAtlas { Texture = font.Texture, Size = size, Padding = font.GlyphPadding, Recs = recs, Offsets = offsets, Owned = false });
    }

    /// <summary>Glyph index of a code point: the face's "?" for one it lacks, -1 for one never drawn (controls, soft hyphen).</summary>
    public int GlyphIndex(int codePoint)
    {
        if (codePoint < latin.Length)
        {
            return latin[codePoint];
        }

        return others.TryGetValue(codePoint, out int index) ? index : unknown;
    }

    /// <summary>How far the pen moves after glyph <paramref name="index"/>, at <see cref="MetricsSize"/>.</summary>
    public float Advance(int index) => advances[index] + Spacing;

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/> pixels (or canvas units).</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        if (!HasMetrics)
        {
            return text.Length * size * 0.5f;
        }

        float pen = 0;
        while (!text.IsEmpty)
        {
            _ = Rune.DecodeFromUtf16(text, out Rune rune, out int used);
            text = text[used..];
            int index = GlyphIndex(rune.Value);
            if (index >= 0)
            {
                pen += Advance(index);
            }
        }

        return pen * size / MetricsSize;
    }

    /// <summary>Sizes whose atlas is being made on a worker.</summary>
    public bool Building => building.Count > 0;

    /// <summary>
    /// The atlas to draw <paramref name="pixelSize"/> from: the one of <see cref="FontLibrary.SizeFor"/> that size.
    /// The face's first atlas is made at once, so its texts always show; later sizes are made on a worker (a large
    /// one takes tens of milliseconds) while the nearest one stands in, and arrive through <see cref="Poll"/>.
    /// </summary>
    public GlyphAtlas? AtlasFor(float pixelSize, IGpuTextures gpu, DevLog log)
    {
        if (ttf is null)
        {
            return atlases.Count > 0 ? atlases[0] : null;
        }

        int wanted = FontLibrary.SizeFor(pixelSize);
        GlyphAtlas? nearest = null;
        foreach (GlyphAtlas a in atlases)
        {
            if (a.Size == wanted)
            {
                return a;
            }

            if (Nearer(a, nearest, wanted))
            {
                nearest = a;
            }
        }

        if (nearest is null)
        {
            return failed.Contains(wanted) ? null : Install(wanted, Rasterise(wanted), gpu, log);
        }

        if (!failed.Contains(wanted) && !building.ContainsKey(wanted))
        {
            building[wanted] = Task.Run(() => Rasterise(wanted));
        }

        return nearest;
    }

    /// <summary>The smallest atlas larger than wanted, else the largest: a shrunk text stays sharp.</summary>
    private static bool Nearer(GlyphAtlas candidate, GlyphAtlas? best, int wanted)
    {
        if (best is null)
        {
            return true;
        }

        bool larger = candidate.Size > wanted;
        if (larger != best.Size > wanted)
        {
            return larger;
        }

        return larger ? candidate.Size < best.Size : candidate.Size > best.Size;
    }

    /// <summary>Uploads the atlases finished on the worker; true when one arrived (texts may look sharper now).</summary>
    public bool Poll(IGpuTextures gpu, DevLog log)
    {
        if (building.Count == 0)
        {
            return false;
        }

        bool arrived = false;
        foreach ((int size, Task<AtlasPixels?> task) in building.ToArray())
        {
            if (!task.IsCompleted)
            {
                continue;
            }

            building.Remove(size);
            arrived |= Install(size, task.IsCompletedSuccessfully ? task.Result : null, gpu, log) is not null;
        }

        return arrived;
    }

    /// <summary>Lets atlases being made finish (they use the font file's memory) and drops them.</summary>
    public void WaitForWorkers()
    {
        foreach (Task<AtlasPixels?> task in building.Values)
        {
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        }

        building.Clear();
    }

    public void Unload(IGpuTextures gpu)
    {
        foreach (GlyphAtlas a in atlases)
        {
            if (a.Owned)
            {
                gpu.Unload(a.Texture);
            }
        }

        atlases.Clear();
    }

    private static unsafe GlyphInfo* LoadGlyphs(byte[] ttf, int[] codePoints, int size)
    {
        fixed (byte* data = ttf)
        {
            fixed (int* points = codePoints)
            {
                return Raylib.LoadFontData(data, ttf.Length, size, points, codePoints.Length, FontType.Default);
            }
        }
    }

    /// <summary>The glyphs drawn into one picture, white with their coverage as alpha; no window needed.</summary>
    private unsafe AtlasPixels? Rasterise(int size)
    {
        GlyphInfo* glyphs = LoadGlyphs(ttf!, codePoints, size);
        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        try
        {
            // Four pixels around each glyph keep its neighbours out of the bilinear filter when shrunk.
            const int padding = 4;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codePoints.Length, size, padding, 0);
            try
            {
                Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[atlas.Width * atlas.Height * 4];
                new ReadOnlySpan<byte>(atlas.Data, pixels.Length).CopyTo(pixels);
                var managedRecs = new Rectangle[codePoints.Length];
                var offsets = new Vector2[codePoints.Length];
                for (int i = 0; i < codePoints.Length; i++)
                {
                    managedRecs[i] = recs[i];
                    offsets[i] = new Vector2(glyphs[i].OffsetX, glyphs[i].OffsetY);
                }

                return new AtlasPixels(pixels, atlas.Width, atlas.Height, padding, managedRecs, offsets);
            }
            finally
            {
                Raylib.UnloadImage(atlas);
            }
        }
        finally
        {
            if (recs is not null)
            {
                Raylib.MemFree(recs);
            }

            Raylib.UnloadFontData(glyphs, codePoints.Length);
        }
    }

    private GlyphAtlas? Install(int size, AtlasPixels? pixels, IGpuTextures gpu, DevLog log)
    {
        RlTexture texture = pixels is null ? default : gpu.Create(pixels.Pixels, pixels.Width, pixels.Height);
        if (texture.Id == 0)
        {
            failed.Add(size);
            log.Warning($"could not make the {size} px glyphs of {File}: its texts are drawn from another size");
            return null;
        }

        gpu.SetFilter(texture, TextureFilter.Bilinear);
        gpu.SetWrap(texture, TextureWrap.Clamp);
        var made = new GlyphAtlas { Texture = texture, Size = size, Padding = pixels!.Padding, Recs = pixels.Recs, Offsets = pixels.Offsets, Owned = true };
        int at = 0;
        while (at < atlases.Count && atlases[at].Size < size)
        {
            at++;
        }

        atlases.Insert(at, made);
        return made;
    }

    private void SetGlyphs(int[] points, float[] widths, int metricsSize, float spacing)
    {
        codePoints = points;
        advances = widths;
        MetricsSize = metricsSize;
        Spacing = spacing;
        latin = new short[256];
        Array.Fill(latin, (short)-1);
        others = [];
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i] is >= 0 and < 256)
            {
                latin[points[i]] = (short)i;
            }
            else
            {
                others.TryAdd(points[i], i);
            }
        }

        unknown = latin['?'];
        for (int c = 32; c < 256; c++)
        {
            if (latin[c] < 0 && c is not (0x7F or 0xAD) && !(c is >= 0x80 and < 0xA0))
            {
                latin[c] = (short)unknown;
            }
        }
    }
}

/// <summary>
/// The game's typefaces: Fredoka Regular and SemiBold from the packaged fonts, under the names texts give
/// (<see cref="Regular"/>, also the empty name; <see cref="SemiBold"/>), with the code points the game's texts
/// use (ASCII, Latin-1, the euro sign and typographic quotes and dashes). A font file that is missing or damaged
/// is reported once, naming it, and its face is drawn in the window library's own font instead; a name no face
/// has is reported once and drawn as <see cref="Regular"/>. Glyph widths are read without a window, so texts are
/// laid out right before it opens; the atlases need the window (<see cref="AttachWindow"/>).
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string Regular = "Fredoka";
    public const string SemiBold = "Fredoka-SemiBold";
    public const string FontsFolder = "fonts";

    /// <summary>Lines are this many font sizes apart; the glyphs sit in the middle of the line.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Atlas sizes, each at most a third larger than the one before, so a text is never shrunk by more.</summary>
    public static readonly IReadOnlyList<int> Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 200];

    internal const int MetricsSize = 200;

    private static readonly (string Name, string File, string[] Aliases)[] Packaged =
    [
        (Regular, "Fredoka-Regular.ttf", ["", "Fredoka-Regular", "Fredoka Regular"]),
        (SemiBold, "Fredoka-SemiBold.ttf", ["Fredoka SemiBold", "Fredoka-Bold", "Fredoka Bold"]),
    ];

    private readonly Dictionary<string, FontFace> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<FontFace> faces = [];
    private readonly DevLog log;
    private IGpuTextures? gpu;
    private string? lastName;
    private FontFace? lastFace;

    private FontLibrary(DevLog log)
    {
        this.log = log;
        Measurer = new FontMeasurer(this);
    }

    /// <summary>The code points every face is loaded with.</summary>
    public static int[] CodePoints { get; } = MakeCodePoints();

    /// <summary>Measures with these faces; a new object once the window is open, so texts are laid out again.</summary>
    public ITextMeasurer Measurer { get; private set; }

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Atlases on the graphics card made by this library.</summary>
    public int AtlasCount => faces.Sum(f => f.Atlases.Count(a => a.Owned));

    /// <summary>Reads and measures the packaged faces from <paramref name="store"/> (none: every face falls back).</summary>
    public static FontLibrary Load(ResourceStore? store, DevLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var library = new FontLibrary(log);

        // Measuring a face's glyphs is most of the game's start before its window: the faces are measured side
        // by side, and any complaint is still given in their order.
        var read = new (FontFace Face, string? Warning)[Packaged.Length];
        Parallel.For(0, read.Length, i => read[i] = ReadFace(store, Packaged[i].Name, FontsFolder + "/" + Packaged[i].File));
        for (int i = 0; i < read.Length; i++)
        {
            (string name, _, string[] aliases) = Packaged[i];
            (FontFace face, string? warning) = read[i];
            if (warning is not null)
            {
                log.Warning(warning);
            }

            library.faces.Add(face);
            library.byName[name] = face;
            foreach (string alias in aliases)
            {
                library.byName[alias] = face;
            }
        }

        return library;
    }

    /// <summary>The atlas size for text drawn at <paramref name="pixelSize"/>.</summary>
    public static int SizeFor(float pixelSize)
    {
        foreach (int s in Sizes)
        {
            if (s >= pixelSize - 0.01f)
            {
                return s;
            }
        }

        return Sizes[^1];
    }

    /// <summary>
    /// Once the window is open: atlases go through <paramref name="textures"/>, fallback faces take
    /// <paramref name="defaultFont"/> (the window library's), and <see cref="Measurer"/> is renewed.
    /// </summary>
    public void AttachWindow(IGpuTextures textures, Font? defaultFont)
    {
        gpu = textures ?? throw new ArgumentNullException(nameof(textures));
        foreach (FontFace face in faces)
        {
            if (face.IsFallback && defaultFont is Font font)
            {
                face.Adopt(font);
            }
        }

        Measurer = new FontMeasurer(this);
    }

    /// <summary>The face of a text's font name.</summary>
    public FontFace Face(string? name)
    {
        name ??= "";
        if (ReferenceEquals(name, lastName) && lastFace is not null)
        {
            return lastFace;
        }

        if (!byName.TryGetValue(name, out FontFace? face))
        {
            face = faces[0];
            byName[name] = face;
            log.Warning($"no font is called '{name}': its texts are drawn in {Regular}");
        }

        lastName = name;
        lastFace = face;
        return face;
    }

    /// <summary>The atlas to draw <paramref name="face"/> at <paramref name="pixelSize"/>; null before the window opens.</summary>
    public GlyphAtlas? AtlasFor(FontFace face, float pixelSize) => gpu is null ? null : face.AtlasFor(pixelSize, gpu, log);

    /// <summary>Atlases are being made on a worker: the host should poll each frame until they arrive.</summary>
    public bool Building => faces.Any(f => f.Building);

    /// <summary>Uploads the atlases that are ready; true when one arrived, so the frame should be drawn again.</summary>
    public bool Poll()
    {
        bool arrived = false;
        if (gpu is not null)
        {
            foreach (FontFace face in faces)
            {
                arrived |= face.Poll(gpu, log);
            }
        }

        return arrived;
    }

    public void Dispose()
    {
        if (gpu is not null)
        {
            foreach (FontFace face in faces)
            {
                face.WaitForWorkers();
                face.Unload(gpu);
            }
        }
    }

    private static int[] MakeCodePoints()
    {
        var points = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            points.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            if (c != 0xAD)
            {
                points.Add(c);
            }
        }

        // The euro sign, quotes, dashes, the ellipsis and the bullet a friendly text may use.
        points.AddRange([0x20AC, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2013, 0x2014, 0x2026, 0x2022, 0x2039, 0x203A]);
        return [.. points];
    }

    private static (FontFace Face, string? Warning) ReadFace(ResourceStore? store, string name, string path)
    {
        string shown = store is null ? path : Path.Combine(store.Root, path);
        byte[] bytes;
        try
        {
            if (store is null || !store.Exists(path))
            {
                return (FontFace.Fallback(name, shown), $"packaged font {shown} is missing: its texts are drawn in the window library's default font");
            }

            bytes = store.ReadBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (FontFace.Fallback(name, shown), $"packaged font {shown} cannot be read ({e.Message}): its texts are drawn in the window library's default font");
        }

        string? problem = FontFile.Problem(bytes);
        if (problem is null)
        {
            try
            {
                return (FontFace.FromTrueType(name, shown, bytes, CodePoints, MetricsSize), null);
            }
            catch (InvalidDataException e)
            {
                problem = e.Message;
            }
        }

        return (FontFace.Fallback(name, shown), $"packaged font {shown} is damaged ({problem}): its texts are drawn in the window library's default font");
    }

    private sealed class FontMeasurer(FontLibrary library) : ITextMeasurer
    {
        public float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text) => library.Face(font).Width(text, fontSize);

        public float LineHeight(string font, float fontSize) => fontSize * LineSpacing;
    }
}
