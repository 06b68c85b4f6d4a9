using Meadow.App.Ads;
using Meadow.App.Content;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.Platform.IO;
using Meadow.Platform.Scene;

namespace Meadow.App;

/// <summary>
/// Wires the game at start: registers the scenes with the runtime's scene manager, makes the objects that live
/// across scenes from the host's services, and opens the first screen.
/// </summary>
public static class AppRoot
{
    public const string GlobalsObject = "GlobalVariables";
    public const string BannerObject = "Banner";

    /// <summary>Starts the game on <paramref name="runtime"/>; a packaged-content fault that leaves nothing to show throws.</summary>
    public static void Start(Runtime runtime, AppServices services, AppStart start)
    {
        string root = ResourceStore.FindRoot()
            ?? throw new PackagedContentException($"no packaged assets found; set {ResourceStore.OverrideVariable} or place an 'assets' folder containing {ResourceStore.MarkerFile} next to the game");
        Start(runtime, services, start, new ResourceStore(root));
    }

    /// <summary>Starts the game with the packaged content of <paramref name="assets"/>.</summary>
    public static void Start(Runtime runtime, AppServices services, AppStart start, ResourceStore assets)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(assets);
        var content = new PackagedContent(assets, runtime.Log);
        KeepAcrossLoads(runtime, services);

        // The picture first: a game that has nothing to colour says so before a window opens.
        PictureChoice.Apply(start, content, runtime.Log, Random.Shared);
        GameplayAssets gameplay = GameplayAssets.Load(content, runtime.Log);
        runtime.SceneManager.Register(GameplayNames.Scene, scene => GameplayLayout.Build(scene, gameplay));
        runtime.SceneManager.LoadScene(GameplayNames.Scene);

        // The frame that loads the screen and the one that starts it: the host's first picture shows it ready.
        runtime.Frame();
        runtime.Frame();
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
}
