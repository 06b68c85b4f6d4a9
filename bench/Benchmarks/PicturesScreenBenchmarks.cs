using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Meadow.App;
using Meadow.App.Layouts;
using Meadow.App.Screens.Pictures;
using Meadow.App.Shell;
using Meadow.App.Works;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;

namespace Meadow.Benchmarks;

/// <summary>
/// "My pictures" over a data folder of 100 works (painted pages with their thumbnails, as the painting screen
/// writes them) on a headless runtime with the packaged art. "Open" is the frame that builds and starts the
/// screen: the listing of the store, 100 tiles made, the thumbnails asked for. "OpenAndShowAll" goes on running
/// frames (a sixtieth of a second of clock each) until every thumbnail is in its tile. The longest frame while
/// they arrive is measured by <c>dotnet run -c Release --project bench/Benchmarks -- pictures</c>.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 21, invocationCount: 1)]
[MedianColumn]
[MaxColumn]
public class PicturesScreenBenchmarks
{
    public const int Works = 100;

    private string folder = "";
    private ResourceStore store = null!;
    private ShellArt art = null!;

    [GlobalSetup]
    public void Setup()
    {
        store = ResourceStore.Open();
        art = new ShellArt(store, new DevLog());
        folder = PicturesScreenFigures.MakeFolder(Works);
    }

    [GlobalCleanup]
    public void Cleanup() => PaintedPages.Delete(folder);

    [Benchmark]
    public int Open()
    {
        using var screen = new PicturesScreenFigures.Screen(folder, store, art);
        return screen.Open().Entries.Count;
    }

    [Benchmark]
    public int OpenAndShowAll()
    {
        using var screen = new PicturesScreenFigures.Screen(folder, store, art);
        screen.Open();
        return screen.RunUntilShown(null);
    }
}

/// <summary>The figures BenchmarkDotNet does not give: how long opening takes, and the longest frame while the thumbnails arrive.</summary>
public static class PicturesScreenFigures
{
    internal static string MakeFolder(int works)
    {
        string folder = PaintedPages.TempFolder();
        var workStore = new WorkStore(folder, new DevLog());
        byte[][] pages = PaintedPages.Make(4, 40);
        for (int i = 0; i < works; i++)
        {
            workStore.Save(workStore.NewId(), PaintedPages.State(i % 5), pages[i % pages.Length]);
            workStore.Flush(TimeSpan.FromSeconds(30));
        }

        workStore.Poll();
        return folder;
    }

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        ResourceStore store = ResourceStore.Open();
        var art = new ShellArt(store, new DevLog());
        string folder = MakeFolder(PicturesScreenBenchmarks.Works);
        try
        {
            var opens = new List<double>();
            var longest = new List<double>();
            var all = new List<double>();
            for (int run = 0; run < 25; run++)
            {
                using var screen = new Screen(folder, store, art);
                long start = Stopwatch.GetTimestamp();
                screen.Open();
                double open = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var frames = new List<double>();
                int shown = screen.RunUntilShown(frames);
                double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (shown != PicturesScreenBenchmarks.Works)
                {
                    throw new InvalidOperationException($"only {shown} thumbnails were shown");
                }

                // The first five runs warm the JIT up.
                if (run >= 5)
                {
                    opens.Add(open);
                    longest.Add(frames.Max());
                    all.Add(total);
                }
            }

            static string Figures(List<double> v)
            {
                v.Sort();
                return string.Create(CultureInfo.InvariantCulture, $"median {v[v.Count / 2]:F1} ms, max {v[^1]:F1} ms");
            }

            output.WriteLine($"My pictures with {PicturesScreenBenchmarks.Works} works, {opens.Count} runs:");
            output.WriteLine($"  open (the frames that build and start the screen): {Figures(opens)}");
            output.WriteLine($"  longest frame while the thumbnails arrive: {Figures(longest)}");
            output.WriteLine($"  open until every thumbnail is shown: {Figures(all)}");
        }
        finally
        {
            PaintedPages.Delete(folder);
        }
    }

    /// <summary>A runtime on the data folder with the shell's scenes, its own kept store, and "My pictures" opened on it.</summary>
    internal sealed class Screen : IDisposable
    {
        private readonly ManualClock clock = new();
        private readonly Runtime runtime;

        public Screen(string folder, ResourceStore store, ShellArt art)
        {
            GlobalVariables.ResetState();
            SoundManager.ResetState();
            runtime = new Runtime(clock, new DevLog { MinimumLevel = LogLevel.Warning }, folder);
            var shell = new ShellContext(new AppServices { Preferences = new MemoryPreferenceStore() }, store, runtime.Log, art);
            AppRoot.CreateKeptObjects(runtime, shell);
            WorkShelf.Ensure(runtime);
            AppRoot.RegisterShellScenes(runtime, shell);
        }

        public PicturesScreen Open()
        {
            runtime.SceneManager.LoadScene(SceneNames.Pictures);
            Frame();
            Frame();
            return runtime.FindFirst<PicturesScreen>() ?? throw new InvalidOperationException("My pictures did not open");
        }

        /// <summary>Runs frames until every thumbnail is in its tile; returns how many are; adds each frame's milliseconds to <paramref name="frames"/>.</summary>
        public int RunUntilShown(List<double>? frames)
        {
            PicturesScreen screen = runtime.FindFirst<PicturesScreen>()!;
            long deadline = Environment.TickCount64 + 30_000;
            while (screen.Loading && Environment.TickCount64 < deadline)
            {
                long start = Stopwatch.GetTimestamp();
                Frame();
                frames?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

                // The host's frame pacing: the worker gets the rest of the sixtieth of a second.
                Thread.Sleep(1);
            }

            return screen.Entries.Count(e => e.Tile?.transform.Find(PicturesNames.Thumb)?.GetComponent<Meadow.Platform.UI.RawImage>()?.texture is not null);
        }

        public void Dispose()
        {
            runtime.SceneManager.LoadScene(SceneNames.MainScene);
            runtime.Frame();
        }

        private void Frame()
        {
            clock.Advance(1.0 / 60);
            runtime.Frame();
        }
    }
}
