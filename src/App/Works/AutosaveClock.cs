using System.Collections;
using Meadow.Platform.Timing;

namespace Meadow.App.Works;

/// <summary>What the painting screen hands over for a save: the work's id, its state and the live canvas buffer.</summary>
public readonly record struct WorkCapture(string Id, WorkState State, byte[] Canvas);

/// <summary>
/// Decides when the painting screen's work is saved, on the scheduler's clock: once the canvas has been still for
/// <see cref="QuietSeconds"/> after the last change, but no later than <see cref="MaxDelaySeconds"/> after the first
/// unsaved one, so steady painting is saved too; at once when the screen is left; at once and waited for, briefly,
/// when the window closes. A failed write is tried again after <see cref="RetrySeconds"/>. The capture delegate
/// runs on the main thread and returns null when there is nothing to save. <see cref="Changed"/> may come every
/// frame (a stroke still held): the timer is set again only when the save falls due earlier than it is set for.
/// </summary>
public sealed class AutosaveClock : IDisposable
{
    private const string TimerName = "Autosave";

    private readonly Scheduler scheduler;
    private readonly WorkStore store;
    private readonly Func<WorkCapture?> capture;
    private long lastTicket;
    private double? firstChange;
    private double due;
    private double? armedFor;
    private Coroutine? poller;
    private bool disposed;

    public AutosaveClock(Scheduler scheduler, WorkStore store, Func<WorkCapture?> capture)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(capture);
        this.scheduler = scheduler;
        this.store = store;
        this.capture = capture;
        store.Saved += OnSaved;
    }

    public double QuietSeconds { get; init; } = 2;
    public double MaxDelaySeconds { get; init; } = 10;
    public double RetrySeconds { get; init; } = 5;

    /// <summary>True from a change until its save has been handed to the store.</summary>
    public bool IsDirty => firstChange is not null;

    /// <summary>How many saves this clock has handed to the store.</summary>
    public int Requests { get; private set; }

    /// <summary>After every action that changes the work: a stroke, a fill, a sticker step, an undo or redo.</summary>
    public void Changed()
    {
        if (disposed)
        {
            return;
        }

        double now = scheduler.Clock.Now;
        firstChange ??= now;
        due = Math.Min(now + QuietSeconds, firstChange.Value + MaxDelaySeconds);
        if (armedFor is not double armed || due < armed)
        {
            Arm(due);
        }
    }

    /// <summary>Leaving the screen: saves a pending change now. True when a save was handed over.</summary>
    public bool SaveNow()
    {
        scheduler.CancelInvoke(TimerName, this);
        armedFor = null;
        if (disposed || firstChange is null)
        {
            return false;
        }

        firstChange = null;
        if (capture() is not { } work)
        {
            return false;
        }

        lastTicket = store.Save(work.Id, work.State, work.Canvas);
        Requests++;
        poller ??= scheduler.Start(PollWhileWriting(), this);
        return true;
    }

    /// <summary>Closing the window: saves a pending change and waits for every write, at most <paramref name="wait"/>.</summary>
    public bool Close(TimeSpan wait)
    {
        SaveNow();
        bool done = store.Flush(wait);
        store.Poll();
        return done;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        scheduler.CancelInvoke(TimerName, this);
        armedFor = null;
        scheduler.Stop(poller);
        poller = null;
        store.Saved -= OnSaved;
    }

    private void Arm(double at)
    {
        scheduler.CancelInvoke(TimerName, this);
        armedFor = at;
        scheduler.Invoke(TimerName, Math.Max(0, at - scheduler.Clock.Now), OnTimer, this);
    }

    // Changes since the timer was set have moved the save later: wait for the rest.
    private void OnTimer()
    {
        armedFor = null;
        if (firstChange is not null && scheduler.Clock.Now + 1e-9 < due)
        {
            Arm(due);
            return;
        }

        SaveNow();
    }

    private IEnumerator PollWhileWriting()
    {
        while (true)
        {
            // Results are queued before the store stops writing, so a poll after seeing it idle gets them all.
            bool writing = store.IsWriting;
            store.Poll();
            if (!writing)
            {
                poller = null;
                yield break;
            }

            yield return null;
        }
    }

    private void OnSaved(WorkSaveResult result)
    {
        if (result.Ticket != lastTicket || result.Succeeded || disposed)
        {
            return;
        }

        // The failed state is still the screen's; try again later unless a newer change already set a time.
        if (firstChange is null)
        {
            firstChange = scheduler.Clock.Now;
            due = firstChange.Value + RetrySeconds;
            Arm(due);
        }
    }
}
