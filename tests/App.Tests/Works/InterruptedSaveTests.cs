/*
 * Checks what a save leaves on disk when it stops partway. The store calls its writeStep hook with
 * the name of each step, and a hook that returns true abandons the write there. The theories stop
 * a second save or a first one at each step, reopen the folder and expect one whole save or none.
 * The other tests plant leftovers by hand, make a write fail on a blocked path, and throw from the
 * hook itself.
 */
using Meadow.App.Works;

namespace Meadow.App.Tests.Works;

/// <summary>
/// A kill in the middle of a save, played by abandoning the write at each of its steps and opening the folder
/// again with a fresh store, as a restart would.
/// </summary>
public sealed class InterruptedSaveTests : IDisposable
{
    private readonly WorkFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The flag says whether the stopped save counts as landed. At "commit" the new save has
    /// already taken effect; at the steps before it the old record still rules.
    /// </summary>
    public static TheoryData<string, bool> Steps => new()
    {
        { "encode", false },
        { "canvas", false },
        { "thumbnail", false },
        { "record", false },
        { "commit", true },
    };

    private void KillAt(string step)
    {
        bool done = false;
        // Returns true once, at the first matching step, and false from then on. For "canvas" the
        // call with "encode" gives false, the one with "canvas" sets done and gives true, and
        // later calls stop at !done.
        folder.Store.writeStep = s => !done && (done = s == step);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void AKilledSaveLeavesThePreviousSaveOrTheNewOneNeverAMixture(string step, bool newOneLands)
    {
        string id = folder.Store.NewId();
        byte[] first = WorkFolder.Canvas(1);
        WorkState firstState = WorkFolder.Mandala(1, 1, WorkFolder.Sticker(1, 5, 5));
        folder.SaveAndWait(id, firstState, first);

        // Gives the two saves different times, so a listing and a load that read different saves
        // would disagree on Modified.
        folder.Time.Advance(TimeSpan.FromSeconds(30));
        byte[] second = WorkFolder.Canvas(2);
        WorkState secondState = WorkFolder.Mandala(1, 1, WorkFolder.Sticker(1, 5, 5), WorkFolder.Sticker(2, 6, 6));
        KillAt(step);
        folder.Store.Save(id, secondState, second);
        // Flush returns true for an abandoned write too, because it waits for the worker to be
        // done, not for success.
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));

        folder.Reopen();
        WorkInfo listed = Assert.Single(folder.Store.List());
        byte[] loaded = new byte[first.Length];
        WorkInfo work = folder.Store.Load(id, loaded)!;

        // Canvas, stickers and time are checked separately, because a mixture could pair the
        // picture of one save with the state of the other.
        Assert.Equal(newOneLands ? second : first, loaded);
        Assert.Equal((newOneLands ? secondState : firstState).Stickers, work.State.Stickers);
        Assert.Equal(listed.Modified, work.Modified);
        Assert.True(listed.HasThumbnail);
        Assert.NotNull(folder.Store.LoadThumbnail(id));
        // Image files carry the number of their save, so the first save wrote generation 1 and the
        // second 2. After reopening and listing, one generation is left and the temporary files
        // are gone.
        string gen = newOneLands ? "2" : "1";
        Assert.Equal([$"canvas-{gen}.png", $"thumb-{gen}.png", "work.json"], folder.FilesOf(id));
        Assert.Empty(folder.BrokenEntries);
        Assert.Empty(folder.Warnings);

