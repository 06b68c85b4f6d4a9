/*
 * Saves works into a temporary WorkFolder, damages their files on disk and checks how the store
 * copes. A bad record or canvas costs the whole work: it is moved to the broken entries with one
 * warning and its id can be saved again. A bad thumbnail costs only the thumbnail, which the next
 * save writes anew. Tests that damage a work before listing it call Reopen in between, then use
 * List, Load and LoadThumbnail and count warnings and broken entries to show that nothing is
 * reported twice.
 */
using System.Text.Json.Nodes;
using Meadow.App.Works;
using Meadow.Platform.Graphics;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Works;

public sealed class DamagedWorkTests : IDisposable
{
    private readonly WorkFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Tells the test which call is expected to notice the damage, and so whether the work is still
    /// listed beforehand.
    /// </summary>
    public enum Seen
    {
        /// <summary>The listing finds it (the record or a file it names is wrong).</summary>
        Listing,

        /// <summary>Only decoding the canvas finds it.</summary>
        Loading,
    }

    private static string Record(string dir) => Path.Combine(dir, "work.json");

    /// <summary>
    /// Changes one member of a valid record and leaves the rest intact, so the store has nothing
    /// else to object to. The record must still parse when this is called.
    /// </summary>
    private static void EditRecord(string dir, Action<JsonObject> edit)
    {
        JsonObject json = JsonNode.Parse(File.ReadAllText(Record(dir)))!.AsObject();
        edit(json);
        File.WriteAllText(Record(dir), json.ToJsonString());
    }

    /// <summary>
    /// The change may return a new array or the same one altered in place; either is written back
    /// over the file.
    /// </summary>
    private static void Replace(string path, Func<byte[], byte[]> change) => File.WriteAllBytes(path, change(File.ReadAllBytes(path)));

    /// <summary>
    /// Each action gets the folder of a work saved once, hence the names ending in -1. Rows differ
    /// in what they leave intact: garbage keeps the file's length, truncation does not, and
    /// flipping bits of one middle byte keeps both length and header, so only decoding can notice
    /// it. The oversized record is well-formed JSON with 2,097,152 characters of padding.
    /// </summary>
    public static TheoryData<string, Seen, Action<string>> Damages => new()
    {
        { "garbage record", Seen.Listing, d => File.WriteAllText(Record(d), "{ this is not json") },
        { "truncated record", Seen.Listing, d => Replace(Record(d), b => b[..(b.Length / 2)]) },
        { "empty record", Seen.Listing, d => File.WriteAllBytes(Record(d), []) },
        { "record of null", Seen.Listing, d => File.WriteAllText(Record(d), "null") },
        { "record of another shape", Seen.Listing, d => File.WriteAllText(Record(d), "[1, 2, 3]") },
        { "unknown mode", Seen.Listing, d => EditRecord(d, j => j["mode"] = "Sketch") },
        { "missing member", Seen.Listing, d => EditRecord(d, j => j.Remove("stickers")) },
        { "null canvas", Seen.Listing, d => EditRecord(d, j => j["canvas"] = null) },
        { "newer format", Seen.Listing, d => EditRecord(d, j => j["format"] = 99) },
        { "canvas outside the folder", Seen.Listing, d => EditRecord(d, j => j["canvas"]!["file"] = "../../outside.png") },
        { "sticker without a full rotation", Seen.Listing, d => EditRecord(d, j => j["stickers"]![0]!["rotation"] = new JsonArray(0, 0, 1)) },
        { "record far too large", Seen.Listing, d => File.WriteAllText(Record(d), "{\"format\": 1, \"pad\": \"" + new string('x', 2 << 20) + "\"}") },
        { "record is a folder", Seen.Listing, d => { File.Delete(Record(d)); Directory.CreateDirectory(Record(d)); } },
        { "canvas missing", Seen.Listing, d => File.Delete(Path.Combine(d, "canvas-1.png")) },
        { "canvas is a folder", Seen.Listing, d => { File.Delete(Path.Combine(d, "canvas-1.png")); Directory.CreateDirectory(Path.Combine(d, "canvas-1.png")); } },
        { "canvas truncated", Seen.Listing, d => Replace(Path.Combine(d, "canvas-1.png"), b => b[..(b.Length - 100)]) },
        { "canvas of garbage", Seen.Listing, d => Replace(Path.Combine(d, "canvas-1.png"), b => new byte[b.Length]) },
        { "canvas of the wrong size", Seen.Listing, WrongSizeCanvas },
        { "canvas damaged inside", Seen.Loading, d => Replace(Path.Combine(d, "canvas-1.png"), b => { b[b.Length / 2] ^= 0x5A; return b; }) },
        { "no record beside a file of someone else", Seen.Listing, d => { File.Delete(Record(d)); File.WriteAllText(Path.Combine(d, "notes.txt"), "mine"); } },
        { "a file where the folder was", Seen.Listing, d => { Directory.Delete(d, true); File.WriteAllText(d, "oops"); } },
    };

