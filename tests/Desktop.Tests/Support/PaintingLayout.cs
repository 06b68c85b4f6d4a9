using System.Numerics;
using Meadow.App;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;

namespace Meadow.Desktop.Tests.Support;

/// <summary>
/// Where the painting screen puts things in a window of a given size, worked out headless from the same layout the
/// game builds: window coordinates (origin top-left, y down), and the colours the screen starts with.
/// </summary>
internal sealed class PaintingLayout
{
    private readonly Runtime runtime;
    private readonly int height;

    public PaintingLayout(int width, int height)
    {
        this.height = height;
        runtime = new Runtime(new ManualClock(), dataPath: Directory.CreateTempSubdirectory("meadow-layout").FullName);
        runtime.Screen.width = width;
        runtime.Screen.height = height;

        // Measured in the game's own font and opened as the window tests open it, so the layout is the window's.
        runtime.UI.TextMeasurer = FontLibrary.Load(ResourceStore.Open(), new Platform.Diagnostics.DevLog()).Measurer;
        AppRoot.Start(runtime, new AppServices { Preferences = new MemoryPreferenceStore() }, new AppStart(GameWindow.Painting[1], GameWindow.Painting[3]), ResourceStore.Open());
        runtime.Frame();
        runtime.Frame();
    }

    public static Rgb Blank => ToRgb(PaintSetUp.BlankTint);

    /// <summary>The colour a fill has before any shade is chosen.</summary>
    public static Rgb StartColour => ToRgb(PaintSetUp.StartColor);

    public Rgb Background => ToRgb(runtime.MainCamera!.backgroundColor);

    /// <summary>The colour of shade <paramref name="slot"/> of the first palette, the one shown at start.</summary>
    public Rgb Shade(int slot) => ToRgb(runtime.Find(GameplayNames.SubMenus)!.GetComponent<SubMenusController>()!.palettes[0].color[slot]);

    /// <summary>The key that presses shade <paramref name="slot"/>.</summary>
    public static string ShadeKey(int slot) => (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public (int X, int Y) ShadeButton(int slot) => Centre(GameplayNames.Shades + "/" + GameplayNames.Shade(slot));

    public (int X, int Y) Centre(string path)
    {
        Rect r = RectTransformUtility.ScreenRect(runtime.Find(path)!.GetComponent<RectTransform>()!);
        return Window(new Vector2(r.x + (r.width / 2), r.y + (r.height / 2)));
    }

    /// <summary>The canvas as drawn: left, top, width and height in window pixels.</summary>
    public (int Left, int Top, int Width, int Height) Canvas
    {
        get
        {
            Rect r = CanvasRect;
            return ((int)MathF.Ceiling(r.x), height - (int)MathF.Floor(r.yMax), (int)r.width, (int)r.height);
        }
    }

    public (int X, int Y) CanvasCentre => CanvasPixel(512, 512);

    /// <summary>The window pixel over canvas pixel (<paramref name="x"/>, <paramref name="y"/>), rows of the canvas counted from the bottom.</summary>
    public (int X, int Y) CanvasPixel(float x, float y)
    {
        Rect r = CanvasRect;
        return Window(new Vector2(r.x + (x * r.width / 1024f), r.y + (y * r.height / 1024f)));
    }

    private Rect CanvasRect => RectTransformUtility.ScreenRect(runtime.Find(GameplayNames.PaintPanel)!.GetComponent<RectTransform>()!);

    private (int X, int Y) Window(Vector2 screen) => ((int)MathF.Round(screen.X), height - 1 - (int)MathF.Round(screen.Y));

    private static Rgb ToRgb(Color c)
    {
        Color32 b = c.ToColor32Rounded();
        return new Rgb(b.r, b.g, b.b);
    }
}
