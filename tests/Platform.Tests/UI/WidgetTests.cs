/*
 * Tests a button and a slider end to end: pointer input goes through a runtime frame by frame, and
 * the tests then read listener calls, widget state and draw commands. xUnit builds a new instance
 * for each test case, so the constructors give every case a fresh harness, scene and widget tree,
 * and end with Load, which runs the frame that starts the objects. Listeners write to a list,
 * whose order and length show who was told and how often. Positions rely on the harness's default
 * 1280 × 800 screen, whose centre is (640, 400).
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.UI;

public class ButtonTests
{
    private readonly UiHarness ui = new();
    private readonly SceneGraph scene = new("s");
    private readonly List<string> clicks = [];
    private readonly Button button;
    private readonly CanvasGroup group;

    public ButtonTests()
    {
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform menu = Ui.Rect(canvas.transform, "BrushControls", new Vector2(400, 400));
        group = menu.gameObject.AddComponent(new CanvasGroup());
        // Passing clicks makes the builder add its own listener first, so one click logs "Brush"
        // and then "sound". The button covers x 590 to 690 and y 350 to 450.
        button = Ui.Button(menu.transform, "Brush", new Vector2(100, 100), clicks: clicks);
        button.onClick.AddListener(() => clicks.Add("sound"));
        ui.Load(scene);
    }

    /// <summary>
    /// Single throws unless the button has exactly one draw command in the last frame, so a button
    /// drawn twice or not at all fails here.
    /// </summary>
    private Color32 Drawn() => ui.DrawnBy(button.gameObject).Single().color;

    [Fact]
    public void A_tap_and_a_press_from_code_run_the_same_listeners_in_order()
    {
        ui.Click(new Vector2(640, 400));
        Assert.True(button.Press());
        ui.Tap(new Vector2(640, 400), finger: 0);

        Assert.Equal(["Brush", "sound", "Brush", "sound", "Brush", "sound"], clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_taps_and_presses_but_its_event_can_still_be_invoked()
    {
        group.interactable = false;
        ui.Click(new Vector2(640, 400));
        Assert.False(button.Press());
        Assert.Empty(clicks);

        // Invoke goes straight to the listeners, without the interactable check that makes Press
        // return false.
        button.onClick.Invoke();
        Assert.Equal(["Brush", "sound"], clicks);

        clicks.Clear();
        // The group is opened again so that only the button's own flag can stop the next click.
        group.interactable = true;
        button.interactable = false;
        ui.Click(new Vector2(640, 400));
        Assert.Empty(clicks);
        button.gameObject.SetActive(false);
        button.interactable = true;
        Assert.False(button.Press());
    }

    [Fact]
    public void The_tint_shows_pressed_and_disabled_without_touching_the_image_colour()
    {
        Image image = button.image!;
        image.color = new Color(1, 0, 0, 1);
        // With no fade the tint reaches its final value at once, so exact colours can be compared
        // after a step.
        button.colors = ColorBlock.defaultColorBlock with { fadeDuration = 0 };
        ui.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), Drawn());

        ui.MouseDown(new Vector2(640, 400));
        ui.Step();
        Assert.Equal(new Color32(199, 0, 0, 255), Drawn());

        // Slid off the button while held, it no longer looks pressed.
        ui.MouseMove(new Vector2(100, 100));
        Assert.Equal(new Color32(255, 0, 0, 255), Drawn());
        ui.MouseUp(new Vector2(100, 100));

        // Closing the group is enough to give the button its disabled tint, which lowers the alpha
        // to 128 as well.
        group.interactable = false;
        ui.Step();
        Assert.Equal(new Color32(199, 0, 0, 128), Drawn());
        Assert.Equal(new Color(1, 0, 0, 1), image.color);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void A_sprite_swap_shows_the_pressed_sprite_while_held()
    {
        var sheet = new Texture2D(2, 1, "sheet");
        var up = new Sprite(sheet, new Rect(0, 0, 1, 1), "up");
        var down = new Sprite(sheet, new Rect(1, 0, 1, 1), "down");
        button.image!.sprite = up;
        button.transition = Transition.SpriteSwap;
        button.spriteState = new SpriteState(null, down, null);
        ui.Step();

        ui.MouseDown(new Vector2(640, 400));
        ui.Step();
        Assert.Same(down, button.image.activeSprite);
        // The uv is a fraction of the sheet: a sprite one pixel wide at x = 1 on a sheet two wide
        // starts at 0.5 and spans 0.5.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), ui.DrawnBy(button.gameObject).Single().uv);
        ui.MouseUp(new Vector2(640, 400));
        Assert.Same(up, button.image.activeSprite);
    }
}

public class SliderTests
{
    private readonly UiHarness ui = new();
    private readonly SceneGraph scene = new("s");
    private readonly List<float> changes = [];
    private readonly Slider slider;
    private readonly RectTransform fill;
    private readonly RectTransform handle;

    // A track 400 wide at the centre of the screen (440 to 840), a whole-number range 0 to 4.
    public SliderTests()
    {
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform root = Ui.Rect(canvas.transform, "BrushSize", new Vector2(400, 40));
        slider = root.gameObject.AddComponent(new Slider { minValue = 0, maxValue = 4, wholeNumbers = true });
        root.gameObject.AddComponent(new Image { color = new Color(0, 0, 0, 0) });
        RectTransform fillArea = Ui.Rect(root.transform, "Fill Area", Vector2.Zero);
        // Anchors from zero to one with no extra size stretch the area over the whole track, so an
        // anchor fraction inside it is a fraction of the track.
        fillArea.anchorMin = Vector2.Zero;
        fillArea.anchorMax = Vector2.One;
        fill = Ui.Image(fillArea.transform, "Fill", Vector2.Zero).rectTransform;
        RectTransform handleArea = Ui.Rect(root.transform, "Handle Slide Area", Vector2.Zero);
        handleArea.anchorMin = Vector2.Zero;
        handleArea.anchorMax = Vector2.One;
        handle = Ui.Image(handleArea.transform, "Handle", new Vector2(40, 40)).rectTransform;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.onValueChanged.AddListener(changes.Add);
        ui.Load(scene);
    }

    [Fact]
    public void A_press_on_the_track_jumps_to_the_nearest_whole_value()
    {
        // 290 of 400 pixels is 2.9 on the range 0 to 4, which rounds to 3; the anchors then stand
        // at 3 / 4.
        ui.Click(new Vector2(440 + 290, 400));
        Assert.Equal(3, slider.value);
        Assert.Equal([3f], changes);
        Assert.Equal(new Vector2(0.75f, 1), fill.anchorMax);
        Assert.Equal(new Vector2(0.75f, 0.5f), handle.anchorMin);

        // 310 pixels is 3.1, still 3, so the listener hears nothing new; 5 pixels is 0.05, which
        // rounds to 0.
        ui.Click(new Vector2(440 + 310, 400));
        Assert.Equal([3f], changes);
        ui.Click(new Vector2(445, 400));
        Assert.Equal([3f, 0f], changes);
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grab_point_and_stops_at_the_ends()
    {
        slider.value = 2;
        // The assignment has already told the listener, so its entry is dropped; the step then
        // lays the handle out before it is grabbed.
        changes.Clear();
        ui.Step();

        // The handle sits at 640; grabbed 15 to its right, the value follows the handle's centre.
        ui.Drag(new Vector2(655, 400), new Vector2(655 + 100, 400), steps: 5);
        // The pointer moved 100, taking the handle's centre from 640 to 740, which is 300 of 400
        // pixels, or 3.
        Assert.Equal(3, slider.value);
        ui.Drag(new Vector2(740 + 15, 400), new Vector2(2000, 400), steps: 3);
        Assert.Equal(4, slider.value);
        Assert.Equal([3f, 4f], changes);
    }

    [Fact]
    public void Setting_the_value_clamps_and_rounds_and_the_quiet_setter_tells_nobody()
    {
        slider.value = 7.6f;
        Assert.Equal(4, slider.value);
        slider.SetValueWithoutNotify(1.4f);
        Assert.Equal(1, slider.value);
        Assert.Equal([4f], changes);
        slider.direction = SliderDirection.RightToLeft;
        // Counted from the right end, this point is 350 of 400 pixels along, or 3.5, which rounds
        // to 4.
        ui.Click(new Vector2(440 + 50, 400));
        Assert.Equal(4, slider.value);
    }
}
