/*
 * Builds the painting screen at a given window size, works out from the rectangles of its buttons
 * and canvas where they land on screen, and checks that a press there gets its answer. The two
 * theories share one table of sizes, while the last test resizes a live window. Buttons lists what
 * can be pressed and ClippedAway then drops what a mask hides, so a button scrolled out of view
 * does not count as a failure. Rectangles are read after the click or resize that may move them.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>The painting screen in windows from wide to narrow: every control and the whole canvas stay on screen and answer.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class WindowFitTests
{
    /// <summary>
    /// The tests scale their limits by the smaller ratio to 1280x800: 1920x600 gives min(1.5, 0.75)
    /// = 0.75, and 500x800 gives about 0.39.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 800 },
        { 1228, 768 },
        { 1024, 768 },
        { 800, 600 },
        { 800, 500 },
        { 600, 800 },
        { 500, 800 },
        { 1920, 600 },
        { 2560, 1600 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_button_in_view_lies_on_screen_and_is_what_a_press_there_reaches(int width, int height)
    {
        using var screen = new PaintingScreen(width: width, height: height);
        foreach (string menu in new[] { GameplayNames.FillTool, GameplayNames.BrushTool, GameplayNames.StickersTool })
        {
            screen.Click(menu);
            foreach (Button button in Buttons(screen.Runtime))
            {
                Rect r = RectTransformUtility.ScreenRect(button.rectTransform);
                Vector2 centre = new(r.x + (r.width / 2), r.y + (r.height / 2));
                // A locked button is covered by its lock overlay, itself a button on the list.
                bool covered = button.transform.Children.Any(c => c.gameObject.activeSelf && c.gameObject.GetComponent<Button>() is not null);
                if (ClippedAway(button, centre) || covered)
                {
                    continue;
                }

                Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{Path(button)} at {r} on {width}x{height}");
                // The least width shrinks with the window: at 800x500 both ratios are 0.625, so
                // 12.5 pixels are enough.
                Assert.True(r.width >= 20 * Math.Min(width / 1280f, height / 800f), $"{Path(button)} is {r.width} wide");
                GameObject? hit = screen.Runtime.EventSystem.RaycastTopmost(centre);
                // The topmost hit may be a child of the button, so the object that would handle
                // the click is compared, not the hit itself.
                Assert.True(ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) == button.gameObject, $"a press on {Path(button)} at {centre} reaches {hit?.name} on {width}x{height}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_whole_canvas_is_on_screen_square_and_takes_taps_and_presses_on_the_shades_answer(int width, int height)
    {
        using var screen = new PaintingScreen(width: width, height: height);
        Rect canvas = screen.PanelOnScreen;
        Assert.True(canvas.xMin >= 0 && canvas.yMin >= 0 && canvas.xMax <= width && canvas.yMax <= height, $"canvas at {canvas} on {width}x{height}");
        Assert.Equal(canvas.width, canvas.height, 1);
        float scale = Math.Min(width / 1280f, height / 800f);
        // At 1024x768 the scale is min(0.8, 0.96) = 0.8, so the canvas has to be at least 528
        // wide.
        Assert.True(canvas.width >= 660 * scale, $"the canvas is {canvas.width} of a possible {690 * scale}");

        // From the last shade back, so that every press must change the colour.
        foreach (int slot in new[] { 9, 6, 3, 0 })
        {
            screen.Click(PaintingScreen.ShadePath(slot));
            Assert.Same(screen.Find(PaintingScreen.ShadePath(slot)), screen.SetUp.currentShade);
        }

        screen.Click(PaintingScreen.ShadePath(3));
        screen.Ui.Click(screen.OverPixel(512, 512));
        Assert.Equal(screen.Menus.palettes[0].color[3].ToColor32Rounded(), screen.Pixel(512, 512));
        screen.Ui.Click(screen.OverPixel(20, 20));
        // This pixel is 18 away from the tapped one on both axes, so the colour must have spread
        // towards the corner, not just marked the tapped point.
        Assert.Equal(screen.Menus.palettes[0].color[3].ToColor32Rounded(), screen.Pixel(2, 2));
    }

    [Fact]
    public void A_window_resized_while_painting_keeps_the_canvas_answering_where_it_is_drawn()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Resize(1024, 768);
        screen.Ui.Resize(700, 900);
        // OverPixel is worked out after both resizes, so the tap goes to where the canvas lies
        // now.
        screen.Ui.Click(screen.OverPixel(980, 980));
        Assert.NotEqual(new Color32(229, 226, 174, 255), screen.Pixel(1000, 1000));
    }

    private static IEnumerable<Button> Buttons(Runtime runtime) =>
        runtime.ActiveScene!.AllObjects()
            .Where(o => o.activeInHierarchy)
            .Select(o => o.GetComponent<Button>())
            .OfType<Button>()
            .Where(b => b.IsInteractable() && Visible(b))
            .ToList();

    // Scrolled or slid out of its window: out of view until the user brings it back.
    private static bool ClippedAway(Button b, Vector2 centre)
    {
        // Starts at the parent and judges by the centre alone: a button partly scrolled out whose
        // centre still shows is kept and must pass the checks.
        for (Transform? t = b.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask2D>() is not null && !RectTransformUtility.ScreenRect(t.gameObject.GetComponent<RectTransform>()!).Contains(centre))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Visible(Button b)
    {
        // Starts at the button itself, since a group on it hides it as well. A disabled group is
        // passed over, whatever its alpha.
        for (Transform? t = b.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g && (g.alpha <= 0 || !g.blocksRaycasts))
            {
                return false;
            }
        }

        return true;
    }

    private static string Path(Component c)
    {
        var names = new List<string>();
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            names.Insert(0, t.gameObject.name);
        }

        return string.Join("/", names);
    }
}
