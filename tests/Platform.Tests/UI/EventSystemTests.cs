/*
 * Checks how the event system routes mouse and touch input to handlers: hit order, climbing to a
 * parent, click and drag rules, masks, hover and pass-through. Each test builds graphics under one
 * canvas, loads the scene, feeds input through the harness and compares the lines that Probe
 * components wrote. The probes of a test share one list, so a comparison checks the order of
 * events between objects as well as on one object. Positions are screen pixels with (640, 400) at
 * the canvas centre, and an element's offset is added to that.
 */
using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Meadow.Platform.UI.Widgets;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.UI;

public class EventSystemTests
{
    private readonly UiHarness ui = new();
    private readonly SceneGraph scene = new("s");
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty; a test with
    /// several stages has to clear it between them, or earlier lines stay in the next comparison.
    /// </summary>
    private readonly List<string> log = [];
    private readonly UICanvas canvas;

    public EventSystemTests()
    {
        canvas = Ui.Canvas(scene);
    }

    /// <summary>
    /// A probe handles presses, drags, scrolls and hover together, so it stops such events from
    /// climbing further. A test that wants an event to reach a parent uses a plain Image or Button,
    /// disables the probe or adds PointerPassThrough.
    /// </summary>
    private sealed class Probe(List<string> log) : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<Vector2> dragPositions { get; } = [];

        public bool throws { get; set; }

        /// <summary>
        /// Writes the line before it throws, so a failing handler still leaves proof that it was
        /// called. The fields are object name, event and pointer id, as in "Left down -2"; two
        /// probes on one object therefore write equal lines.
        /// </summary>
        private void Add(string what, PointerEventData e)
        {
            log.Add($"{name} {what} {e.pointerId}");
            if (throws)
            {
                throw new InvalidOperationException("broken handler");
            }
        }

