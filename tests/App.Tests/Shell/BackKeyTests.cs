/*
 * Drives a ShellApp with key presses and clicks, then checks the scene, the open pop-ups and the
 * log. A test starts its own app, brings it to a screen with Launch, ToMain, ToSelection or
 * ToPainting, and sends input. It then calls Settle to look at the end state, or Ui.Wait to look
 * part-way through an animation, so swapping one for the other changes what is tested. Some shell
 * state, such as the current category, is static, which is why the class runs in the non-parallel
 * collection.
 */
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.Platform.Input;
using Tintmill;

namespace Meadow.App.Tests.Shell;

/// <summary>Escape is the back key on every screen and with every pop-up open; Enter presses a dialog's default button.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class BackKeyTests
{
    /// <summary>
    /// Find, Click and Text take a pop-up's path with the canvas in front, while IsOpen takes the
    /// bare path.
    /// </summary>
    private static string Canvas(string path) => PopUpNames.Canvas + "/" + path;

    /// <summary>
    /// Mandala mode leads to the selection screen. The assert makes a broken route fail here, not
    /// later as a wrong key result.
    /// </summary>
    private static ShellApp ToSelection()
    {
        var app = new ShellApp().ToMain();
        app.ChooseMode(GameModes.Mandala);
        Assert.Equal(SceneNames.Selection, app.Scene);
        return app;
    }

    /// <summary>
    /// Blank mode goes straight to the painting screen, with no selection screen between.
    /// </summary>
    private static ShellApp ToPainting()
    {
        var app = new ShellApp().ToMain();
        app.ChooseMode(GameModes.Blank);
        Assert.Equal(SceneNames.Gameplay, app.Scene);
        return app;
    }

    [Fact]
    public void On_the_splash_it_only_logs()
    {
        var app = new ShellApp().Launch();
        app.Key(Key.Escape);

        Assert.Equal(SceneNames.Splash, app.Scene);
        Assert.Equal(1, app.Log.Count("Back pressed"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void On_the_main_screen_with_nothing_open_it_shows_an_interstitial_when_one_is_ready_and_never_quits(bool ready, int shown)
    {
        var app = new ShellApp().ToMain();
        app.Ads.InterstitialReady = ready;
        app.Key(Key.Escape);
        app.Settle();

        Assert.Equal(shown, app.Ads.InterstitialsShown);
        Assert.Equal(SceneNames.MainScene, app.Scene);
        Assert.Equal(1, app.Log.Count("Back pressed"));
    }

    [Theory]
    [InlineData(SceneNames.MainScene, PopUpNames.MessagePath)]
    [InlineData(SceneNames.MainScene, PopUpNames.DialogPath)]
    [InlineData(SceneNames.MainScene, PopUpNames.GrownUpPath)]
    [InlineData(SceneNames.MainScene, PopUpNames.RatePath)]
    [InlineData(SceneNames.Selection, PopUpNames.MessagePath)]
    [InlineData(SceneNames.Selection, PopUpNames.DialogPath)]
    [InlineData(SceneNames.Selection, PopUpNames.GrownUpPath)]
    public void With_a_pop_up_open_it_closes_that_pop_up_and_stays_on_the_screen(string screen, string popUp)
    {
        ShellApp app = screen == SceneNames.Selection ? ToSelection() : new ShellApp().ToMain();
        // Shown through the manager directly, so the row depends on no button that would normally
        // open the pop-up.
        app.Manager.ShowPopUpMenu(app.Find(Canvas(popUp)));
        app.Settle();

        app.Key(Key.Escape);
        // No time has passed since the key, and a pop-up counts as open until its closing
        // animation has run for HideSeconds.
        Assert.True(app.IsOpen(popUp), "closing, still showing its closing animation");
        app.Ui.Wait(MenuManager.HideSeconds);

        Assert.False(app.IsOpen(popUp));
        Assert.Equal(screen, app.Scene);
        // Escape on the grown-up check or the rating prompt must count as a refusal, so no address
        // may have been opened.
        Assert.Empty(app.Opener.Opened);
    }

    [Fact]
    public void Stacked_pop_ups_close_one_a_press_in_the_screen_order_and_a_closing_one_is_pressed_again()
    {
        var app = ToPainting();
        // The message is shown first and the dialog second, yet the message closes first: the
        // order comes from the screen, not from the time of opening.
        app.Manager.ShowPopUpMessage("Saved", "In your pictures");
        app.Manager.ShowPopUpDialog(PopUpNames.ClearTitle, PopUpNames.ClearMessage);
        app.Settle();

        app.Key(Key.Escape);
        // The second press comes while the message is still closing and is spent on it again. If
        // it went to the dialog, that would be gone too after the wait below.
        app.Key(Key.Escape);
        Assert.True(app.IsOpen(PopUpNames.DialogPath));
        Assert.True(app.IsOpen(PopUpNames.MessagePath));
        app.Ui.Wait(MenuManager.HideSeconds);
        Assert.False(app.IsOpen(PopUpNames.MessagePath));
        Assert.True(app.IsOpen(PopUpNames.DialogPath));

        app.Key(Key.Escape);
        app.Ui.Wait(MenuManager.HideSeconds);
        Assert.False(app.IsOpen(PopUpNames.DialogPath));

        // With nothing left open, Escape acts on the screen itself and asks about going home.
        app.Key(Key.Escape);
        app.Settle();
        Assert.True(app.IsOpen(PopUpNames.DialogPath));
        // The clear and home questions share one dialog object, so only the header tells which of
        // them is open now.
        Assert.Equal(PopUpNames.HomeTitle, app.Text(Canvas(PopUpNames.DialogPath + "/" + PopUpNames.Header)));
        // Two presses on the message, one on the dialog and one on the bare screen; the press that
        // closed nothing new is logged as well.
        Assert.Equal(4, app.Log.Count("Back pressed"));
    }

    [Fact]
    public void On_the_painting_screen_home_asks_and_the_dialog_answers_no_to_escape_and_yes_to_enter()
    {
        var app = ToPainting();
        app.Key(Key.Escape);
        app.Settle();
        Assert.True(app.IsOpen(PopUpNames.DialogPath));

        app.Key(Key.Escape);
        app.Settle();
        Assert.False(app.IsOpen(PopUpNames.DialogPath));
        Assert.Equal(SceneNames.Gameplay, app.Scene);

        app.Key(Key.Escape);
        app.Settle();
        app.Key(Key.Enter);
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);
    }

    [Fact]
    public void Enter_after_escape_does_not_answer_yes_to_the_question_that_is_closing()
    {
        var app = ToPainting();
        app.Key(Key.Escape);
        app.Settle();
        Assert.True(app.IsOpen(PopUpNames.DialogPath));

        // No, then Enter while "Go to Home Screen?" still fades out: the child stays.
        app.Key(Key.Escape);
        // A short wait instead of Settle, which would finish the fade and leave no closing dialog
        // for Enter to meet.
        app.Ui.Wait(0.3);
        app.Key(Key.Enter);
        app.Settle();
        Assert.Equal(SceneNames.Gameplay, app.Scene);
        Assert.False(app.IsOpen(PopUpNames.DialogPath));

        // Under a closing message, an open question still takes Enter.
        app.Manager.ShowPopUpDialog(PopUpNames.HomeTitle, "");
        app.Manager.ShowPopUpMessage("Saved", "In your pictures");
        app.Settle();
        // OK starts the message closing while the dialog stays open. Enter passes over the closing
        // message and reaches the dialog, unlike Escape, which a closing pop-up still takes.
        app.Click(Canvas(PopUpNames.MessagePath + "/" + PopUpNames.ButtonOk));
        app.Ui.Wait(0.3);
        app.Key(Key.Enter);
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);
    }

    [Fact]
    public void Enter_presses_the_message_ok_and_the_clear_question_yes_and_nothing_where_no_dialog_is_open()
    {
        var app = ToPainting();
        app.Key(Key.Enter);
        app.Settle();
        Assert.False(app.IsOpen(PopUpNames.DialogPath));
        Assert.Equal(SceneNames.Gameplay, app.Scene);

        app.Manager.ShowPopUpMessage("Saved", "In your pictures");
        app.Settle();
        app.Key(Key.Enter);
        app.Ui.Wait(MenuManager.HideSeconds);
        Assert.False(app.IsOpen(PopUpNames.MessagePath));

        PaintUndoManager undo = app.Find(GameplayNames.PaintPanel).GetComponent<PaintUndoManager>()!;
        // One click on the panel leaves one undo step, so the clear question has something to
        // remove.
        app.Click(GameplayNames.PaintPanel);
        Assert.Single(undo.steps);
        app.Click(GameplayNames.DeletePicture);
        app.Settle();
        // The delete button only asks; the step must survive until the answer.
        Assert.Single(undo.steps);
        app.Key(Key.Enter);
        // Checked with no wait after the key: the yes takes effect at the press, not when the
        // dialog has faded.
        Assert.Empty(undo.steps);
        app.Ui.Wait(MenuManager.HideSeconds);
        Assert.False(app.IsOpen(PopUpNames.DialogPath));
    }

    [Fact]
    public void Enter_does_not_pass_the_grown_up_check_or_answer_the_rating_prompt()
    {
        var app = new ShellApp().ToMain();
        // This click brings up the grown-up check, and the rating prompt is then added, so both
        // are open when Enter arrives.
        app.Click(Canvas(MainNames.MoreGames));
        app.Manager.ShowPopUpMenu(app.Find(Canvas(PopUpNames.RatePath)));
        app.Settle();
        // More presses than open pop-ups, so an Enter that dealt with one and moved on to the next
        // would show.
        for (int i = 0; i < 3; i++)
        {
            app.Key(Key.Enter);
        }

        app.Settle();
        Assert.True(app.IsOpen(PopUpNames.GrownUpPath));
        Assert.True(app.IsOpen(PopUpNames.RatePath));
        Assert.Empty(app.Opener.Opened);
        Assert.False(app.Preferences.HasKey(PrefKeys.Gold));
    }

    [Fact]
    public void On_the_selection_screen_it_goes_back_from_the_pictures_then_home()
    {
        var app = ToSelection();
        app.Click(Canvas(SelectionNames.SelectCategory + "/Category1"));
        app.Settle();
        Assert.True(app.Named(SelectionNames.SelectMandala).activeSelf);

        // The first Escape only swaps the pictures for the categories within the same scene; the
        // second one leaves for the main screen.
        app.Key(Key.Escape);
        app.Settle();
        Assert.False(app.Named(SelectionNames.SelectMandala).activeSelf);
        Assert.True(app.Named(SelectionNames.SelectCategory).activeSelf);
        Assert.True(app.Find(Canvas(SelectionNames.Home)).activeSelf);

        app.Key(Key.Escape);
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);
    }

    [Fact]
    public void Going_back_and_forth_quickly_keeps_the_menu_that_was_asked_for_last()
    {
        var app = ToSelection();
        app.Click(Canvas(SelectionNames.SelectCategory + "/Category1"));
        // Short waits in place of Settle let the Escape and the second click follow closely on the
        // menu change before them.
        app.Ui.Wait(0.5);
        app.Key(Key.Escape);
        app.Ui.Wait(0.3);
        app.Click(Canvas(SelectionNames.SelectCategory + "/Category4"));
        app.Settle();
        Assert.Equal(SceneNames.Selection, app.Scene);

        Assert.True(app.Named(SelectionNames.SelectMandala).activeSelf);
        Assert.False(app.Named(SelectionNames.SelectCategory).activeSelf);
        // Category 4 and not 1 shows that the last click won, and that the menu on screen and the
        // static category agree.
        Assert.Equal(4, Meadow.App.Screens.Selection.SelectionManager1.currentCategory);
    }

    [Fact]
    public void Keys_are_not_taken_while_a_scene_change_covers_the_screen()
    {
        var app = ToSelection();
        app.Click(Canvas(SelectionNames.SelectCategory + "/Category0"));
        app.Settle();
        // Clicking the first picture starts the change to the painting screen. Without a Settle
        // after it, Escape arrives during the change and must be dropped, neither stopping it nor
        // going back.
        app.Click(app.Find(Canvas(SelectionNames.SelectMandala + "/Holder/Grid")).transform.GetChild(0).gameObject);
        app.Key(Key.Escape);
        app.Settle();

        Assert.Equal(SceneNames.Gameplay, app.Scene);
    }
}
