using Meadow.Platform.Net;

namespace Meadow.App;

/// <summary>Addresses, folder names and limits: the values a build may change, each written once.</summary>
public static class Settings
{
    /// <summary>The game's name, as the window shows it.</summary>
    public const string Title = "Meadow Colours";

    /// <summary>The developer's page of games ("more games").</summary>
    public const string DeveloperStoreUrl = "https://brindlewick.games/meadow-colours/more-games";

    /// <summary>Where a rating goes: the game's own page.</summary>
    public const string AppStoreUrl = "https://brindlewick.games/meadow-colours";

    /// <summary>The cross-promotion record: JSON with the member "ImageURL1".</summary>
    public const string PromoJsonUrl = "https://brindlewick.games/promo/meadow-colours.json";

    /// <summary>The page the cross-promotion tile opens.</summary>
    public const string PromoLinkUrl = "https://brindlewick.games/star-garden";

    /// <summary>Environment variable that replaces <see cref="PromoJsonUrl"/> (the option <c>--promo-url</c> too).</summary>
    public const string PromoUrlVariable = "MEADOW_PROMO_URL";

    /// <summary>Environment variable that replaces the Pictures folder (the option <c>--pictures-dir</c> too).</summary>
    public const string PicturesVariable = "MEADOW_PICTURES_DIR";

    public static readonly TimeSpan HttpTimeout = TimeSpan.FromSeconds(10);
    public const int HttpMaxRedirects = 5;
    public const int PromoJsonMaxBytes = 64 * 1024;
    public const int PromoPictureMaxBytes = 4 * 1024 * 1024;
    public const int PromoPictureMaxSide = 2048;

    /// <summary>The folder name of saved pictures, in the data folder and in the Pictures folder.</summary>
    public const string PicturesFolderName = "Mandala_Images";

    /// <summary>The data folder's folder of share copies.</summary>
    public const string ShareFolderName = "TempImages";

    public const string PictureNamePrefix = "Mandala_";

    /// <summary>How many share copies "TempImages" keeps; older ones go at each share.</summary>
    public const int ShareCopiesKept = 10;

    public static HttpGetOptions HttpOptions => new(HttpTimeout, HttpMaxRedirects);

    /// <summary>The cross-promotion JSON address: the option, else the environment variable, else <see cref="PromoJsonUrl"/>.</summary>
    public static string ResolvePromoJsonUrl(string? option, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(option))
        {
            return option.Trim();
        }

        string? fromEnv = environment(PromoUrlVariable);
        return string.IsNullOrWhiteSpace(fromEnv) ? PromoJsonUrl : fromEnv.Trim();
    }
}
