using System.Globalization;
using Meadow.App;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;
using Meadow.WriteLoop;

// Writes one kind of the game's files over and over with the game's own writers until it is killed, and says on
// standard output which round it finished ("saved N"). Given a step of the work store's write, it stops there in
// the second round ("paused STEP") and waits to be killed. "lock" holds the data folder's lock until killed.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Meadow.WriteLoop preferences|work|picture|gallery|snapshots|window|capture|lock <folder> [work step to pause at]");
    return 2;
}

string folder = args[1];
Directory.CreateDirectory(folder);
var log = new DevLog();
switch (args[0])
{
    case "preferences":
        var preferences = new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.DefaultFileName), log);
        for (int round = 1; ; round++)
        {
            preferences.SetInt(Rounds.Key, round);
            preferences.SetString(Rounds.PayloadKey, Rounds.Payload(round));
            Say(preferences.Save(), round);
        }

    case "work":
        var store = new WorkStore(folder, log);
        string id = store.NewId();
        int current = 0;
        string? pauseAt = args.Length > 2 ? args[2] : null;
        store.writeStep = step =>
        {
            if (current >= 2 && step == pauseAt)
            {
                Console.Out.WriteLine("paused " + step);
                Console.Out.Flush();
                Thread.Sleep(Timeout.Infinite);
            }

            return false;
        };

        var canvas = new byte[store.CanvasBytes];
        for (int round = 1; ; round++)
        {
            current = round;
            Rounds.Fill(canvas, round);
            var state = new WorkState(GameModes.Mandala, new PictureRef(round % 5, round % 12), true, [Rounds.Sticker(round)]);
            long ticket = store.Save(id, state, canvas);
            bool saved = false;
            void Landed(WorkSaveResult result) => saved |= result.Ticket == ticket && result.Succeeded;
            store.Saved += Landed;
            store.Flush(TimeSpan.FromSeconds(30));
            store.Poll();
            store.Saved -= Landed;
            Say(saved, round);
        }

    case "picture":
        for (int round = 1; ; round++)
        {
            PictureFiles.Instance.WriteNew(Path.Combine(folder, Rounds.PictureName(round)), Rounds.PictureBytes(round));
            Say(true, round);

            // Only the newest few stay, so the loop does not fill the disk.
            File.Delete(Path.Combine(folder, Rounds.PictureName(round - 3)));
        }

    case "gallery":
        // The camera's save as the game makes it: the picture into <folder>/data, its copy into <folder>/Pictures.
        var scheduler = new Meadow.Platform.Timing.Scheduler(new Meadow.Platform.Timing.ManualClock());
        var share = new Share(Meadow.App.Services.NoSystemServices.Instance, Meadow.App.Services.NoSystemServices.Instance, log,
            () => Path.Combine(folder, Rounds.PicturesFolder) + Path.DirectorySeparatorChar);
        var writer = new PictureWriter(Path.Combine(folder, Rounds.DataFolder), share, scheduler, log);
        for (int round = 1; ; round++)
        {
            var capture = new Capture(new byte[4], 1, 1, Rounds.Taken(round)) { Png = Rounds.PictureBytes(round) };
            SaveReport? report = null;
            writer.Save(capture, r => report = r);
            while (report is null)
            {
                Thread.Sleep(1);
                scheduler.Update();
            }

            Say(report.Succeeded, round);

            // Only the newest few stay, so the loop does not fill the disk.
            string old = Rounds.Taken(round - 3).ToString("'Mandala_'yyyyMMdd_HHmmss'.png'", CultureInfo.InvariantCulture);
            File.Delete(Path.Combine(folder, Rounds.DataFolder, Settings.PicturesFolderName, old));
            File.Delete(Path.Combine(folder, Rounds.PicturesFolder, Settings.PicturesFolderName, old));
        }

    case "snapshots":
        // The painting screen as the game opens it, its undo manager writing canvas snapshots into the data folder.
        var runtime = new Meadow.Platform.Scene.Runtime(new Meadow.Platform.Timing.ManualClock(), log, folder);
        AppRoot.Start(runtime, new AppServices { Preferences = new MemoryPreferenceStore() }, new AppStart(GameModes.Mandala, "0/0"));
        var undo = runtime.Find(Meadow.App.Layouts.GameplayNames.PaintPanel)!.GetComponent<Tintmill.PaintUndoManager>()!;
        for (int round = 1; ; round++)
        {
            if (round % 8 == 0)
            {
                undo.ClearSnapshots();
            }

            undo.MakeSnapshot();
            Say(true, round);
        }

    case "window":
        string windowFile = Path.Combine(folder, Meadow.Platform.Prefs.WindowMemory.FileName);
        for (int round = 1; ; round++)
        {
            Say(Meadow.Platform.Prefs.WindowMemory.Save(windowFile, Rounds.Window(round), log), round);
        }

    case "capture":
        // The host's writer of window captures and F12 screenshots; only the newest few stay.
        for (int round = 1; ; round++)
        {
            string? why = Meadow.Platform.IO.CaptureFile.Write(Path.Combine(folder, Rounds.ScreenshotName(round)), Rounds.PictureBytes(round));
            Say(why is null, round);
            File.Delete(Path.Combine(folder, Rounds.ScreenshotName(round - 3)));
        }

    case "lock":
        using (Meadow.Platform.IO.DataFolderLock.TryAcquire(folder))
        {
            Console.Out.WriteLine("locked");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }

        return 0;

    default:
        Console.Error.WriteLine("unknown kind " + args[0]);
        return 2;
}

static void Say(bool saved, int round)
{
    Console.Out.WriteLine((saved ? "saved " : "failed ") + round.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
