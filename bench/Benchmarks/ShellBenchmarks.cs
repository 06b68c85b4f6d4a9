using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Meadow.App;
using Meadow.App.Layouts;
using Meadow.App.Screens.Selection;
using Meadow.App.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;

namespace Meadow.Benchmarks;

/// <summary>
/// The shell's screens on a headless runtime with the packaged art: the first frame of the splash from nothing
/// (context, kept objects, the splash's art decoded, one frame laid out); a scene change (the frame in which the
/// new scene is built, started and laid out, the art already decoded); and a category's grid filled at the
/// transition's key frame (twelve previews decoded and put in their slots).
/// </summary>
[MemoryDiagnoser]
public class ShellBenchmarks
{
    private readonly ManualClock clock = new();
    private Runtime runtime = null!;
    private ShellContext shell = null!;
    private ResourceStore store = null!;
    private int category;
    private Meadow.Platform.Graphics.Texture2D? picture;

    [GlobalSetup]
    public void Setup()
    {
        store = ResourceStore.Open();
        (runtime, shell) = Start(clock, store, null);
        picture = shell.Content!.TryLoadPicture(store.ListTextures("pictures/0")[0]);
        runtime.DataPath = Directory.CreateTempSubdirectory("meadow-bench-shell").FullName;
        runtime.SceneManager.LoadScene(SceneNames.Selection);
        runtime.Frame();
        runtime.Frame();
    }

    internal static (Runtime, ShellContext) Start(ManualClock clock, ResourceStore store, ShellArt? art)
    {
        GlobalVariables.ResetState();
        SoundManager.ResetState();
        var runtime = new Runtime(clock, new DevLog { MinimumLevel = LogLevel.Warning });
        var services = new AppServices { Preferences = new MemoryPreferenceStore() };
        var shell = new ShellContext(services, store, runtime.Log, art);
        AppRoot.CreateKeptObjects(runtime, shell);
        AppRoot.RegisterShellScenes(runtime, shell);
        AppRoot.RegisterGameplay(runtime, new Meadow.App.Content.PackagedContent(store, runtime.Log), shell);
        return (runtime, shell);
    }

    [Benchmark]
    public int SplashFirstFrame()
    {
        var c = new ManualClock();
        (Runtime r, _) = Start(c, new ResourceStore(store.Root), null);
        r.SceneManager.LoadScene(SceneNames.Splash);
        r.Frame();
        return r.UI.DrawList.Commands.Count;
    }

    /// <summary>The main screen the first time, its art not yet decoded: what follows the splash's timetable.</summary>
    [Benchmark]
    public int FirstMainScreen()
    {
        var c = new ManualClock();
        (Runtime r, _) = Start(c, new ResourceStore(store.Root), null);
        r.SceneManager.LoadScene(SceneNames.MainScene);
        r.Frame();
        c.Advance(1 / 60.0);
        r.Frame();
        return r.UI.DrawList.Commands.Count;
    }

    [Benchmark]
    public int SceneChangeToMain() => Change(SceneNames.MainScene);

    [Benchmark]
    public int SceneChangeToSelection() => Change(SceneNames.Selection);

    /// <summary>Into the painting screen on a picture: its engine, buffers and menus built and started.</summary>
    [Benchmark]
    public int SceneChangeToGameplay()
    {
        GlobalVariables.gameMode = GameModes.Mandala;
        GlobalVariables.selectedTexture = picture;
        return Change(SceneNames.Gameplay);
    }

    [Benchmark]
    public int CategoryGridFilled()
    {
        SelectionManager1 selection = runtime.SceneManager.GetActiveScene()!.Find(SelectionNames.SelectionManager)!.GetComponent<SelectionManager1>()!;
        SelectionManager1.currentCategory = category++ % 5;
        runtime.SceneManager.GetActiveScene()!.Find(PopUpNames.TransitionFromRoot)!.GetComponent<AnimEvents>()!.LoadCategory();
        return SelectionManager1.category.Length;
    }

    private int Change(string scene)
    {
        if (runtime.SceneManager.activeSceneName != SceneNames.Selection)
        {
            runtime.SceneManager.LoadScene(SceneNames.Selection);
            runtime.Frame();
        }

        clock.Advance(1 / 60.0);
        runtime.SceneManager.LoadScene(scene);
        runtime.Frame();
        clock.Advance(1 / 60.0);
        runtime.Frame();
        return runtime.UI.DrawList.Commands.Count;
    }
}

/// <summary>
/// Twenty round trips main screen, selection, a picture's screen and home, reporting the process's resident size
/// and the managed heap after every five: <c>dotnet run -c Release --project bench/Benchmarks -- roundtrips</c>.
/// </summary>
public static class ShellRoundTrips
{
    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var clock = new ManualClock();
        ResourceStore store = ResourceStore.Open();
        (Runtime runtime, ShellContext shell) = ShellBenchmarks.Start(clock, store, null);
        runtime.DataPath = Directory.CreateTempSubdirectory("meadow-trips").FullName;
        void Frames(double seconds)
        {
            for (double t = 0; t < seconds; t += 1 / 60.0)
            {
                clock.Advance(1 / 60.0);
                runtime.Frame();
            }
        }

        runtime.SceneManager.LoadScene(SceneNames.Splash);
        Frames(4);
        var timer = Stopwatch.StartNew();
        for (int trip = 1; trip <= 20; trip++)
        {
            GlobalVariables.gameMode = GameModes.Mandala;
            runtime.SceneManager.LoadScene(SceneNames.Selection);
            Frames(0.5);
            Scene selection = runtime.SceneManager.GetActiveScene()!;
            var manager = selection.Find(SelectionNames.SelectionManager)!.GetComponent<SelectionManager1>()!;
            manager.SelectCategory(trip % 5);
            Frames(1);
            manager.OpenPicture(trip % 12);
            Frames(1);
            runtime.SceneManager.LoadScene(SceneNames.MainScene);
            Frames(1);
            if (trip % 5 == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                using var self = Process.GetCurrentProcess();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"after {trip,2} trips: resident {self.WorkingSet64 / (1024 * 1024)} MiB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MiB, {runtime.AllObjects().Count()} objects, {runtime.Audio.LiveVoices} voices, {shell.Art.Textures.Count} art textures"));
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{timer.Elapsed.TotalSeconds:F1} s of work for 20 trips"));
    }
}
