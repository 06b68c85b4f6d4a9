using Meadow.Platform.IO;

namespace Meadow.Platform.Prefs;

/// <summary>
/// Finds the per-user folder for the preference file. An explicit data folder (the command line) or the data
/// folder's environment variable moves it into that folder's "config" subfolder, so one switch keeps a run's
/// whole state together; otherwise the platform's usual place: on Linux <c>$XDG_CONFIG_HOME</c> or
/// <c>~/.config</c>, on Windows the roaming application data, on macOS <c>~/Library/Application Support</c>
/// (Apple keeps <c>~/Library/Preferences</c> for its own defaults system); each followed by the app's name.
/// </summary>
public static class ConfigFolder
{
    public const string DataSubfolder = "config";

    public static string Resolve(string appName, string? explicitDataDir = null, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitDataDir))
        {
            return Path.Combine(Path.GetFullPath(explicitDataDir), DataSubfolder);
        }

        string? fromEnv = environment(DataFolder.OverrideVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.Combine(Path.GetFullPath(fromEnv), DataSubfolder);
        }

        if (OperatingSystem.IsWindows())
        {
            string? appData = environment("APPDATA");
            return Path.Combine(
                !string.IsNullOrWhiteSpace(appData) ? appData : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        }

        string home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", appName);
        }

        // A relative XDG_CONFIG_HOME is ignored, as the desktop conventions for it say.
        string? xdg = environment("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(baseDir, appName);
    }
}
