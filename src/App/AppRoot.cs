using Meadow.App.Layouts;
using Meadow.App.Painting;
using Meadow.App.Shell;
using Meadow.Platform.Audio;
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
    /// <summary>Starts the game on <paramref name="runtime"/>; a packaged-content fault that leaves nothing to show throws.</summary>
    public static void Start(Runtime runtime, AppServices services, AppStart start)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(start);
        ShellContext shell = CreateShell(runtime, services);
        RegisterShellScenes(runtime, shell);

        if (GameModes.IsKnown(start.Mode))
        {
            StartPainting(runtime, services, start);
            return;
        }

        runtime.SceneManager.LoadScene(SceneNames.Splash);
    }

    /// <summary>The shell's context and the objects kept across scenes: the shared state and the sounds.</summary>
    public static ShellContext CreateShell(Runtime runtime, AppServices services, ResourceStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        store ??= OpenStore(runtime);
        var shell = new ShellContext(services, store, runtime.Log);
        CreateKeptObjects(runtime, shell);
        return shell;
    }

    /// <summary>Made once, before the first scene: the shared state (its lock tables loaded) and the sound manager.</summary>
    public static void CreateKeptObjects(Runtime runtime, ShellContext shell)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(shell);
        Scene kept = runtime.DontDestroyScene;
        kept.Create(nameof(GlobalVariables)).AddComponent(new GlobalVariables(shell.Preferences));
        CreateSounds(kept, shell);
    }

    public static void RegisterShellScenes(Runtime runtime, ShellContext shell)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.SceneManager.Register(SceneNames.Splash, scene => SplashLayout.Build(scene, shell));
        runtime.SceneManager.Register(SceneNames.MainScene, scene => MainLayout.Build(scene, shell));
        runtime.SceneManager.Register(SceneNames.Selection, scene => SelectionLayout.Build(scene, shell));
    }

    private static void StartPainting(Runtime runtime, AppServices services, AppStart start)
    {
        GlobalVariables.gameMode = start.Mode;
        _ = services;
        _ = PaintingScreen.Build(runtime);
    }

    private static SoundManager CreateSounds(Scene kept, ShellContext shell)
    {
        GameObject holder = kept.Create(nameof(SoundManager));
        AudioSource Source(string name, string file, bool loop, float volume)
        {
            GameObject child = kept.Create(name, holder.transform);
            return child.AddComponent(new AudioSource { clip = shell.Sound(file), loop = loop, volume = volume });
        }

        var sounds = new SoundManager(shell.Preferences)
        {
            buttonClick = Source("ButtonClick", "click.wav", false, 1),
            menuMusic = Source("MenuMusic", "menu-loop.wav", true, 0.6f),
            gameplayMusic = Source("GameplayMusic", "paint-loop.wav", true, 0.5f),
            takePhoto = Source("TakePhoto", "shutter.wav", false, 1),
        };
        return holder.AddComponent(sounds);
    }

    private static ResourceStore? OpenStore(Runtime runtime)
    {
        string? root = ResourceStore.FindRoot();
        if (root is null)
        {
            runtime.Log.Warning("no packaged assets found: the screens are drawn plain and silent");
            return null;
        }

        return new ResourceStore(root);
    }
}
