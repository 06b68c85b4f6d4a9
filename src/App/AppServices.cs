using Meadow.App.Ads;
using Meadow.App.Services;
using Meadow.Platform.Net;
using Meadow.Platform.Prefs;

namespace Meadow.App;

/// <summary>
/// The services the host hands the game at start. Screens reach the window system, the file system and the
/// network only through these, so tests give fakes or temporary folders.
/// </summary>
public sealed record AppServices
{
    public required IPreferenceStore Preferences { get; init; }

    public ISystemOpener Opener { get; init; } = NoSystemServices.Instance;

    public IImageClipboard Clipboard { get; init; } = NoSystemServices.Instance;

    /// <summary>HTTP GET for the cross-promotion tile; none means no downloads.</summary>
    public IHttpGet? Http { get; init; }

    /// <summary>The ads provider; when none is given, the game shows its own house ads.</summary>
    public IAdsProvider Ads { get; init; } = NoneGiven;

    /// <summary>What <see cref="Ads"/> holds when no provider was given: one with nothing to show.</summary>
    public static readonly IAdsProvider NoneGiven = new UnavailableAds();

    /// <summary>The Pictures folder option (<c>--pictures-dir</c>), or none for the variable or the system's.</summary>
    public string? PicturesDir { get; init; }

    /// <summary>The cross-promotion JSON address option (<c>--promo-url</c>), or none.</summary>
    public string? PromoUrl { get; init; }

    /// <summary>Banner and interstitials off (<c>--no-ads</c>); rewarded videos stay.</summary>
    public bool NoAds { get; init; }

    /// <summary>The source of chance for "Magic"; none for the shared one. A seeded run replays the same pictures.</summary>
    public Random? Random { get; init; }
}

/// <summary>How the game opens: the screen and picture asked for on the command line, if any.</summary>
/// <param name="Mode">"Mandala", "Magic" or "Blank", straight to the painting screen; none for the splash.</param>
/// <param name="Picture">"category/index" of the picture for "Mandala" and "Magic".</param>
public sealed record AppStart(string? Mode = null, string? Picture = null);
