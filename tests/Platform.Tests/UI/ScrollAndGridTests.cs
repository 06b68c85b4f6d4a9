/*
 * Checks scroll views and grid layout together and apart: a vertical sticker list, a horizontal
 * carousel and bare grids of cells. The scroll tests build a view with content sized for its
 * cells, then drive it with drags, wheel, taps and direct property changes, reading the content's
 * anchored position and the scroll velocity. The grid tests change one layout's settings, run a
 * step and compare where the cells land. Expected numbers follow from cell size, spacing and view
 * size, so changing a fixture means working them out again.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Layout;
using Meadow.Platform.UI.Widgets;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.UI;

public class ScrollRectTests
{
    private readonly UiHarness ui = new();
    private readonly SceneGraph scene = new("s");
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly List<string> clicks = [];

    // A 300 x 400 view (490 to 790, 200 to 600) over a column of 65 cells of 100 x 100 in three columns.
    public ScrollRectTests()
    {
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform view = Ui.Rect(canvas.transform, "StickersScroll", new Vector2(300, 400));
        view.gameObject.AddComponent(new Image());
        view.gameObject.AddComponent(new RectMask2D());
        scroll = view.gameObject.AddComponent(new ScrollRect { horizontal = false });
        content = Ui.Rect(view.transform, "Content", new Vector2(300, 0));
        // Anchored and pivoted at the view's top edge, the content sits at y 0 when the list is at
        // its start, and its y grows as the list scrolls on.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // Under horizontally stretched anchors the size delta is added to the view's width, so the
        // 300 given at creation has to go back to zero for the content to be as wide as the view.
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        content.gameObject.AddComponent(new GridLayoutGroup { cellSize = new Vector2(100, 100), constraint = GridConstraint.FixedColumnCount, constraintCount = 3 });
        content.gameObject.AddComponent(new ContentSizeFitter { verticalFit = FitMode.PreferredSize });
        for (int i = 0; i < 65; i++)
        {
            // The 10 x 10 size does not last: the grid gives each button its cell size.
            Ui.Button(content.transform, "Sticker" + i, new Vector2(10, 10), clicks: clicks);
        }

        scroll.content = content;
        ui.Load(scene);
    }

    [Fact]
    public void The_grid_fills_the_content_which_grows_to_hold_every_cell_and_only_the_view_is_drawn()
    {
        // 65 cells in three columns need 22 rows, the last one part filled, and 22 * 100 = 2200. A
        // normalized position of 1 is the top of the list.
        Assert.Equal(2200, content.rect.height);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(new Rect(490, 500, 100, 100), RectTransformUtility.ScreenRect(content.transform.GetChild(0).GetComponent<RectTransform>()!));
        // Cell 5 is the third in the second row: x is 490 + 200, and its bottom edge is 600 - 200
        // = 400.
        Assert.Equal(new Rect(690, 400, 100, 100), RectTransformUtility.ScreenRect(content.transform.GetChild(5).GetComponent<RectTransform>()!));
        // The view is 400 tall and shows four rows of three. Commands are filtered by parent so
        // that the view's own image is not counted.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "Sticker" + i), ui.Drawn.Commands.Where(c => c.source?.transform.parent == content.transform).Select(c => c.source!.name));
    }

    [Fact]
    public void A_drag_scrolls_the_content_and_the_release_glides_on_slowing_down()
    {
        // The button stays held so that the position can be read before any glide. The content
        // follows the pointer for the whole 200 pixels, counting the first step that started the
        // drag.
        ui.Drag(new Vector2(640, 300), new Vector2(640, 500), steps: 10, release: false);
        Assert.Equal(200, content.anchoredPosition.Y, 1);
        ui.MouseUp(new Vector2(640, 500));
        float speed = scroll.velocity.Y;
        Assert.InRange(speed, 800, 1300);
        Assert.Empty(clicks);

        ui.Step(10);
        // The glide must lose at least a fifth of its speed in ten steps yet still be moving,
        // which rules out both a sudden stop and a constant speed.
        float later = scroll.velocity.Y;
        Assert.InRange(later, 1, speed * 0.8f);
        Assert.True(content.anchoredPosition.Y > 250);
        Assert.True(ui.Runtime.UI.animating);

        ui.Wait(6);
        // The speed has to reach exactly zero, not just become small, and animating has to go
        // false with it.
        Assert.Equal(0, scroll.velocity.Y);
        Assert.False(ui.Runtime.UI.animating);
    }

    [Fact]
    public void Pulled_past_an_edge_the_content_resists_then_springs_back()
    {
        ui.Drag(new Vector2(640, 500), new Vector2(640, 200), steps: 10, release: false);
        float pulled = content.anchoredPosition.Y;
        // The pointer goes 300 pixels down while the list is already at its top. Without
        // resistance the content would sit at -300; any value up to -20 passes as a pull that was
        // held back.
        Assert.InRange(pulled, -300, -20);
        ui.MouseUp(new Vector2(640, 200));
        ui.Wait(1);
        // The 0.5 is a tolerance in units, whereas a whole number in that place, as in the drag
        // test, means decimal places.
        Assert.Equal(0, content.anchoredPosition.Y, 0.5);
        Assert.Equal(0, scroll.velocity.Y);
    }

    [Fact]
    public void A_clamped_view_stops_at_its_edges_and_the_wheel_and_normalized_position_move_it()
    {
        scroll.movementType = MovementType.Clamped;
        ui.Drag(new Vector2(640, 500), new Vector2(640, 200), steps: 5);
        Assert.Equal(0, content.anchoredPosition.Y, 0.01);

        ui.Wheel(new Vector2(640, 400), -3);
        // Three notches of the wheel move the content 120 units, 40 for each, and a negative delta
        // moves on down the list.
        Assert.Equal(120, content.anchoredPosition.Y, 0.01);

        scroll.verticalNormalizedPosition = 0;
        // The scroll range is 2200 - 400 = 1800. Normalized 0 is the bottom of the list, so the
        // content is at its full offset there and at 900 for 0.5.
        Assert.Equal(1800, content.anchoredPosition.Y, 0.01);
        scroll.normalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(900, content.anchoredPosition.Y, 0.01);
    }

    [Fact]
    public void A_tap_on_a_cell_in_the_view_clicks_it_and_the_speed_can_be_set_from_code()
    {
        ui.Click(new Vector2(540, 550));
        Assert.Equal(["Sticker0"], clicks);

        scroll.velocity = new Vector2(0, 600);
        ui.Step();
        Assert.True(content.anchoredPosition.Y > 5);
        // A press alone, with no drag, has to stop the glide at once.
        ui.MouseDown(new Vector2(640, 400));
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }
}

public class HorizontalListTests
{
    [Fact]
    public void A_row_of_three_cells_in_a_one_cell_view_scrolls_between_its_end_items_and_springs_back_at_the_ends()
    {
        // Three 300-wide items 20 apart: a 940-wide row seen through a 300-wide view, centred at x 0.
        var ui = new UiHarness();
        var scene = new SceneGraph("MainScene");
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform view = Ui.Rect(canvas.transform, "Carousel", new Vector2(300, 300));
        view.gameObject.AddComponent(new Image());
        ScrollRect scroll = view.gameObject.AddComponent(new ScrollRect { vertical = false });
        RectTransform content = Ui.Rect(view.transform, "Content", new Vector2(940, 300));
        content.gameObject.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(300, 300),
            spacing = new Vector2(20, 0),
            startAxis = GridAxis.Vertical,
            constraint = GridConstraint.FixedRowCount,
            constraintCount = 1,
        });
        for (int i = 0; i < 3; i++)
        {
            Ui.Image(content.transform, "Item" + i, new Vector2(1, 1));
        }

        scroll.content = content;
        ui.Load(scene);
        // The content is 640 wider than the view and centred on it, so it can move 320 either way.
        // Item 0 therefore starts 320 to the left of the view's edge at 490.
        Assert.Equal(new Rect(490 - 320, 250, 300, 300), RectTransformUtility.ScreenRect(content.transform.GetChild(0).GetComponent<RectTransform>()!));

        // The pointer travels 600 to the left, well past the 320 available, and lets go outside
        // the view. The content is then beyond its end and still moving left, and the spring has
        // to bring it back to -320.
        ui.Drag(new Vector2(700, 400), new Vector2(100, 400), steps: 12);
        Assert.True(content.anchoredPosition.X < -320);
        Assert.True(scroll.velocity.X < -100);
        ui.Wait(2);
        Assert.Equal(-320, content.anchoredPosition.X, 0.5);
        // With vertical off, the cross axis must not drift during the drag or the spring.
        Assert.Equal(0, content.anchoredPosition.Y);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
    }
}

public class GridLayoutTests
{
    private static (UiHarness ui, RectTransform box, GridLayoutGroup grid) Grid(int cells, Vector2 boxSize)
    {
        var ui = new UiHarness();
        var scene = new SceneGraph("s");
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform box = Ui.Rect(canvas.transform, "Box", boxSize);
        // The top-left pivot at (-640, 400) from the canvas centre puts the box's corner in the
        // screen's top-left corner, so screen x equals x within the box.
        box.pivot = new Vector2(0, 1);
        box.anchoredPosition = new Vector2(-640, 400);
        GridLayoutGroup grid = box.gameObject.AddComponent(new GridLayoutGroup { cellSize = new Vector2(100, 50), spacing = new Vector2(10, 20) });
        for (int i = 0; i < cells; i++)
        {
            Ui.Rect(box.transform, "Cell" + i, new Vector2(1, 1));
        }

        ui.Load(scene);
        return (ui, box, grid);
    }

    private static Vector2 TopLeft(RectTransform box, int cell)
    {
        Rect r = RectTransformUtility.ScreenRect(box.transform.GetChild(cell).GetComponent<RectTransform>()!);
        // Flips screen y, which grows upwards, into a distance down from the top. It holds only
        // while the harness screen is 800 tall and the box sits in the corner where Grid puts it.
        return new Vector2(r.x, 800 - r.yMax);
    }

    /// <summary>
    /// Cells are 110 apart across and 70 down. Flexible fits three in 350, since 3 * 100 + 2 * 10 =
    /// 320 and a fourth needs 430; a fixed single row runs past the box to 440. From the lower
    /// right, two columns and three rows make a 210 x 190 block at the box's top left, so cell 0
    /// starts at (110, 140).
    /// </summary>
    public static TheoryData<GridConstraint, GridAxis, GridCorner, int, Vector2[]> Layouts => new()
    {
        // Cells' top-left corners, measured from the box's top-left, for a 5-cell grid in a 350 x 300 box.
        { GridConstraint.Flexible, GridAxis.Horizontal, GridCorner.UpperLeft, 0, [new(0, 0), new(110, 0), new(220, 0), new(0, 70), new(110, 70)] },
        { GridConstraint.FixedColumnCount, GridAxis.Horizontal, GridCorner.UpperLeft, 2, [new(0, 0), new(110, 0), new(0, 70), new(110, 70), new(0, 140)] },
        { GridConstraint.FixedRowCount, GridAxis.Vertical, GridCorner.UpperLeft, 1, [new(0, 0), new(110, 0), new(220, 0), new(330, 0), new(440, 0)] },
        { GridConstraint.FixedColumnCount, GridAxis.Vertical, GridCorner.UpperLeft, 2, [new(0, 0), new(0, 70), new(0, 140), new(110, 0), new(110, 70)] },
        { GridConstraint.FixedColumnCount, GridAxis.Horizontal, GridCorner.LowerRight, 2, [new(110, 140), new(0, 140), new(110, 70), new(0, 70), new(110, 0)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Cells_fill_along_the_start_axis_from_the_start_corner(GridConstraint constraint, GridAxis axis, GridCorner corner, int count, Vector2[] expected)
    {
        (UiHarness ui, RectTransform box, GridLayoutGroup grid) = Grid(5, new Vector2(350, 300));
        grid.constraint = constraint;
        grid.constraintCount = count;
        grid.startAxis = axis;
        grid.startCorner = corner;
        ui.Step();

        Assert.Equal(expected, Enumerable.Range(0, 5).Select(i => TopLeft(box, i)));
        Assert.Equal(new Vector2(100, 50), box.transform.GetChild(0).GetComponent<RectTransform>()!.rect.size());
    }

    [Fact]
    public void Padding_and_alignment_place_the_block_of_cells_and_hidden_children_take_no_cell()
    {
        (UiHarness ui, RectTransform box, GridLayoutGroup grid) = Grid(3, new Vector2(400, 300));
        grid.padding = new RectOffset(5, 15, 7, 0);
        grid.childAlignment = TextAnchor.MiddleCenter;
        // The hidden child keeps its index, so the visible cells are still children 1 and 2,
        // though they take the first two places.
        box.transform.GetChild(0).gameObject.SetActive(false);
        ui.Step();

        // Two cells: 210 wide, 50 tall, centred in the 380 x 293 space inside the padding.
        Assert.Equal(new Vector2(5 + 85, 7 + 121.5f), TopLeft(box, 1));
        Assert.Equal(new Vector2(5 + 85 + 110, 7 + 121.5f), TopLeft(box, 2));
        // The preferred size is the block plus its padding: 210 + 5 + 15 = 230 across and 50 + 7 =
        // 57 down. The box's own 400 x 300 plays no part in it.
        Assert.Equal(new Vector2(230, 57), grid.PreferredSize());
    }
}

internal static class RectSize
{
    /// <summary>
    /// Joins width and height so that a test can compare both with one vector.
    /// </summary>
    public static Vector2 size(this Rect r) => new(r.width, r.height);
}
