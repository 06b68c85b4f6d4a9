namespace Meadow.App.Layouts;

/// <summary>The objects of the splash screen that code finds by name.</summary>
public static class SplashNames
{
    /// <summary>Seven steps, each an image lit in turn.</summary>
    public const string ProgressBar = "ProgressBar";

    public const string ProgressSlots = "ProgressSlots";
    public const int Steps = 7;
}
