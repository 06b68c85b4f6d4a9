using System.Globalization;

namespace Meadow.Desktop;

/// <summary>Which scene the host shows: the game, or the host's own drawing and input check.</summary>
internal enum SceneChoice
{
    Game = 0,
    TestPattern = 1,
}

/// <summary>The command line of the desktop program.</summary>
internal sealed record HostOptions
{
    public const string Usage =
        """
        Usage: MeadowColours [options]

          --data-dir <path>         folder for the undo snapshots and screenshots (default: the per-user data
                                    folder; the MEADOW_DATA_DIR environment variable also sets it); one game
                                    runs per folder
          --verbose, -v             print every log line, not only warnings and errors
          --capture <path>          write a PNG of the window to <path> ...
          --capture-after <frames>  ... once this many frames have been shown (default 1)
          --exit-after <frames>     close after this many frames (after any capture of the same frame)
          --scene <game|test-pattern>
                                    test-pattern shows the host's own drawing and input check
          --help, -h                show this text

        Keys handled by the window itself: F12 saves a screenshot into <data folder>/Screenshots.
        """;

    public string? DataDir { get; init; }
    public bool Verbose { get; init; }
    public string? CapturePath { get; init; }
    public int CaptureAfter { get; init; } = 1;

    /// <summary>0 runs until the window is closed.</summary>
    public int ExitAfter { get; init; }

    public SceneChoice Scene { get; init; } = SceneChoice.Game;
    public bool ShowHelp { get; init; }

    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--verbose" or "-v":
                    options = options with { Verbose = true };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, name, inlineValue, out string dir, out error))
                    {
                        return false;
                    }

                    options = options with { DataDir = dir };
                    break;
                case "--capture":
                    if (!TakeValue(args, ref i, name, inlineValue, out string capture, out error))
                    {
                        return false;
                    }

                    if (!capture.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--capture writes a PNG: the path must end in .png (got '{capture}')";
                        return false;
                    }

                    options = options with { CapturePath = capture };
                    break;
                case "--capture-after":
                    if (!TakeFrames(args, ref i, name, inlineValue, out int captureAfter, out error))
                    {
                        return false;
                    }

                    options = options with { CaptureAfter = captureAfter };
                    break;
                case "--exit-after":
                    if (!TakeFrames(args, ref i, name, inlineValue, out int exitAfter, out error))
                    {
                        return false;
                    }

                    options = options with { ExitAfter = exitAfter };
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, name, inlineValue, out string scene, out error))
                    {
                        return false;
                    }

                    switch (scene)
                    {
                        case "game":
                            options = options with { Scene = SceneChoice.Game };
                            break;
                        case "test-pattern":
                            options = options with { Scene = SceneChoice.TestPattern };
                            break;
                        default:
                            error = $"unknown scene '{scene}' (expected game or test-pattern)";
                            return false;
                    }

                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }

        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string error)
    {
        error = "";
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (i + 1 < args.Count)
        {
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }

        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"{name} needs a value";
            return false;
        }

        return true;
    }

    private static bool TakeFrames(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out int frames, out string error)
    {
        frames = 0;
        if (!TakeValue(args, ref i, name, inlineValue, out string text, out error))
        {
            return false;
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
        {
            error = $"{name} needs a whole number of frames, at least 1 (got '{text}')";
            return false;
        }

        return true;
    }
}
