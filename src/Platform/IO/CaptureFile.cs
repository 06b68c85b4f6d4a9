namespace Meadow.Platform.IO;

/// <summary>
/// Writes a window capture or an F12 screenshot as a <see cref="WholeFile"/>, so a full disk or a kill leaves either
/// no picture by that name or a whole one (the window library's own export reports a full disk as success and
/// leaves a cut-short file behind). Temporary files of screenshots that a killed write left in the folder go with
/// the next write there; only those of the game's own screenshot names, as a capture may be written into any folder.
/// </summary>
public static class CaptureFile
{
    public const string TemporaryEnding = ".partial";
    public const string ScreenshotPrefix = "MeadowColours-";

    /// <summary>Writes <paramref name="png"/> to <paramref name="path"/>; on failure, the reason (nothing is left behind).</summary>
    public static string? Write(string path, ReadOnlySpan<byte> png)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        if (Directory.Exists(folder))
        {
            RemoveLeftovers(folder);
        }

        try
        {
            Directory.CreateDirectory(folder);
            WholeFile.Replace(full, png, full + TemporaryEnding);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static void RemoveLeftovers(string folder)
    {
        // Tidying is a courtesy: whatever refuses it, the write itself goes on.
        try
        {
            foreach (string leftover in Directory.EnumerateFiles(folder, ScreenshotPrefix + "*.png" + TemporaryEnding))
            {
                try
                {
                    File.Delete(leftover);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The next one may still go.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be listed; the write will say why if it fails too.
        }
    }
}
