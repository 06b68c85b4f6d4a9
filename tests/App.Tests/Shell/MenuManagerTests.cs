/*
 * Drives the app through the ShellApp harness to check scene loading, the cover between scenes,
 * pop-ups, interstitials and the grown-up check behind More games. A test usually goes to the main
 * scene with ToMain, acts through the manager or by clicking objects found by path, and lets time
 * pass with Settle or Ui.Wait before it looks, because covers and pop-ups take time to move.
 * GlobalVariables.sceneToLoad and SoundManager.soundOn are static, so the class belongs to the
 * collection that does not run in parallel with others.
 */
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.Platform.Animation;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;

namespace Meadow.App.Tests.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class MenuManagerTests
{
    /// <summary>
    /// Looks the cover up by path at each call, so it can be asked on both sides of a scene change.
    /// </summary>
    private static bool Covered(ShellApp app) => app.Find(PopUpNames.TransitionFromRoot + "/" + PopUpNames.Cover).activeInHierarchy;

    [Theory]
    [InlineData("", "Can't load scene: Level name to set")]
    [InlineData("Nowhere", "Can't load scene: no scene named \"Nowhere\"")]
    public void A_scene_that_cannot_be_loaded_is_logged_and_the_screen_stays_uncovered_and_working(string name, string message)
    {
        var app = new ShellApp().ToMain();
        // The three ways to load a scene are tried in turn, and each must log the message once,
        // hence the count of three below. The one with a transition must refuse before it covers
        // the screen.
        app.Manager.LoadScene(name);
        app.Manager.LoadSceneAsync(name);
        app.Manager.LoadSceneWithTransition(name);
        app.Settle();

        Assert.Equal(SceneNames.MainScene, app.Scene);
        Assert.False(Covered(app));
        Assert.Equal(3, app.Log.Count(message));
        // Reaching the gameplay scene shows that the failed loads left neither a cover nor a
        // pending load in the way.
        app.ChooseMode(GameModes.Blank);
        Assert.Equal(SceneNames.Gameplay, app.Scene);
    }

    [Fact]
    public void A_transition_whose_scene_went_missing_uncovers_the_screen_again()
    {
        var app = new ShellApp().ToMain();
        app.Manager.LoadSceneWithTransition(SceneNames.Selection);
        // Selection passes the check made when the transition starts. The target is read again
        // from this static field once the screen is covered, so changing it now plays a scene that
        // vanished in between, and the cover must be taken off again on that path too.
        GlobalVariables.sceneToLoad = "Gone";
        app.Settle();

        Assert.Equal(SceneNames.MainScene, app.Scene);
        Assert.False(Covered(app));
        Assert.Equal(1, app.Log.Count(LogLevel.Error, "Can't load scene: no scene named \"Gone\""));
        // The key press reaching the back handler shows that input works again, beyond the cover
        // being out of sight.
        app.Key(Platform.Input.Key.Escape);
        Assert.Equal(1, app.Log.Count("Back pressed"));
    }

