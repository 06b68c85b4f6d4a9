/*
 * Checks the scheduler's queue of posted actions: any thread may post, but the actions run inside
 * Update, on the thread that calls it. Each test posts closures that write to a plain list, calls
 * Update and compares the order. The clock never moves, so only the queue decides what runs.
 */
using Meadow.Platform.Timing;

namespace Meadow.Platform.Tests.Timing;

public class SchedulerPostTests
{
    private readonly Scheduler scheduler = new(new ManualClock());

    [Fact]
    public void Posts_from_many_threads_all_run_on_the_updating_thread_and_each_threads_own_stay_in_order()
    {
        const int threads = 8;
        const int each = 500;
        var seen = new List<(int Thread, int Index)>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool offMain = false;
        Parallel.For(0, threads, t =>
        {
            for (int i = 0; i < each; i++)
            {
                // A for loop's variable is shared by its closures; without this copy they would
                // see its final value.
                int index = i;
                scheduler.Post(() =>
                {
                    offMain |= Environment.CurrentManagedThreadId != mainThread;
                    seen.Add((t, index));
                });
            }
        });

        // Parallel.For has returned, so every post is queued, yet none has run.
        Assert.Empty(seen);
        scheduler.Update();

        Assert.False(offMain);
        Assert.Equal(threads * each, seen.Count);
        // GroupBy keeps the order of seen within a group. Order between groups is left unchecked,
        // since the threads interleave freely.
        foreach (IGrouping<int, (int Thread, int Index)> one in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, each), one.Select(s => s.Index));
        }
    }

    [Fact]
    public void An_action_posted_while_the_queue_drains_waits_for_the_next_update()
    {
        var trace = new List<string>();
        scheduler.Post(() =>
        {
            trace.Add("first");
            scheduler.Post(() => trace.Add("posted by first"));
        });
        scheduler.Post(() => trace.Add("second"));

        scheduler.Update();
        Assert.Equal(["first", "second"], trace);
        // The nested post stays queued, so an action that reposts itself cannot keep one Update
        // going forever.
        Assert.Equal(1, scheduler.PostedCount);

        scheduler.Update();
        Assert.Equal(["first", "second", "posted by first"], trace);
    }

    [Fact]
    public void Posted_actions_run_before_the_delayed_calls_of_the_same_update()
    {
        var trace = new List<string>();
        // A delay of 0 is already due and was registered first, yet the posted action still goes
        // ahead of it.
        scheduler.Invoke("later", 0, () => trace.Add("delayed"));
        scheduler.Post(() => trace.Add("posted"));
        scheduler.Update();
        Assert.Equal(["posted", "delayed"], trace);
    }
}
