/*
 * Checks how the scheduler runs coroutines and named delayed calls against a clock moved by hand.
 * Routines and callbacks write to a shared trace, and the tests compare it after each Start,
 * Update or EndOfFrame to see what ran in which step. Advancing the clock runs nothing by itself;
 * a later Update has to pick up what has become due. One test goes through a whole Runtime
 * instead, to fix the order between a behaviour's Update and its coroutines.
 */
using System.Collections;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;

namespace Meadow.Platform.Tests.Timing;

public class SchedulerTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the clock, scheduler and trace start fresh
    /// every time.
    /// </summary>
    private readonly ManualClock clock = new();
    private readonly Scheduler scheduler;
    private readonly List<string> trace = [];

    public SchedulerTests()
    {
        scheduler = new Scheduler(clock);
    }

    /// <summary>
    /// The part before the yield runs inside Start itself, so "start" is in the trace before any
    /// Update.
    /// </summary>
    private IEnumerator Waits(double seconds)
    {
        trace.Add("start");
        yield return new WaitForSeconds(seconds);
        trace.Add("after " + seconds);
    }

    [Fact]
    public void Wait_for_seconds_resumes_on_the_first_update_at_or_after_the_time()
    {
        scheduler.Start(Waits(1));
        Assert.Equal(["start"], trace);

        clock.Advance(0.999);
        scheduler.Update();
        Assert.Equal(["start"], trace);

        // The total is now exactly 1 second: a wait ends when its time is reached, not only once
        // it is passed.
        clock.Advance(0.001);
        scheduler.Update();
        Assert.Equal(["start", "after 1"], trace);
        Assert.Equal(0, scheduler.RunningCount);
    }

    /// <summary>
    /// Goes through three kinds of wait in turn: the next Update, the end of the frame, and another
    /// routine that must finish first.
    /// </summary>
    private IEnumerator Frames()
    {
        trace.Add("0");
        yield return null;
        trace.Add("1");
        yield return WaitForEndOfFrame.Instance;
        trace.Add("end");
        yield return Nested();
        trace.Add("after nested");
    }

    private IEnumerator Nested()
    {
        trace.Add("nested");
        yield return null;
        trace.Add("nested resumed");
    }

    [Fact]
    public void Next_frame_end_of_frame_and_nested_routines_resume_in_order()
    {
        scheduler.Start(Frames());
        // A routine yielding null waits for Update, so the end of the frame must not resume it.
        scheduler.EndOfFrame();
        Assert.Equal(["0"], trace);

        scheduler.Update();
        Assert.Equal(["0", "1"], trace);
        // The reverse case: a routine waiting for the end of the frame ignores Update.
        scheduler.Update();
        Assert.Equal(["0", "1"], trace);

        // The nested routine starts in the same call that yields it, so "nested" follows "end"
        // without another frame.
        scheduler.EndOfFrame();
        Assert.Equal(["0", "1", "end", "nested"], trace);
        // When the nested routine finishes, the outer one resumes in the same Update rather than a
        // frame later.
        scheduler.Update();
        Assert.Equal(["0", "1", "end", "nested", "nested resumed", "after nested"], trace);
    }

    [Fact]
    public void Wait_while_holds_until_the_condition_is_false()
    {
        bool busy = true;
        IEnumerator Routine()
        {
            yield return new WaitWhile(() => busy);
            trace.Add("free");
        }

        // Nothing precedes the yield, so the trace stays empty until an Update finds the condition
        // false.
        scheduler.Start(Routine());
        scheduler.Update();
        Assert.Empty(trace);
        busy = false;
        scheduler.Update();
        Assert.Equal(["free"], trace);
    }

    [Fact]
    public void Named_delayed_calls_run_once_and_can_be_cancelled()
    {
        var owner = new object();
        scheduler.Invoke("hide", 1, () => trace.Add("hide"), owner);
        scheduler.Invoke("show", 2, () => trace.Add("show"), owner);
        Assert.True(scheduler.IsInvoking("hide", owner));

        scheduler.CancelInvoke("show", owner);
        // 5 seconds is past both due times, so "show" is absent because it was cancelled; the
        // second Update shows that "hide" does not repeat.
        clock.Advance(5);
        scheduler.Update();
        scheduler.Update();
        Assert.Equal(["hide"], trace);
        Assert.False(scheduler.IsInvoking("hide", owner));
    }

    [Fact]
    public void Stopping_an_owner_drops_its_routines_and_calls()
    {
        var owner = new object();
        scheduler.Start(Waits(1), owner);
        scheduler.Invoke("x", 1, () => trace.Add("x"), owner);
        // The routine has already written "start", which stays; only its remainder and the pending
        // call are dropped.
        scheduler.StopAll(owner);
        clock.Advance(2);
        scheduler.Update();
        Assert.Equal(["start"], trace);
    }

    private sealed class Starter(List<string> trace) : Behaviour
    {
        private bool begun;

        private IEnumerator Routine()
        {
            trace.Add("first part");
            yield return null;
            trace.Add("next frame");
        }

        protected internal override void Update()
        {
            trace.Add("update");
            // Update runs every frame; the flag makes it start the routine only once.
            if (!begun)
            {
                begun = true;
                StartCoroutine(Routine());
            }
        }
    }

    [Fact]
    public void A_routine_started_in_an_update_waits_for_the_next_frame_before_it_resumes()
    {
        var runtime = new Runtime(clock);
        var scene = new Meadow.Platform.Scene.Scene("s");
        scene.Create("A").AddComponent(new Starter(trace));
        runtime.LoadSingle(scene);

        runtime.Frame();
        Assert.Equal(["update", "first part"], trace);
        // Yielding null depends on frames, not time, so the routine resumes although the clock
        // stands still. It does so after the behaviour's own Update.
        runtime.Frame();
        Assert.Equal(["update", "first part", "update", "next frame"], trace);
    }

    /// <summary>
    /// Yields the same wait object each time, so the routine stays pending until it is stopped.
    /// </summary>
    private static IEnumerator Forever(object wait)
    {
        while (true)
        {
            yield return wait;
        }
    }

    [Fact]
    public void Next_due_says_how_long_a_resting_host_may_sleep()
    {
        Assert.Equal(double.PositiveInfinity, scheduler.NextDue);

        clock.Advance(10);
        scheduler.Invoke("later", 3, () => { });
        scheduler.Start(Waits(5));
        // NextDue is a clock time, not a delay, and the earliest wins: 10 + 3 = 13 comes before 10
        // + 5 = 15.
        Assert.Equal(13, scheduler.NextDue, 6);

        Coroutine soon = scheduler.Start(Forever(new WaitForSeconds(0.5)));
        Assert.Equal(10.5, scheduler.NextDue, 6);
        // Stopped so that its due time of 10.5 does not hide the later checks; NextDue must fall
        // back to 13.
        scheduler.Stop(soon);

        // Routines that resume every frame or test a condition every frame leave no time to sleep.
        foreach (object wait in new object[] { WaitForNextFrame.Instance, WaitForEndOfFrame.Instance, new WaitWhile(() => true) })
        {
            Coroutine busy = scheduler.Start(Forever(wait));
            Assert.True(scheduler.NextDue <= clock.Now, $"{wait.GetType().Name}: due {scheduler.NextDue}");
            scheduler.Stop(busy);
        }

        Assert.Equal(13, scheduler.NextDue, 6);

        // Work a worker posted is due at once, and the host hears of it.
        int wakes = 0;
        scheduler.Posted += () => wakes++;
        scheduler.Post(() => { });
        // Posted is raised inside Post, before any Update, which lets a sleeping host wake up to
        // run one.
        Assert.Equal(1, wakes);
        Assert.True(scheduler.NextDue <= clock.Now);
        // Draining the queue removes the immediate due time, and the call due at 13 counts again.
        scheduler.Update();
        Assert.Equal(13, scheduler.NextDue, 6);
    }
}
