using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Meadow.Desktop.Tests.Support;

/// <summary>A graphics card that only counts: the textures made and not yet unloaded, and every upload.</summary>
internal sealed class FakeGpu : IGpuTextures
{
    private readonly HashSet<uint> live = [];
    /// <summary>
    /// Raised before use, so ids start at 1 and 0, which raylib treats as no texture, is not handed
    /// out first.
    /// </summary>
    private uint next;

    public int Live => live.Count;

    public int Uploads { get; private set; }

    public RlTexture Create(byte[] data, int width, int height) => CreateWithLevels(data, width, height, 1);

    /// <summary>The levels each texture was made with, the data for them checked to be all there.</summary>
    public Dictionary<uint, int> Levels { get; } = [];

    public RlTexture CreateWithLevels(byte[] data, int width, int height, int levels)
    {
        long needed = 0;
        // Each level halves both sides, rounding down but not below 1: 5x3 with 3 levels needs 60
        // + 8 + 4 = 72 bytes.
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            needed += (long)w * h * 4;
        }

        Assert.True(data.LongLength >= needed, $"{data.LongLength} bytes for {levels} levels of {width}x{height}");
        Uploads++;
        live.Add(++next);
        Levels[next] = levels;
        return new RlTexture { Id = next, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Update(RlTexture gpu, byte[] data)
    {
        Assert.Contains(gpu.Id, live);
        Uploads++;
    }

    /// <summary>Whether the smaller levels of a texture can be written; a card that cannot says so.</summary>
    public bool WritesLevels { get; set; } = true;

    /// <summary>Uploads of a texture with its smaller levels.</summary>
    public int LevelUploads { get; private set; }

    /// <summary>The rows of the first level sent with the last upload with levels.</summary>
    public (int First, int Last) LevelRows { get; private set; }

    public bool UpdateWithLevels(RlTexture gpu, byte[] data, byte[] smaller, int firstRow, int lastRow)
    {
        Assert.Contains(gpu.Id, live);
        if (!WritesLevels)
        {
            return false;
        }

        Assert.True(Levels[gpu.Id] > 1, $"texture {gpu.Id} was made without smaller levels");
        Assert.True(data.LongLength >= (long)gpu.Width * gpu.Height * 4);
        Assert.Equal(TextureCache.LevelCount(gpu.Width, gpu.Height, out long smallerBytes), gpu.Mipmaps);
        Assert.True(smaller.LongLength >= smallerBytes);
        Assert.InRange(firstRow, 0, lastRow);
        Assert.InRange(lastRow, firstRow, gpu.Height - 1);
        LevelRows = (firstRow, lastRow);
        Uploads++;
        LevelUploads++;
        return true;
    }

    public RlTexture AddLevels(RlTexture gpu, byte[] smaller)
    {
        Assert.Contains(gpu.Id, live);
        Assert.Equal(1, Levels[gpu.Id]);
        if (!WritesLevels)
        {
            return gpu;
        }

        gpu.Mipmaps = TextureCache.LevelCount(gpu.Width, gpu.Height, out long bytes);
        Assert.True(smaller.LongLength >= bytes);
        Levels[gpu.Id] = gpu.Mipmaps;
        Uploads++;
        return gpu;
    }

    /// <summary>The filter each live texture was last given.</summary>
    public Dictionary<uint, TextureFilter> Filters { get; } = [];

    public int MipmapRuns { get; private set; }

    public RlTexture GenerateMipmaps(RlTexture gpu)
    {
        Assert.Contains(gpu.Id, live);
        MipmapRuns++;
        // Counts the full chain down to 1x1: 640x400 gives 1 + 9 = 10. The texture is a struct, so
        // the caller must keep the returned copy; Levels still holds the count given at creation.
        gpu.Mipmaps = 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(gpu.Width, gpu.Height))));
        return gpu;
    }

    public void SetFilter(RlTexture gpu, TextureFilter filter)
    {
        Assert.Contains(gpu.Id, live);
        Filters[gpu.Id] = filter;
    }

    public void SetWrap(RlTexture gpu, TextureWrap wrap) => Assert.Contains(gpu.Id, live);

    /// <summary>
    /// Remove returns false for an id that is not live, which fails the test. Entries in Levels and
    /// Filters stay readable afterwards.
    /// </summary>
    public void Unload(RlTexture gpu) => Assert.True(live.Remove(gpu.Id), $"texture {gpu.Id} unloaded twice or never made");
}
