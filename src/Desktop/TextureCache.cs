using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Timing;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Meadow.Platform.Graphics.Texture2D;

namespace Meadow.Desktop;

/// <summary>What the texture cache asks of the graphics card; the window's is <see cref="RaylibGpuTextures"/>.</summary>
internal interface IGpuTextures
{
    /// <summary>A new GPU texture holding <paramref name="data"/> (RGBA8, rows as stored); Id 0 when it failed.</summary>
    RlTexture Create(byte[] data, int width, int height);

    /// <summary>As <see cref="Create"/>, with <paramref name="levels"/> levels one after the other in <paramref name="data"/>, each half the last.</summary>
    RlTexture CreateWithLevels(byte[] data, int width, int height, int levels);

    void Update(RlTexture gpu, byte[] data);

    /// <summary>
    /// Uploads rows <paramref name="firstRow"/> to <paramref name="lastRow"/> of <paramref name="data"/> as the first level
    /// of <paramref name="gpu"/> (made with all its levels) and the rows above them in each level of
    /// <paramref name="smaller"/> (the others, one after the other); false when this card's levels cannot be written.
    /// </summary>
    bool UpdateWithLevels(RlTexture gpu, byte[] data, byte[] smaller, int firstRow, int lastRow);

    /// <summary>Makes the smaller levels of <paramref name="gpu"/> from its full-size picture; returns the texture with its level count.</summary>
    RlTexture GenerateMipmaps(RlTexture gpu);

    /// <summary>
    /// Gives <paramref name="gpu"/> (made with one level) the smaller levels in <paramref name="smaller"/>, one after the
    /// other down to 1 x 1; returns the texture with its level count, still one where this card's levels cannot be written.
    /// </summary>
    RlTexture AddLevels(RlTexture gpu, byte[] smaller);

    void SetFilter(RlTexture gpu, TextureFilter filter);

    void SetWrap(RlTexture gpu, TextureWrap wrap);

    void Unload(RlTexture gpu);
}

internal sealed class RaylibGpuTextures : IGpuTextures
{
    public RlTexture Create(byte[] data, int width, int height) => CreateWithLevels(data, width, height, 1);

    public unsafe RlTexture CreateWithLevels(byte[] data, int width, int height, int levels)
    {
        fixed (byte* p = data)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Update(RlTexture gpu, byte[] data) => Raylib.UpdateTexture(gpu, data);

    public unsafe bool UpdateWithLevels(RlTexture gpu, byte[] data, byte[] smaller, int firstRow, int lastRow)
    {
        var subImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, byte*, void>)GlTexSubImage2D.Value;
        if (subImage is null)
        {
            return false;
        }

        // Drawn before the new pixels: the batch holds quads that may sample this texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(gpu.Id);
        fixed (byte* level0 = data, rest = smaller)
        {
            int first = firstRow, last = lastRow;
            subImage(GlTexture2D, 0, 0, first, gpu.Width, last - first + 1, GlRgba, GlUnsignedByte, level0 + ((long)first * gpu.Width * 4));
            byte* at = rest;
            for (int level = 1, w = gpu.Width, h = gpu.Height; level < gpu.Mipmaps; level++)
            {
                (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
                (first, last) = (first / 2, Math.Min(last / 2, h - 1));
                subImage(GlTexture2D, level, 0, first, w, last - first + 1, GlRgba, GlUnsignedByte, at + ((long)first * w * 4));
                at += w * h * 4;
            }
        }

        Rlgl.DisableTexture();
        return true;
    }

    public unsafe RlTexture AddLevels(RlTexture gpu, byte[] smaller)
    {
        var image = (delegate* unmanaged<int, int, int, int, int, int, int, int, byte*, void>)GlTexImage2D.Value;
        int levels = TextureCache.LevelCount(gpu.Width, gpu.Height, out long bytes);
        if (image is null || smaller.LongLength < bytes)
        {
            return gpu;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(gpu.Id);
        fixed (byte* rest = smaller)
        {
            byte* at = rest;
            for (int level = 1, w = gpu.Width, h = gpu.Height; level < levels; level++)
            {
                (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
                image(GlTexture2D, level, GlRgba8, w, h, 0, GlRgba, GlUnsignedByte, at);
                at += w * h * 4;
            }
        }

        Rlgl.DisableTexture();
        gpu.Mipmaps = levels;
        return gpu;
    }

    private const int GlTexture2D = 0x0DE1;
    private const int GlRgba8 = 0x8058;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;

    /// <summary>
    /// glTexSubImage2D and glTexImage2D, which raylib uses only for the first level of a texture made without levels:
    /// OpenGL 1.1 functions, exported by the system's GL library itself (which dispatches to the window's context);
    /// zero where that library is not found.
    /// </summary>
    private static readonly Lazy<IntPtr> GlTexSubImage2D = new(() => GlFunction("glTexSubImage2D"));

    private static readonly Lazy<IntPtr> GlTexImage2D = new(() => GlFunction("glTexImage2D"));

    private static IntPtr GlFunction(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, function, out IntPtr address))
            {
                return address;
            }
        }

        return IntPtr.Zero;
    }

