using System.Numerics;
using Meadow.App.Ads;
using Meadow.App.Content;
using Meadow.App.Layouts;

using Meadow.App.Screens.Selection;
using Meadow.App.Services;
using Meadow.App.Shell;
using Meadow.Platform.Audio;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Tests.Shell;

/// <summary>An ads provider whose interstitial can be made ready; it counts what it was asked.</summary>
internal sealed class FakeAds : IAdsProvider
{
    public bool InterstitialReady { get; set; }
    public int Initialized { get; private set; }
    public int InterstitialsShown { get; private set; }

    public void Initialize() => Initialized++;

    public void ShowBanner()
    {
    }

    public bool IsInterstitialAvailable() => InterstitialReady;

    public void ShowInterstitial() => InterstitialsShown++;

    public bool IsRewardedVideoAvailable() => false;

    /// <summary>
    /// Rewarded videos are reported as unavailable, so a caller that asks for one anyway has
    /// skipped the check and fails the test.
    /// </summary>
    public void ShowRewardedVideo(Action<bool, string> onFinished) => throw new InvalidOperationException("none");
}

internal sealed class FakeOpener : ISystemOpener
{
    public List<string> Opened { get; } = [];

    /// <summary>As a system without a program to open addresses with: every address is refused.</summary>
    public bool Refuses { get; set; }

    public SystemResult OpenUrl(string url)
    {
        if (Refuses)
        {
            return SystemResult.Failed("no opener found");
        }

        Opened.Add(url);
        return SystemResult.Done("fake");
    }

    public SystemResult ShowInFolder(string filePath) => SystemResult.Failed("fake");
}

/// <summary>
/// The whole shell on a headless runtime: the real scenes and art, a preference store that outlives a "launch"
/// (a new <see cref="ShellApp"/> on the same store is the next launch), fake ads and opener, silent audio that
/// records, and the painting screen as the game registers it.
/// </summary>
internal sealed class ShellApp
{
    /// <summary>
    /// Opened on first use and shared by the ShellApp instances, so the resources and the art built
    /// from them are not loaded again for each test.
    /// </summary>
    private static readonly Lazy<ResourceStore> SharedStore = new(() => ResourceStore.Open());
    private static readonly Lazy<ShellArt> SharedArt = new(() => new ShellArt(SharedStore.Value, new DevLog()));

    /// <summary>
    /// Each instance gets a fresh folder, so a "next launch" on the same preference store keeps the
    /// preferences but not the data files.
    /// </summary>
    private readonly string dataPath = Directory.CreateTempSubdirectory("meadow-shell").FullName;

    public ShellApp(IPreferenceStore? preferences = null, int seed = 7, FakeAds? ads = null, bool switchesOnPainting = false)
    {
        // The resets come before anything is built, so values left in static fields by an earlier
        // test cannot reach the new objects and scenes.
        GlobalVariables.ResetState();
        SoundManager.ResetState();
        Rate.ResetState();
        SelectionManager1.ResetState();
        Preferences = preferences ?? new MemoryPreferenceStore();
        Ads = ads ?? new FakeAds();
        // The silent backend goes in before the kept objects are created, and runs on the harness
        // clock so that sounds follow simulated time.
        Ui.Runtime.Audio.Backend = Audio = new SilentAudio(Ui.Clock);
        var services = new AppServices { Preferences = Preferences, Ads = Ads, Opener = Opener };
        Shell = new ShellContext(services, SharedStore.Value, Ui.Runtime.Log, SharedArt.Value) { Random = new Random(seed) };
        AppRoot.CreateKeptObjects(Ui.Runtime, Shell);
        AppRoot.RegisterShellScenes(Ui.Runtime, Shell);
        Ui.Runtime.DataPath = dataPath;
        AppRoot.RegisterGameplay(Ui.Runtime, new PackagedContent(SharedStore.Value, Ui.Runtime.Log), Shell);
        if (switchesOnPainting)
        {
            // As if the painting screen had the switches too.
            Ui.Runtime.SceneManager.sceneLoaded += scene =>
            {
                if (scene.name == SceneNames.Gameplay)
                {
                    PopUps.SoundSwitches(new UiKit(scene, Shell), scene.Find(PopUpNames.Canvas)!.transform, new Vector2(400, -60), new Vector2(0, 1));
                }
            };
        }

        // Collects scene names in load order, from the first scene loaded after construction.
        Ui.Runtime.SceneManager.sceneLoaded += s => Loaded.Add(s.name);
    }

