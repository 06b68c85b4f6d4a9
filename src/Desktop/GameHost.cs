using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Meadow.App;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.IO;
using Meadow.Platform.Net;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Meadow.Desktop;

/// <summary>
/// The window and its frame loop. One frame: read the window's input into the runtime, run the runtime's
/// update (which lays out the UI and lists what to draw). Only when that list differs from the frame on screen
/// (or the window was resized, uncovered or asked for a capture) is it drawn: end-of-frame routines then run
/// while the finished picture is still in the back buffer, any capture that is due is taken, and the frame is
/// shown at once; the next frame starts no sooner than a sixtieth of a second after this one did. A frame that
/// would look the same is not drawn; while something asked for frames the loop still runs sixty times a second,
/// while input is held it runs as often but a press or a release starts the next frame as it arrives, and
/// otherwise it sleeps until the next input or the next scheduled routine, so an idle game costs next to nothing.
/// </summary>
internal sealed partial class GameHost
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 800;
    private const double FrameSeconds = 1 / 60.0;

    // A sleep ends up to a millisecond early (it counts whole ones): a frame starting that close to its slot's end
    // starts the next slot, or it would share its slot with the next frame.
    private const double SlotSlack = 0.002;
    private const double LongestRest = 5;
    private const int SweepEveryFrames = 60;
    private const int ReleaseWithinFrames = 60;

    private readonly HostOptions options;
    private readonly string dataPath;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly DevLog log = new();
    private readonly DrawnFrame onScreen = new();
    private readonly RaylibInput input = new();
    private readonly RaylibDrawTarget target = new();
    private readonly Stopwatch frameTimer = new();
    private readonly List<Scene> scenesShown = [];
    private readonly FullscreenKeys fullscreenKeys = new();
    private TextureCache textures = null!;
    private FontLibrary fonts = null!;
    private UiRenderer renderer = null!;
    private FrameStats? stats;
    private GlfwBridge? bridge;
    private string windowFile = "";
    private WindowStateWriter? windowWriter;
    private WindowState windowed;
    private bool fullscreen;
    private int screenWidth;
    private int screenHeight;
    private double nextShow;
    private int texturesReported = -1;
    private volatile bool stopAsked;
    private ClosingSave closing = null!;

    public GameHost(HostOptions options, string dataPath, TextWriter output, TextWriter errors)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.dataPath = dataPath ?? throw new ArgumentNullException(nameof(dataPath));
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        this.errors = errors ?? throw new ArgumentNullException(nameof(errors));
        log.Sink = ConsoleLog.CreateSink(options.Verbose, output, errors);

        // Objects outside any loaded scene write to the shared log; the console should hear them too.
        DevLog.Shared.Sink = log.Sink;
    }

    /// <summary>Where another start on the same data folder asks for this window; null when there is none.</summary>
    public InstanceDoor? Door { get; init; }

    /// <summary>Why there is no <see cref="Door"/>, for the log.</summary>
    public string NoDoor { get; init; } = "";

    public int Run()
    {
        // Asked to stop (a session ending, Ctrl+C, the terminal it was started from closed, Ctrl+\): the window
        // closes as if by its close button, so the work and the preferences are saved and the frame stats written.
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToStop);
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToStop);
        using PosixSignalRegistration hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, AskToStop);
        using PosixSignalRegistration quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, AskToStop);
        var runtime = new Runtime(new StopwatchClock(), log, dataPath);
        closing = new ClosingSave(runtime, log);

        // Beside the preference file; read before the working directory moves, as relative paths may be given.
        windowFile = Path.Combine(ConfigFolder.Resolve(Program.AppFolderName, options.DataDir), WindowMemory.FileName);
        runtime.Screen.width = DesignWidth;
        runtime.Screen.height = DesignHeight;

        // Glyph widths need no window: texts are laid out in the game's own font from the first frame.
        string? assets = ResourceStore.FindRoot();
        using (fonts = FontLibrary.Load(assets is null ? null : new ResourceStore(assets), log))
        {
            runtime.UI.TextMeasurer = fonts.Measurer;
            if (options.Scene == SceneChoice.TestPattern)
            {
                TestPatternScene.Start(runtime);
                return OpenWindow(runtime);
            }

            // Relative paths in the environment are read before the working directory moves.
            FilePreferenceStore preferences = FilePreferenceStore.Open(Program.AppFolderName, options.DataDir, log);
            closing.Preferences = preferences;
            using var http = new HttpGet(runtime.Scheduler, Settings.HttpOptions);

            // The sound device needs no window, and the game's first scene may start its music before the window
            // opens. The backend plays on a thread of its own, so the frame loop has nothing to feed.
            using RaylibAudio audio = RaylibAudio.Open(log);
            runtime.Audio.Backend = audio;
            try
            {
                var services = new AppServices
                {
                    Preferences = preferences,
                    Opener = new SystemOpener(log),
                    Clipboard = new SystemClipboard(),
                    Http = http,
                    PicturesDir = options.PicturesDir,
                    PromoUrl = Settings.ResolvePromoJsonUrl(options.PromoUrl),
                    NoAds = options.NoAds,
                };

                // The game is made before the window opens, its first screen once the window is open but not yet
                // shown (its pictures decoded on workers meanwhile): one that cannot start (its packaged pictures
                // all damaged) says so without showing a window.
                Action firstScreen = AppRoot.Prepare(runtime, services, new AppStart(options.Mode, options.Picture));
                return OpenWindow(runtime, firstScreen);
            }
            finally
            {
                closing.SavePreferences();
            }
        }
    }

    private int OpenWindow(Runtime runtime, Action? beforeShown = null)
    {
        // The window library writes some files of its own into the working directory (its F12 screenshot,
        // which the callbacks keep from it where they can be hooked): let that be the data folder, never the
        // folder the game was started from.
        Directory.SetCurrentDirectory(dataPath);

        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(DesignWidth, DesignHeight, Settings.Title);
        if (!Raylib.IsWindowReady())
        {
            // After a failed start the window library is in no state for further calls, CloseWindow included.
            errors.WriteLine("Meadow Colours could not open its window (the display refused it, or OpenGL 3.3 is not available).");
            return ExitCodes.NoDisplay;
        }

        try
        {
            beforeShown?.Invoke();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);

            // Frames are paced here (see Show), so the window library neither waits nor spins.
            Raylib.SetTargetFPS(0);
            bridge = GlfwBridge.TryOpen(out string why);
            if (bridge is null)
            {
                log.Info($"reading the window's input once a frame ({why}): a click shorter than a frame can be missed");
            }

            input.Bridge = bridge;
            if (bridge is not null)
            {
                // Work finished on a worker (a saved picture, a download) must reach the screen while the game rests.
                GlfwBridge awake = bridge;
                runtime.Scheduler.Posted += awake.Wake;
            }

            WatchDisplay();
            OpenDoor();
            bool startFullscreen = PlaceWindow();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (startFullscreen)
            {
                // The place just given is the one to come back to; the window system may not report it yet.
                ToggleFullscreen(keepWindowed: true);
            }

            log.Info($"data folder: {dataPath}");
            using (textures = new TextureCache(log))
            using (stats = options.FrameStatsPath is null ? null : OpenStats(options.FrameStatsPath))
            {
                fonts.AttachWindow(new RaylibGpuTextures(), Raylib.GetFontDefault());
                runtime.UI.TextMeasurer = fonts.Measurer;
                renderer = new UiRenderer(textures, fonts);
                try
                {
                    return Loop(runtime);
                }
                finally
                {
                    // Font atlases live on the graphics card: gone before the window closes.
                    fonts.Dispose();
                }
            }
        }
        finally
        {
            closing.SaveWindow();
            bridge?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void AskToStop(PosixSignalContext context)
    {
        // Only a loop that can be woken from here stops by itself; without one the default ending stays.
        GlfwBridge? awake = bridge;
        if (awake is null)
        {
            return;
        }

        context.Cancel = true;
        stopAsked = true;
        awake.Wake();
    }

    private FrameStats? OpenStats(string path)
    {
        try
        {
            return FrameStats.Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"frame stats not written: {path} cannot be created ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// The remembered place when it still fits a connected monitor's work area; otherwise the design size, or the
    /// largest of its shape that fits the monitor's work area, centred there. Returns whether to fill the screen.
    /// </summary>
    private bool PlaceWindow()
    {
        int monitor = Raylib.GetCurrentMonitor();
        WorkArea area = AreaOf(monitor);
        (int Left, int Top, int Right, int Bottom) frame = bridge?.FrameSize() ?? (0, 0, 0, 0);
        (int width, int height) = WindowPlacement.Fit(DesignWidth, DesignHeight, area.Width, area.Height, frame.Left + frame.Right, frame.Top + frame.Bottom);
        (int x, int y) = WindowPlacement.Centre(width, height, area.X, area.Y, area.Width, area.Height, frame);
        var usual = new WindowState(x, y, width, height, false);

        var areas = new List<WorkArea>();
        for (int i = 0; i < Math.Max(1, Raylib.GetMonitorCount()); i++)
        {
            areas.Add(i == monitor ? area : AreaOf(i));
        }

        WindowState? remembered = WindowMemory.Load(windowFile, log);
        WindowState chosen = WindowMemory.Decide(remembered, areas, usual);
        if (remembered is { } r && !WindowMemory.Fits(r, areas))
        {
            log.Info($"the remembered window ({WindowMemory.Describe(r)}) fits no monitor's work area now: it opens at its usual place");
        }

        if (chosen.Width != DesignWidth || chosen.Height != DesignHeight)
        {
            Raylib.SetWindowSize(chosen.Width, chosen.Height);
        }

        Raylib.SetWindowPosition(chosen.X, chosen.Y);
        windowed = chosen with { Fullscreen = false };
        windowWriter = new WindowStateWriter(remembered, WindowMemory.Saver(windowFile, log));
        closing.Window = windowWriter;
        log.Info($"work area {area.Width}x{area.Height} at ({area.X}, {area.Y}): window {WindowMemory.Describe(chosen)}");
        return chosen.Fullscreen;
    }

    private WorkArea AreaOf(int monitor)
    {
        if (bridge is not null && bridge.TryGetWorkArea(monitor, out int x, out int y, out int width, out int height))
        {
            return new WorkArea(x, y, width, height);
        }

        Vector2 at = Raylib.GetMonitorPosition(monitor);
        return new WorkArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>
    /// Fills the monitor with a borderless window, or gives the window back its place and size. A borderless window
    /// rather than a video-mode change: the screen sizes stay right on both sides of the switch and the desktop
    /// keeps its resolution.
    /// </summary>
    private void ToggleFullscreen(bool keepWindowed = false)
    {
        if (!fullscreen)
        {
            if (!keepWindowed)
            {
                windowed = CurrentWindowed();
            }

            Raylib.ToggleBorderlessWindowed();
            fullscreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = false;

            // The window library puts back what it saw last; ours also knows a place remembered from the last run.
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }

        Announce(fullscreen ? "fullscreen on" : "fullscreen off");
    }

    private static WindowState CurrentWindowed()
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowState((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Follows the window's place, size and fullscreen state, and writes them once they settle.</summary>
    private void TrackWindow()
    {
        if (windowWriter is null || Raylib.IsWindowMinimized())
        {
            return;
        }

        if (!fullscreen)
        {
            windowed = CurrentWindowed();
        }

        windowWriter.Observe(windowed with { Fullscreen = fullscreen }, Seconds());
    }

    private static string SinceStart() =>
        string.Create(CultureInfo.InvariantCulture, $"{(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F3} s");

    private static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private int Loop(Runtime runtime)
    {
        long frame = 0;
        long drawn = 0;
        bool captured = false;
        bool releaseDue = false;
        long changedAt = 0;
        double lastStart = -1;
        nextShow = 0;
        while (!Raylib.WindowShouldClose() && !stopAsked)
        {
            AnswerDoor();
            frame++;
            frameTimer.Restart();
            double start = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            if (start >= nextShow - SlotSlack)
            {
                NextSlot(start);
            }

            bool resized = UpdateScreen(runtime);
            InputFrame read = input.Read(runtime.Screen.height);
            if (fullscreenKeys.Take(read))
            {
                ToggleFullscreen();
                resized |= UpdateScreen(runtime);
            }

            TrackWindow();

            // Minimised, or another window has the focus: the desktop's pause.
            runtime.ReportPaused(runtime.Screen.minimised || !Raylib.IsWindowFocused());
            runtime.Input.BeginFrame(read);
            runtime.Update();

            // A scene that went may leave textures only it held. The runtime lets go of its behaviours in the
            // update after the one that replaced it, and the new scene has been drawn by then: they can go once
            // the new screen stands still (the collection would stall its uncovering), or after a second of
            // frames on a screen that keeps moving.
            if (releaseDue && frame - changedAt >= ReleaseWithinFrames)
            {
                releaseDue = false;
                Release(drawn);
            }

            bool sceneArrived = ScenesChanged(runtime.LoadedScenes);
            if (sceneArrived)
            {
                releaseDue = true;
                changedAt = frame;
            }

            UIDrawList list = runtime.UI.DrawList;
            bool screenshot = runtime.Input.GetKeyDown(Key.F12);
            bool captureNow = options.CapturePath is not null && !captured && frame >= options.CaptureAfter;
            bool sharperText = fonts.Poll();
            bool smootherPicture = textures.LevelsWanted(drawn);
            bool draw = drawn == 0 || resized || sharperText || smootherPicture || input.RefreshRequested || screenshot || captureNow || !onScreen.Matches(list);
            double updateMs = frameTimer.Elapsed.TotalMilliseconds;
            double drawMs = 0;
            if (draw)
            {
                drawn++;
                Raylib.BeginDrawing();
                renderer.Draw(list, runtime.Screen.width, runtime.Screen.height, drawn, target);
                Rlgl.DrawRenderBatchActive();
                runtime.EndFrame();
                if (captureNow)
                {
                    captured = true;
                    Capture(options.CapturePath!);
                }

                if (screenshot)
                {
                    string name = CaptureFile.ScreenshotPrefix + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
                    Capture(Path.Combine(dataPath, "Screenshots", name));
                }

                drawMs = frameTimer.Elapsed.TotalMilliseconds - updateMs;
                drawMs += Show();
                onScreen.Remember(list);
                if (drawn == 1)
                {
                    Announce($"window ready: {runtime.Screen.width}x{runtime.Screen.height}");
                    log.Info($"first frame shown {SinceStart()} after the process started");
                }

                if (sceneArrived && runtime.ActiveScene is { } arrived)
                {
                    // For the start-up measurements (bench/window/startup.sh): when each screen is first on show.
                    log.Info($"scene {arrived.name} shown {SinceStart()} after the process started");
                }

                if (drawn % SweepEveryFrames == 0)
                {
                    textures.Sweep(drawn);
                    ReportTextures();
                }
            }
            else
            {
                runtime.EndFrame();
                if (releaseDue && frame > changedAt)
                {
                    releaseDue = false;
                    Release(drawn);
                }

                Rest(runtime, stillWorking: options.ExitAfter > 0 || (options.CapturePath is not null && !captured) || fonts.Building);
                textures.Sweep(drawn);
            }

            if (stats is not null)
            {
                stats.Add(frame, updateMs, drawMs, lastStart < 0 ? 0 : (start - lastStart) * 1000, draw);
            }

            lastStart = start;
            if (options.ExitAfter > 0 && frame >= options.ExitAfter)
            {
                break;
            }
        }

        // The child's picture in progress is written before the window goes; a close waits briefly for it.
        _ = closing.Works(TimeSpan.FromSeconds(1.5));

        Announce($"closing after {frame} frames, {drawn} of them drawn");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Shows the drawn frame now (what was asked for is seen at once; the swap itself does not wait), polls the
    /// window's events, then sleeps out the frame's sixtieth of a second; returns the milliseconds spent in the
    /// swap and the poll, not in the wait.
    /// </summary>
    private double Show()
    {
        long before = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long after = Stopwatch.GetTimestamp();
        WaitForSlot();
        return (after - before) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Sleeps until the current sixtieth of a second is over (at once when it is already).</summary>
    private void WaitForSlot()
    {
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (now < nextShow)
        {
            Thread.Sleep(TimeSpan.FromSeconds(nextShow - now));
        }
    }

    /// <summary>
    /// A frame starting at the current slot's end (or after it) begins the next slot. Frames keep to one grid of sixtieths,
    /// drawn or not, so none waits longer than its share. The next slot ends a sixtieth after this one; for a frame
    /// later than that, a sixtieth after <paramref name="now"/>, so a slow frame costs a frame and no debt builds up.
    /// </summary>
    private void NextSlot(double now)
    {
        nextShow += FrameSeconds;
        if (nextShow <= now)
        {
            nextShow = now + FrameSeconds;
        }
    }

    private void Release(long drawn)
    {
        long before = Stopwatch.GetTimestamp();
        textures.ReleaseUnreachable(drawn);

        // Giving the pages back walks every arena (up to ~18 ms under load); malloc_trim is thread-safe,
        // so the frame does not wait for it.
        _ = Task.Run(NativeHeap.Trim);
        ReportTextures(always: true, Stopwatch.GetElapsedTime(before).TotalMilliseconds);
    }

    private bool ScenesChanged(IReadOnlyList<Scene> loaded)
    {
        bool same = loaded.Count == scenesShown.Count;
        for (int i = 0; same && i < loaded.Count; i++)
        {
            same = ReferenceEquals(loaded[i], scenesShown[i]);
        }

        if (same)
        {
            return false;
        }

        scenesShown.Clear();
        scenesShown.AddRange(loaded);
        return true;
    }

    /// <summary>The count of textures on the graphics card, in the verbose log: after each scene change and whenever it moves.</summary>
    private void ReportTextures(bool always = false, double releaseMs = -1)
    {
        int count = textures.Count + fonts.AtlasCount;
        if (always || count != texturesReported)
        {
            texturesReported = count;
            string took = releaseMs < 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" (the scene change's release took {releaseMs:F1} ms)");
            string bytes = string.Create(CultureInfo.InvariantCulture, $"{textures.Bytes / 1048576.0:F1} MiB");
            log.Info($"gpu textures: {textures.Count} pictures, {fonts.AtlasCount} font sizes, pictures {bytes}{took}");
        }

        if (always)
        {
            ReportMemory();
        }
    }

    /// <summary>
    /// The managed heap as the collector last left it, in the verbose log at each scene change: with the resident
    /// size read from outside, it tells a heap that keeps growing from one that has settled.
    /// </summary>
    private void ReportMemory()
    {
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        static string MiB(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);
        log.Info($"managed memory: heap {MiB(gc.HeapSizeBytes)} MiB, committed {MiB(gc.TotalCommittedBytes)} MiB, " +
            $"fragmented {MiB(gc.FragmentedBytes)} MiB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }

    /// <summary>
    /// Waits for the next frame without drawing: with input already waiting, not at all; while the game is awake
    /// (input arriving or held, a frame asked for), to the end of this frame's sixtieth of a second, or until a
    /// press or release arrives when only held input keeps it awake; otherwise until input arrives or a routine
    /// is due.
    /// </summary>
    private void Rest(Runtime runtime, bool stillWorking)
    {
        double frameLeft = Math.Max(0, nextShow - (Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency));
        bool ticking = stillWorking || runtime.FrameRequested;
        bool awake = ticking || input.Taken > 0 || input.Pending > 0 || input.AnyHeld;
        double untilDue = Math.Min(runtime.Scheduler.NextDue - runtime.Clock.Now, windowWriter?.Until(Seconds()) ?? double.PositiveInfinity);
        if (input.Pending > 0)
        {
            // A release that came with its press is already here: its frame need not wait for the slot.
            Raylib.PollInputEvents();
            return;
        }

        if (awake || untilDue <= frameLeft)
        {
            if (bridge is not null && !ticking && untilDue > frameLeft)
            {
                WaitForPress(bridge);
            }
            else
            {
                WaitForSlot();
            }

            Raylib.PollInputEvents();
            return;
        }

        double rest = Math.Min(LongestRest, untilDue);
        if (bridge is not null)
        {
            bridge.WaitEvents(rest);
        }
        else if (double.IsPositiveInfinity(untilDue))
        {
            // raylib's own wait has no timeout: only when nothing is scheduled.
            Raylib.EnableEventWaiting();
            Raylib.PollInputEvents();
            Raylib.DisableEventWaiting();
            return;
        }
        else
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(rest, FrameSeconds)));
        }

        // Hands raylib what arrived (the close button among it).
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// Sleeps until the current sixtieth of a second is over or a button or key changes: a pointer moving while
    /// held waits for the slot, as a frame for every move would cost a mouse's event rate in updates.
    /// </summary>
    private void WaitForPress(GlfwBridge events)
    {
        while (!stopAsked)
        {
            double left = nextShow - (Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            if (left <= 0 || events.HasPressOrRelease)
            {
                return;
            }

            events.WaitEvents(left);
        }
    }

    private bool UpdateScreen(Runtime runtime)
    {
        int width = Math.Max(1, Raylib.GetScreenWidth());
        int height = Math.Max(1, Raylib.GetScreenHeight());
        runtime.Screen.width = width;
        runtime.Screen.height = height;
        runtime.Screen.minimised = Raylib.IsWindowMinimized();
        bool changed = width != screenWidth || height != screenHeight;
        (screenWidth, screenHeight) = (width, height);
        return changed;
    }

    private void Capture(string path)
    {
        string full = Path.GetFullPath(path);
        if (CaptureFile.Write(full, EncodeScreen()) is { } why)
        {
            log.Warning($"could not write capture {full}: {why}");
            return;
        }

        Announce($"capture written: {full}");
    }

    private static unsafe byte[] EncodeScreen()
    {
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return Meadow.Platform.Graphics.Png.EncodeRgba(rgba, image.Width, image.Height, bottomUp: false);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Host milestones go to stdout even when the log is quiet, for people and for the window tests.</summary>
    private void Announce(string message)
    {
        log.Info(message);
        if (!options.Verbose)
        {
            output.WriteLine(message);
        }
    }

}
