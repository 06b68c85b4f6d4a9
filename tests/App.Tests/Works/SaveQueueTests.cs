/*
 * Tests the order in which the store handles saves, loads, deletes and listings that overlap. The
 * writeStep hook signals holding when a write reaches "encode" and then blocks the worker on gate.
 * A test typically saves once, waits for holding, makes more requests, and opens the gate through
 * Release or a timer. Results reach the list only when the test polls, so their order and number
 * show which requests were written and which were replaced or dropped.
 */
using Meadow.App.Works;

namespace Meadow.App.Tests.Works;

/// <summary>The worker held at the start of a write, so the test sees what queues up behind it.</summary>
public sealed class SaveQueueTests : IDisposable
{
    private readonly WorkFolder folder = new();
    /// <summary>
    /// Stays open once set, so later writes pass without stopping.
    /// </summary>
    private readonly ManualResetEventSlim gate = new(false);
    /// <summary>
    /// Set by the worker and not reset, so waiting on it says something about the first write
    /// alone.
    /// </summary>
    private readonly ManualResetEventSlim holding = new(false);
    private readonly List<WorkSaveResult> results = [];

    public SaveQueueTests()
    {
        folder.Store.Saved += results.Add;
        folder.Store.writeStep = step =>
        {
            if (step == "encode")
            {
                holding.Set();
                // Runs on the store's worker. The limit keeps a test that forgets the gate from
                // blocking the worker for good.
                Assert.True(gate.Wait(TimeSpan.FromSeconds(20)));
            }

            return false;
        };
    }

    public void Dispose()
    {
        // The gate opens first, otherwise the flush in folder.Dispose would wait for a worker that
        // is still held. The events go last because the worker may use them until that flush is
        // over.
        gate.Set();
        folder.Dispose();
        gate.Dispose();
        holding.Dispose();
    }

    private void Release()
    {
        // Flush makes sure the writes have ended and Poll then delivers their results; polling
        // first could miss some.
        gate.Set();
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        folder.Store.Poll();
    }

    private byte[] Loaded(string id)
    {
        byte[] buffer = new byte[1024 * 1024 * 4];
        Assert.NotNull(folder.Store.Load(id, buffer));
        return buffer;
    }

