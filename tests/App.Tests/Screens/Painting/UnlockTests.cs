/*
 * Presses lock overlays on a painting screen and follows the request through AdsManager to what is
 * saved, shown and painted with. The ads provider passed in decides the outcome: UnavailableAds
 * has no video, FakeAds holds the request until Finish is called, and ThrowingAds fails while
 * showing. After a video ends, a frame is run before the results are checked. Locks are saved as
 * strings with one character per slot, 1 for locked and 0 for open, so an unlock shows as one
 * changed character.
 */
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Screens.Painting;

/// <summary>Lock overlays pressed: a rewarded video asked for, and what each way it ends unlocks (or does not).</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class UnlockTests
{
    private static string LockPath(int slot) => PaintingScreen.ShadePath(slot) + "/" + GameplayNames.Lock;

    private static string StickerLockPath(int index) => PaintingScreen.StickerPath(index) + "/" + GameplayNames.Lock;

    [Fact]
    public void A_locked_shade_pressed_with_no_video_says_sorry_and_stays_locked()
    {
        var store = new MemoryPreferenceStore();
        using var screen = new PaintingScreen(preferences: store, ads: UnavailableAds.Instance);
        screen.Click(LockPath(4));

        Assert.True(screen.IsLocked(4));
        Assert.Equal(1, GlobalVariables.shadesLockIndices[0][4]);
        // Slots count from 0, so slot 4 is the fifth character, still 1. Opening it would give
        // 0110010110.
        Assert.Equal("0110110110", store.GetString(PrefKeys.Shades(0)));
        Assert.Equal(1, screen.Logged("VIDEO IS NOT READY"));
        Assert.Equal((AdsManager.SorryTitle, AdsManager.SorryMessage), Message(screen));
        Assert.False(AdsManager.unlockingInProgress);
        // The paint colour is still the first shade of palette 0: a refused press does not select
        // the locked shade.
        Assert.Equal(screen.Menus.palettes[0].color[0].ToColor32Rounded(), screen.Engine.paintColor);

        // The message covers the screen; once it is closed, another press asks again.
        screen.Click(LockPath(4));
        // The click lands on the message and not on the lock under it, so the count stays at 1.
        Assert.Equal(1, screen.Logged("VIDEO IS NOT READY"));
        // Waits a little longer than the closing takes, or the next click could still meet the
        // message.
        screen.Click(GameplayNames.Canvas + "/" + PopUpNames.MessagePath + "/" + PopUpNames.ButtonOk, settle: MenuManager.HideSeconds + 0.1);
        screen.Click(LockPath(4));
        Assert.Equal(2, screen.Logged("VIDEO IS NOT READY"));
    }

    [Theory]
    [InlineData("lock", "ok")]
    [InlineData("key", "escape")]
    [InlineData("lock", "enter")]
    public void The_sorry_message_shows_on_the_painting_screen_and_its_ok_closes_it(string press, string close)
    {
        using var screen = new PaintingScreen(ads: UnavailableAds.Instance);
        // The pop-up is fetched while it is still inactive, and the same object is then checked
        // open and closed.
        GameObject message = screen.Find(GameplayNames.Canvas).transform.Find(PopUpNames.MessagePath)!.gameObject;
        Assert.False(message.activeSelf);
        if (press == "key")
        {
            // The digit keys count from 1, so Digit5 asks for slot 4, the same shade as the click
            // in the other branch.
            screen.Ui.PressKey(Key.Digit5);
        }
        else
        {
            screen.Click(LockPath(4));
        }

        Assert.True(message.activeInHierarchy);
        Assert.Equal((AdsManager.SorryTitle, AdsManager.SorryMessage), Message(screen));
        // The sorry text must reach the player on the screen and not merely be written to the log.
        Assert.Equal(0, screen.Logged("Sorry: "));

        switch (close)
        {
            case "ok":
                screen.Ui.Click(message.transform.Find(PopUpNames.ButtonOk)!.gameObject);
                break;
            case "escape":
                screen.Ui.PressKey(Key.Escape);
                break;
            default:
                screen.Ui.PressKey(Key.Enter);
                break;
        }

        screen.Ui.Wait(MenuManager.HideSeconds + 0.1);
        Assert.False(message.activeSelf);
        Assert.True(screen.IsLocked(4));

        // The back key closed the message only: the home question did not open behind it.
        Assert.False(screen.Find(GameplayNames.Canvas).transform.Find(PopUpNames.DialogPath)!.gameObject.activeSelf);
    }

    /// <summary>
    /// Reads title and text from the pop-up's own labels, so the tests compare what is displayed.
    /// The null-forgiving marks mean that a renamed child fails here with a null reference.
    /// </summary>
    private static (string Title, string Text) Message(PaintingScreen screen)
    {
        Transform canvas = screen.Find(GameplayNames.Canvas).transform;
        string Read(string child) => canvas.Find(PopUpNames.MessagePath + "/" + child)!.GetComponent<Text>()!.text;
        return (Read(PopUpNames.Header), Read(PopUpNames.Message));
    }

    [Fact]
    public void A_watched_video_unlocks_the_shade_saves_it_and_makes_it_the_colour()
    {
        var store = new MemoryPreferenceStore();
        var ads = new FakeAds { VideoAvailable = true };
        using var screen = new PaintingScreen(preferences: store, ads: ads);
        screen.Click(GameplayNames.ArrowRight);
        screen.Click(PaintingScreen.PalettePath(2));
        screen.Click(LockPath(4));
        Assert.Equal(1, ads.VideosShown);
        Assert.True(AdsManager.unlockingInProgress);

        // A second press while the video shows is ignored.
        screen.Click(LockPath(5));
        Assert.Equal(1, ads.VideosShown);
        // The ignored press on slot 5 must not overwrite the remembered slot, or the running video
        // would unlock the wrong shade.
        Assert.Equal(4, GlobalVariables.shadeToUnlock);

        ads.Finish(completed: true);
        screen.Ui.Step();
        // The fifth character went from 1 to 0 under palette 2's key. Palette 0 has the same
        // starting string and keeps it, which shows that the unlock used the right palette.
        Assert.Equal("0110010110", store.GetString(PrefKeys.Shades(2)));
        Assert.Equal("0110110110", store.GetString(PrefKeys.Shades(0)));
        Assert.False(screen.IsLocked(4));
        Assert.True(screen.IsMarked(PaintingScreen.ShadePath(4)));
        Assert.Equal(screen.Menus.palettes[2].color[4].ToColor32Rounded(), screen.Engine.paintColor);
        Assert.False(AdsManager.unlockingInProgress);
        Assert.Equal(1, screen.Logged("REWARDED "));
    }

    [Fact]
    public void A_video_closed_early_unlocks_nothing_and_a_new_press_asks_again()
    {
        var ads = new FakeAds { VideoAvailable = true };
        using var screen = new PaintingScreen(ads: ads);
        screen.Click(GameplayNames.StickersTool);
        // 1 is the top of the list, so 0.9 scrolls a tenth of the way down to reach sticker 9. The
        // frame after it lets the new position take effect before the click.
        screen.Find(GameplayNames.StickerScroll).GetComponent<Meadow.Platform.UI.Widgets.ScrollRect>()!.verticalNormalizedPosition = 0.9f;
        screen.Ui.Step();
        screen.Click(StickerLockPath(9));
        ads.Finish(completed: false);
        screen.Ui.Step();

        Assert.Equal(1, GlobalVariables.stickersLockIndices[9]);
        // The button's first child is the overlay that is active while the sticker is locked; the
        // test of a watched video expects it to be off.
        Assert.True(screen.Find(PaintingScreen.StickerPath(9)).transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(0, screen.StickersHolder.childCount);
        Assert.False(AdsManager.unlockingInProgress);
        // Closing a video early is the player's choice, not a missing video, so no apology is
        // logged.
        Assert.Equal(0, screen.Logged("Sorry"));

        screen.Click(StickerLockPath(9));
        Assert.Equal(2, ads.VideosShown);
    }

    [Fact]
    public void A_watched_video_for_a_sticker_unlocks_it_and_places_it()
    {
        var store = new MemoryPreferenceStore();
        var ads = new FakeAds { VideoAvailable = true };
        using var screen = new PaintingScreen(preferences: store, ads: ads);
        screen.Click(GameplayNames.StickersTool);
        screen.Click(StickerLockPath(3));
        ads.Finish(completed: true);
        screen.Ui.Step();

        Assert.Equal('0', store.GetString(PrefKeys.Stickers)[3]);
        Assert.False(screen.Find(PaintingScreen.StickerPath(3)).transform.GetChild(0).gameObject.activeSelf);
        // The sticker is placed by the unlock itself, with no second press on its button.
        Assert.Equal(1, screen.StickersHolder.childCount);
        Assert.Equal(1, screen.Logged("Sticker to unlcok: 3"));
    }

    [Fact]
    public void The_unlock_goes_to_the_shade_asked_for_even_when_another_palette_is_shown_by_the_end()
    {
        var store = new MemoryPreferenceStore();
        var ads = new FakeAds { VideoAvailable = true };
        using var screen = new PaintingScreen(preferences: store, ads: ads);
        screen.Click(LockPath(1));
        // Changes the palette while the video is pending. The unlock must follow the palette
        // remembered at the press, not the one shown when the video ends.
        screen.Click(PaintingScreen.PalettePath(3));
        ads.Finish(completed: true);
        screen.Ui.Step();

        Assert.Equal("0010110110", store.GetString(PrefKeys.Shades(0)));
        Assert.Equal("0110110110", store.GetString(PrefKeys.Shades(3)));
        // colorToUnlock holds the palette's index and shadeToUnlock the slot, so 0 here is palette
        // 0.
        Assert.Equal(0, GlobalVariables.colorToUnlock);
        // Palette 3 still has a 1 in this slot, so an open slot 1 means that the shades of palette
        // 0 are back on show.
        Assert.False(screen.IsLocked(1));
        Assert.Equal(screen.Menus.palettes[0].color[1].ToColor32Rounded(), screen.Engine.paintColor);
    }

    [Fact]
    public void A_completion_after_the_painting_screen_is_gone_saves_the_unlock_without_an_error()
    {
        var store = new MemoryPreferenceStore();
        var ads = new FakeAds { VideoAvailable = true };
        using var screen = new PaintingScreen(preferences: store, ads: ads);
        screen.Click(LockPath(7));
        // Replaces the painting scene while the request is open. The ads objects live outside it,
        // so the result still has a receiver, but the locks and buttons it would update are gone.
        screen.Runtime.LoadSingle(new Scene("Elsewhere"));
        screen.Ui.Step();

        ads.Finish(completed: true);
        screen.Ui.Step();
        Assert.Equal("0110110010", store.GetString(PrefKeys.Shades(0)));
        Assert.DoesNotContain(screen.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.False(AdsManager.unlockingInProgress);
    }

    [Fact]
    public void A_completion_reported_twice_or_late_grants_nothing_more()
    {
        var store = new MemoryPreferenceStore();
        var ads = new FakeAds { VideoAvailable = true };
        using var screen = new PaintingScreen(preferences: store, ads: ads);
        screen.Click(LockPath(1));
        // The first callback is kept in a variable so that it can be called again once a second
        // request is open.
        Action<bool, string> first = ads.Pending!;
        first(false, "fake");

        // A new request for another shade, then the first video's callback again, as a faulty provider might.
        screen.Click(LockPath(2));
        first(true, "fake");
        screen.Ui.Step();
        // The late success changes neither slot 1 nor slot 2, and the second request stays open.
        Assert.Equal("0110110110", store.GetString(PrefKeys.Shades(0)));
        Assert.True(AdsManager.unlockingInProgress);

        ads.Finish(completed: true);
        ads.Finish(completed: true);
        screen.Ui.Step();
        // The third character alone is now 0: slot 2 was granted once, and slot 1, whose video was
        // closed early, is still locked.
        Assert.Equal("0100110110", store.GetString(PrefKeys.Shades(0)));
        Assert.Equal(1, screen.Logged("REWARDED "));
    }

    [Fact]
    public void A_provider_that_fails_to_show_counts_as_no_video()
    {
        using var screen = new PaintingScreen(ads: new ThrowingAds());
        screen.Click(LockPath(1));
        Assert.True(screen.IsLocked(1));
        Assert.False(AdsManager.unlockingInProgress);
        Assert.Equal(1, screen.Logged("VIDEO IS NOT READY"));
    }

    [Fact]
    public void The_ads_objects_live_across_scene_loads_and_the_banner_shows_once()
    {
        var ads = new FakeAds();
        using var screen = new PaintingScreen(ads: ads);
        // Loads the painting scene a second time. A second AdsManager or GlobalVariables among the
        // lasting roots would fail the Single checks, and a repeated banner the count.
        screen.Runtime.SceneManager.LoadScene(GameplayNames.Scene);
        screen.Ui.Step(3);
        Assert.Equal(1, ads.BannersShown);
        Assert.Single(screen.Runtime.DontDestroyScene.Roots, r => r.GetComponent<AdsManager>() is not null);
        Assert.Single(screen.Runtime.DontDestroyScene.Roots, r => r.GetComponent<GlobalVariables>() is not null);
        Assert.Same(AdsManager.Instance(screen.Runtime), screen.Runtime.FindFirst<AdsManager>());
    }

    /// <summary>
    /// Claims to have a video and then throws when asked to show it. ShowBanner throws as well, so
    /// the screen has to open in spite of a failing provider.
    /// </summary>
    private sealed class ThrowingAds : IAdsProvider
    {
        public void Initialize() => throw new InvalidOperationException("no network");

        public void ShowBanner() => throw new InvalidOperationException("no network");

        public bool IsInterstitialAvailable() => false;

        public void ShowInterstitial()
        {
        }

        /// <summary>
        /// Has to be true, or the request would end at the availability check and never reach the
        /// throwing ShowRewardedVideo.
        /// </summary>
        public bool IsRewardedVideoAvailable() => true;

        public void ShowRewardedVideo(Action<bool, string> onFinished) => throw new InvalidOperationException("the player failed");
    }
}
