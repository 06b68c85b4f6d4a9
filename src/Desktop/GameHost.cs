using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Meadow.App;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Raylib_cs;
using Color32 = Meadow.Platform.Graphics.Color32;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Meadow.Desktop;

/// <summary>
/// The window and its frame loop. One frame: read the window's input into the runtime, run the runtime's
/// update, and list what the loaded scenes show. Only when that differs from the frame on screen (or the
/// window was resized, uncovered or asked for a capture) is it drawn: end-of-frame routines then run while the
/// finished picture is still in the back buffer, any capture that is due is taken, and the frame is shown.
/// A frame that would look the same is not drawn; while input is held or arriving, or something asked for
/// frames, the loop still runs sixty times a second, and otherwise it sleeps until the next input or the next
/// scheduled routine, so an idle game costs next to nothing.
/// </summary>
internal sealed class GameHost
{
    public const int DesignWidth = 1280;
    public const int DesignHeight = 800;
    private const double FrameSeconds = 1 / 60.0;
    private const double LongestRest = 5;
    private const int SweepEveryFrames = 60;

    private readonly HostOptions options;
    private readonly string dataPath;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly DevLog log = new();
    private readonly SceneDrawList drawList = new();
    private readonly DrawnFrame onScreen = new();
    private readonly RaylibInput input = new();
    private readonly Stopwatch frameTimer = new();
    private TextureCache textures = null!;
    private GlfwBridge? bridge;
    private int screenWidth;
    private int screenHeight;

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

    public int Run()
    {
        // The scene is made before the window opens, so that a game that cannot start (its packaged pictures
        // all damaged) says so without a window flashing up.
        var runtime = new Runtime(new StopwatchClock(), log, dataPath);
        runtime.Screen.width = DesignWidth;
        runtime.Screen.height = DesignHeight;
        if (options.Scene == SceneChoice.TestPattern)
        {
            _ = TestPatternScene.Build(runtime);
        }
        else
        {
            AppRoot.Start(runtime, new AppServices { Preferences = Meadow.Platform.Prefs.FilePreferenceStore.Open(Program.AppFolderName, options.DataDir, log) }, new AppStart());
        }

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
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            Raylib.SetTargetFPS(60);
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

            PlaceWindow();
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            log.Info($"data folder: {dataPath}");
            using (textures = new TextureCache(log))
            {
                return Loop(runtime);
            }
        }
        finally
        {
            bridge?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The design size, or the largest of its shape that fits the monitor's work area, centred there.</summary>
    private void PlaceWindow()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int areaX, areaY, areaWidth, areaHeight;
        if (bridge is null || !bridge.TryGetWorkArea(monitor, out areaX, out areaY, out areaWidth, out areaHeight))
        {
            Vector2 at = Raylib.GetMonitorPosition(monitor);
            (areaX, areaY) = ((int)at.X, (int)at.Y);
            (areaWidth, areaHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }

        (int Left, int Top, int Right, int Bottom) frame = bridge?.FrameSize() ?? (0, 0, 0, 0);
        (int width, int height) = WindowPlacement.Fit(DesignWidth, DesignHeight, areaWidth, areaHeight, frame.Left + frame.Right, frame.Top + frame.Bottom);
        (int x, int y) = WindowPlacement.Centre(width, height, areaX, areaY, areaWidth, areaHeight, frame);
        if (width != DesignWidth || height != DesignHeight)
        {
            Raylib.SetWindowSize(width, height);
        }

        Raylib.SetWindowPosition(x, y);
        log.Info($"work area {areaWidth}x{areaHeight} at ({areaX}, {areaY}): window {width}x{height} at ({x}, {y})");
    }

    private int Loop(Runtime runtime)
    {
        long frame = 0;
        long drawn = 0;
        bool captured = false;
        bool reportedNoCamera = false;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            frameTimer.Restart();
            bool resized = UpdateScreen(runtime);
            runtime.Input.BeginFrame(input.Read(runtime.Screen.height));
            runtime.Update();

            if (!drawList.Build(runtime) && !reportedNoCamera)
            {
                reportedNoCamera = true;
                log.Warning("no main camera in the loaded scenes: nothing is drawn");
            }

            bool screenshot = runtime.Input.GetKeyDown(Key.F12);
            bool captureNow = options.CapturePath is not null && !captured && frame >= options.CaptureAfter;
            if (drawn == 0 || resized || input.RefreshRequested || screenshot || captureNow || !onScreen.Matches(drawList))
            {
                drawn++;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRaylib(drawList.Background.ToColor32Rounded()));
                Draw(drawn);
                Rlgl.DrawRenderBatchActive();
                runtime.EndFrame();
                if (captureNow)
                {
                    captured = true;
                    Capture(options.CapturePath!);
                }

                if (screenshot)
                {
                    string name = "MeadowColours-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
                    Capture(Path.Combine(dataPath, "Screenshots", name));
                }

                // Shows the frame, waits out the rest of its sixtieth of a second and polls the window's events.
                Raylib.EndDrawing();
                onScreen.Remember(drawList);
                if (drawn == 1)
                {
                    Announce($"window ready: {runtime.Screen.width}x{runtime.Screen.height}");
                }

                if (drawn % SweepEveryFrames == 0)
                {
                    textures.Sweep(drawn);
                }
            }
            else
            {
                runtime.EndFrame();
                Rest(runtime, stillWorking: options.ExitAfter > 0 || (options.CapturePath is not null && !captured));
                textures.Sweep(drawn);
            }

            if (options.ExitAfter > 0 && frame >= options.ExitAfter)
            {
                break;
            }
        }

