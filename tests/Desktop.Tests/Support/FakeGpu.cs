using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Meadow.Desktop.Tests.Support;

/// <summary>A graphics card that only counts: the textures made and not yet unloaded, and every upload.</summary>
internal sealed class FakeGpu : IGpuTextures
{
    private readonly HashSet<uint> live = [];
    private uint next;

    public int Live => live.Count;

    public int Uploads { get; private set; }

    public RlTexture Create(byte[] data, int width, int height)
    {
        Uploads++;
        live.Add(++next);
        return new RlTexture { Id = next, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Update(RlTexture gpu, byte[] data)
    {
        Assert.Contains(gpu.Id, live);
        Uploads++;
    }

    /// <summary>The filter each live texture was last given.</summary>
    public Dictionary<uint, TextureFilter> Filters { get; } = [];

    public int MipmapRuns { get; private set; }

    public RlTexture GenerateMipmaps(RlTexture gpu)
    {
        Assert.Contains(gpu.Id, live);
        MipmapRuns++;
        gpu.Mipmaps = 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(gpu.Width, gpu.Height))));
        return gpu;
    }

    public void SetFilter(RlTexture gpu, TextureFilter filter)
    {
        Assert.Contains(gpu.Id, live);
        Filters[gpu.Id] = filter;
    }

    public void SetWrap(RlTexture gpu, TextureWrap wrap) => Assert.Contains(gpu.Id, live);

    public void Unload(RlTexture gpu) => Assert.True(live.Remove(gpu.Id), $"texture {gpu.Id} unloaded twice or never made");
}
