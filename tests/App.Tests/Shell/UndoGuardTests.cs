/*
 * Checks that undo and redo on the painting screen ignore further requests while one is running,
 * and that the home and clear questions act only on a yes. Painting sets up each test: it opens a
 * blank picture, taps it to create undo steps, and returns the app, the undo manager and the busy
 * indicator. The tests then use buttons and keys and compare the number of steps left.
 */
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Tintmill;

namespace Meadow.App.Tests.Shell;

/// <summary>The painting screen's undo and redo, by button and by key, through the menu manager's one guard.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class UndoGuardTests
{
    private static (ShellApp app, PaintUndoManager undo, GameObject busy) Painting(int taps)
    {
        var app = new ShellApp().ToMain();
        app.ChooseMode(GameModes.Blank);
        PaintUndoManager undo = app.Find(GameplayNames.PaintPanel).GetComponent<PaintUndoManager>()!;
        for (int i = 0; i < taps; i++)
        {
            app.Click(GameplayNames.PaintPanel);
        }

        // Each tap must have made one step, as the counts in the tests are worked out from this
        // number.
        Assert.Equal(taps, undo.steps.Count);
        return (app, undo, app.Runtime.SceneManager.GetActiveScene()!.Find(GameplayNames.Loading)!);
    }

    private static void CtrlKey(ShellApp app, Key key)
    {
        // Control is held around the whole key press and released afterwards, so later keys arrive
        // without it.
        app.Ui.KeyDown(Key.LeftControl);
        app.Key(key);
        app.Ui.KeyUp(Key.LeftControl);
    }

    [Fact]
    public void Two_undo_presses_within_one_undo_take_one_step_back_with_the_busy_indicator_up_until_a_second_after()
    {
        (ShellApp app, PaintUndoManager undo, GameObject busy) = Painting(taps: 3);
        app.Click(GameplayNames.Undo);
        Assert.True(busy.activeSelf);
        // These three requests come while the first undo is busy and must all be dropped, the redo
        // included, so 3 steps become 2.
        app.Click(GameplayNames.Undo);
        CtrlKey(app, Key.Z);
        CtrlKey(app, Key.Y);
        app.Ui.Wait(0.5);

        Assert.Equal(2, undo.steps.Count);
        Assert.True(busy.activeSelf);
        // Makes 1.1 seconds since the first undo, just past the second for which the indicator
        // stays up.
        app.Ui.Wait(0.6);
        Assert.False(busy.activeSelf);

        CtrlKey(app, Key.Z);
        // Waiting out the busy second lets the next request through: undo takes 2 steps to 1, and
        // redo brings back 2.
        app.Ui.Wait(1.1);
        Assert.Single(undo.steps);
        CtrlKey(app, Key.Y);
        app.Ui.Wait(1.1);
        Assert.Equal(2, undo.steps.Count);
        Assert.Equal(1, app.Audio.PlayCount("paint-loop"));
    }

    [Fact]
    public void The_home_question_answered_no_stays_and_yes_goes_home_with_the_menu_music()
    {
        (ShellApp app, PaintUndoManager undo, _) = Painting(taps: 1);
        app.Click(GameplayNames.Home);
        app.Settle();
        Assert.Equal(PopUpNames.HomeTitle, app.Text(PopUpNames.DialogHeaderFromRoot));
        app.Click(PopUpNames.DialogFromRoot + "/" + PopUpNames.ButtonNo);
        app.Settle();
        Assert.False(app.IsOpen(PopUpNames.DialogPath));
        Assert.Single(undo.steps);

        app.Click(GameplayNames.Home);
        app.Settle();
        app.Click(PopUpNames.DialogFromRoot + "/" + PopUpNames.ButtonOk);
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);
        // Only clips ending in "-loop" are compared, so a click that is still sounding does not
        // matter.
        Assert.Equal(["menu-loop"], app.Audio.Playing.Where(c => c.EndsWith("-loop", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_clear_question_answered_no_keeps_the_picture()
    {
        (ShellApp app, PaintUndoManager undo, _) = Painting(taps: 2);
        app.Click(GameplayNames.DeletePicture);
        app.Settle();
        Assert.Equal(PopUpNames.ClearTitle, app.Text(PopUpNames.DialogHeaderFromRoot));
        // Escape stands in for the No button here and must close the dialog without clearing the
        // picture or leaving the screen.
        app.Key(Key.Escape);
        app.Settle();

        Assert.Equal(2, undo.steps.Count);
        Assert.False(app.IsOpen(PopUpNames.DialogPath));
        Assert.Equal(SceneNames.Gameplay, app.Scene);
    }
}
