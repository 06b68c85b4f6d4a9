using Meadow.App.Ads;
using Meadow.App.Content;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Share;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Audio;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;
using Meadow.Platform.Scene;

namespace Meadow.App;

/// <summary>
/// Wires the game at start: registers the scenes with the runtime's scene manager, makes the objects that live
/// across scenes from the host's services, and opens the first screen: the splash, or the painting screen when
/// the command line names a mode.
/// </summary>
public static class AppRoot
{
    public const string GlobalsObject = "GlobalVariables";
    public const string BannerObject = "Banner";
    public const string SoundsObject = "SoundManager";

    /// <summary>Starts the game on <paramref name="runtime"/>; a packaged-content fault that leaves nothing to show throws.</summary>
    public static void Start(Runtime runtime, AppServices services, AppStart start)
    {
        string root = ResourceStore.FindRoot()
            ?? throw new PackagedContentException($"no packaged assets found; set {ResourceStore.OverrideVariable} or place an 'assets' folder containing {ResourceStore.MarkerFile} next to the game");
        Start(runtime, services, start, new ResourceStore(root));
    }

    /// <summary>Starts the game with the packaged content of <paramref name="assets"/>.</summary>
    public static void Start(Runtime runtime, AppServices services, AppStart start, ResourceStore assets) =>
        Prepare(runtime, services, start, assets)();

    /// <summary>
    /// Makes the game on <paramref name="runtime"/> and returns what remains of opening its first screen, for the
    /// host to run once its window is open and before it is shown: the painting screen, when the game goes straight
    /// to it, is built then, its pictures decoded on workers meanwhile. A game with nothing to colour throws here or
    /// there.
    /// </summary>
    public static Action Prepare(Runtime runtime, AppServices services, AppStart start)
    {
        string root = ResourceStore.FindRoot()
            ?? throw new PackagedContentException($"no packaged assets found; set {ResourceStore.OverrideVariable} or place an 'assets' folder containing {ResourceStore.MarkerFile} next to the game");
        return Prepare(runtime, services, start, new ResourceStore(root));
    }

    private static Action Prepare(Runtime runtime, AppServices services, AppStart start, ResourceStore assets)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(assets);
        var content = new PackagedContent(assets, runtime.Log);

        // One art cache for every screen and the ads: each picture is decoded once.
        var art = new ShellArt(assets, runtime.Log);
        bool straightToPainting = start.Mode is not null;
        if (!straightToPainting)
        {
            _ = Task.Run(() => art.Prefetch(SplashLayout.Art));
        }

        // A game that has nothing to colour says so before its window is shown: the picture is chosen, or the first
        // one checked, while the rest is made.
        // (The workers hold the log, not the runtime: a game dropped while they run is not kept alive by them.)
        DevLog log = runtime.Log;
        Task picture = straightToPainting
            ? Task.Run(() => PictureChoice.Apply(start, content, log, Random.Shared))
            : Task.Run(() => content.LoadFirstPicture(out _));

        // Without an ad network of its own, the desktop shows the game's own ads.
        if (ReferenceEquals(services.Ads, AppServices.NoneGiven))
        {
            services = services with { Ads = new HouseAdsProvider(runtime, services.NoAds, art.Get) };
        }

        KeepAcrossLoads(runtime, services);
        WorkShelf.Ensure(runtime);
        var shell = new ShellContext(services, assets, runtime.Log, art, content);
        CreateKeptObjects(runtime, shell);
        RegisterShellScenes(runtime, shell);

        void Open()
        {
            picture.GetAwaiter().GetResult();
            runtime.SceneManager.LoadScene(straightToPainting ? GameplayNames.Scene : SceneNames.Splash);

            // The frame that loads the screen and the one that starts it: the host's first picture shows it ready.
            runtime.Frame();
            runtime.Frame();
        }

        RegisterGameplay(runtime, content, shell);
        if (straightToPainting)
        {
            // Its brushes, stickers and picture are decoded on workers while the window opens; built after that.
            return Open;
        }

