/*
 * Resizes a live painting screen from wide to tall and back, and compares screen rectangles. Rects
 * records the rectangles of the active objects under the paths that Path builds, once before the
 * first resize and once after the last. The brush tool is picked before both recordings, so the
 * same tool's menu is open in the two.
 */
using Meadow.App.Layouts;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>The painting screen in a tall window: the picture on top and the tools below, and back as it was when the window is wide again.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TallArrangementTests
{
    [Theory]
    [InlineData(500, 800)]
    [InlineData(600, 1000)]
    public void A_tall_window_puts_the_picture_above_the_tools_and_a_wide_one_brings_the_built_layout_back(int width, int height)
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.BrushTool);
        Dictionary<string, Rect> wide = Rects(screen.Runtime);

        screen.Ui.Resize(width, height);
        screen.Ui.Wait(0.5);
        Rect picture = screen.PanelOnScreen;
        Assert.True(picture.width >= 0.6f * width, $"the picture is {picture.width} of {width}");
        foreach (string path in new[] { GameplayNames.StickersTool, GameplayNames.FillTool, GameplayNames.BrushTool, GameplayNames.Shades, GameplayNames.PaletteBar, GameplayNames.BrushBitmaps, GameplayNames.Undo })
        {
            Rect r = RectTransformUtility.ScreenRect(screen.Find(path).GetComponent<RectTransform>()!);
            // Screen y grows upwards, so being below the picture means that the top edge, yMax, is
            // no higher than the picture's yMin, give or take half a pixel.
            Assert.True(r.yMax <= picture.yMin + 0.5f, $"{path} at {r} is not below the picture at {picture}");
        }

        // A tap on the picture still fills where it is drawn.
        screen.Click(GameplayNames.FillTool);
        screen.Click(PaintingScreen.ShadePath(3));
        screen.Ui.Click(screen.OverPixel(512, 512));
        Assert.Equal(screen.Menus.palettes[0].color[3].ToColor32Rounded(), screen.Pixel(512, 512));
        // The fill tool was picked above, so the brush has to be picked again before the layout is
        // compared with the first recording.
        screen.Click(GameplayNames.BrushTool);

        screen.Ui.Resize(1280, 800);
        screen.Ui.Wait(0.5);
        Dictionary<string, Rect> back = Rects(screen.Runtime);
        foreach ((string path, Rect r) in wide)
        {
            // Paths missing from the second recording are skipped, so the comparison covers
            // objects active both times. What lies under StickersHolder is left out as well.
            if (path.Contains("/StickersHolder", StringComparison.Ordinal) || !back.TryGetValue(path, out Rect now))
            {
                continue;
            }

            Assert.True(MathF.Abs(now.x - r.x) < 0.5f && MathF.Abs(now.y - r.y) < 0.5f && MathF.Abs(now.width - r.width) < 0.5f && MathF.Abs(now.height - r.height) < 0.5f, $"{path} was at {r}, now {now}");
        }
    }

    private static Dictionary<string, Rect> Rects(Runtime runtime)
    {
        var rects = new Dictionary<string, Rect>();
        foreach (GameObject go in runtime.ActiveScene!.AllObjects().Where(o => o.activeInHierarchy))
        {
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                // Siblings of the same name share a path; TryAdd keeps the first one met, where
                // Add would throw.
                rects.TryAdd(Path(go), RectTransformUtility.ScreenRect(rt));
            }
        }

        return rects;
    }

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        // Walks up to the root, whose parent is null, putting names in front, so the path reads
        // from the root down.
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            names.Insert(0, t.gameObject.name);
        }

        return string.Join("/", names);
    }
}
