namespace Meadow.Platform.IO;

/// <summary>
/// Finds the app's per-user writable folder. An explicit path (a command-line option) wins, then the
/// environment variable <see cref="OverrideVariable"/>, then the platform's usual place: on Linux
/// <c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>, on Windows the roaming application data, on macOS
/// <c>~/Library/Application Support</c>; each followed by the app's name. Tests and CI set the variable so
/// that nothing is written into a real home.
/// </summary>
public static class DataFolder
{
    public const string OverrideVariable = "MEADOW_DATA_DIR";

    /// <summary>
    /// Where a runtime or an undo manager given no data folder writes: a folder of this process's own under the
    /// temporary folder, so that two processes never share (and delete) each other's snapshot files.
    /// </summary>
    public static string Fallback { get; } = Path.Combine(Path.GetTempPath(), "meadow-data-" + Environment.ProcessId);

    public static string Resolve(string appName, string? explicitPath = null, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            return Path.GetFullPath(explicitPath);
        }

        string? fromEnv = environment(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        }

        string home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", appName);
        }

        string? xdg = environment("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, appName);
    }

    /// <summary>Resolves and creates the folder.</summary>
    public static string Ensure(string appName, string? explicitPath = null)
    {
        string path = Resolve(appName, explicitPath);
        Directory.CreateDirectory(path);
        return path;
    }
}