        public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);

        public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);

        public void OnPointerClick(PointerEventData eventData) => Add("click", eventData);

        public void OnBeginDrag(PointerEventData eventData) => Add("begin", eventData);

        public void OnDrag(PointerEventData eventData)
        {
            // Stored before Add, so the position is kept even when throws is set.
            dragPositions.Add(eventData.position);
            Add("drag", eventData);
        }

        public void OnEndDrag(PointerEventData eventData) => Add("end", eventData);

        public void OnScroll(PointerEventData eventData) => Add($"scroll {eventData.scrollDelta.Y}", eventData);

        public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);

        public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);
    }

    /// <summary>
    /// The Image supplies the graphic that the pointer can hit, and the probe on the same object
    /// records what arrives there.
    /// </summary>
    private Probe Target(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        Image image = Ui.Image(parent, name, size, position);
        return image.gameObject.AddComponent(new Probe(log));
    }

    /// <summary>
    /// Drops hover lines, which depend on the pointer's path rather than on the press. The spaces
    /// around the words match the middle field, so an object whose name merely contains one of
    /// them, as in "Center down -1", is kept.
    /// </summary>
    private List<string> Presses() => log.Where(l => !l.Contains(" enter ", StringComparison.Ordinal) && !l.Contains(" exit ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_press_goes_to_the_topmost_graphic_that_can_be_hit()
    {
        Target(canvas.transform, "Bottom", new Vector2(200, 200));
        // Created after Bottom with the same size and place, so it lies on top. It has no handler,
        // yet it takes the hit: events climb to parents, not to a sibling beneath, so Bottom hears
        // nothing.
        Image glass = Ui.Image(canvas.transform, "Glass", new Vector2(200, 200));
        ui.Load(scene);
        var centre = new Vector2(640, 400);

        ui.Click(centre);
        Assert.Empty(Presses());

        glass.raycastTarget = false;
        ui.Click(centre);
        Assert.Equal(["Bottom down -1", "Bottom up -1", "Bottom click -1"], Presses());

        log.Clear();
        glass.raycastTarget = true;
        // The same outcome by another route: the group lets hits through its object although
        // raycastTarget is on again.
        glass.gameObject.AddComponent(new CanvasGroup { blocksRaycasts = false });
        ui.Step();
        ui.Click(centre);
        Assert.Equal(["Bottom down -1", "Bottom up -1", "Bottom click -1"], Presses());
    }

    [Fact]
    public void Events_climb_to_the_first_enabled_handler_above_the_hit()
    {
        Probe area = Target(canvas.transform, "PaintArea", new Vector2(600, 600));
        Image label = Ui.Image(area.transform, "Sticker", new Vector2(100, 100));
        Probe sticker = label.gameObject.AddComponent(new Probe(log));
        ui.Load(scene);

        ui.Click(new Vector2(640, 400));
        Assert.Equal(["Sticker down -1", "Sticker up -1", "Sticker click -1"], Presses());

        log.Clear();
        // Disabling the probe leaves the Image in place, so the sticker is still what is hit, and
        // the search for a handler goes on to its parent.
        sticker.enabled = false;
        ui.Click(new Vector2(640, 400));
        Assert.Equal(["PaintArea down -1", "PaintArea up -1", "PaintArea click -1"], Presses());
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object()
    {
        Target(canvas.transform, "A", new Vector2(100, 100), new Vector2(-200, 0));
        Target(canvas.transform, "B", new Vector2(100, 100), new Vector2(200, 0));
        ui.Load(scene);

        // A spans x 390 to 490 and B 790 to 890. A keeps the drag and gets the up and the end
        // although the pointer is over B by then; B was not pressed, so it gets neither up nor
        // click.
        ui.MouseDown(new Vector2(440, 400));
        ui.MouseMove(new Vector2(840, 400));
        ui.MouseUp(new Vector2(840, 400));

        Assert.Equal(["A down -1", "A begin -1", "A drag -1", "A up -1", "A end -1"], Presses());
    }

    [Fact]
    public void The_drag_handler_is_captured_once_the_pointer_passes_the_threshold()
    {
        Probe handle = Target(canvas.transform, "Handle", new Vector2(40, 40));
        ui.Load(scene);

        ui.MouseDown(new Vector2(640, 400));
        // (5, 5) is about 7.1 pixels from the press and starts nothing. The next move is again 7.1
        // pixels from this point but 10 from the press, and it does start the drag: distance
        // counts from the press point.
        ui.MouseMove(new Vector2(645, 405));
        Assert.Equal(["Handle down -1"], Presses());

        ui.MouseMove(new Vector2(650, 400));
        ui.MouseMove(new Vector2(1000, 100));
        // A move to the same position sends no drag, so the four moves from (650, 400) on give
        // three drag lines. The first of them comes in the same move as the begin.
        ui.MouseMove(new Vector2(1000, 100));
        ui.MouseMove(new Vector2(20, 700));
        ui.MouseUp(new Vector2(20, 700));

        Assert.Equal(["Handle down -1", "Handle begin -1", "Handle drag -1", "Handle drag -1", "Handle drag -1", "Handle up -1", "Handle end -1"], Presses());
        Assert.Equal([new Vector2(650, 400), new Vector2(1000, 100), new Vector2(20, 700)], handle.dragPositions);
    }

    [Fact]
    public void Dragging_a_scroll_view_from_a_button_releases_the_button_without_a_click()
    {
        Probe list = Target(canvas.transform, "List", new Vector2(400, 400));
        var clicks = new List<string>();
        Button button = Ui.Button(list.transform, "Sticker12", new Vector2(100, 100), clicks: clicks);
        ui.Load(scene);

        // Four steps of 25 pixels, the first already past the threshold, give one begin and four
        // drags. The press belongs to the button, so the list logs neither down nor up.
        ui.Drag(new Vector2(640, 400), new Vector2(640, 300), steps: 4);

        Assert.Empty(clicks);
        Assert.Equal(["List begin -1", "List drag -1", "List drag -1", "List drag -1", "List drag -1", "List end -1"], Presses());
        // The button must not be left looking pressed after the list took the drag, and the click
        // that follows shows it still works.
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);

        ui.Click(new Vector2(640, 400));
        Assert.Equal(["Sticker12"], clicks);
    }

    [Fact]
    public void Each_mouse_button_and_each_finger_is_its_own_pointer()
    {
        Target(canvas.transform, "Left", new Vector2(100, 100), new Vector2(-200, 0));
        Target(canvas.transform, "Right", new Vector2(100, 100), new Vector2(200, 0));
        ui.Load(scene);

        // Button 1 reports pointer id -2 where the default button reports -1; touches carry their
        // finger id.
        ui.Click(new Vector2(440, 400), button: 1);
        Assert.Equal(["Left down -2", "Left up -2", "Left click -2"], Presses());

        log.Clear();
        ui.TouchDown(0, new Vector2(440, 400));
        ui.TouchDown(1, new Vector2(840, 400));
        ui.TouchUp(0);
        ui.TouchUp(1);
        Assert.Equal(["Left down 0", "Right down 1", "Left up 0", "Left click 0", "Right up 1", "Right click 1"], Presses());

        log.Clear();
        // With multi-touch off the second finger is ignored from its down to its up, so Right
        // stays silent, and lifting that finger first does not release finger 0.
        ui.Runtime.Input.multiTouchEnabled = false;
        ui.TouchDown(0, new Vector2(440, 400));
        ui.TouchDown(1, new Vector2(840, 400));
        ui.TouchUp(1);
        ui.TouchUp(0);
        Assert.Equal(["Left down 0", "Left up 0", "Left click 0"], Presses());
    }

    [Fact]
    public void A_finger_that_goes_away_without_lifting_is_released()
    {
        Target(canvas.transform, "Pad", new Vector2(200, 200));
        ui.Load(scene);
        // The frame is filled by hand so that finger 3 appears as Began and is then simply absent,
        // with no ending phase between.
        var frame = new InputFrame();
        frame.Touches.Add(new Touch(3, TouchPhase.Began, new Vector2(640, 400), Vector2.Zero));
        ui.Runtime.Input.BeginFrame(frame);
        ui.Runtime.Frame();
        frame.Touches.Clear();
        ui.Runtime.Input.BeginFrame(frame);
        ui.Runtime.Frame();

        // The release sends an up but no click, though the finger was last seen over the pad. The
        // pointer's data can still be fetched afterwards.
        Assert.Equal(["Pad down 3", "Pad up 3"], Presses());
        Assert.False(ui.Runtime.EventSystem.GetPointerEventData(3)!.pressed);
    }

    [Fact]
    public void What_a_mask_clips_away_cannot_be_hit()
    {
        RectTransform view = Ui.Rect(canvas.transform, "Viewport", new Vector2(200, 200));
        view.gameObject.AddComponent(new RectMask2D());
        // The viewport spans x 540 to 740 and Half 690 to 890, so they share only 690 to 740: 780
        // lies on Half but outside the mask, 700 inside both.
        Target(view.transform, "Half", new Vector2(200, 200), new Vector2(150, 0));
        ui.Load(scene);

        ui.Click(new Vector2(780, 400));
        Assert.Empty(Presses());
        ui.Click(new Vector2(700, 400));
        Assert.Equal(["Half down -1", "Half up -1", "Half click -1"], Presses());
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_on_the_object_still_hear()
    {
        Probe first = Target(canvas.transform, "Button", new Vector2(100, 100));
        first.throws = true;
        // The second probe on the same object leaves throws false. Both write "Button click -1",
        // the first just before it throws, hence the count of two below.
        first.gameObject.AddComponent(new Probe(log));
        ui.Load(scene);

        ui.Click(new Vector2(640, 400));

        Assert.Equal(2, Presses().Count(l => l == "Button click -1"));
        Assert.Contains(ui.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken handler", StringComparison.Ordinal));
    }

    [Fact]
    public void The_wheel_scrolls_what_the_mouse_is_over_and_hover_enters_and_leaves()
    {
        Probe panel = Target(canvas.transform, "Panel", new Vector2(300, 300));
        // The icon has no handler and covers x 615 to 665, so at 640 the icon is on top while the
        // panel hears the events.
        Ui.Image(panel.transform, "Icon", new Vector2(50, 50));
        ui.Load(scene);

        ui.MouseMove(new Vector2(640, 400));
        ui.Wheel(new Vector2(640, 400), -2);
        // Going from the icon to the bare panel changes what is hit, but the panel stays hovered,
        // so neither exit nor enter is written.
        ui.MouseMove(new Vector2(740, 400));
        ui.MouseMove(new Vector2(1200, 400));

        // Compares the whole log, hover lines included. In "scroll -2 -1" the first number is the
        // wheel delta and the second the pointer id.
        Assert.Equal(["Panel enter -1", "Panel scroll -2 -1", "Panel exit -1"], log);
        Assert.False(ui.Runtime.EventSystem.IsPointerOverGameObject());
        ui.MouseMove(new Vector2(740, 400));
        Assert.True(ui.Runtime.EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void A_pass_through_element_keeps_its_events_and_the_handlers_above_hear_them_too()
    {
        Probe area = Target(canvas.transform, "PaintArea", new Vector2(600, 600));
        Probe sticker = Target(area.transform, "Sticker", new Vector2(100, 100));
        PointerPassThrough pass = sticker.gameObject.AddComponent(new PointerPassThrough());
        ui.Load(scene);

        // The sticker spans x 590 to 690 and the release is at 700, so it gets up and end but no
        // click. The area spans 340 to 940 and is still under the release, so it is clicked even
        // after a drag.
        ui.Drag(new Vector2(640, 400), new Vector2(700, 400), steps: 2);
        Assert.Equal(
            [
                "Sticker down -1", "PaintArea down -1",
                "Sticker begin -1", "Sticker drag -1", "PaintArea begin -1", "PaintArea drag -1",
                "Sticker drag -1", "PaintArea drag -1",
                "Sticker up -1", "Sticker end -1", "PaintArea up -1", "PaintArea click -1", "PaintArea end -1",
            ],
            Presses());

        // A second finger on the sticker reaches the painting area; drags can be kept back.
        log.Clear();
        // Holds back drags alone: finger 1's begin, drag and end stay with the sticker, while
        // down, up and click still reach the area. The finger lifts at (660, 380), on the sticker,
        // so the sticker is clicked too.
        pass.drags = false;
        ui.TouchDown(0, new Vector2(400, 400));
        ui.TouchDown(1, new Vector2(640, 400));
        ui.TouchMove(1, new Vector2(660, 380));
        ui.TouchUp(1);
        ui.TouchUp(0);
        Assert.Equal(
            [
                "PaintArea down 0", "Sticker down 1", "PaintArea down 1", "Sticker begin 1", "Sticker drag 1",
                "Sticker up 1", "Sticker click 1", "Sticker end 1", "PaintArea up 1", "PaintArea click 1", "PaintArea up 0", "PaintArea click 0",
            ],
            Presses());

        // With the sticker's own handler off, its events reach the area once, not twice.
        log.Clear();
        // The pass-through component stays on the object, so the area could be found both by the
        // ordinary climb and by forwarding; a single set of lines shows that the two do not add
        // up.
        sticker.enabled = false;
        ui.Click(new Vector2(640, 400));
        Assert.Equal(["PaintArea down -1", "PaintArea up -1", "PaintArea click -1"], Presses());
    }
}
