/*
 * Plays animation clips and tweens on a small UI panel and checks states, sampled values, fired
 * events and logged warnings. The constructor builds a panel with a CanvasGroup, a "Body" image
 * below it and an Events component that records calls. Each animator test adds an Animator, loads
 * the scene, and then moves time with ui.Step or ui.Wait before reading the results. The expected
 * values rest on a default step of one sixtieth of a second, so 15 steps are 0.25 seconds. xUnit
 * creates a new instance for each test, so no scene or clock carries over.
 */
using System.Numerics;
using Meadow.Platform.Animation;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.Animation;

public class AnimatorTests
{
    private readonly UiHarness ui = new();
    private readonly SceneGraph scene = new("s");
    private readonly GameObject panel;
    private readonly CanvasGroup group;
    private readonly GameObject body;
    private readonly Events events;

    public AnimatorTests()
    {
        UICanvas canvas = Ui.Canvas(scene);
        panel = Ui.Rect(canvas.transform, "PopUpMessage", new Vector2(400, 300)).gameObject;
        group = panel.AddComponent(new CanvasGroup());
        body = Ui.Image(panel.transform, "Body", new Vector2(300, 200)).gameObject;
        events = panel.AddComponent(new Events());
    }

    /// <summary>
    /// Receives the key frame events, which find its methods by name, and keeps the calls in the
    /// order they came.
    /// </summary>
    private sealed class Events : Behaviour
    {
        public List<string> calls { get; } = [];

        public void LoadCategory() => calls.Add("LoadCategory");

        public void Say(string word) => calls.Add("Say " + word);

        public void Count(int n) => calls.Add("Count " + n);

        /// <summary>
        /// Private, yet the key frame test expects an event to reach it.
        /// </summary>
        private void Hidden() => calls.Add("Hidden");
    }

    /// <summary>
    /// Starts in "Closed" and follows IsOpen both ways, so setting the one parameter is enough to
    /// drive the pop-up.
    /// </summary>
    private static AnimatorController PopUp(AnimationClip open, AnimationClip close) =>
        new AnimatorController("Closed").AddBool("IsOpen")
            .AddState("Closed", close).AddState("Open", open)
            .AddTransition("Closed", "Open", ("IsOpen", true))
            .AddTransition("Open", "Closed", ("IsOpen", false));

    /// <summary>
    /// The empty path addresses the Animator's own object, "Body" its child. The ease on the first
    /// key shapes the way to the next: halfway, OutQuad gives 0.75, so the scale is 0.5 + 0.5 *
    /// 0.75 = 0.875.
    /// </summary>
    private static AnimationClip Opening() => new AnimationClip("Open", 0.5f)
        .Alpha("", Keyframe.At(0, 0f), Keyframe.At(0.5f, 1f))
        .LocalScale("Body", Keyframe.At(0, new Vector3(0.5f, 0.5f, 1), Ease.OutQuad), Keyframe.At(0.5f, Vector3.One));

    private static AnimationClip Closing() => new AnimationClip("Close", 0.25f).Alpha("", Keyframe.At(0, 1f), Keyframe.At(0.25f, 0f));