    public RlTexture GenerateMipmaps(RlTexture gpu)
    {
        Raylib.GenTextureMipmaps(ref gpu);
        return gpu;
    }

    public void SetFilter(RlTexture gpu, TextureFilter filter) => Raylib.SetTextureFilter(gpu, filter);

    public void SetWrap(RlTexture gpu, TextureWrap wrap) => Raylib.SetTextureWrap(gpu, wrap);

    public void Unload(RlTexture gpu) => Raylib.UnloadTexture(gpu);
}

/// <summary>
/// The GPU copies of the scene's textures. A texture is uploaded when first drawn and again whenever its
/// <see cref="Texture2D.version"/> moves on, at most once a frame; the upload is the raw buffer as it is
/// (rows bottom to top), and the drawing code flips the source rectangle instead. A copy is filtered as its
/// texture's <see cref="Texture2D.filterMode"/> says, except that one drawn as a sprite (screen art, icons,
/// stickers, shown at every size the layout gives them) gets smaller levels and trilinear filtering, so it is
/// smooth enlarged and free of shimmer shrunk. The cache holds the textures weakly: a copy is released once its
/// texture has been collected (nothing in the game holds it any more, as when the scene that held it went), and a
/// texture released on purpose (<see cref="Texture2D.Release"/>) loses its copy at the next sweep. Off screen, a
/// large copy (a canvas, a whole picture, a backdrop) goes after <see cref="EvictAfterFrames"/> drawn frames or
/// <see cref="EvictAfterSeconds"/> seconds, so a picture that goes takes its memory with it even while the game
/// rests; small art (icons, stickers, previews) stays while its texture is alive, because uploading dozens of them
/// again costs a long frame when a menu opens, and together they are held to <see cref="ArtBudgetBytes"/>, the
/// least recently drawn going first. Must be created after the window and disposed before it closes.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const int EvictAfterFrames = 600;
    public const double EvictAfterSeconds = 10;

    /// <summary>Copies of up to this many bytes of pixels (512 x 512) count as small art, kept while alive.</summary>
    public const long SmallBytes = 1 << 20;

    /// <summary>All the packaged small art with its smaller levels comes to about 50 MiB.</summary>
    public const long ArtBudgetBytes = 64L << 20;

    private sealed class Entry(Texture2D texture)
    {
        public readonly WeakReference<Texture2D> Texture = new(texture);
        public RlTexture Gpu;
        public int Width;
        public int Height;
        public int UploadedVersion;
        public long LastUploadFrame = -1;
        public long LastSeenFrame;
        public double LastSeenTime;
        public TextureFilter Filter;
        public TextureWrapMode Wrap;
        public bool Smooth;

        /// <summary>A picture drawn shrunk: its smaller levels, made here, for the version <see cref="LevelsVersion"/>.</summary>
        public byte[]? Smaller;

        /// <summary>Its first level as it was at <see cref="LevelsVersion"/>, for a picture whose levels were made again.</summary>
        public byte[]? Shadow;
        public int LevelsVersion = -1;

        public long PixelBytes => (long)Width * Height * 4;

        // The smaller levels add a third.
        public long Bytes => Smooth || Gpu.Mipmaps > 1 ? PixelBytes * 4 / 3 : PixelBytes;

        public bool Small => PixelBytes <= SmallBytes;
    }

    private readonly ConditionalWeakTable<Texture2D, Entry> byTexture = [];
    private readonly List<Entry> entries = [];
    private readonly ConditionalWeakTable<Texture2D, object> reportedShort = [];
    private readonly IGpuTextures gpu;
    private readonly IClock clock;
    private readonly DevLog log;
    private readonly long artBudget;
    private bool disposed;
    private bool levelsRefused;
    private long levelsFrame = -1;
    private long levelsWantedFrame = -1;

    public TextureCache(DevLog log, IGpuTextures? gpu = null, IClock? clock = null, long artBudget = ArtBudgetBytes)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.gpu = gpu ?? new RaylibGpuTextures();
        this.clock = clock ?? new StopwatchClock();
        ArgumentOutOfRangeException.ThrowIfNegative(artBudget);
        this.artBudget = artBudget;
    }

    /// <summary>GPU textures alive now.</summary>
    public int Count => entries.Count;

    /// <summary>The bytes the GPU copies hold now, smaller levels included.</summary>
    public long Bytes => entries.Sum(e => e.Bytes);

    /// <summary>Whether frame <paramref name="frame"/> drew a shrunk picture whose levels are to be made in a later frame.</summary>
    public bool LevelsWanted(long frame) => levelsWantedFrame == frame;

    /// <summary>Uploads made in total; a frame's figure is the difference across it.</summary>
    public long Uploads { get; private set; }

    /// <summary>Whether drawing <paramref name="texture"/> now would upload it (it is new or has changed).</summary>
    public bool NeedsUpload(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return !byTexture.TryGetValue(texture, out Entry? entry) || entry.UploadedVersion != texture.version;
    }

    /// <summary>
    /// The GPU copy of <paramref name="texture"/>, brought up to date for this frame; <paramref name="sprite"/> when
    /// it is drawn as a sprite (from then on it keeps the sprite filtering). Any other picture drawn at
    /// <paramref name="scale"/> below 1 (fewer screen pixels than its own) is drawn from smaller levels averaged here
    /// with trilinear filtering, as point filtering would leave out pixels and turn thin lines into stair steps; a
    /// bilinear one only below a half, as its four samples cover every pixel down to there and it is drawn bilinear
    /// until then. At 1 and above a picture keeps its own filter, and its levels are made again when next needed.
    /// </summary>
    public bool TryGet(Texture2D texture, long frame, out RlTexture copy, bool sprite = false, float scale = 1)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ObjectDisposedException.ThrowIf(disposed, this);
        copy = default;
        if (texture.released)
        {
            if (byTexture.TryGetValue(texture, out Entry? gone))
            {
                Release(gone);
            }

            return false;
        }

        if (texture.width <= 0 || texture.height <= 0)
        {
            return false;
        }

        if (byTexture.TryGetValue(texture, out Entry? entry) && (entry.Width != texture.width || entry.Height != texture.height))
        {
            Release(entry);
            entry = null;
        }

        bool shrunk = !sprite && (entry is null || !entry.Smooth) && scale < (texture.filterMode == FilterMode.Point ? 1 : 0.5f)
            && (texture.width > 1 || texture.height > 1) && !levelsRefused;
        bool created = entry is null;
        if (entry is null)
        {
            entry = Create(texture, frame, sprite);
            if (entry is null)
            {
                return false;
            }

            byTexture.AddOrUpdate(texture, entry);
            entries.Add(entry);
        }

        if (shrunk && entry.Gpu.Mipmaps <= 1)
        {
            // Making the levels of a large picture and the card's room for them cost several milliseconds (a canvas
            // about 7 under the software GL): never in the frame that made the copy, as a new screen's first frame
            // (drawn under the cover) has its share already, and one picture a frame. The window's first frame
            // shows its pictures whole, as nothing covers it.
            if (frame <= 1 || (!created && entry.LastUploadFrame != frame && levelsFrame != frame))
            {
                levelsFrame = frame;
                GiveLevels(texture, entry, frame);
            }
            else
            {
                levelsWantedFrame = frame;
            }
        }
        else if (entry.LastUploadFrame != frame
            && (entry.UploadedVersion != texture.version || (shrunk && entry.Gpu.Mipmaps > 1 && entry.LevelsVersion != texture.version)))
        {
            Upload(texture, entry, frame, shrunk);
        }

        entry.LastSeenFrame = frame;
        entry.LastSeenTime = clock.Now;
        if (sprite && !entry.Smooth)
        {
            entry.Smooth = true;
            entry.Gpu = gpu.GenerateMipmaps(entry.Gpu);
        }

        TextureFilter filter = !entry.Smooth && scale < 1
            ? (entry.Gpu.Mipmaps > 1 && entry.LevelsVersion == entry.UploadedVersion ? TextureFilter.Trilinear : TextureFilter.Bilinear)
            : FilterFor(texture, entry);
        if (entry.Filter != filter)
        {
            entry.Filter = filter;
            gpu.SetFilter(entry.Gpu, filter);
        }

        if (entry.Wrap != texture.wrapMode)
        {
            entry.Wrap = texture.wrapMode;
            gpu.SetWrap(entry.Gpu, ToRaylib(entry.Wrap));
        }

        copy = entry.Gpu;
        return true;
    }

    /// <summary>
    /// After a scene has gone: collects the garbage, so the textures only that scene held are known to be gone, and
    /// releases their copies at once (with the rest <see cref="Sweep"/> lets go of).
    /// </summary>
    public void ReleaseUnreachable(long frame)
    {
        // Compacting, and giving the freed regions back to the system: a plain collection leaves them committed,
        // and over a long session the heap's committed size crept up by about 0.2 MiB a minute while what it held
        // stayed flat. The collection runs under the scene change's cover and costs a few milliseconds more.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Sweep(frame);
    }

    /// <summary>
    /// Releases the copies of textures that are gone, of large ones off screen for a while, and of the least recently
    /// drawn small ones beyond the budget; <paramref name="frame"/> is the last frame drawn, whose textures stay
    /// however long the game rests on it.
    /// </summary>
    public void Sweep(long frame)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        double now = clock.Now;
        long small = 0;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            Entry entry = entries[i];
            bool offScreen = entry.LastSeenFrame < frame;
            bool stale = offScreen && !entry.Small
                && (frame - entry.LastSeenFrame > EvictAfterFrames || now - entry.LastSeenTime > EvictAfterSeconds);
            if (!entry.Texture.TryGetTarget(out Texture2D? texture) || texture.released || stale)
            {
                Release(entry);
            }
            else if (entry.Small)
            {
                small += entry.Bytes;
            }
        }

        if (small > artBudget)
        {
            foreach (Entry entry in entries.Where(e => e.Small && e.LastSeenFrame < frame).OrderBy(e => e.LastSeenFrame).ToList())
            {
                Release(entry);
                small -= entry.Bytes;
                if (small <= artBudget)
                {
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (Entry entry in entries)
        {
            gpu.Unload(entry.Gpu);
        }

        entries.Clear();
        byTexture.Clear();
    }

    /// <summary>
    /// Trilinear filtering needs mip levels, which the copies do not have (regenerating them for every upload
    /// of a large canvas would cost more than the upload), so it is shown bilinear.
    /// </summary>
    internal static TextureFilter ToRaylib(FilterMode mode) => mode switch
    {
        FilterMode.Bilinear or FilterMode.Trilinear => TextureFilter.Bilinear,
        _ => TextureFilter.Point,
    };

    private static TextureFilter FilterFor(Texture2D texture, Entry entry) =>
        entry.Smooth && entry.Gpu.Mipmaps > 1 ? TextureFilter.Trilinear : entry.Smooth ? TextureFilter.Bilinear : ToRaylib(texture.filterMode);

    private static TextureWrap ToRaylib(TextureWrapMode mode) => mode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat;

    private void Release(Entry entry)
    {
        gpu.Unload(entry.Gpu);
        entries.Remove(entry);
        if (entry.Texture.TryGetTarget(out Texture2D? texture))
        {
            byTexture.Remove(texture);
        }
    }

    private Entry? Create(Texture2D texture, long frame, bool sprite)
    {
        byte[] data = texture.GetRawTextureData();
        if (!HasWholeBuffer(texture, data))
        {
            return null;
        }

        // The software GL of small machines takes ~2 ms to make the levels of a 256 x 256 sticker, 30 times that when a
        // menu opens; averaging them here takes a tenth of that.
        RlTexture copy = sprite
            ? gpu.CreateWithLevels(WithLevels(data, texture.width, texture.height, out int levels), texture.width, texture.height, levels)
            : gpu.Create(data, texture.width, texture.height);
        if (copy.Id == 0)
        {
            log.Error($"could not create a {texture.width}x{texture.height} texture for '{texture.name}'");
            return null;
        }

        Uploads++;
        var entry = new Entry(texture)
        {
            Gpu = copy,
            Width = texture.width,
            Height = texture.height,
            UploadedVersion = texture.version,
            LastUploadFrame = frame,
            LastSeenFrame = frame,
            LastSeenTime = clock.Now,
            Wrap = texture.wrapMode,
            Smooth = sprite,
        };
        entry.Filter = FilterFor(texture, entry);
        gpu.SetFilter(entry.Gpu, entry.Filter);
        gpu.SetWrap(entry.Gpu, ToRaylib(entry.Wrap));
        return entry;
    }

    private void Upload(Texture2D texture, Entry entry, long frame, bool shrunk = false)
    {
        byte[] data = texture.GetRawTextureData();
        if (!HasWholeBuffer(texture, data))
        {
            return;
        }

        if (shrunk && entry.Gpu.Mipmaps > 1 && entry.Smaller is { } smaller)
        {
            // Only the rows painted since the levels were made are averaged and sent again (a stroke's band, not the
            // page): found against the picture as it was then, kept from the second such upload on.
            int pixels = (int)entry.PixelBytes;
            (int first, int last) = entry.Shadow is { } shadow ? ChangedRows(data, shadow, texture.width, texture.height) : (0, texture.height - 1);
            if (first >= 0)
            {
                MakeLevels(data.AsSpan(0, pixels), texture.width, texture.height, smaller, first, last);
            }

            if (first < 0 || gpu.UpdateWithLevels(entry.Gpu, data, smaller, first, last))
            {
                if (entry.Shadow is null)
                {
                    entry.Shadow = data[..pixels];
                }
                else if (first >= 0)
                {
                    int row = texture.width * 4;
                    Array.Copy(data, first * row, entry.Shadow, first * row, (last - first + 1) * row);
                }

                entry.LevelsVersion = texture.version;
                entry.UploadedVersion = texture.version;
                entry.LastUploadFrame = frame;
                Uploads++;
                return;
            }

            RefuseLevels();
        }

        // The window library reads width x height x 4 bytes without checking: never hand it less.
        gpu.Update(entry.Gpu, data);

        // The first level now holds rows the kept copy may not show: the next levels are made whole.
        entry.Shadow = null;
        if (entry.Smooth)
        {
            entry.Gpu = gpu.GenerateMipmaps(entry.Gpu);
        }

        entry.UploadedVersion = texture.version;
        entry.LastUploadFrame = frame;
        Uploads++;
    }

    /// <summary>The number of levels of a <paramref name="width"/> x <paramref name="height"/> picture down to 1 x 1, and the bytes of all but the first.</summary>
    internal static int LevelCount(int width, int height, out long smallerBytes)
    {
        int levels = 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(width, height));
        smallerBytes = 0;
        for (int i = 1, w = width, h = height; i < levels; i++)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            smallerBytes += (long)w * h * 4;
        }

        return levels;
    }

    /// <summary>Gives the copy its smaller levels, made from the picture as it is now: the first time it is drawn shrunk.</summary>
    private void GiveLevels(Texture2D texture, Entry entry, long frame)
    {
        byte[] data = texture.GetRawTextureData();
        if (!HasWholeBuffer(texture, data))
        {
            return;
        }

        if (entry.UploadedVersion != texture.version)
        {
            gpu.Update(entry.Gpu, data);
        }

        _ = LevelCount(texture.width, texture.height, out long bytes);
        byte[] smaller = new byte[bytes];
        MakeLevels(data.AsSpan(0, (int)entry.PixelBytes), texture.width, texture.height, smaller);
        RlTexture copy = gpu.AddLevels(entry.Gpu, smaller);
        if (copy.Mipmaps <= 1)
        {
            RefuseLevels();
        }
        else
        {
            entry.Gpu = copy;
            entry.Smaller = smaller;
            entry.LevelsVersion = texture.version;
        }

        entry.UploadedVersion = texture.version;
        entry.LastUploadFrame = frame;
        Uploads++;
    }

    /// <summary>This card's levels cannot be written: shrunk pictures are drawn bilinear from now on.</summary>
    private void RefuseLevels()
    {
        if (!levelsRefused)
        {
            levelsRefused = true;
            log.Warning("the smaller levels of shrunk pictures cannot be uploaded here: they are drawn bilinear");
        }
    }

    /// <summary>
    /// <paramref name="data"/> followed by its smaller levels down to 1 x 1, each pixel the mean of the (up to) four under
    /// it, colours weighted by their opacity so transparent edges do not darken.
    /// </summary>
    internal static byte[] WithLevels(byte[] data, int width, int height, out int levels)
    {
        levels = LevelCount(width, height, out long smaller);
        long first = (long)width * height * 4;
        byte[] result = new byte[first + smaller];
        Array.Copy(data, result, first);
        MakeLevels(result.AsSpan(0, (int)first), width, height, result.AsSpan((int)first));
        return result;
    }

    /// <summary>The smaller levels of <paramref name="level0"/>, one after the other, into <paramref name="smaller"/>.</summary>
    internal static void MakeLevels(ReadOnlySpan<byte> level0, int width, int height, Span<byte> smaller, int firstRow = 0, int lastRow = int.MaxValue)
    {
        ReadOnlySpan<byte> source = level0;
        int sw = width, sh = height, at = 0;
        while (sw > 1 || sh > 1)
        {
            int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
            Span<byte> target = smaller.Slice(at, tw * th * 4);

            // A row of a level is made from the two under it: changed rows a to b change rows a / 2 to b / 2 above.
            (firstRow, lastRow) = (firstRow / 2, Math.Min(lastRow / 2, th - 1));
            Halve(source, sw, sh, target, firstRow, lastRow);
            source = target;
            at += target.Length;
            (sw, sh) = (tw, th);
        }
    }

    /// <summary>The first and last rows of <paramref name="data"/> that differ from <paramref name="before"/>; (-1, -1) when none.</summary>
    internal static (int First, int Last) ChangedRows(byte[] data, byte[] before, int width, int height)
    {
        int row = width * 4;
        int first = 0;
        while (first < height && data.AsSpan(first * row, row).SequenceEqual(before.AsSpan(first * row, row)))
        {
            first++;
        }

        if (first == height)
        {
            return (-1, -1);
        }

        int last = height - 1;
        while (last > first && data.AsSpan(last * row, row).SequenceEqual(before.AsSpan(last * row, row)))
        {
            last--;
        }

        return (first, last);
    }

    /// <summary>
    /// One level half the size of <paramref name="source"/>: each pixel the mean of the (up to) four under it, weighted by
    /// their opacity. Where the four are equally opaque (a painted canvas all over, the clear or inked parts of an outline)
    /// the weights cancel, and eight source columns are averaged at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Halve(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int firstRow = 0, int lastRow = int.MaxValue)
    {
        int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
        bool wide = Ssse3.IsSupported && sw % 8 == 0 && sh % 2 == 0;
        for (int y = Math.Max(0, firstRow); y <= Math.Min(lastRow, th - 1); y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min((2 * y) + 1, sh - 1);
            int x = wide ? HalveRow(source, sw, y0, y1, target, tw, y) : 0;
            for (; x < tw; x++)
            {
                HalvePixel(source, sw, x, y0, y1, target, (((y * tw) + x) * 4));
            }
        }
    }

    private static readonly Vector128<byte> PairChannels = Vector128.Create((byte)0, 4, 1, 5, 2, 6, 3, 7, 8, 12, 9, 13, 10, 14, 11, 15);
    private static readonly Vector128<byte> AlphaBytes = Vector128.Create(0xFF000000u).AsByte();

    /// <summary>Rows <paramref name="y0"/> and <paramref name="y1"/> halved into row <paramref name="y"/>, eight columns a step; returns the pixels done.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int HalveRow(ReadOnlySpan<byte> source, int sw, int y0, int y1, Span<byte> target, int tw, int y)
    {
        ref byte top = ref Unsafe.Add(ref MemoryMarshal.GetReference(source), y0 * sw * 4);
        ref byte bottom = ref Unsafe.Add(ref MemoryMarshal.GetReference(source), y1 * sw * 4);
        ref byte into = ref Unsafe.Add(ref MemoryMarshal.GetReference(target), y * tw * 4);
        Vector128<sbyte> ones = Vector128<sbyte>.One;
        Vector128<short> two = Vector128.Create((short)2);
        for (int x = 0; x < tw; x += 4)
        {
            nuint offset = (nuint)(x * 8);
            Vector128<byte> a0 = Vector128.LoadUnsafe(ref top, offset), a1 = Vector128.LoadUnsafe(ref top, offset + 16);
            Vector128<byte> b0 = Vector128.LoadUnsafe(ref bottom, offset), b1 = Vector128.LoadUnsafe(ref bottom, offset + 16);
            bool opaque = ((a0 & a1 & b0 & b1 & AlphaBytes) == AlphaBytes);
            bool clear = ((a0 | a1 | b0 | b1) & AlphaBytes) == Vector128<byte>.Zero;
            if (!opaque && !clear)
            {
                for (int k = x; k < x + 4; k++)
                {
                    HalvePixel(source, sw, k, y0, y1, target, ((y * tw) + k) * 4);
                }

                continue;
            }

            // Each pixel's channels next to its right neighbour's, then each pair added: two pixels' sums a register.
            Vector128<short> left = Ssse3.MultiplyAddAdjacent(Ssse3.Shuffle(a0, PairChannels), ones)
                + Ssse3.MultiplyAddAdjacent(Ssse3.Shuffle(b0, PairChannels), ones);
            Vector128<short> right = Ssse3.MultiplyAddAdjacent(Ssse3.Shuffle(a1, PairChannels), ones)
                + Ssse3.MultiplyAddAdjacent(Ssse3.Shuffle(b1, PairChannels), ones);
            Vector128<byte> mean = Sse2.PackUnsignedSaturate(Vector128.ShiftRightLogical(left + two, 2), Vector128.ShiftRightLogical(right + two, 2));
            mean.StoreUnsafe(ref into, (nuint)(x * 4));
        }

        return tw;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HalvePixel(ReadOnlySpan<byte> source, int sw, int x, int y0, int y1, Span<byte> target, int o)
    {
        int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min((2 * x) + 1, sw - 1);
        int a = ((y0 * sw) + x0) * 4, b = ((y0 * sw) + x1) * 4;
        int c = ((y1 * sw) + x0) * 4, d = ((y1 * sw) + x1) * 4;
        int alpha = source[a + 3] + source[b + 3] + source[c + 3] + source[d + 3];
        for (int k = 0; k < 3; k++)
        {
            int sum = alpha == 0
                ? source[a + k] + source[b + k] + source[c + k] + source[d + k]
                : (source[a + k] * source[a + 3]) + (source[b + k] * source[b + 3]) + (source[c + k] * source[c + 3]) + (source[d + k] * source[d + 3]);
            int weight = alpha == 0 ? 4 : alpha;
            target[o + k] = (byte)((sum + (weight / 2)) / weight);
        }

        target[o + 3] = (byte)((alpha + 2) / 4);
    }

    private bool HasWholeBuffer(Texture2D texture, byte[] data)
    {
        long needed = (long)texture.width * texture.height * 4;
        if (data.LongLength >= needed)
        {
            return true;
        }

        if (!reportedShort.TryGetValue(texture, out _))
        {
            reportedShort.Add(texture, new object());
            log.Error($"texture '{texture.name}' holds {data.LongLength} bytes, {needed} needed for {texture.width}x{texture.height}: not drawn");
        }

        return false;
    }
}
