/*
 * Checks that the painting screen's undo, redo and palette arrow buttons look pressable exactly
 * when they are. The tests go through Usable, which first makes the button's state, its icon and
 * its interactability agree, and then reports one answer for all three. Undo and redo are followed
 * through fills, undos, a restart and a resumed picture; the arrows are followed from one end of
 * the palette row to the other and back.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>
/// Buttons that have nothing to do look it and cannot be pressed: undo and redo with nothing to undo or redo,
/// and each palette arrow at its end of the row.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ButtonStateTests
{
    /// <summary>
    /// True when the button can be pressed. A disabled state must come with an icon tint alpha
    /// below 1 and IsInteractable false, and an enabled one with full alpha and true; a mix fails
    /// here with the button's path, whatever answer the caller expected.
    /// </summary>
    private static bool Usable(PaintingScreen screen, string path)
    {
        Button button = screen.Button(path);
        bool dimmed = button.currentSelectionState == SelectionState.Disabled;
        bool iconDimmed = screen.Find(path + "/" + GameplayNames.Icon).GetComponent<Image>()!.tint.a < 1;
        Assert.True(dimmed == iconDimmed, $"{path}: the button is {(dimmed ? "dim" : "bright")} but its icon is not");
        Assert.True(dimmed == !button.IsInteractable(), $"{path} looks {(dimmed ? "dim" : "bright")} but is {(dimmed ? "" : "not ")}interactable");
        return !dimmed;
    }

    private static (bool undo, bool redo) UndoRedo(PaintingScreen screen) => (Usable(screen, GameplayNames.Undo), Usable(screen, GameplayNames.Redo));

    [Fact]
    public void Undo_and_redo_can_be_pressed_only_while_there_is_something_to_undo_or_redo()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Wait(0.2);
        Assert.Equal((false, false), UndoRedo(screen));

        // A press on a dim button, or its key, does nothing: not even the busy indicator.
        screen.Click(GameplayNames.Undo, settle: 0.05);
        // The short settle matters: the indicator is looked for 0.05 s after the press, before one
        // that shows only briefly could have gone again.
        Assert.Null(screen.TryFind(GameplayNames.Loading));

        screen.Ui.Click(screen.OverPixel(512, 512));
        screen.Ui.Wait(0.2);
        Assert.Equal((true, false), UndoRedo(screen));
        screen.Click(GameplayNames.Undo, settle: 1.2);
        Assert.Equal((false, true), UndoRedo(screen));
        screen.Click(GameplayNames.Redo, settle: 1.2);
        Assert.Equal((true, false), UndoRedo(screen));

        // A new step after an undo leaves nothing to redo.
        screen.Click(GameplayNames.Undo, settle: 1.2);
        // The undo just above left a step to redo; painting at another spot must drop it, so redo
        // goes dim while undo stays bright.
        screen.Ui.Click(screen.OverPixel(100, 100));
        screen.Ui.Wait(0.2);
        Assert.Equal((true, false), UndoRedo(screen));

        // Start again clears the history.
        screen.Click(GameplayNames.DeletePicture);
        screen.Click(PopUpNames.DialogFromRoot + "/" + PopUpNames.ButtonOk);
        Assert.Equal((false, false), UndoRedo(screen));
    }

    [Fact]
    public void A_resumed_picture_opens_with_nothing_to_undo()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Click(screen.OverPixel(512, 512));
        screen.Ui.Wait(2.5);
        screen.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
        screen.Ui.Step(2);
        GlobalVariables.gameMode = GameModes.Mandala;
        screen.Runtime.SceneManager.LoadScene(SceneNames.Gameplay);
        screen.Ui.Step(3);
        // Shows that the earlier fill came back. Without this a fresh, empty page would also pass
        // the history check below.
        Assert.NotEqual(PaintSetUp.BlankTint.ToColor32Rounded(), screen.Pixel(512, 512));
        Assert.Equal((false, false), UndoRedo(screen));
    }

    [Fact]
    public void Each_palette_arrow_is_dim_at_its_end_of_the_row_and_bright_elsewhere()
    {
        using var screen = new PaintingScreen();
        screen.Ui.Wait(0.2);
        (bool left, bool right) Arrows() => (Usable(screen, GameplayNames.ArrowLeft), Usable(screen, GameplayNames.ArrowRight));
        // The row opens at its first palette, so only the right arrow has anywhere to go.
        Assert.Equal((false, true), Arrows());

        int presses = 0;
        // The limit of 10 ends the loop if the right arrow never goes dim; the check after it then
        // fails instead of the test hanging.
        while (Arrows().right && presses < 10)
        {
            screen.Click(GameplayNames.ArrowRight);
            presses++;
            Assert.True(Arrows().left, "the left arrow is dim away from the first palette");
        }

        Assert.Equal((true, false), Arrows());
        float end = screen.Find(GameplayNames.Colors).transform.localPosition.X;
        // The row runs from +PageLimit at the first palette to -PageLimit at the last, compared to
        // two decimals.
        Assert.Equal(-SubMenusController.PageLimit, end, 2);

        // A press of the dim arrow does nothing.
        screen.Click(GameplayNames.ArrowRight);
        Assert.Equal(end, screen.Find(GameplayNames.Colors).transform.localPosition.X);

        // As many presses left as it took to go right must bring the row back to its start, so
        // both arrows have to move it by equal amounts overall.
        for (int i = 0; i < presses; i++)
        {
            screen.Click(GameplayNames.ArrowLeft);
        }

        Assert.Equal((false, true), Arrows());
        Assert.Equal(SubMenusController.PageLimit, screen.Find(GameplayNames.Colors).transform.localPosition.X, 2);
    }
}
