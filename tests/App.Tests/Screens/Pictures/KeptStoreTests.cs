/*
 * Moves between the painting screen, the main screen and "My pictures" while deciding when the
 * store's background write may go on. A test paints, then leaves with a writeStep that blocks on a
 * gate, so it can look at the next screen while the write is still pending. Setting the gate lets
 * the worker continue, and Settle then flushes the store and runs frames until the thumbnails are
 * in. The gate has to be set before Settle is given the store, or the flush would wait on a held
 * worker.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Pictures;
using Meadow.App.Shell;
using Meadow.App.Tests.Screens.Painting;
using Meadow.App.Tests.Shell;
using Meadow.App.Works;
using Meadow.Platform.Graphics;

namespace Meadow.App.Tests.Screens.Pictures;

/// <summary>
/// One work store serves the whole game: the painting screen hands its last write to it on leaving and goes at
/// once, and "My pictures" opened right after shows that write as soon as it is done.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KeptStoreTests
{
    [Fact]
    public void The_painting_screen_and_my_pictures_share_the_one_store_made_at_start()
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        WorkStore kept = screen.Runtime.FindFirst<WorkShelf>()!.Store;
        Assert.Same(kept, screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager).Store);

        // Goes away and back, so that a store remade by either scene load, or a second shelf,
        // would show up in the checks below.
        screen.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
        screen.Ui.Step(2);
        screen.Runtime.SceneManager.LoadScene(SceneNames.Gameplay);
        screen.Ui.Step(3);
        Assert.Same(kept, screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager).Store);
        Assert.Single(screen.Runtime.AllObjects(), o => o.GetComponent<WorkShelf>() is not null);
    }

    [Fact]
    public void A_new_work_still_being_written_when_my_pictures_opens_appears_once_written()
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        screen.Ui.Click(screen.OverPixel(512, 512));
        string id = LeaveWhileHeld(screen, out WorkStore store, out ManualResetEventSlim gate);

        PicturesScreen pictures = screen.Get<PicturesScreen>(PicturesNames.PicturesManager);
        // A write still running here proves that the scene change did not block on it, and the
        // list must not yet name the work.
        Assert.True(store.IsWriting, "the write was waited for on leaving");
        Assert.DoesNotContain(pictures.Entries, e => e.Work?.Id == id);

        gate.Set();
        Settle(screen, store);
        PictureEntry entry = pictures.Entries[0];
        Assert.Equal(id, entry.Work?.Id);
        Assert.NotNull(PicturesGame.Thumb(entry));
        Assert.Equal(PicturesNames.InProgressMark, PicturesGame.MarkText(entry));
    }

    [Fact]
    public void A_kept_work_painted_again_moves_to_the_front_with_its_new_thumbnail()
    {
        using var screen = new PaintingScreen(GameModes.Blank);
        screen.Ui.Click(screen.OverPixel(512, 512));
        // Gives the keeper time to save without a scene change; the WorkId read further down has
        // to be set by then.
        screen.Ui.Wait(2.5);
        WorkStore store = screen.Runtime.FindFirst<WorkShelf>()!.Store;
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        string other = store.NewId();
        // Saved after the painted work, so it starts at the front: the order is [other, id] until
        // the second stroke is written.
        store.Save(other, new WorkState(GameModes.Mandala, new PictureRef(0, 3), true, []), new byte[store.CanvasBytes]);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        screen.Ui.Step();
        byte before = ThumbnailRed(store, screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager).WorkId!);

        screen.Click(PaintingScreen.ShadePath(6));
        screen.Ui.Click(screen.OverPixel(512, 512));
        string id = LeaveWhileHeld(screen, out _, out ManualResetEventSlim gate);
        PicturesScreen pictures = screen.Get<PicturesScreen>(PicturesNames.PicturesManager);
        // No store is passed because its worker is still held; a flush here would wait for the
        // gate that is set only afterwards.
        Settle(screen, null);
        Assert.Equal([other, id], pictures.Entries.Select(e => e.Work!.Id));

        gate.Set();
        Settle(screen, store);
        Assert.Equal([id, other], pictures.Entries.Select(e => e.Work!.Id));
        Texture2D shown = PicturesGame.Thumb(pictures.Entries[0])!;
        // Two checks are needed: the thumbnail differs from the one before the second stroke, and
        // it matches what the store now holds.
        Assert.NotEqual(before, shown.GetPixel(shown.width / 2, shown.height / 2).ToColor32Rounded().r);
        Assert.Equal(ThumbnailRed(store, id), shown.GetPixel(shown.width / 2, shown.height / 2).ToColor32Rounded().r);
    }

    [Fact]
    public void A_stroke_left_unsaved_is_resumed_by_the_next_painting_screen_even_while_its_write_runs()
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        screen.Ui.Click(screen.OverPixel(512, 512));
        // A copy is taken so that later changes to the engine's array cannot alter what the
        // resumed canvas is compared with.
        byte[] canvas = (byte[])screen.Engine.pixels.Clone();
        WorkStore store = screen.Runtime.FindFirst<WorkShelf>()!.Store;
        using var gate = new ManualResetEventSlim();
        store.writeStep = _ => !gate.Wait(TimeSpan.FromSeconds(10));
        screen.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
        screen.Ui.Step(2);
        Assert.True(store.IsWriting);

        // Released from the worker while the painting screen opening waits for it.
        _ = Task.Run(() =>
        {
            // The pause lets LoadScene start first. The gate is set from another thread because
            // this one may be blocked inside the load, unable to set it.
            Thread.Sleep(50);
            gate.Set();
        });
        screen.Runtime.SceneManager.LoadScene(SceneNames.Gameplay);
        screen.Ui.Step(3);

        Assert.True(canvas.AsSpan().SequenceEqual(screen.Engine.pixels), "the stroke written on leaving was not resumed");
    }

    [Theory]
    [InlineData(GameModes.Mandala, true)]
    [InlineData(GameModes.Magic, false)]
    public void A_thumbnail_shows_the_outline_where_the_painting_screen_shows_it(string mode, bool outlined)
    {
        using var screen = new PaintingScreen(mode, "1/2");
        screen.Ui.Click(screen.OverPixel(512, 512));
        screen.Ui.Wait(2.5);
        WorkStore store = screen.Runtime.FindFirst<WorkShelf>()!.Store;
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Texture2D thumb = store.LoadThumbnail(screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager).WorkId!)!;

        // A pixel counts as dark when all three channels are under 100. More than a hundredth of
        // the area must be dark to count as an outline: a 256x256 thumbnail would need over 655
        // such pixels.
        int dark = thumb.GetPixels32().Count(c => c.r < 100 && c.g < 100 && c.b < 100);
        Assert.Equal(outlined, dark > thumb.width * thumb.height / 100);
    }

    private static byte ThumbnailRed(WorkStore store, string id)
    {
        // The work must already be written, as a missing thumbnail fails here.
        Texture2D t = store.LoadThumbnail(id)!;
        return t.GetPixel(t.width / 2, t.height / 2).ToColor32Rounded().r;
    }

    // Leaves the painting screen for "My pictures" in one frame, with the store's worker held at its first step.
    private static string LeaveWhileHeld(PaintingScreen screen, out WorkStore store, out ManualResetEventSlim gate)
    {
        // The keeper is fetched before the scene goes, but its WorkId is read after, since leaving
        // may be what first gives the work an id.
        WorkKeeper keeper = screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager);
        store = screen.Runtime.FindFirst<WorkShelf>()!.Store;
        // A lambda cannot capture an out parameter, so the gate is held in a local as well.
        var held = new ManualResetEventSlim();
        gate = held;
        // Blocks the worker until the gate is set and then returns false; after ten seconds
        // without it, returns true, so a failed test cannot hang the worker for good.
        store.writeStep = _ => !held.Wait(TimeSpan.FromSeconds(10));
        screen.Runtime.SceneManager.LoadScene(SceneNames.Pictures);
        screen.Ui.Step(3);
        return keeper.WorkId ?? throw new InvalidOperationException("no work was written on leaving");
    }

    // Waits for the store (unless its worker is held) and then for the thumbnails its results asked for.
    private static void Settle(PaintingScreen screen, WorkStore? store)
    {
        Assert.True(store?.Flush(TimeSpan.FromSeconds(10)) ?? true);
        screen.Ui.Step();
        // Each round waits for the loader's task and then runs a frame in which the screen can
        // take the result. The limit of 100 rounds ends the loop even if Loading stays true.
        for (int i = 0; i < 100 && screen.Runtime.FindFirst<PicturesScreen>() is { Loading: true } p; i++)
        {
            p.LoaderTask?.Wait(TimeSpan.FromSeconds(10));
            screen.Ui.Step();
        }

        screen.Ui.Step(2);
    }
}
