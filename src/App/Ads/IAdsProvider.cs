namespace Meadow.App.Ads;

/// <summary>
/// What the screens ask of an advertising service: a banner, interstitials and rewarded videos. The desktop
/// build has its own house provider; a real ad network would sit behind the same operations.
/// </summary>
public interface IAdsProvider
{
    void Initialize();

    /// <summary>Puts the banner at the top of the screen; it stays across scene loads.</summary>
    void ShowBanner();

    /// <summary>True only when <see cref="ShowInterstitial"/> would show one now.</summary>
    bool IsInterstitialAvailable();

    void ShowInterstitial();

    /// <summary>True only when <see cref="ShowRewardedVideo"/> would show one now.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>
    /// Shows a rewarded video and returns at once; <paramref name="onFinished"/> runs once on the main thread when
    /// it ends, with <c>completed</c> true exactly when it was watched to the end.
    /// </summary>
    void ShowRewardedVideo(Action<bool, string> onFinished);
}

/// <summary>A provider with nothing to show: every question answers "not available".</summary>
public sealed class UnavailableAds : IAdsProvider
{
    public static readonly UnavailableAds Instance = new();

    public void Initialize()
    {
    }

    public void ShowBanner()
    {
    }

    public bool IsInterstitialAvailable() => false;

    public void ShowInterstitial()
    {
    }

    public bool IsRewardedVideoAvailable() => false;

    public void ShowRewardedVideo(Action<bool, string> onFinished) => throw new InvalidOperationException("no rewarded video is available");
}