    [Fact]
    public void RequestsMadeWhileAWriteRunsCollapseIntoTheNewest()
    {
        string id = folder.Store.NewId();
        long first = folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        // Makes sure the worker has taken the first save. If it were still queued, the later
        // requests would replace it and its ticket would not be reported.
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)));
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(2));
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(3));
        byte[] newest = WorkFolder.Canvas(4);
        long last = folder.Store.Save(id, WorkFolder.Blank(WorkFolder.Sticker(9, 1, 1)), newest);

        Assert.True(folder.Store.IsWriting);
        // A flush that runs out of time returns false and leaves the queue as it was.
        Assert.False(folder.Store.Flush(TimeSpan.FromMilliseconds(50)));
        Release();

        // Four requests give two results: the running save and the newest. The saves with canvases
        // 2 and 3 were replaced while waiting and report nothing.
        Assert.Equal([first, last], results.Select(r => r.Ticket));
        Assert.All(results, r => Assert.True(r.Succeeded));
        Assert.False(folder.Store.IsWriting);
        Assert.Equal(newest, Loaded(id));
        Assert.Single(Assert.Single(folder.Store.List()).State.Stickers);
    }

    [Fact]
    public void RequestsOfOtherWorksAreNotDropped()
    {
        string a = folder.Store.NewId(), b = folder.Store.NewId(), c = folder.Store.NewId();
        folder.Store.Save(a, WorkFolder.Blank(), WorkFolder.Canvas(1));
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)));
        folder.Store.Save(b, WorkFolder.Blank(), WorkFolder.Canvas(2));
        folder.Store.Save(c, WorkFolder.Blank(), WorkFolder.Canvas(3));
        folder.Store.Save(b, WorkFolder.Blank(), WorkFolder.Canvas(4));
        Release();

        // The second request for b replaces its first and goes to the back of the queue, so c is
        // written before it.
        Assert.Equal([a, c, b], results.Select(r => r.Id));
        Assert.Equal(WorkFolder.Canvas(4), Loaded(b));
        Assert.Equal(WorkFolder.Canvas(3), Loaded(c));
    }

    [Fact]
    public void TheCallerMayChangeItsBufferAndStickersRightAfterAsking()
    {
        string id = folder.Store.NewId();
        byte[] canvas = WorkFolder.Canvas(5);
        byte[] expected = (byte[])canvas.Clone();
        var stickers = new List<WorkSticker> { WorkFolder.Sticker(1, 2, 3) };
        folder.Store.Save(id, WorkFolder.Blank() with { Stickers = stickers }, canvas);
        // The closed gate keeps the worker from encoding before these changes, so a store that had
        // kept the caller's array or list would save the altered contents.
        Array.Fill(canvas, (byte)7);
        stickers.Add(WorkFolder.Sticker(2, 2, 3));
        Release();

        Assert.Equal(expected, Loaded(id));
        Assert.Single(Assert.Single(folder.Store.List()).State.Stickers);
    }

    [Fact]
    public void LoadingAWorkWaitsForItsQueuedSave()
    {
        string id = folder.Store.NewId();
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)));
        byte[] newest = WorkFolder.Canvas(2);
        folder.Store.Save(id, WorkFolder.Blank(), newest);

        // Fires once after 100 ms on another thread, since Load blocks this one until the work's
        // saves are written. Opening the gate before the call would not prove that Load waits.
        using var release = new Timer(_ => gate.Set(), null, 100, Timeout.Infinite);
        Assert.Equal(newest, Loaded(id));
    }

    [Fact]
    public void DeletingAWorkDropsItsWaitingSaveAndRemovesItsFolder()
    {
        string id = folder.Store.NewId();
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)));
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(2));

        // A timer opens the gate again, because Delete has to wait for the write that is already
        // running.
        using var release = new Timer(_ => gate.Set(), null, 100, Timeout.Infinite);
        Assert.True(folder.Store.Delete(id));
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        folder.Store.Poll();

        // The running save still reports its result; the waiting one is dropped without any.
        Assert.Single(results);
        Assert.False(Path.Exists(folder.Dir(id)));
        Assert.Empty(folder.Store.List());
    }

    [Fact]
    public void AListingDuringAFirstSaveNeitherShowsNorRemovesTheWorkBeingWritten()
    {
        string id = folder.Store.NewId();
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)));

        Assert.Empty(folder.Store.List());
        // At this point the folder exists without a record, which is just what an abandoned first
        // save looks like. The listing must tell the two apart and leave this one in place.
        Assert.True(Directory.Exists(folder.Dir(id)));
        Release();
        Assert.Equal([id], folder.Store.List().Select(w => w.Id));
        Assert.Empty(folder.Warnings);
    }

    [Fact]
    public void ResultsAndLinesComeOnlyThroughPollOnTheCallingThread()
    {
        string id = folder.Store.NewId();
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        gate.Set();
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        // The write has ended, yet nothing is delivered until Poll is called.
        Assert.Empty(results);

        int thread = 0;
        folder.Store.Saved += _ => thread = Environment.CurrentManagedThreadId;
        Assert.Equal(1, folder.Store.Poll());
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // Results are handed out once, so a second poll finds nothing.
        Assert.Equal(0, folder.Store.Poll());
    }

    [Fact]
    public async Task AFlushWithoutATimeLimitWaitsForTheWriteToEnd()
    {
        string id = folder.Store.NewId();
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        Assert.True(holding.Wait(TimeSpan.FromSeconds(20)));

        // Runs on another thread because a flush without a limit would block the test before it
        // could open the gate.
        var flushing = Task.Run(() => folder.Store.Flush(Timeout.InfiniteTimeSpan));
        Task first = await Task.WhenAny(flushing, Task.Delay(200));
        // The delay finishing first shows that the flush is still waiting after 200 ms.
        Assert.NotSame(flushing, first);
        gate.Set();
        Assert.True(await flushing.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.False(folder.Store.IsWriting);
    }
}
