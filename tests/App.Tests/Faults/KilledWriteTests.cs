/*
 * Starts a child process that writes to a temporary folder in a named mode, kills it, then opens
 * the same folder from the test's own process through the game's stores, listings and lock. Where
 * content is checked, Rounds recomputes it from the round number found in the files, so parts of
 * two different saves show up as a mismatch. The repeated kills of one test share a folder, so a
 * run starts on what earlier ones left unless the test clears it. Leftover files tell whether a
 * kill landed inside a write; the picture and gallery tests demand at least one such kill, the
 * others only print the count.
 */
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.App.Works;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Tests.Support;
using Meadow.WriteLoop;
using Xunit.Abstractions;

namespace Meadow.App.Tests.Faults;

/// <summary>
/// A real process killed with SIGKILL while it writes the game's files with the game's writers, over and over on
/// the same folder, and the folder then opened as the next start would: always the old file or the new one,
/// never a broken one, and no warning.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class KilledWriteTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 10;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so the folder is shared by
    /// the kills within one test but not between tests.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("meadow-killed-").FullName;
    /// <summary>
    /// Collects what the stores opened in this process report; the child is a separate process and
    /// cannot write to it.
    /// </summary>
    private readonly DevLog log = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the messages instead of a count, so a failing Assert.Empty prints what was logged.
    /// </summary>
    private string[] Complaints() => [.. log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)];

    /// <summary>Kills the loop a few rounds in at a moment chosen by the seed; returns the last round it reported done.</summary>
    private static int KillSomewhere(WriteLoopProcess loop, Random random)
    {
        // Waits for round 1, 2 or 3 and then 0 to 39 ms more. At least one round is therefore
        // complete before the kill, which lets the callers expect something to open. The seed
        // repeats the delays, not the exact point of the write they hit.
        loop.WaitForRound(1 + random.Next(3));
        Thread.Sleep(random.Next(40));
        loop.Kill();

        // Read after the kill, once all its output is in: the round being written when it died is one more.
        return loop.LastSaved;
    }

    [Fact]
    public void The_preference_file_is_the_last_saved_one_or_the_one_being_written()
    {
        var random = new Random(11);
        string path = Path.Combine(folder, FilePreferenceStore.DefaultFileName);
        int midWrite = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using var loop = new WriteLoopProcess("preferences", folder);
            // A temporary file older than this moment was left by an earlier kill in the same
            // folder and must not be counted again.
            DateTime started = DateTime.UtcNow;
            int reported = KillSomewhere(loop, random);
            midWrite += File.Exists(path + ".tmp") && File.GetLastWriteTimeUtc(path + ".tmp") >= started ? 1 : 0;

            var reopened = new FilePreferenceStore(path, log);
            int round = reopened.GetInt(Rounds.Key);
            // With 4 reported, 4 or 5 is right: the child may have put round 5 in place and died
            // before it could say so.
            Assert.InRange(round, reported, reported + 1);
            // The number and the payload are separate entries, so this fails if the file mixes two
            // rounds.
            Assert.Equal(Rounds.Payload(round), reopened.GetString(Rounds.PayloadKey));
            Assert.False(File.Exists(reopened.BadFilePath));
        }

        // The log gathers over all the reopenings, so one check at the end covers every kill.
        Assert.Empty(Complaints());
        output.WriteLine($"{midWrite} of {Kills} kills left a temporary file being written");
    }

    [Fact]
    public void Every_work_opens_as_one_whole_save_of_its_own()
    {
        var random = new Random(12);
        int midWrite = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using var loop = new WriteLoopProcess("work", folder);
            int reported = KillSomewhere(loop, random);
            string works = Path.Combine(folder, WorkStore.FolderName);
            // A committed work holds three files; more are a write the kill cut short (or one it had not tidied yet).
            midWrite += Directory.GetDirectories(works).Any(d => Directory.GetFiles(d).Length > 3) ? 1 : 0;

            // Each run started a work of its own; all of them, the one just killed included, open whole.
            var store = new WorkStore(folder, log);
            IReadOnlyList<WorkInfo> listed = store.List();
            // After the third kill (kill is 2) three works must be listed. A missing one would
            // mean a work with a finished save was lost.
            Assert.Equal(kill + 1, listed.Count);
            var canvas = new byte[store.CanvasBytes];
            var expected = new byte[store.CanvasBytes];
            foreach (WorkInfo work in listed)
            {
                Assert.NotNull(store.Load(work.Id, canvas));
                // The sticker index carries the round number, so the record itself says which
                // picture and canvas belong with it. Round 13, for example, needs PictureRef(3, 1)
                // and the canvas that Fill makes for 13. Works from earlier runs are checked again
                // after each kill.
                int round = work.State.Stickers.Single().StickerIndex;
                Assert.Equal(new PictureRef(round % 5, round % 12), work.State.Picture);
                Rounds.Fill(expected, round);
                Assert.True(expected.AsSpan().SequenceEqual(canvas), $"the canvas of {work.Id} is not round {round}'s");
            }

            // Counts on List putting the work of the run just killed first; reported says nothing
            // about the older ones.
            Assert.InRange(listed[0].State.Stickers[0].StickerIndex, reported, reported + 1);
        }

        Assert.False(Directory.Exists(Path.Combine(folder, WorkStore.FolderName, WorkStore.BrokenFolderName)));
        Assert.Empty(Complaints());
        output.WriteLine($"{midWrite} of {Kills} kills left files of an unfinished write");
    }

    /// <summary>
    /// Pairs the step at which the child is stopped with the round that must open afterwards. Up to
    /// and including "record" the first save still stands; at "commit" the second one already
    /// counts.
    /// </summary>
    public static TheoryData<string, int> Steps => new()
    {
        { "encode", 1 },
        { "canvas", 1 },
        { "thumbnail", 1 },
        { "record", 1 },
        { "commit", 2 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_work_killed_at_each_step_of_its_second_save_opens_as_the_first_or_the_second(string step, int expectedRound)
    {
        using (var loop = new WriteLoopProcess("work", folder, step))
        {
            // Given a step, the child announces that it has paused there, so this kill hits a
            // known point and needs no random delay or range of rounds.
            loop.WaitFor(l => l == "paused " + step, step);
            loop.Kill();
        }

        var store = new WorkStore(folder, log);
        WorkInfo work = Assert.Single(store.List());
        var canvas = new byte[store.CanvasBytes];
        Assert.NotNull(store.Load(work.Id, canvas));
        Assert.Equal(expectedRound, work.State.Stickers.Single().StickerIndex);
        var expected = new byte[store.CanvasBytes];
        Rounds.Fill(expected, expectedRound);
        Assert.True(expected.AsSpan().SequenceEqual(canvas));

        // The next save of the same work lands and tidies what the kill left.
        long ticket = store.Save(work.Id, work.State with { Stickers = [Rounds.Sticker(9)] }, expected);
        // Save only hands back a ticket, so the write has to be flushed before the list is read.
        // Index 9 differs from both earlier rounds, so finding it proves that this third save
        // landed.
        Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        store.Poll();
        Assert.Equal(9, Assert.Single(store.List()).State.Stickers[0].StickerIndex);
        Assert.True(ticket > 0);
        string dir = Path.Combine(store.Root, work.Id);
        // Three files are a committed work; a fourth would be a leftover of the killed save.
        Assert.Equal(3, Directory.GetFiles(dir).Length);
        Assert.Empty(Complaints());
    }

    [Fact]
    public void Every_saved_picture_is_whole_and_a_killed_one_leaves_no_picture_by_its_name()
    {
        var random = new Random(13);
        int midWrite = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using var loop = new WriteLoopProcess("picture", folder);
            int reported = KillSomewhere(loop, random);
            midWrite += Directory.EnumerateFiles(folder, "*" + PictureFiles.PartialEnding).Any() ? 1 : 0;

            IReadOnlyList<(string Path, DateTime Written)> pictures = PictureFiles.Instance.ListPictures(folder);
            Assert.NotEmpty(pictures);
            foreach ((string path, _) in pictures)
            {
                // Cuts the prefix off the name, so "Mandala_3" gives round 3, from which the
                // expected bytes are rebuilt.
                int round = int.Parse(Path.GetFileNameWithoutExtension(path)["Mandala_".Length..], System.Globalization.CultureInfo.InvariantCulture);
                // Each round leaves a picture of its own, so the range runs from 1 and not from
                // reported; only the upper end allows for the unreported round.
                Assert.InRange(round, 1, reported + 1);
                Assert.True(Rounds.PictureBytes(round).AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{path} is not whole");
            }

            // The next run's pictures do not collide with what is left: it starts again from round 1.
            foreach ((string path, _) in pictures)
            {
                File.Delete(path);
            }
        }

        output.WriteLine($"{midWrite} of {Kills} kills left a partial picture");
        // Without this the test could pass with every kill falling between two writes, having
        // proved nothing about a partial picture.
        Assert.True(midWrite > 0, "no kill landed inside a write");
    }

    [Fact]
    public void A_camera_save_killed_before_its_pictures_copy_gets_the_copy_at_the_next_start()
    {
        var random = new Random(17);
        string privateFolder = Path.Combine(folder, Rounds.DataFolder, Settings.PicturesFolderName);
        string galleryFolder = Path.Combine(folder, Rounds.PicturesFolder, Settings.PicturesFolderName);
        int midSave = 0, cutOff = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using (var loop = new WriteLoopProcess("gallery", folder))
            {
                // The returned round is not needed, because this test compares the two folders
                // with each other.
                KillSomewhere(loop, random);
            }

            // Lists the folders anew on each call: first to count kills that left a picture
            // without its copy, later to show that none is left without one. It compares names
            // only; the bytes are compared further down.
            string[] Missing() => [.. PictureFiles.Instance.ListPictures(privateFolder).Select(p => Path.GetFileName(p.Path))
                .Where(name => !File.Exists(Path.Combine(galleryFolder, name)))];
            midSave += Directory.Exists(privateFolder) && Directory.GetFiles(privateFolder, "*" + PendingCopies.Ending).Length > 0 ? 1 : 0;
            cutOff += Missing().Length > 0 ? 1 : 0;

            // The next start, as the game makes its picture writer.
            var scheduler = new Meadow.Platform.Timing.Scheduler(new Meadow.Platform.Timing.ManualClock());
            var share = new App.Share.Share(App.Services.NoSystemServices.Instance, App.Services.NoSystemServices.Instance, log,
                () => Path.Combine(folder, Rounds.PicturesFolder) + Path.DirectorySeparatorChar);
            var writer = new PictureWriter(Path.Combine(folder, Rounds.DataFolder), share, scheduler, log);
            writer.FinishInterruptedCopies();
            // The copies finish in a task of their own, so the test waits for it and then updates
            // the scheduler by hand, as no game loop runs here.
            Assert.True(SpinWait.SpinUntil(() => writer.Finishing!.IsCompleted, TimeSpan.FromSeconds(30)));
            scheduler.Update();

            Assert.Empty(Missing());
            foreach ((string path, _) in PictureFiles.Instance.ListPictures(privateFolder))
            {
                Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(galleryFolder, Path.GetFileName(path)))), $"the copy of {path} is not whole");
            }

            Assert.Empty(Directory.GetFiles(privateFolder, "*" + PendingCopies.Ending));

            // The next run starts again from round 1, with the same names.
            Directory.Delete(Path.Combine(folder, Rounds.DataFolder), recursive: true);
            // An old copy of the same name left here would hide a missing one in the next run.
            Directory.Delete(Path.Combine(folder, Rounds.PicturesFolder), recursive: true);
        }

        output.WriteLine($"{midSave} of {Kills} kills landed inside a save, {cutOff} between a picture and its Pictures copy");
        Assert.True(midSave > 0, "no kill landed inside a save");
        Assert.Empty(Complaints());
    }

    [Fact]
    public void A_killed_game_s_lock_is_free_at_once_whatever_its_file_holds()
    {
        using (var holder = new WriteLoopProcess("lock", folder))
        {
            holder.WaitFor(l => l == "locked", "the lock");
            // Shows that the lock really holds between processes; otherwise getting it after the
            // kill would prove nothing.
            Assert.Null(DataFolderLock.TryAcquire(folder));
            holder.Kill();
        }

        using (DataFolderLock? next = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(next);
        }

        // A lock file of garbage, or an empty one, left by anything at all, is no obstacle either.
        foreach (byte[] content in new[] { new byte[] { 0xFF, 0, 0x13, 0x37 }, [] })
        {
            // Each lock taken in this loop is released at the end of its pass, so the next content
            // meets a free lock.
            File.WriteAllBytes(Path.Combine(folder, DataFolderLock.FileName), content);
            using DataFolderLock? taken = DataFolderLock.TryAcquire(folder);
            Assert.NotNull(taken);
        }
    }

    [Fact]
    public void The_next_painting_screen_after_a_kill_among_undo_snapshots_clears_them_and_undoes_exactly()
    {
        var random = new Random(14);
        string cache = Path.Combine(folder, "TML_cashe");
        int cutShort = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using (var loop = new WriteLoopProcess("snapshots", folder))
            {
                KillSomewhere(loop, random);
            }

            // A whole snapshot is 4,194,304 bytes; any other length counts as cut short.
            cutShort += Directory.GetFiles(cache).Any(f => new FileInfo(f).Length != 1024 * 1024 * 4) ? 1 : 0;
            // The previous pass started the game in this same process, so its static state must go
            // before the next start.
            GameState.Reset();
            var ui = new UiHarness();
            ui.Runtime.DataPath = folder;
            // Preferences and ads live in memory, so the folder is all that carries over from the
            // killed process.
            AppRoot.Start(ui.Runtime, new AppServices { Preferences = new MemoryPreferenceStore(), Ads = new FakeAds() }, new AppStart(GameModes.Mandala, "0/0"), GameStart.Assets);
            // Checked before any frame is stepped or anything painted, so starting the screen must
            // itself have cleared the old snapshots.
            Assert.Empty(Directory.GetFiles(cache));

            Tintmill.Tintmill engine = ui.Runtime.Find(GameplayNames.PaintPanel)!.GetComponent<Tintmill.Tintmill>()!;
            byte[] before = (byte[])engine.pixels.Clone();
            ui.Click(ui.Runtime.Find(GameplayNames.FillTool)!);
            ui.Click(UiHarness.CentreOf(ui.Runtime.Find(GameplayNames.PaintPanel)!) + new Vector2(-120, 90));
            ui.Wait(1.5);
            // If the fill changed nothing, the comparison after the undo would pass without
            // testing it.
            Assert.NotEqual(before, engine.pixels);
            ui.Click(ui.Runtime.Find(GameplayNames.Undo)!);
            ui.Wait(1.5);
            Assert.Equal(before, engine.pixels);
            // Each pass has a new harness with its own log, so this check belongs inside the loop.
            Assert.DoesNotContain(ui.Runtime.Log.Entries, e => e.Level >= LogLevel.Warning);
            ui.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
            ui.Step(3);

            // Leaving does not wait for the kept store's last write; the next round and the folder's removal must.
            ui.Runtime.FindFirst<WorkShelf>()?.Close(TimeSpan.FromSeconds(20));
        }

        // The resets in the loop come before each start; this one clears what the last start left
        // for later tests.
        GameState.Reset();
        output.WriteLine($"{cutShort} of {Kills} kills left a snapshot cut short");
    }
}
