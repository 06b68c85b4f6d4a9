/*
 * Checks how InputState turns successive frames into presses, holds and releases, and how touches
 * stand in for the mouse. BeginFrame takes one frame's state, and the queries then answer for that
 * frame compared with the one before. The tests change and resubmit one frame object, so the
 * previous state has to be kept apart from it.
 */
using System.Numerics;
using Meadow.Platform.Input;

namespace Meadow.Platform.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Edges_of_buttons_and_keys_come_from_consecutive_frames()
    {
        var input = new InputState();
        var frame = new InputFrame();
        frame.MouseButtons[0] = true;
        frame.KeysHeld.Add(Key.Escape);
        input.BeginFrame(frame);
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButton(0));
        Assert.True(input.GetButtonDown("Cancel"));

        // Submitting the same state again ends the press edge while the button still counts as
        // held.
        input.BeginFrame(frame);
        Assert.False(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetButtonDown("Cancel"));

        frame.MouseButtons[0] = false;
        frame.KeysHeld.Clear();
        // An edge found by comparing the frame object with itself would be missed here, since the
        // object was changed in place.
        input.BeginFrame(frame);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.True(input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void The_first_finger_drives_the_primary_pointer()
    {
        var input = new InputState();
        var frame = new InputFrame();
        frame.Touches.Add(new Touch(3, TouchPhase.Began, new Vector2(5, 6), Vector2.Zero));
        input.BeginFrame(frame);
        // No mouse button is set in the frame, so this press comes from the touch alone.
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(5, 6), input.mousePosition);

        frame.Touches[0] = new Touch(3, TouchPhase.Ended, new Vector2(7, 8), Vector2.Zero);
        input.BeginFrame(frame);
        Assert.True(input.GetMouseButtonUp(0));
        // The ended touch is still listed in its last frame: it counts as a touch but no longer as
        // a held button.
        Assert.Equal(1, input.touchCount);
    }

    [Fact]
    public void Without_multi_touch_only_one_finger_is_reported()
    {
        var input = new InputState { multiTouchEnabled = false };
        var frame = new InputFrame();
        frame.Touches.Add(new Touch(0, TouchPhase.Began, Vector2.Zero, Vector2.Zero));
        frame.Touches.Add(new Touch(1, TouchPhase.Began, Vector2.One, Vector2.Zero));
        input.BeginFrame(frame);
        Assert.Equal(1, input.touchCount);
    }
}
