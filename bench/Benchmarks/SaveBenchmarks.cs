using System.IO.Compression;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.App.Share;
using Meadow.Platform.Graphics;

namespace Meadow.Benchmarks;

/// <summary>
/// The PNG encoding of a painted 1024 x 1024 page (see <see cref="PaintedPage"/>) at each compression level, done on
/// the save worker: "Fills" is the page with flat fills and its outline only, "Full" adds the brush strokes and the
/// stickers. The setup prints the file size of each case as "PNG-SIZE" lines.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class PngLevelBenchmarks
{
    private byte[] page = null!;

    [Params(CompressionLevel.NoCompression, CompressionLevel.Fastest, CompressionLevel.Optimal, CompressionLevel.SmallestSize)]
    public CompressionLevel Level { get; set; }

    [Params("Fills", "Full")]
    public string Page { get; set; } = "Full";

    [GlobalSetup]
    public void Setup()
    {
        page = PaintedPage.Make(full: Page == "Full").Composed;
        Console.WriteLine($"PNG-SIZE page={Page} level={Level} bytes={Encode().Length}");
    }

    [Benchmark]
    public byte[] Encode() => Png.EncodeRgba(page, PaintedPage.Size, PaintedPage.Size, bottomUp: true, Level);
}

/// <summary>
/// A save press: <see cref="Compose"/> is the main thread's part (canvas, outline and two stickers into the picture);
/// <see cref="EncodeAndWrite"/> the worker's whole job at the level saves use (encode, write a temporary file, flush it
/// to the disk, rename it into place).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class SavePressBenchmarks
{
    private PaintedPage page = null!;
    private string folder = null!;
    private int written;

    [GlobalSetup]
    public void Setup()
    {
        page = PaintedPage.Make();
        folder = Directory.CreateTempSubdirectory("meadow-bench-save-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public byte[] Compose() => PictureComposer.Compose(page.Canvas, PaintedPage.Size, PaintedPage.Size, page.Overlay, page.Stickers);

    [Benchmark]
    public void EncodeAndWrite()
    {
        string path = Path.Combine(folder, $"Mandala_{written++}.png");
        PictureFiles.Instance.WriteNew(path, Png.EncodeRgba(page.Composed, PaintedPage.Size, PaintedPage.Size, bottomUp: true, PictureWriter.SaveLevel));
        File.Delete(path);
    }
}

/// <summary>
/// A packaged mandala with each of its regions filled in a colour of its own, as a child's fills leave it, and its
/// outline shown over it; the full page adds six soft brush strokes and two packaged stickers turned and scaled.
/// </summary>
public sealed record PaintedPage(byte[] Canvas, byte[] Overlay, PlacedImage[] Stickers, byte[] Composed)
{
    public const int Size = 1024;

    public static PaintedPage Make(bool full = true)
    {
        string assets = FindAssets();
        PngImage outline = Png.DecodeRgba(File.ReadAllBytes(Path.Combine(assets, "pictures", "0", "00.png")), bottomUp: true);
        byte[] overlay = new byte[Size * Size * 4];
        bool[] line = new bool[Size * Size];
        for (int i = 0; i < Size * Size; i++)
        {
            int p = i * 4;
            line[i] = outline.rgba[p + 3] > 128 && outline.rgba[p] < 128;
            if (line[i])
            {
                overlay[p + 3] = outline.rgba[p + 3];
            }
        }

        byte[] canvas = PaintedRegions(line);
        PlacedImage[] stickers = [];
        if (full)
        {
            SoftStrokes(canvas);
            stickers =
            [
                Sticker(Path.Combine(assets, "stickers", "00.png"), new Vector2(300, 700), 1.3f, 20),
                Sticker(Path.Combine(assets, "stickers", "05.png"), new Vector2(760, 260), 0.8f, -35),
            ];
        }

        return new PaintedPage(canvas, overlay, stickers, PictureComposer.Compose(canvas, Size, Size, overlay, stickers));
    }

    private static PlacedImage Sticker(string path, Vector2 centre, float scale, float degrees)
    {
        PngImage image = Png.DecodeRgba(File.ReadAllBytes(path), bottomUp: true);
        return new PlacedImage(image.rgba, image.width, image.height, centre, scale, degrees);
    }

    // Every region between the lines in a colour of its own, as a child's flood fills leave it; lines stay white
    // under the overlay.
    private static byte[] PaintedRegions(bool[] line)
    {
        byte[][] colours =
        [
            [231, 76, 60, 255], [241, 196, 15, 255], [46, 204, 113, 255], [52, 152, 219, 255],
            [155, 89, 182, 255], [230, 126, 34, 255], [26, 188, 156, 255], [236, 112, 160, 255],
        ];
        byte[] pixels = new byte[Size * Size * 4];
        Array.Fill(pixels, (byte)255);
        int[] region = new int[Size * Size];
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < region.Length; start++)
        {
            if (line[start] || region[start] != 0)
            {
                continue;
            }

            next++;
            byte[] colour = colours[next % colours.Length];
            stack.Push(start);
            region[start] = next;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                colour.CopyTo(pixels, i * 4);
                int x = i % Size;
                foreach (int n in (int[])[x > 0 ? i - 1 : -1, x < Size - 1 ? i + 1 : -1, i - Size, i + Size])
                {
                    if (n >= 0 && n < region.Length && !line[n] && region[n] == 0)
                    {
                        region[n] = next;
                        stack.Push(n);
                    }
                }
            }
        }

        return pixels;
    }

    // A few soft round brush strokes: the gradients a brush leaves cost a PNG more than flat fills.
    private static void SoftStrokes(byte[] pixels)
    {
        var random = new Random(7);
        for (int stroke = 0; stroke < 6; stroke++)
        {
            var from = new Vector2(random.Next(100, 924), random.Next(100, 924));
            var to = new Vector2(random.Next(100, 924), random.Next(100, 924));
            byte[] colour = [(byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)];
            for (float t = 0; t <= 1; t += 0.01f)
            {
                Vector2 c = Vector2.Lerp(from, to, t);
                for (int y = (int)c.Y - 24; y <= (int)c.Y + 24; y++)
                {
                    for (int x = (int)c.X - 24; x <= (int)c.X + 24; x++)
                    {
                        float d = Vector2.Distance(new Vector2(x, y), c) / 24;
                        if (d >= 1)
                        {
                            continue;
                        }

                        float a = (1 - d) * 0.15f;
                        int p = (y * Size + x) * 4;
                        for (int k = 0; k < 3; k++)
                        {
                            pixels[p + k] = (byte)(pixels[p + k] + a * (colour[k] - pixels[p + k]));
                        }
                    }
                }
            }
        }
    }

    private static string FindAssets()
    {
        foreach (string start in (string[])[AppContext.BaseDirectory, Environment.CurrentDirectory])
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "assets", "pictures")))
                {
                    return Path.Combine(dir.FullName, "assets");
                }
            }
        }

        throw new DirectoryNotFoundException("the packaged assets folder was not found above " + AppContext.BaseDirectory);
    }
}
