/*
 * Drives HouseAdsProvider directly on a UI harness, without the game around it. Provider creates
 * and initialises one, which must happen before its Overlay is used; Watch starts a rewarded video
 * and collects its outcome in finished, and the tests then move the harness clock to chosen
 * moments around the five second video, the two second close delay and the three minute cool-down.
 * The constructor loads a screen with one button, so that a tap getting through an ad shows up in
 * screenClicks.
 */
using System.Numerics;
using Meadow.App.Ads;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Tests.Ads;

public sealed class HouseAdsProviderTests
{
    private readonly UiHarness harness = new();
    private readonly List<string> screenClicks = [];
    /// <summary>
    /// Gets one entry per callback, so comparing the whole list checks both the outcome and that it
    /// was reported exactly once.
    /// </summary>
    private readonly List<(bool Completed, string Advertiser)> finished = [];

    public HouseAdsProviderTests()
    {
        var scene = new Scene("Gameplay");
        UICanvas canvas = Ui.Canvas(scene);
        Ui.Button(canvas.transform, "ButtonUnder", new Vector2(200, 200), clicks: screenClicks);
        harness.Load(scene);
    }

    private HouseAdsProvider Provider(bool noAds = false)
    {
        var provider = new HouseAdsProvider(harness.Runtime, noAds);
        provider.Initialize();
        return provider;
    }

    private GameObject Find(HouseAdsProvider provider, string path) => provider.Overlay!.transform.Find(path)!.gameObject;

