/*
 * Drives HouseAdsProvider through a simulated UI runtime, with a scene holding one button
 * underneath the ads. Tests get a provider from Provider, or from DueProvider when an interstitial
 * must already be due, then move time by stepping frames and check the overlay's objects, the
 * availability answers and the callbacks. Play uses one-second frames for the long interstitial
 * clock, and harness.Wait covers the short spans of a video. xUnit makes a new instance for each
 * test case, so the harness and both result lists start empty.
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
    /// Watch adds one entry per callback, so a video that reports twice shows up as a second entry.
    /// </summary>
    private readonly List<(bool Completed, string Advertiser)> finished = [];

    public HouseAdsProviderTests()
    {
        var scene = new Scene("Gameplay");
        UICanvas canvas = Ui.Canvas(scene);
        // The button writes its name to screenClicks when clicked, which is how a test tells
        // whether a tap got through an ad.
        Ui.Button(canvas.transform, "ButtonUnder", new Vector2(200, 200), clicks: screenClicks);
        harness.Load(scene);
    }

    /// <summary>
    /// Initialize runs before the provider is handed out, because the helpers and tests go on to
    /// dereference Overlay.
    /// </summary>
    private HouseAdsProvider Provider(bool noAds = false)
    {
        var provider = new HouseAdsProvider(harness.Runtime, noAds);
        provider.Initialize();
        return provider;
    }

    /// <summary>
    /// The path is relative to the overlay. Hidden objects are found too, which lets tests assert
    /// that activeSelf is false; a wrong path throws instead of returning null.
    /// </summary>
    private GameObject Find(HouseAdsProvider provider, string path) => provider.Overlay!.transform.Find(path)!.gameObject;

    // Play in whole seconds, one frame each: every second counts.
    private void Play(double seconds) => harness.Step((int)Math.Ceiling(seconds - 1e-9), 1.0);

    /// <summary>
    /// Plays out the whole grace period and asserts that it sufficed, so a later refusal in a test
    /// is down to what that test did.
    /// </summary>
    private HouseAdsProvider DueProvider()
    {
        HouseAdsProvider ads = Provider();
        Play(HouseAdsProvider.InterstitialGrace);
        Assert.True(ads.IsInterstitialAvailable());
        return ads;
    }

    /// <summary>
    /// Requires that a video is available, since a refused request would also call back, with
    /// false, and muddle the results. The extra frame lets the overlay update before the caller
    /// looks at it.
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
        Assert.Equal("5", ads.Overlay!.countdownText);

        harness.Wait(2.5);
        // The countdown rounds up: about 2.5 of 5 seconds are left, shown as 3. After 4.8 seconds
        // about 0.2 are left, shown as 1, and the callback has still not run.
        Assert.Equal("3", ads.Overlay.countdownText);
        Assert.True(harness.Runtime.UI.animating);

        harness.Wait(2.3);
        Assert.Empty(finished);
        Assert.Equal("1", ads.Overlay.countdownText);

        harness.Wait(0.3);
        Assert.Equal([(true, HouseAdsProvider.Advertiser)], finished);
        Assert.False(Find(ads, HouseAdsNames.Rewarded).activeSelf);
        Assert.False(ads.IsShowing);

        // Waits longer than another whole video, so a completion that fired again would be caught.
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

        // The video was closed at 1.5 seconds; six more run well past its natural end, where a
        // countdown left running would add a second, completed entry.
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
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsInterstitialAvailable());

        // The second caller gets a list of its own, so its refusal can't be confused with the
        // result of the video already playing.
        var second = new List<bool>();
        ads.ShowRewardedVideo((completed, _) => second.Add(completed));
        harness.Step();
        Assert.Equal([false], second);

        // The first video still ends as watched, and the refused caller hears nothing more when it
        // does.
        harness.Wait(5);
        Assert.Equal([(true, HouseAdsProvider.Advertiser)], finished);
        Assert.Equal([false], second);
    }

    [Theory]
    [InlineData("video")]
    [InlineData("interstitial")]
    public void An_ad_covers_the_screen_so_taps_reach_nothing_below_it_not_even_one_pressed_before_it_came(string kind)
    {
        HouseAdsProvider ads = kind == "video" ? Provider() : DueProvider();
        var middle = new Vector2(640, 400);
        // The press lands on the button before the ad exists and the release comes after. If the
        // ad did not cancel the press, the release would complete a click on the button below.
        harness.MouseDown(middle);
        if (kind == "video")
        {
            Watch(ads);
        }
        else
        {
            ads.ShowInterstitial();
            harness.Step();
        }

        harness.MouseUp(middle);
        harness.Click(middle);
        harness.Drag(middle, middle + new Vector2(30, 0));
        Assert.Empty(screenClicks);

        if (kind == "video")
        {
            // Just over the five seconds of the video, which closes by itself; the interstitial
            // has to be closed by its button.
            harness.Wait(5.1);
        }
        else
        {
            harness.Click(Find(ads, HouseAdsNames.InterstitialClose));
        }

        Assert.False(ads.IsShowing);
        // The same point now hits the button, which proves that the empty list above was the ad's
        // doing and not a missed target.
        harness.Click(middle);
        Assert.Equal(["ButtonUnder"], screenClicks);
    }

    [Fact]
    public void The_video_goes_on_across_a_scene_load()
    {
        HouseAdsProvider ads = Provider();
        Watch(ads);
        harness.Wait(1);
        harness.Load(new Scene("MainScene"));
        // One second before the load and 4.2 after it make 5.2, enough for a five-second video
        // that carried on. One restarted by the load would still have 0.8 seconds to go.
        harness.Wait(4.2);

        Assert.Equal([(true, HouseAdsProvider.Advertiser)], finished);
        // The overlay lives in the scene that outlasts loads, so replacing the loaded scene
        // doesn't destroy it.
        Assert.Same(harness.Runtime.DontDestroyScene, ads.Overlay!.gameObject.scene);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void An_interstitial_closes_at_once_by_its_button_or_escape(string how)
    {
        HouseAdsProvider ads = DueProvider();
        ads.ShowInterstitial();
        harness.Step();
        GameObject close = Find(ads, HouseAdsNames.InterstitialClose);
        Assert.True(Find(ads, HouseAdsNames.Interstitial).activeInHierarchy);
        Assert.True(close.activeInHierarchy);
        // The two full-screen kinds exclude each other: no video is offered while an interstitial
        // is up.
        Assert.False(ads.IsRewardedVideoAvailable());

        if (how == "button")
        {
            harness.Click(close);
        }
        else
        {
            harness.PressKey(Key.Escape);
        }

        Assert.False(Find(ads, HouseAdsNames.Interstitial).activeSelf);
        Assert.False(ads.IsShowing);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Interstitials_wait_three_minutes_of_play_then_come_at_most_once_every_five()
    {
        HouseAdsProvider ads = Provider();
        // Stops one second short of the grace period, so the single second played below is what
        // makes the interstitial due.
        Play(HouseAdsProvider.InterstitialGrace - 1);
        Assert.False(ads.IsInterstitialAvailable());
        // A request that comes too early is ignored without an error, so callers may ask at any
        // point.
        ads.ShowInterstitial();
        Assert.False(ads.IsShowing);

        Play(1);
        Assert.True(ads.IsInterstitialAvailable());
        ads.ShowInterstitial();
        Assert.True(ads.IsShowing);
        int first = ads.Overlay!.cardShown;

        // Looked at for a while: the time it shows is not play.
        Play(60);
        ads.Overlay.CloseInterstitial();
        // The minute on show must not shorten the wait: had it counted, the cool-down would be
        // over well before this point and the next assertion would fail.
        Play(HouseAdsProvider.InterstitialCoolDown - 1);
        Assert.False(ads.IsInterstitialAvailable());
        ads.ShowInterstitial();
        Assert.False(ads.IsShowing);

        Play(1);
        Assert.True(ads.IsInterstitialAvailable());
        ads.ShowInterstitial();
        Assert.True(ads.IsShowing);
        // Consecutive showings must not repeat a card.
        Assert.NotEqual(first, ads.Overlay.cardShown);
    }

    [Theory]
    [InlineData("a leap of the clock")]
    [InlineData("minimised")]
    [InlineData("a video showing")]
    public void Time_the_game_was_not_played_does_not_count_towards_an_interstitial(string how)
    {
        HouseAdsProvider ads = Provider();
        // Leaves 20 seconds to go. Each case below then lets far more time pass or shows an ad,
        // and the interstitial must still need those 20 seconds of play.
        Play(HouseAdsProvider.InterstitialGrace - 20);
        double before = ads.PlaySeconds;
        switch (how)
        {
            case "a leap of the clock":
                // One frame of three hours, 10800 seconds, adds no more than LongestCountedFrame
                // to the play clock.
                harness.Step(1, 3 * 3600);
                Assert.Equal(before + HouseAdsProvider.LongestCountedFrame, ads.PlaySeconds, 6);
                break;
            case "minimised":
                harness.Runtime.Screen.minimised = true;
                Play(600);
                harness.Runtime.Screen.minimised = false;
                Assert.Equal(before, ads.PlaySeconds, 6);
                break;
            default:
                Watch(ads);
                harness.Step(5, 1.0);
                Assert.False(ads.IsShowing);
                // The last argument is a tolerance in seconds here, not a number of decimals as in
                // the cases above. It lets one whole one-second frame count around the start or
                // end of the video.
                Assert.Equal(before, ads.PlaySeconds, 1.01);
                break;
        }

        Assert.False(ads.IsInterstitialAvailable());
        Play(20);
        Assert.True(ads.IsInterstitialAvailable());
    }

    /// <summary>
    /// Holders are told apart by object and not counted: dialog holds twice, yet one release frees
    /// it. After that only other holds the ad back, and its release makes the interstitial
    /// available again.
    /// </summary>
    [Fact]
    public void No_interstitial_comes_while_it_is_held_back_and_one_is_due_once_every_holder_lets_go()
    {
        // Starts from a due interstitial, so the holders are the only thing that can make it
        // unavailable.
        HouseAdsProvider ads = DueProvider();
        object dialog = new(), other = new();
        ads.HoldInterstitials(dialog);
        ads.HoldInterstitials(other);
        ads.HoldInterstitials(dialog);
        Assert.False(ads.IsInterstitialAvailable());
        ads.ShowInterstitial();
        Assert.False(ads.IsShowing);

        ads.ReleaseInterstitials(dialog);
        Assert.False(ads.IsInterstitialAvailable());
        ads.ReleaseInterstitials(other);
        Assert.True(ads.IsInterstitialAvailable());
    }

    [Fact]
    public void Without_ads_there_is_no_banner_and_no_interstitial_but_rewarded_videos_stay()
    {
        HouseAdsProvider ads = Provider(noAds: true);
        ads.ShowBanner();
        harness.Step();
        Assert.False(ads.BannerShown);
        // No band is reserved either, so the screens keep their full height.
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
        // Anchors at opposite corners with a zero size stretch the rectangle over all the space
        // the canvas gives its screens, so its top edge shows where the band begins.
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
        // Screen rectangles count y upwards from the bottom, so yMax equal to the height means the
        // band touches the top edge.
        Assert.Equal(height, band.yMax, 0.01);
        // The tolerance of 0.6 leaves room for an edge rounded to a whole pixel, which moves it by
        // up to half a pixel.
        Assert.Equal(height * HouseAdsProvider.BannerHeightFraction, band.height, 0.6);
        Assert.Equal(0, below.y, 0.01);
        Assert.Equal(band.y, below.yMax, 0.6);

        // The full-screen ads cover the band too.
        Watch(ads);
        Assert.Equal(height, RectTransformUtility.ScreenRect(Find(ads, HouseAdsNames.Rewarded).GetComponent<RectTransform>()!).height, 0.01);
    }

    [Fact]
    public void The_overlay_draws_over_every_screen()
    {
        HouseAdsProvider ads = Provider();
        // The banner is shown first, and two scenes load after it, the second with a button.
        // Drawing in order of creation would put that button on top.
        ads.ShowBanner();
        harness.Load(new Scene("MainScene"));
        var scene = new Scene("Selection");
        Ui.Button(Ui.Canvas(scene).transform, "Late", new Vector2(100, 100));
        harness.Load(scene);

        IReadOnlyList<UIDrawCommand> drawn = harness.Drawn.Commands;
        // Commands are listed in drawing order, so a higher index is painted later and lies on
        // top.
        int banner = drawn.ToList().FindIndex(c => c.source?.gameObject == Find(ads, HouseAdsNames.Banner));
        int late = drawn.ToList().FindIndex(c => c.source?.gameObject.name == "Late");
        Assert.True(banner > late, $"banner drawn at {banner}, the screen's button at {late}");
    }
}
