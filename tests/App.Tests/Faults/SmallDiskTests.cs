using System.Diagnostics;
using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.App.Works;
using Meadow.Platform.Audio;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Faults;

/// <summary>
/// The data folder, the config folder and the Pictures folder on one real small disk that fills up or turns
/// read-only while a child paints, and comes back: the child keeps painting, the save says plainly it failed, the
/// last good files stay, and once the disk is back the work, the picture and the preferences are written.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SmallDiskTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("meadow-small-disk-").FullName;
    private readonly UiHarness ui = new();
    private SmallDisk? disk;

    public void Dispose()
    {
        GameState.Reset();

        // The store may still be writing; leaving the scene no longer waits for it, so the shelf is closed first.
        ui.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
        ui.Step(3);
        ui.Runtime.FindFirst<WorkShelf>()?.Close(TimeSpan.FromSeconds(20));
        disk?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private string Data => Path.Combine(disk!.Path, "data");

    private Engine Engine => ui.Runtime.Find(GameplayNames.PaintPanel)!.GetComponent<Engine>()!;

    private DialogSavePictureManager Manager => ui.Runtime.FindFirst<DialogSavePictureManager>()!;

    private GameObject Message => ui.Runtime.Find(GameplayNames.Canvas)!.transform.Find(PopUpNames.MessagePath)!.gameObject;

    private IEnumerable<LogEntry> Complaints => ui.Runtime.Log.Entries.Where(e => e.Level >= LogLevel.Warning);

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(
                watch.Elapsed < TimeSpan.FromSeconds(30),
                "timed out waiting for " + what + "\n" + string.Join("\n", ui.Runtime.Log.Entries.Select(e => e.Level + " " + e.Message).TakeLast(15))
                + "\n" + string.Join("\n", Directory.GetFiles(disk!.Path, "*", SearchOption.AllDirectories)));
            Thread.Sleep(2);
            ui.Step(1, 0.05);
        }
    }

    private void FillAt(Vector2 offset)
    {
        Vector2 centre = UiHarness.CentreOf(ui.Runtime.Find(GameplayNames.PaintPanel)!);
        ui.Click(centre + offset);
        ui.Wait(0.2);
    }

    // Read through the screen's own store once it is idle: a second store would take a first save in progress for
    // the leftovers of a killed one.
    private byte[]? WorkOnDisk()
    {
        WorkKeeper keeper = ui.Runtime.FindFirst<WorkKeeper>()!;
        WorkStore store = keeper.Store!;
        if (store.IsWriting || keeper.WorkId is null)
        {
            return null;
        }

        var canvas = new byte[store.CanvasBytes];
        return store.Load(keeper.WorkId, canvas) is not null ? canvas : null;
    }

    private (string Title, string Text) SavePicture()
    {
        ui.Click(ui.Runtime.Find(SavePictureDialog.CameraButtonPath)!);
        ui.Wait(0.4);
        ui.Click(Manager.savePictureDialog!.transform.Find(SavePictureDialogNames.ButtonSave)!.gameObject);
        Until(() => Message.activeInHierarchy, "the save's message");
        var answer = (Message.transform.Find(PopUpNames.Header)!.GetComponent<Text>()!.text, Message.transform.Find(PopUpNames.Message)!.GetComponent<Text>()!.text);
        ui.Click(Message.transform.Find(PopUpNames.ButtonOk)!.gameObject);
        ui.Wait(1.5);
        ui.Click(Manager.savePictureDialog!.transform.Find(SavePictureDialogNames.ButtonNo)!.gameObject);
        ui.Wait(1.5);
        return answer;
    }

    [SmallDiskTheory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void Painting_goes_on_the_failures_are_told_and_everything_is_written_once_the_disk_is_back(string fault)
    {
        disk = new SmallDisk(Path.Combine(root, "disk"), 3072);
        Directory.CreateDirectory(Data);
        var preferences = new FilePreferenceStore(Path.Combine(disk.Path, "config", FilePreferenceStore.DefaultFileName), ui.Runtime.Log);
        ui.Runtime.Audio.Backend = new SilentAudio(ui.Clock);
        ui.Runtime.DataPath = Data;
        var services = new AppServices { Preferences = preferences, PicturesDir = Path.Combine(disk.Path, "Pictures"), Ads = new FakeAds() };
        AppRoot.Start(ui.Runtime, services, new AppStart(GameModes.Mandala, "0/0"), GameStart.Assets);
        ui.Click(ui.Runtime.Find(GameplayNames.FillTool)!);

        // A first fill is kept, and preferences are written.
        FillAt(Vector2.Zero);
        ui.Wait(2.5);
        byte[] first = (byte[])Engine.pixels.Clone();
        Until(() => WorkOnDisk() is { } kept && kept.AsSpan().SequenceEqual(first), "the first autosave");
        preferences.SetInt("faults", 1);
        Assert.True(preferences.Save());

        if (fault == "full")
        {
            disk.Fill();
        }
        else
        {
            disk.ReadOnly(true);
        }

        // Painting goes on; the autosave fails once in the log and the kept work stays the first one.
        FillAt(new Vector2(-120, 90));
        ui.Wait(2.5);
        Assert.False(first.AsSpan().SequenceEqual(Engine.pixels), "the second fill painted nothing");
        Until(() => Complaints.Any(e => e.Message.Contains("could not be saved", StringComparison.Ordinal)), "the failed autosave");
        Assert.True(WorkOnDisk()!.AsSpan().SequenceEqual(first));

        (string title, string text) = SavePicture();
        Assert.Equal(ShareTexts.NotSavedTitle, title);
        Assert.Equal(fault == "full" ? ShareTexts.PrivateDiskFull : ShareTexts.PrivateNoPermission, text);

        preferences.SetInt("faults", 2);
        Assert.False(preferences.Save());
        Assert.Equal(1, new FilePreferenceStore(preferences.FilePath).GetInt("faults"));
        Assert.DoesNotContain(Complaints, e => e.Message.Contains("Exception", StringComparison.Ordinal));

        if (fault == "full")
        {
            disk.Free();
        }
        else
        {
            disk.ReadOnly(false);
        }

        // Back: the retried autosave lands, the picture is saved, the preferences are written.
        byte[] second = (byte[])Engine.pixels.Clone();
        ui.Wait(6);
        Until(() => WorkOnDisk() is { } kept && kept.AsSpan().SequenceEqual(second), "the retried autosave");
        Assert.Equal((ShareTexts.SavedTitle, ShareTexts.SavedMessage), SavePicture());
        Assert.Single(Directory.GetFiles(Path.Combine(disk.Path, "Pictures", Settings.PicturesFolderName), "*.png"));
        Assert.True(preferences.Save());
        Assert.Equal(2, new FilePreferenceStore(preferences.FilePath).GetInt("faults"));
    }
}
