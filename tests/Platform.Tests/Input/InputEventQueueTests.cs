/*
 * Checks how a queue of raw input events is spread over frames so that quick changes are not lost.
 * Events are pushed first; each Fill then takes, in order, as many as fit into one frame and
 * leaves the rest for the next. An event that would hide an earlier change, such as a release
 * right after its press, ends the frame. Held buttons, keys and the pointer carry over between
 * frames, while wheel and text do not.
 */
using System.Numerics;
using Meadow.Platform.Input;

namespace Meadow.Platform.Tests.Input;

public class InputEventQueueTests
{
    private static readonly Vector2 A = new(10, 20);
    private static readonly Vector2 B = new(30, 40);

    // One frame as the game reads it: the primary button, the keys held, the pointer.
    private readonly record struct Seen(bool Down, string Keys, Vector2 At);

    /// <summary>
    /// Reuses one frame object for all the fills, as a game loop would, and copies what it shows
    /// into a Seen each time. Sorting the keys makes the joined string independent of the order in
    /// which they are stored.
    /// </summary>
    private static List<Seen> Frames(InputEventQueue queue, int count)
    {
        var frame = new InputFrame();
        var seen = new List<Seen>();
        for (int i = 0; i < count; i++)
        {
            queue.Fill(frame);
            seen.Add(new Seen(frame.MouseButtons[0], string.Join("+", frame.KeysHeld.Order()), frame.MousePosition));
        }

        return seen;
    }

    [Fact]
    public void A_click_between_two_frames_is_a_press_at_its_place_then_a_release()
    {
        var queue = new InputEventQueue();
        queue.PointerMoved(A);
        queue.ButtonChanged(0, true);
        queue.PointerMoved(B);
        queue.ButtonChanged(0, false);

        // The first frame stops before the move to B, so the press is seen at A. The second takes
        // that move and the release together. The third finds the queue empty and keeps the last
        // state.
        Assert.Equal([new Seen(true, "", A), new Seen(false, "", B), new Seen(false, "", B)], Frames(queue, 3));
    }

    [Fact]
    public void Every_state_change_reaches_the_game_through_InputState_edges()
    {
        // Three quick clicks and two quick keys typed in the time of one frame.
        var queue = new InputEventQueue();
        queue.PointerMoved(A);
        for (int i = 0; i < 3; i++)
        {
            queue.ButtonChanged(0, true);
            queue.ButtonChanged(0, false);
        }

        queue.KeyChanged(Key.N, true);
        queue.KeyChanged(Key.N, false);
        queue.KeyChanged(Key.N, true);
        queue.KeyChanged(Key.N, false);

        var input = new InputState();
        var frame = new InputFrame();
        int presses = 0, releases = 0, keyPresses = 0, frames = 0;
        // An empty queue is not enough to stop on: the loop also runs until the frame shows the
        // button and keys released, so that the last release edge is counted.
        while (queue.Pending > 0 || frame.MouseButtons[0] || frame.KeysHeld.Count > 0)
        {
            queue.Fill(frame);
            input.BeginFrame(frame);
            presses += input.GetMouseButtonDown(0) ? 1 : 0;
            releases += input.GetMouseButtonUp(0) ? 1 : 0;
            keyPresses += input.GetKeyDown(Key.N) ? 1 : 0;
            // Turns a queue that stops making progress into a failure instead of an endless loop.
            // Eleven events need fewer than 20 frames even at one event a frame.
            Assert.True(++frames < 20, "the queue never drained");
        }

        // Three clicks give three presses and three releases, and N typed twice gives two key
        // presses; merging any pair would lower a count.
        Assert.Equal((3, 3, 2), (presses, releases, keyPresses));
    }

    /// <summary>
    /// The number is how many events the first Fill must take. In "different keys share a frame" it
    /// is 2: A and B go down together, but A's release would undo its own press and waits. A
    /// repeated state still counts as taken, though it does not keep a real change out of the
    /// frame.
    /// </summary>
    public static TheoryData<string, Action<InputEventQueue>, int> Batches => new()
    {
        // What one frame takes from a batch, by rule.
        { "moves coalesce", q => { q.PointerMoved(A); q.PointerMoved(B); }, 2 },
        { "a move after a press waits", q => { q.ButtonChanged(0, true); q.PointerMoved(B); }, 1 },
        { "a second button waits", q => { q.ButtonChanged(0, true); q.ButtonChanged(1, true); }, 1 },
        { "different keys share a frame", q => { q.KeyChanged(Key.A, true); q.KeyChanged(Key.B, true); q.KeyChanged(Key.A, false); }, 2 },
        { "a repeated state costs nothing", q => { q.ButtonChanged(0, false); q.ButtonChanged(0, true); }, 2 },
        { "wheel and text ride along", q => { q.Wheel(1); q.Typed('é'); q.Wheel(-2); q.KeyChanged(Key.E, true); }, 4 },
        { "what comes after a held event waits too", q => { q.ButtonChanged(0, true); q.ButtonChanged(0, false); q.KeyChanged(Key.A, true); }, 1 },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void One_frame_takes_what_fits(string what, Action<InputEventQueue> push, int taken)
    {
        var queue = new InputEventQueue();
        push(queue);
        int before = queue.Pending;

        // The comparison sits inside Assert.True so that a failure names the batch.
        Assert.True(queue.Fill(new InputFrame()) == taken, what);
        Assert.Equal(before - taken, queue.Pending);
    }

    [Fact]
    public void Wheel_and_text_belong_to_the_frame_that_took_them()
    {
        var queue = new InputEventQueue();
        var frame = new InputFrame();
        queue.Wheel(1);
        queue.Wheel(1);
        queue.Typed('a');
        queue.Typed(0x1F600);
        queue.Typed(-5);
        queue.Fill(frame);
        // The two wheel steps add up to 2, the code point above U+FFFF becomes a surrogate pair,
        // and the negative one adds nothing.
        Assert.Equal((2f, "a\U0001F600"), (frame.Wheel, frame.TextEntered));

        queue.Fill(frame);
        // The same frame object is filled again, so the old wheel and text must be cleared even
        // when no event is waiting.
        Assert.Equal((0f, ""), (frame.Wheel, frame.TextEntered));
    }

    [Fact]
    public void Held_buttons_and_keys_are_known_until_released()
    {
        var queue = new InputEventQueue();
        var frame = new InputFrame();
        queue.KeyChanged(Key.LeftControl, true);
        queue.Fill(frame);
        Assert.True(queue.AnyHeld);

        queue.KeyChanged(Key.LeftControl, false);
        queue.ButtonChanged(2, true);
        queue.Fill(frame);
        // The key is released and the button pressed in the same fill, so AnyHeld now rests on the
        // button alone.
        Assert.True(queue.AnyHeld && frame.MouseButtons[2]);

        queue.ButtonChanged(2, false);
        queue.ButtonChanged(7, true);
        queue.KeyChanged(Key.None, true);
        queue.Fill(frame);
        // Button 7 and Key.None must not count as held; otherwise AnyHeld would stay true with
        // nothing down.
        Assert.False(queue.AnyHeld);
        Assert.Equal(0, queue.Pending);
    }
}
