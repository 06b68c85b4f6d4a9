/*
 * Plays the house ads inside a full game: pressing the lock of a shade or sticker starts a
 * rewarded video, and how the video ends decides whether the lock goes, the colour is chosen and
 * the preference is written. The ads live in the DontDestroy scene, so they are looked up there
 * and not among the screen's objects. Time moves through game.Ui.Wait, in seconds. Static state
 * such as AdsManager.unlockingInProgress and GlobalVariables is shared between games, and the
 * collection keeps these tests from running alongside others that belong to it.
 */
using Meadow.App.Ads;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Ads;

/// <summary>The house ads as the game starts them when the host gives no ads provider of its own.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class HouseAdsGameTests
{
    private static string ShadePath(int slot) => GameplayNames.Shades + "/" + GameplayNames.Shade(slot);

    private static string ShadeLock(int slot) => ShadePath(slot) + "/" + GameplayNames.Lock;

    private static string StickerLock(int index) => GameplayNames.StickerButtons + "/" + GameplayNames.StickerButton(index) + "/" + GameplayNames.Lock;

    /// <summary>
    /// Gives null when the overlay has no such object, which callers without ads must allow for.
    /// </summary>
    private static GameObject? Overlay(GameStart game, string path) =>
        game.Runtime.DontDestroyScene.Find(HouseAdsNames.Root + "/" + path);

    /// <summary>
    /// The lock is the shade's second child, and the shade counts as locked while that child is
    /// active.
    /// </summary>
    private static bool Locked(GameStart game, int slot) => game.Find(ShadePath(slot)).transform.GetChild(1).gameObject.activeSelf;

    [Fact]
    public void The_banner_shows_in_its_band_and_the_painting_screen_fits_below_it()
    {
        using var game = new GameStart();

        Assert.True(Overlay(game, HouseAdsNames.Banner)!.activeInHierarchy);
        Assert.Equal(HouseAdsProvider.BannerHeightFraction, game.Runtime.UI.reservedTop);
        // Screen y grows upwards from the bottom of an 800 pixel high screen, so the banner's
        // lower edge is 800 less the band's rounded height. A control clears the banner when its
        // yMax is no higher than that, with half a pixel allowed for rounding.
        float bandBottom = 800 - MathF.Round(800 * HouseAdsProvider.BannerHeightFraction);
        foreach (string control in (string[])[GameplayNames.Home, SavePictureDialog.CameraButtonPath, GameplayNames.Paint, GameplayNames.Shades])
        {
            Rect r = RectTransformUtility.ScreenRect(game.Find(control).GetComponent<RectTransform>()!);
            Assert.True(r.yMax <= bandBottom + 0.5f, $"{control} reaches {r.yMax}, into the banner from {bandBottom}");
        }
    }

    [Fact]
    public void Without_ads_there_is_no_banner_nor_band_and_no_interstitial_but_a_video_still_unlocks()
    {
        var store = new MemoryPreferenceStore();
        using var game = new GameStart(s => s with { NoAds = true, Preferences = store });

        // A banner that was never built counts the same as one that is hidden.
        Assert.False(Overlay(game, HouseAdsNames.Banner)?.activeInHierarchy ?? false);
        Assert.Equal(0, game.Runtime.UI.reservedTop);

        // NoAds takes away the banner and interstitials only; the rewarded video is how a lock is
        // opened, so it must still play to its end.
        game.Click(ShadeLock(4));
        Assert.True(Overlay(game, HouseAdsNames.Rewarded)!.activeInHierarchy);
        game.Ui.Wait(HouseAdsProvider.RewardedSeconds + 0.2);
        Assert.False(Locked(game, 4));
    }

    [Fact]
    public void A_video_watched_to_the_end_unlocks_the_shade_for_good_and_chooses_it_and_a_second_press_asks_nothing()
    {
        // The store outlives the first game, which is disposed at the end of the using block. The
        // second game can therefore know of the unlocked shade only through the saved preference.
        var store = new MemoryPreferenceStore();
        using (var game = new GameStart(s => s with { Preferences = store }))
        {
            game.Click(ShadeLock(4));
            GameObject video = Overlay(game, HouseAdsNames.Rewarded)!;
            Assert.True(video.activeInHierarchy);
            Assert.True(AdsManager.unlockingInProgress);

            // The video covers the screen; the keys still reach the shades, and a second locked one asks for nothing.
            game.Ui.PressKey(Key.Digit6);
            // Stops one second short of the end, where the shade must still be locked. The next
            // 1.2 seconds carry the video 0.2 seconds past its end.
            game.Ui.Wait(HouseAdsProvider.RewardedSeconds - 1);
            Assert.True(Locked(game, 4));
            game.Ui.Wait(1.2);

            Assert.False(video.activeSelf);
            Assert.False(Locked(game, 4));
            // Digit6 stands for slot 5, since slots count from zero. The press made during the
            // video must neither unlock that slot nor queue a video for it.
            Assert.True(Locked(game, 5));
            Assert.Equal(game.Get<SubMenusController>(GameplayNames.SubMenus).palettes[0].color[4].ToColor32Rounded(), game.Get<Engine>(GameplayNames.PaintPanel).paintColor);
            // One digit per slot, 1 for locked and 0 for open. Counting from zero, slot 4 is now 0
            // while slot 5 is still 1.
            Assert.Equal("0110010110", store.GetString(PrefKeys.Shades(0)));
            Assert.False(AdsManager.unlockingInProgress);
        }

        using var again = new GameStart(s => s with { Preferences = store });
        Assert.False(Locked(again, 4));
        Assert.True(Locked(again, 5));
    }

    [Fact]
    public void A_video_closed_early_leaves_the_sticker_locked_without_a_word_and_a_new_press_plays_it_again()
    {
        using var game = new GameStart();
        game.Click(GameplayNames.StickersTool);
        game.Click(StickerLock(3));
        game.Ui.Wait(1.5);
        game.Ui.Click(Overlay(game, HouseAdsNames.RewardedClose)!);
        // Waits a full video length after the early close, so a timer that had kept running would
        // have granted the sticker by now.
        game.Ui.Wait(HouseAdsProvider.RewardedSeconds);

        Assert.Equal(1, GlobalVariables.stickersLockIndices[3]);
        Assert.True(game.Find(StickerLock(3)).activeSelf);
        // No sticker may have been placed on the picture either, as the reward would both unlock
        // and choose it.
        Assert.Equal(0, game.Find(GameplayNames.StickersHolder).transform.childCount);
        Assert.False(AdsManager.unlockingInProgress);
        Assert.DoesNotContain(game.Runtime.Log.Entries, e => e.Message.Contains("Sorry", StringComparison.Ordinal));

        game.Click(StickerLock(3));
        Assert.True(Overlay(game, HouseAdsNames.Rewarded)!.activeInHierarchy);
    }

    [Fact]
    public void Escape_closes_the_video_and_only_the_video()
    {
        using var game = new GameStart();
        game.Click(ShadeLock(4));
        game.Ui.Wait(1);
        GameObject homeQuestion = game.Find(GameplayNames.Canvas).transform.Find(PopUpNames.DialogPath)!.gameObject;

        // The painting screen answers Escape too, by asking whether to go home. The first press
        // must be used up by the video; only the second, with the video gone, may bring up that
        // question.
        game.Ui.PressKey(Key.Escape);
        game.Ui.Wait(0.5);
        Assert.False(Overlay(game, HouseAdsNames.Rewarded)!.activeSelf);
        Assert.True(Locked(game, 4));
        Assert.False(homeQuestion.activeSelf);

        game.Ui.PressKey(Key.Escape);
        game.Ui.Wait(0.5);
        Assert.True(homeQuestion.activeInHierarchy);
    }
}
