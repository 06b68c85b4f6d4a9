/*
 * Presses the undo and redo buttons on a painting screen and checks both the busy indicator and
 * what the presses change. Two tests look at timing and at empty histories. The third records a
 * snapshot after each undoable action of a session, then walks back and forward through the
 * snapshots, with AssertState comparing canvas and sticker at each stop. An undo or redo keeps the
 * buttons busy for about a second, so presses meant to count are spaced 1.1 seconds apart.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>The undo and redo buttons: a busy indicator while each runs, requests that never overlap, and a whole session undone and redone.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class UndoTests
{
    [Fact]
    public void Undo_shows_the_busy_indicator_for_a_second_and_ignores_presses_meanwhile()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Click(screen.OverPixel(512, 512));
        screen.Click(PaintingScreen.ShadePath(3));
        screen.Ui.Click(screen.OverPixel(100, 100));
        // Choosing the shade adds no step; the two fills do.
        Assert.Equal(2, screen.Undo.steps.Count);

        // The harness click is used directly, so that the indicator can be looked at before any
        // further waiting.
        screen.Ui.Click(screen.Find(GameplayNames.Undo));
        Assert.True(screen.Find(GameplayNames.Loading).activeSelf);
        screen.Ui.Click(screen.Find(GameplayNames.Undo));
        screen.Ui.Wait(0.5);
        // Two presses have taken the count from 2 to 1, not to 0, so the second was dropped rather
        // than queued.
        Assert.Single(screen.Undo.steps);
        Assert.True(screen.Ui.DrawnBy(screen.Find(GameplayNames.Loading + "/Spinner")).Any());
        Assert.True(screen.Runtime.UI.animating);

        // Together with the half second above this makes 1.1 seconds, just past the indicator's
        // time.
        screen.Ui.Wait(0.6);
        Assert.Null(screen.TryFind(GameplayNames.Loading));
        screen.Ui.Click(screen.Find(GameplayNames.Undo));
        screen.Ui.Wait(1.1);
        Assert.Empty(screen.Undo.steps);
    }

    [Fact]
    public void Undo_and_redo_with_nothing_to_take_only_show_the_indicator()
    {
        using var screen = new PaintingScreen();
        // A copy is needed because painting changes the engine's own array, which would then be
        // compared with itself.
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        screen.Click(GameplayNames.Undo, settle: 1.1);
        screen.Click(GameplayNames.Redo, settle: 1.1);
        Assert.Equal(before, screen.Engine.pixels);
        Assert.Null(screen.TryFind(GameplayNames.Loading));
    }

    [Fact]
    public void A_whole_session_by_the_buttons_alone_undoes_step_by_step_and_redoes_to_the_end()
    {
        using var screen = new PaintingScreen();
        // State 0 is the untouched page and five actions follow, so the list ends with states 0 to
        // 5. Keep must be called once for each undoable step, or the walk back would fall out of
        // line with the history.
        var states = new List<(byte[] canvas, int stickers, Vector3 place, float scale)>();
        void Keep() => states.Add(((byte[])screen.Engine.pixels.Clone(), Active(screen), StickerPlace(screen), StickerScale(screen)));
        Keep();

        // A palette, a shade, a fill.
        screen.Click(GameplayNames.ArrowRight);
        screen.Click(PaintingScreen.PalettePath(5));
        // Neither the palette nor the shade gets a snapshot of its own: the undo that removes the
        // fill must lead straight back to state 0.
        screen.Click(PaintingScreen.ShadePath(6));
        screen.Ui.Click(screen.OverPixel(512, 512));
        Keep();

        // The brush and a set, a stroke.
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(7));
        screen.Ui.MouseDown(screen.OverPixel(150, 150));
        screen.Ui.Wait(0.1);
        screen.Ui.MouseMove(screen.OverPixel(400, 180));
        screen.Ui.MouseMove(screen.OverPixel(700, 160));
        screen.Ui.MouseUp(screen.OverPixel(700, 160));
        // The press, both moves and the release count as a single step.
        Keep();

        // A sticker, dragged, then grown.
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(4));
        Keep();
        screen.Ui.Drag(UiHarness.CentreOf(screen.StickersHolder.GetChild(0).gameObject), screen.OverPixel(700, 700), steps: 6);
        Keep();
        // The button is held briefly and let go; however much the sticker grows meanwhile, one
        // undo has to take it all back.
        Vector2 grow = UiHarness.CentreOf(screen.Find(GameplayNames.ScaleUp));
        screen.Ui.MouseDown(grow);
        screen.Ui.Wait(0.1);
        screen.Ui.MouseUp(grow);
        Keep();

        // The screen already shows the last state, so the first undo is compared with the one
        // before it: 4, 3, 2, 1, 0.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            screen.Click(GameplayNames.Undo, settle: 1.1);
            AssertState(screen, states[i], "after undo to state " + i);
        }

        // Starts from state 0, where the undos ended, so the first redo must give state 1.
        for (int i = 1; i < states.Count; i++)
        {
            screen.Click(GameplayNames.Redo, settle: 1.1);
            AssertState(screen, states[i], "after redo to state " + i);
        }
    }

    /// <summary>
    /// Counts active stickers rather than children, since a removed sticker can stay in the holder
    /// as an inactive object.
    /// </summary>
    private static int Active(PaintingScreen screen) => screen.StickersHolder.Children.Count(c => c.gameObject.activeSelf);

    private static Vector3 StickerPlace(PaintingScreen screen) => screen.StickersHolder.childCount > 0 ? screen.StickersHolder.GetChild(0).localPosition : Vector3.Zero;

    private static float StickerScale(PaintingScreen screen) => screen.StickersHolder.childCount > 0 ? screen.StickersHolder.GetChild(0).localScale.X : 1;

    private static void AssertState(PaintingScreen screen, (byte[] canvas, int stickers, Vector3 place, float scale) expected, string when)
    {
        // Comparing spans inside a plain true-or-false check keeps a failure message short instead
        // of printing parts of two large arrays.
        Assert.True(expected.canvas.AsSpan().SequenceEqual(screen.Engine.pixels), "canvas " + when);
        Assert.Equal(expected.stickers, Active(screen));
        // Place and scale are skipped when no sticker should show, because a hidden one left in
        // the holder may still report its old values.
        if (expected.stickers > 0)
        {
            Assert.Equal(expected.place, StickerPlace(screen));
            Assert.Equal(expected.scale, StickerScale(screen), 4);
        }
    }
}
