/*
 * Checks when AutosaveClock saves, by running it on a ManualClock and a Scheduler that RunTo moves
 * frame by frame. ChangeAt reports changes at chosen times, the clock calls Capture when it wants
 * to save, and the times Capture notes in captures are what most tests compare. The store's writes
 * do not follow the manual clock, so tests that depend on a finished write call Flush, or Close,
 * which waits for it.
 */
using Meadow.App.Works;
using Meadow.Platform.Timing;

namespace Meadow.App.Tests.Works;

public sealed class AutosaveClockTests : IDisposable
{
    private readonly WorkFolder folder = new();
    private readonly ManualClock clock = new();
    private readonly Scheduler scheduler;
    private readonly AutosaveClock autosave;
    private readonly string id;
    private readonly List<double> captures = [];
    /// <summary>
    /// Capture hands over whatever array is here when it is called, so a test can swap the canvas
    /// between a change and its save.
    /// </summary>
    private byte[] canvas = WorkFolder.Canvas(1);
    private bool nothingToSave;

    public AutosaveClockTests()
    {
        scheduler = new Scheduler(clock);
        id = folder.Store.NewId();
        autosave = new AutosaveClock(scheduler, folder.Store, Capture);
    }

    public void Dispose()
    {
        // The autosave clock uses the folder's store, so it goes first.
        autosave.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A null return means there is nothing to save, and no time is noted for it. Otherwise each
    /// call adds one entry to captures, even if the write fails later.
    /// </summary>
    private WorkCapture? Capture()
    {
        if (nothingToSave)
        {
            return null;
        }

        captures.Add(clock.Now);
        return new WorkCapture(id, WorkFolder.Blank(), canvas);
    }

    // A sixteenth of a second: the times below are whole frames, with no rounding.
    private const double Frame = 1.0 / 16;

    /// <summary>Whole frames up to <paramref name="until"/> or just past it.</summary>
    private void RunTo(double until)
    {
        // If the time is already reached no frame runs, so ChangeAt(0) reports a change before the
        // scheduler's first update.
        while (clock.Now < until)
        {
            clock.Advance(Frame);
            scheduler.Update();
        }
    }

    /// <summary>
    /// Times must ascend, since the clock never goes back. A change arrives after the update of its
    /// frame, so one at 10 comes after the save made at 10 and leaves the work changed again.
    /// </summary>
    private void ChangeAt(params double[] times)
    {
        foreach (double t in times)
        {
            RunTo(t);
            autosave.Changed();
        }
    }

    /// <summary>
    /// Change times on the left, expected save times on the right. In the third row the change at 1
    /// is saved at 3 and the one at 4, after the pause, at 6.
    /// </summary>
    public static TheoryData<double[], double[]> Timings => new()
    {
        // One action: saved two seconds later.
        { [0], [2] },
        // Actions closer than two seconds push the save back; a pause lets it happen.
        { [0, 1.5, 3], [5] },
        { [0, 1, 4], [3, 6] },
        // Painting on without a pause is still saved every ten seconds.
        { [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], [10, 14] },
        // A change every frame (a stroke held down and painting) for twelve seconds: the same.
        { [.. Enumerable.Range(0, 193).Select(f => f * Frame)], [10, 14] },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void AWorkIsSavedOnceTheCanvasHasBeenStillForTwoSeconds(double[] changes, double[] saves)
    {
        ChangeAt(changes);
        // Six seconds leave room for the last two-second wait and would also reveal a save too
        // many.
        RunTo(changes[^1] + 6);

        Assert.Equal(saves, captures);
        Assert.False(autosave.IsDirty);
    }

    [Fact]
    public void NothingIsSavedWithoutAChange()
    {
        RunTo(30);
        Assert.False(autosave.SaveNow());
        Assert.True(autosave.Close(TimeSpan.FromSeconds(1)));
        Assert.Empty(captures);
        Assert.False(Directory.Exists(folder.Works));
    }

    [Fact]
    public void LeavingTheScreenSavesAtOnceAndTheTimerDoesNotSaveAgain()
    {
        ChangeAt(0, 0.5);
        Assert.True(autosave.IsDirty);
        Assert.True(autosave.SaveNow());
        Assert.Equal([0.5], captures);
        // The save would have been due at 2.5, so running to 10 shows that SaveNow called it off.
        RunTo(10);
        Assert.Equal([0.5], captures);
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        Assert.Single(folder.Store.List());
    }

    [Fact]
    public void ClosingSavesAndWaitsForTheWrite()
    {
        ChangeAt(0);
        // The canvas is swapped after the change was reported. Loading this second one below
        // proves that the capture is taken on closing, not at the change.
        canvas = WorkFolder.Canvas(2);
        Assert.True(autosave.Close(TimeSpan.FromSeconds(20)));
        Assert.False(folder.Store.IsWriting);

        folder.Reopen();
        byte[] loaded = new byte[canvas.Length];
        Assert.NotNull(folder.Store.Load(id, loaded));
        Assert.Equal(canvas, loaded);
    }

    [Fact]
    public void ACaptureWithNothingToSaveClearsTheChange()
    {
        nothingToSave = true;
        ChangeAt(0);
        RunTo(3);
        Assert.False(autosave.IsDirty);
        Assert.Equal(0, autosave.Requests);
    }

    [Fact]
    public void AFailedWriteIsTriedAgainLater()
    {
        bool failOnce = true;
        // Makes the write fail once: at the "record" step the assignment inside the negation
        // clears failOnce and yields true. Later calls stop at failOnce and return false.
        folder.Store.writeStep = step => step == "record" && failOnce && !(failOnce = false);
        ChangeAt(0);
        RunTo(2);
        Assert.Equal([2], captures);
        // Waits until the failure has happened, so that the very next frame can deliver it and the
        // retry time is exact: 2 + 0.0625 + 5 = 7.0625.
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));

        // The poll that delivers the failure comes with the next frame; the retry five seconds after it.
        RunTo(7.5);
        Assert.Equal([2, 2 + Frame + 5], captures);
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        RunTo(20);
        Assert.Equal(2, captures.Count);
        Assert.Single(folder.Store.List());
        Assert.False(autosave.IsDirty);
    }

    [Fact]
    public void ResultsAreDeliveredByTheClocksOwnPollingAndItStopsWhenIdle()
    {
        var delivered = new List<WorkSaveResult>();
        folder.Store.Saved += delivered.Add;
        ChangeAt(0);
        RunTo(2);
        // The two-second wait is over, but the polling for the write's result is still scheduled;
        // it ends once the result has been delivered.
        Assert.Equal(1, scheduler.RunningCount);
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        RunTo(2.5);

        Assert.True(Assert.Single(delivered).Succeeded);
        Assert.Equal(0, scheduler.RunningCount);
    }

    [Fact]
    public void ADisposedClockSavesNothingMore()
    {
        ChangeAt(0);
        autosave.Dispose();
        RunTo(15);
        // A change reported after disposal must be ignored without throwing, and SaveNow then has
        // nothing to save.
        autosave.Changed();
        Assert.False(autosave.SaveNow());
        Assert.Empty(captures);
    }
}
