using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Meadow.App.Ads;

/// <summary>
/// The desktop's ads: the game's own content on an overlay kept across scene loads (see <see cref="HouseAdsOverlay"/>).
/// A rewarded "video" is a few seconds of animation with a countdown and a close button; interstitials are cards
/// whose close button appears after two seconds, at most one every three minutes of the runtime's clock; the banner
/// is a strip in a band across the top of the screen that the screens leave free. Nothing is available while something shows. With <c>noAds</c> the banner
/// and interstitials are off; rewarded videos stay, since they are how a child unlocks.
/// </summary>
public sealed class HouseAdsProvider : IAdsProvider
{
    public const double RewardedSeconds = 5;
    public const double CloseButtonDelay = 2;
    public const double InterstitialCoolDown = 180;

    /// <summary>
    /// The banner's height as a share of the screen's. While the banner shows, the UI keeps this band at the top of
    /// the screen free (<see cref="Meadow.Platform.UI.UISystem.reservedTop"/>): every screen fits below it.
    /// </summary>
    public const float BannerHeightFraction = 0.07f;

    /// <summary>The advertiser the completion callback names.</summary>
    public const string Advertiser = "Meadow Colours";

    private readonly Runtime runtime;
    private readonly Func<string, Sprite?> art;
    private HouseAdsOverlay? overlay;
    private double lastInterstitial = double.NegativeInfinity;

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

    public bool IsInterstitialAvailable() => !NoAds && !IsShowing && runtime.Clock.Now - lastInterstitial >= InterstitialCoolDown;

    public void ShowInterstitial()
    {
        if (!IsInterstitialAvailable())
        {
            runtime.Log.Info("No interstitial now");
            return;
        }

        lastInterstitial = runtime.Clock.Now;
        EnsureOverlay().ShowInterstitial();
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
        return overlay;
    }
}
