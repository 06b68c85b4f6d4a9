using System.Globalization;

namespace Meadow.App.Shell;

/// <summary>Every key the game keeps in the preference store.</summary>
public static class PrefKeys
{
    /// <summary>Followed by a palette index 0 to 11: that palette's shade lock digits.</summary>
    public const string ShadesPrefix = "Shades_";

    /// <summary>The sticker lock digits.</summary>
    public const string Stickers = "Stickers";

    /// <summary>Launches since the rating prompt was last shown.</summary>
    public const string AppStartedNumber = "appStartedNumber";

    /// <summary>1 once the launch-count rating prompt was declined or answered.</summary>
    public const string AlreadyRated = "alreadyRated";

    /// <summary>1 once the star rating pop-up led to the store.</summary>
    public const string Gold = "Gold";

    public const string MusicOn = "MusicOn";

    public const string SoundOn = "SoundOn";

    public static string Shades(int palette) => ShadesPrefix + palette.ToString(CultureInfo.InvariantCulture);
}
