/*
 * Checks the geometry of UI rectangles: anchors, offsets, pivots, canvas scaling and the step from
 * a rectangle to screen positions and hits. The tests set sizes in canvas units, load and resize
 * through the harness where a screen is needed, then compare with numbers worked out by hand.
 * Screen y grows upwards from the bottom edge, so an element near the top has a large y. The
 * camera canvas test also links drawing with physics: a ray through a drawn point has to meet the
 * same point of the panel.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The tolerance absorbs float error from scaling; values that a resize must leave alone are
    /// compared exactly with Assert.Equal instead.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x);
        Near(expected.y, actual.y);
        Near(expected.width, actual.width);
        Near(expected.height, actual.height);
    }

    /// <summary>
    /// Match 0 takes the scale from the width, match 1 from the height. In the second row it is
    /// 1600 / 1280 = 1.25: the badge's bottom is 1000 - 25 - 62.5 = 912.5, and the panel loses (20
    /// + 40) * 1.25 = 75 of the width. The third and last rows keep scale 1, so only the free side
    /// grows.
    /// </summary>
    public static TheoryData<int, int, float, Rect, Rect> ScreenSizes => new()
    {
        // width, height, match; the top-left badge and the stretched panel on screen.
        { 1280, 800, 0, new Rect(10, 730, 100, 50), new Rect(20, 30, 1220, 720) },
        { 1600, 1000, 0, new Rect(12.5f, 912.5f, 125, 62.5f), new Rect(25, 37.5f, 1525, 900) },
        { 1280, 1000, 0, new Rect(10, 930, 100, 50), new Rect(20, 30, 1220, 920) },
        { 2560, 800, 1, new Rect(10, 730, 100, 50), new Rect(20, 30, 2500, 720) },
    };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Anchored_rectangles_follow_the_screen_as_the_canvas_scales(int width, int height, float match, Rect badgeOnScreen, Rect panelOnScreen)
    {
        var ui = new UiHarness();
        var scene = new SceneGraph("s");
        UICanvas canvas = Ui.Canvas(scene);
        canvas.matchWidthOrHeight = match;
        RectTransform badge = Ui.Rect(canvas.transform, "Badge", new Vector2(100, 50));
        // With both anchors on the canvas's top-left corner and the pivot on the badge's own, the
        // position is the gap between the two corners: 10 right and 20 down.
        badge.anchorMin = badge.anchorMax = new Vector2(0, 1);
        badge.pivot = new Vector2(0, 1);
        badge.anchoredPosition = new Vector2(10, -20);
        RectTransform panel = Ui.Rect(canvas.transform, "Panel", Vector2.Zero);
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        // Under stretched anchors the offsets act as margins: offsetMin goes inwards from the
        // lower left, and a negative offsetMax inwards from the upper right.
        panel.offsetMin = new Vector2(20, 30);
        panel.offsetMax = new Vector2(-40, -50);
        ui.Load(scene);

        ui.Resize(width, height);

        Near(badgeOnScreen, RectTransformUtility.ScreenRect(badge));
        Near(panelOnScreen, RectTransformUtility.ScreenRect(panel));
        // These values are in canvas units, so a resize must not rewrite them, whatever the scale.
        Assert.Equal(new Vector2(10, -20), badge.anchoredPosition);
        Assert.Equal(new Vector2(20, 30), panel.offsetMin);
        Assert.Equal(new Vector2(-40, -50), panel.offsetMax);
    }

    [Fact]
    public void Under_centred_anchors_the_anchored_position_is_the_local_position_and_direct_moves_stand()
    {
        var ui = new UiHarness();
        var scene = new SceneGraph("s");

        // The painting screen's layout: a root with a rectangle but no canvas, children placed by local position.
        GameObject root = scene.Create("Canvas");
        root.transform.localPosition = new Vector3(640, 400, 0);
        root.AddComponent(new RectTransform { sizeDelta = new Vector2(1280, 800) });
        GameObject panel = scene.Create("PaintPanel", root.transform);
        panel.transform.localPosition = new Vector3(12, -7, 0);
        // The position set on the transform before this component was added is taken over and
        // reads back as the anchored position.
        RectTransform rt = panel.AddComponent(new RectTransform { sizeDelta = new Vector2(760, 760) });
        ui.Load(scene);

        Assert.Equal(new Vector2(12, -7), rt.anchoredPosition);
        panel.transform.localPosition = new Vector3(-100, 50, 0);
        // Frames run here to show that layout does not put the panel back to (12, -7), nor move
        // the root, which has no canvas to place it.
        ui.Step(3);
        Assert.Equal(new Vector3(-100, 50, 0), panel.transform.localPosition);
        Assert.Equal(new Vector2(-100, 50), rt.anchoredPosition);
        Assert.Equal(new Vector3(640, 400, 0), root.transform.localPosition);

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right. The panel's centre is (640 -
        // 100, 400 + 50) = (540, 450), and half of 760 is 380.
        Assert.Equal(new Vector3(640 - 100 - 380, 450 - 380, 0), corners[0]);
        Assert.Equal(new Vector3(640 - 100 + 380, 450 + 380, 0), corners[2]);
    }

    [Fact]
    public void Zero_offsets_make_a_panel_fill_its_anchors_whatever_its_size_and_position_were()
    {
        var ui = new UiHarness();
        var scene = new SceneGraph("s");
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform area = Ui.Rect(canvas.transform, "Area", new Vector2(400, 300), new Vector2(100, 0));
        // The size and position given here must leave no trace once the offsets are zero.
        RectTransform menu = Ui.Rect(area.transform, "Menu", new Vector2(37, 21), new Vector2(5, 9));
        menu.anchorMin = Vector2.Zero;
        menu.anchorMax = Vector2.One;
        menu.offsetMin = Vector2.Zero;
        menu.offsetMax = Vector2.Zero;
        ui.Load(scene);

        // The area's centre is (640 + 100, 400), so its lower left is (740 - 200, 400 - 150) =
        // (540, 250). The size delta counts only what goes beyond the anchors, hence zero for a
        // panel that fills them.
        Near(new Rect(540, 250, 400, 300), RectTransformUtility.ScreenRect(menu));
        Assert.Equal(Vector2.Zero, menu.sizeDelta);
    }

    [Fact]
    public void Changing_anchors_or_pivot_keeps_the_anchored_position()
    {
        var scene = new SceneGraph("s");
        GameObject parent = scene.Create("P");
        // With its pivot at the lower left, the parent's own space runs from (0, 0) to (200, 100).
        // The child's centred anchors lie at (100, 50), and adding (3, 4) gives (103, 54), with no
        // frame run.
        parent.AddComponent(new RectTransform { sizeDelta = new Vector2(200, 100), pivot = Vector2.Zero });
        GameObject child = scene.Create("C", parent.transform);
        RectTransform rt = child.AddComponent(new RectTransform { sizeDelta = new Vector2(10, 10), anchoredPosition = new Vector2(3, 4) });
        Assert.Equal(new Vector3(103, 54, 0), child.transform.localPosition);

        // The anchor point moves to (200, 100) and the child goes with it, because the offset from
        // the anchor is what is kept.
        rt.anchorMin = rt.anchorMax = Vector2.One;
        Assert.Equal(new Vector2(3, 4), rt.anchoredPosition);
        Assert.Equal(new Vector3(203, 104, 0), child.transform.localPosition);

        // A left edge 20 in and a width of 50 put the centred pivot at x 45. The vertical axis is
        // untouched, so y stays 104 and the height 10. rect is measured from the pivot, hence -25
        // and -5.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 20, 50);
        Assert.Equal(new Vector3(20 + 25, 104, 0), child.transform.localPosition);
        Assert.Equal(new Rect(-25, -5, 50, 10), rt.rect);
    }

    /// <summary>
    /// The turned shape covers x 590 to 690 and y 300 to 500. Unturned it would cover 540 to 740 by
    /// 350 to 450, so (595, 305) and (700, 400) would give the opposite answer if the rotation were
    /// ignored.
    /// </summary>
    public static TheoryData<float, float, bool> PointsOnATurnedRectangle => new()
    {
        // A 100 x 50 rectangle turned 90 degrees and doubled: 100 wide, 200 tall about (640, 400).
        { 640, 400, true },
        { 595, 305, true },
        { 685, 495, true },
        { 585, 400, false },
        { 640, 505, false },
        { 700, 400, false },
    };

    [Theory]
    [MemberData(nameof(PointsOnATurnedRectangle))]
    public void Screen_points_are_tested_against_the_turned_and_scaled_rectangle(float x, float y, bool inside)
    {
        var ui = new UiHarness();
        var scene = new SceneGraph("s");
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform r = Ui.Rect(canvas.transform, "R", new Vector2(100, 50));
        r.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        r.transform.localScale = new Vector3(2, 2, 1);
        ui.Load(scene);

        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(x, y)));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1600, 1000)]
    [InlineData(1000, 900)]
    [InlineData(1920, 800)]
    public void A_camera_canvas_keeps_the_camera_rays_on_the_panel_drawn_under_them(int width, int height)
    {
        var ui = new UiHarness();
        var scene = new SceneGraph("Gameplay");
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(640, 400, -10);
        // The orthographic size is half the view's height, so from (640, 400) the camera sees
        // exactly the 1280 x 800 reference area on a screen of that shape.
        Camera camera = cam.AddComponent(new Camera { orthographicSize = 400 });
        UICanvas canvas = Ui.Canvas(scene, mode: RenderMode.ScreenSpaceCamera);
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        RectTransform panel = Ui.Rect(canvas.transform, "PaintPanel", new Vector2(760, 760), new Vector2(100, 0));
        // The image makes the panel draw, and Single below relies on it producing exactly one
        // command.
        panel.gameObject.AddComponent(new RawImage { texture = new Texture2D(4, 4, "canvas") });
        ui.Load(scene);
        ui.Resize(width, height);

        // The collider is made from the panel's corners in its own space, as the painting engine makes it.
        Rect r = panel.rect;
        // The uv values run from 0 to 1 in step with the corners, so the texture coordinate of a
        // hit is also the fraction of the way across the panel.
        var mesh = new Mesh
        {
            vertices = [new(r.xMin, r.yMin, 0), new(r.xMin, r.yMax, 0), new(r.xMax, r.yMax, 0), new(r.xMax, r.yMin, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        panel.gameObject.AddComponent(new MeshCollider { sharedMesh = mesh });

        UIDrawCommand drawn = ui.DrawnBy(panel.gameObject).Single();
        foreach (Vector2 f in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.8f), new Vector2(0.95f, 0.05f) })
        {
            // The point at fraction f of the drawn rectangle, counted from its lower left in
            // screen pixels. If the ray came back with another fraction, the panel would be drawn
            // in one place and hit in another.
            Vector2 screen = drawn.centre - (drawn.size / 2) + (drawn.size * f);
            Assert.True(ui.Runtime.Physics.Raycast(camera.ScreenPointToRay(new Vector3(screen, 0)), out RaycastHit hit));
            Near(f.X, hit.textureCoord.X, 0.002f);
            Near(f.Y, hit.textureCoord.Y, 0.002f);
        }

        // The whole reference area fits: 760 units of panel are never more than the screen's height allows.
        float expectedScale = Math.Min(width / 1280f, height / 800f);
        Near(760 * expectedScale, drawn.size.Y, 0.05f);
    }
}
