using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Meadow.Platform.Graphics;
using Tintmill.Tools;
using Engine = Tintmill.Tintmill;

namespace Meadow.Benchmarks;

/// <summary>
/// The fills on a whole white 1024 x 1024 canvas and on one ring of generated line art, against a memset of
/// the same 4 MiB. Pixel fills alternate two paint colours, so every call refills the whole region without a
/// reset between calls; <see cref="Setup"/> checks once that each call really covers its region.
/// The marking fills rebuild their lock mask in place, writing only the cells whose mark changes; the rows
/// with "Box" and "OtherRing" make every call move the marks from one region to another, the costly case.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class FillBenchmarks
{
    private const int Size = 1024;
    private const int Cells = Size * Size;
    private const int Seed = Size / 2;

    // Both light, so the brightness fill takes either; they differ in r, g, b.
    private static readonly Color32 ColourA = new(255, 255, 255, 255);
    private static readonly Color32 ColourB = new(255, 220, 180, 255);
    private static readonly Color32 Line = new(0, 0, 0, 255);
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    // A seed in the ring between the radii 220 and 300 of the line art.
    private const int RingSeedX = Seed + 260;
    private const int RingSeedY = Seed;

    private readonly byte[] memsetBuffer = new byte[Cells * 4];
    private byte memsetValue;

    private Engine whole = null!;
    private Engine art = null!;
    private Engine boxed = null!;
    private bool otherRing;

    // A 3-pixel outline around the 8 x 8 square from (BoxInside, BoxInside) in the corner of an otherwise clear mask.
    private const int BoxInside = 8;

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
    }

    [GlobalSetup]
    public void Setup()
    {
        whole = NewEngine(ColourA, Clear);
        art = NewEngine(ColourA, Clear);
        DrawMandala(art.pixels, Line);
        DrawMandala(art.maskPixels!, Line);
        boxed = NewEngine(ColourA, Clear);
        for (int y = BoxInside - 3; y < BoxInside + 11; y++)
        {
            for (int x = BoxInside - 3; x < BoxInside + 11; x++)
            {
                bool inside = x >= BoxInside && x < BoxInside + 8 && y >= BoxInside && y < BoxInside + 8;
                Put(boxed.maskPixels!, ((y * Size) + x) * 4, inside ? Clear : Line);
            }
        }

        Verify();
    }

    [Benchmark(Baseline = true)]
    public void Memset() => Array.Fill(memsetBuffer, memsetValue++);

    /// <summary>
    /// What a marking fill pays when it cannot rebuild its last lock mask in place (the mask was replaced since):
    /// a new zeroed 4 MiB array, with one byte written per 4 KiB page, since fresh pages cost their first touch.
    /// </summary>
    [Benchmark]
    public byte[] AllocateLockMask()
    {
        var fresh = new byte[Cells * 4];
        for (int i = 0; i < fresh.Length; i += 4096)
        {
            fresh[i] = 1;
        }

        return fresh;
    }

    [Benchmark]
    public void WholeFloodFill() => FloodFillTools.FloodFill(Seed, Seed, Flip(whole));

    [Benchmark]
    public void WholeFloodFillWithTreshold() => FloodFillTools.FloodFillWithTreshold(Seed, Seed, Flip(whole));

    [Benchmark]
    public void WholeFloodFillMaskOnly() => FloodFillTools.FloodFillMaskOnly(Seed, Seed, Flip(whole));

    [Benchmark]
    public void WholeFloodFillMaskOnlyWithThreshold() => FloodFillTools.FloodFillMaskOnlyWithThreshold(Seed, Seed, Flip(whole));

    [Benchmark]
    public void WholeFloodFillAutoMaskWithThreshold() => FloodFillTools.FloodFillAutoMaskWithThreshold(Seed, Seed, Flip(whole));

    [Benchmark]
    public void WholeLockAreaFill() => FloodFillTools.LockAreaFill(Seed, Seed, whole);

    [Benchmark]
    public void WholeLockMaskFillWithThreshold() => FloodFillTools.LockMaskFillWithThreshold(Seed, Seed, whole);

    [Benchmark]
    public void RingFloodFill() => FloodFillTools.FloodFill(RingSeedX, RingSeedY, Flip(art));

    [Benchmark]
    public void RingFloodFillWithTreshold() => FloodFillTools.FloodFillWithTreshold(RingSeedX, RingSeedY, Flip(art));

    [Benchmark]
    public void RingFloodFillMaskOnly() => FloodFillTools.FloodFillMaskOnly(RingSeedX, RingSeedY, Flip(art));

    [Benchmark]
    public void RingFloodFillMaskOnlyWithThreshold() => FloodFillTools.FloodFillMaskOnlyWithThreshold(RingSeedX, RingSeedY, Flip(art));

    [Benchmark]
    public void RingFloodFillAutoMaskWithThreshold() => FloodFillTools.FloodFillAutoMaskWithThreshold(RingSeedX, RingSeedY, Flip(art));

    [Benchmark]
    public void RingLockAreaFill() => FloodFillTools.LockAreaFill(RingSeedX, RingSeedY, art);

    /// <summary>The whole canvas around a small boxed square and then the square: both fills rewrite the whole lock mask.</summary>
    [Benchmark]
    public void WholeThenBoxFloodFillMaskOnly()
    {
        FloodFillTools.FloodFillMaskOnly(Seed, Seed, Flip(boxed));
        FloodFillTools.FloodFillMaskOnly(BoxInside, BoxInside, boxed);
    }

    /// <summary>Each call fills the ring next to the one filled before, so one ring is unmarked and the other marked.</summary>
    [Benchmark]
    public void OtherRingFloodFillMaskOnly()
    {
        otherRing = !otherRing;
        FloodFillTools.FloodFillMaskOnly(otherRing ? RingSeedX + 80 : RingSeedX, RingSeedY, Flip(art));
    }

    /// <summary>Paints with the colour the region does not have now, so the fill covers all of it again.</summary>
    private Engine Flip(Engine engine)
    {
        int p = ((RingSeedY * Size) + RingSeedX) * 4;
        engine.paintColor = engine.pixels[p + 1] == ColourA.g ? ColourB : ColourA;
        return engine;
    }

    private static Engine NewEngine(Color32 fill, Color32 mask)
    {
        var engine = new Engine
        {
            texWidth = Size,
            texHeight = Size,
            pixels = new byte[Cells * 4],
            maskPixels = new byte[Cells * 4],
            lockMaskPixels = new byte[Cells * 4],
            paintThreshold = 128,
        };
        for (int p = 0; p < Cells * 4; p += 4)
        {
            Put(engine.pixels, p, fill);
            Put(engine.maskPixels, p, mask);
        }

        return engine;
    }

    /// <summary>Line art in the manner of a mandala: 3-pixel rings, and rays in the inner disc and the outer band.</summary>
    private static void DrawMandala(byte[] buffer, Color32 ink)
    {
        int[] rings = [60, 140, 220, 300, 380, 460];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                double dx = x - Seed + 0.5;
                double dy = y - Seed + 0.5;
                double r = Math.Sqrt((dx * dx) + (dy * dy));
                bool ink1 = false;
                foreach (int ring in rings)
                {
                    ink1 |= Math.Abs(r - ring) < 1.5;
                }

                if ((r is > 60 and < 220) || (r is > 380 and < 460))
                {
                    // 16 rays, 3 pixels wide.
                    double angle = Math.Atan2(dy, dx);
                    double step = Math.PI / 8;
                    double offset = Math.IEEERemainder(angle, step) * r;
                    ink1 |= Math.Abs(offset) < 1.5;
                }

                if (ink1)
                {
                    Put(buffer, ((y * Size) + x) * 4, ink);
                }
            }
        }
    }

    /// <summary>Runs every fill twice and checks each call covered its whole region (the ring has over 100,000 pixels).</summary>
    private void Verify()
    {
        Action[] wholeFills =
        [
            WholeFloodFill, WholeFloodFillWithTreshold, WholeFloodFillMaskOnly, WholeFloodFillMaskOnlyWithThreshold,
            WholeFloodFillAutoMaskWithThreshold,
        ];
        foreach (Action fill in wholeFills)
        {
            for (int i = 0; i < 2; i++)
            {
                fill();
                Require(Count(whole.pixels, whole.paintColor) == Cells, fill.Method.Name);
            }
        }

        Action[] wholeLocks = [WholeLockAreaFill, WholeLockMaskFillWithThreshold];
        foreach (Action fill in wholeLocks)
        {
            fill();
            Require(CountMarked(whole.lockMaskPixels!) == Cells, fill.Method.Name);
        }

        WholeThenBoxFloodFillMaskOnly();
        Require(CountMarked(boxed.lockMaskPixels!) == 64, nameof(WholeThenBoxFloodFillMaskOnly));
        FloodFillTools.FloodFillMaskOnly(Seed, Seed, Flip(boxed));
        Require(CountMarked(boxed.lockMaskPixels!) == Cells - (14 * 14), nameof(WholeThenBoxFloodFillMaskOnly));

        // The lock fill marks exactly the ring (the black lines fail every channel), so it serves as the region.
        RingLockAreaFill();
        byte[] region = (byte[])art.lockMaskPixels!.Clone();
        int ring = CountMarked(region);
        Require(ring > 100_000, nameof(RingLockAreaFill));
        Action[] ringFills =
        [
            RingFloodFill, RingFloodFillWithTreshold, RingFloodFillMaskOnly, RingFloodFillMaskOnlyWithThreshold,
            RingFloodFillAutoMaskWithThreshold,
        ];
        foreach (Action fill in ringFills)
        {
            for (int i = 0; i < 2; i++)
            {
                fill();
                Require(CountWhereMarked(art.pixels, region, art.paintColor) == ring, fill.Method.Name);
            }
        }

        OtherRingFloodFillMaskOnly();
        int next = CountMarked(art.lockMaskPixels!);
        OtherRingFloodFillMaskOnly();
        Require(next > 100_000 && CountMarked(art.lockMaskPixels!) == ring, nameof(OtherRingFloodFillMaskOnly));
    }

    private static void Require(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidOperationException($"{what} did not cover its whole region");
        }
    }

    private static int Count(byte[] buffer, Color32 c)
    {
        int n = 0;
        for (int p = 0; p < buffer.Length; p += 4)
        {
            n += buffer[p] == c.r && buffer[p + 1] == c.g && buffer[p + 2] == c.b && buffer[p + 3] == c.a ? 1 : 0;
        }

        return n;
    }

    private static int CountWhereMarked(byte[] buffer, byte[] region, Color32 c)
    {
        int n = 0;
        for (int p = 0; p < buffer.Length; p += 4)
        {
            n += region[p] == 1 && buffer[p] == c.r && buffer[p + 1] == c.g && buffer[p + 2] == c.b && buffer[p + 3] == c.a ? 1 : 0;
        }

        return n;
    }

    private static int CountMarked(byte[] lockMask)
    {
        int n = 0;
        for (int p = 0; p < lockMask.Length; p += 4)
        {
            n += lockMask[p];
        }

        return n;
    }

    private static void Put(byte[] buffer, int p, Color32 c)
    {
        buffer[p] = c.r;
        buffer[p + 1] = c.g;
        buffer[p + 2] = c.b;
        buffer[p + 3] = c.a;
    }
}