    public UiHarness Ui { get; } = new();
    public IPreferenceStore Preferences { get; }
    public FakeAds Ads { get; }
    public FakeOpener Opener { get; } = new();
    public SilentAudio Audio { get; }
    public ShellContext Shell { get; }
    public List<string> Loaded { get; } = [];

    public Runtime Runtime => Ui.Runtime;
    public DevLog Log => Ui.Runtime.Log;
    public string Scene => Runtime.SceneManager.activeSceneName;
    /// <summary>
    /// Looked up in the active scene on each use, so after a scene change it gives the new scene's
    /// manager; do not hold on to the result across a load.
    /// </summary>
    public MenuManager Manager => Find(PopUpNames.Canvas).GetComponent<MenuManager>()!;

    public static ResourceStore Store => SharedStore.Value;

    public GameObject Find(string path) => Runtime.SceneManager.GetActiveScene()?.Find(path) ?? throw new InvalidOperationException($"no {path} in {Scene}");

    public GameObject? TryFind(string path) => Runtime.SceneManager.GetActiveScene()?.Find(path);

    /// <summary>
    /// Takes the first object with that name when several share it, and throws when there is none.
    /// </summary>
    public GameObject Named(string name) =>
        Runtime.SceneManager.GetActiveScene()!.AllObjects().First(o => o.name == name);

    /// <summary>
    /// A path that does not exist also counts as not open, so a false result alone does not prove
    /// that the pop-up is there.
    /// </summary>
    public bool IsOpen(string popUpPath) => TryFind(PopUpNames.Canvas + "/" + popUpPath) is { activeInHierarchy: true };

    /// <summary>Starts on the splash screen.</summary>
    public ShellApp Launch()
    {
        Runtime.SceneManager.LoadScene(SceneNames.Splash);
        Ui.Step(2);
        return this;
    }

    /// <summary>From launch to the main screen, its transition over.</summary>
    public ShellApp ToMain()
    {
        Launch();
        // Long enough for the splash screen to end by itself. The assertion below stops a test
        // early if the main screen has not been reached.
        Ui.Wait(3.6);
        Ui.Step(3);
        Assert.Equal(SceneNames.MainScene, Scene);
        Settle();
        return this;
    }

    /// <summary>Steps the carousel to <paramref name="mode"/>'s card with the arrow buttons and presses the card.</summary>
    public void ChooseMode(string mode)
    {
        string content = PopUpNames.Canvas + "/" + MainNames.Modes + "/" + MainNames.Content;
        var carousel = Find(content).GetComponent<Meadow.App.Screens.Main.ScrollRectSnapController>()!;
        // The mode must be listed in GameModes.All: IndexOf gives -1 for any other, and the loop
        // would look for a card that does not exist.
        int want = GameModes.All.ToList().IndexOf(mode);
        while (carousel.currentCharacter != want)
        {
            Click(PopUpNames.Canvas + "/" + (carousel.currentCharacter < want ? MainNames.Forward : MainNames.Backward));
            // Each glide has to finish before currentCharacter is read again. With the wanted card
            // at index 2 and the carousel at 0, the loop presses Forward twice.
            Settle();
        }

        Click(content + "/" + mode);
        Settle();
    }

    /// <summary>Lets transitions, glides and pop-up animations finish.</summary>
    public void Settle() => Ui.Wait(1.5);

    public void Click(string path) => Ui.Click(Find(path));

    public void Click(GameObject target) => Ui.Click(target);

    public void Key(Key key) => Ui.PressKey(key);

    public string Text(string path) => Find(path).GetComponent<Text>()!.text;

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
}