    private static void WrongSizeCanvas(string dir)
    {
        byte[] small = Png.EncodeRgba(new byte[512 * 512 * 4], 512, 512, bottomUp: true);
        File.WriteAllBytes(Path.Combine(dir, "canvas-1.png"), small);
        // The recorded length is made to match the new file, which leaves the picture's size, 512
        // by 512, as the mismatch to be found.
        EditRecord(dir, j => j["canvas"]!["length"] = small.Length);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedWorkIsSetAsideOnceAndTheOthersCarryOn(string what, Seen seen, Action<string> damage)
    {
        string good = folder.Store.NewId();
        folder.SaveAndWait(good, WorkFolder.Mandala(0, 1), WorkFolder.Canvas(1));
        // A second between the saves makes the damaged work the newer one, so the expected order
        // is bad before good.
        folder.Time.Advance(TimeSpan.FromSeconds(1));
        string bad = folder.Store.NewId();
        // The sticker is there for the row that shortens its rotation; without one that edit would
        // have nothing to change.
        folder.SaveAndWait(bad, WorkFolder.Mandala(0, 2, WorkFolder.Sticker(4, 10, 10)), WorkFolder.Canvas(2));
        damage(folder.Dir(bad));
        folder.Reopen();

        byte[] buffer = new byte[1024 * 1024 * 4];
        // Damage inside the pixels passes the listing without a warning. The failed Load is what
        // sets the work aside, and from there on both kinds of damage must look the same.
        if (seen == Seen.Loading)
        {
            Assert.Equal([bad, good], folder.Store.List().Select(w => w.Id));
            Assert.Empty(folder.Warnings);
            Assert.Null(folder.Store.Load(bad, buffer));
        }

        Assert.Equal([good], folder.Store.List().Select(w => w.Id));
        // Listed again on purpose: a second pass must neither warn nor move anything again, which
        // the Single checks below confirm.
        Assert.Equal([good], folder.Store.List().Select(w => w.Id));
        Assert.Null(folder.Store.Load(bad, buffer));
        // The damaged work was the one for picture 0/2, so it must not be offered for continuing
        // either.
        Assert.Null(folder.Store.FindInProgress("Mandala", new PictureRef(0, 2)));

        string aside = Assert.Single(folder.BrokenEntries);
        Assert.StartsWith(bad + "-", Path.GetFileName(aside), StringComparison.Ordinal);
        // Path.Exists is true for files and folders alike, which matters for the row that puts a
        // file where the folder was.
        Assert.False(Path.Exists(folder.Dir(bad)), what);
        var warning = Assert.Single(folder.Warnings);
        Assert.Contains(bad, warning.Message, StringComparison.Ordinal);

        // The game goes on: the good work opens and new saves land, under the damaged one's id too.
        Assert.NotNull(folder.Store.Load(good, buffer));
        folder.SaveAndWait(bad, WorkFolder.Blank(), WorkFolder.Canvas(3));
        Assert.Equal([bad, good], folder.Store.List().Select(w => w.Id));
        // Still one entry: saving under the old id makes a new work and leaves the one set aside
        // untouched.
        Assert.Single(folder.BrokenEntries);
    }

    [Fact]
    public void ASaveOverAWorkWhoseRecordIsAFolderSetsTheOldOneAsideAndLands()
    {
        string id = folder.Store.NewId();
        folder.SaveAndWait(id, WorkFolder.Blank(), WorkFolder.Canvas(1));
        File.Delete(Path.Combine(folder.Dir(id), "work.json"));
        // Nothing lists or reopens the store after this, so the save itself has to meet the folder
        // in the record's place and move the old work away.
        Directory.CreateDirectory(Path.Combine(folder.Dir(id), "work.json"));

        byte[] canvas = WorkFolder.Canvas(2);
        folder.SaveAndWait(id, WorkFolder.Blank(), canvas);

        byte[] loaded = new byte[canvas.Length];
        Assert.NotNull(folder.Store.Load(id, loaded));
        Assert.Equal(canvas, loaded);
        Assert.Single(folder.BrokenEntries);
        Assert.Single(folder.Warnings);
    }

    /// <summary>
    /// The same kinds of damage as for the canvas, but here the work itself has to survive.
    /// </summary>
    public static TheoryData<string, Action<string>> ThumbnailDamages => new()
    {
        { "missing", d => File.Delete(Path.Combine(d, "thumb-1.png")) },
        { "garbage of the right length", d => Replace(Path.Combine(d, "thumb-1.png"), b => new byte[b.Length]) },
        { "damaged inside", d => Replace(Path.Combine(d, "thumb-1.png"), b => { b[b.Length / 2] ^= 0x5A; return b; }) },
        { "a folder", d => { File.Delete(Path.Combine(d, "thumb-1.png")); Directory.CreateDirectory(Path.Combine(d, "thumb-1.png")); } },
    };

    [Theory]
    [MemberData(nameof(ThumbnailDamages))]
    public void ADamagedThumbnailKeepsTheWorkAndIsWrittenAgainByTheNextSave(string what, Action<string> damage)
    {
        string id = folder.Store.NewId();
        byte[] canvas = WorkFolder.Canvas(1);
        folder.SaveAndWait(id, WorkFolder.Blank(), canvas);
        damage(folder.Dir(id));
        folder.Reopen();

        // Two rounds, so that a repeated listing and thumbnail load would show up as a second
        // warning below.
        for (int i = 0; i < 2; i++)
        {
            WorkInfo listed = Assert.Single(folder.Store.List());
            Assert.Null(folder.Store.LoadThumbnail(id));
            // Listing notices a thumbnail that is missing, a folder or garbage, and reports none.
            // With one byte damaged inside it still reports a thumbnail, because that shows only
            // on decoding; LoadThumbnail returns null in all four cases.
            Assert.Equal(what is "missing" or "garbage of the right length" or "a folder" ? false : true, listed.HasThumbnail);
        }

        Assert.Single(folder.Warnings);
        Assert.Empty(folder.BrokenEntries);
        byte[] loaded = new byte[canvas.Length];
        Assert.NotNull(folder.Store.Load(id, loaded));
        Assert.Equal(canvas, loaded);

        // The canvas is the same as before, so the thumbnail has to be written again even when the
        // picture did not change.
        folder.SaveAndWait(id, WorkFolder.Blank(), canvas);
        Assert.True(Assert.Single(folder.Store.List()).HasThumbnail);
        Assert.NotNull(folder.Store.LoadThumbnail(id));
    }

    /// <summary>
    /// Pairs each of the three files of a work with each kind of special file, because record,
    /// canvas and thumbnail are read at different moments.
    /// </summary>
    public static TheoryData<string, string> SpecialFilesInAWork()
    {
        var cases = new TheoryData<string, string>();
        foreach (string file in new[] { "work.json", "canvas-1.png", "thumb-1.png" })
        {
            foreach (string kind in SpecialFiles.NotFolders)
            {
                cases.Add(file, kind);
            }
        }

        return cases;
    }

    [SpecialFilesTheory]
    [MemberData(nameof(SpecialFilesInAWork))]
    public void A_pipe_a_device_or_a_huge_file_in_a_work_is_refused_at_once_and_reported_once(string file, string kind)
    {
        string good = folder.Store.NewId();
        folder.SaveAndWait(good, WorkFolder.Mandala(0, 1), WorkFolder.Canvas(1));
        folder.Time.Advance(TimeSpan.FromSeconds(1));
        string bad = folder.Store.NewId();
        byte[] canvas = WorkFolder.Canvas(2);
        folder.SaveAndWait(bad, WorkFolder.Mandala(0, 2), canvas);
        SpecialFiles.Make(Path.Combine(folder.Dir(bad), file), kind);
        folder.Reopen();

        byte[] buffer = new byte[canvas.Length];
        // Reading a pipe that nobody writes to can block for good, so the calls that may touch the
        // special file go through Within and a hang does not stall the run.
        string[] listed = SpecialFiles.Within(() => folder.Store.List().Select(w => w.Id).ToArray(), kind);
        Assert.Null(SpecialFiles.Within(() => folder.Store.LoadThumbnail(bad), kind));
        WorkInfo? loaded = SpecialFiles.Within(() => folder.Store.Load(bad, buffer), kind);

        // Lines from another thread reach the log at the store's next call on its own.
        folder.Store.Poll();
        Assert.Single(folder.Warnings);
        Assert.NotNull(folder.Store.Load(good, buffer));

        // The file decides the outcome: a bad thumbnail leaves the work listed and loadable, while
        // a bad record or canvas sets it aside.
        if (file == "thumb-1.png")
        {
            // The work stays; the next save writes its thumbnail again.
            Assert.Equal([bad, good], listed);
            Assert.NotNull(loaded);
            Assert.Empty(folder.BrokenEntries);
            folder.SaveAndWait(bad, WorkFolder.Mandala(0, 2), canvas);
            Assert.NotNull(folder.Store.LoadThumbnail(bad));
        }
        else
        {
            Assert.Equal([good], listed);
            Assert.Null(loaded);
            Assert.Single(folder.BrokenEntries);
            folder.SaveAndWait(bad, WorkFolder.Blank(), canvas);
            Assert.Equal([bad, good], folder.Store.List().Select(w => w.Id));
        }

        // Checked again after the closing save, which must not add a second report.
        Assert.Single(folder.Warnings);
    }

    [Fact]
    public void AWorksFolderThatIsAFileNeitherStopsListingNorFloodsTheLog()
    {
        // A file takes the path of the works folder, so it can be neither listed nor written into.
        File.WriteAllText(folder.Works, "not a folder");
        Assert.Empty(folder.Store.List());
        Assert.Empty(folder.Store.List());
        Assert.Null(folder.Store.FindInProgress("Blank", null));

        folder.Store.Save(folder.Store.NewId(), WorkFolder.Blank(), WorkFolder.Canvas(1));
        // True means that the writing has ended, not that it succeeded. The failure is delivered
        // by the Poll that follows, which returns 1 for that one result.
        Assert.True(folder.Store.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(1, folder.Store.Poll());
        Assert.Single(folder.Log.Entries, e => e.Message.Contains("could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void FoldersAndFilesOfOtherNamesAreLeftAlone()
    {
        // This also creates the works folder itself, which the next line needs in order to write
        // its file there.
        Directory.CreateDirectory(Path.Combine(folder.Works, "My Stuff"));
        File.WriteAllText(Path.Combine(folder.Works, "readme.txt"), "hello");
        Assert.Empty(folder.Store.List());
        Assert.True(Directory.Exists(Path.Combine(folder.Works, "My Stuff")));
        Assert.True(File.Exists(Path.Combine(folder.Works, "readme.txt")));
        // Names that are not those of works are passed over in silence: not listed, not moved and
        // not logged.
        Assert.Empty(folder.Log.Entries);
    }
}
