using System.Numerics;
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>
/// The painting screen opened the way the game opens it (AppRoot on a runtime driven by <see cref="UiHarness"/>),
/// with a preference store and an ads provider the test holds, and helpers that find its objects by their names.
/// Tests that use it touch class-wide state: they run in <see cref="Shell.GlobalStateCollection"/>.
/// </summary>
internal sealed class PaintingScreen : IDisposable
{
    public static readonly ResourceStore Assets = ResourceStore.Open();

    private readonly string dataPath = Directory.CreateTempSubdirectory("meadow-paint").FullName;

    public PaintingScreen(string? mode = GameModes.Mandala, string? picture = null, int width = 1280, int height = 800, IPreferenceStore? preferences = null, IAdsProvider? ads = null)
    {
        ResetClassState();
        Preferences = preferences ?? new MemoryPreferenceStore();
        Ads = ads ?? new FakeAds();
        Ui = new UiHarness(width, height);
        Ui.Runtime.DataPath = dataPath;
        AppRoot.Start(Ui.Runtime, new AppServices { Preferences = Preferences, Ads = Ads }, new AppStart(mode, picture), Assets);

        // The load happens at the end of the first frame; the screen's behaviours start in the second.
        Ui.Step(2);
    }

    public UiHarness Ui { get; }

    public Runtime Runtime => Ui.Runtime;

    public IPreferenceStore Preferences { get; }

    public IAdsProvider Ads { get; }

    public Engine Engine => Get<Engine>(GameplayNames.PaintPanel);

    public PaintUndoManager Undo => Get<PaintUndoManager>(GameplayNames.PaintPanel);

    public PaintSetUp SetUp => Get<PaintSetUp>(GameplayNames.PaintSetUpManager);

    public SubMenusController Menus => Get<SubMenusController>(GameplayNames.SubMenus);

    public PinchZoom Zoom => Get<PinchZoom>(GameplayNames.Paint);

    public StickersController Stickers => Get<StickersController>(GameplayNames.StickersHolder);

    public Transform Panel => Find(GameplayNames.PaintPanel).transform;

    public Transform StickersHolder => Find(GameplayNames.StickersHolder).transform;

    public static string ShadePath(int slot) => GameplayNames.Shades + "/" + GameplayNames.Shade(slot);

    public static string PalettePath(int index) => GameplayNames.Colors + "/" + GameplayNames.Palette(index);

    public static string BrushSetPath(int set) => GameplayNames.Brushes + "/" + GameplayNames.BrushSet(set);

    public static string ShapePath(ShapeBrush shape) => GameplayNames.ShapeTools + "/" + GameplayNames.ShapeToolNames[(int)shape];

    public static string StickerPath(int index) => GameplayNames.StickerButtons + "/" + GameplayNames.StickerButton(index);

    public GameObject Find(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"nothing active at {path}");

    public GameObject? TryFind(string path) => Runtime.Find(path);

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>Clicks the middle of the object at <paramref name="path"/>, then lets the menus' animations finish.</summary>
    public void Click(string path, double settle = 0.4)
    {
        Ui.Click(Find(path));
        Ui.Wait(settle);
    }

    /// <summary>The screen point over the middle of canvas pixel (<paramref name="x"/>, <paramref name="y"/>), rows counted from the bottom.</summary>
    public Vector2 OverPixel(float x, float y)
    {
        Rect r = RectTransformUtility.ScreenRect(Find(GameplayNames.PaintPanel).GetComponent<RectTransform>()!);
        return new Vector2(r.x + ((x + 0.5f) * r.width / 1024f), r.y + ((y + 0.5f) * r.height / 1024f));
    }

    public Rect PanelOnScreen => RectTransformUtility.ScreenRect(Find(GameplayNames.PaintPanel).GetComponent<RectTransform>()!);

    public Color32 Pixel(int x, int y)
    {
        byte[] p = Engine.pixels;
        int i = ((y * Engine.texWidth) + x) * 4;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public bool IsLocked(int slot) => Find(ShadePath(slot)).transform.GetChild(1).gameObject.activeSelf;

    public bool IsMarked(string path) => Find(path).transform.GetChild(0).gameObject.activeSelf;

    public Button Button(string path) => Get<Button>(path);

    /// <summary>The mask cells of the 4-connected region of identical mask cells around (x, y).</summary>
    public bool[] Region(int x, int y)
    {
        const int n = 1024;
        byte[] mask = Engine.maskPixels!;
        var inside = new bool[n * n];
        uint Cell(int i) => BitConverter.ToUInt32(mask, i * 4);
        uint seed = Cell((y * n) + x);
        var stack = new Stack<int>();
        stack.Push((y * n) + x);
        inside[(y * n) + x] = true;
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            int cx = i % n, cy = i / n;
            foreach ((int nx, int ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
            {
                int j = (ny * n) + nx;
                if (nx >= 0 && nx < n && ny >= 0 && ny < n && !inside[j] && Cell(j) == seed)
                {
                    inside[j] = true;
                    stack.Push(j);
                }
            }
        }

        return inside;
    }

    /// <summary>How many pixels differ from <paramref name="before"/> inside and outside <paramref name="region"/>.</summary>
    public (int inside, int outside) Changed(byte[] before, bool[]? region = null)
    {
        byte[] now = Engine.pixels;
        int inside = 0, outside = 0;
        for (int p = 0; p < before.Length; p += 4)
        {
            if (before[p] != now[p] || before[p + 1] != now[p + 1] || before[p + 2] != now[p + 2])
            {
                if (region is null || region[p / 4])
                {
                    inside++;
                }
                else
                {
                    outside++;
                }
            }
        }

        return (inside, outside);
    }

    public int Warnings(string text) =>
        Runtime.Log.Entries.Count(e => e.Level == Meadow.Platform.Diagnostics.LogLevel.Warning && e.Message.Contains(text, StringComparison.Ordinal));

    public int Logged(string text) => Runtime.Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        ResetClassState();
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetClassState()
    {
        GlobalVariables.ResetState();
        SubMenusController.ResetState();
        StickersController.ResetState();
        ColorsPositionUpdate.ResetState();
        AdsManager.ResetState();
    }
}

/// <summary>An ads provider the test controls: whether a video is there, and how the shown one ends.</summary>
internal sealed class FakeAds : IAdsProvider
{
    public bool VideoAvailable { get; set; }

    public int VideosShown { get; private set; }

    public int BannersShown { get; private set; }

    public Action<bool, string>? Pending { get; private set; }

    public void Initialize()
    {
    }

    public void ShowBanner() => BannersShown++;

    public bool IsInterstitialAvailable() => false;

    public void ShowInterstitial()
    {
    }

    public bool IsRewardedVideoAvailable() => VideoAvailable;

    public void ShowRewardedVideo(Action<bool, string> onFinished)
    {
        VideosShown++;
        Pending = onFinished;
    }

    /// <summary>Ends the video shown last: watched to the end or not.</summary>
    public void Finish(bool completed)
    {
        Action<bool, string>? done = Pending ?? throw new InvalidOperationException("no video is showing");
        done(completed, "fake");
    }
}