    [Fact]
    public void A_bool_parameter_moves_a_pop_up_between_its_states_and_the_clips_ease_on_the_clock()
    {
        Animator animator = panel.AddComponent(new Animator { runtimeAnimatorController = PopUp(Opening(), Closing()) });
        ui.Load(scene);
        // Longer than the 0.25 second closing clip, so the default state has played out and left
        // alpha at 0.
        ui.Wait(0.3);
        Assert.Equal("Closed", animator.currentStateName);
        Assert.Equal(0, group.alpha);
        Assert.False(animator.isPlaying);

        animator.SetBool("IsOpen", true);
        Assert.True(animator.GetBool("IsOpen"));
        // This frame takes the transition and samples the new clip at time 0, so alpha has not
        // risen yet.
        ui.Step();
        Assert.Equal("Open", animator.currentStateName);
        Assert.Equal(0, group.alpha);
        // 15 frames are half of the 0.5 second clip: alpha is linear and reads 0.5, while the
        // eased scale is already at 0.875.
        ui.Step(15);
        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(0.875f, body.transform.localScale.X, 3);
        Assert.True(ui.Runtime.UI.animating);
        Assert.True(ui.Runtime.FrameRequested);
        // Makes 31 frames since the clip began, one more than its 30, so rounding in the summed
        // time cannot leave it short of the end.
        ui.Step(16);
        Assert.Equal(1, group.alpha);
        Assert.Equal(Vector3.One, body.transform.localScale);
        Assert.False(animator.isPlaying);
        // One more frame after the end, and nothing may ask for a redraw any longer.
        ui.Step();
        Assert.False(ui.Runtime.FrameRequested);

        // A finished clip leaves the values alone.
        group.alpha = 0.7f;
        ui.Step(3);
        Assert.Equal(0.7f, group.alpha);

        animator.SetBool("IsOpen", false);
        // One frame to enter the state, 15 for the 0.25 second clip and one to spare.
        ui.Step(17);
        Assert.Equal("Closed", animator.currentStateName);
        Assert.Equal(0, group.alpha);
    }

    [Fact]
    public void Playing_a_state_by_name_samples_it_in_the_same_frame_and_an_unknown_name_only_warns()
    {
        var controller = new AnimatorController("Closed").AddState("Closed", Closing()).AddState("Open", Opening());
        Animator animator = panel.AddComponent(new Animator { runtimeAnimatorController = controller });
        ui.Load(scene);

        // The second argument is a normalised time. The next frame samples at that point without
        // advancing first, hence exactly 0.5.
        animator.Play("Open", 0.5f);
        ui.Step();
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo().normalizedTime, 3);
        Assert.Equal(0.5f, group.alpha, 3);
        // Three frames are 0.05 seconds, a tenth of the 0.5 second clip.
        ui.Step(3);
        Assert.Equal(0.5f + 0.1f, animator.GetCurrentAnimatorStateInfo().normalizedTime, 3);

