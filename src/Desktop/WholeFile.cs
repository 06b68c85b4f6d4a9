namespace Meadow.Desktop;

/// <summary>
/// Replaces a file so that a full disk or a kill leaves the old file or the new one, never part of one: the bytes go
/// to a temporary file beside it, are flushed to the disk (without that the rename can reach the disk before the
/// data does), and the temporary file is renamed over the old. On failure the temporary file is removed if it can be.
/// </summary>
internal static class WholeFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> by way of <paramref name="temporary"/>; null, or why it failed.</summary>
    public static string? Write(string path, string temporary, ReadOnlySpan<byte> bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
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
                // The folder refuses even that; the old file was not touched and a stale temporary file is harmless.
            }

            return e.Message;
        }
    }
}
