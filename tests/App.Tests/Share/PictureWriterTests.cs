/*
 * Exercises PictureWriter against real temporary folders, with FaultyFiles in between to hold back
 * or fail chosen writes and RecordingSystem in place of the desktop. A save writes a private file
 * first and then a gallery copy; a share writes into a third folder and hands the file to the
 * desktop. The writing runs as a task, but its report arrives through the scheduler, so the Save
 * and ShareCopy helpers pump the scheduler until the report is there. The tests then compare the
 * report, the files, the log and the recorded calls.
 */
using Meadow.App.Share;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Timing;
using Meadow.Tests.Support;

namespace Meadow.App.Tests.Share;

public sealed class PictureWriterTests : IDisposable
{
    /// <summary>
    /// Month, day, hour, minute and second all have one digit, so the zeros in 20240305_090702 are
    /// put to the test.
    /// </summary>
    private static readonly DateTime Moment = new(2024, 3, 5, 9, 7, 2);

    /// <summary>
    /// A new folder for each test, since xUnit makes a new instance of the class for every one.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("meadow-save-").FullName;
    private readonly Scheduler scheduler = new(new ManualClock());
    private readonly DevLog log = new();
    /// <summary>
    /// One recorder serves as both opener and clipboard: Shown holds the files whose folder was
    /// opened, Copied those put on the clipboard.
    /// </summary>
    private readonly RecordingSystem system = new();
    /// <summary>
    /// WriteFails and CreateFails return an exception to throw for a path, or null to let it
    /// through; Gate holds writes back and Written lists the ones made.
    /// </summary>
    private readonly FaultyFiles files = new();
    /// <summary>
    /// Not readonly: the writer reads it through a lambda, so a test can change the gallery after
    /// the constructor has run.
    /// </summary>
    private string galleryRoot;

    public PictureWriterTests()
    {
        // The trailing separator checks that paths are joined properly when the system's folder
        // name ends in one.
        galleryRoot = Path.Combine(root, "Pictures") + Path.DirectorySeparatorChar;
        Writer = new PictureWriter(DataFolder, new App.Share.Share(system, system, log, () => galleryRoot), scheduler, log, files);
    }

    private PictureWriter Writer { get; }

    private string DataFolder => Path.Combine(root, "data");

    private string PrivateFolder => Path.Combine(DataFolder, "Mandala_Images");

    /// <summary>
    /// Built from the temporary root and not from galleryRoot, so it stays the same when a test
    /// empties that field.
    /// </summary>
    private string GalleryFolder => Path.Combine(root, "Pictures", "Mandala_Images");

    private string ShareFolder => Path.Combine(DataFolder, "TempImages");

    public void Dispose()
    {
        // Opened before the folder is deleted, so that a test which failed with the gate shut does
        // not leave its writer blocked.
        files.Gate.Set();
        Directory.Delete(root, recursive: true);
    }

    // 4 x 2: the bottom row red, the top row blue, so a file the wrong way up shows.
    private static Capture TwoRows(DateTime taken)
    {
        byte[] rgba = new byte[4 * 2 * 4];
        for (int x = 0; x < 4; x++)
        {
            new byte[] { 255, 0, 0, 255 }.CopyTo(rgba, x * 4);
            // A row is 4 pixels of 4 bytes, so the second row, the top one, begins at byte 16.
            new byte[] { 0, 0, 255, 255 }.CopyTo(rgba, 16 + x * 4);
        }

        return new Capture(rgba, 4, 2, taken);
    }

    /// <summary>
    /// Checks that the request was accepted, then runs the scheduler until the callback has
    /// delivered the report. Without that pumping the report would not arrive.
    /// </summary>
    private SaveReport Save(Capture capture)
    {
        SaveReport? report = null;
        Assert.True(Writer.Save(capture, r => report = r));
        MainLoop.RunUntil(scheduler, () => report is not null);
        return report!;
    }

    private SaveReport ShareCopy(Capture capture)
    {
        SaveReport? report = null;
        Assert.True(Writer.ShareCopy(capture, r => report = r));
        MainLoop.RunUntil(scheduler, () => report is not null);
        return report!;
    }