        // "Opne" is no state, and "Open" is a state but no parameter. Each call must leave the
        // current state alone and log one warning.
        animator.Play("Opne");
        animator.SetBool("Open", true);
        Assert.Equal("Open", animator.currentStateName);
        Assert.Equal(1, ui.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'Opne'", StringComparison.Ordinal)));
        Assert.Equal(1, ui.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'Open' does not exist", StringComparison.Ordinal)));
    }

    [Fact]
    public void Key_frame_events_call_the_named_methods_once_each_even_when_a_frame_jumps_past_them()
    {
        var clip = new AnimationClip("LoadCategory", 1)
            .Event(0, "Say", "start")
            .Event(0.4f, "LoadCategory")
            .Event(0.5f, "Count", 5)
            .Event(0.6f, "Hidden")
            .Event(1, "Say", "end")
            .Event(0.7f, "Nobody");
        // The default state has no clip, so no event can fire before Play. "Nobody" was added last
        // but lies at 0.7, before the end event.
        panel.AddComponent(new Animator { runtimeAnimatorController = new AnimatorController("Default").AddState("Default", null).AddState("LoadCategory", clip) });
        ui.Load(scene);
        panel.GetComponent<Animator>()!.Play("LoadCategory");
        ui.Step();
        Assert.Equal(["Say start"], events.calls);

        // Jumps to 0.45, past the event at 0.4 but short of the one at 0.5.
        ui.Step(1, 0.45);
        Assert.Equal(["Say start", "LoadCategory"], events.calls);
        // Runs far past the end in a single frame: the remaining events must still fire, in time
        // order, and the five frames after it must not repeat them.
        ui.Step(1, 2);
        ui.Step(5);
        Assert.Equal(["Say start", "LoadCategory", "Count 5", "Hidden", "Say end"], events.calls);
        Assert.Equal(1, ui.Runtime.Log.Entries.Count(e => e.Message.Contains("'Nobody'", StringComparison.Ordinal) && e.Message.Contains("no receiver", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_looping_clip_repeats_its_events_and_exit_times_chain_states_carrying_the_leftover_time()
    {
        int beats = 0;
        // Each half-second round shows the body for its first 0.25 seconds and beats once, 0.1
        // seconds in.
        var blink = new AnimationClip("Blink", 0.5f, loop: true)
            .Active("Body", Keyframe.At(0, true), Keyframe.At(0.25f, false))
            .Event(0.1f, () => beats++);
        var intro = new AnimationClip("Intro", 0.2f).Color("Body", Keyframe.At(0, Color.Black), Keyframe.At(0.2f, Color.White));
        var controller = new AnimatorController("Intro").AddState("Intro", intro).AddState("Blink", blink).AddTransition("Intro", "Blink", exitTime: 1f);
        Animator animator = panel.AddComponent(new Animator { runtimeAnimatorController = controller });
        ui.Load(scene);

        // Intro uses 0.2 of the 0.25 seconds and hands 0.05 on to Blink. Intro's last key must
        // still be applied on the way out, so the image is white.
        ui.Step(1, 0.25);
        Assert.Equal("Blink", animator.currentStateName);
        Assert.Equal(0.05f, animator.GetCurrentAnimatorStateInfo().normalizedTime * 0.5f, 3);
        Assert.True(body.activeSelf);
        Assert.Equal(Color.White, body.GetComponent<Image>()!.color);

        // Blink's time goes from 0.05 to 0.25, where the body is hidden, then to 0.55, which is
        // 0.05 into the second round, where it shows again.
        ui.Step(1, 0.2);
        Assert.False(body.activeSelf);
        ui.Step(1, 0.3);
        Assert.True(body.activeSelf);
        // Ends at 1.55, so the beats at 0.1, 0.6 and 1.1 have passed and the next, at 1.6, has
        // not.
        ui.Step(1, 1.0);
        Assert.Equal(3, beats);
    }

    [Fact]
    public void Reactivating_the_object_starts_the_default_state_again_with_default_parameters()
    {
        Animator animator = panel.AddComponent(new Animator { runtimeAnimatorController = PopUp(Opening(), Closing()) });
        ui.Load(scene);
        animator.SetBool("IsOpen", true);
        ui.Wait(1);
        Assert.Equal(1, group.alpha);

        panel.SetActive(false);
        ui.Step();
        // The reset is checked with no frame in between, so it must happen during activation
        // itself.
        panel.SetActive(true);
        Assert.False(animator.GetBool("IsOpen"));
        Assert.Equal("Closed", animator.currentStateName);
        animator.SetBool("IsOpen", true);
        ui.Step();
        Assert.Equal("Open", animator.currentStateName);
        // Alpha was 1 before the panel was switched off; 0 shows that Open started from its
        // beginning.
        Assert.Equal(0, group.alpha);
    }

    [Fact]
    public void A_tween_runs_on_the_clock_and_lands_exactly_on_its_end()
    {
        ui.Load(scene);
        RectTransform rt = body.GetComponent<RectTransform>()!;
        Tween.Move(events, rt, new Vector2(100, 0), 0.5f, Ease.Linear);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        // Half of the 0.5 seconds, so half of the 100 units under a linear ease.
        ui.Step(15);
        Assert.Equal(50, rt.anchoredPosition.X, 1);
        // Goes five frames past the end: the position must be exactly the target, with no
        // overshoot, and the tween must have left the scheduler.
        ui.Step(20);
        Assert.Equal(new Vector2(100, 0), rt.anchoredPosition);
        Assert.Equal(0, ui.Runtime.Scheduler.RunningCount);
    }

    /// <summary>
    /// Built from the enum, so a new ease is tested without a change here. Hold is exempt from the
    /// rule that follows.
    /// </summary>
    public static TheoryData<Ease> Eases => [.. Enum.GetValues<Ease>().Where(e => e != Ease.Hold)];

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 5);
        Assert.Equal(1, Easing.Evaluate(ease, 1), 5);
        // Just short of the end the value must already be near 1, which an ease that merely jumps
        // to 1 at the end would fail.
        Assert.Equal(1, Easing.Evaluate(ease, 0.99999f), 2);
    }
}
