using System.Collections;
using System.Collections.Concurrent;

namespace Meadow.Platform.Timing;

/// <summary>Resume on the next frame's update pass (the same as yielding null).</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Resume once the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first update at or after the given number of seconds of clock time.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Resume on the first update at which the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Something a routine can wait for: it resumes on the first update at which <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>A running routine; stopping it drops it at its next resume point.</summary>
public sealed class Coroutine
{
    internal Coroutine(object? owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public object? Owner { get; }
    public bool IsDone { get; internal set; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double WakeTime { get; set; }
    internal Func<bool>? WaitCondition { get; set; }
    internal bool WaitsForEndOfFrame { get; set; }
    internal bool SkipPass { get; set; }
}

/// <summary>
/// Coroutines and named delayed calls on an injected clock. <see cref="Update"/> runs once per frame
/// after the components' updates; <see cref="EndOfFrame"/> after the frame has been drawn.
/// A routine started during a pass first runs when started and is resumed from the next pass on.
/// <see cref="Post"/> is the one member that other threads may call: posted actions run on the main
/// thread at the start of the next <see cref="Update"/>.
/// </summary>
public sealed class Scheduler(IClock clock)
{
    private readonly List<Coroutine> routines = [];
    private readonly List<DelayedCall> calls = [];
    private readonly ConcurrentQueue<Action> posted = new();

    public IClock Clock { get; } = clock;

    public int RunningCount => routines.Count;

    /// <summary>
    /// Set by the frame loop while components update, before this frame's <see cref="Update"/>: a routine started
    /// then that waits for the next frame resumes in the next frame, not in this frame's pass.
    /// </summary>
    internal bool FrameUpdating { get; set; }

    /// <summary>Actions posted and not yet run.</summary>
    public int PostedCount => posted.Count;

    /// <summary>
    /// Queues <paramref name="action"/> to run on the main thread in the next update; safe from any thread.
    /// Actions run in the order posted; one posted while the queue drains waits for the update after.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>
    /// Raised on the posting thread after each <see cref="Post"/>, so a host resting until input can wake up
    /// for work a worker finished.
    /// </summary>
    public event Action? Posted;

    /// <summary>
    /// The clock time at which the next delayed call or routine is due: at once (the current time or earlier)
    /// for a routine that resumes on the next frame, at the end of a frame or when a condition turns, and
    /// positive infinity when nothing is scheduled. A host that rests while nothing happens sleeps until then.
    /// </summary>
    public double NextDue
    {
        get
        {
            if (!posted.IsEmpty)
            {
                return double.NegativeInfinity;
            }

            double due = double.PositiveInfinity;
            foreach (DelayedCall call in calls)
            {
                due = Math.Min(due, call.Due);
            }

            foreach (Coroutine co in routines)
            {
                if (co.IsDone)
                {
                    continue;
                }

                due = co.WaitsForEndOfFrame || co.WaitCondition is not null ? double.NegativeInfinity : Math.Min(due, co.WakeTime);
                if (due == double.NegativeInfinity)
                {
                    break;
                }
            }

            return due;
        }
    }

    public Coroutine Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        Advance(co);
        co.SkipPass = FrameUpdating;
        if (!co.IsDone)
        {
            routines.Add(co);
        }

        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is null)
        {
            return;
        }

        co.IsDone = true;
        routines.Remove(co);
    }

    public void StopAll(object owner)
    {
        foreach (Coroutine co in routines.Where(r => ReferenceEquals(r.Owner, owner)).ToList())
        {
            Stop(co);
        }

        calls.RemoveAll(c => ReferenceEquals(c.Owner, owner));
    }

    /// <summary>Calls <paramref name="action"/> once <paramref name="delay"/> seconds from now.</summary>
    public void Invoke(string name, double delay, Action action, object? owner = null)
    {
        calls.Add(new DelayedCall(name, Clock.Now + delay, action, owner));
    }

    public void CancelInvoke(string name, object? owner = null) =>
        calls.RemoveAll(c => c.Name == name && (owner is null || ReferenceEquals(c.Owner, owner)));

    public bool IsInvoking(string name, object? owner = null) =>
        calls.Exists(c => c.Name == name && (owner is null || ReferenceEquals(c.Owner, owner)));

    public void Update()
    {
        RunPosted();
        double now = Clock.Now;
        if (calls.Count > 0)
        {
            RunDueCalls(now);
        }

        if (routines.Count == 0)
        {
            return;
        }

        foreach (Coroutine co in routines.ToList())
        {
            if (co.IsDone || co.WaitsForEndOfFrame)
            {
                continue;
            }

            if (co.SkipPass)
            {
                co.SkipPass = false;
                continue;
            }

            if (co.WakeTime > now)
            {
                continue;
            }

            if (co.WaitCondition is not null)
            {
                if (co.WaitCondition())
                {
                    continue;
                }

                co.WaitCondition = null;
            }

            Advance(co);
        }

        routines.RemoveAll(r => r.IsDone);
    }

    // Kept apart from Update: a lambda capturing the time there would allocate on every frame.
    private void RunDueCalls(double now)
    {
        foreach (DelayedCall call in calls.Where(c => c.Due <= now).OrderBy(c => c.Due).ToList())
        {
            if (calls.Remove(call))
            {
                call.Action();
            }
        }
    }

    public void EndOfFrame()
    {
        if (routines.Count == 0)
        {
            return;
        }

        foreach (Coroutine co in routines.Where(r => r.WaitsForEndOfFrame && !r.IsDone).ToList())
        {
            co.WaitsForEndOfFrame = false;
            Advance(co);
        }

        routines.RemoveAll(r => r.IsDone);
    }

    private void RunPosted()
    {
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out Action? action); n--)
        {
            action();
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            IEnumerator top = co.Stack.Peek();
            if (!top.MoveNext())
            {
                co.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                case WaitForNextFrame:
                    co.WakeTime = 0;
                    return;
                case WaitForEndOfFrame:
                    co.WaitsForEndOfFrame = true;
                    return;
                case WaitForSeconds w:
                    co.WakeTime = Clock.Now + w.Seconds;
                    return;
                case WaitWhile ww:
                    co.WaitCondition = ww.Condition;
                    co.WakeTime = 0;
                    if (!ww.Condition())
                    {
                        co.WaitCondition = null;
                        continue;
                    }

                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case CustomYieldInstruction custom:
                    co.WaitCondition = () => custom.keepWaiting;
                    co.WakeTime = 0;
                    if (!custom.keepWaiting)
                    {
                        co.WaitCondition = null;
                        continue;
                    }

                    return;
                case Coroutine other:
                    co.WaitCondition = () => !other.IsDone;
                    return;
                default:
                    co.WakeTime = 0;
                    return;
            }
        }

        co.IsDone = true;
    }

    private sealed record DelayedCall(string Name, double Due, Action Action, object? Owner);
}
