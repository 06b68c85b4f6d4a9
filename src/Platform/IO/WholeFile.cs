namespace Meadow.Platform.IO;

/// <summary>
/// Writes files whole, so a full disk or a kill leaves under the name the old file or the new one, never part of
/// one: the content goes to a temporary file in the same folder, is flushed to the disk (without that the rename can
/// reach the disk before the data does), and the temporary file is then renamed to the name. A reader opening the
/// name meanwhile sees the old file or the new one. When a write fails its temporary file is removed if it can be
/// and the exception (<see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>) goes to the caller;
/// the file under the name is untouched. The folder must exist.
/// </summary>
/// <remarks>
/// The temporary name is the caller's: a fixed one (the default, the name and <see cref="TemporaryEnding"/>) is
/// overwritten by the next write, so a leftover of a kill never piles up; <see cref="UniqueTemporary"/> gives each
/// write a name of its own, for folders where two writers may meet, and leaves the tidying of leftovers to the caller,
/// who knows their ending.
/// </remarks>
public static class WholeFile
{
    public const string TemporaryEnding = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, replacing a file of that name.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string? temporary = null)
    {
        temporary ??= path + TemporaryEnding;
        try
        {
            WriteTemporary(temporary, bytes);
            Rename(temporary, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream to <paramref name="path"/>, replacing a file of that name.</summary>
    public static void Replace(string path, Action<Stream> write, string? temporary = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        temporary ??= path + TemporaryEnding;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            Rename(temporary, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>, which must not exist: <see cref="IOException"/> when
    /// a file of that name is there, or appears during the write, and that file is left as it is.
    /// </summary>
    public static void CreateNew(string path, ReadOnlySpan<byte> bytes, string temporary)
    {
        try
        {
            Write(temporary, FileMode.CreateNew, bytes);
            Rename(temporary, path, overwrite: false);
        }
        finally
        {
            // Also when the rename was refused: the temporary file is ours alone.
            if (File.Exists(temporary))
            {
                TryDelete(temporary);
            }
        }
    }

    /// <summary>
    /// The first half of <see cref="Replace(string, ReadOnlySpan{byte}, string?)"/>, for a caller that renames later
    /// (<see cref="Rename"/>): the bytes are in <paramref name="temporary"/> and on the disk. Nothing is removed on failure.
    /// </summary>
    public static void WriteTemporary(string temporary, ReadOnlySpan<byte> bytes) => Write(temporary, FileMode.Create, bytes);

    /// <summary>Gives a temporary file written by <see cref="WriteTemporary"/> its name.</summary>
    public static void Rename(string temporary, string path, bool overwrite = true) => File.Move(temporary, path, overwrite);

    /// <summary>A hidden temporary name beside <paramref name="path"/> that no other write picks, ending in <paramref name="ending"/>.</summary>
    public static string UniqueTemporary(string path, string ending)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? ".";
        return Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ending);
    }

    private static void Write(string temporary, FileMode mode, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(temporary, mode, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder refuses even that; the file under the name was not touched and a stale temporary is harmless.
        }
    }
}
