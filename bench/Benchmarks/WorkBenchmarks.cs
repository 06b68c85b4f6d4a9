using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Timing;

namespace Meadow.Benchmarks;

/// <summary>Pages painted through the engine's own painters (fills, soft brushes, patterns, lines) on line art.</summary>
internal static class PaintedPages
{
    public static byte[][] Make(int count, int actions)
    {
        var pages = new byte[count][];
        using var bench = new UndoBench(1024, 1_000_000);
        for (int i = 0; i < count; i++)
        {
            bench.Paint(actions);
            pages[i] = (byte[])bench.Engine.pixels.Clone();
        }

        return pages;
    }

    public static WorkState State(int stickers) => new(
        GameModes.Mandala,
        new PictureRef(1, 4),
        true,
        [.. Enumerable.Range(0, stickers).Select(i => new WorkSticker(
            i * 3, i * 20.5f, -i * 7.25f, 1.2f, 1.2f, 1, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.3f), true, i))]);

    public static string TempFolder() => Directory.CreateTempSubdirectory("meadow-works-bench-").FullName;

    public static void Delete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// What an autosave costs the main thread: the copy of the 4 MiB canvas into a kept buffer and the hand-off to the
/// worker, with the worker idle (the usual case, a save every few seconds at most) and while it writes an earlier
/// request (the newer one replaces a waiting one). "ClockSaveNow" is the painting screen's whole path: the clock,
/// the capture of the state with ten stickers, and the request. Each call is measured alone; the worker is drained
/// between calls.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 60, invocationCount: 1)]
[MedianColumn]
[MaxColumn]
public class AutosaveRequestBenchmarks
{
    private string data = "";
    private WorkStore store = null!;
    private byte[] page = [];
    private WorkState state = null!;
    private string id = "";
    private AutosaveClock clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = PaintedPages.TempFolder();
        store = new WorkStore(data, new DevLog());
        page = PaintedPages.Make(1, 150)[0];
        state = PaintedPages.State(10);
        id = store.NewId();
        var scheduler = new Scheduler(new ManualClock());
        clock = new AutosaveClock(scheduler, store, () => new WorkCapture(id, PaintedPages.State(10), page));
        store.Save(id, state, page);
        store.Flush(TimeSpan.FromSeconds(30));
    }

    [IterationSetup(Targets = [nameof(RequestWhileWriting)])]
    public void StartAWrite()
    {
        store.Save(id, state, page);
        Thread.Sleep(2);
    }

    [IterationSetup(Targets = [nameof(ClockSaveNow)])]
    public void MarkChanged() => clock.Changed();

    [IterationCleanup]
    public void Drain()
    {
        store.Flush(TimeSpan.FromSeconds(30));
        store.Poll();
    }

    [Benchmark(Baseline = true)]
    public long RequestWhenIdle() => store.Save(id, state, page);

    [Benchmark]
    public long RequestWhileWriting() => store.Save(id, state, page);

    [Benchmark]
    public bool ClockSaveNow() => clock.SaveNow();

    [GlobalCleanup]
    public void Cleanup()
    {
        clock.Dispose();
        store.Flush(TimeSpan.FromSeconds(30));
        PaintedPages.Delete(data);
    }
}

/// <summary>
/// The encoder level the store uses: the painted canvas encoded at each level, with the sizes printed as
/// "WORKS-PNG" lines.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
[MedianColumn]
[MaxColumn]
public class CanvasEncodeBenchmarks
{
    private byte[] page = [];

    [Params(CompressionLevel.Fastest, CompressionLevel.Optimal, CompressionLevel.SmallestSize)]
    public CompressionLevel Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        page = PaintedPages.Make(1, 150)[0];
        Console.WriteLine($"WORKS-PNG level={Level} bytes={Png.EncodeRgba(page, 1024, 1024, bottomUp: true, Level).Length}");
    }

    [Benchmark]
    public int EncodeCanvas() => Png.EncodeRgba(page, 1024, 1024, bottomUp: true, Level).Length;
}

/// <summary>
/// The worker's side of a save, from request to committed record: the canvas encoded, the thumbnail shrunk and
/// encoded, three files flushed to disk and renamed, the older generation removed.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
[MedianColumn]
[MaxColumn]
public class WorkSaveBenchmarks
{
    private string data = "";
    private WorkStore store = null!;
    private byte[] page = [];
    private string id = "";

    [GlobalSetup]
    public void Setup()
    {
        data = PaintedPages.TempFolder();
        store = new WorkStore(data, new DevLog());
        page = PaintedPages.Make(1, 150)[0];
        id = store.NewId();
    }

    [Benchmark]
    public bool WholeSave()
    {
        store.Save(id, PaintedPages.State(10), page);
        bool done = store.Flush(TimeSpan.FromSeconds(30));
        store.Poll();
        return done;
    }

    [GlobalCleanup]
    public void Cleanup() => PaintedPages.Delete(data);
}

/// <summary>
/// Resuming a work (its record read and checked, the canvas read and decoded into the engine's buffer) and the
/// "My pictures" listing of 100 works: the listing alone, one thumbnail decoded, and the listing with all 100
/// thumbnails decoded. The first resume and listing of the process, before anything is warm, are printed as
/// "WORKS-COLD" lines.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
[MedianColumn]
[MaxColumn]
public class WorkReadBenchmarks
{
    private const int Works = 100;

    private string data = "";
    private WorkStore store = null!;
    private byte[] buffer = [];
    private string[] ids = [];

    [GlobalSetup]
    public void Setup()
    {
        data = PaintedPages.TempFolder();
        var writer = new WorkStore(data, new DevLog());
        byte[][] pages = PaintedPages.Make(10, 40);
        ids = new string[Works];
        for (int i = 0; i < Works; i++)
        {
            ids[i] = writer.NewId();
            writer.Save(ids[i], PaintedPages.State(i % 12), pages[i % pages.Length]);
            writer.Flush(TimeSpan.FromSeconds(30));
        }

        writer.Poll();
        store = new WorkStore(data, new DevLog());
        buffer = new byte[store.CanvasBytes];
        var watch = Stopwatch.StartNew();
        store.Load(ids[^1], buffer);
        double load = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        int listed = store.List().Count;
        double list = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        store.LoadThumbnail(ids[0]);
        double thumb = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"WORKS-COLD resume={load:F1} ms list{listed}={list:F1} ms firstThumbnail={thumb:F1} ms");
    }

    [Benchmark]
    public bool Resume() => store.Load(ids[Works / 2], buffer) is not null;

    [Benchmark]
    public int List() => store.List().Count;

    [Benchmark]
    public int OneThumbnail() => store.LoadThumbnail(ids[7])?.width ?? 0;

    [Benchmark]
    public int ListWithThumbnails()
    {
        int decoded = 0;
        foreach (WorkInfo work in store.List())
        {
            decoded += store.LoadThumbnail(work.Id) is null ? 0 : 1;
        }

        return decoded;
    }

    [GlobalCleanup]
    public void Cleanup() => PaintedPages.Delete(data);
}
