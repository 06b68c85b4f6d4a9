/*
 * Checks the list of draw commands that the UI builds each frame from canvases, images, texts,
 * masks and camera-placed meshes. Each test builds a scene with the Ui helpers, loads it through
 * the harness, which runs one frame, and reads the resulting commands. Later changes to objects
 * show only after another Step, Wait or Resize. Expected positions are screen pixels measured from
 * the bottom-left.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// The default screen is 1280 x 800, so a rectangle centred on its canvas has its middle at
    /// (640, 400).
    /// </summary>
    private readonly UiHarness ui = new();
    private readonly SceneGraph scene = new("s");

    /// <summary>
    /// Names of the drawn objects from back to front. The comparison relies on the enum's order:
    /// kinds from PushClip upwards are left out, as are commands without a source.
    /// </summary>
    private List<string> Order() => ui.Drawn.Commands.Where(c => c.source is not null && c.kind < UIDrawKind.PushClip).Select(c => c.source!.name).ToList();

    [Fact]
    public void Objects_draw_back_to_front_by_canvas_order_then_scene_and_sibling_order_parents_first()
    {
        UICanvas front = Ui.Canvas(scene, "Front");
        // Front is created first but has the higher order, so its Banner must come last, even
        // after the scene loaded later.
        front.sortingOrder = 5;
        Ui.Image(front.transform, "Banner", new Vector2(10, 10));
        UICanvas back = Ui.Canvas(scene, "Back");
        Image panel = Ui.Image(back.transform, "Panel", new Vector2(10, 10));
        Ui.Image(panel.transform, "Label", new Vector2(5, 5));
        // Two separate ways to be left out: an inactive object here, and a disabled component on
        // an active object next.
        Ui.Image(back.transform, "Hidden", new Vector2(5, 5)).gameObject.SetActive(false);
        Ui.Image(back.transform, "Off", new Vector2(5, 5)).enabled = false;
        Ui.Image(back.transform, "Last", new Vector2(5, 5));
        ui.Load(scene);

        var kept = new SceneGraph("Kept");
        UICanvas persistent = Ui.Canvas(kept, "Persistent");
        Ui.Image(persistent.transform, "Fader", new Vector2(10, 10));
        ui.Runtime.LoadAdditive(kept);
        // LoadAdditive is called on the runtime directly, so a frame is needed before the list
        // includes the new scene.
        ui.Step();

        Assert.Equal(["Panel", "Label", "Last", "Fader", "Banner"], Order());
    }

    [Fact]
    public void Colours_carry_the_graphic_colour_its_fade_and_every_canvas_group_above()
    {
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform menu = Ui.Rect(canvas.transform, "Menu", new Vector2(300, 300));
        menu.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
        RectTransform inner = Ui.Rect(menu.transform, "Inner", new Vector2(300, 300));
        inner.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
        Image dim = Ui.Image(inner.transform, "Dim", new Vector2(10, 10), color: new Color(1, 0.5f, 0, 0.8f));
        RectTransform own = Ui.Rect(menu.transform, "Own", new Vector2(300, 300));
        // ignoreParentGroups cuts off the groups above, so Menu's 0.5 does not reach Alone.
        own.gameObject.AddComponent(new CanvasGroup { alpha = 0.4f, ignoreParentGroups = true });
        Image alone = Ui.Image(own.transform, "Alone", new Vector2(10, 10));
        ui.Load(scene);

        // Alpha multiplies down the tree: 0.8 * 0.5 * 0.5 = 0.2, and 0.2 * 255 = 51. Alone has
        // just its own group: 0.4 * 255 = 102.
        Assert.Equal(new Color32(255, 128, 0, 51), ui.DrawnBy(dim.gameObject).Single().color);
        Assert.Equal(new Color32(255, 255, 255, 102), ui.DrawnBy(alone.gameObject).Single().color);

        dim.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 1), 0.2f);
        ui.Wait(0.1);
        Color32 half = ui.DrawnBy(dim.gameObject).Single().color;
        // Halfway from 1 to 0.5 the fade factor is 0.75, giving a red of about 191; the range
        // leaves room for rounding and timing.
        Assert.InRange(half.r, 185, 200);
        Assert.True(ui.Runtime.UI.animating);
        // Brings the total to 15 frames, past the 12 that a 0.2 second fade takes.
        ui.Wait(0.15);
        Assert.Equal(new Color32(128, 64, 0, 51), ui.DrawnBy(dim.gameObject).Single().color);
        // The fade is a factor kept apart from the graphic's colour, so color still reads as it
        // was set. Drawn red and green are halved: 255 to 128 and 128 to 64.
        Assert.Equal(new Color(1, 0.5f, 0, 0.8f), dim.color);
        ui.Step();
        Assert.False(ui.Runtime.UI.animating);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var texture = new Texture2D(64, 64, "panel");
        // The border is left, bottom, right, top. Bottom and top differ (8 and 24), so swapping
        // them would move the middle piece.
        var sprite = new Sprite(texture, new Rect(0, 0, 64, 64)) { border = new Vector4(16, 8, 16, 24) };
        UICanvas canvas = Ui.Canvas(scene);
        Image image = Ui.Image(canvas.transform, "Panel", new Vector2(200, 100));
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        ui.Load(scene);

        UIDrawCommand[] pieces = ui.DrawnBy(image.gameObject).ToArray();
        Assert.Equal(9, pieces.Length);
        Assert.All(pieces, p => Assert.Equal(UIDrawKind.SlicedImage, p.kind));

        // Bottom-left corner piece: 16 x 8 at the panel's corner (540, 350), showing the sprite's corner.
        UIDrawCommand corner = pieces.Single(p => p.slice == 0);
        Assert.Equal(new Vector2(548, 354), corner.centre);
        Assert.Equal(new Vector2(16, 8), corner.size);
        // The corner's uv is the border over the texture size: 16 / 64 = 0.25 and 8 / 64 = 0.125.
        Assert.Equal(new Rect(0, 0, 0.25f, 0.125f), corner.uv);
        UIDrawCommand middle = pieces.Single(p => p.slice == 4);
        // The middle is what the borders leave: 200 - 16 - 16 = 168 and 100 - 8 - 24 = 68. It runs
        // from 358 to 426 in height, so its centre is at 392, below the panel's 400.
        Assert.Equal(new Vector2(168, 68), middle.size);
        Assert.Equal(new Vector2(640, 392), middle.centre);

        // Narrower than its borders, the panel shrinks them in proportion; without a centre, eight pieces.
        image.rectTransform.sizeDelta = new Vector2(16, 100);
        image.fillCenter = false;
        ui.Step();
        pieces = ui.DrawnBy(image.gameObject).ToArray();
        // Side borders of 32 in a width of 16 are halved to 8 each. The height still has room, so
        // the bottom border stays 8.
        Assert.Equal(new Vector2(8, 8), pieces.Single(p => p.slice == 0).size);
        // Slices count in rows of three from the bottom-left, so 1, 4 and 7 are the middle column,
        // which has 16 - 8 - 8 = 0 width left.
        Assert.DoesNotContain(pieces, p => p.slice is 1 or 4 or 7);
    }

    [Fact]
    public void A_preserved_aspect_sprite_shrinks_about_the_pivot_and_uses_its_part_of_the_atlas()
    {
        var atlas = new Texture2D(100, 100, "atlas");
        UICanvas canvas = Ui.Canvas(scene);
        Image image = Ui.Image(canvas.transform, "Sticker", new Vector2(100, 100));
        // The first rectangle gives the sprite's 40 x 20 shape, the second its place in the atlas.
        // They start at different points, so a uv taken from the wrong one would show.
        image.sprite = new Sprite(atlas, new Rect(0, 0, 40, 20), new Rect(50, 20, 40, 20));
        image.preserveAspect = true;
        ui.Load(scene);

        UIDrawCommand c = ui.DrawnBy(image.gameObject).Single();
        // A 2:1 sprite in a 100 x 100 box keeps the full width and halves the height; the centre
        // does not move.
        Assert.Equal(new Vector2(100, 50), c.size);
        Assert.Equal(new Vector2(640, 400), c.centre);
        // The atlas rectangle divided by 100: 50, 20, 40 and 20 become 0.5, 0.2, 0.4 and 0.2.
        Assert.Equal(new Rect(0.5f, 0.2f, 0.4f, 0.2f), c.uv);
    }

    [Fact]
    public void A_mask_clips_children_and_drops_what_lies_wholly_outside()
    {
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform view = Ui.Rect(canvas.transform, "Viewport", new Vector2(200, 100));
        view.gameObject.AddComponent(new RectMask2D());
        Image inside = Ui.Image(view.transform, "Inside", new Vector2(50, 50));
        // The viewport ends at x = 740 and this image spans 715 to 765, so it is kept but cut.
        Image across = Ui.Image(view.transform, "Across", new Vector2(50, 50), new Vector2(100, 0));
        Image outside = Ui.Image(view.transform, "Outside", new Vector2(50, 50), new Vector2(0, 200));
        // Sits at the same place as Outside but is not a child of the viewport, so it must be
        // drawn, and unclipped.
        Image after = Ui.Image(canvas.transform, "After", new Vector2(50, 50), new Vector2(0, 200));
        ui.Load(scene);

        UIDrawCommand[] all = [.. ui.Drawn.Commands];
        int push = Array.FindIndex(all, c => c.kind == UIDrawKind.PushClip);
        int pop = Array.FindIndex(all, c => c.kind == UIDrawKind.PopClip);
        Assert.Equal(new Rect(540, 350, 200, 100), all[push].clip);
        Assert.False(all[pop].clipping);
        // The range leaves out the push and pop commands themselves; Outside must be missing
        // between them.
        Assert.Equal(["Inside", "Across"], all[(push + 1)..pop].Select(c => c.source!.name));
        Assert.Empty(ui.DrawnBy(outside.gameObject));
        // Both points lie inside the image's own rectangle; only the clip edge at 740 separates
        // them.
        Assert.True(ui.Drawn.IsDrawnAt(across.gameObject, new Vector2(735, 400)));
        Assert.False(ui.Drawn.IsDrawnAt(across.gameObject, new Vector2(745, 400)));
        Assert.False(ui.DrawnBy(after.gameObject).Single().clipping);
        Assert.True(ui.DrawnBy(inside.gameObject).Single().clipping);
    }

    /// <summary>
    /// Gives every character a width of 10 and every line a height of 20, whatever the font or
    /// size, so the expected layout can be worked out by hand.
    /// </summary>
    private sealed class HalfWidth : ITextMeasurer
    {
        public float MeasureWidth(string font, float fontSize, ReadOnlySpan<char> text) => text.Length * 10;

        public float LineHeight(string font, float fontSize) => 20;
    }

    /// <summary>
    /// The box is 100 wide and so holds 10 characters. "unavailable" has 11 and is split inside the
    /// word, while "Home Screen?" has 12 and breaks at its space. Overflow keeps 18 characters on
    /// one line.
    /// </summary>
    public static TheoryData<string, HorizontalWrapMode, string[]> Wrapping => new()
    {
        { "Video is currently unavailable", HorizontalWrapMode.Wrap, ["Video is", "currently", "unavailabl", "e"] },
        { "Go to\nHome Screen?", HorizontalWrapMode.Wrap, ["Go to", "Home", "Screen?"] },
        { "Sorry", HorizontalWrapMode.Wrap, ["Sorry"] },
        { "Video is currently", HorizontalWrapMode.Overflow, ["Video is currently"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Texts_break_into_lines_that_fit_at_spaces_line_feeds_and_inside_long_words(string text, HorizontalWrapMode wrap, string[] lines)
    {
        // Set before loading, because Load already runs the frame that lays out the text.
        ui.Runtime.UI.TextMeasurer = new HalfWidth();
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform box = Ui.Rect(canvas.transform, "Message", new Vector2(100, 200));
        box.gameObject.AddComponent(new Text { text = text, horizontalOverflow = wrap, font = "Fredoka", fontSize = 16 });
        ui.Load(scene);

        Assert.Equal(lines, ui.Drawn.Texts());
        Assert.All(ui.Drawn.Commands.Where(c => c.kind == UIDrawKind.Text), c => Assert.Equal("Fredoka", c.font));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 565, 440)]
    [InlineData(TextAnchor.MiddleCenter, 640, 400)]
    [InlineData(TextAnchor.LowerRight, 715, 360)]
    public void Aligned_texts_sit_at_their_corner_or_centre_and_scale_with_the_canvas(TextAnchor alignment, float x, float y)
    {
        ui.Runtime.UI.TextMeasurer = new HalfWidth();
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform box = Ui.Rect(canvas.transform, "Title", new Vector2(200, 100));
        box.gameObject.AddComponent(new Text { text = "Sorry", alignment = alignment, fontSize = 16 });
        ui.Load(scene);

        // The box spans 540 to 740 and 350 to 450; the line is 50 x 20.
        UIDrawCommand line = ui.Drawn.Commands.Single(c => c.kind == UIDrawKind.Text);
        Assert.Equal(new Vector2(50, 20), line.size);
        // Half the line's size is taken off at the aligned edges: upper left is 540 + 25 = 565 and
        // 450 - 10 = 440; lower right is 740 - 25 = 715 and 350 + 10 = 360.
        Assert.Equal(new Vector2(x, y), line.centre);
        Assert.Equal(16, line.fontSize);

        // Twice the screen in both directions doubles the canvas scale, so font size and position
        // double as well.
        ui.Resize(2560, 1600);
        line = ui.Drawn.Commands.Single(c => c.kind == UIDrawKind.Text);
        Assert.Equal(32, line.fontSize);
        Assert.Equal(new Vector2(x, y) * 2, line.centre);
    }

    [Fact]
    public void Objects_outside_any_canvas_are_placed_by_the_main_camera_and_meshes_draw_their_textures()
    {
        GameObject cam = scene.Create("Main Camera");
        cam.tag = "MainCamera";
        cam.transform.localPosition = new Vector3(640, 400, -10);
        cam.AddComponent(new Camera { orthographicSize = 400, backgroundColor = new Color(0.5f, 0.25f, 0, 1) });
        GameObject quad = scene.Create("Quad");
        quad.transform.localPosition = new Vector3(640, 400, 0);
        // Two opposite corners and no triangles are enough here, as the drawn size follows from
        // the extent of the vertices: 100 x 100 units.
        quad.AddComponent(new MeshFilter { mesh = new Mesh { vertices = [new(-50, -50, 0), new(50, 50, 0)] } });
        var main = new Texture2D(1, 1, "main");
        var mask = new Texture2D(1, 1, "mask");
        var material = new Material("m", "_MainTex", "_MaskTex");
        material.SetTexture("_MainTex", main);
        material.SetTexture("_MaskTex", mask);
        quad.AddComponent(new MeshRenderer { material = material });
        ui.Load(scene);
        // The camera still shows 800 units in height, now over 1600 pixels, so a unit is 2 pixels:
        // the centre moves to (1280, 800) and the size becomes 200.
        ui.Resize(1280 * 2, 800 * 2);

        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), ui.Drawn.background);
        UIDrawCommand[] drawn = ui.DrawnBy(quad).ToArray();
        // One command for each texture, in the order in which the material names its slots.
        Assert.Equal([main, mask], drawn.Select(d => d.texture));
        Assert.All(drawn, d => Assert.Equal(new Vector2(1280, 800), d.centre));
        Assert.All(drawn, d => Assert.Equal(new Vector2(200, 200), d.size));
    }

    [Fact]
    public void A_turned_or_mirrored_image_reports_its_turn_and_mirror()
    {
        UICanvas canvas = Ui.Canvas(scene);
        Image turned = Ui.Image(canvas.transform, "Turned", new Vector2(40, 20));
        turned.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        Image flipped = Ui.Image(canvas.transform, "Flipped", new Vector2(40, 20));
        flipped.transform.localScale = new Vector3(-1, 1, 1);
        ui.Load(scene);

        UIDrawCommand t = ui.DrawnBy(turned.gameObject).Single();
        // The drawn rotation is in degrees, while the quaternion was built from radians: pi / 6 is
        // 30.
        Assert.Equal(30, t.rotation, 3);
        Assert.False(t.mirrored);
        Assert.True(t.Contains(new Vector2(640, 400) + (Vector2.Transform(new Vector2(19, 0), Matrix3x2.CreateRotation(MathF.PI / 6)))));
        // The point is 11 along the image's own up axis, beyond its half height of 10. On screen
        // it is only about 9.5 above the centre, so a test that ignored the turn would wrongly
        // accept it.
        Assert.False(t.Contains(new Vector2(640, 400) + (Vector2.Transform(new Vector2(0, 11), Matrix3x2.CreateRotation(MathF.PI / 6)))));

        UIDrawCommand f = ui.DrawnBy(flipped.gameObject).Single();
        Assert.True(f.mirrored);
        // A scale of -1 turns the image's x axis to point left, which reads as half a turn. The
        // sign of 180 carries no meaning, hence the absolute value; the size stays positive.
        Assert.Equal(180, MathF.Abs(f.rotation), 3);
        Assert.Equal(new Vector2(40, 20), f.size);
    }
}
