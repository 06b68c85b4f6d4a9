/*
 * Works the sticker menu as a user would and checks the sticker's transform, the current selection
 * and the undo stack after each action. A helper opens a screen with one sticker placed; the tests
 * then drag it, hold buttons, press keys or touch, and often undo and redo the result. Positions
 * are given as canvas pixels and turned into screen points when needed, so they still hold after a
 * zoom or a resize. The selection is static on StickersController, while the undo steps belong to
 * each screen.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Tintmill;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>Stickers placed, dragged, scaled, rotated and deleted from the sticker menu, and each step undone and redone.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class StickerTests
{
    /// <summary>
    /// Button 1 is the default because button 0 is locked and places nothing. The caller owns the
    /// returned screen and disposes it.
    /// </summary>
    private static PaintingScreen WithSticker(out GameObject sticker, int button = 1)
    {
        var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(button));
        sticker = screen.StickersHolder.GetChild(screen.StickersHolder.childCount - 1).gameObject;
        return screen;
    }

    private static Vector2 OnScreen(GameObject sticker) => UiHarness.CentreOf(sticker);

    /// <summary>Holds a transform button down for <paramref name="seconds"/>.</summary>
    private static void Hold(PaintingScreen screen, string button, double seconds)
    {
        Vector2 at = UiHarness.CentreOf(screen.Find(button));
        screen.Ui.MouseDown(at);
        // Frames run while the button is down, so the length of the hold decides how many steps a
        // repeating button makes.
        screen.Ui.Wait(seconds);
        screen.Ui.MouseUp(at);
    }

    /// <summary>Undo through the button, waiting out the busy indicator.</summary>
    private static void Undo(PaintingScreen screen)
    {
        screen.Click(GameplayNames.Undo, settle: 0);
        // Undo and redo share a busy indicator that ignores presses while it shows, so a following
        // press would be lost without this wait.
        screen.Ui.Wait(1.2);
    }

    private static void Redo(PaintingScreen screen)
    {
        screen.Click(GameplayNames.Redo, settle: 0);
        screen.Ui.Wait(1.2);
    }

    [Fact]
    public void A_sticker_button_places_its_picture_in_the_middle_of_the_canvas_selected()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker, button: 2);
        Assert.Same(screen.Find(PaintingScreen.StickerPath(2)).GetComponent<Image>()!.sprite, sticker.GetComponent<Image>()!.sprite);
        Assert.Equal(Vector3.Zero, sticker.transform.localPosition);
        Assert.Equal(Vector3.One, sticker.transform.localScale);
        Assert.Same(sticker, StickersController.currentSticker);
        // The first child is the selection mark, active while the sticker is selected and hidden
        // once Done is clicked.
        Assert.True(sticker.transform.GetChild(0).gameObject.activeSelf);
        // A placed sticker records a step of type -1; a drag records type -2.
        Assert.Equal(-1, screen.Undo.steps.Peek().type);
        Vector2 drawn = OnScreen(sticker);
        // The middle of pixels 0 to 1023 lies at 1023 / 2 = 511.5, between two pixels.
        Vector2 middle = screen.OverPixel(511.5f, 511.5f);
        Assert.True(Vector2.Distance(drawn, middle) < 1, $"drawn at {drawn}, canvas middle {middle}");
    }

    [Fact]
    public void Placing_undoes_and_redoes()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        Undo(screen);
        // Undo hides the object instead of destroying it, so redo can bring back this same
        // instance.
        Assert.False(sticker.activeSelf);
        Assert.Null(StickersController.currentSticker);
        Redo(screen);
        Assert.True(sticker.activeSelf);
        Assert.Same(sticker, StickersController.currentSticker);
        Assert.Single(screen.Undo.steps);
    }

    [Fact]
    public void A_dragged_sticker_follows_the_pointer_and_the_drag_undoes_and_redoes()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        Vector2 target = screen.OverPixel(300, 700);
        screen.Ui.Drag(OnScreen(sticker), target, steps: 8);
        Assert.True(Vector2.Distance(target, OnScreen(sticker)) < 1, $"sticker at {OnScreen(sticker)}");
        Vector3 moved = sticker.transform.localPosition;
        // Dragging moves the sticker in the canvas plane, so its depth must stay at 0.
        Assert.Equal(0, moved.Z);
        Assert.Equal(-2, screen.Undo.steps.Peek().type);

        Undo(screen);
        Assert.Equal(Vector3.Zero, sticker.transform.localPosition);
        Redo(screen);
        Assert.Equal(moved, sticker.transform.localPosition);
    }

    [Fact]
    public void A_sticker_dragged_off_the_canvas_stays_at_its_last_place_over_it()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        Vector2 edge = screen.OverPixel(1000, 512);
        screen.Ui.MouseDown(OnScreen(sticker));
        screen.Ui.MouseMove(OnScreen(sticker) + new Vector2(20, 0));
        screen.Ui.MouseMove(edge);
        // Read while the pointer is still over the canvas; the moves after this leave it and must
        // not count.
        Vector3 last = sticker.transform.localPosition;
        screen.Ui.MouseMove(edge + new Vector2(200, 0));
        screen.Ui.MouseMove(new Vector2(1250, 780));
        // The release is off the canvas too, so letting go must not move the sticker to the
        // pointer either.
        screen.Ui.MouseUp(new Vector2(1250, 780));
        Assert.Equal(last, sticker.transform.localPosition);

        // It can be grabbed there again.
        screen.Ui.Drag(OnScreen(sticker), screen.OverPixel(500, 500), steps: 5);
        Assert.True(Vector2.Distance(screen.OverPixel(500, 500), OnScreen(sticker)) < 1);
    }

    [Fact]
    public void A_sticker_is_not_dropped_on_a_part_of_the_zoomed_canvas_that_is_out_of_view()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        screen.Zoom.ZoomIn();
        screen.Zoom.ZoomIn();
        screen.Ui.Step();
        // The paint area's rectangle on screen, beyond which the zoomed canvas is hidden.
        Rect area = RectTransformUtility.ScreenRect(screen.Find(GameplayNames.Paint).GetComponent<RectTransform>()!);
        Vector2 start = OnScreen(sticker);
        screen.Ui.MouseDown(start);
        screen.Ui.MouseMove(start + new Vector2(30, 0));
        // Five pixels inside the right edge is the last place that counts; the next move goes 60
        // pixels beyond it.
        screen.Ui.MouseMove(new Vector2(area.xMax - 5, start.Y));
        Vector3 last = sticker.transform.localPosition;

        // Still over the canvas, which the zoom has pushed under the menus on the right.
        screen.Ui.MouseMove(new Vector2(area.xMax + 60, start.Y));
        screen.Ui.MouseUp(new Vector2(area.xMax + 60, start.Y));
        Assert.Equal(last, sticker.transform.localPosition);
        Assert.True(area.Contains(OnScreen(sticker)));
    }

    [Fact]
    public void Holding_scale_up_grows_the_sticker_in_steps_until_its_largest_and_one_undo_takes_it_back()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        Hold(screen, GameplayNames.ScaleUp, 0.05);
        float grown = sticker.transform.localScale.X;
        // Starting from scale 1, the short hold must grow the sticker visibly yet stay well short
        // of the largest scale.
        Assert.True(grown > 1.15f && grown < 1.4f, $"scale {grown} after a short hold");

        Hold(screen, GameplayNames.ScaleUp, 1.0);
        float largest = sticker.transform.localScale.X;
        float step = screen.Stickers.scaleFactor * 0.8f;
        // Growth goes on while the scale is below scaleMax, so the last step can pass it, but by
        // no more than one step.
        Assert.InRange(largest, screen.Stickers.scaleMax, screen.Stickers.scaleMax + step);
        // Width and height grow together while depth keeps its scale of 1.
        Assert.Equal(largest, sticker.transform.localScale.Y);
        Assert.Equal(1, sticker.transform.localScale.Z);

        // At its largest a press still records a step, which changes nothing when undone.
        int steps = screen.Undo.steps.Count;
        Hold(screen, GameplayNames.ScaleUp, 0.05);
        Assert.Equal(largest, sticker.transform.localScale.X);
        Assert.Equal(steps + 1, screen.Undo.steps.Count);

        // The first undo takes back the press that changed nothing, the second the whole
        // one-second hold, which brings back the scale after the short hold. One redo then applies
        // the long hold again.
        Undo(screen);
        Undo(screen);
        Assert.Equal(grown, sticker.transform.localScale.X, 4);
        Redo(screen);
        Assert.Equal(largest, sticker.transform.localScale.X, 4);
    }

    [Fact]
    public void At_its_largest_a_sticker_is_drawn_no_bigger_than_its_picture_so_it_stays_crisp()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        Hold(screen, GameplayNames.ScaleUp, 1.5);
        Assert.True(sticker.transform.localScale.X >= screen.Stickers.scaleMax);
        // Single also requires that the sticker is drawn by exactly one command, and throws
        // otherwise.
        UIDrawCommand drawn = screen.Ui.DrawnBy(sticker).Single();
        int picture = drawn.texture!.width;
        Assert.True(drawn.size.X <= picture && drawn.size.Y <= picture, $"a {picture} px picture drawn {drawn.size} at 1280 x 800");
    }

    [Fact]
    public void Scale_down_stops_at_the_smallest_scale_and_never_below_a_scale_that_can_be_seen_and_grabbed()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        Hold(screen, GameplayNames.ScaleDown, 1.0);
        Assert.Equal(screen.Stickers.scaleMin, sticker.transform.localScale.X, 4);

        // Even a layout that allows almost nothing keeps a sticker big enough to grab.
        screen.Stickers.scaleMin = 0.01f;
        Hold(screen, GameplayNames.ScaleDown, 1.0);
        // VisibleScale is a floor beneath scaleMin, so the larger of the two decides where
        // shrinking stops.
        Assert.Equal(StickersController.VisibleScale, sticker.transform.localScale.X, 4);
        Assert.True(sticker.transform.localScale.X > 0);
        screen.Ui.Drag(OnScreen(sticker), screen.OverPixel(200, 200), steps: 5);
        Assert.True(Vector2.Distance(screen.OverPixel(200, 200), OnScreen(sticker)) < 1);
    }

    [Fact]
    public void A_quick_press_of_a_rotate_button_turns_the_sticker_once_and_a_hold_keeps_turning()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        Hold(screen, GameplayNames.RotateLeft, 0.01);
        // The press turns once however short it is. Left turns count as positive, so the right
        // press that follows brings the angle back to 0.
        Assert.Equal(screen.Stickers.rotateAngle, Degrees(sticker), 3);
        Hold(screen, GameplayNames.RotateRight, 0.01);
        Assert.Equal(0, Degrees(sticker), 3);

        Hold(screen, GameplayNames.RotateRight, 0.2);
        float turned = Degrees(sticker);
        Assert.True(turned < -20, $"turned {turned} degrees");

        // One undo takes back the whole hold. The two quick presses before it cancel out, so the
        // angle returns to 0.
        Undo(screen);
        Assert.Equal(0, Degrees(sticker), 3);
        Redo(screen);
        Assert.Equal(turned, Degrees(sticker), 3);
    }

    [Fact]
    public void Transform_buttons_with_no_sticker_selected_record_and_change_nothing()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        // Done clears the selection but leaves the sticker visible on the canvas.
        screen.Click(GameplayNames.Done);
        Assert.Null(StickersController.currentSticker);
        Assert.False(sticker.transform.GetChild(0).gameObject.activeSelf);
        int steps = screen.Undo.steps.Count;
        Hold(screen, GameplayNames.ScaleUp, 0.1);
        Hold(screen, GameplayNames.RotateLeft, 0.1);
        screen.Click(GameplayNames.DeleteSticker);
        // An empty step would make a later undo seem to do nothing, so the count must not change.
        Assert.Equal(steps, screen.Undo.steps.Count);
        Assert.Equal(Vector3.One, sticker.transform.localScale);
        Assert.True(sticker.activeSelf);
    }

    [Fact]
    public void Deleting_hides_the_same_sticker_and_undo_brings_it_back_selected_and_redo_deletes_it_again()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        screen.Click(GameplayNames.DeleteSticker);
        Assert.False(sticker.activeSelf);
        // The deleted sticker stays under its holder, inactive, which lets undo restore the very
        // same object.
        Assert.Same(screen.StickersHolder, sticker.transform.parent);
        Assert.Null(StickersController.currentSticker);

        Undo(screen);
        Assert.True(sticker.activeSelf);
        Assert.Same(sticker, StickersController.currentSticker);
        Redo(screen);
        Assert.False(sticker.activeSelf);
    }

    [Fact]
    public void The_delete_key_deletes_the_selected_sticker()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        screen.Ui.PressKey(Key.Delete);
        Assert.False(sticker.activeSelf);
    }

    [Fact]
    public void Opening_the_menu_again_does_not_select_a_deleted_sticker()
    {
        using PaintingScreen screen = WithSticker(out GameObject first);
        // The second sticker becomes the current one, so the delete below hides it and leaves the
        // first.
        screen.Click(PaintingScreen.StickerPath(2));
        GameObject second = StickersController.currentSticker!;
        screen.Click(GameplayNames.DeleteSticker);
        screen.Click(GameplayNames.FillTool);
        // Leaving the menu and opening it again makes it choose a sticker, and it must pass over
        // the hidden one for the first.
        screen.Click(GameplayNames.StickersTool);
        Assert.Same(first, StickersController.currentSticker);
        Assert.False(second.activeSelf);
    }

    [Fact]
    public void Outside_the_sticker_menu_a_press_on_a_sticker_paints_the_canvas_under_it()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        screen.Click(GameplayNames.FillTool);
        // A copy is needed for the comparison, since the engine's own array may be painted in
        // place.
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        screen.Ui.Click(OnScreen(sticker));
        Assert.NotEqual(before, screen.Engine.pixels);
        Assert.Null(StickersController.currentSticker);

        // Nor does a drag move it.
        Vector3 at = sticker.transform.localPosition;
        screen.Ui.Drag(OnScreen(sticker), OnScreen(sticker) + new Vector2(80, 0), steps: 4);
        // The drag paints or is ignored, but the sticker must not take it while its menu is
        // closed.
        Assert.Equal(at, sticker.transform.localPosition);
    }

    [Fact]
    public void A_second_finger_on_a_sticker_neither_selects_nor_moves_it_but_its_drag_still_records_a_step()
    {
        using PaintingScreen screen = WithSticker(out GameObject first);
        screen.Click(PaintingScreen.StickerPath(2));
        GameObject second = StickersController.currentSticker!;
        // Both stickers are placed in the middle, so the second is moved away; otherwise it would
        // cover the first and take the touch meant for it.
        screen.Ui.Drag(OnScreen(second), screen.OverPixel(200, 800), steps: 5);
        int steps = screen.Undo.steps.Count;
        Vector3 firstAt = first.transform.localPosition;

        // The first finger goes down away from both stickers, which makes the touch on the sticker
        // the second one.
        screen.Ui.TouchDown(0, screen.OverPixel(900, 100));
        screen.Ui.TouchDown(1, OnScreen(first));
        screen.Ui.TouchMove(1, OnScreen(first) + new Vector2(40, 20));
        screen.Ui.TouchMove(1, OnScreen(first) + new Vector2(60, 30));
        Assert.Same(second, StickersController.currentSticker);
        Assert.Equal(firstAt, first.transform.localPosition);
        // Two moves of the same finger add one step, and they add it before the finger is lifted.
        Assert.Equal(steps + 1, screen.Undo.steps.Count);
        screen.Ui.TouchUp(1);
        screen.Ui.TouchUp(0);
    }

    [Fact]
    public void A_sticker_keeps_its_place_on_the_picture_when_the_window_changes()
    {
        using PaintingScreen screen = WithSticker(out GameObject sticker);
        screen.Ui.Drag(OnScreen(sticker), screen.OverPixel(300, 300), steps: 5);
        screen.Ui.Resize(1024, 768);
        screen.Ui.Step();
        // OverPixel is worked out again for the new window, so this compares the sticker with the
        // same canvas pixel and not with its old screen position.
        Assert.True(Vector2.Distance(screen.OverPixel(300, 300), OnScreen(sticker)) < 1.5f);
        // The two sizes differ in shape, 4:3 and then 12:5, so the canvas is fitted differently
        // each time.
        screen.Ui.Resize(1920, 800);
        screen.Ui.Step();
        Assert.True(Vector2.Distance(screen.OverPixel(300, 300), OnScreen(sticker)) < 1.5f);
    }

    [Fact]
    public void Locked_stickers_place_nothing()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(0));
        // Nothing is added, not even a hidden object, so the holder has no children.
        Assert.Equal(0, screen.StickersHolder.childCount);
    }

    private static float Degrees(GameObject sticker)
    {
        System.Numerics.Quaternion q = sticker.transform.localRotation;
        // For a turn by angle a about Z, the quaternion holds Z = sin(a / 2) and W = cos(a / 2),
        // so Atan2 gives half the angle. At 90 degrees both are about 0.707, Atan2 gives 45
        // degrees and doubling restores 90. The sign follows the direction of the turn, negative
        // for right.
        return 2 * MathF.Atan2(q.Z, q.W) * (180 / MathF.PI);
    }
}
