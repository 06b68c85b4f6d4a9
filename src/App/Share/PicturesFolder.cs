using System.Text;
using Meadow.Platform.IO;

namespace Meadow.App.Share;

/// <summary>
/// Finds the user's Pictures folder, where saved pictures are copied. An explicit path (the <c>--pictures-dir</c>
/// option) wins, then the environment variable <see cref="Settings.PicturesVariable"/>, then the system's own: on
/// Linux the PICTURES entry of <c>user-dirs.dirs</c> read as <c>xdg-user-dir</c> reads it, else <c>~/Pictures</c>; on
/// Windows My Pictures; on macOS <c>~/Pictures</c>. The answer ends with a separator, or is empty when no folder can be
/// named (no home).
/// </summary>
public static class PicturesFolder
{
    // The file names a handful of folders; a larger one is not the one xdg-user-dirs writes.
    private const int MaxUserDirsBytes = 64 << 10;

    public static string Resolve(string? explicitPath = null, Func<string, string?>? environment = null) =>
        Resolve(explicitPath, environment ?? Environment.GetEnvironmentVariable,
            OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux");

    internal static string Resolve(string? explicitPath, Func<string, string?> environment, string system)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            return WithSeparator(Path.GetFullPath(explicitPath));
        }

        string? fromEnv = environment(Settings.PicturesVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return WithSeparator(Path.GetFullPath(fromEnv));
        }

        if (system == "windows")
        {
            string myPictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(myPictures) ? "" : WithSeparator(myPictures);
        }

        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
        {
            return "";
        }

        if (system == "macos")
        {
            return WithSeparator(Path.Combine(home, "Pictures"));
        }

        string? configHome = environment("XDG_CONFIG_HOME");
        string config = !string.IsNullOrWhiteSpace(configHome) && Path.IsPathRooted(configHome) ? configHome : Path.Combine(home, ".config");
        string? fromFile = null;
        try
        {
            string file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file))
            {
                // Read at the game's start: a pipe or a device in its place must not hold the start up.
                byte[] bytes = SafeFile.ReadAll(file, MaxUserDirsBytes);
                fromFile = ReadUserDir(Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes), "PICTURES", home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file is as good as none.
        }

        // xdg-user-dir takes a variable already in the environment when the file does not set it.
        fromFile ??= ParseValue(environment("XDG_PICTURES_DIR"), home);
        return WithSeparator(fromFile ?? Path.Combine(home, "Pictures"));
    }

    /// <summary>
    /// The last <c>XDG_{name}_DIR=</c> line of a user-dirs.dirs text, as the shell that xdg-user-dir sources it with
    /// would see it: double quotes with <c>\"</c>, <c>\\</c>, <c>\$</c> and <c>\`</c> escapes, or a bare word, with
    /// <c>$HOME</c> or <c>${HOME}</c> at the start. Only absolute results count; others are skipped.
    /// </summary>
    internal static string? ReadUserDir(string text, string name, string home)
    {
        string key = "XDG_" + name + "_DIR=";
        string? found = null;
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r').TrimStart(' ', '\t');
            if (!line.StartsWith(key, StringComparison.Ordinal))
            {
                continue;
            }

            if (ParseValue(line[key.Length..], home) is { } value)
            {
                found = value;
            }
        }

        return found;
    }

    private static string? ParseValue(string? value, string home)
    {
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }

        var word = new StringBuilder();
        int i = 0;
        bool quoted = value[0] == '"';
        if (quoted)
        {
            i = 1;
            bool closed = false;
            for (; i < value.Length; i++)
            {
                char c = value[i];
                if (c == '\\' && i + 1 < value.Length && value[i + 1] is '"' or '\\' or '$' or '`')
                {
                    word.Append(value[++i]);
                }
                else if (c == '"')
                {
                    closed = true;
                    break;
                }
                else
                {
                    word.Append(c);
                }
            }

            if (!closed)
            {
                return null;
            }
        }
        else
        {
            for (; i < value.Length && value[i] is not (' ' or '\t' or '#'); i++)
            {
                if (value[i] == '\\' && i + 1 < value.Length)
                {
                    i++;
                }

                word.Append(value[i]);
            }
        }

        string path = word.ToString();
        foreach (string prefix in (string[])["${HOME}", "$HOME"])
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal) && (path.Length == prefix.Length || path[prefix.Length] == '/'))
            {
                path = home.TrimEnd('/') + path[prefix.Length..];
                break;
            }
        }

        return path.StartsWith('/') ? path.TrimEnd('/') is { Length: > 0 } trimmed ? trimmed : "/" : null;
    }

    private static string WithSeparator(string path) =>
        Path.EndsInDirectorySeparator(path) ? path : path + Path.DirectorySeparatorChar;
}
