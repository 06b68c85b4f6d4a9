using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Meadow.App.Ads;

/// <summary>
/// The desktop's ads: the game's own content on an overlay kept across scene loads (see <see cref="HouseAdsOverlay"/>).
/// A rewarded "video" is a few seconds of animation with a countdown and a close button; interstitials are cards
/// that can be closed at once, and this provider keeps them rare: none in a launch's first
/// <see cref="InterstitialGrace"/> seconds of play, then at most one every <see cref="InterstitialCoolDown"/> seconds
/// of play, and none while a holder (the save-picture dialog, from the camera button to its close) holds them back.
/// Play is the runtime's clock frame by frame, leaving out time the game did not run: a gap between two frames
/// counts at most <see cref="LongestCountedFrame"/>, and nothing counts while the window is minimised or an ad shows.
/// The banner is a strip in a band across the top of the screen that the screens leave free. Nothing is available
/// while something shows. With <c>noAds</c> the banner and interstitials are off; rewarded videos stay, since they
/// are how a child unlocks.
/// </summary>
public sealed class HouseAdsProvider : IAdsProvider
{
    public const double RewardedSeconds = 5;

    /// <summary>Seconds of play from one interstitial to the next.</summary>
    public const double InterstitialCoolDown = 300;

    /// <summary>Seconds of play at the start of a launch without interstitials.</summary>
    public const double InterstitialGrace = 180;

    /// <summary>
    /// The most one frame adds to the play time. The host wakes at least every five seconds while idle, so a longer
    /// gap is time the game was stopped or the machine slept.
    /// </summary>
    public const double LongestCountedFrame = 6;

    /// <summary>
    /// The banner's height as a share of the screen's. While the banner shows, the UI keeps this band at the top of
    /// the screen free (<see cref="Meadow.Platform.UI.UISystem.reservedTop"/>): every screen fits below it.
    /// </summary>
    public const float BannerHeightFraction = 0.07f;

    /// <summary>The advertiser the completion callback names.</summary>
    public const string Advertiser = "Meadow Colours";

    private readonly Runtime runtime;
    private readonly Func<string, Sprite?> art;
    private readonly HashSet<object> holders = [];
    private HouseAdsOverlay? overlay;
    private double lastInterstitial = double.NegativeInfinity;
    private long countedFrame = -1;

    public HouseAdsProvider(Runtime runtime, bool noAds = false, Func<string, Sprite?>? art = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        NoAds = noAds;
        this.art = art ?? (_ => null);
    }

    /// <summary>Banner and interstitials off.</summary>
    public bool NoAds { get; }

    /// <summary>An interstitial or a rewarded video is on screen.</summary>
    public bool IsShowing => overlay is { alive: true, showing: not HouseAdKind.None };

    /// <summary>
    /// An ad is on screen, or one was closed by a key in this frame: the keys are the ad's, and the screens below
    /// should not act on them (Escape closing a video must not also press the screen's back button).
    /// </summary>
    public bool HoldsKeys => IsShowing || (overlay is { alive: true } o && o.closedByKeyFrame == runtime.frameCount);

    public bool BannerShown => overlay is { alive: true, bannerShown: true };

    /// <summary>The overlay, once <see cref="Initialize"/> or a show has made it.</summary>
    public HouseAdsOverlay? Overlay => overlay is { alive: true } ? overlay : null;

    public void Initialize() => EnsureOverlay();

    public void ShowBanner()
    {
        if (NoAds)
        {
            runtime.Log.Info("Ads are off: no banner");
            return;
        }

        EnsureOverlay().ShowBanner();
        runtime.UI.reservedTop = BannerHeightFraction;
    }

    /// <summary>Seconds of play in this launch so far, as the interstitials count it.</summary>
    public double PlaySeconds { get; private set; }

    /// <summary>Whether some holder holds interstitials back.</summary>
    public bool InterstitialsHeld => holders.Count > 0;

    public bool IsInterstitialAvailable() =>
        !NoAds && !IsShowing && holders.Count == 0 && PlaySeconds >= InterstitialGrace && PlaySeconds - lastInterstitial >= InterstitialCoolDown;

    public void ShowInterstitial()
    {
        if (!IsInterstitialAvailable())
        {
            runtime.Log.Info("No interstitial now");
            return;
        }

        lastInterstitial = PlaySeconds;
        EnsureOverlay().ShowInterstitial();
    }

    /// <summary>No interstitial while <paramref name="holder"/> holds them back, until <see cref="ReleaseInterstitials"/>.</summary>
    public void HoldInterstitials(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        holders.Add(holder);
    }

    public void ReleaseInterstitials(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        holders.Remove(holder);
    }

    /// <summary>Adds this frame's share of play; the overlay calls it once a frame.</summary>
    internal void CountFrame()
    {
        if (countedFrame == runtime.frameCount)
        {
            return;
        }

        countedFrame = runtime.frameCount;
        if (!runtime.Screen.minimised && !IsShowing)
        {
            PlaySeconds += Math.Clamp(runtime.deltaTime, 0, LongestCountedFrame);
        }
    }

    public bool IsRewardedVideoAvailable() => !IsShowing;

    public void ShowRewardedVideo(Action<bool, string> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        if (!IsRewardedVideoAvailable())
        {
            // Asked without asking first: it ends unwatched, on the main thread, as any other outcome does.
            runtime.Log.Warning("A rewarded video was asked for while another ad shows");
            runtime.Scheduler.Post(() => onFinished(false, Advertiser));
            return;
        }

        EnsureOverlay().ShowRewarded(onFinished);
    }

    private HouseAdsOverlay EnsureOverlay()
    {
        if (overlay is { alive: true })
        {
            return overlay;
        }

        overlay = HouseAdsOverlay.Build(runtime, art);
        overlay.everyFrame = CountFrame;
        return overlay;
    }
}
