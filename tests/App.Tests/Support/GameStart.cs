using Meadow.App.Ads;
using Meadow.App.Screens.Painting;
using Meadow.App.Screens.Painting.Stickers;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Audio;
using Meadow.Platform.IO;
using Meadow.Platform.Net;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Support;

/// <summary>
/// The game started as the host starts it (AppRoot on a headless runtime), with a temporary data folder and Pictures
/// folder, and the services a test chooses. Touches class-wide state: tests using it run in the global-state collection.
/// </summary>
internal sealed class GameStart : IDisposable
{
    public static readonly ResourceStore Assets = ResourceStore.Open();

    /// <param name="http">Makes the game's HTTP on its runtime (whose scheduler delivers the answers).</param>
    public GameStart(Func<AppServices, AppServices>? services = null, AppStart? start = null, Func<Runtime, IHttpGet>? http = null, int width = 1280, int height = 800)
    {
        Reset();
        Root = Directory.CreateTempSubdirectory("meadow-game-").FullName;
        Ui = new UiHarness(width, height);
        Ui.Runtime.Audio.Backend = Audio = new SilentAudio(Ui.Clock);
        Ui.Runtime.DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(Ui.Runtime.DataPath);
        var given = new AppServices { Preferences = Preferences, PicturesDir = Path.Combine(Root, "Pictures"), Http = http?.Invoke(Ui.Runtime) };
        AppRoot.Start(Ui.Runtime, services is null ? given : services(given), start ?? new AppStart(GameModes.Mandala, "0/0"), Assets);
        Ui.Step(2);
    }

    public string Root { get; }

    public UiHarness Ui { get; }

    public Runtime Runtime => Ui.Runtime;

    public MemoryPreferenceStore Preferences { get; } = new();

    /// <summary>What the game played.</summary>
    public SilentAudio Audio { get; }

    public GameObject Find(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"nothing active at {path}");

    public T Get<T>(string path)
        where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    /// <summary>Clicks the middle of the object at <paramref name="path"/>, then lets the animations settle.</summary>
    public void Click(string path, double settle = 0.4)
    {
        Ui.Click(Find(path));
        Ui.Wait(settle);
    }

    public void Dispose()
    {
        // Leaving the painting screen does not wait for its last write; the folder goes only once it is done.
        Runtime.FindFirst<WorkShelf>()?.Close(TimeSpan.FromSeconds(20));
        Reset();
        SoundManager.ResetState();
        Directory.Delete(Root, recursive: true);
    }

    private static void Reset()
    {
        GlobalVariables.ResetState();
        SubMenusController.ResetState();
        StickersController.ResetState();
        ColorsPositionUpdate.ResetState();
        AdsManager.ResetState();
    }
}
