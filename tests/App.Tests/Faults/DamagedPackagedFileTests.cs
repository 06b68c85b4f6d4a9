/*
 * Plays one fixed route through the game for each row of Damages, with a single file spoilt in a
 * private copy of the assets. The constructor makes the copy and clears the class-wide state,
 * Damage spoils the file before AppRoot.Start is given the folder, and the test then clicks its
 * way through to painting and back. The log is judged only at the end, so a complaint from any
 * screen on the way counts. Dispose closes the shelf before it deletes the folder.
 */
using Meadow.App.Layouts;
using Meadow.App.Screens.Main;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.App.Tests.Support;
using Meadow.App.Works;
using Meadow.Platform.Audio;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Faults;

/// <summary>
/// The whole game played from the splash screen to painting and home again on a copy of the packaged files with
/// one of the shell's files damaged: the game carries on without it, says once which file it was, and never fails.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class DamagedPackagedFileTests : IDisposable
{
    private const string Grid = PopUpNames.Canvas + "/" + SelectionNames.SelectMandala + "/Holder/Grid";

    /// <summary>
    /// Holds the assets copy, the data folder and the Pictures folder, so one recursive delete
    /// clears up everything.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("meadow-damaged-shell-").FullName;
    private readonly string assets;
    private readonly UiHarness ui = new();

    public DamagedPackagedFileTests()
    {
        assets = Path.Combine(root, "assets");
        // Damage writes to and deletes from this copy, so the packaged files that other tests
        // start from stay whole.
        CopyFolder(GameStart.Assets.Root, assets);
        ResetState();
    }

    public void Dispose()
    {
        // Leaving the painting screen does not wait for its last write; the folder goes only once it is done.
        ui.Runtime.FindFirst<WorkShelf>()?.Close(TimeSpan.FromSeconds(20));
        // The state is static and outlives this instance, so it is cleared here as well as in the
        // constructor.
        ResetState();
        Directory.Delete(root, recursive: true);
    }

    private static void ResetState()
    {
        GameState.Reset();
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            // Copying without overwrite throws if the target exists, which cannot happen in the
            // freshly made folder.
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (string dir in Directory.GetDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    /// <summary>
    /// The path is relative to the assets folder, and the second value picks the branch in Damage.
    /// xUnit builds a new instance for each row, so damages never add up.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "ui/sprites.json", "garbage" },
        { "ui/sprites.json", "truncated" },
        { "ui/button.png", "truncated" },
        { "ui/splash.png", "garbage" },
        { "ui/mode-mandala.png", "missing" },
        { "ui/category-2.png", "empty" },
        { "icons/home.png", "garbage" },
        { "icons/fill-bucket.png", "missing" },
        { "sounds/click.wav", "truncated" },
        { "sounds/menu-loop.wav", "garbage" },
        { "sounds/paint-loop.wav", "missing" },
        { "previews/2/05.png", "truncated" },
        { "stickers/00.png", "garbage" },
    };

    private void Damage(string rel, string how)
    {
        string path = Path.Combine(assets, rel);
        // Read even for "missing", so a row naming a file that does not exist throws here instead
        // of testing nothing.
        byte[] bytes = File.ReadAllBytes(path);
        if (how == "missing")
        {
            File.Delete(path);
            return;
        }

        // "truncated" keeps the first half, rounded down: 101 bytes become 50. "garbage" keeps the
        // length and is the same on each run, beginning 0, 239, 222. Any other word, such as
        // "empty", leaves a file of zero bytes.
        File.WriteAllBytes(path, how switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "garbage" => [.. Enumerable.Range(0, bytes.Length).Select(i => (byte)((i * 7919) ^ (i >> 3)))],
            _ => [],
        });
    }

    /// <summary>
    /// Throws with the path, so a broken step shows which object was absent rather than a null
    /// reference.
    /// </summary>
    private GameObject Find(string path) => ui.Runtime.Find(path) ?? throw new InvalidOperationException($"nothing active at {path}");

    private void Click(string path)
    {
        ui.Click(Find(path));
        // Gives the game 1.5 seconds of its own time to react before the next look-up.
        ui.Wait(1.5);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_game_goes_on_without_the_file_and_names_it_once(string rel, string how)
    {
        // Must come before the start below, or the game could load the file while it is still
        // whole.
        Damage(rel, how);
        ui.Runtime.Audio.Backend = new SilentAudio(ui.Clock);
        ui.Runtime.DataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(ui.Runtime.DataPath);
        // Preferences live in memory, so nothing saved by one row reaches the next.
        var services = new AppServices { Preferences = new MemoryPreferenceStore(), PicturesDir = Path.Combine(root, "Pictures"), Ads = new FakeAds() };
        AppRoot.Start(ui.Runtime, services, new AppStart(), new ResourceStore(assets));

        // Splash, main screen, the carousel stepped back to "Mandala", a category, a picture.
        ui.Wait(3.6);
        ui.Step(3);
        ui.Wait(1.5);
        Assert.Equal(SceneNames.MainScene, ui.Runtime.SceneManager.activeSceneName);
        string content = PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content;
        Click(PopUpNames.Canvas + "/" + MainNames.Backward);
        Assert.Equal(0, Find(content).GetComponent<ScrollRectSnapController>()!.currentCharacter);
        Click(content + "/" + GameModes.Mandala);
        Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category2");
        if (rel.StartsWith("previews/", StringComparison.Ordinal))
        {
            // A picture whose preview cannot be shown is not offered.
            Assert.False(Find(Grid).transform.GetChild(5).gameObject.activeSelf);
        }

        // Child 3 is opened, not child 5, whose preview one of the rows damages, so that row can
        // still go on to paint.
        ui.Click(Find(Grid).transform.GetChild(3).gameObject);
        ui.Wait(1.5);
        Assert.Equal(GameplayNames.Scene, ui.Runtime.SceneManager.activeSceneName);

        // A fill and a sticker, then home.
        Tintmill.Tintmill engine = Find(GameplayNames.PaintPanel).GetComponent<Tintmill.Tintmill>()!;
        // A copy is needed: holding only the reference would compare the array with itself if the
        // fill paints in place.
        byte[] before = (byte[])engine.pixels.Clone();
        Click(GameplayNames.FillTool);
        Click(GameplayNames.PaintPanel);
        Assert.False(before.AsSpan().SequenceEqual(engine.pixels), "the fill painted nothing");
        Click(GameplayNames.StickersTool);
        // Presses the second button; the row that damages a sticker names number 00.
        ui.Click(Find(GameplayNames.StickerButtons).transform.GetChild(1).gameObject);
        ui.Wait(1.5);
        Assert.NotEmpty(Find(GameplayNames.StickersHolder).transform.Children);
        Click(GameplayNames.Home);
        Click(PopUpNames.Canvas + "/" + PopUpNames.DialogPath + "/" + PopUpNames.ButtonOk);
        Assert.Equal(SceneNames.MainScene, ui.Runtime.SceneManager.activeSceneName);

        // Collects warnings and errors from the whole run, including the start.
        LogEntry[] complaints = [.. ui.Runtime.Log.Entries.Where(e => e.Level >= LogLevel.Warning)];
        Assert.DoesNotContain(complaints, e => e.Level == LogLevel.Error);
        string full = Path.Combine(assets, rel);
        // Both conditions are needed: the first demands one message with the full path, the second
        // that nothing else was logged at this level. Two warnings of which one names the file
        // fail, and so does silence.
        Assert.True(
            complaints.Count(e => e.Message.Contains(full, StringComparison.Ordinal)) == 1 && complaints.Length == 1,
            "expected one warning naming " + full + ":\n" + string.Join("\n", complaints.Select(e => e.Message)));
    }
}
