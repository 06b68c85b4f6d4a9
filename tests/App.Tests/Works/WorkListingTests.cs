/*
 * Checks the order of listings, the search for a work in progress, deletion and new ids. SaveAt
 * gives each save a known minute, so the expected order follows from those numbers. Tests that
 * reopen the store before asking get answers that come from the disk and not from the store that
 * did the saving.
 */
using Meadow.App.Shell;
using Meadow.App.Works;

namespace Meadow.App.Tests.Works;

public sealed class WorkListingTests : IDisposable
{
    private readonly WorkFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The minute sets the clock, so it must be 0 to 59, and also seeds the canvas. Passing an id
    /// saves over that work; without one the id is made after the clock is set.
    /// </summary>
    private string SaveAt(int minute, WorkState state, string? id = null)
    {
        folder.Time.Now = new DateTimeOffset(2024, 5, 1, 10, minute, 0, TimeSpan.Zero);
        id ??= folder.Store.NewId();
        folder.SaveAndWait(id, state, WorkFolder.Canvas(minute));
        return id;
    }

    [Fact]
    public void WorksAreListedByTheirLastSaveNewestFirst()
    {
        string a = SaveAt(1, WorkFolder.Mandala(0, 0));
        string b = SaveAt(2, WorkFolder.Blank());
        string c = SaveAt(3, WorkFolder.Mandala(0, 1));
        // Saving a again at minute 4 moves it ahead of c at 3 and b at 2, although a was started
        // first.
        SaveAt(4, WorkFolder.Mandala(0, 0), a);

        folder.Reopen();
        Assert.Equal([a, c, b], folder.Store.List().Select(w => w.Id));
        Assert.All(folder.Store.List(), w => Assert.True(w.HasThumbnail));
    }

    [Fact]
    public void OpeningAPictureAgainFindsItsNewestWorkInProgress()
    {
        string older = SaveAt(1, WorkFolder.Mandala(2, 5));
        string magic = SaveAt(2, new WorkState(GameModes.Magic, new PictureRef(2, 5), false, []));
        string newer = SaveAt(3, WorkFolder.Mandala(2, 5));
        // The newest save of this picture, but its SavedPicture is set, so it does not count as in
        // progress and the lookup has to return the one from minute 3.
        SaveAt(4, WorkFolder.Mandala(2, 5) with { SavedPicture = "Mandala_x.png" });
        string blank = SaveAt(5, WorkFolder.Blank());
        SaveAt(6, WorkFolder.Mandala(2, 6));

        folder.Reopen();
        Assert.Equal(newer, folder.Store.FindInProgress(GameModes.Mandala, new PictureRef(2, 5))?.Id);
        Assert.Equal(magic, folder.Store.FindInProgress(GameModes.Magic, new PictureRef(2, 5))?.Id);
        Assert.Equal(blank, folder.Store.FindInProgress(GameModes.Blank, null)?.Id);
        // Category and index swapped, to show that both are compared in their places. The next
        // line asks for a picture that has a work, but in another mode.
        Assert.Null(folder.Store.FindInProgress(GameModes.Mandala, new PictureRef(5, 2)));
        Assert.Null(folder.Store.FindInProgress(GameModes.Magic, new PictureRef(2, 6)));

        Assert.True(folder.Store.Delete(newer));
        // With the newest gone the search falls back to minute 1, still passing over the work from
        // minute 4.
        Assert.Equal(older, folder.Store.FindInProgress(GameModes.Mandala, new PictureRef(2, 5))?.Id);
    }

    [Fact]
    public void ADeletedWorkIsGoneForGood()
    {
        string a = SaveAt(1, WorkFolder.Blank());
        string b = SaveAt(2, WorkFolder.Blank());
        Assert.True(folder.Store.Delete(a));
        // Deleting a work that is already gone also counts as success.
        Assert.True(folder.Store.Delete(a));
        // An id that would lead out of the works folder is refused, and b is still listed below.
        Assert.False(folder.Store.Delete("../" + b));

        folder.Reopen();
        Assert.Equal([b], folder.Store.List().Select(w => w.Id));
        Assert.Null(folder.Store.Load(a, new byte[1024 * 1024 * 4]));
        Assert.Empty(folder.Log.Entries);
    }

    [Fact]
    public void NewIdsAreFreshAndSortByTheirStart()
    {
        var ids = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            // Moves the clock when i is 0, 3, 6 and so on, so up to three ids share a millisecond
            // and have to differ in their last part.
            folder.Time.Advance(TimeSpan.FromMilliseconds(i % 3 == 0 ? 1 : 0));
            string id = folder.Store.NewId();
            // Takes up the id on disk, as a save would.
            Directory.CreateDirectory(folder.Dir(id));
            ids.Add(id);
        }

        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The first 19 characters are the start time, as in 20240501-090000-001. The rest is left
        // out because ids of the same millisecond need not sort in the order they were made.
        Assert.Equal(ids.Select(i => i[..19]), ids.Select(i => i[..19]).Order(StringComparer.Ordinal));
    }
}
