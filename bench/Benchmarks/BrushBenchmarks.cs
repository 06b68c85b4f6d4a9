using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.Platform.Graphics;
using Tintmill;
using Tintmill.Tools;
using Engine = Tintmill.Tintmill;

namespace Meadow.Benchmarks;

/// <summary>
/// One 64 × 64 stamp in every brush mode, blended and not, against copying the same 16 KiB into the canvas row
/// by row; and the two line tools across 1000 pixels. The canvas is the app's 1024 × 1024. The shared machines
/// these run on slow down for seconds at a time, which lifts a mean far more than the median or the minimum.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class BrushBenchmarks
{
    private const int Size = 1024;
    private const int BrushSide = 64;
    private readonly byte[] block = new byte[BrushSide * BrushSide * 4];
    private readonly byte[] white = Enumerable.Repeat((byte)255, BrushSide * BrushSide * 4).ToArray();
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine
        {
            texWidth = Size,
            texHeight = Size,
            pixels = new byte[Size * Size * 4],
            maskPixels = new byte[Size * Size * 4],
            lockMaskPixels = new byte[Size * Size * 4],
            paintColor = new Color32(200, 40, 90, 255),
            clearColor = new Color32(240, 236, 220, 255),
            customBrush = new Texture2D(BrushSide, BrushSide),
            customBrushWidth = BrushSide,
            customBrushHeight = BrushSide,
            customBrushBytes = new byte[BrushSide * BrushSide * 4],
            customPatternWidth = BrushSide,
            customPatternHeight = BrushSide,
            patternBrushBytes = new byte[BrushSide * BrushSide * 4],
            brushSize = BrushSide,
        };
        Array.Fill(engine.pixels, (byte)255);
        var random = new Random(7);
        random.NextBytes(engine.patternBrushBytes);
        random.NextBytes(block);

        // A soft round brush: alpha falls from the middle to 0 at the rim; the corners are transparent.
        for (int y = 0; y < BrushSide; y++)
        {
            for (int x = 0; x < BrushSide; x++)
            {
                float d = MathF.Sqrt(((x - 31.5f) * (x - 31.5f)) + ((y - 31.5f) * (y - 31.5f))) / 32f;
                int b = ((y * BrushSide) + x) * 4;
                engine.customBrushBytes[b] = (byte)x;
                engine.customBrushBytes[b + 1] = (byte)y;
                engine.customBrushBytes[b + 2] = 128;
                engine.customBrushBytes[b + 3] = (byte)(d >= 1f ? 0 : (int)(255 * (1f - d)));
            }
        }
    }

    [Benchmark(Baseline = true, Description = "BlockCopy 64 rows x 256 B")]
    public void RowCopy() => CopyRows(block);

    [Benchmark]
    public void StampClearBlend() => Stamp(BrushProperties.Clear, true);

    [Benchmark]
    public void StampClearCopy() => Stamp(BrushProperties.Clear, false);

    [Benchmark]
    public void StampDefaultBlend() => Stamp(BrushProperties.Default, true);

    [Benchmark]
    public void StampDefaultCopy() => Stamp(BrushProperties.Default, false);

    [Benchmark]
    public void StampSimpleBlend() => Stamp(BrushProperties.Simple, true);

    [Benchmark]
    public void StampSimpleCopy() => Stamp(BrushProperties.Simple, false);

    [Benchmark]
    public void StampPatternBlend() => Stamp(BrushProperties.Pattern, true);

    [Benchmark]
    public void StampPatternCopy() => Stamp(BrushProperties.Pattern, false);

    // The stamps above land on the same spot call after call, so the canvas there settles on the brush's colours
    // and few channels still fall (the costly case of the blend). These first put white back under the stamp with
    // the baseline's row copy: subtract the RowCopy row to get the stamp on a fresh canvas.
    [Benchmark]
    public void FreshStampClearBlend() => FreshStamp(BrushProperties.Clear);

    [Benchmark]
    public void FreshStampDefaultBlend() => FreshStamp(BrushProperties.Default);

    [Benchmark]
    public void FreshStampSimpleBlend() => FreshStamp(BrushProperties.Simple);

    [Benchmark]
    public void FreshStampPatternBlend() => FreshStamp(BrushProperties.Pattern);

    [Benchmark(Description = "DrawLineWithBrush 1000 px, 64 px brush")]
    public void LineWithBrush()
    {
        engine.brushMode = BrushProperties.Default;
        engine.useAdditiveColors = true;
        BitmapBrushesTools.DrawLineWithBrush(new Vector2(12, 500), new Vector2(1012, 500), engine);
    }

    [Benchmark(Description = "DrawLineBrush 1000 px, width 40")]
    public void LineBrush() =>
        BitmapBrushesTools.DrawLineBrush(new Vector2(12, 400), new Vector2(1012, 430), 40, false, null!, engine);

    private void FreshStamp(BrushProperties mode)
    {
        CopyRows(white);
        Stamp(mode, true);
    }

    /// <summary>Copies a 64 x 64 image row by row to where a stamp at (512, 512) lands: its block starts at 480.</summary>
    private void CopyRows(byte[] image)
    {
        for (int row = 0; row < BrushSide; row++)
        {
            Buffer.BlockCopy(image, row * BrushSide * 4, engine.pixels, (((480 + row) * Size) + 480) * 4, BrushSide * 4);
        }
    }

    private void Stamp(BrushProperties mode, bool blend)
    {
        engine.brushMode = mode;
        engine.useAdditiveColors = blend;
        BitmapBrushesTools.DrawCustomBrush2(512, 512, engine);
    }
}
