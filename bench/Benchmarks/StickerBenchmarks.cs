using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.App;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI.Widgets;

namespace Meadow.Benchmarks;

/// <summary>
/// Drawing a sticker from its shapes on the worker, at the sizes it is drawn at: <see cref="Level"/> pixels across
/// the whole sticker, the largest being a sticker at its largest scale on a 3840 x 2400 window zoomed four times
/// (2860 pixels on screen, drawn at the 3444 step), 1024 at 1280 x 800. <see cref="Busiest"/> is the sticker with
/// the most shapes; <see cref="Typical"/> one of the animals.
/// </summary>
[MemoryDiagnoser]
public class StickerRasterBenchmarks
{
    private VectorPicture busiest = null!;
    private VectorPicture typical = null!;

    [Params(256, 1024, 2048, 3444)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ResourceStore store = ResourceStore.Open();
        VectorPicture Load(string name) => VectorPicture.Decode(store.ReadBytes("stickers/" + name + ".shapes"), name);
        busiest = Load("23");
        typical = Load("01");
    }

    [Benchmark]
    public byte[] Busiest() => busiest.Rasterise(Level);

    [Benchmark]
    public byte[] Typical() => typical.Rasterise(Level);
}

/// <summary>
/// The painting screen on a 3840 x 2400 screen with 30 stickers spread over the picture, each at the largest scale
/// the button reaches, and the canvas zoomed four times: one frame once every sticker in view holds its sharp
/// drawing (steady state: no drawing is made). Setup prints what the drawings hold and the process's memory.
/// </summary>
[MemoryDiagnoser]
public class ThirtyStickersBenchmarks
{
    private readonly InputFrame frame = new();
    private readonly ManualClock clock = new();
    private Runtime runtime = null!;
    private Vector2 at;

    [GlobalSetup]
    public void Setup()
    {
        StickerDetail.worker = static job => Task.FromResult(job());
        runtime = new Runtime(clock, dataPath: Directory.CreateTempSubdirectory("meadow-bench-stickers").FullName);
        runtime.Screen.width = 3840;
        runtime.Screen.height = 2400;
        AppRoot.Start(runtime, new AppServices { Preferences = new MemoryPreferenceStore() }, new AppStart(GameModes.Mandala), ResourceStore.Open());
        Step();
        Step();
        long before = Resident();
        Press(GameplayNames.StickersTool);
        for (int i = 0; i < 30; i++)
        {
            Step();
        }

        for (int i = 0; i < 30; i++)
        {
            Press(GameplayNames.StickerButtons + "/" + GameplayNames.StickerButton(1));
        }

        var rng = new Random(7);
        Transform holder = runtime.Find(GameplayNames.StickersHolder)!.transform;
        foreach (Transform t in holder.Children)
        {
            t.localPosition = new Vector3(rng.Next(-400, 400), rng.Next(-400, 400), 0);
            t.localScale = new Vector3(1.8f, 1.8f, 1);
        }

        for (int i = 0; i < 4; i++)
        {
            Press(GameplayNames.ZoomIn);
        }

        for (int i = 0; i < 40; i++)
        {
            Step();
        }

        long held = 0;
        int sharp = 0;
        foreach (Transform t in holder.Children)
        {
            StickerDetail d = t.gameObject.GetComponent<StickerDetail>()!;
            held += d.heldBytes;
            sharp += d.strips.Count > 0 ? 1 : 0;
        }

        Console.WriteLine($"// 30 stickers, {sharp} drawn sharp, drawings hold {held / (1 << 20)} MiB (as much again on the GPU); managed heap {GC.GetTotalMemory(true) / (1 << 20)} MiB, working set {before / (1 << 20)} -> {Resident() / (1 << 20)} MiB");
        at = new Vector2(1900, 1200);
    }

    [GlobalCleanup]
    public void Cleanup() => StickerDetail.worker = static job => Task.Run(job);

    [Benchmark]
    public void Frame()
    {
        // The mouse moves over the canvas and back; nothing changes size, so no drawing is made.
        at = new Vector2(at.X > 2000 ? 1800 : at.X + 4, at.Y);
        frame.MousePosition = at;
        Step();
    }

    private static long Resident()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private void Press(string path) => runtime.Find(path)!.GetComponent<Button>()!.Press();

    private void Step()
    {
        clock.Advance(1 / 60.0);
        runtime.Input.BeginFrame(frame);
        runtime.Frame();
    }
}
