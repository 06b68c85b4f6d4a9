using System.Numerics;
using BenchmarkDotNet.Attributes;
using Meadow.App;
using Meadow.App.Content;
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.Benchmarks;

/// <summary>
/// The painting screen as the game builds it, on a 1280 x 800 screen with the sticker menu open and ten stickers
/// on the picture. <see cref="MenuFrame"/> is one whole frame (pointer events, updates, animators, layout and the
/// draw list) while the mouse moves over the 65 sticker buttons and the canvas; <see cref="StickerDragFrame"/> one
/// frame of dragging a selected sticker across the canvas; <see cref="OpenScreen"/> opening the screen on a
/// picture: the picture's decode, the scene's build, the mask's install and the first layout (and
/// <see cref="OpenScreenFirstTime"/> the same with the screen's art and content read for the first time).
/// </summary>
[MemoryDiagnoser]
public class PaintingScreenBenchmarks
{
    private const int PathLength = 120;

    private readonly InputFrame frame = new();
    private readonly ManualClock clock = new();
    private Runtime runtime = null!;
    private PackagedContent content = null!;
    private Vector2 stickerAt;
    private Vector2 canvasFrom;
    private Vector2 canvasTo;
    private Vector2 gridFrom;
    private Vector2 gridTo;
    private int step;

    [GlobalSetup(Target = nameof(MenuFrameZoomed))]
    public void SetupZoomed()
    {
        Meadow.App.Screens.Painting.Stickers.StickerDetail.worker = static job => Task.FromResult(job());
        Build();
        Transform holder = runtime.Find(GameplayNames.StickersHolder)!.transform;
        for (int i = 0; i < holder.childCount; i++)
        {
            holder.GetChild(i).localScale = new Vector3(1.8f, 1.8f, 1);
        }

        for (int i = 0; i < 4; i++)
        {
            Press(GameplayNames.ZoomIn);
        }

        for (int i = 0; i < PathLength * 2; i++)
        {
            MenuFrameZoomed();
        }

        Check();
        if (holder.GetChild(4).gameObject.GetComponent<Meadow.App.Screens.Painting.Stickers.StickerDetail>()!.strips.Count == 0)
        {
            throw new InvalidOperationException("the sticker in the middle is not drawn sharp");
        }
    }

    [GlobalSetup(Targets = [nameof(MenuFrame), nameof(OpenScreen), nameof(OpenScreenFirstTime)])]
    public void Setup()
    {
        Build();
        for (int i = 0; i < PathLength * 2; i++)
        {
            MenuFrame();
        }

        Check();
    }

    [GlobalSetup(Target = nameof(StickerDragFrame))]
    public void SetupDrag()
    {
        Build();

        // A press on the last sticker selects it and begins the drag the measured frames go on with.
        Step(stickerAt, true);
        Step(stickerAt + new Vector2(20, 0), true);
        for (int i = 0; i < PathLength * 2; i++)
        {
            StickerDragFrame();
        }

        Check();
        Vector3 moved = runtime.Find(GameplayNames.StickersHolder)!.transform.GetChild(9).localPosition;
        if (moved == new Vector3(-400 + (9 * 90), 0, 0))
        {
            throw new InvalidOperationException("the dragged sticker did not move");
        }
    }

    private void Build()
    {
        runtime = new Runtime(clock, dataPath: Directory.CreateTempSubdirectory("meadow-bench-paint").FullName);
        runtime.Screen.width = 1280;
        runtime.Screen.height = 800;
        ResourceStore store = ResourceStore.Open();
        content = new PackagedContent(store, runtime.Log);
        AppRoot.Start(runtime, new AppServices { Preferences = new MemoryPreferenceStore() }, new AppStart(GameModes.Mandala), store);
        Step(Vector2.Zero, false);
        Step(Vector2.Zero, false);

        Press(GameplayNames.StickersTool);
        for (int i = 0; i < 30; i++)
        {
            Step(Vector2.Zero, false);
        }

        Transform buttons = runtime.Find(GameplayNames.StickerButtons)!.transform;
        for (int i = 0, placed = 0; placed < 10; i++)
        {
            if (!buttons.GetChild(i).GetChild(0).gameObject.activeSelf)
            {
                buttons.GetChild(i).gameObject.GetComponent<Button>()!.Press();
                placed++;
            }
        }

        Transform holder = runtime.Find(GameplayNames.StickersHolder)!.transform;
        for (int i = 0; i < holder.childCount; i++)
        {
            holder.GetChild(i).localPosition = new Vector3(-400 + (i * 90), (i % 3) * 150, 0);
        }

        for (int i = 0; i < 30; i++)
        {
            Step(Vector2.Zero, false);
        }

        Rect panel = RectTransformUtility.ScreenRect(runtime.Find(GameplayNames.PaintPanel)!.GetComponent<RectTransform>()!);
        canvasFrom = new Vector2(panel.x + 100, panel.y + 100);
        canvasTo = new Vector2(panel.xMax - 100, panel.yMax - 100);
        Rect grid = RectTransformUtility.ScreenRect(runtime.Find(GameplayNames.StickerScroll)!.GetComponent<RectTransform>()!);
        gridFrom = new Vector2(grid.x + 20, grid.y + 20);
        gridTo = new Vector2(grid.xMax - 20, grid.yMax - 20);
        stickerAt = Centre(holder.GetChild(9).gameObject);
    }

