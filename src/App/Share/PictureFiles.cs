using Meadow.Platform.IO;

namespace Meadow.App.Share;

/// <summary>The file operations the picture writer needs, so tests can make them fail the way a full disk or a locked folder does.</summary>
public interface IPictureFiles
{
    bool Exists(string path);

    void CreateDirectory(string path);

    /// <summary>
    /// Writes the bytes to a temporary file in the same folder and then renames it to <paramref name="path"/>, so no
    /// half-written file ever carries the name. Throws <see cref="IOException"/> when <paramref name="path"/> exists.
    /// </summary>
    void WriteNew(string path, byte[] bytes);

    /// <summary>The PNG files of a folder with their last write times; none when the folder is missing.</summary>
    IReadOnlyList<(string Path, DateTime Written)> ListPictures(string folder);

    void Delete(string path);

    /// <summary>Writes a small note of the writer's own, whole or not at all, replacing one of that name.</summary>
    void WriteNote(string path, byte[] bytes) => WholeFile.Replace(path, bytes);

    byte[] ReadAll(string path) => File.ReadAllBytes(path);

    /// <summary>The files of a folder whose names end with <paramref name="ending"/>; none when the folder is missing.</summary>
    IReadOnlyList<string> ListEnding(string folder, string ending) =>
        Directory.Exists(folder) ? [.. Directory.EnumerateFiles(folder, "*" + ending)] : [];
}

public sealed class PictureFiles : IPictureFiles
{
    public static readonly PictureFiles Instance = new();

    /// <summary>The ending of temporary files; those left by a killed save are removed at the next write in that folder.</summary>
    public const string PartialEnding = ".meadow-partial";

    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    public bool Exists(string path) => File.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteNew(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        RemoveStalePartials(folder);
        WholeFile.CreateNew(path, bytes, WholeFile.UniqueTemporary(path, PartialEnding));
    }

    public IReadOnlyList<(string Path, DateTime Written)> ListPictures(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return [.. new DirectoryInfo(folder).EnumerateFiles("*.png").Select(f => (f.FullName, f.LastWriteTimeUtc))];
    }

    public void Delete(string path) => File.Delete(path);

    private static void RemoveStalePartials(string folder)
    {
        try
        {
            DateTime before = DateTime.UtcNow - StaleAfter;
            foreach (FileInfo stale in new DirectoryInfo(folder).EnumerateFiles(".*" + PartialEnding).Where(f => f.LastWriteTimeUtc < before))
            {
                TryDelete(stale.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tidying is a courtesy; the write that follows reports real trouble.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next tidy-up.
        }
    }
}