    /// <summary>
    /// A folder that was never made counts as empty, so tests can ask about it without checking
    /// first. The names are sorted because the file system promises no order.
    /// </summary>
    private static string[] Names(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    /// <summary>
    /// 11 January and 1 November are both here because without padding their dates would read the
    /// same, 2024111.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, 9, 7, 2, "Mandala_20240305_090702.png")]
    [InlineData(2024, 1, 11, 0, 0, 0, "Mandala_20240111_000000.png")]
    [InlineData(2024, 11, 1, 0, 0, 0, "Mandala_20241101_000000.png")]
    [InlineData(2024, 12, 25, 18, 45, 30, "Mandala_20241225_184530.png")]
    public void File_names_carry_the_zero_padded_stamp(int y, int mo, int d, int h, int mi, int s, string name)
    {
        // Number 1 adds nothing to the name; from 2 on the number follows the stamp, as in _2.
        Assert.Equal(name, TwoRows(new DateTime(y, mo, d, h, mi, s)).FileName(1));
    }

    [Fact]
    public void A_save_writes_the_private_file_and_the_gallery_copy_the_right_way_up_and_says_so()
    {
        SaveReport report = Save(TwoRows(Moment));

        Assert.Equal(new SaveReport(true, "PICTURE SAVED", "Picture has been saved to your gallery."), report);
        Assert.Equal(["Mandala_20240305_090702.png"], Names(PrivateFolder));
        Assert.Equal(["Mandala_20240305_090702.png"], Names(GalleryFolder));
        string gallery = Path.Combine(GalleryFolder, "Mandala_20240305_090702.png");
        // The gallery copy has the same bytes as the private file, so decoding one of them below
        // checks both.
        Assert.Equal(File.ReadAllBytes(Path.Combine(PrivateFolder, "Mandala_20240305_090702.png")), File.ReadAllBytes(gallery));

        // Read top row first, as any image viewer does: the canvas's top (blue) row comes first.
        PngImage image = Png.DecodeRgba(File.ReadAllBytes(gallery), bottomUp: false);
        Assert.Equal((4, 2), (image.width, image.height));
        Assert.Equal([0, 0, 255, 255], image.rgba[..4]);
        // Bytes 16 to 19 are the first pixel of the second row, the canvas's red bottom row.
        Assert.Equal([255, 0, 0, 255], image.rgba[16..20]);

        Assert.Equal(1, log.Count(LogLevel.Info, "Mandala picture saved at: " + gallery));
        Assert.Equal(1, log.Count(LogLevel.Info, "Nothing to refresh on a desktop for " + gallery));
    }

    [Fact]
    public void The_saved_file_holds_the_composed_picture_pixel_for_pixel()
    {
        const int size = 64;
        byte[] canvas = new byte[size * size * 4];
        for (int i = 0; i < canvas.Length; i += 4)
        {
            // Red follows the row and green the column, both times 4: pixel 65 is row 1, column 1
            // and gets 4 and 4. The largest value, 63 * 4 = 252, still fits in a byte, so no two
            // pixels are alike and a shifted or turned picture would show.
            canvas[i] = (byte)(i / 4 / size * 4);
            canvas[i + 1] = (byte)(i / 4 % size * 4);
            canvas[i + 2] = 90;
            canvas[i + 3] = 255;
        }

        byte[] overlay = new byte[canvas.Length];
        // Fills row 10 alone: it begins at byte 2560 and is 256 bytes long.
        overlay.AsSpan(size * 4 * 10, size * 4).Fill(200);
        // Every fourth byte is the alpha, 180, so the sticker is partly see-through and has to be
        // blended with what lies under it.
        byte[] sticker = [.. Enumerable.Range(0, 8 * 8 * 4).Select(i => (byte)(i % 4 == 3 ? 180 : i * 3))];
        PlacedImage[] stickers = [new(sticker, 8, 8, new System.Numerics.Vector2(40.3f, 20.7f), 2.5f, 30)];
        Capture capture = Capture.Compose(canvas, size, size, overlay, stickers, Moment);

        Assert.True(Save(capture).Succeeded);

        PngImage saved = Png.DecodeRgba(File.ReadAllBytes(Path.Combine(GalleryFolder, "Mandala_20240305_090702.png")), bottomUp: true);
        // Composing the same parts directly gives the expected pixels, so this checks that nothing
        // is lost between the capture and the file.
        Assert.Equal(PictureComposer.Compose(canvas, size, size, overlay, stickers), saved.rgba);
        // Guards the check above: if overlay and sticker changed nothing, equality would prove
        // little.
        Assert.NotEqual(canvas, saved.rgba);
    }

    [Fact]
    public async Task The_report_arrives_only_in_an_update_and_a_request_while_one_runs_does_nothing()
    {
        // Holds the writer at its first write, so that the save is surely still running during the
        // calls below.
        files.Gate.Reset();
        SaveReport? first = null;
        Capture capture = TwoRows(Moment);
        Assert.True(Writer.Save(capture, r => first = r));
        Assert.True(Writer.IsBusy);

        // A refused request returns false and must never call back, hence the callbacks that fail
        // the test.
        Assert.False(Writer.Save(capture, _ => Assert.Fail("second save ran")));
        Assert.False(Writer.ShareCopy(capture, _ => Assert.Fail("share ran during a save")));
        // An update while the write is held has nothing to deliver.
        scheduler.Update();
        Assert.Null(first);

        files.Gate.Set();
        await Writer.Running!.WaitAsync(TimeSpan.FromSeconds(30));
        // The task has ended, but the report waits for the next update, and the writer stays busy
        // until then. Callbacks therefore run on the main loop and not on the task's thread.
        Assert.Null(first);
        Assert.True(Writer.IsBusy);

        scheduler.Update();
        Assert.True(first!.Succeeded);
        Assert.False(Writer.IsBusy);
        // The private file and the gallery copy; the two refused requests wrote nothing.
        Assert.Equal(2, files.Written.Count);
    }

    [Fact]
    public void Saving_the_same_capture_again_says_saved_and_writes_nothing_more()
    {
        Capture capture = TwoRows(Moment);
        Save(capture);
        DateTime written = File.GetLastWriteTimeUtc(Path.Combine(PrivateFolder, "Mandala_20240305_090702.png"));

        SaveReport again = Save(capture);

        Assert.Equal("PICTURE SAVED", again.Title);
        // Still the two writes of the first save. The unchanged write time below shows the same
        // for the file on disk.
        Assert.Equal(2, files.Written.Count);
        Assert.Single(Names(PrivateFolder));
        Assert.Single(Names(GalleryFolder));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(PrivateFolder, "Mandala_20240305_090702.png")));
    }

    /// <summary>
    /// A number must be free in both folders: with the plain name taken in one and _2 in the other,
    /// the picture becomes _3 in both, so the two files keep the same name.
    /// </summary>
    public static TheoryData<string[], string[], string> TakenNames => new()
    {
        // already in the private folder, already in the gallery folder, the name the new picture gets
        { ["Mandala_20240305_090702.png"], [], "Mandala_20240305_090702_2.png" },
        { [], ["Mandala_20240305_090702.png"], "Mandala_20240305_090702_2.png" },
        { ["Mandala_20240305_090702.png"], ["Mandala_20240305_090702_2.png"], "Mandala_20240305_090702_3.png" },

        // Names of the old unpadded stamp are only ever listed, never taken for ours.
        { ["Mandala_202435_972.png"], ["Mandala_202435_972.png"], "Mandala_20240305_090702.png" },
    };

    [Theory]
    [MemberData(nameof(TakenNames))]
    public void A_name_taken_in_either_folder_moves_on_to_the_next_number_in_both(string[] inPrivate, string[] inGallery, string expected)
    {
        Directory.CreateDirectory(PrivateFolder);
        Directory.CreateDirectory(GalleryFolder);
        foreach (string name in inPrivate)
        {
            File.WriteAllText(Path.Combine(PrivateFolder, name), "earlier picture");
        }

        foreach (string name in inGallery)
        {
            File.WriteAllText(Path.Combine(GalleryFolder, name), "earlier picture");
        }

        Assert.True(Save(TwoRows(Moment)).Succeeded);

        Assert.Contains(expected, Names(PrivateFolder));
        Assert.Contains(expected, Names(GalleryFolder));
        // A name that is taken must not be overwritten, so the earlier files keep their text.
        Assert.All(inPrivate, n => Assert.Equal("earlier picture", File.ReadAllText(Path.Combine(PrivateFolder, n))));
        Assert.All(inGallery, n => Assert.Equal("earlier picture", File.ReadAllText(Path.Combine(GalleryFolder, n))));
    }

    /// <summary>
    /// Two separate captures, unlike the test that saves one capture twice: the same second gives
    /// the same stamp, and the second picture moves on to _2.
    /// </summary>
    [Fact]
    public void Two_captures_of_one_second_get_two_files()
    {
        Save(TwoRows(Moment));
        Save(TwoRows(Moment));
        Assert.Equal(["Mandala_20240305_090702.png", "Mandala_20240305_090702_2.png"], Names(GalleryFolder));
    }

    [Fact]
    public void Without_a_pictures_folder_the_private_file_is_kept_and_the_gallery_message_shown()
    {
        // An empty path is how the gallery reports that there is no pictures folder.
        galleryRoot = "";
        SaveReport report = Save(TwoRows(Moment));

        Assert.Equal(new SaveReport(false, "PICTURE NOT SAVED", "Galery folder could not be found."), report);
        Assert.Single(Names(PrivateFolder));
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_made_counts_as_missing()
    {
        // A file with the folder's name makes creating the folder fail on a real disk, with no
        // help from FaultyFiles.
        File.WriteAllText(Path.Combine(root, "Pictures"), "a file where the folder should be");
        SaveReport report = Save(TwoRows(Moment));

        Assert.Equal("Galery folder could not be found.", report.Message);
        Assert.Single(Names(PrivateFolder));
    }

    public static TheoryData<string, string> GalleryFailures => new()
    {
        { "permission", "There is no permission to write in the Pictures folder. The picture is kept in the game's own folder." },
        { "full", "The disk of the Pictures folder is full. The picture is kept in the game's own folder." },
        { "other", "The picture could not be written to the Pictures folder. It is kept in the game's own folder." },
    };

    /// <summary>
    /// "full" and "other" are both IOException, so the type cannot tell them apart; the second
    /// argument becomes the HResult, which differs.
    /// </summary>
    private static Exception Fault(string kind) => kind switch
    {
        "permission" => new UnauthorizedAccessException("Access to the path is denied."),
        "full" => new IOException("No space left on device", 28),
        _ => new IOException("Input/output error", 5),
    };

    [Theory]
    [MemberData(nameof(GalleryFailures))]
    public void A_failed_gallery_copy_says_what_failed_keeps_the_private_file_and_is_retried_by_the_next_save(string kind, string message)
    {
        Capture capture = TwoRows(Moment);
        // Fails writes to the gallery alone, so the private file is written first and stays.
        files.WriteFails = path => path.StartsWith(GalleryFolder, StringComparison.Ordinal) ? Fault(kind) : null;

        SaveReport report = Save(capture);

        Assert.Equal(new SaveReport(false, "PICTURE NOT SAVED", message), report);
        Assert.Equal(["Mandala_20240305_090702.png"], Names(PrivateFolder));
        Assert.Empty(Names(GalleryFolder));
        // The picture itself is kept, so this is logged as a warning; a failed private write is
        // logged as an error.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("NAIL PATH 2 ", StringComparison.Ordinal));

        files.WriteFails = _ => null;
        Assert.True(Save(capture).Succeeded);
        Assert.Equal(["Mandala_20240305_090702.png"], Names(GalleryFolder));
        // The second save makes up the missing copy alone: the private file was written just once
        // over both saves.
        Assert.Single(files.Written, p => p.StartsWith(PrivateFolder, StringComparison.Ordinal));
    }

    [Fact]
    public void A_gallery_folder_that_may_not_be_made_is_a_permission_failure_not_a_missing_gallery()
    {
        // The pictures folder exists and just the subfolder is refused, which sets this case apart
        // from a pictures folder that cannot be made.
        Directory.CreateDirectory(galleryRoot);
        files.CreateFails = path => path == GalleryFolder ? new UnauthorizedAccessException("denied") : null;

        SaveReport report = Save(TwoRows(Moment));

        Assert.Equal("There is no permission to write in the Pictures folder. The picture is kept in the game's own folder.", report.Message);
        Assert.Single(Names(PrivateFolder));
    }

    public static TheoryData<string, string> PrivateFailures => new()
    {
        { "permission", "The game has no permission to write in its own picture folder." },
        { "full", "The disk is full." },
        { "other", "The picture could not be written." },
    };

    [Theory]
    [MemberData(nameof(PrivateFailures))]
    public void A_failed_private_write_is_told_to_the_user_and_nothing_goes_to_the_gallery(string kind, string message)
    {
        // The private file comes first and the gallery copy follows from it, so a failure here
        // must end the save before the gallery is touched.
        files.WriteFails = path => path.StartsWith(PrivateFolder, StringComparison.Ordinal) ? Fault(kind) : null;

        SaveReport report = Save(TwoRows(Moment));

        Assert.Equal(new SaveReport(false, "PICTURE NOT SAVED", message), report);
        // Nothing half-written may be left behind under the picture's name.
        Assert.Empty(Names(PrivateFolder));
        Assert.Empty(Names(GalleryFolder));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Nothing to refresh", StringComparison.Ordinal));
        // A failure must free the writer too, or no later save would be accepted.
        Assert.False(Writer.IsBusy);
    }

    [Fact]
    public void A_share_writes_the_copy_shows_it_copies_it_and_says_what_it_did()
    {
        SaveReport report = ShareCopy(TwoRows(Moment));

        string copy = Path.Combine(ShareFolder, "Mandala_20240305_090702.png");
        Assert.Equal(["Mandala_20240305_090702.png"], Names(ShareFolder));
        Assert.Equal([copy], system.Shown);
        Assert.Equal([copy], system.Copied);
        Assert.Equal(new SaveReport(true, "PICTURE READY", "The picture is copied: paste it into a message or an e-mail. Its folder is open too."), report);
        // The pattern "is var i" matches any value and serves to name the decoded image, so that
        // both sizes come from one decoding.
        Assert.Equal((4, 2), (Png.DecodeRgba(File.ReadAllBytes(copy), bottomUp: false) is var i ? (i.width, i.height) : default));
        // Sharing is not saving: it leaves the private picture folder alone.
        Assert.Empty(Names(PrivateFolder));
    }

    /// <summary>
    /// The values are: folder can be shown, picture can be copied, saved beforehand, expected
    /// success, message. One of the first two is enough for success. Where the folder is not
    /// opened, the message adds where the picture is, and that depends on the earlier save.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, "The picture's folder is open: send the picture from there.")]
    [InlineData(false, true, false, true, "The picture is copied: paste it into a message or an e-mail. It is not in your Pictures folder yet: save it to keep it there.")]
    [InlineData(false, true, true, true, "The picture is copied: paste it into a message or an e-mail. Your picture is in the Pictures folder, in Mandala_Images.")]
    [InlineData(false, false, false, false, "The picture is ready to share, but its folder could not be opened. It is not in your Pictures folder yet: save it to keep it there.")]
    [InlineData(false, false, true, false, "The picture is ready to share, but its folder could not be opened. Your picture is in the Pictures folder, in Mandala_Images.")]
    public void Where_the_desktop_can_do_less_the_message_says_in_words_what_was_done_and_where_the_picture_is(bool show, bool copy, bool savedFirst, bool succeeded, string message)
    {
        system.CanShow = show;
        system.CanCopy = copy;
        // The same capture must go to both calls, since the message depends on whether this very
        // picture was saved.
        Capture capture = TwoRows(Moment);
        if (savedFirst)
        {
            Assert.True(Save(capture).Succeeded);
        }

        SaveReport report = ShareCopy(capture);

        Assert.Equal(succeeded, report.Succeeded);
        Assert.Equal(message, report.Message);
        // The message is read by the player, so it may name a folder but must not show the path on
        // disk.
        Assert.DoesNotContain(root, report.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Temp_images_keeps_the_ten_newest_share_copies()
    {
        Directory.CreateDirectory(ShareFolder);
        DateTime start = DateTime.UtcNow.AddDays(-1);
        for (int i = 0; i < 12; i++)
        {
            // The day part repeats after ten files, so the names do not sort by age: number 10
            // sorts right after number 0. Dropping by name would remove 0, 10 and 1, while
            // dropping by write time removes 0, 1 and 2.
            string old = Path.Combine(ShareFolder, $"Mandala_2023010{i % 10}_0000{i:00}.png");
            File.WriteAllText(old, "old share");
            // One minute apart and starting a day ago, so the order is clear and the new share is
            // the newest of all.
            File.SetLastWriteTimeUtc(old, start.AddMinutes(i));
        }

        File.WriteAllText(Path.Combine(ShareFolder, "notes.txt"), "not a picture");

        ShareCopy(TwoRows(Moment));

        string[] left = Names(ShareFolder);
        // Twelve old copies and the new one make 13; the three oldest go, which leaves ten
        // pictures and the text file, which is neither counted nor removed.
        Assert.Equal(11, left.Length);
        Assert.Contains("notes.txt", left);
        Assert.Contains("Mandala_20240305_090702.png", left);
        Assert.DoesNotContain("Mandala_20230100_000000.png", left);
        Assert.DoesNotContain("Mandala_20230101_000001.png", left);
        Assert.DoesNotContain("Mandala_20230102_000002.png", left);
        Assert.Contains("Mandala_20230103_000003.png", left);
    }

    [Fact]
    public void Sharing_the_same_capture_twice_writes_one_copy()
    {
        Capture capture = TwoRows(Moment);
        ShareCopy(capture);
        ShareCopy(capture);

        Assert.Single(Names(ShareFolder));
        // The second share writes no new file but still shows the existing one again.
        Assert.Equal(2, system.Shown.Count);
    }

    [Fact]
    public void A_failed_share_copy_is_told_and_nothing_is_handed_to_the_desktop()
    {
        // Every write fails, whichever path it goes to.
        files.WriteFails = _ => new IOException("No space left on device", 28);
        SaveReport report = ShareCopy(TwoRows(Moment));

        Assert.Equal(new SaveReport(false, "PICTURE NOT SHARED", "The disk is full."), report);
        // The desktop is handed the file after it is written, so a failed write must leave both
        // lists empty.
        Assert.Empty(system.Shown);
        Assert.Empty(system.Copied);
    }
}
