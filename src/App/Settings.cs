namespace Meadow.App;

/// <summary>The values a build may change, each written once.</summary>
public static class Settings
{
    /// <summary>The game's name, as the window shows it.</summary>
    public const string Title = "Meadow Colours";
}
