/*
 * Drives the palette row, the tool buttons, the shades, the stickers and the lock overlays with
 * simulated input, then checks both the scene objects and the class-wide state behind them. Each
 * test opens its own PaintingScreen, which resets that state when it opens and again when it is
 * disposed. The shared collection keeps these tests from running beside others that touch the same
 * state. screen.Click waits 0.4 seconds for the menus to settle, so a test that looks at a
 * movement under way calls screen.Ui.Click and steps the frames itself.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Input;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>The menus around the canvas as a user presses them: the sliding palette row, the tools, the lock overlays.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MenuTests
{
    private static float RowX(PaintingScreen screen) => screen.Find(GameplayNames.Colors).transform.localPosition.X;

    /// <summary>
    /// Puts the row at x directly, without an arrow, and runs one frame there, so the next press
    /// counts from x. With no slide under way, nothing pulls the row back to an earlier target.
    /// </summary>
    private static void SlideTo(PaintingScreen screen, float x)
    {
        screen.Find(GameplayNames.Colors).transform.localPosition = new Vector3(x, 0, 0);
        screen.Ui.Step();
    }

    [Fact]
    public void The_row_opens_on_its_first_palettes_and_the_right_arrow_pages_to_the_last()
    {
        using var screen = new PaintingScreen();
        Assert.Equal(SubMenusController.PageLimit, RowX(screen));

        // Each press takes 75 units off: 135 becomes 60, -15, then -90. The fourth would reach
        // -165 but is held at -135, and the fifth changes nothing.
        float[] expected = [60, -15, -90, -135, -135];
        foreach (float x in expected)
        {
            screen.Click(GameplayNames.ArrowRight);
            Assert.Equal(x, RowX(screen));
        }

        // The last palette is in view now and answers a click.
        screen.Click(PaintingScreen.PalettePath(11));
        Assert.Equal(11, GlobalVariables.colorToUnlock);
        Assert.True(screen.IsMarked(PaintingScreen.PalettePath(11)));
        Assert.False(screen.IsMarked(PaintingScreen.PalettePath(0)));
    }

    /// <summary>
    /// From 100 a full step would give 175, so the limit of 135 applies; from 135 the row has
    /// nowhere to go.
    /// </summary>
    [Theory]
    [InlineData(0f, 75f)]
    [InlineData(100f, 135f)]
    [InlineData(135f, 135f)]
    public void The_left_arrow_slides_75_units_and_stops_at_135(float from, float to)
    {
        using var screen = new PaintingScreen();
        SlideTo(screen, from);
        screen.Click(GameplayNames.ArrowLeft);
        // This comparison has no tolerance, so the slide has to end on the target itself, not
        // merely close to it, and then drop its targetUpdated flag.
        Assert.Equal(new Vector3(to, 0, 0), screen.Find(GameplayNames.Colors).transform.localPosition);
        Assert.False(ColorsPositionUpdate.targetUpdated);
    }

    [Fact]
    public void The_row_slides_half_the_way_each_frame_and_a_press_while_sliding_starts_from_where_it_is()
    {
        using var screen = new PaintingScreen();
        SlideTo(screen, 0);
        screen.Ui.Click(screen.Find(GameplayNames.ArrowLeft));

        // Pressed in the click's second frame, the row has moved once by the end of it.
        Assert.Equal(37.5f, RowX(screen), 3);
        // Holding the button down takes one more frame, which covers half of the 37.5 units left,
        // so the row stands at 56.25. The arrow acts on release and adds 75 to that position,
        // giving 131.25; counting from the old target of 75 would give 150 and stop at 135.
        screen.Ui.MouseDown(UiHarness.CentreOf(screen.Find(GameplayNames.ArrowLeft)));
        float at = RowX(screen);
        Assert.Equal(37.5f + 18.75f, at, 3);
        screen.Ui.MouseUp(UiHarness.CentreOf(screen.Find(GameplayNames.ArrowLeft)));
        Assert.Equal(at + 75, ColorsPositionUpdate.target.X, 3);
        screen.Ui.Wait(0.5);
        Assert.Equal(at + 75, RowX(screen), 3);
    }

    [Fact]
    public void A_palette_row_moved_past_its_window_is_clipped_and_its_hidden_buttons_do_not_answer()
    {
        using var screen = new PaintingScreen();
        Vector2 hidden = UiHarness.CentreOf(screen.Find(PaintingScreen.PalettePath(11)));
        screen.Ui.Click(hidden);
        Assert.Equal(0, GlobalVariables.colorToUnlock);
        GameObject last = screen.Find(PaintingScreen.PalettePath(11));
        // The button may be missing from the drawn commands or be there with its centre outside
        // the clip rectangle. An unclipped command, or one whose clip contains its centre, fails
        // the test.
        Assert.DoesNotContain(screen.Ui.Drawn.Commands, c => c.source?.gameObject == last && (!c.clipping || c.clip.Contains(c.centre)));
    }

    [Fact]
    public void Opening_the_sticker_menu_selects_the_sticker_placed_last_and_stops_painting()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        // Stickers 0, 3, 6, ... are locked at first.
        foreach (int i in new[] { 1, 2, 4 })
        {
            screen.Click(PaintingScreen.StickerPath(i));
        }

        // Choosing the fill lets go of the selected sticker, so the selection found at the end
        // must come from opening the menu again.
        screen.Click(GameplayNames.FillTool);
        Assert.Null(StickersController.currentSticker);
        // The topmost hit at the canvas centre has to lie three levels below Paint, which shows
        // that no sticker or menu takes the press first.
        Assert.Equal(screen.Find(GameplayNames.Paint), screen.Runtime.EventSystem.RaycastTopmost(screen.OverPixel(512, 512))?.transform.parent?.parent?.parent?.gameObject);
        screen.Ui.MouseDown(screen.OverPixel(512, 512));
        Assert.True(screen.Engine.drawEnabled);
        screen.Ui.MouseUp(screen.OverPixel(512, 512));

        // The canvas is held (the fill armed) when the sticker menu opens by its key.
        screen.Ui.MouseDown(screen.OverPixel(100, 100));
        Assert.True(screen.Engine.drawEnabled);
        // The mouse button stays down from here to the end, so drawEnabled goes false because the
        // menu opened and not because of a release.
        screen.Ui.PressKey(Key.S);
        screen.Ui.Wait(0.4);
        Assert.True(SubMenusController.StickerMode);
        Assert.False(screen.Engine.drawEnabled);
        // Stickers 1, 2 and 4 were placed in that order, so the last one is child 2 of the holder.
        Assert.Same(screen.StickersHolder.GetChild(2).gameObject, StickersController.currentSticker);
        Assert.Equal(SubMenusController.CurrentToolColor, screen.Menus.butonIcons[0].color);
        Assert.True(screen.Find(GameplayNames.StickersMenuHolder).activeInHierarchy);
        Assert.Null(screen.TryFind(GameplayNames.Shades));
    }

    [Fact]
    public void The_sticker_tool_pressed_again_leaves_the_menus_still()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        // Clicked without the settling wait, so a fade started by the second press would show up
        // as a changed alpha in one of the next 15 frames.
        screen.Ui.Click(screen.Find(GameplayNames.StickersTool));
        for (int frame = 0; frame < 15; frame++)
        {
            Assert.Null(screen.TryFind(GameplayNames.ColorsAndBrushesHolder));
            Assert.Equal(1, screen.Find(GameplayNames.StickersMenuHolder).GetComponent<Meadow.Platform.UI.CanvasGroup>()!.alpha);
            screen.Ui.Step();
        }
    }

    [Fact]
    public void A_press_on_the_canvas_in_the_sticker_menu_does_not_paint()
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        // The copy matters: the engine's array compared with itself would match whatever had been
        // painted.
        byte[] before = (byte[])screen.Engine.pixels.Clone();
        screen.Ui.Click(screen.OverPixel(100, 100));
        Assert.False(screen.Engine.drawEnabled);
        Assert.Equal(before, screen.Engine.pixels);
    }

    [Theory]
    [InlineData(GameplayNames.FillTool, false)]
    [InlineData(GameplayNames.BrushTool, true)]
    public void Leaving_the_sticker_menu_through_the_brush_shows_the_shades_again_and_through_the_fill_keeps_the_flag(string tool, bool shadesShown)
    {
        using var screen = new PaintingScreen();
        // The shades are put away first so that the two tools can be told apart: the brush turns
        // ShadesShown back to true, while the fill leaves it false.
        screen.Menus.ShadesIn();
        screen.Ui.Wait(0.5);
        Assert.False(screen.Menus.ShadesShown);
        screen.Click(GameplayNames.StickersTool);
        screen.Click(tool);

        Assert.Equal(shadesShown, screen.Menus.ShadesShown);
        Assert.False(SubMenusController.StickerMode);
        Assert.False(screen.Find(GameplayNames.Stickers).transform.GetChild(0).gameObject.activeSelf);
        Assert.NotNull(screen.TryFind(GameplayNames.ColorsAndBrushesHolder));
    }

    [Fact]
    public void Shades_go_in_and_come_out_once_each()
    {
        using var screen = new PaintingScreen();
        screen.Menus.ShadesIn();
        // The second call must not count as another step in, since a single ShadesOut has to bring
        // the shades back.
        screen.Menus.ShadesIn();
        screen.Ui.Wait(0.5);
        Assert.Null(screen.TryFind(GameplayNames.Shades));
        screen.Menus.ShadesOut();
        screen.Ui.Wait(0.5);
        Assert.NotNull(screen.TryFind(GameplayNames.Shades));
        // Slot 3 is free by default, so this click also proves that the returned shades answer
        // presses and are not just active.
        screen.Click(PaintingScreen.ShadePath(3));
        Assert.Same(screen.Find(PaintingScreen.ShadePath(3)), screen.SetUp.currentShade);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Delete_with_the_sticker_menu_open_stops_painting_and_with_it_closed_leaves_drawing_as_it_was(bool stickerMenu)
    {
        using var screen = new PaintingScreen();
        screen.Click(GameplayNames.StickersTool);
        screen.Click(PaintingScreen.StickerPath(1));
        if (!stickerMenu)
        {
            screen.Click(GameplayNames.FillTool);
        }

        // Set by hand to give both cases the same start. DeleteButton is then called directly,
        // without the confirming dialog that the on-screen button opens.
        screen.Engine.drawEnabled = true;
        screen.Menus.DeleteButton();
        screen.Ui.Step();

        Assert.Equal(!stickerMenu, screen.Engine.drawEnabled);
        Assert.Equal(0, screen.StickersHolder.childCount);
        Assert.Null(StickersController.currentSticker);
        Assert.Empty(screen.Undo.steps);
    }

    [Fact]
    public void Lock_overlays_follow_the_stored_tables()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(PrefKeys.Shades(4), "0000000000");
        // One character per sticker, where 1 is locked and 0 is free: sticker 0 is locked and
        // stickers 1 to 64 are open. The store has to be filled before the screen is built,
        // because the lock tables are read while it opens.
        store.SetString(PrefKeys.Stickers, "1" + new string('0', 64));
        using var screen = new PaintingScreen(preferences: store);

        // Palette 0 has the default locks: slots 0, 3, 6 and 9 free.
        Assert.Equal([false, true, true, false, true, true, false, true, true, false], Enumerable.Range(0, 10).Select(screen.IsLocked));
        // The row is paged first because a palette outside its window does not answer a click.
        screen.Click(GameplayNames.ArrowRight);
        screen.Click(PaintingScreen.PalettePath(4));
        Assert.All(Enumerable.Range(0, 10), s => Assert.False(screen.IsLocked(s)));

        screen.Click(GameplayNames.StickersTool);
        Transform stickers = screen.Find(GameplayNames.StickerButtons).transform;
        // A sticker button carries its lock overlay as child 0, whereas a shade has its mark there
        // and its lock at child 1.
        Assert.True(stickers.GetChild(0).GetChild(0).gameObject.activeSelf);
        Assert.All(Enumerable.Range(1, 64), i => Assert.False(stickers.GetChild(i).GetChild(0).gameObject.activeSelf));
    }
}
