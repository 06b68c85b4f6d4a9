using System.Globalization;
using System.Numerics;
using Meadow.App;
using Meadow.App.Painting;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Raylib_cs;
using Color = Meadow.Platform.Graphics.Color;
using Color32 = Meadow.Platform.Graphics.Color32;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Meadow.Desktop;

/// <summary>
/// The window and its frame loop. One frame: read the window's input into the runtime, run the runtime's
/// update, draw the loaded scenes, let end-of-frame routines run while the finished picture is still in the
/// back buffer, take any capture that is due, and show the frame.
/// </summary>
internal sealed class GameHost
{
    public const int StartWidth = 1280;
    public const int StartHeight = 800;
    private const int SweepEveryFrames = 60;

    private readonly HostOptions options;
    private readonly string dataPath;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly DevLog log = new();
    private readonly SceneDrawList drawList = new();
    private readonly RaylibInput input = new();
    private TextureCache textures = null!;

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
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(StartWidth, StartHeight, Settings.Title);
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
            using (textures = new TextureCache(log))
            {
                return Loop();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop()
    {
        var runtime = new Runtime(new StopwatchClock(), log, dataPath);
        UpdateScreen(runtime);
        _ = options.Scene == SceneChoice.TestPattern ? TestPatternScene.Build(runtime) : PaintingScreen.Build(runtime).Scene;
        log.Info($"data folder: {dataPath}");

        long frame = 0;
        bool reportedNoCamera = false;
        while (!Raylib.WindowShouldClose())
        {
            frame++;
            UpdateScreen(runtime);
            runtime.Input.BeginFrame(input.Read(runtime.Screen.height));
            runtime.Update();

            Raylib.BeginDrawing();
            if (!drawList.Build(runtime) && !reportedNoCamera)
            {
                reportedNoCamera = true;
                log.Warning("no main camera in the loaded scenes: nothing is drawn");
            }

            Raylib.ClearBackground(ToRaylib(drawList.Background.ToColor32Rounded()));
            Draw(frame);
            Rlgl.DrawRenderBatchActive();
            runtime.EndFrame();

            if (options.CapturePath is not null && frame == options.CaptureAfter)
            {
                Capture(options.CapturePath);
            }

            if (runtime.Input.GetKeyDown(Key.F12))
            {
                string name = "MeadowColours-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
                Capture(Path.Combine(dataPath, "Screenshots", name));
            }

            Raylib.EndDrawing();
            if (frame == 1)
            {
                Announce($"window ready: {runtime.Screen.width}x{runtime.Screen.height}");
            }

            if (frame % SweepEveryFrames == 0)
            {
                textures.Sweep(frame);
            }

            if (options.ExitAfter > 0 && frame >= options.ExitAfter)
            {
                break;
            }
        }

        log.Info($"closing after {frame} frames");
        return ExitCodes.Ok;
    }

    private static void UpdateScreen(Runtime runtime)
    {
        runtime.Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        runtime.Screen.height = Math.Max(1, Raylib.GetScreenHeight());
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