    /// <summary>
    /// Insists that a video is available first, so it can be used only while no other ad shows. It
    /// then runs one step, so the overlay has been updated before the test looks at it.
    /// </summary>
    private void Watch(HouseAdsProvider provider)
    {
        Assert.True(provider.IsRewardedVideoAvailable());
        provider.ShowRewardedVideo((completed, advertiser) => finished.Add((completed, advertiser)));
        harness.Step();
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_completes_once_after_its_seconds_with_a_countdown()
    {
        HouseAdsProvider ads = Provider();
        Watch(ads);
        Assert.True(Find(ads, HouseAdsNames.Rewarded).activeInHierarchy);
        // The countdown shows the remaining seconds rounded up: "5" at the start, "3" after 2.5
        // seconds with 2.5 left, and "1" after 4.8 seconds with 0.2 left. It therefore never reads
        // zero while the video still plays.
        Assert.Equal("5", ads.Overlay!.countdownText);

        harness.Wait(2.5);
        Assert.Equal("3", ads.Overlay.countdownText);
        Assert.True(harness.Runtime.UI.animating);

        harness.Wait(2.3);
        Assert.Empty(finished);
        Assert.Equal("1", ads.Overlay.countdownText);

        // Brings the total to 5.1 seconds, just past the end.
        harness.Wait(0.3);
        Assert.Equal([(true, HouseAdsProvider.Advertiser)], finished);
        Assert.False(Find(ads, HouseAdsNames.Rewarded).activeSelf);
        Assert.False(ads.IsShowing);

        // Waits longer than another whole video, to show that the callback does not come a second
        // time.
        harness.Wait(6);
        Assert.Single(finished);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void A_rewarded_video_closed_early_completes_once_unwatched(string how)
    {
        HouseAdsProvider ads = Provider();
        Watch(ads);
        harness.Wait(1.5);
        if (how == "button")
        {
            harness.Click(Find(ads, HouseAdsNames.RewardedClose));
        }
        else
        {
            harness.PressKey(Key.Escape);
        }

        // Runs well past the moment when the video would have ended by itself. The only entry must
        // be the unwatched one, so closing has to stop the timer as well as hide the video.
        harness.Wait(6);
        Assert.Equal([(false, HouseAdsProvider.Advertiser)], finished);
        Assert.False(Find(ads, HouseAdsNames.Rewarded).activeSelf);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_second_request_while_a_video_shows_ends_unwatched_and_leaves_the_first_playing()
    {
        HouseAdsProvider ads = Provider();
        Watch(ads);
        // Only one full-screen ad can show at a time, so a playing video makes both kinds
        // unavailable.
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsInterstitialAvailable());

        var second = new List<bool>();
        // The second request is neither queued nor dropped in silence: its own callback gets false
        // at once, while the first video keeps its callback and its time and completes as usual.
        ads.ShowRewardedVideo((completed, _) => second.Add(completed));
        harness.Step();
        Assert.Equal([false], second);

        harness.Wait(5);
        Assert.Equal([(true, HouseAdsProvider.Advertiser)], finished);
        Assert.Equal([false], second);
    }

    [Fact]
    public void The_video_covers_the_screen_so_taps_reach_nothing_below_it()
    {
        HouseAdsProvider ads = Provider();
        Watch(ads);
        // This is the middle of the 1280 by 800 screen, over the button. The same tap reaches the
        // button once the video has ended, which proves that the first tap was blocked and did not
        // simply miss.
        harness.Click(new Vector2(640, 400));
        Assert.Empty(screenClicks);

        harness.Wait(5.1);
        harness.Click(new Vector2(640, 400));
        Assert.Equal(["ButtonUnder"], screenClicks);
    }

    [Fact]
    public void The_video_goes_on_across_a_scene_load()
    {
        HouseAdsProvider ads = Provider();
        Watch(ads);
        harness.Wait(1);
        // The overlay belongs to the DontDestroy scene, so replacing the screen must neither stop
        // nor restart the video. One second before the load and 4.2 after it make 5.2, enough only
        // if the time already played still counts.
        harness.Load(new Scene("MainScene"));
        harness.Wait(4.2);

        Assert.Equal([(true, HouseAdsProvider.Advertiser)], finished);
        Assert.Same(harness.Runtime.DontDestroyScene, ads.Overlay!.gameObject.scene);
    }

    [Fact]
    public void An_interstitial_gets_its_close_button_after_two_seconds_and_only_then_closes()
    {
        HouseAdsProvider ads = Provider();
        Assert.True(ads.IsInterstitialAvailable());
        ads.ShowInterstitial();
        harness.Step();
        GameObject close = Find(ads, HouseAdsNames.InterstitialClose);
        Assert.True(Find(ads, HouseAdsNames.Interstitial).activeInHierarchy);
        Assert.False(close.activeSelf);
        Assert.False(ads.IsRewardedVideoAvailable());

        // Before the close button appears, Escape must be ignored too, or it would be a way round
        // the delay. The ad is still up after 1.8 seconds, and the button is there after 2.1.
        harness.PressKey(Key.Escape);
        harness.Wait(1.8);
        Assert.False(close.activeSelf);
        Assert.True(ads.IsShowing);

        harness.Wait(0.3);
        Assert.True(close.activeInHierarchy);
        harness.Click(close);
        Assert.False(Find(ads, HouseAdsNames.Interstitial).activeSelf);
        Assert.False(ads.IsShowing);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Escape_closes_an_interstitial_once_its_close_button_shows()
    {
        HouseAdsProvider ads = Provider();
        ads.ShowInterstitial();
        harness.Wait(2.1);
        harness.PressKey(Key.Escape);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void Interstitials_come_at_most_once_every_three_minutes_of_the_clock()
    {
        HouseAdsProvider ads = Provider();
        ads.ShowInterstitial();
        harness.Wait(2.1);
        ads.Overlay!.CloseInterstitial();
        int first = ads.Overlay.cardShown;

        // The cool-down runs from the showing, not the closing. After 2.1 and 170 seconds the
        // clock is at 172.1, short of 180; eight more make 180.1, although only 178 have passed
        // since the ad was closed.
        harness.Wait(170);
        Assert.False(ads.IsInterstitialAvailable());
        // Showing checks the cool-down itself, so a caller that skips the availability question
        // still gets no ad.
        ads.ShowInterstitial();
        Assert.False(ads.IsShowing);

        harness.Wait(8);
        Assert.True(ads.IsInterstitialAvailable());
        ads.ShowInterstitial();
        Assert.True(ads.IsShowing);
        // The next interstitial must bring a different card from the one before.
        Assert.NotEqual(first, ads.Overlay.cardShown);
    }

    [Fact]
    public void Without_ads_there_is_no_banner_and_no_interstitial_but_rewarded_videos_stay()
    {
        HouseAdsProvider ads = Provider(noAds: true);
        // With noAds the banner request is ignored, and since no band is reserved the screens keep
        // their full height.
        ads.ShowBanner();
        harness.Step();
        Assert.False(ads.BannerShown);
        Assert.Equal(0, harness.Runtime.UI.reservedTop);
        Assert.False(ads.IsInterstitialAvailable());
        ads.ShowInterstitial();
        Assert.False(ads.IsShowing);

        Watch(ads);
        harness.Wait(5.1);
        Assert.Equal([(true, HouseAdsProvider.Advertiser)], finished);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1000, 700)]
    [InlineData(1920, 1080)]
    public void The_banner_fills_the_band_at_the_top_that_the_screens_leave_free(int width, int height)
    {
        harness.Resize(width, height);
        var scene = new Scene("MainScene");
        UICanvas canvas = Ui.Canvas(scene);
        RectTransform screen = Ui.Rect(canvas.transform, "Screen", Vector2.Zero);
        // Anchors from zero to one stretch this rectangle over all the space the canvas offers, so
        // its measured edges show how much room a screen is left with.
        screen.anchorMin = Vector2.Zero;
        screen.anchorMax = Vector2.One;
        harness.Load(scene);
        HouseAdsProvider ads = Provider();
        ads.ShowBanner();
        harness.Step();

        Rect band = RectTransformUtility.ScreenRect(Find(ads, HouseAdsNames.Banner).GetComponent<RectTransform>()!);
        Rect below = RectTransformUtility.ScreenRect(screen);
        Assert.True(ads.BannerShown);
        Assert.Equal(0, band.x, 0.01);
        Assert.Equal(width, band.width, 0.01);
        Assert.Equal(height, band.yMax, 0.01);
        // The band is laid out in whole pixels, so its height may differ from the exact fraction
        // by up to half a pixel; 0.6 leaves room for that.
        Assert.Equal(height * HouseAdsProvider.BannerHeightFraction, band.height, 0.6);
        Assert.Equal(0, below.y, 0.01);
        // The screen's top must meet the band's lower edge, with neither a gap nor an overlap.
        Assert.Equal(band.y, below.yMax, 0.6);

        // The full-screen ads cover the band too.
        Watch(ads);
        Assert.Equal(height, RectTransformUtility.ScreenRect(Find(ads, HouseAdsNames.Rewarded).GetComponent<RectTransform>()!).height, 0.01);
    }

    [Fact]
    public void The_overlay_draws_over_every_screen()
    {
        HouseAdsProvider ads = Provider();
        ads.ShowBanner();
        // Loads two scenes after the banner is up, the last with a button made later than the
        // overlay, so being created first or last cannot be what decides the order.
        harness.Load(new Scene("MainScene"));
        var scene = new Scene("Selection");
        Ui.Button(Ui.Canvas(scene).transform, "Late", new Vector2(100, 100));
        harness.Load(scene);

        // Commands are listed in drawing order, so the larger index is painted later and lies on
        // top.
        IReadOnlyList<UIDrawCommand> drawn = harness.Drawn.Commands;
        int banner = drawn.ToList().FindIndex(c => c.source?.gameObject == Find(ads, HouseAdsNames.Banner));
        int late = drawn.ToList().FindIndex(c => c.source?.gameObject.name == "Late");
        Assert.True(banner > late, $"banner drawn at {banner}, the screen's button at {late}");
    }
}
