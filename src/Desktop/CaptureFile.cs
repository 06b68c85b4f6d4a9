namespace Meadow.Desktop;

/// <summary>
/// Writes a window capture or an F12 screenshot: to a temporary file beside it, flushed to the disk, then renamed,
/// so a full disk or a kill leaves either no picture by that name or a whole one. The window library's own export
/// reports a full disk as success and leaves a cut-short file behind. Temporary files of screenshots that a killed
/// write left in the folder go with the next write there; only those of the game's own screenshot names, as a
/// capture may be written into any folder.
/// </summary>
internal static class CaptureFile
{
    public const string TemporaryEnding = ".partial";
    public const string ScreenshotPrefix = "MeadowColours-";

    /// <summary>Writes <paramref name="png"/> to <paramref name="path"/>; on failure, the reason (nothing is left behind).</summary>
    public static string? Write(string path, ReadOnlySpan<byte> png)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string temporary = full + TemporaryEnding;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveLeftovers(folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(png);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The folder refuses even that; nothing more to tidy.
            }

            return e.Message;
        }
    }

    private static void RemoveLeftovers(string folder)
    {
        foreach (string leftover in Directory.EnumerateFiles(folder, ScreenshotPrefix + "*.png" + TemporaryEnding))
        {
            try
            {
                File.Delete(leftover);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tidying is a courtesy: the write itself goes on.
            }
        }
    }
}
