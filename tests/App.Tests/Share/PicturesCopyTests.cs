/*
 * Checks, on real temporary folders, the second copy that a save puts in the Pictures folder
 * beside the one in the data folder. A test builds a writer with NewWriter, saves through Save,
 * which runs the scheduler until the report arrives, and then compares the file names on disk.
 * FaultyFiles stages the trouble: WriteFails throws for chosen paths, and Gate holds the worker
 * back. NextStart plays the following program start, with a new writer on the same folders,
 * scheduler, log and file layer, so what carries over from the first writer is what lies on disk.
 */
using Meadow.App.Share;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Timing;
using Meadow.Tests.Support;

namespace Meadow.App.Tests.Share;

/// <summary>
/// The Pictures copy of a save: finished at the next start when a kill cut it off, never made again otherwise; and
/// no copy at all when the Pictures folder is the data folder's own under any name.
/// </summary>
public sealed class PicturesCopyTests : IDisposable
{
    /// <summary>
    /// The name the writer gives a picture taken at Moment: date and time with zero-padded parts,
    /// so 5 March 2024, 09:07:02 becomes 20240305_090702. The two constants must change together,
    /// and so must the literal names further down, which are Moment plus some seconds: one second
    /// more ends in 090703.
    /// </summary>
    private const string Name = "Mandala_20240305_090702.png";
    private static readonly DateTime Moment = new(2024, 3, 5, 9, 7, 2);

    private readonly string root = Directory.CreateTempSubdirectory("meadow-copy-").FullName;
    private readonly Scheduler scheduler = new(new ManualClock());
    private readonly DevLog log = new();
    private readonly FaultyFiles files = new();
    /// <summary>
    /// Not readonly, because some tests point it elsewhere before they build a writer. NewWriter
    /// hands it over inside a lambda, so the field is read when the lambda runs.
    /// </summary>
    private string galleryRoot;

    public PicturesCopyTests()
    {
        galleryRoot = Path.Combine(root, "Pictures") + Path.DirectorySeparatorChar;
    }

    public void Dispose()
    {
        // The gate opens first: a test that fails while it is shut would otherwise leave a worker
        // waiting at it while the folders go.
        files.Gate.Set();
        Directory.Delete(root, recursive: true);
    }

    private string DataFolder => Path.Combine(root, "data");

    private string PrivateFolder => Path.Combine(DataFolder, "Mandala_Images");

    private string GalleryFolder => Path.Combine(galleryRoot, "Mandala_Images");

    private PictureWriter NewWriter() =>
        new(DataFolder, new App.Share.Share(new RecordingSystem(), new RecordingSystem(), log, () => galleryRoot), scheduler, log, files);

    /// <summary>
    /// Fills 8 × 8 pixels of four bytes, 256 in all, with one value. Two shades therefore give
    /// pictures with different content, not just different names.
    /// </summary>
    private static Capture Picture(byte shade, DateTime taken)
    {
        byte[] rgba = new byte[8 * 8 * 4];
        rgba.AsSpan().Fill(shade);
        return new Capture(rgba, 8, 8, taken);
    }

    private SaveReport Save(PictureWriter writer, Capture capture)
    {
        SaveReport? report = null;
        // The return value is checked before the wait, so a refused save fails here and not in a
        // wait for a report that would not come.
        Assert.True(writer.Save(capture, r => report = r));
        MainLoop.RunUntil(scheduler, () => report is not null);
        return report!;
    }

    /// <summary>The next start: a new writer on the same folders finishes what it finds, and its log line arrives.</summary>
    private void NextStart()
    {
        PictureWriter next = NewWriter();
        next.FinishInterruptedCopies();
        // The wait blocks this thread, so the scheduler does not run until the finishing work is
        // over. The update afterwards delivers what was posted meanwhile, and the checks on the
        // log rely on it. The 20 seconds only bound a hang.
        Assert.True(next.Finishing!.Wait(TimeSpan.FromSeconds(20)));
        scheduler.Update();
    }

