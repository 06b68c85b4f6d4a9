using BenchmarkDotNet.Attributes;
using Meadow.Platform.Graphics;

namespace Meadow.Benchmarks;

/// <summary>
/// A film of 300 steps of a 1024 x 1024 picture being coloured, written as an animated PNG to a file: a page of rings
/// and spokes, then a dab or a stroke of colour a step and, every tenth step, a large fill. Each frame is painted into
/// one buffer just before it is added (part of the figure), as a worker replaying the steps would; the worst case
/// recolours the whole page every step. One compression at a time against one per core. The file's size is printed once.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 1, iterationCount: 7, invocationCount: 1)]
public class FilmBenchmarks
{
    private const int Size = 1024;
    private const int Steps = 300;
    private string path = "";
    private byte[] page = [];
    private byte[] frame = [];

    [Params(1, 0)]
    public int Parallelism { get; set; }

    /// <summary>Whether every step recolours the whole page (the worst case: every frame whole) instead of a part.</summary>
    [Params(false, true)]
    public bool WholePage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        path = Path.Combine(Path.GetTempPath(), $"meadow-film-{Environment.ProcessId}.png");
        page = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                double dx = x + 0.5 - (Size / 2.0), dy = y + 0.5 - (Size / 2.0);
                double r = Math.Sqrt((dx * dx) + (dy * dy));
                double a = (Math.Atan2(dy, dx) + Math.PI) / (2 * Math.PI) * 12;
                bool line = r % 64 < 3 || (r > 64 && Math.Abs(a - Math.Round(a)) * r * Math.PI / 6 < 1.5);
                int i = ((y * Size) + x) * 4;
                page[i] = page[i + 1] = page[i + 2] = line ? (byte)0 : (byte)255;
                page[i + 3] = 255;
            }
        }

        frame = new byte[page.Length];
        Film();
        Console.WriteLine($"// film of {Steps} frames, whole page {WholePage}: {new FileInfo(path).Length / 1024.0 / 1024.0:F2} MiB");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark]
    public void Film()
    {
        page.CopyTo(frame, 0);
        var random = new Random(11);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        using var writer = new ApngWriter(file, Size, Size, Steps, bottomUp: true, parallelism: Parallelism);
        writer.AddFrame(frame, 400);
        for (int step = 1; step < Steps; step++)
        {
            byte r = (byte)random.Next(256), g = (byte)random.Next(256), b = (byte)random.Next(256);
            if (WholePage)
            {
                Dab(Size / 2, Size / 2, Size, r, g, b, 1f);
            }
            else if (step % 10 == 0)
            {
                Dab(random.Next(300, 724), random.Next(300, 724), random.Next(200, 400), r, g, b, 1f);
            }
            else
            {
                int x = random.Next(100, 924), y = random.Next(100, 924);
                for (int k = 0; k < 6; k++)
                {
                    Dab(x + (k * 12), y + (k * 7), random.Next(20, 48), r, g, b, 0.5f);
                }
            }

            writer.AddFrame(frame, 200);
        }

        writer.Finish();
    }

    // A soft disc of colour that leaves the black outline alone, as the painting tools do.
    private void Dab(int cx, int cy, int radius, byte r, byte g, byte b, float strength)
    {
        for (int y = Math.Max(0, cy - radius); y < Math.Min(Size, cy + radius); y++)
        {
            for (int x = Math.Max(0, cx - radius); x < Math.Min(Size, cx + radius); x++)
            {
                int dx = x - cx, dy = y - cy;
                int i = ((y * Size) + x) * 4;
                if ((dx * dx) + (dy * dy) >= radius * radius || frame[i] + frame[i + 1] + frame[i + 2] == 0)
                {
                    continue;
                }

                frame[i] = (byte)(frame[i] + ((r - frame[i]) * strength));
                frame[i + 1] = (byte)(frame[i + 1] + ((g - frame[i + 1]) * strength));
                frame[i + 2] = (byte)(frame[i + 2] + ((b - frame[i + 2]) * strength));
            }
        }
    }
}
