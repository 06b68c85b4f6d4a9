using System.Diagnostics;
using System.Globalization;

namespace Meadow.Desktop.Tests.Support;

/// <summary>
/// The game running in a real window, driven like a user would: xdotool for the pointer and keys,
/// ImageMagick's import for what is on screen. Coordinates are window pixels, (0, 0) at the top-left.
/// <code>
/// using GameWindow game = GameWindow.Launch();           // or Launch("--scene", "test-pattern")
/// game.Click(640, 400);
/// game.WaitForPixel(640, 400, c => c.IsNear(expected));   // the frame after the click
/// Rgb now = game.PixelAt(10, 10);
/// </code>
/// Dispose kills the program (and its children) if it is still running and removes its data folder.
/// <see cref="Click"/> holds the button for a moment, as a mouse user does; <see cref="QuickClick"/> sends the
/// press and release together, as a touchpad tap does.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string Title = "Meadow Colours";

    /// <summary>The options that open the painting screen on the first picture, past the splash and the menus.</summary>
    public static readonly string[] Painting = ["--mode", "Mandala", "--picture", "0/0"];

    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(20);
    private static readonly string Hold = "0.05";

    private GameWindow(DesktopProgram program, string windowId, string? display)
    {
        Program = program;
        WindowId = windowId;
        Display = display;
    }

    public DesktopProgram Program { get; }

    /// <summary>The X window id, as xdotool and import take it.</summary>
    public string WindowId { get; }

    /// <summary>The X display the game was given in its environment; null for the test's own.</summary>
    public string? Display { get; }

    public static TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Starts the program, waits for its first frame and finds its window.</summary>
    public static GameWindow Launch(params string[] arguments) => Launch(null, null, null, arguments);

    /// <summary>Starts the program with extra environment variables, a data folder or a working directory of the test's.</summary>
    public static GameWindow Launch(
        IReadOnlyDictionary<string, string?>? environment, string? dataDirectory, string? workingDirectory, params string[] arguments) =>
        Launch(environment, dataDirectory, workingDirectory, false, arguments);

    /// <summary>
    /// Starts the program on a terminal of its own, as from a terminal window; its window is found by its title
    /// alone, so give it a display of its own.
    /// </summary>
    public static GameWindow LaunchInTerminal(IReadOnlyDictionary<string, string?> environment, string dataDirectory, params string[] arguments) =>
        Launch(environment, dataDirectory, null, true, arguments);

    private static GameWindow Launch(
        IReadOnlyDictionary<string, string?>? environment, string? dataDirectory, string? workingDirectory, bool inTerminal, string[] arguments)
    {
        string? missing = WindowEnvironment.MissingReason;
        if (missing is not null)
        {
            throw new InvalidOperationException("window tests cannot run here: " + missing);
        }

        DesktopProgram program = DesktopProgram.Start(arguments, environment, dataDirectory, workingDirectory, inTerminal);
        try
        {
            if (!program.WaitForLine("window ready", StartTimeout))
            {
                string state = program.HasExited ? $"exited with {program.ExitCode}" : "still running";
                throw new TimeoutException($"the game showed no first frame within {StartTimeout.TotalSeconds} s ({state}).\nstdout:\n{program.Output}\nstderr:\n{program.Errors}");
            }

            string? display = environment is not null && environment.TryGetValue("DISPLAY", out string? d) ? d : null;
            return new GameWindow(program, FindWindow(program, display), display);
        }
        catch
        {
            program.Dispose();
            throw;
        }
    }

    public bool IsRunning => !Program.HasExited;

    public void MoveTo(int x, int y) =>
        Xdotool("mousemove", "--window", WindowId, Num(x), Num(y), "sleep", Hold);

    public void Click(int x, int y, int button = 1) =>
        Xdotool("mousemove", "--window", WindowId, Num(x), Num(y), "sleep", Hold,
            "mousedown", Num(button), "sleep", Hold, "mouseup", Num(button), "sleep", Hold);

    /// <summary>Press at the start, move in <paramref name="steps"/> steps (a frame or more each), release at the end.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 8, int button = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        var args = new List<string> { "mousemove", "--window", WindowId, Num(fromX), Num(fromY), "sleep", Hold, "mousedown", Num(button), "sleep", Hold };
        for (int i = 1; i <= steps; i++)
        {
            int x = fromX + (int)Math.Round((toX - fromX) * (double)i / steps);
            int y = fromY + (int)Math.Round((toY - fromY) * (double)i / steps);
            args.AddRange(["mousemove", "--window", WindowId, Num(x), Num(y), "sleep", "0.03"]);
        }

        args.AddRange(["sleep", Hold, "mouseup", Num(button), "sleep", Hold]);
        Xdotool([.. args]);
    }

    /// <summary>
    /// A press and release sent together, as a touchpad tap or a touch screen gives them: both reach the game
    /// between two of its frames.
    /// </summary>
    public void QuickClick(int x, int y, int button = 1) =>
        Xdotool("mousemove", "--window", WindowId, Num(x), Num(y), "sleep", Hold, "click", Num(button));

    /// <summary>A key pressed and released at once, with no pause between.</summary>
    public void QuickKey(string key)
    {
        Focus();
        Xdotool("key", "--delay", "0", key);
    }

    /// <summary>The window's size as the X server has it.</summary>
    public (int Width, int Height) Size()
    {
        CommandResult shot = ExternalCommand.Check("xdotool", ["getwindowgeometry", "--shell", WindowId], ToolTimeout, Display);
        int Read(string name) => int.Parse(shot.OutputText.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return (Read("WIDTH"), Read("HEIGHT"));
    }

    /// <summary>Holds a key (an X keysym such as "Escape", "2", "ctrl+z") for a moment, then lets go.</summary>
    public void Key(string keys)
    {
        Focus();
        Xdotool("keydown", keys, "sleep", Hold, "keyup", keys, "sleep", Hold);
    }

    /// <summary>Wheel notches: positive away from the user (button 4), negative towards (button 5).</summary>
    public void Scroll(int x, int y, int notches)
    {
        var args = new List<string> { "mousemove", "--window", WindowId, Num(x), Num(y), "sleep", Hold };
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            args.AddRange(["click", notches > 0 ? "4" : "5", "sleep", Hold]);
        }

        Xdotool([.. args]);
    }

    public void Resize(int width, int height) =>
        Xdotool("windowsize", WindowId, Num(width), Num(height), "sleep", "0.2");

    /// <summary>Asks the window to close, as its title bar's close button would.</summary>
    public void RequestClose() => X11.RequestClose(WindowId);

    public ScreenCapture Capture()
    {
        CommandResult shot = ExternalCommand.Check("import", ["-window", WindowId, "-depth", "8", "ppm:-"], ToolTimeout, Display);
        return ScreenCapture.FromPpm(shot.Output);
    }

    public Rgb PixelAt(int x, int y) => Capture().PixelAt(x, y);

    /// <summary>
    /// Captures until the pixel satisfies <paramref name="condition"/> (a change shows a frame or two after the
    /// input that caused it). Returns the last capture; fails with the pixel seen when time runs out.
    /// </summary>
    public ScreenCapture WaitForPixel(int x, int y, Func<Rgb, bool> condition, TimeSpan? timeout = null, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(5);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            ScreenCapture shot = Capture();
            Rgb seen = shot.PixelAt(x, y);
            if (condition(seen))
            {
                return shot;
            }

            if (clock.Elapsed > limit || !IsRunning)
            {
                throw new TimeoutException($"{what ?? "the expected colour"} did not appear at ({x}, {y}) within {limit.TotalSeconds} s: last seen {seen}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Lets the program run on for a while (several frames).</summary>
    public static void Pause(int milliseconds = 300) => Thread.Sleep(milliseconds);

    public void Dispose() => Program.Dispose();

    private void Focus() => Xdotool("windowfocus", WindowId, "sleep", Hold);

    private void Xdotool(params string[] args)
    {
        if (!IsRunning)
        {
            throw new InvalidOperationException($"the game is no longer running (exit code {Program.ExitCode}).\nstderr:\n{Program.Errors}");
        }

        ExternalCommand.Check("xdotool", args, ToolTimeout, Display);
    }

    private static string FindWindow(DesktopProgram program, string? display)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ToolTimeout)
        {
            string[] whose = program.InTerminal ? [] : ["--pid", Num(program.ProcessId)];
            CommandResult found = ExternalCommand.Run(
                "xdotool", ["search", "--all", "--onlyvisible", .. whose, "--name", "^" + Title + "$"], ToolTimeout, display);
            string? id = found.OutputText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (id is not null)
            {
                return id;
            }

            if (program.HasExited)
            {
                break;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"no visible window titled '{Title}' belonging to process {program.ProcessId} appeared.\nstderr:\n{program.Errors}");
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
