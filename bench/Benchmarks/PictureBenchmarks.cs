using BenchmarkDotNet.Attributes;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;

namespace Meadow.Benchmarks;

/// <summary>
/// Opening a packaged 1024 x 1024 line-art picture, as the next-picture key does: into a new texture (what a
/// cache miss costs) and into the page texture the painting screen reuses. The allocated column is the point:
/// decoding used to take about three times the picture's 4 MiB (the file, the inflated rows, the pixels, and
/// the texture's copy of them); now a new texture costs its own 4 MiB and a reused one nearly nothing.
/// </summary>
[MemoryDiagnoser]
public class PictureBenchmarks
{
    private const string Picture = "pictures/0/03.png";

    private ResourceStore store = null!;
    private byte[] file = [];
    private Texture2D page = null!;

    [GlobalSetup]
    public void Setup()
    {
        store = ResourceStore.Open();
        file = store.ReadBytes(Picture);
        page = Png.Decode(file);
    }

    [Benchmark(Baseline = true)]
    public Texture2D DecodeIntoNewTexture() => Png.Decode(file);

    [Benchmark]
    public Texture2D DecodeIntoReusedTexture() => Png.Decode(file, page);

    [Benchmark]
    public Texture2D LoadFromDiskIntoReusedTexture() => store.LoadTextureInto(Picture, page);
}