    /// <summary>
    /// A missing folder counts as an empty one. The ordinal order is what the expected arrays are
    /// written in: a note's leading dot sorts before the M of a picture, and "090702.png" before
    /// "090702_2.png", since a dot comes before an underscore.
    /// </summary>
    private static string[] Names(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    // The worker stops between the picture and its copy, as a kill stops it: no handler of the writer's runs.
    private void KillBeforeTheCopy() =>
        files.WriteFails = path => path.StartsWith(GalleryFolder, StringComparison.Ordinal) ? new ThreadInterruptedException("killed") : null;

    [Fact]
    public void A_copy_cut_off_after_the_picture_was_written_is_finished_at_the_next_start_once()
    {
        KillBeforeTheCopy();
        Save(NewWriter(), Picture(40, Moment));
        // The note is a file beside the picture, named after it with a dot in front and
        // PendingCopies.Ending behind. It has survived the kill, which is how the next start can
        // learn of the missing copy.
        Assert.Equal(["." + Name + PendingCopies.Ending, Name], Names(PrivateFolder));
        Assert.Empty(Names(GalleryFolder));

        files.WriteFails = _ => null;
        NextStart();

        Assert.Equal([Name], Names(GalleryFolder));
        Assert.Equal(File.ReadAllBytes(Path.Combine(PrivateFolder, Name)), File.ReadAllBytes(Path.Combine(GalleryFolder, Name)));
        Assert.Equal([Name], Names(PrivateFolder));
        Assert.Equal(1, log.Count(LogLevel.Info, ShareTexts.CopyFinishedLog + Path.Combine(GalleryFolder, Name)));

        // Deleted by the user from the Pictures folder later: no start brings it back.
        File.Delete(Path.Combine(GalleryFolder, Name));
        NextStart();
        Assert.Empty(Names(GalleryFolder));
    }

    [Fact]
    public void Only_noted_copies_are_made_a_picture_deleted_from_the_pictures_folder_stays_deleted()
    {
        PictureWriter writer = NewWriter();
        Assert.True(Save(writer, Picture(40, Moment)).Succeeded);
        Assert.True(Save(writer, Picture(80, Moment.AddSeconds(1))).Succeeded);
        // Two files, not four: a save that ran to its end leaves no note, so the start below has
        // nothing to finish although both copies are gone.
        Assert.Equal(2, Names(PrivateFolder).Length);
        foreach (string copy in Directory.GetFiles(GalleryFolder))
        {
            File.Delete(copy);
        }

        NextStart();

        Assert.Empty(Names(GalleryFolder));
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith(ShareTexts.CopyFinishedLog, StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are the case, what lies in the Pictures folder beforehand, and the names
    /// expected there afterwards. In the second column "other" stands for a file with different
    /// content, not for a file name.
    /// </summary>
    public static TheoryData<string, string[], string[]> NotesLeftBehind => new()
    {
        // Killed after the copy landed, before its note went: the copy is not made twice.
        { "copy landed", [Name], [Name] },
        // Killed before the picture itself was written, or deleted in "My pictures" since: nothing to copy.
        { "picture gone", [], [] },
        // Another picture took the name in the Pictures folder meanwhile: the copy moves on to the next number.
        { "name taken", ["other"], [Name, "Mandala_20240305_090702_2.png"] },
    };

    [Theory]
    [MemberData(nameof(NotesLeftBehind))]
    public void A_note_left_behind_is_finished_without_doubles_and_goes(string kind, string[] inGallery, string[] expected)
    {
        Directory.CreateDirectory(PrivateFolder);
        Directory.CreateDirectory(GalleryFolder);
        byte[] picture = [1, 2, 3, 4];
        string privatePath = Path.Combine(PrivateFolder, Name);
        if (kind != "picture gone")
        {
            File.WriteAllBytes(privatePath, picture);
        }

        foreach (string name in inGallery)
        {
            // Both kinds of file get the same name and differ in their bytes. With [1, 2, 3, 4]
            // the copy counts as landed and nothing is added; with [9, 9] the name is taken by a
            // stranger, which must be kept, so the copy goes to "_2".
            File.WriteAllBytes(Path.Combine(GalleryFolder, Name), name == "other" ? [9, 9] : picture);
        }

        Assert.True(PendingCopies.Mark(files, privatePath, GalleryFolder));
        // A leftover of a note whose own writing was cut off. The exact listing of the private
        // folder below requires it to be gone as well: one name remains, or none when the picture
        // is gone.
        File.WriteAllBytes(PendingCopies.NotePath(privatePath) + ".tmp", [1]);

        NextStart();

        Assert.Equal(expected, Names(GalleryFolder));
        Assert.Equal(kind == "picture gone" ? [] : [Name], Names(PrivateFolder));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_copy_that_fails_at_the_next_start_keeps_its_note_for_the_one_after()
    {
        KillBeforeTheCopy();
        Save(NewWriter(), Picture(40, Moment));
        // Unlike the staged kill, this is an ordinary disk error that the writer catches and logs
        // as a warning. The note has to outlive a handled failure too, or the start after this one
        // would find nothing to do.
        files.WriteFails = path => path.StartsWith(GalleryFolder, StringComparison.Ordinal) ? new IOException("No space left on device", 28) : null;

        NextStart();
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(ShareTexts.CopyNotFinishedLog, StringComparison.Ordinal));
        Assert.Empty(Names(GalleryFolder));

        files.WriteFails = _ => null;
        NextStart();
        Assert.Equal([Name], Names(GalleryFolder));
        // The listing holds the picture without its note, so the note went once the copy had been
        // made.
        Assert.Equal([Name], Names(PrivateFolder));
    }

    [Fact]
    public void A_save_asked_for_while_the_copies_are_finished_waits_for_them()
    {
        KillBeforeTheCopy();
        Save(NewWriter(), Picture(40, Moment));
        files.WriteFails = _ => null;

        // The gate is shut before the new writer exists, so that the finishing work cannot get
        // through before the save is asked for.
        files.Gate.Reset();
        PictureWriter next = NewWriter();
        next.FinishInterruptedCopies();
        SaveReport? report = null;
        Assert.True(next.Save(Picture(90, Moment.AddSeconds(5)), r => report = r));
        // Gives a save that did not wait the time to complete and be caught. A slow machine cannot
        // make the next check fail, because the gate is still shut.
        Thread.Sleep(100);
        Assert.False(next.Running!.IsCompleted);
        files.Gate.Set();
        MainLoop.RunUntil(scheduler, () => report is not null);

        Assert.True(report!.Succeeded);
        Assert.Equal([Name, "Mandala_20240305_090707.png"], Names(GalleryFolder));
    }

    public static TheoryData<string> OneFolder => new()
    {
        "the data folder",
        "the data folder with a trailing separator",
        "the data folder through ..",
        "a link to the data folder",
        "a Pictures folder whose Mandala_Images is the data folder's, by a link",
    };

    [Theory]
    [MemberData(nameof(OneFolder))]
    public void A_pictures_folder_that_is_the_data_folder_gets_one_file_per_save_and_one_tile(string how)
    {
        // The folder must exist before the switch: the path through ".." passes through it, and
        // the link in the last case points to it.
        Directory.CreateDirectory(PrivateFolder);
        string pictures = Path.Combine(root, "Pictures");
        string sep = Path.DirectorySeparatorChar.ToString();
        switch (how)
        {
            case "the data folder":
                galleryRoot = DataFolder + sep;
                break;
            case "the data folder with a trailing separator":
                galleryRoot = DataFolder + sep + sep;
                break;
            case "the data folder through ..":
                galleryRoot = Path.Combine(DataFolder, "Mandala_Images", "..") + sep;
                break;
            case "a link to the data folder":
                Directory.CreateSymbolicLink(pictures, DataFolder);
                galleryRoot = pictures + sep;
                break;
            default:
                Directory.CreateDirectory(pictures);
                // A relative link target counts from the folder that holds the link: from
                // root/Pictures, "../data/Mandala_Images" is root/data/Mandala_Images. Here the
                // two parent folders differ and just the inner ones are the same, so comparing the
                // parents would miss it.
                Directory.CreateSymbolicLink(Path.Combine(pictures, "Mandala_Images"), Path.Combine("..", "data", "Mandala_Images"));
                galleryRoot = pictures + sep;
                break;
        }

        PictureWriter writer = NewWriter();
        Capture capture = Picture(40, Moment);
        SaveReport report = Save(writer, capture);

        Assert.Equal(new SaveReport(true, ShareTexts.SavedTitle, ShareTexts.SavedMessage), report);
        Assert.Equal([Name], Names(PrivateFolder));
        // The save records both paths on the capture. When the folders are one, both name the
        // single file.
        Assert.Equal(capture.PrivatePath, capture.GalleryPath);
        Assert.Single(App.Screens.Pictures.SavedPictures.List(PrivateFolder));

        // Saved again, and a second picture: still one file each, and no note waits for a next start.
        Assert.True(Save(writer, capture).Succeeded);
        Assert.True(Save(writer, Picture(80, Moment.AddSeconds(1))).Succeeded);
        Assert.Equal([Name, "Mandala_20240305_090703.png"], Names(PrivateFolder));
        NextStart();
        Assert.Equal(2, Names(PrivateFolder).Length);
    }

    [Fact]
    public void A_pictures_folder_inside_the_data_folders_pictures_is_another_folder_and_gets_its_copy()
    {
        // The Pictures folder is the data folder's Mandala_Images: the copies go one level down, which the
        // listing of saved pictures does not show.
        galleryRoot = PrivateFolder + Path.DirectorySeparatorChar;
        Assert.True(Save(NewWriter(), Picture(40, Moment)).Succeeded);

        // Names does not look into subfolders, so the copy one level down does not show up here
        // and is checked on its own.
        Assert.Equal([Name], Names(PrivateFolder));
        Assert.Equal([Name], Names(Path.Combine(PrivateFolder, "Mandala_Images")));
        Assert.Single(App.Screens.Pictures.SavedPictures.List(PrivateFolder));
    }

    /// <summary>
    /// Both paths are relative to the test's root. "link-to-a/.." is the root because the parent of
    /// the link's target is the root too. Nothing creates "missing", so paths that do not exist
    /// must still compare, equal or not, without failing.
    /// </summary>
    public static TheoryData<string, string, bool> Paths => new()
    {
        { "a", "a", true },
        { "a/", "a", true },
        { "a/./b/..", "a", true },
        { "link-to-a", "a", true },
        { "link-to-a/b", "a/b", true },
        { "link-to-a/..", ".", true },
        { "a/b", "a", false },
        { "missing/x", "missing/x", true },
        { "missing/x", "missing/y", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Folders_are_the_same_when_their_real_paths_are(string first, string second, bool same)
    {
        Directory.CreateDirectory(Path.Combine(root, "a", "b"));
        Directory.CreateSymbolicLink(Path.Combine(root, "link-to-a"), "a");
        Assert.Equal(same, FolderIdentity.Same(Path.Combine(root, first), Path.Combine(root, second)));
    }
}
