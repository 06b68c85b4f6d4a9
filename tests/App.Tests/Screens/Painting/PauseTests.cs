/*
 * Presses the mouse, reports a pause to the runtime and steps a frame so that the screen can
 * react, then compares its state with what it was. The pause is lifted before the button is
 * released, so each test also sees a late release for a press that has already ended. A rotate
 * button, a brush stroke and a fill press are covered, with the undo steps showing whether the
 * action was recorded once or not at all.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>
/// The game paused (its window minimised or another window given the focus) while a press is held on the painting
/// screen: the press ends there as a release, and nothing it did goes on behind the window or when it comes back.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PauseTests
{
    [Fact]
    public void A_held_rotate_stops_at_the_pause_and_does_not_start_again_on_return()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(1));
        GameObject sticker = screen.StickersHolder.GetChild(screen.StickersHolder.childCount - 1).gameObject;
        // Counted after the sticker is placed, so the one extra step expected at the end belongs
        // to the rotation alone.
        int steps = screen.Undo.steps.Count;
        Vector2 button = UiHarness.CentreOf(screen.Find(GameplayNames.RotateLeft));

        screen.Ui.MouseDown(button);
        screen.Ui.Wait(0.1);
        screen.Runtime.ReportPaused(true);
        screen.Ui.Step();
        // Measured after the pause's frame, this angle is the baseline for the three later checks:
        // during the pause, after the return and after the release.
        float turned = Degrees(sticker);
        Assert.True(turned > 5, $"turned only {turned} degrees before the pause");

        screen.Ui.Wait(0.5);
        Assert.Equal(turned, Degrees(sticker), 3);
        screen.Runtime.ReportPaused(false);
        screen.Ui.Wait(0.5);
        Assert.Equal(turned, Degrees(sticker), 3);
        screen.Ui.MouseUp(button);
        screen.Ui.Wait(0.2);
        Assert.Equal(turned, Degrees(sticker), 3);
        Assert.Equal(steps + 1, screen.Undo.steps.Count);
    }

    [Fact]
    public void A_brush_stroke_held_through_a_pause_ends_there_as_one_undo_step()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(7));
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        int steps = screen.Undo.steps.Count;

        screen.Ui.MouseDown(screen.OverPixel(150, 150));
        screen.Ui.Wait(0.1);
        screen.Ui.MouseMove(screen.OverPixel(300, 160));
        screen.Runtime.ReportPaused(true);
        screen.Ui.Step();
        // The step is already there with the button still down, so the pause itself has ended the
        // stroke.
        Assert.Equal(steps + 1, screen.Undo.steps.Count);
        byte[] stroke = (byte[])screen.Engine.pixels.Clone();
        Assert.True(screen.Changed(before).inside > 0, "the stroke painted nothing before the pause");

        // The button is still down behind the window and after it comes back: the pointer paints nothing more.
        screen.Ui.MouseMove(screen.OverPixel(600, 600));
        screen.Runtime.ReportPaused(false);
        screen.Ui.MouseMove(screen.OverPixel(800, 300));
        screen.Ui.Wait(0.2);
        screen.Ui.MouseUp(screen.OverPixel(800, 300));
        screen.Ui.Wait(0.1);
        // With no region given, Changed counts each differing pixel as inside, so zero here covers
        // the whole canvas.
        Assert.Equal(0, screen.Changed(stroke).inside);
        Assert.Equal(steps + 1, screen.Undo.steps.Count);

        // The longer settle outlasts the busy indicator that undo shows.
        screen.Click(GameplayNames.Undo, settle: 1.2);
        Assert.True(before.AsSpan().SequenceEqual(screen.Engine.pixels), "undo did not take the whole stroke back");
    }

    [Fact]
    public void A_fill_press_held_at_the_pause_fills_nothing_and_the_next_tap_fills()
    {
        using var screen = new PaintingScreen();
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        Vector2 at = screen.OverPixel(150, 150);
        screen.Ui.MouseDown(at);
        // Shows that the press arrived; otherwise the False after the pause would prove nothing.
        Assert.True(screen.Zoom.touchInside);
        screen.Runtime.ReportPaused(true);
        screen.Ui.Step();
        Assert.False(screen.Zoom.touchInside);
        screen.Runtime.ReportPaused(false);
        screen.Ui.MouseUp(at);
        screen.Ui.Wait(0.1);
        // The release that came after the return must not complete the tap as a fill, nor leave an
        // undo step.
        Assert.Equal(0, screen.Changed(before).inside);
        Assert.Empty(screen.Undo.steps);

        screen.Ui.Click(at);
        screen.Ui.Wait(0.1);
        Assert.True(screen.Changed(before).inside > 0, "a tap after the pause did not fill");
    }

    /// <summary>
    /// Valid for a turn about z only, where Z is the sine and W the cosine of half the angle: at 90
    /// degrees both are about 0.707, Atan2 gives 45 degrees and doubling gives 90.
    /// </summary>
    private static float Degrees(GameObject sticker)
    {
        Quaternion q = sticker.transform.localRotation;
        return 2 * MathF.Atan2(q.Z, q.W) * (180 / MathF.PI);
    }
}
