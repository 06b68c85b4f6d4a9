using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Meadow.Platform.Graphics.Texture2D;

namespace Meadow.Desktop;

/// <summary>
/// The GPU copies of the scene's textures. A texture is uploaded when first drawn and again whenever its
/// <see cref="Texture2D.version"/> moves on, at most once a frame; the upload is the raw buffer as it is
/// (rows bottom to top), and the drawing code flips the source rectangle instead. Copies not drawn for
/// <see cref="EvictAfterFrames"/> frames are released. Must be created after the window and disposed
/// before it closes.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Width;
        public int Height;
        public int UploadedVersion;
        public long LastUploadFrame = -1;
        public long LastSeenFrame;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> evicted = [];
    private readonly HashSet<Texture2D> reportedShort = new(ReferenceEqualityComparer.Instance);
    private readonly DevLog log;
    private bool disposed;

    public TextureCache(DevLog log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public int Count => entries.Count;

    /// <summary>Uploads made in total; a frame's figure is the difference across it.</summary>
    public long Uploads { get; private set; }

    /// <summary>The GPU copy of <paramref name="texture"/>, brought up to date for this frame.</summary>
    public bool TryGet(Texture2D texture, long frame, out RlTexture gpu)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ObjectDisposedException.ThrowIf(disposed, this);
        gpu = default;
        if (texture.width <= 0 || texture.height <= 0)
        {
            return false;
        }

        if (entries.TryGetValue(texture, out Entry? entry) && (entry.Width != texture.width || entry.Height != texture.height))
        {
            Raylib.UnloadTexture(entry.Gpu);
            entries.Remove(texture);
            entry = null;
        }

        if (entry is null)
        {
            entry = Create(texture, frame);
            if (entry is null)
            {
                return false;
            }

            entries.Add(texture, entry);
        }
        else if (entry.UploadedVersion != texture.version && entry.LastUploadFrame != frame)
        {
            Upload(texture, entry, frame);
        }

        entry.LastSeenFrame = frame;
        if (entry.Filter != texture.filterMode)
        {
            entry.Filter = texture.filterMode;
            Raylib.SetTextureFilter(entry.Gpu, ToRaylib(entry.Filter));
        }

        if (entry.Wrap != texture.wrapMode)
        {
            entry.Wrap = texture.wrapMode;
            Raylib.SetTextureWrap(entry.Gpu, entry.Wrap == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }

        gpu = entry.Gpu;
        return true;
    }

    /// <summary>Releases the copies of textures that have not been drawn for a while.</summary>
    public void Sweep(long frame)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        evicted.Clear();
        foreach (KeyValuePair<Texture2D, Entry> pair in entries)
        {
            if (frame - pair.Value.LastSeenFrame > EvictAfterFrames)
            {
                evicted.Add(pair.Key);
            }
        }

        foreach (Texture2D texture in evicted)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }

        evicted.Clear();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (Entry entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        entries.Clear();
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

    private unsafe Entry? Create(Texture2D texture, long frame)
    {
        byte[] data = texture.GetRawTextureData();
        if (!HasWholeBuffer(texture, data))
        {
            return null;
        }

        RlTexture gpu;
        fixed (byte* p = data)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        if (gpu.Id == 0)
        {
            log.Error($"could not create a {texture.width}x{texture.height} texture for '{texture.name}'");
            return null;
        }

        Uploads++;
        var entry = new Entry
        {
            Gpu = gpu,
            Width = texture.width,
            Height = texture.height,
            UploadedVersion = texture.version,
            LastUploadFrame = frame,
            LastSeenFrame = frame,
            Filter = texture.filterMode,
            Wrap = texture.wrapMode,
        };
        Raylib.SetTextureFilter(gpu, ToRaylib(entry.Filter));
        Raylib.SetTextureWrap(gpu, entry.Wrap == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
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
        Raylib.UpdateTexture(entry.Gpu, data);
        entry.UploadedVersion = texture.version;
        entry.LastUploadFrame = frame;
        Uploads++;
    }

    private bool HasWholeBuffer(Texture2D texture, byte[] data)
    {
        long needed = (long)texture.width * texture.height * 4;
        if (data.LongLength >= needed)
        {
            return true;
        }

        if (reportedShort.Add(texture))
        {
            log.Error($"texture '{texture.name}' holds {data.LongLength} bytes, {needed} needed for {texture.width}x{texture.height}: not drawn");
        }

        return false;
    }
}
