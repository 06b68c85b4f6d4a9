/*
 * Checks saving and resuming by leaving the painting scene and loading it again inside one
 * runtime, through Reopen, and comparing canvas bytes copied before and after. A wait of 2.5
 * seconds lets the save for a still canvas happen, while a shorter one leaves the work dirty so
 * that leaving has to write it. WorkKeeper supplies the clock that shows whether a save was
 * requested and the store that the tests read back. Scene objects are looked up again after each
 * Reopen, since the earlier ones belong to the closed scene.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Works;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>The painting screen keeps its work: saved once the canvas is still and on leaving, resumed on the same mode and picture, gone after "start again".</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ResumeTests
{
    [Fact]
    public void Painted_left_and_opened_again_continues_with_the_same_canvas_and_stickers_and_no_history()
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        screen.Ui.Click(screen.OverPixel(512, 512));
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(4));
        // Moves the sticker away from where it was placed, so that the position compared later can
        // only come from the saved work.
        screen.Ui.Drag(UiHarness.CentreOf(screen.StickersHolder.GetChild(0).gameObject), screen.OverPixel(700, 700), steps: 6);
        screen.Ui.Wait(2.5);
        WorkKeeper keeper = screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager);
        Assert.True(keeper.Clock!.Requests > 0, "no save after the canvas was still");
        Assert.False(keeper.Clock.IsDirty);
        // Canvas, sticker position and outline are copied now because Reopen replaces the scene
        // that holds them.
        byte[] canvas = (byte[])screen.Engine.pixels.Clone();
        Vector3 place = screen.StickersHolder.GetChild(0).localPosition;
        byte[] outline = (byte[])screen.Engine.maskPixels!.Clone();

        Reopen(screen, GameModes.Mandala);

        Assert.Equal(outline, screen.Engine.maskPixels);

        Assert.True(canvas.AsSpan().SequenceEqual(screen.Engine.pixels), "the canvas was not resumed");
        Assert.Equal(1, screen.StickersHolder.childCount);
        Assert.Equal(place, screen.StickersHolder.GetChild(0).localPosition);
        Assert.Empty(screen.Undo.steps);
        Assert.Empty(screen.Undo.redoSteps);
    }

    [Fact]
    public void Undo_after_resuming_goes_back_to_the_resumed_canvas_and_no_further()
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        screen.Ui.Click(screen.OverPixel(512, 512));
        screen.Ui.Wait(2.5);
        Reopen(screen, GameModes.Mandala);
        byte[] resumed = (byte[])screen.Engine.pixels.Clone();

        // Another shade and another place make sure the fill changes the resumed canvas, which the
        // check before the undo confirms.
        screen.Click(PaintingScreen.ShadePath(3));
        screen.Ui.Click(screen.OverPixel(100, 100));
        Assert.False(resumed.AsSpan().SequenceEqual(screen.Engine.pixels));
        screen.Click(GameplayNames.Undo, settle: 1.1);
        Assert.True(resumed.AsSpan().SequenceEqual(screen.Engine.pixels), "undo went past the resumed canvas");
        // The history is empty by now, so this second undo has nothing to take back and must leave
        // the canvas alone.
        screen.Click(GameplayNames.Undo, settle: 1.1);
        Assert.True(resumed.AsSpan().SequenceEqual(screen.Engine.pixels), "undo with no history changed the resumed canvas");
    }

    [Fact]
    public void A_stroke_still_waiting_for_its_save_is_written_when_the_screen_goes()
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        screen.Ui.Click(screen.OverPixel(512, 512));
        // Half a second is too short for the still-canvas save, as IsDirty confirms, so the stroke
        // can only reach the store through leaving.
        screen.Ui.Wait(0.5);
        Assert.True(screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager).Clock!.IsDirty);
        byte[] canvas = (byte[])screen.Engine.pixels.Clone();

        Reopen(screen, GameModes.Mandala);

        Assert.True(canvas.AsSpan().SequenceEqual(screen.Engine.pixels), "the last stroke was lost on leaving");
    }

    [Fact]
    public void A_stroke_held_for_twelve_seconds_is_saved_as_it_stands_within_ten_and_stays_one_step()
    {
        using var screen = new PaintingScreen(GameModes.Blank);
        byte[] blank = BlankPage(screen);
        WorkKeeper keeper = screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager);
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(7));
        int stepsBefore = screen.Undo.steps.Count;

        // Back and forth over the page, a new place every frame, the button never let go.
        screen.Ui.MouseDown(screen.OverPixel(120, 200));
        double start = screen.Ui.Clock.Now;
        double? savedAt = null;
        // Moves 7 pixels a frame and drops 90 rows every 112 frames: frame 111 is at x 897, y 200
        // and frame 112 at x 124, y 290. The loop ends by the harness clock, which the moves
        // advance.
        for (int frame = 0; screen.Ui.Clock.Now - start < 11.5; frame++)
        {
            float x = 120 + (frame * 7 % 780), y = 200 + (frame / 112 * 90 % 700);
            screen.Ui.MouseMove(screen.OverPixel(x, y));
            if (savedAt is null && keeper.Clock!.Requests > 0)
            {
                savedAt = screen.Ui.Clock.Now - start;
            }
        }

        Assert.NotNull(savedAt);
        // The canvas is never still during the loop, so a save in this window has to come from the
        // time limit of about ten seconds.
        Assert.InRange(savedAt!.Value, 9.5, 10.2);
        // Saving in the middle of a stroke must not close it as an undo step.
        Assert.Equal(stepsBefore, screen.Undo.steps.Count);
        // Waits for the pending write to finish, for at most 20 seconds, so that Load reads the
        // finished save.
        Assert.True(keeper.Store!.Flush(TimeSpan.FromSeconds(20)));

        // The save holds the stroke so far: painted, and only where the page shows paint now, which has more.
        byte[] stored = new byte[keeper.Store.CanvasBytes];
        Assert.NotNull(keeper.Store.Load(keeper.WorkId!, stored));
        (int savedPaint, int savedElsewhere, int paintedSince) = (0, 0, 0);
        byte[] now = screen.Engine.pixels;
        for (int p = 0; p < stored.Length; p += 4)
        {
            // Both pages are compared with the blank one over all four bytes. A pixel painted
            // before the save counts in savedPaint, one painted later in paintedSince, and one
            // that only the save has in savedElsewhere.
            bool inSave = !stored.AsSpan(p, 4).SequenceEqual(blank.AsSpan(p, 4));
            bool onPage = !now.AsSpan(p, 4).SequenceEqual(blank.AsSpan(p, 4));
            savedPaint += inSave ? 1 : 0;
            savedElsewhere += inSave && !onPage ? 1 : 0;
            paintedSince += onPage && !inSave ? 1 : 0;
        }

        // A save of an empty page would pass the savedElsewhere check, so a minimum of paint is
        // asked for as well.
        Assert.True(savedPaint > 10_000, $"the save holds {savedPaint} painted pixels");
        Assert.Equal(0, savedElsewhere);
        Assert.True(paintedSince > 1000, $"the stroke painted only {paintedSince} pixels after the save");

        // Releasing at the current position adds no further movement to the stroke.
        screen.Ui.MouseUp(screen.Ui.MousePosition);
        Assert.Equal(stepsBefore + 1, screen.Undo.steps.Count);
        screen.Ui.Wait(2.5);
        Assert.True(keeper.Store.Flush(TimeSpan.FromSeconds(20)));
        Assert.NotNull(keeper.Store.Load(keeper.WorkId!, stored));
        Assert.True(stored.AsSpan().SequenceEqual(screen.Engine.pixels), "the released stroke was not saved whole");

        screen.Click(GameplayNames.Undo, settle: 1.1);
        Assert.True(blank.AsSpan().SequenceEqual(screen.Engine.pixels), "one undo did not take the whole stroke away");
    }

    [Fact]
    public void Another_mode_opens_blank_and_start_again_deletes_the_work()
    {
        using var screen = new PaintingScreen(GameModes.Mandala);
        byte[] blank = (byte[])screen.Engine.pixels.Clone();
        screen.Ui.Click(screen.OverPixel(512, 512));
        screen.Ui.Wait(2.5);

        Reopen(screen, GameModes.Blank);
        Assert.Equal(0, screen.Changed(BlankPage(screen)).inside);

        Reopen(screen, GameModes.Mandala);
        Assert.False(blank.AsSpan().SequenceEqual(screen.Engine.pixels));
        // Calls the delete handler directly, so no confirmation is clicked here; the store has to
        // be empty straight after it.
        screen.Menus.DeleteButton();
        Assert.Empty(screen.Get<WorkKeeper>(GameplayNames.PaintSetUpManager).Store!.List());

        Reopen(screen, GameModes.Mandala);
        Assert.True(blank.AsSpan().SequenceEqual(screen.Engine.pixels), "start again did not give a fresh page");
    }

    /// <summary>
    /// Built from the tint instead of copied from the screen, so a canvas that wrongly opens with
    /// paint on it is noticed.
    /// </summary>
    private static byte[] BlankPage(PaintingScreen screen)
    {
        var page = new byte[screen.Engine.pixels.Length];
        var tint = PaintSetUp.BlankTint.ToColor32Rounded();
        for (int p = 0; p < page.Length; p += 4)
        {
            (page[p], page[p + 1], page[p + 2], page[p + 3]) = (tint.r, tint.g, tint.b, tint.a);
        }

        return page;
    }

    /// <summary>
    /// The steps after the first load let the old painting scene go, which is when unsaved work is
    /// written. The static game mode has to be set before Gameplay loads, and the last steps let
    /// the new screen load and start its behaviours.
    /// </summary>
    private static void Reopen(PaintingScreen screen, string mode)
    {
        screen.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
        screen.Ui.Step(2);
        GlobalVariables.gameMode = mode;
        screen.Runtime.SceneManager.LoadScene(SceneNames.Gameplay);
        screen.Ui.Step(3);
    }
}
