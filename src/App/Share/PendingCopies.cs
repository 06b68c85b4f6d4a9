using System.Globalization;
using System.Text;

namespace Meadow.App.Share;

/// <summary>
/// Notes of Pictures copies begun and not yet done. Before a save writes its picture into the data folder, a hidden
/// note beside it names the Pictures folder it is to be copied into; the note goes once the copy is written or its
/// failure reported. A note still there at the next start means the game was killed in between: that copy is
/// finished then. A picture without a note is never copied again, so one the user deleted from the Pictures folder
/// stays deleted.
/// </summary>
public static class PendingCopies
{
    public const string Ending = ".pictures-copy";

    // A note longer than this is not one of ours.
    private const int MaxNoteBytes = 4096;

    private const int MaxNameTries = 1000;

    /// <summary>The note of the picture at <paramref name="privatePath"/>: a hidden file beside it.</summary>
    public static string NotePath(string privatePath) =>
        Path.Combine(Path.GetDirectoryName(privatePath) ?? ".", "." + Path.GetFileName(privatePath) + Ending);

    /// <summary>Notes that <paramref name="privatePath"/> is to be copied into <paramref name="galleryFolder"/>; false when the note could not be written.</summary>
    public static bool Mark(IPictureFiles files, string privatePath, string galleryFolder)
    {
        ArgumentNullException.ThrowIfNull(files);
        try
        {
            files.WriteNote(NotePath(privatePath), Encoding.UTF8.GetBytes(galleryFolder));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save goes on; only a kill before its copy would then lose the copy.
            return false;
        }
    }

    public static void Clear(IPictureFiles files, string privatePath)
    {
        ArgumentNullException.ThrowIfNull(files);
        try
        {
            files.Delete(NotePath(privatePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start finds the copy there and only removes the note.
        }
    }

    /// <summary>What finishing the notes of one folder did: the copies written, and a line for each copy that failed.</summary>
    public sealed record Outcome(IReadOnlyList<string> Copied, IReadOnlyList<string> Failed);

    /// <summary>
    /// Finishes every noted copy of <paramref name="privateFolder"/>: the picture is copied into the folder its note
    /// names unless a whole copy is there already, then the note goes. A note whose picture is gone (never written,
    /// or deleted in "My pictures") just goes; a copy that fails keeps its note for the next start.
    /// </summary>
    public static Outcome Finish(IPictureFiles files, string privateFolder)
    {
        ArgumentNullException.ThrowIfNull(files);
        var copied = new List<string>();
        var failed = new List<string>();
        IReadOnlyList<string> notes;
        try
        {
            notes = files.ListEnding(privateFolder, Ending);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed.Add($"{privateFolder}: {e.Message}");
            return new Outcome(copied, failed);
        }

        // A note cut off while it was written never got its name; nothing waits on it.
        try
        {
            foreach (string partial in files.ListEnding(privateFolder, Ending + ".tmp"))
            {
                files.Delete(partial);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next start.
        }

        foreach (string note in notes)
        {
            string name = Path.GetFileName(note);
            if (!name.StartsWith('.') || name.Length <= 1 + Ending.Length)
            {
                continue;
            }

            string privatePath = Path.Combine(privateFolder, name[1..^Ending.Length]);
            try
            {
                if (FinishOne(files, note, privatePath, privateFolder) is { } written)
                {
                    copied.Add(written);
                }

                files.Delete(note);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed.Add($"{privatePath}: {e.Message}");
            }
        }

        return new Outcome(copied, failed);
    }

    // The path written, or null when there was nothing to write.
    private static string? FinishOne(IPictureFiles files, string note, string privatePath, string privateFolder)
    {
        if (!files.Exists(privatePath))
        {
            return null;
        }

        byte[] noted = files.ReadAll(note);
        string galleryFolder = noted.Length is > 0 and <= MaxNoteBytes ? Encoding.UTF8.GetString(noted) : "";
        if (!Path.IsPathFullyQualified(galleryFolder) || FolderIdentity.Same(privateFolder, galleryFolder))
        {
            return null;
        }

        byte[] picture = files.ReadAll(privatePath);
        files.CreateDirectory(galleryFolder);
        string stem = Path.GetFileNameWithoutExtension(privatePath), extension = Path.GetExtension(privatePath);
        for (int n = 1; n <= MaxNameTries; n++)
        {
            string target = Path.Combine(galleryFolder, n == 1 ? stem + extension : stem + "_" + n.ToString(CultureInfo.InvariantCulture) + extension);
            if (files.Exists(target))
            {
                // The copy landed before the kill took the note, or another picture has that name.
                if (files.ReadAll(target).AsSpan().SequenceEqual(picture))
                {
                    return null;
                }

                continue;
            }

            files.WriteNew(target, picture);
            return target;
        }

        throw new IOException($"no free file name for {stem} in {galleryFolder}");
    }
}
