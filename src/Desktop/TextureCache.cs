using System.Runtime.CompilerServices;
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

    /// <summary>Makes the smaller levels of <paramref name="gpu"/> from its full-size picture; returns the texture with its level count.</summary>
    RlTexture GenerateMipmaps(RlTexture gpu);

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

        public long PixelBytes => (long)Width * Height * 4;

        // The smaller levels add a third.
        public long Bytes => Smooth ? PixelBytes * 4 / 3 : PixelBytes;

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
    /// it is drawn as a sprite (from then on it keeps the sprite filtering).
    /// </summary>
    public bool TryGet(Texture2D texture, long frame, out RlTexture copy, bool sprite = false)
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
        else if (entry.UploadedVersion != texture.version && entry.LastUploadFrame != frame)
        {
            Upload(texture, entry, frame);
        }

        entry.LastSeenFrame = frame;
        entry.LastSeenTime = clock.Now;
        if (sprite && !entry.Smooth)
        {
            entry.Smooth = true;
            entry.Gpu = gpu.GenerateMipmaps(entry.Gpu);
        }

        TextureFilter filter = FilterFor(texture, entry);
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

    private void Upload(Texture2D texture, Entry entry, long frame)
    {
        byte[] data = texture.GetRawTextureData();
        if (!HasWholeBuffer(texture, data))
        {
            return;
        }

        // The window library reads width x height x 4 bytes without checking: never hand it less.
        gpu.Update(entry.Gpu, data);
        if (entry.Smooth)
        {
            entry.Gpu = gpu.GenerateMipmaps(entry.Gpu);
        }

        entry.UploadedVersion = texture.version;
        entry.LastUploadFrame = frame;
        Uploads++;
    }

    /// <summary>
    /// <paramref name="data"/> followed by its smaller levels down to 1 x 1, each pixel the mean of the (up to) four under
    /// it, colours weighted by their opacity so transparent edges do not darken.
    /// </summary>
    internal static byte[] WithLevels(byte[] data, int width, int height, out int levels)
    {
        levels = 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(width, height));
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 4;
        }

        byte[] result = new byte[total];
        Array.Copy(data, result, (long)width * height * 4);
        int source = 0, sw = width, sh = height;
        int target = width * height * 4;
        for (int i = 1; i < levels; i++)
        {
            int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
            (int from, int to, int w, int h) level = (source, target, sw, sh);

            // The first frame's large pictures (the splash's meadow) waited ~12 ms here on one core: their rows are
            // shared among the workers; each row is written by one of them only.
            if (tw * th >= ParallelLevelPixels)
            {
                Parallel.For(0, th, y => HalveRow(result, level, tw, y));
            }
            else
            {
                for (int y = 0; y < th; y++)
                {
                    HalveRow(result, level, tw, y);
                }
            }

            source = target;
            target += tw * th * 4;
            sw = tw;
            sh = th;
        }

        return result;
    }

    // Levels from this size on are made by several workers.
    private const int ParallelLevelPixels = 64 * 1024;

    /// <summary>Row <paramref name="y"/> of the level below (<paramref name="tw"/> wide) from the level above it.</summary>
    private static void HalveRow(byte[] result, (int From, int To, int Width, int Height) level, int tw, int y)
    {
        (int source, int target, int sw, int sh) = level;
        int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min((2 * y) + 1, sh - 1);
        for (int x = 0; x < tw; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min((2 * x) + 1, sw - 1);
            int a = source + (((y0 * sw) + x0) * 4), b = source + (((y0 * sw) + x1) * 4);
            int c = source + (((y1 * sw) + x0) * 4), d = source + (((y1 * sw) + x1) * 4);
            int aa = result[a + 3], ba = result[b + 3], ca = result[c + 3], da = result[d + 3];
            int alpha = aa + ba + ca + da;
            int o = target + (((y * tw) + x) * 4);
            if (alpha == 0)
            {
                for (int k = 0; k < 3; k++)
                {
                    result[o + k] = (byte)((result[a + k] + result[b + k] + result[c + k] + result[d + k] + 2) / 4);
                }
            }
            else
            {
                // Colours weighted by their opacity, so transparent edges do not darken.
                for (int k = 0; k < 3; k++)
                {
                    int sum = (result[a + k] * aa) + (result[b + k] * ba) + (result[c + k] * ca) + (result[d + k] * da);
                    result[o + k] = (byte)((sum + (alpha / 2)) / alpha);
                }
            }

            result[o + 3] = (byte)((alpha + 2) / 4);
        }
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
