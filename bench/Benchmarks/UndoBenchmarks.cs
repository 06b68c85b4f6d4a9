/*
 * Times the paint engine's undo history: stepping back, stepping forward, writing a snapshot and
 * reading one back. Each benchmark class builds an UndoBench with a 1024 canvas and a snapshot
 * frequency of 10, paints a history into it in global setup, and then times calls on its undo
 * manager. UndoBench hosts a Runtime and feeds it mouse input frame by frame, so strokes reach the
 * engine as pointer events. Where a measured call changes the history, iteration setup or cleanup
 * restores it, which depends on those jobs running one invocation per iteration.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.Benchmarks;

/// <summary>
/// Undo on the app's 1024 x 1024 canvas with a snapshot every 10 steps, after histories of mixed actions
/// painted through the engine's own painters. Each measured call undoes one step; the setup redoes the
/// undone steps after every ten, so the calls cover every position in the snapshot cycle (from "just load
/// the snapshot" to "load it and redraw nine steps"). The process memory after building the history is
/// printed as "UNDO-MEMORY" lines.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 60, invocationCount: 1)]
[MedianColumn]
[MaxColumn]
public class UndoBenchmarks
{
    private UndoBench bench = null!;

    /// <summary>
    /// Multiples of the snapshot frequency, and none below the ten steps that are undone before
    /// RedoAfterTen refills the history.
    /// </summary>
    [Params(10, 100, 1000)]
    public int History { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bench = new UndoBench(1024, 10);
        bench.Paint(History);
        // Give the free heap back to the system so the working set shows what the history keeps.
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        GC.WaitForPendingFinalizers();
        using var process = Process.GetCurrentProcess();
        // The values are formatted left to right, so GetTotalMemory(true) forces one more
        // collection before the working set is read.
        Console.WriteLine(
            $"UNDO-MEMORY history={History} managed={GC.GetTotalMemory(true) / 1048576.0:F1} MiB " +
            $"workingSet={process.WorkingSet64 / 1048576.0:F1} MiB snapshots={bench.Undo.totalSnaps} " +
            $"keptAsSnapshots={bench.Undo.steps.Count(s => !s.replayable)}");
    }

    [IterationSetup]
    public void RedoAfterTen()
    {
        // Runs untimed before each call. Calls 1 to 10 find fewer than ten undone steps and go
        // straight on; before call 11 the ten are redone, so the measured depth stays within the
        // newest ten steps.
        if (bench.Undo.redoSteps.Count >= 10)
        {
            while (bench.Undo.redoSteps.Count > 0)
            {
                bench.Undo.RedoLastStep();
            }
        }
    }

    [Benchmark]
    public void Undo() => bench.Undo.UndoLastStep();

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}

/// <summary>
/// Redo of one step after 100 mixed actions: the step is drawn again and, every tenth, a snapshot written.
/// Adding a step costs about the same, since it redraws the step once to check that it redraws exactly.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 60, invocationCount: 1)]
[MedianColumn]
[MaxColumn]
public class RedoBenchmarks
{
    private UndoBench bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new UndoBench(1024, 10);
        bench.Paint(100);
    }

    [IterationSetup]
    public void UndoOne()
    {
        // Despite the name, this undoes ten steps at once and then does nothing until ten measured
        // redos have used them up. Without the refill, Redo would be timed with nothing to redo.
        if (bench.Undo.redoSteps.Count == 0)
        {
            for (int i = 0; i < 10; i++)
            {
                bench.Undo.UndoLastStep();
            }
        }
    }

    [Benchmark]
    public void Redo() => bench.Undo.RedoLastStep();

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}

/// <summary>The cost of writing one 4 MiB canvas snapshot; the cleanup drops it again.</summary>
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 40, invocationCount: 1)]
[MedianColumn]
[MaxColumn]
public class SnapshotWriteBenchmarks
{
    private UndoBench bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new UndoBench(1024, 10);
        bench.Paint(10);
    }

    [Benchmark]
    public void MakeSnapshot() => bench.Undo.MakeSnapshot();

    /// <summary>
    /// One clear matches one measured write, so snapshots do not pile up from iteration to
    /// iteration.
    /// </summary>
    [IterationCleanup]
    public void Drop() => bench.Undo.ClearSnapshot();

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}

/// <summary>The cost of reading the newest snapshot back into the canvas, against reading into a new array.</summary>
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 40)]
[MedianColumn]
[MaxColumn]
public class SnapshotReadBenchmarks
{
    private UndoBench bench = null!;
    private string file = "";

    [GlobalSetup]
    public void Setup()
    {
        bench = new UndoBench(1024, 10);
        bench.Paint(10);
        // The baseline reads this file directly, so painting the ten actions must already have
        // written it; otherwise File.ReadAllBytes throws.
        file = Path.Combine(bench.DataPath, "TML_cashe", "1.bytes");
    }

    [Benchmark]
    public void LoadSnapshot() => bench.Undo.LoadSnapshot();

    [Benchmark(Baseline = true)]
    public byte[] ReadIntoNewArray() => File.ReadAllBytes(file);

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}

/// <summary>A headless painting screen and a reproducible mix of strokes, fills and lines.</summary>
internal sealed class UndoBench : IDisposable
{
    private readonly InputFrame frame = new();
    private readonly Runtime runtime;
    /// <summary>
    /// The fixed seed repeats the same colours and paths on each run. Paint, Stroke and RandomPoint
    /// all draw from it, so one added or reordered draw changes everything painted after it.
    /// </summary>
    private readonly Random random = new(20261223);
    private readonly Texture2D brush;
    private readonly Texture2D tile;
    private readonly int size;

    public UndoBench(int size, int frequency)
    {
        this.size = size;
        // A fresh folder per instance keeps the snapshot files of different benches apart.
        DataPath = Path.Combine(Path.GetTempPath(), "tintmill-bench", Guid.NewGuid().ToString("N"));
        runtime = new Runtime(new ManualClock(), new DevLog(1000) { MinimumLevel = LogLevel.Error }, DataPath);
        // The canvas sits centred with a margin of 100 pixels on each side; Mouse relies on this
        // layout.
        runtime.Screen.width = size + 200;
        runtime.Screen.height = size + 200;
        var scene = new Scene("Gameplay");
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(runtime.Screen.width / 2f, runtime.Screen.height / 2f, -10);
        cam.AddComponent(new Camera { orthographicSize = runtime.Screen.height / 2f });
        GameObject canvas = scene.Create("PaintPanel");
        canvas.transform.localPosition = new Vector3(runtime.Screen.width / 2f, runtime.Screen.height / 2f, 0);
        canvas.AddComponent(new RectTransform { sizeDelta = new Vector2(size, size) });
        canvas.AddComponent(new MeshFilter());
        canvas.AddComponent(new MeshRenderer { material = new Material("CanvasMasked", "_MainTex", "_MaskTex") });
        canvas.AddComponent(new RawImage { enabled = false });
        Engine = new Engine { createCanvasMesh = true };
        canvas.AddComponent(Engine);
        Undo = canvas.AddComponent(new PaintUndoManager { snapshotFrequency = frequency });
        runtime.LoadSingle(scene);
        // The scene runs one frame before the line art is set, and ClearSteps follows the line art
        // so that the recorded history starts from the prepared page.
        Frame();
        Engine.SetMandalaTexture(LineArt(size), FilterMode.Point);
        Undo.ClearSteps();

        brush = new Texture2D(32, 32);
        Color32[] soft = brush.GetPixels32();
        for (int i = 0; i < soft.Length; i++)
        {
            float dx = (i % 32) - 15.5f, dy = (i / 32) - 15.5f;
            // Alpha falls by 16 per pixel from the centre at 15.5: the four middle texels get 244,
            // and a corner, 21.9 away, works out at -95. The clamp makes that 0, where a bare byte
            // cast would wrap it to 161.
            soft[i] = new Color32(0, 0, 0, (byte)Math.Clamp(255 - (int)(MathF.Sqrt((dx * dx) + (dy * dy)) * 16), 0, 255));
        }

        brush.SetPixels32(soft);
        tile = new Texture2D(16, 16);
        Color32[] texels = tile.GetPixels32();
        for (int i = 0; i < texels.Length; i++)
        {
            // Red wraps at 256 through the byte cast (texel 37 gives 259, stored as 3), while
            // green falls evenly from 255 to 0.
            texels[i] = new Color32((byte)(i * 7), (byte)(255 - i), 90, 255);
        }

        tile.SetPixels32(texels);
    }

    public string DataPath { get; }

    public Engine Engine { get; }

    public PaintUndoManager Undo { get; }

    /// <summary>
    /// The tool follows the index, so ten actions give four bitmap strokes, two circle strokes, two
    /// fills and two lines. The index restarts on each call but the random source does not, so a
    /// second call repeats the order of tools with new colours and positions.
    /// </summary>
    public void Paint(int actions)
    {
        for (int i = 0; i < actions; i++)
        {
            Color colour = new(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, 1);
            switch (i % 5)
            {
                case 0:
                case 3:
                    Engine.SetBitmapBrush(brush, BrushProperties.Default, true, false, colour, false, true, null);
                    Engine.drawMode = DrawMode.CustomBrush;
                    Stroke();
                    break;
                case 1:
                    // Only indices 1, 6, 11 and so on get here, so the tile alternates: none at 1,
                    // used at 6, none at 11.
                    Engine.SetVectorBrush(VectorBrush.Circle, 12, 12, colour, i % 2 == 0 ? tile : null, true, false, i % 3 == 0, true);
                    Stroke();
                    break;
                case 2:
                    Engine.SetFloodFIllBrush(colour, false);
                    Arm();
                    // A fill has no drag: one frame moves the pointer with the button up, then
                    // DrawOnPointerUp is called directly.
                    Mouse(RandomPoint(), false);
                    Engine.DrawOnPointerUp();
                    break;
                default:
                    Engine.SetLineBrush(6, 2, colour, tile, tile);
                    Stroke();
                    break;
            }
        }
    }

    public void Dispose()
    {
        // A folder that is locked or already gone must not fail the benchmark run.
        try
        {
            Directory.Delete(DataPath, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Takes 14 frames: a press, twelve moves of at most 30 pixels per axis, and a release where
    /// the last move ended. The clamp keeps the walk between 1 and size - 2, inside the canvas.
    /// </summary>
    private void Stroke()
    {
        Arm();
        Vector2 at = RandomPoint();
        Mouse(at, true);
        for (int i = 0; i < 12; i++)
        {
            at = Vector2.Clamp(at + new Vector2(random.Next(-30, 31), random.Next(-30, 31)), Vector2.One, new Vector2(size - 2));
            Mouse(at, true);
        }

        Mouse(at, false);
        Engine.drawEnabled = false;
        Engine.drawIntended = false;
    }

    private void Arm()
    {
        Engine.drawEnabled = true;
        Engine.drawIntended = true;
    }

    /// <summary>
    /// Next excludes its upper bound, so at 1024 the texels run from 2 to 1021, and the half aims
    /// at the texel's centre.
    /// </summary>
    private Vector2 RandomPoint() => new(random.Next(2, size - 2) + 0.5f, random.Next(2, size - 2) + 0.5f);

    private void Mouse(Vector2 canvasPosition, bool held)
    {
        frame.Touches.Clear();
        // Shifts canvas pixels to screen pixels: at size 1024 the screen is 1224 wide, so canvas x
        // 10 becomes 612 - 512 + 10 = 110.
        frame.MousePosition = new Vector2(
            (runtime.Screen.width / 2f) - (size / 2f) + canvasPosition.X,
            (runtime.Screen.height / 2f) - (size / 2f) + canvasPosition.Y);
        frame.MouseButtons[0] = held;
        Frame();
    }

    /// <summary>
    /// Input goes in before the frame that consumes it. The cast holds because the constructor
    /// passes a ManualClock, which moves only here, so timing does not depend on the machine's
    /// speed.
    /// </summary>
    private void Frame()
    {
        runtime.Input.BeginFrame(frame);
        runtime.Frame();
        ((ManualClock)runtime.Clock).Advance(1 / 60.0);
    }

    private static Texture2D LineArt(int size)
    {
        var picture = new Texture2D(size, size);
        var texels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Black lines two pixels thick every 128 pixels, at 0, 1, 128, 129 and so on,
                // which splits a 1024 canvas into 8 by 8 white cells of 126 pixels.
                bool line = x % 128 < 2 || y % 128 < 2;
                texels[(y * size) + x] = line ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
            }
        }

        picture.SetPixels32(texels);
        return picture;
    }
}
