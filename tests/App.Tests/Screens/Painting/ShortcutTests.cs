/*
 * Sends key presses to the painting screen and checks the state that the matching buttons would
 * change: the engine's draw mode and brush size, the chosen shade, the size slider and the undo
 * history. Several tests press a key first while its button is hidden, busy or covered, expecting
 * nothing, and then again when it can be pressed. The waits after the keys let menu animations and
 * the undo indicator finish, so shortening them can change what a later key does.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.UI.Widgets;
using Tintmill;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>Keys press the buttons on screen: the same listeners run, and a button that cannot be pressed ignores its key.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ShortcutTests
{
    /// <summary>
    /// The last value is an index into the menu's icons. V, R, P and L expect the brush's icon, 2,
    /// because they choose within its menu; L keeps the Stamp mode and only turns line painting on.
    /// </summary>
    [Theory]
    [InlineData(Key.B, DrawMode.Stamp, false, 2)]
    [InlineData(Key.S, DrawMode.FloodFill, false, 0)]
    [InlineData(Key.V, DrawMode.Default, false, 2)]
    [InlineData(Key.R, DrawMode.Default, false, 2)]
    [InlineData(Key.P, DrawMode.Pattern, false, 2)]
    [InlineData(Key.L, DrawMode.Stamp, true, 2)]
    public void Tool_keys_set_the_tools_up_as_their_buttons_do(Key key, DrawMode mode, bool line, int highlighted)
    {
        using var screen = new PaintingScreen();

        // The brush menu's shapes answer only while it is shown, as their buttons do.
        if (key is Key.V or Key.R or Key.P or Key.L)
        {
            // Pressed before the brush menu is open, the key must leave the fill mode alone; B
            // then opens the menu for the real press.
            screen.Ui.PressKey(key);
            Assert.Equal(DrawMode.FloodFill, screen.Engine.drawMode);
            screen.Ui.PressKey(Key.B);
        }

        screen.Ui.PressKey(key);
        screen.Ui.Wait(0.4);
        Assert.Equal(mode, screen.Engine.drawMode);
        Assert.Equal(line, screen.Engine.isLinePaint);
        Assert.Equal(SubMenusController.CurrentToolColor, screen.Menus.butonIcons[highlighted].color);

        // Going back to fill must also clear the line flag, or it would outlive the L case.
        screen.Ui.PressKey(Key.F);
        screen.Ui.Wait(0.4);
        Assert.Equal(DrawMode.FloodFill, screen.Engine.drawMode);
        Assert.False(screen.Engine.isLinePaint);
    }

    [Fact]
    public void Number_keys_choose_the_shades_and_a_locked_one_asks_for_its_video()
    {
        using var screen = new PaintingScreen();
        // Keys count from 1 and slots from 0, so Digit4 chooses slot 3, the fourth colour of the
        // palette.
        screen.Ui.PressKey(Key.Digit4);
        Assert.Same(screen.Find(PaintingScreen.ShadePath(3)), screen.SetUp.currentShade);
        Assert.True(screen.IsMarked(PaintingScreen.ShadePath(3)));
        Assert.Equal(screen.Menus.palettes[0].color[3].ToColor32Rounded(), screen.Engine.paintColor);

        // Slot 4 is locked and the fake ads provider has no video by default, so the press only
        // logs a message and slot 3 stays chosen.
        screen.Ui.PressKey(Key.Digit5);
        Assert.Same(screen.Find(PaintingScreen.ShadePath(3)), screen.SetUp.currentShade);
        Assert.Equal(1, screen.Logged("VIDEO IS NOT READY"));
        Assert.True(screen.IsLocked(4));
    }

    [Fact]
    public void Size_keys_move_the_slider_only_while_the_brush_menu_shows_and_stop_at_its_ends()
    {
        using var screen = new PaintingScreen();
        Slider size = screen.Get<Slider>(GameplayNames.SizeSlider);
        screen.Ui.PressKey(Key.RightBracket);
        Assert.Equal(2, size.value);

        screen.Ui.PressKey(Key.B);
        int before = screen.Engine.brushSize;
        screen.Ui.PressKey(Key.RightBracket);
        Assert.Equal(3, size.value);
        Assert.True(screen.Engine.brushSize > before);
        // Three presses bring the slider from 3 to 0; the other five check that it stays there.
        for (int i = 0; i < 8; i++)
        {
            screen.Ui.PressKey(Key.LeftBracket);
        }

        Assert.Equal(0, size.value);
        Assert.Equal(screen.SetUp.bmps[0][4].rect.width, screen.Engine.brushSize);

        // With a shape brush the slider sizes the shape.
        screen.Ui.PressKey(Key.V);
        // Taken with the slider still at 0, so the next press has room to enlarge the shape.
        int disc = screen.Engine.brushSize;
        screen.Ui.PressKey(Key.RightBracket);
        Assert.Equal(DrawMode.Default, screen.Engine.drawMode);
        Assert.True(screen.Engine.brushSize > disc);
    }

    [Fact]
    public void Undo_and_redo_keys_go_through_the_buttons_busy_guard()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Click(screen.OverPixel(512, 512));
        byte[] filled = (byte[])screen.Engine.pixels.Clone();

        // Control stays down until the end of the test, so each Z and Y below is a Ctrl
        // combination.
        screen.Ui.KeyDown(Key.LeftControl);
        screen.Ui.PressKey(Key.Z);
        screen.Ui.Wait(0.05);
        Assert.Empty(screen.Undo.steps);
        Assert.True(screen.Find(GameplayNames.Loading).activeSelf);

        // Redo while the indicator shows is ignored; after it has gone, Ctrl+Y and Ctrl+Shift+Z redo.
        screen.Ui.PressKey(Key.Y);
        screen.Ui.Wait(0.1);
        // The undone step is still waiting for redo, which shows that the Y pressed during the
        // indicator was dropped.
        Assert.Single(screen.Undo.redoSteps);
        screen.Ui.Wait(1.0);
        Assert.Null(screen.TryFind(GameplayNames.Loading));
        screen.Ui.PressKey(Key.Y);
        screen.Ui.Wait(1.1);
        Assert.Equal(filled, screen.Engine.pixels);

        // Undoes once more so that Ctrl+Shift+Z has a step to redo.
        screen.Ui.PressKey(Key.Z);
        screen.Ui.Wait(1.1);
        screen.Ui.KeyDown(Key.LeftShift);
        screen.Ui.PressKey(Key.Z);
        screen.Ui.Wait(1.1);
        screen.Ui.KeyUp(Key.LeftShift);
        screen.Ui.KeyUp(Key.LeftControl);
        Assert.Equal(filled, screen.Engine.pixels);
        Assert.Single(screen.Undo.steps);
    }

    [Fact]
    public void Keys_of_buttons_that_are_hidden_do_nothing()
    {
        using var screen = new PaintingScreen();
        screen.Ui.PressKey(Key.S);
        screen.Ui.Wait(0.4);

        // The shades are hidden with the sticker menu open.
        screen.Ui.PressKey(Key.Digit4);
        // The shade is reached from the canvas's transform because PaintingScreen.Find throws for
        // an object that is not active, and the open sticker menu hides the shades.
        Assert.Same(screen.Find(GameplayNames.Canvas).transform.Find("SubMenus/ColorsAndBrushes/AnimationHolder/Shades/Shade0")!.gameObject, screen.SetUp.currentShade);
        Assert.Null(screen.TryFind(GameplayNames.Shades));
    }

    [Fact]
    public void Keys_do_not_reach_the_buttons_under_an_open_pop_up()
    {
        using var screen = new PaintingScreen();
        GameObject first = screen.SetUp.currentShade!;
        screen.Click(GameplayNames.Home);
        screen.Ui.Wait(0.6);

        // Between them these keys would change the tool, the shade, the menu and the brush size if
        // they got through.
        foreach (Key key in new[] { Key.B, Key.Digit4, Key.S, Key.Equals })
        {
            screen.Ui.PressKey(key);
        }

        screen.Ui.Wait(0.4);
        Assert.Equal(DrawMode.FloodFill, screen.Engine.drawMode);
        Assert.Same(first, screen.SetUp.currentShade);

        // Escape answers the question; the keys reach the screen again.
        screen.Ui.PressKey(Key.Escape);
        screen.Ui.Wait(0.6);
        // The same key that was ignored above now works, so it was the pop-up that held it back.
        screen.Ui.PressKey(Key.Digit4);
        Assert.Same(screen.Find(PaintingScreen.ShadePath(3)), screen.SetUp.currentShade);
    }
}