    /// <summary>The screen with its ten stickers placed, for benchmarks of its other parts.</summary>
    internal Runtime BuildWithStickers()
    {
        Build();
        return runtime;
    }

    private void Check()
    {
        int stickers = runtime.Find(GameplayNames.StickersHolder)!.transform.childCount;
        int commands = runtime.UI.DrawList.Commands.Count;
        if (stickers != 10 || commands < 120 || !SubMenusControllerIsInStickerMode())
        {
            throw new InvalidOperationException($"the frame does not do the work it is meant to measure ({stickers} stickers, {commands} commands)");
        }
    }

    [Benchmark]
    public void MenuFrame()
    {
        int t = step++ % PathLength;
        float u = t / (float)(PathLength - 1);

        // Over the sticker grid and back across the canvas, hovering buttons and stickers, never pressing.
        Vector2 at = t < PathLength / 2 ? Vector2.Lerp(gridFrom, gridTo, u * 2) : Vector2.Lerp(canvasTo, canvasFrom, (u * 2) - 1);
        Step(at, false);
    }

    /// <summary>As <see cref="MenuFrame"/> with the ten stickers at their largest scale and the canvas zoomed four times, each in view drawn sharp.</summary>
    [Benchmark]
    public void MenuFrameZoomed() => MenuFrame();

    [Benchmark]
    public void StickerDragFrame()
    {
        int t = step++ % PathLength;
        float u = t / (float)(PathLength - 1);
        Vector2 at = Vector2.Lerp(canvasFrom, canvasTo, u < 0.5f ? u * 2 : 2 - (u * 2));
        Step(at, true);
    }

    [Benchmark]
    public void OpenScreen()
    {
        GlobalVariables.selectedTexture = content.TryLoadPicture(content.Pictures[step++ % 20]);
        runtime.SceneManager.LoadScene(GameplayNames.Scene);
        Step(Vector2.Zero, false);
        Step(Vector2.Zero, false);
    }

    /// <summary>The game's first open: the screen's art, palettes, brushes and stickers read from a fresh store as well.</summary>
    [Benchmark]
    public void OpenScreenFirstTime()
    {
        var cold = new Runtime(clock, dataPath: runtime.DataPath);
        cold.Screen.width = 1280;
        cold.Screen.height = 800;
        AppRoot.Start(cold, new AppServices { Preferences = new MemoryPreferenceStore() }, new AppStart(GameModes.Mandala), new ResourceStore(content.Store.Root));
    }

    private bool SubMenusControllerIsInStickerMode() => Meadow.App.Screens.Painting.SubMenusController.StickerMode;

    private void Press(string path) => runtime.Find(path)!.GetComponent<Button>()!.Press();

    private static Vector2 Centre(GameObject go)
    {
        Rect r = RectTransformUtility.ScreenRect(go.GetComponent<RectTransform>()!);
        return new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
    }

    private void Step(Vector2 mouse, bool held)
    {
        frame.MousePosition = mouse;
        frame.MouseButtons[0] = held;
        clock.Advance(1 / 60.0);
        runtime.Input.BeginFrame(frame);
        runtime.Frame();
    }
}

/// <summary>
/// An autosave of the painting screen with ten stickers placed: <see cref="SaveNow"/> is the main thread's part
/// (the work keeper's capture and the store's request), <see cref="ThumbnailPainter"/> the saving worker's drawing
/// of the outline and the stickers into the 256 x 256 thumbnail.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 60, invocationCount: 1)]
[MedianColumn]
[MaxColumn]
public class PaintingAutosaveBenchmarks
{
    private Runtime runtime = null!;
    private Meadow.App.Screens.Painting.WorkKeeper keeper = null!;
    private Meadow.App.Works.WorkState state = null!;
    private byte[] thumb = [];

    [GlobalSetup]
    public void Setup()
    {
        runtime = new PaintingScreenBenchmarks().BuildWithStickers();
        keeper = runtime.Find(GameplayNames.PaintSetUpManager)!.GetComponent<Meadow.App.Screens.Painting.WorkKeeper>()!;
        keeper.Clock!.Changed();
        keeper.Clock.SaveNow();
        keeper.Store!.Flush(TimeSpan.FromSeconds(30));
        keeper.Store.Poll();
        state = keeper.Store.List().Single().State;
        thumb = new byte[keeper.Store.ThumbnailSize * keeper.Store.ThumbnailSize * 4];
        if (state.Stickers.Count != 10 || keeper.Store.ThumbnailPainter is null)
        {
            throw new InvalidOperationException($"the autosave does not hold the ten stickers ({state.Stickers.Count})");
        }
    }

    [IterationSetup(Target = nameof(SaveNow))]
    public void MarkChanged() => keeper.Clock!.Changed();

    [IterationCleanup(Target = nameof(SaveNow))]
    public void Drain()
    {
        keeper.Store!.Flush(TimeSpan.FromSeconds(30));
        keeper.Store.Poll();
    }

    [Benchmark(Baseline = true)]
    public bool SaveNow() => keeper.Clock!.SaveNow();

    [Benchmark]
    public void ThumbnailPainter() => keeper.Store!.ThumbnailPainter!(state, thumb, keeper.Store.ThumbnailSize);
}
