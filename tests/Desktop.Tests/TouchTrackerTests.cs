/*
 * Checks how TouchTracker turns the raw points of each frame into touches with small finger ids,
 * phases and movement. Every test calls Step once per frame on the same tracker, so each result
 * depends on the frames before it.
 */
using System.Numerics;
using Meadow.Platform.Input;

namespace Meadow.Desktop.Tests;

public sealed class TouchTrackerTests
{
    private readonly TouchTracker tracker = new();
    private readonly List<Touch> touches = [];

    /// <summary>
    /// Runs one frame; no arguments means no finger is down. The tracker refills the same list each
    /// time, so a copy is returned to keep earlier results intact.
    /// </summary>
    private List<Touch> Step(params (int Id, float X, float Y)[] points)
    {
        var raw = points.Select(p => new RawTouch(p.Id, new Vector2(p.X, p.Y))).ToArray();
        tracker.Update(raw, touches);
        return [.. touches];
    }

    [Fact]
    public void One_finger_goes_through_began_moved_stationary_ended_once()
    {
        Assert.Equal([new Touch(0, TouchPhase.Began, new Vector2(10, 20), Vector2.Zero)], Step((42, 10, 20)));
        // The movement is the new position minus the last one: (13 - 10, 16 - 20) = (3, -4).
        // Source id 42 appears as finger 0 throughout.
        Assert.Equal([new Touch(0, TouchPhase.Moved, new Vector2(13, 16), new Vector2(3, -4))], Step((42, 13, 16)));
        Assert.Equal([new Touch(0, TouchPhase.Stationary, new Vector2(13, 16), Vector2.Zero)], Step((42, 13, 16)));
        Assert.Equal([new Touch(0, TouchPhase.Ended, new Vector2(13, 16), Vector2.Zero)], Step());
        Assert.Empty(Step());
    }

    [Fact]
    public void Fingers_keep_their_ids_and_order_while_others_come_and_go()
    {
        Step((7, 0, 0));
        // The new finger is listed first in the raw input, yet the known one keeps id 0 and its
        // place in front.
        List<Touch> two = Step((9, 5, 5), (7, 1, 0));
        Assert.Equal([(0, TouchPhase.Moved), (1, TouchPhase.Began)], two.Select(t => (t.fingerId, t.phase)));

        // The first finger lifts: it is reported Ended under its own id, the second keeps id 1.
        List<Touch> lifted = Step((9, 5, 5));
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Stationary)], lifted.Select(t => (t.fingerId, t.phase)));

        // A new finger takes the lowest free id again.
        List<Touch> again = Step((9, 5, 5), (11, 8, 8));
        Assert.Equal([(1, TouchPhase.Stationary), (0, TouchPhase.Began)], again.Select(t => (t.fingerId, t.phase)));
    }

    [Fact]
    public void A_finger_lifted_and_put_down_in_consecutive_frames_is_a_new_touch()
    {
        Step((3, 0, 0));
        Step();
        // The same source id returns, but the movement is zero and not (50, 50), so nothing
        // carries over from the ended touch.
        List<Touch> down = Step((3, 50, 50));

        Assert.Equal([new Touch(0, TouchPhase.Began, new Vector2(50, 50), Vector2.Zero)], down);
    }

    [Fact]
    public void A_source_id_reported_twice_in_a_frame_counts_once()
    {
        // The first position wins; (9, 9) neither moves the finger nor adds another.
        List<Touch> first = Step((4, 1, 1), (4, 9, 9));

        Assert.Equal([new Touch(0, TouchPhase.Began, new Vector2(1, 1), Vector2.Zero)], first);
    }
}