        Announce($"closing after {frame} frames, {drawn} of them drawn");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Waits for the next frame without drawing: to the end of this frame's sixtieth of a second while the game is
    /// awake (input arriving or held, a frame asked for), else until input arrives or a routine is due.
    /// </summary>
    private void Rest(Runtime runtime, bool stillWorking)
    {
        double frameLeft = Math.Max(0, FrameSeconds - frameTimer.Elapsed.TotalSeconds);
        bool awake = stillWorking || input.Taken > 0 || input.Pending > 0 || input.AnyHeld || runtime.FrameRequested;
        double untilDue = runtime.Scheduler.NextDue - runtime.Clock.Now;
        if (awake || untilDue <= frameLeft)
        {
            if (frameLeft > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(frameLeft));
            }

            Raylib.PollInputEvents();
            return;
        }

        double rest = Math.Min(LongestRest, untilDue);
        if (bridge is not null)
        {
            bridge.WaitEvents(rest);
        }
        else if (double.IsPositiveInfinity(runtime.Scheduler.NextDue))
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

    private bool UpdateScreen(Runtime runtime)
    {
        int width = Math.Max(1, Raylib.GetScreenWidth());
        int height = Math.Max(1, Raylib.GetScreenHeight());
        runtime.Screen.width = width;
        runtime.Screen.height = height;
        bool changed = width != screenWidth || height != screenHeight;
        (screenWidth, screenHeight) = (width, height);
        return changed;
    }

    private void Draw(long frame)
    {
        foreach (DrawCommand cmd in drawList.Commands)
        {
            var dest = new Rectangle(cmd.Centre.X, cmd.Centre.Y, cmd.Size.X, cmd.Size.Y);
            Vector2 pivot = cmd.Size / 2;
            RlColor tint = ToRaylib(cmd.Tint);
            if (cmd.Texture is null)
            {
                Raylib.DrawRectanglePro(dest, pivot, cmd.RotationDegrees, tint);
                continue;
            }

            if (!textures.TryGet(cmd.Texture, frame, out RlTexture gpu))
            {
                continue;
            }

            // Rows are uploaded bottom row first, so the upright picture is the vertically flipped source.
            float w = cmd.Texture.width;
            float h = cmd.Texture.height;
            float srcHeight = cmd.Uv.height * h;
            var source = new Rectangle(cmd.Uv.x * w, cmd.Uv.y * h, cmd.Uv.width * w, cmd.Mirrored ? srcHeight : -srcHeight);
            Raylib.DrawTexturePro(gpu, source, dest, pivot, cmd.RotationDegrees, tint);
        }
    }

    private void Capture(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not write capture {full}: {e.Message}");
            return;
        }

        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                log.Warning($"could not write capture {full}");
                return;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Announce($"capture written: {full}");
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

    private static RlColor ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);
}
