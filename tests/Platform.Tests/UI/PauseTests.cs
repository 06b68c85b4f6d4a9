using System.Numerics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.UI;

/// <summary>
/// The host's pause (the window minimised or behind another): every held press, key and finger ends as a
/// release without a click, reads as released until it is really let go, and every behaviour hears the change once.
/// </summary>
public class PauseTests
{
    private readonly UiHarness ui = new();
    private readonly SceneGraph scene = new("s");
    private readonly List<string> log = [];

    private sealed class Probe(List<string> log) : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnPointerDown(PointerEventData eventData) => log.Add("down");

        public void OnPointerUp(PointerEventData eventData) => log.Add("up");

        public void OnPointerClick(PointerEventData eventData) => log.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => log.Add("begin");

        public void OnDrag(PointerEventData eventData) => log.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => log.Add("end");

        protected internal override void OnApplicationPause(bool paused) => log.Add(paused ? "paused" : "resumed");
    }

    private Probe Build()
    {
        UICanvas canvas = Ui.Canvas(scene);
        Image image = Ui.Image(canvas.transform, "Target", new Vector2(400, 400));
        Probe probe = image.gameObject.AddComponent(new Probe(log));
        ui.Load(scene);
        return probe;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_held_through_a_pause_ends_as_a_release_without_a_click_and_stays_released(bool dragging)
    {
        Build();
        var at = new Vector2(640, 400);
        ui.MouseDown(at);
        if (dragging)
        {
            ui.MouseMove(at + new Vector2(40, 0));
        }

        ui.Runtime.ReportPaused(true);
        ui.Step();
        Assert.True(ui.Runtime.paused);
        Assert.True(ui.Runtime.Input.GetMouseButtonUp(0));
        string[] expected = dragging ? ["down", "begin", "drag", "paused", "up", "end"] : ["down", "paused", "up"];
        Assert.Equal(expected, log);

        // Still held behind the window and after it comes back: nothing, not even when it is let go.
        ui.MouseMove(at + new Vector2(80, 0));
        ui.Runtime.ReportPaused(false);
        ui.MouseMove(at);
        Assert.False(ui.Runtime.Input.GetMouseButton(0));
        ui.MouseUp(at);
        Assert.False(ui.Runtime.Input.GetMouseButtonUp(0));
        Assert.Equal([.. expected, "resumed"], log);

        // The next press is an ordinary one.
        log.Clear();
        ui.Click(at);
        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void Keys_and_fingers_held_at_the_pause_read_as_released_until_let_go_and_fresh_ones_count()
    {
        Build();
        ui.KeyDown(Key.LeftControl);
        ui.TouchDown(0, new Vector2(640, 400));
        ui.TouchDown(1, new Vector2(700, 400));
        Assert.Equal(2, ui.Runtime.Input.touchCount);

        ui.Runtime.ReportPaused(true);
        ui.Step();
        InputState input = ui.Runtime.Input;
        Assert.True(input.GetKeyUp(Key.LeftControl));
        Assert.False(input.ControlHeld);
        Assert.Equal(0, input.touchCount);

        ui.Step();
        Assert.False(input.ControlHeld);
        Assert.Equal(0, input.touchCount);

        // A key pressed again after its release, and a finger lifted and put down again, count.
        ui.KeyUp(Key.LeftControl);
        ui.KeyDown(Key.LeftControl);
        Assert.True(input.GetKeyDown(Key.LeftControl));
        ui.TouchUp(1);
        ui.TouchDown(1, new Vector2(720, 400));
        Assert.Equal(1, input.touchCount);
        Assert.Equal(1, input.GetTouch(0).fingerId);
    }

    [Fact]
    public void Each_change_is_told_once_and_a_report_of_the_same_state_tells_nothing()
    {
        Build();
        ui.Runtime.ReportPaused(false);
        ui.Step();
        Assert.Empty(log);

        ui.Runtime.ReportPaused(true);
        ui.Runtime.ReportPaused(true);
        ui.Step(3);
        ui.Runtime.ReportPaused(false);
        ui.Step(3);
        Assert.Equal(["paused", "resumed"], log);
    }
}