        // The splash's timetable runs from its start, which stays before the window: the main screen comes no later
        // than it did.
        Open();
        return static () => { };
    }

    public static void RegisterShellScenes(Runtime runtime, ShellContext shell)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.SceneManager.Register(SceneNames.Splash, scene => SplashLayout.Build(scene, shell));
        runtime.SceneManager.Register(SceneNames.MainScene, scene =>
        {
            MainLayout.Build(scene, shell);
            PromoTile.AddToMain(scene, shell);
        });
        runtime.SceneManager.Register(SceneNames.Selection, scene => SelectionLayout.Build(scene, shell));
        runtime.SceneManager.Register(SceneNames.Pictures, scene => PicturesLayout.Build(scene, shell));
    }

    /// <summary>The painting screen, with the shell's menu manager, pop-ups and transition on its canvas.</summary>
    public static void RegisterGameplay(Runtime runtime, PackagedContent content, ShellContext shell)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Decoded on workers from now on; the screen waits for them only if it is opened first.
        DevLog log = runtime.Log;
        ShellArt art = shell.Art;
        Task<GameplayAssets> loading = Task.Run(() => GameplayAssets.Load(content, art, log));
        AppServices services = shell.Services;
        var pictures = new PictureWriter(runtime.DataPath, new Share.Share(services.Opener, services.Clipboard, runtime.Log, services.PicturesDir), runtime.Scheduler, runtime.Log);

        // Copies into the Pictures folder that a kill cut off are finished off the main thread, before any save.
        pictures.FinishInterruptedCopies();
        runtime.SceneManager.Register(GameplayNames.Scene, scene =>
        {
            GameplayAssets gameplay = loading.GetAwaiter().GetResult();
            GameplayLayout.Build(scene, gameplay);
            MenuManager menu = GameplayShell.Attach(scene, shell);
            SavePictureDialog.AddToGameplay(scene, pictures, gameplay.Art, menu);
        });
    }

    /// <summary>The shared state (if not made yet) and the sound manager, made once before the first scene.</summary>
    public static void CreateKeptObjects(Runtime runtime, ShellContext shell)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(shell);
        if (runtime.FindFirst<GlobalVariables>() is null)
        {
            var globals = new GameObject(GlobalsObject);
            runtime.DontDestroyOnLoad(globals);
            globals.AddComponent(new GlobalVariables(shell.Preferences));
        }

        if (runtime.FindFirst<SoundManager>() is null)
        {
            CreateSounds(runtime.DontDestroyScene, shell);
        }
    }

    private static void KeepAcrossLoads(Runtime runtime, AppServices services)
    {
        if (runtime.FindFirst<GlobalVariables>() is null)
        {
            var globals = new GameObject(GlobalsObject);
            runtime.DontDestroyOnLoad(globals);
            globals.AddComponent(new GlobalVariables(services.Preferences));
        }

        if (runtime.FindFirst<AdsManager>() is null)
        {
            var ads = new GameObject(AdsManager.ObjectName);
            runtime.DontDestroyOnLoad(ads);
            ads.AddComponent(new AdsManager(services.Ads));
        }

        if (!services.NoAds && runtime.FindFirst<banner>() is null)
        {
            var bar = new GameObject(BannerObject);
            runtime.DontDestroyOnLoad(bar);
            bar.AddComponent(new banner(services.Ads));
        }
    }

    private static void CreateSounds(Scene kept, ShellContext shell)
    {
        GameObject holder = kept.Create(SoundsObject);
        AudioSource Source(string name, string file, bool loop, float volume)
        {
            GameObject child = kept.Create(name, holder.transform);
            return child.AddComponent(new AudioSource { clip = shell.Sound(file), loop = loop, volume = volume });
        }

        holder.AddComponent(new SoundManager(shell.Preferences)
        {
            buttonClick = Source("ButtonClick", "click.wav", false, 1),
            menuMusic = Source("MenuMusic", "menu-loop.wav", true, 0.6f),
            gameplayMusic = Source("GameplayMusic", "paint-loop.wav", true, 0.5f),
            takePhoto = Source("TakePhoto", "shutter.wav", false, 1),
        });
    }
}
