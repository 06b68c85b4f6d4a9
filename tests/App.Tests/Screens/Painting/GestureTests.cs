/*
 * Drives the painting screen with simulated mouse, wheel, key and touch input and checks what
 * reaches the canvas. Tests of painting copy the engine's pixels before the gesture and compare
 * afterwards, often against the region under the starting point and the undo history. Tests of
 * zooming and panning read the panel's local scale and position instead. Two engine flags are
 * watched on the way: one set as soon as a press lands on the canvas, the other once the press is
 * meant as painting. Pixel coordinates refer to a canvas of 1024 by 1024.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Tintmill;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>
/// Presses, taps, drags, wheel turns and pinches on the painting area: when they paint, when they fill, and how
/// they zoom and pan the canvas.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class GestureTests
{
    private static readonly Color32 Blank = new(229, 226, 174, 255);

    private static Vector3 PanelPosition(PaintingScreen s) => s.Panel.localPosition;

    private static float PanelScale(PaintingScreen s) => s.Panel.localScale.X;

    [Fact]
    public void A_press_with_the_fill_arms_the_engine_at_once_and_one_off_the_canvas_arms_nothing()
    {
        using var screen = new PaintingScreen();
        screen.Ui.MouseDown(new Vector2(1100, 700));
        Assert.False(screen.Engine.drawEnabled);
        // Released so that the next press starts afresh and its flags come from that press alone.
        screen.Ui.MouseUp(new Vector2(1100, 700));

        screen.Ui.MouseDown(screen.OverPixel(500, 500));
        Assert.True(screen.Engine.drawEnabled);
        // With the fill, intent comes with the press itself; a brush press has to wait for it.
        Assert.True(screen.Engine.drawIntended);
    }

    [Fact]
    public void A_tap_fills_the_region_under_it_up_to_the_outline_and_undoes()
    {
        using var screen = new PaintingScreen();
        bool[] centre = screen.Region(512, 512);
        byte[] before = (byte[])screen.Engine.pixels.Clone();

        screen.Click(PaintingScreen.ShadePath(6));
        screen.Ui.Click(screen.OverPixel(512, 512));
        (int inside, int outside) = screen.Changed(before, centre);
        // Equal counts mean that the whole region changed, not just part of it.
        Assert.Equal(centre.Count(c => c), inside);
        Assert.Equal(0, outside);
        Assert.Equal(screen.Menus.palettes[0].color[6].ToColor32Rounded(), screen.Pixel(512, 512));
        Assert.Single(screen.Undo.steps);
        Assert.False(screen.Engine.drawEnabled);
    }

    [Fact]
    public void A_tap_on_the_outline_fills_nothing()
    {
        using var screen = new PaintingScreen();
        byte[] mask = screen.Engine.maskPixels!;
        int x = 512;
        // Walks right from the centre to the first fully opaque mask pixel. Four bytes a pixel
        // with alpha last make the index (y * 1024 + x) * 4 + 3, so (512, 512) is read at 2099203.
        // The row must have outline somewhere to the right of the centre.
        while (mask[(((512 * 1024) + x) * 4) + 3] != 255)
        {
            x++;
        }

        byte[] before = (byte[])screen.Engine.pixels.Clone();
        screen.Ui.Click(screen.OverPixel(x, 512));
        Assert.Equal(before, screen.Engine.pixels);
        Assert.Empty(screen.Undo.steps);
    }

    /// <summary>
    /// Held still, the press may take up to three frames to count as painting; a drag must make it
    /// count on its first move.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_brush_press_means_painting_after_the_delay_or_at_the_start_of_a_drag(bool drag, int framesUntilIntended)
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.BrushTool);
        Vector2 at = screen.OverPixel(400, 400);
        screen.Ui.MouseDown(at);
        Assert.True(screen.Engine.drawEnabled);
        Assert.False(screen.Engine.drawIntended);

        int frames = 0;
        // The cap of 10 ends the loop when intent never comes, and the assertion after it then
        // fails.
        while (!screen.Engine.drawIntended && frames < 10)
        {
            if (drag)
            {
                screen.Ui.MouseMove(at + new Vector2(12, 0));
            }
            else
            {
                screen.Ui.Step();
            }

            frames++;
        }

        Assert.True(screen.Engine.drawIntended);
        Assert.True(frames <= framesUntilIntended, $"intent came after {frames} frames");
    }

    [Fact]
    public void A_brush_press_let_go_before_the_delay_paints_nothing()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.BrushTool);
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        screen.Ui.Click(screen.OverPixel(300, 300));
        // Longer than the press delay, so paint that arrived late, after the release, would be
        // caught.
        screen.Ui.Wait(0.2);
        Assert.Equal(before, screen.Engine.pixels);
        Assert.False(screen.Engine.drawIntended);
    }

    [Fact]
    public void A_quick_mouse_drag_with_a_brush_paints_from_its_start()
    {
        using var screen = new PaintingScreen(GameModes.Blank);
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(6));
        byte[] before = (byte[])screen.Engine.pixels.Clone();

        // Three frames, well inside the 0.05 s the press waits: only the drag start says it is meant.
        screen.Ui.Drag(screen.OverPixel(200, 500), screen.OverPixel(800, 500), steps: 3);
        (int changed, _) = screen.Changed(before);
        Assert.True(changed > 1000, $"{changed} pixels painted");
        // Halfway along the drag, so paint at its two ends alone would not pass.
        Assert.NotEqual(Blank, screen.Pixel(500, 500));
        Assert.Single(screen.Undo.steps);
    }

    [Fact]
    public void A_brush_chosen_through_the_menus_paints_along_the_drag_in_the_chosen_shade_and_keeps_the_outline()
    {
        using var screen = new PaintingScreen();
        screen.Click(PaintingScreen.ShadePath(9));
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(6));
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        byte[] mask = (byte[])screen.Engine.maskPixels!.Clone();

        screen.Ui.MouseDown(screen.OverPixel(100, 150));
        screen.Ui.Wait(0.1);
        // The moves land on x = 140, 180 and so on up to 900. The samples below, at 120, 160 up to
        // 880, lie midway between them, so gaps in the stroke would show.
        for (int i = 1; i <= 20; i++)
        {
            screen.Ui.MouseMove(screen.OverPixel(100 + (i * 40), 150));
        }

        screen.Ui.MouseUp(screen.OverPixel(900, 150));
        Color32 shade = screen.Menus.palettes[0].color[9].ToColor32Rounded();
        for (int x = 120; x <= 880; x += 40)
        {
            int cell = (((150 * 1024) + x) * 4) + 3;
            // Pixels with any outline over them are left out, because their colour need not be the
            // plain shade.
            if (mask[cell] == 0)
            {
                Assert.Equal(shade, screen.Pixel(x, 150));
            }
        }

        Assert.Equal(mask, screen.Engine.maskPixels);
        Assert.Single(screen.Undo.steps);
        (int changed, _) = screen.Changed(before);
        Assert.True(changed > 5000, $"{changed} pixels painted");
    }

    [Theory]
    [InlineData(ShapeBrush.Disc)]
    [InlineData(ShapeBrush.Rectangle)]
    [InlineData(ShapeBrush.Pattern)]
    public void A_shape_brush_stroke_stays_inside_the_region_it_starts_in(ShapeBrush shape)
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.ShapePath(shape));
        // Choosing a shape brush must switch the area lock on, which is what confines the stroke.
        Assert.True(screen.Engine.useLockArea);
        bool[] region = screen.Region(512, 512);
        byte[] before = (byte[])screen.Engine.pixels.Clone();

        screen.Ui.MouseDown(screen.OverPixel(512, 512));
        screen.Ui.Wait(0.1);
        // Starts on the press point and runs 400 pixels to the right, up to x = 912.
        for (int i = 0; i <= 20; i++)
        {
            screen.Ui.MouseMove(screen.OverPixel(512 + (i * 20), 512));
        }

        screen.Ui.MouseUp(screen.OverPixel(912, 512));
        (int inside, int outside) = screen.Changed(before, region);
        Assert.True(inside > 0, "the stroke painted nothing");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void With_the_fill_a_drag_pans_the_zoomed_canvas_and_fills_nothing()
    {
        using var screen = new PaintingScreen();
        // Panning needs a zoomed canvas; at scale one there is no room to move.
        screen.Click(GameplayNames.ZoomIn);
        Assert.Equal(1.5f, PanelScale(screen), 3);
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        Vector3 start = PanelPosition(screen);

        screen.Ui.Drag(new Vector2(500, 450), new Vector2(560, 430), steps: 6);
        Vector3 moved = PanelPosition(screen) - start;
        // The pointer moves by (60, -20). The looser bounds check the direction and a fair part of
        // the way, not an exact distance.
        Assert.True(moved.X > 20 && moved.Y < -5, $"the canvas moved by {moved}");
        Assert.Equal(before, screen.Engine.pixels);
        Assert.False(screen.Engine.drawIntended);
        // The pan must also disarm the press, or letting go could still fill.
        Assert.False(screen.Engine.drawEnabled);

        // A tap after the pan fills as any tap does.
        screen.Ui.Click(new Vector2(505, 445));
        Assert.NotEqual(before, screen.Engine.pixels);
    }

    [Fact]
    public void At_scale_one_the_canvas_cannot_be_panned()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Drag(new Vector2(500, 450), new Vector2(600, 350), steps: 5);
        // The room to pan is half the width times (scale - 1), which is 0 at scale one.
        Assert.Equal(Vector3.Zero, PanelPosition(screen));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_right_and_middle_buttons_pan_with_any_tool_and_paint_nothing(int button)
    {
        using var screen = new PaintingScreen();
        // With the brush chosen, a drag wrongly taken for the left button would leave paint and
        // fail the pixel check.
        screen.Click(GameplayNames.BrushTool);
        screen.Click(GameplayNames.ZoomIn);
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        screen.Ui.Drag(new Vector2(500, 450), new Vector2(440, 500), steps: 6, button: button);
        Vector3 p = PanelPosition(screen);
        Assert.True(p.X < -20 && p.Y > 20, $"the canvas is at {p}");
        Assert.Equal(before, screen.Engine.pixels);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer()
    {
        using var screen = new PaintingScreen();
        Vector2 pointer = screen.OverPixel(700, 300);
        screen.Ui.Wheel(pointer, 2);
        // Each wheel notch multiplies the scale by 1.2, so two give 1.44.
        Assert.Equal(1.44f, PanelScale(screen), 3);

        // The picture's point under the pointer stayed under it.
        Vector2 again = screen.OverPixel(700, 300);
        Assert.True(Vector2.Distance(pointer, again) < 0.5f, $"pixel moved from {pointer} to {again}");

        // Five notches back would give 1.44 / 1.2^5, about 0.58. The scale stops at 1 instead, and
        // the canvas returns to the middle.
        screen.Ui.Wheel(pointer, -5);
        Assert.Equal(1f, PanelScale(screen));
        Assert.Equal(Vector3.Zero, PanelPosition(screen));
    }

    [Fact]
    public void Zoom_buttons_and_keys_zoom_about_the_middle_and_stop_at_the_limits()
    {
        using var screen = new PaintingScreen();
        // Six steps of 1.5 would multiply the scale by about 11.4, enough to run into the upper
        // limit.
        for (int i = 0; i < 6; i++)
        {
            screen.Click(GameplayNames.ZoomIn, settle: 0);
        }

        Assert.Equal(screen.Zoom.scaleMax, PanelScale(screen));
        screen.Ui.PressKey(Key.Minus);
        // One step down from the limit itself: the presses that went past it are not remembered.
        Assert.Equal(screen.Zoom.scaleMax / 1.5f, PanelScale(screen), 3);
        screen.Ui.PressKey(Key.Digit0);
        Assert.Equal(1f, PanelScale(screen));
        screen.Ui.PressKey(Key.Equals);
        Assert.Equal(1.5f, PanelScale(screen), 3);
        screen.Click(GameplayNames.ZoomReset);
        Assert.Equal((1f, Vector3.Zero), (PanelScale(screen), PanelPosition(screen)));
    }

    [Fact]
    public void A_zoomed_canvas_stays_within_its_bounds_and_is_clipped_to_the_painting_area()
    {
        using var screen = new PaintingScreen();
        screen.Zoom.ZoomIn();
        screen.Zoom.ZoomIn();
        screen.Ui.Step();
        float scale = PanelScale(screen);
        // Dragged far beyond the room there is, so that both axes end at their limit.
        screen.Ui.Drag(new Vector2(500, 450), new Vector2(1300, 1000), steps: 10, button: 1);
        float width = screen.Find(GameplayNames.PaintPanel).GetComponent<Meadow.Platform.UI.RectTransform>()!.rect.width;
        // Half of what the scaled panel gains in width. A panel 800 wide at scale 1.5 could move
        // 200 either way. The same limit serves for the height, so the panel has to be square.
        float limit = width * 0.5f * (scale - 1);
        Assert.Equal(new Vector3(limit, limit, 0), PanelPosition(screen));

        Rect area = Meadow.Platform.UI.RectTransformUtility.ScreenRect(screen.Find(GameplayNames.Paint).GetComponent<Meadow.Platform.UI.RectTransform>()!);
        // Each draw command of the panel must carry the painting area as its clip, or the zoomed
        // picture would cover its surroundings.
        Assert.All(screen.Ui.DrawnBy(screen.Find(GameplayNames.PaintPanel)), c => Assert.True(c.clipping && c.clip == area));
    }

    [Fact]
    public void Two_fingers_apart_zoom_in_and_together_snap_back_to_scale_one()
    {
        using var screen = new PaintingScreen();
        Vector2 a = new(400, 450), b = new(600, 450);
        screen.Ui.TouchDown(0, a);
        screen.Ui.TouchDown(1, b);
        screen.Ui.TouchMove(0, a - new Vector2(50, 0));
        screen.Ui.TouchMove(1, b + new Vector2(50, 0));
        // The gap grows from 200 to 300, a ratio of 1.5; the check leaves some slack.
        Assert.True(PanelScale(screen) > 1.3f, $"scale {PanelScale(screen)}");
        Assert.False(screen.Engine.drawIntended);

        // The fingers end at 460 and 540. A gap of 80 against the first 200 asks for 0.4, which is
        // held at scale one with the canvas centred.
        screen.Ui.TouchMove(0, a + new Vector2(60, 0));
        screen.Ui.TouchMove(1, b - new Vector2(60, 0));
        Assert.Equal(Vector3.One, screen.Panel.localScale);
        Assert.Equal(Vector3.Zero, PanelPosition(screen));
        screen.Ui.TouchUp(1);
        screen.Ui.TouchUp(0);
    }

    [Fact]
    public void A_pinch_holds_the_picture_under_the_fingers_and_stops_at_the_largest_scale()
    {
        using var screen = new PaintingScreen();
        Vector2 a = new(450, 500), b = new(550, 500);
        Vector2 mid = (a + b) / 2;
        Vector2 underMidBefore = Canvas(screen, mid);
        screen.Ui.TouchDown(0, a);
        screen.Ui.TouchDown(1, b);
        screen.Ui.TouchMove(0, a - new Vector2(30, 0));
        screen.Ui.TouchMove(1, b + new Vector2(30, 0));
        Vector2 underMidAfter = Canvas(screen, mid);
        // The fingers part by 30 each, so their midpoint ends where it began and the same canvas
        // point should lie under it, to within 2 canvas pixels.
        Assert.True(Vector2.Distance(underMidBefore, underMidAfter) < 2, $"{underMidBefore} became {underMidAfter}");

        // The gap ends at 960, 9.6 times the first 100, to push the scale into its upper limit.
        for (int i = 1; i <= 10; i++)
        {
            screen.Ui.TouchMove(0, a - new Vector2(30 + (i * 40), 0));
            screen.Ui.TouchMove(1, b + new Vector2(30 + (i * 40), 0));
        }

        Assert.Equal(new Vector3(screen.Zoom.scaleMax, screen.Zoom.scaleMax, 1), screen.Panel.localScale);
    }

    [Fact]
    public void A_second_finger_soon_after_the_first_leaves_no_paint()
    {
        using var screen = new PaintingScreen(GameModes.Blank);
        screen.Click(GameplayNames.BrushTool);
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        screen.Ui.TouchDown(0, screen.OverPixel(400, 500));
        // Comes down before the first finger's press delay has run out, so the touch turns into a
        // pinch before it can paint.
        screen.Ui.TouchDown(1, screen.OverPixel(600, 500));
        for (int i = 1; i <= 8; i++)
        {
            // The screen position is worked out anew for each move, so it follows the canvas as
            // the pinch zooms it.
            screen.Ui.TouchMove(0, screen.OverPixel(400 - (i * 10), 500));
            screen.Ui.TouchMove(1, screen.OverPixel(600 + (i * 10), 500));
        }

        screen.Ui.TouchUp(1);
        screen.Ui.TouchUp(0);
        screen.Ui.Wait(0.1);
        Assert.Equal(before, screen.Engine.pixels);
    }

    [Fact]
    public void A_finger_tap_fills_as_a_click_does()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Tap(screen.OverPixel(512, 512));
        Assert.NotEqual(Blank, screen.Pixel(512, 512));
    }

    // The canvas point (in pixels) drawn under a screen point.
    private static Vector2 Canvas(PaintingScreen screen, Vector2 at)
    {
        // This rectangle already includes zoom and pan, so the share of the way across it gives
        // the pixel: halfway is 512 at any scale.
        Rect r = screen.PanelOnScreen;
        return new Vector2((at.X - r.x) / r.width * 1024, (at.Y - r.y) / r.height * 1024);
    }
}
