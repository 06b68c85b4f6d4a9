using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.Platform.Graphics;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.Benchmarks;

/// <summary>
/// Mirror painting on the app's 1024 x 1024 canvas with the largest brush (96 x 96, soft, blending), as one copy and
/// as twelve. <see cref="HeldFrame"/> is a frame of a steady drag: the stamp at the pointer and the segment from
/// where it was, 24 pixels back, for every copy inside its lock area. <see cref="PressFrame"/> is what the press
/// adds: the lock area of every copy, on a mandala-like page of rings and spokes, each press in another region than the last.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MirrorBenchmarks
{
    private const int Size = 1024;
    private const int BrushSide = 96;
    private static readonly Vector2 From = new(300.5f, 420.5f);
    private static readonly Vector2 To = new(317.5f, 437.5f);
    private static readonly Vector2 OtherRegion = new(690.5f, 300.5f);
    private readonly IPaintTools tools = MirrorPaintTools.Static;
    private Engine engine = null!;
    private bool forward;

    [Params(Symmetry.Off, Symmetry.Twelve)]
    public Symmetry Mirror { get; set; }

    [Params(false, true)]
    public bool Locked { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine
        {
            texWidth = Size,
            texHeight = Size,
            pixels = Page(),
            maskPixels = new byte[Size * Size * 4],
        };
        engine.SetBitmapBrush(SoftBrush(BrushSide), BrushProperties.Default, true, false, new Color(0.2f, 0.6f, 0.9f, 1), false, true, null);
        engine.drawMode = DrawMode.CustomBrush;
        engine.useLockArea = true;
        engine.symmetry = Mirror;
        (int x, int y) = engine.ToPixel(From);
        tools.CreateAreaLockMask(x, y, engine);
        engine.useLockArea = Locked;
        byte[] before = (byte[])engine.pixels.Clone();
        HeldFrame();
        int changed = 0;
        for (int i = 0; i < before.Length; i += 4)
        {
            changed += before[i] != engine.pixels[i] || before[i + 1] != engine.pixels[i + 1] ? 1 : 0;
        }

        Console.WriteLine($"// one held frame changed {changed} pixels");
        if (SymmetryCopies.Count(Mirror) != (Mirror == Symmetry.Off ? 1 : 12) || changed < SymmetryCopies.Count(Mirror) * 2000)
        {
            throw new InvalidOperationException("the frame does not paint the copies it is meant to measure");
        }
    }

    [Benchmark]
    public void HeldFrame()
    {
        forward = !forward;
        Vector2 start = forward ? From : To;
        Vector2 end = forward ? To : From;
        (int x, int y) = engine.ToPixel(end);
        tools.DrawCustomBrush2(x, y, engine);
        tools.DrawLineWithBrush(start, end, engine);
    }

    [Benchmark]
    public void PressFrame()
    {
        if (!Locked)
        {
            return;
        }

        // Presses alternate between two regions, so that every press marks a new area, as a new stroke does.
        forward = !forward;
        (int x, int y) = engine.ToPixel(forward ? OtherRegion : From);
        tools.CreateAreaLockMask(x, y, engine);
    }

    // White with black rings every 64 pixels and twelve spokes: regions of a few thousand to tens of thousands of pixels.
    private static byte[] Page()
    {
        byte[] p = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                double dx = x + 0.5 - (Size / 2.0), dy = y + 0.5 - (Size / 2.0);
                double r = Math.Sqrt((dx * dx) + (dy * dy));
                double a = (Math.Atan2(dy, dx) + Math.PI) / (2 * Math.PI) * 12;
                bool line = r % 64 < 2 || (r > 64 && Math.Abs(a - Math.Round(a)) * r * Math.PI / 6 < 1);
                byte v = line ? (byte)0 : (byte)255;
                int i = ((y * Size) + x) * 4;
                p[i] = p[i + 1] = p[i + 2] = v;
                p[i + 3] = 255;
            }
        }

        return p;
    }

    private static Texture2D SoftBrush(int size)
    {
        var brush = new Texture2D(size, size);
        byte[] raw = brush.GetRawTextureData();
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x + 0.5f - r) * (x + 0.5f - r)) + ((y + 0.5f - r) * (y + 0.5f - r))) / r;
                int i = ((y * size) + x) * 4;
                raw[i] = raw[i + 1] = raw[i + 2] = 255;
                raw[i + 3] = (byte)(255 * Math.Clamp(1 - d, 0, 1));
            }
        }

        return brush;
    }
}