    [Fact]
    public void The_message_title_alone_changes_a_closed_pop_up_without_showing_it()
    {
        var app = new ShellApp().ToMain();
        app.Manager.ShowPopUpMessageTitleText("Saved!");
        app.Settle();
        Assert.False(app.IsOpen(PopUpNames.MessagePath));

        app.Manager.ShowPopUpMessageCustomMessageText("Your picture is in Pictures.");
        app.Settle();
        Assert.True(app.IsOpen(PopUpNames.MessagePath));
        Assert.Contains("Saved!", app.Ui.Drawn.Texts());
        // The message may be drawn as several wrapped lines, so the drawn texts are joined with
        // spaces before the search. The short title is looked for as one text.
        Assert.Contains("Your picture is in Pictures.", string.Join(" ", app.Ui.Drawn.Texts()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_pop_up_shown_again_while_it_closes_stays_open()
    {
        var app = new ShellApp().ToMain();
        app.Manager.ShowPopUpMessage("One", "first");
        app.Settle();
        app.Click(PopUpNames.Canvas + "/" + PopUpNames.MessagePath + "/" + PopUpNames.ButtonOk);
        // Half a second lets the closing begin but not end. With Settle here the pop-up would be
        // fully closed, and the second message would be an ordinary opening. What must not happen
        // is that the end of the first closing hides the second message.
        app.Ui.Wait(0.5);
        app.Manager.ShowPopUpMessage("Two", "second");
        app.Settle();

        Assert.True(app.IsOpen(PopUpNames.MessagePath));
        Assert.True(app.Find(PopUpNames.Canvas + "/" + PopUpNames.MessagePath).GetComponent<Menu>()!.IsOpen);
    }

    [Fact]
    public void The_dialog_yes_with_the_home_title_leaves_for_the_main_screen_and_shows_an_interstitial_first()
    {
        var app = new ShellApp().ToMain();
        app.ChooseMode(GameModes.Blank);
        app.Ads.InterstitialReady = true;
        // The title decides what Yes does: with HomeTitle it leaves for the main scene, so the
        // text is part of the behaviour and not just a label.
        app.Manager.ShowPopUpDialog(PopUpNames.HomeTitle, PopUpNames.HomeMessage);
        app.Settle();
        app.Click(PopUpNames.Canvas + "/" + PopUpNames.DialogPath + "/" + PopUpNames.ButtonOk);
        app.Settle();

        Assert.Equal(SceneNames.MainScene, app.Scene);
        Assert.Equal(1, app.Ads.InterstitialsShown);
    }

    [Fact]
    public void With_ads_off_no_interstitial_is_asked_for()
    {
        // Both contexts share this one object. Its count of one after both calls shows that the
        // context with NoAds did not reach it, although an interstitial was ready.
        var ads = new FakeAds { InterstitialReady = true };
        var app = new ShellApp(ads: ads);
        var quiet = new ShellContext(new AppServices { Preferences = new MemoryPreferenceStore(), Ads = ads, NoAds = true }, null, new DevLog());

        Assert.False(quiet.TryShowInterstitial());
        Assert.True(app.Shell.TryShowInterstitial());
        Assert.Equal(1, ads.InterstitialsShown);
    }

    [Fact]
    public void Every_scene_starts_covered_and_uncovers_and_the_cover_holds_presses_off_while_it_shows()
    {
        var app = new ShellApp().ToMain();
        app.Manager.LoadSceneWithTransition(SceneNames.Selection);
        // Halfway through covering, the cover is already active, so the click on the sound switch
        // must be swallowed and soundOn stay at 1.
        app.Ui.Wait(PopUps.CoverSeconds / 2);
        Assert.True(Covered(app));
        app.Click(PopUpNames.Canvas + "/" + PopUpNames.SoundSwitch);
        Assert.Equal(1, SoundManager.soundOn);

        // One and a half times CoverSeconds have now passed: the scene changed when the cover was
        // complete, and the new scene is still uncovering. Its animator is in the default state,
        // so uncovering is simply how a scene starts.
        app.Ui.Wait(PopUps.CoverSeconds);
        Assert.Equal(SceneNames.Selection, app.Scene);
        Assert.True(Covered(app));
        Assert.Equal(PopUpNames.DefaultState, app.Find(PopUpNames.TransitionFromRoot).GetComponent<Animator>()!.currentStateName);
        app.Ui.Wait(PopUps.UncoverSeconds + 0.05);
        Assert.False(Covered(app));
    }

    [Fact]
    public void More_games_opens_the_developer_page_only_after_a_two_second_hold()
    {
        var app = new ShellApp().ToMain();
        app.Click(PopUpNames.Canvas + "/" + MainNames.MoreGames);
        app.Settle();
        GameObject hold = app.Find(PopUpNames.Canvas + "/" + PopUpNames.GrownUpPath + "/" + PopUpNames.ButtonsHolder + "/" + PopUpNames.ButtonHold);

        // Five quick clicks must not add up to a hold, nor count towards the one that follows.
        for (int i = 0; i < 5; i++)
        {
            app.Click(hold);
        }

        app.Ui.MouseDown(Platform.Tests.Support.UiHarness.CentreOf(hold));
        // Let go 0.3 seconds too early, the press opens nothing, and the check stays open for
        // another try.
        app.Ui.Wait(GrownUpCheck.HoldSeconds - 0.3);
        app.Ui.MouseUp(Platform.Tests.Support.UiHarness.CentreOf(hold));
        Assert.Empty(app.Opener.Opened);
        Assert.True(app.IsOpen(PopUpNames.GrownUpPath));

        Screens.RatingTests.GameObjectHold(app);
        Assert.Equal([Settings.DeveloperStoreUrl], app.Opener.Opened);
        Assert.False(app.IsOpen(PopUpNames.GrownUpPath));
    }

    [Fact]
    public void A_passed_check_with_nothing_to_open_the_page_tells_the_grown_up_and_the_back_key_then_closes_the_message()
    {
        var app = new ShellApp().ToMain();
        // The opener now turns pages away, as on a system with nothing to open them. The hold
        // itself still succeeds, so the check closes and a message with the address takes its
        // place.
        app.Opener.Refuses = true;
        app.Click(PopUpNames.Canvas + "/" + MainNames.MoreGames);
        app.Settle();
        Screens.RatingTests.GameObjectHold(app);

        Assert.Empty(app.Opener.Opened);
        Assert.False(app.IsOpen(PopUpNames.GrownUpPath));
        Assert.True(app.IsOpen(PopUpNames.MessagePath));
        Assert.Equal(GrownUpCheck.NotOpenedTitle, app.Text(PopUpNames.Canvas + "/" + PopUpNames.MessagePath + "/" + PopUpNames.Header));
        Assert.Equal(GrownUpCheck.NotOpenedMessage + Settings.DeveloperStoreUrl, app.Text(PopUpNames.Canvas + "/" + PopUpNames.MessagePath + "/" + PopUpNames.Message));
        Assert.Contains(app.Log.Entries, e => e.Message.Contains(Settings.DeveloperStoreUrl + " (no opener found)", StringComparison.Ordinal));

        app.Key(Platform.Input.Key.Escape);
        app.Settle();
        Assert.False(app.IsOpen(PopUpNames.MessagePath));

        // Asked again, the check starts empty and works once the system can open pages.
        app.Opener.Refuses = false;
        app.Click(PopUpNames.Canvas + "/" + MainNames.MoreGames);
        app.Settle();
        Screens.RatingTests.GameObjectHold(app);
        // One entry, not two: the refused attempt was not recorded as opened, and the second went
        // through without a restart.
        Assert.Equal([Settings.DeveloperStoreUrl], app.Opener.Opened);
        Assert.False(app.IsOpen(PopUpNames.MessagePath));
    }
}
