/*
 * Drives the whole app from the main screen into a painting, makes a choice of tool, brush or
 * size, goes home, opens a painting again and checks that the choice is back. OpenMandala,
 * ChooseMode and GoHome move between scenes, Press makes the choices, and the results are read
 * from the menu icons, the marks on the buttons and the engine's settings. Dab adds a check on
 * real paint by measuring a stroke's width. The menus keep some state in static members, which is
 * why the class sits in the shared collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Prefs;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>The tool, brush and size chosen on the painting screen are there again after a trip home in the same run.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ToolMemoryTests
{
    private const string Grid = PopUpNames.Canvas + "/" + SelectionNames.SelectMandala + "/Holder/Grid";

    [Fact]
    public void The_brush_set_and_a_dragged_size_come_back_and_paint_as_wide_as_before()
    {
        var app = new ShellApp().ToMain();
        app.ChooseMode(GameModes.Blank);
        Press(app, GameplayNames.BrushTool);
        Press(app, PaintingScreen.BrushSetPath(7));
        // The dabs are set apart so that none is measured over another: this one is searched for
        // in columns 50 to 349, the next in 450 to 749, and the last lies on row 700.
        int before = Dab(app, 200, 200);

        DragSliderToEnd(app);
        // Slider values count from zero, so the last step is one less than the number of steps.
        Assert.Equal(PaintSetUp.SizeSteps - 1, Slider(app).value);
        int wide = Dab(app, 600, 200);
        int engineSize = Engine(app).brushSize;
        // If the dragged size painted no wider than the default, the equal widths at the end would
        // prove nothing about remembering it.
        Assert.True(wide > before, $"the larger size painted {wide} wide, the default {before}");

        GoHome(app);
        app.ChooseMode(GameModes.Blank);

        Assert.Equal(SubMenusController.CurrentToolColor, Menus(app).butonIcons[(int)PaintTool.Brush].color);
        Assert.True(IsMarked(app, PaintingScreen.BrushSetPath(7)));
        // Set 0 is the one marked in a fresh run, so it would show here if the choice had been
        // lost.
        Assert.False(IsMarked(app, PaintingScreen.BrushSetPath(0)));
        Assert.Equal(PaintSetUp.SizeSteps - 1, Slider(app).value);
        Assert.Equal(1f, app.Find(GameplayNames.BrushControlls).GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(DrawMode.CustomBrush, Engine(app).drawMode);
        Assert.Equal(engineSize, Engine(app).brushSize);
        Assert.Equal(wide, Dab(app, 400, 700));
    }

    /// <summary>
    /// The columns are a label for failures, the buttons to press in order, the tool whose icon
    /// must be lit, the button that must be marked, and the engine's draw mode. In the last row the
    /// tool and the mark come from different presses: the fill tool is current while brush set 3
    /// stays marked.
    /// </summary>
    public static TheoryData<string, string[], PaintTool, string, DrawMode> Choices => new()
    {
        { "eraser", [GameplayNames.BrushTool, GameplayNames.Eraser], PaintTool.Brush, GameplayNames.Eraser, DrawMode.CustomBrush },
        { "stamp set", [GameplayNames.BrushTool, PaintingScreen.BrushSetPath(2)], PaintTool.Brush, PaintingScreen.BrushSetPath(2), DrawMode.Stamp },
        { "disc", [GameplayNames.BrushTool, PaintingScreen.ShapePath(ShapeBrush.Disc)], PaintTool.Brush, PaintingScreen.ShapePath(ShapeBrush.Disc), DrawMode.Default },
        { "pattern", [GameplayNames.BrushTool, PaintingScreen.ShapePath(ShapeBrush.Pattern)], PaintTool.Brush, PaintingScreen.ShapePath(ShapeBrush.Pattern), DrawMode.Pattern },
        { "fill after a set", [GameplayNames.BrushTool, PaintingScreen.BrushSetPath(3), GameplayNames.FillTool], PaintTool.Fill, PaintingScreen.BrushSetPath(3), DrawMode.FloodFill },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Coming_back_to_another_picture_shows_the_same_choice_marked_and_the_engine_set_for_it(
        string what, string[] presses, PaintTool tool, string marked, DrawMode mode)
    {
        var app = new ShellApp().ToMain();
        OpenMandala(app, 0);
        foreach (string path in presses)
        {
            Press(app, path);
        }

        GoHome(app);
        // Another picture than the first is opened, so the choice cannot have come back with the
        // saved work.
        OpenMandala(app, 5);

        Assert.True(SubMenusController.CurrentToolColor == Menus(app).butonIcons[(int)tool].color, what);
        // The count catches an old icon that stays lit beside the right one.
        Assert.Equal(1, Menus(app).butonIcons.Count(i => i.color == SubMenusController.CurrentToolColor));
        Assert.True(IsMarked(app, marked), what);
        Assert.Equal(mode, Engine(app).drawMode);
        // The brush choices take input just when the brush is the tool, so the fill row expects
        // them to be disabled.
        Assert.Equal(tool == PaintTool.Brush, app.Find(GameplayNames.BrushBitmaps).GetComponent<CanvasGroup>()!.interactable);
    }

    [Fact]
    public void The_sticker_tool_comes_back_with_its_menu()
    {
        var app = new ShellApp().ToMain();
        OpenMandala(app, 0);
        Press(app, GameplayNames.StickersTool);
        GoHome(app);
        OpenMandala(app, 1);

        Assert.True(SubMenusController.StickerMode);
        Assert.Equal(SubMenusController.CurrentToolColor, Menus(app).butonIcons[(int)PaintTool.Stickers].color);
        // With the sticker tool on, the engine must not draw; otherwise dragging a sticker could
        // leave paint on the canvas.
        Assert.False(Engine(app).drawEnabled);
    }

    [Fact]
    public void A_new_run_starts_with_the_fill_tool_and_writes_no_preference()
    {
        // Both apps share this store, so a choice written to the preferences by the first would
        // reach the second.
        var prefs = new MemoryPreferenceStore();
        var first = new ShellApp(prefs).ToMain();
        OpenMandala(first, 0);
        Press(first, GameplayNames.BrushTool);
        Press(first, PaintingScreen.BrushSetPath(8));
        GoHome(first);

        var second = new ShellApp(prefs).ToMain();
        OpenMandala(second, 0);
        Assert.Equal(SubMenusController.CurrentToolColor, Menus(second).butonIcons[(int)PaintTool.Fill].color);
        Assert.True(IsMarked(second, PaintingScreen.BrushSetPath(0)));
        Assert.Equal(DrawMode.FloodFill, Engine(second).drawMode);
        // Searching the key names catches a stored choice even if the second run did not read it.
        Assert.DoesNotContain(prefs.Keys, k => k.Contains("brush", StringComparison.OrdinalIgnoreCase) || k.Contains("tool", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Goes by way of the first category to the picture at the given position in the grid. Settling
    /// after a click lets the next screen be ready before it is used, and the last check stops a
    /// failed opening from showing up later as a wrong tool.
    /// </summary>
    private static void OpenMandala(ShellApp app, int picture)
    {
        app.ChooseMode(GameModes.Mandala);
        app.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category0");
        app.Settle();
        app.Click(app.Find(Grid).transform.GetChild(picture).gameObject);
        app.Settle();
        Assert.Equal(SceneNames.Gameplay, app.Scene);
    }

    /// <summary>
    /// The home button asks for confirmation first, so the dialog's OK has to be pressed before the
    /// scene changes.
    /// </summary>
    private static void GoHome(ShellApp app)
    {
        app.Click(GameplayNames.Home);
        app.Settle();
        app.Click(PopUpNames.Canvas + "/" + PopUpNames.DialogPath + "/" + PopUpNames.ButtonOk);
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);
    }

    private static void Press(ShellApp app, string path)
    {
        app.Click(path);
        app.Ui.Wait(0.4);
    }

    private static void DragSliderToEnd(ShellApp app)
    {
        Rect track = RectTransformUtility.ScreenRect(app.Find(GameplayNames.SizeSlider).GetComponent<RectTransform>()!);
        Vector2 knob = Meadow.Platform.Tests.Support.UiHarness.CentreOf(app.Find(GameplayNames.SizeSlider + "/Handle Slide Area/Handle"));
        // Aiming 20 pixels beyond the right end makes up for any offset between the pointer and
        // the knob; the slider stops at its last step.
        app.Ui.Drag(knob, new Vector2(track.x + track.width + 20, knob.Y));
        app.Ui.Wait(0.2);
    }

    /// <summary>Holds the brush still over canvas pixel (x, y) and gives the width of the paint it left on that row.</summary>
    private static int Dab(ShellApp app, int x, int y)
    {
        Engine engine = Engine(app);
        Rect r = RectTransformUtility.ScreenRect(app.Find(GameplayNames.PaintPanel).GetComponent<RectTransform>()!);
        // Half a pixel is added to aim at the middle of the canvas pixel. On a panel 512 wide, x =
        // 200 gives 200.5 * 512 / 1024, or 100.25 to the right of the panel's left edge.
        var at = new Vector2(r.x + ((x + 0.5f) * r.width / 1024f), r.y + ((y + 0.5f) * r.height / 1024f));
        app.Ui.MouseDown(at);
        app.Ui.Wait(0.15);
        app.Ui.MouseUp(at);
        app.Ui.Wait(0.1);

        Color32 tint = PaintSetUp.BlankTint.ToColor32Rounded();
        int width = 0;
        // Looks up to 150 pixels to each side and stays inside the canvas. Pixels that differ from
        // the blank tint are counted, so gaps in the brush do not add to the width, and the row
        // must have been unpainted there before the dab.
        for (int px = Math.Max(0, x - 150); px < Math.Min(1024, x + 150); px++)
        {
            int i = ((y * engine.texWidth) + px) * 4;
            if (engine.pixels[i] != tint.r || engine.pixels[i + 1] != tint.g || engine.pixels[i + 2] != tint.b)
            {
                width++;
            }
        }

        Assert.True(width > 0, $"nothing painted at ({x}, {y})");
        return width;
    }

    /// <summary>
    /// This lookup and the two below are made afresh at each call, because the painting scene is
    /// loaded again after a trip home and a kept reference would belong to the old one.
    /// </summary>
    private static Slider Slider(ShellApp app) => app.Find(GameplayNames.SizeSlider).GetComponent<Slider>()!;

    private static Engine Engine(ShellApp app) => app.Find(GameplayNames.PaintPanel).GetComponent<Engine>()!;

    private static SubMenusController Menus(ShellApp app) => app.Find(GameplayNames.SubMenus).GetComponent<SubMenusController>()!;

    /// <summary>
    /// The mark is the button's first child, shown or hidden by its active flag.
    /// </summary>
    private static bool IsMarked(ShellApp app, string path) => app.Find(path).transform.GetChild(0).gameObject.activeSelf;
}