        // The next save carries on past whatever the killed one numbered.
        byte[] third = WorkFolder.Canvas(3);
        folder.SaveAndWait(id, firstState, third);
        Assert.NotNull(folder.Store.Load(id, loaded));
        Assert.Equal(third, loaded);
    }

    /// <summary>
    /// With no earlier save to fall back on, a stop before "commit" must leave no work at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void AKilledFirstSaveLeavesNothingOrTheWholeWork(string step, bool newOneLands)
    {
        string id = folder.Store.NewId();
        KillAt(step);
        byte[] canvas = WorkFolder.Canvas(4);
        folder.Store.Save(id, WorkFolder.Blank(), canvas);
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));

        folder.Reopen();
        Assert.Equal(newOneLands ? [id] : [], folder.Store.List().Select(w => w.Id));
        // Checked after the reopen and the listing, which between them clear the folder of an
        // unfinished first save. It is removed outright and not set aside, so no broken entry or
        // warning follows.
        Assert.Equal(newOneLands, Directory.Exists(folder.Dir(id)));
        Assert.Empty(folder.BrokenEntries);
        Assert.Empty(folder.Warnings);
    }

    [Fact]
    public void LeftoversOfEveryKindAreCleanedAndTheGoodWorkStaysReadable()
    {
        string id = folder.Store.NewId();
        byte[] canvas = WorkFolder.Canvas(5);
        folder.SaveAndWait(id, WorkFolder.Blank(), canvas);
        string dir = folder.Dir(id);
        // The record names generation 1, so the temporary files, the finished canvas-2.png and the
        // older canvas-0.png are all unused and must go. The name keep.txt is not one the store
        // gives its files, so it must stay.
        File.WriteAllText(Path.Combine(dir, "work.json.tmp"), "{ half a rec");
        File.WriteAllBytes(Path.Combine(dir, "canvas-2.png.tmp"), new byte[100]);
        File.WriteAllBytes(Path.Combine(dir, "canvas-2.png"), new byte[100]);
        File.WriteAllBytes(Path.Combine(dir, "thumb-2.png.tmp"), []);
        File.WriteAllBytes(Path.Combine(dir, "canvas-0.png"), new byte[7]);
        File.WriteAllText(Path.Combine(dir, "keep.txt"), "not the store's");

        // A first save killed after its canvas landed, and one killed before anything did.
        string partial = Path.Combine(folder.Works, "20240501-090000-000-beef");
        // The folder name has the shape of an id, here from 2024-05-01 09:00:00.000. That shape
        // lets the store treat the folder as its own and remove it, where a name such as "My
        // Stuff" is left alone.
        Directory.CreateDirectory(partial);
        File.WriteAllBytes(Path.Combine(partial, "canvas-1.png"), new byte[100]);
        File.WriteAllBytes(Path.Combine(partial, "thumb-1.png.tmp"), new byte[10]);
        Directory.CreateDirectory(Path.Combine(folder.Works, "20240501-090000-000-cafe"));
        File.WriteAllBytes(Path.Combine(folder.Works, "stray.tmp"), new byte[3]);

        folder.Reopen();
        Assert.Equal([id], folder.Store.List().Select(w => w.Id));
        Assert.Equal(["canvas-1.png", "keep.txt", "thumb-1.png", "work.json"], folder.FilesOf(id));
        // Both unfinished folders and stray.tmp are gone, and no broken folder was created for
        // them.
        Assert.Equal([id], Directory.GetFileSystemEntries(folder.Works).Select(Path.GetFileName));
        Assert.Empty(folder.Warnings);

        byte[] loaded = new byte[canvas.Length];
        Assert.NotNull(folder.Store.Load(id, loaded));
        Assert.Equal(canvas, loaded);
    }

    [Fact]
    public void AFailedWriteReportsOnceKeepsThePreviousSaveAndRemovesItsOwnFiles()
    {
        string id = folder.Store.NewId();
        byte[] canvas = WorkFolder.Canvas(6);
        folder.SaveAndWait(id, WorkFolder.Blank(), canvas);

        // A folder where the record's temporary file goes makes the next save fail after its images are written.
        string blocker = Path.Combine(folder.Dir(id), "work.json.tmp");
        Directory.CreateDirectory(blocker);
        // The file inside keeps the folder from being empty, so a plain, non-recursive delete
        // cannot clear it.
        File.WriteAllText(Path.Combine(blocker, "inside"), "x");
        var results = new List<WorkSaveResult>();
        // Subscribed after the first good save, so the list starts with the failing one.
        folder.Store.Saved += results.Add;
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(10));
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        folder.Store.Poll();

        Assert.False(Assert.Single(results).Succeeded);
        // The images of the failed save are gone, and so is the blocking folder.
        Assert.Equal(["canvas-1.png", "thumb-1.png", "work.json"], folder.FilesOf(id));
        byte[] loaded = new byte[canvas.Length];
        Assert.NotNull(folder.Store.Load(id, loaded));
        Assert.Equal(canvas, loaded);

        // Put back because the failed save removed it; the next save has to fail as well.
        Directory.CreateDirectory(blocker);
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(11));
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        folder.Store.Poll();
        // Two saves have failed by now and the log holds one line: a run of failures is reported
        // at its start.
        Assert.Single(folder.Log.Entries, e => e.Message.Contains("could not be saved", StringComparison.Ordinal));

        folder.SaveAndWait(id, WorkFolder.Blank(), WorkFolder.Canvas(12));
        // The first success after the failures ends the run, which earns one more line in the log.
        Assert.Equal([false, false, true], results.Select(r => r.Succeeded));
        Assert.Single(folder.Log.Entries, e => e.Message.Contains("saving works again", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnexpectedFaultInAWriteIsReportedAndTheWorkerGoesOn()
    {
        bool thrown = false;
        folder.Store.writeStep = step =>
        {
            // Throws on the first step the worker reaches and lets the rest pass, so the later
            // save on the same store can finish.
            if (thrown)
            {
                return false;
            }

            thrown = true;
            throw new InvalidOperationException("out of the blue");
        };
        var results = new List<WorkSaveResult>();
        folder.Store.Saved += results.Add;
        string id = folder.Store.NewId();
        folder.Store.Save(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        folder.Store.Poll();

        // The exception ends up as the text of an ordinary failed result instead of ending the
        // worker.
        Assert.Contains("out of the blue", Assert.Single(results).Error, StringComparison.Ordinal);
        Assert.False(folder.Store.IsWriting);
        // Needs a living worker: if the fault had ended it, the wait inside would fail.
        folder.SaveAndWait(id, WorkFolder.Blank(), WorkFolder.Canvas(2));
    }
}
