/*
 * Drives a painting screen with mouse events and checks where stickers end up. Place presses a
 * sticker button and hands back the object it made; Covers turns that object into a screen
 * rectangle, which Overlap compares with other stickers and Inside compares with VisibleCanvas. A
 * test builds its own screen and picks the stickers tool before the first Place. Screen rectangles
 * serve the tests that depend on window, zoom and pan, while the repeat and undo tests compare
 * localPosition.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>
/// Where new stickers land: each beside the ones already on the picture, not over them, and all of it inside the
/// part of the canvas in view; and a dragged sticker's middle never leaves the canvas.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StickerPlacementTests
{
    // Sticker buttons that start unlocked, in the first rows of the menu.
    private static readonly int[] Unlocked = [1, 2, 4, 5, 1];

    /// <summary>
    /// The new sticker is taken to be the holder's last child, so it is read straight after the
    /// click. nth runs from 0 to 4; 0 and 4 both press button 1, so the fifth sticker comes from
    /// the same button as the first.
    /// </summary>
    private static GameObject Place(PaintingScreen screen, int nth)
    {
        screen.Click(PaintingScreen.StickerPath(Unlocked[nth]));
        return screen.StickersHolder.GetChild(screen.StickersHolder.childCount - 1).gameObject;
    }

    /// <summary>What a sticker covers on the screen, from what it draws.</summary>
    private static Rect Covers(PaintingScreen screen, GameObject sticker)
    {
        // Single fails the test unless the sticker draws exactly one command. The command gives
        // the size and the object the centre: centre 100 and width 40 cover 80 to 120.
        UIDrawCommand drawn = screen.Ui.DrawnBy(sticker).Single();
        Vector2 centre = UiHarness.CentreOf(sticker);
        return new Rect(centre.X - (drawn.size.X / 2), centre.Y - (drawn.size.Y / 2), drawn.size.X, drawn.size.Y);
    }

    /// <summary>
    /// Strict comparisons let neighbours touch: 0 to 10 and 10 to 20 do not overlap, because 10
    /// &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// The slack lets the inner rectangle stick out by up to half a pixel on a side, so rounding
    /// does not fail the test.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack && inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack;

    private static Rect VisibleCanvas(PaintingScreen screen)
    {
        Rect area = RectTransformUtility.ScreenRect(screen.Find(GameplayNames.Paint).GetComponent<RectTransform>()!);
        Rect panel = screen.PanelOnScreen;
        // The common part of the paint area and the panel: the larger of the lower edges and the
        // smaller of the upper ones, since a zoomed or panned picture can reach past the panel.
        float x0 = MathF.Max(area.xMin, panel.xMin), y0 = MathF.Max(area.yMin, panel.yMin);
        return new Rect(x0, y0, MathF.Min(area.xMax, panel.xMax) - x0, MathF.Min(area.yMax, panel.yMax) - y0);
    }

    [Theory]
    [InlineData(1280, 800, 0)]
    [InlineData(1280, 800, 1)]
    [InlineData(800, 1000, 0)]
    public void Five_new_stickers_cover_none_of_the_others_and_lie_whole_in_the_canvas_in_view(int width, int height, int zoomSteps)
    {
        using var screen = new PaintingScreen(width: width, height: height);
        for (int i = 0; i < zoomSteps; i++)
        {
            screen.Zoom.ZoomIn();
        }

        // Panned off the middle, so the part in view is not the picture's middle.
        if (zoomSteps > 0)
        {
            // A drag with button 1 pans by 60 and 40 pixels. It must come before VisibleCanvas is
            // read below, or the stickers would be held against the wrong view.
            Vector2 from = screen.OverPixel(512, 512);
            screen.Ui.MouseDown(from, button: 1);
            screen.Ui.MouseMove(from + new Vector2(60, 40));
            screen.Ui.MouseUp(from + new Vector2(60, 40), button: 1);
        }

        screen.Click(GameplayNames.StickersTool);
        Rect visible = VisibleCanvas(screen);
        var placed = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            placed.Add(Place(screen, i));
        }

        Vector2 middle = new(visible.x + (visible.width / 2), visible.y + (visible.height / 2));
        Assert.True(Vector2.Distance(middle, UiHarness.CentreOf(placed[0])) < 1, "the first sticker is not in the middle of the view");
        Rect[] covers = placed.Select(s => Covers(screen, s)).ToArray();
        for (int i = 0; i < covers.Length; i++)
        {
            Assert.True(Inside(covers[i], visible), $"sticker {i} at {covers[i]} is not whole in the canvas in view {visible}");
            // Starting below i compares a pair once and never a sticker with itself: ten pairs for
            // five stickers.
            for (int j = 0; j < i; j++)
            {
                Assert.False(Overlap(covers[i], covers[j]), $"sticker {i} at {covers[i]} covers sticker {j} at {covers[j]}");
            }
        }
    }

    [Fact]
    public void The_same_stickers_land_on_the_same_spots_and_a_deleted_one_leaves_its_spot_free()
    {
        // Builds a fresh screen per run, so no sticker carries over. A spot is recorded before the
        // delete, so the result holds four positions either way.
        Vector3[] Run(bool deleteSecond)
        {
            using var screen = new PaintingScreen();
            screen.Click(GameplayNames.StickersTool);
            var spots = new List<Vector3>();
            for (int i = 0; i < 4; i++)
            {
                GameObject s = Place(screen, i);
                spots.Add(s.transform.localPosition);
                if (deleteSecond && i == 1)
                {
                    screen.Click(GameplayNames.DeleteSticker);
                }
            }

            return [.. spots];
        }

        Vector3[] first = Run(false), again = Run(false), withDelete = Run(true);
        Assert.Equal(first, again);
        // The third sticker takes the spot the deleted second one had, although it comes from
        // button 4 and the second from button 2.
        Assert.Equal(first[1], withDelete[2]);
    }

    [Fact]
    public void Undo_and_redo_of_placing_and_moving_put_each_sticker_back_exactly()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        GameObject a = Place(screen, 0);
        GameObject b = Place(screen, 1);
        Vector3 placedAt = b.transform.localPosition;
        screen.Ui.Drag(UiHarness.CentreOf(b), screen.OverPixel(200, 800), steps: 6);
        Vector3 movedTo = b.transform.localPosition;
        Assert.NotEqual(placedAt, movedTo);

        // The drag took six steps but is one entry in the history, so a single undo brings the
        // sticker back to where it was placed.
        screen.Click(GameplayNames.Undo, settle: 1.2);
        Assert.Equal(placedAt, b.transform.localPosition);
        screen.Click(GameplayNames.Undo, settle: 1.2);
        // Undoing the placing switches the object off and does not replace it, so b stays a valid
        // reference for the redo checks.
        Assert.False(b.activeSelf);
        screen.Click(GameplayNames.Redo, settle: 1.2);
        Assert.True(b.activeSelf);
        Assert.Equal(placedAt, b.transform.localPosition);
        screen.Click(GameplayNames.Redo, settle: 1.2);
        Assert.Equal(movedTo, b.transform.localPosition);
        Assert.Equal(Vector3.Zero, a.transform.localPosition);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    public void A_sticker_flung_off_an_edge_keeps_its_middle_on_the_canvas(int dx, int dy)
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        GameObject sticker = Place(screen, 0);
        Vector2 start = UiHarness.CentreOf(sticker);
        Rect panel = screen.PanelOnScreen;
        screen.Ui.MouseDown(start);
        // A short move near the sticker comes first, then the jumps. For dx 1 and dy 0 the pointer
        // goes to xMax - 0.01 at the starting height, then 300 pixels further right, and is
        // released there.
        screen.Ui.MouseMove(start + new Vector2(15 * dx, 15 * dy));

        // In long jumps to the very edge pixel and beyond.
        var edge = new Vector2(dx > 0 ? panel.xMax - 0.01f : dx < 0 ? panel.xMin : start.X, dy > 0 ? panel.yMax - 0.01f : dy < 0 ? panel.yMin : start.Y);
        screen.Ui.MouseMove(edge);
        screen.Ui.MouseMove(edge + new Vector2(300 * dx, 300 * dy));
        screen.Ui.MouseUp(edge + new Vector2(300 * dx, 300 * dy));

        Vector3 p = sticker.transform.localPosition;
        // Local positions count from the middle of a canvas 1024 wide and high, so its edges lie
        // at -512 and 512.
        Assert.InRange(p.X, -512, 512);
        Assert.InRange(p.Y, -512, 512);
        // A middle stopped right on an edge may fall just outside Contains, so lying within a
        // pixel of the edge point passes too.
        Assert.True(panel.Contains(UiHarness.CentreOf(sticker)) || Vector2.Distance(edge, UiHarness.CentreOf(sticker)) < 1, $"middle at {UiHarness.CentreOf(sticker)}, canvas {panel}");
    }
}
