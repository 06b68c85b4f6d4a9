/*
 * Turns the command line into an immutable options record, or into one error message when an
 * argument is not accepted. TryParse walks the arguments once, and each accepted option replaces
 * the record with a changed copy, so a repeated option keeps its last value. Options that take a
 * value get it through TakeValue or TakeFrames, which may move the loop's index forward. Rules
 * that tie two options together are checked only after the loop. WithFullPaths is a separate step
 * on the parsed record: it resolves the relative paths against the current directory, so it has to
 * run before that directory changes.
 */
using System.Globalization;
using Meadow.App.Shell;
using Meadow.Platform.Net;

namespace Meadow.Desktop;

/// <summary>Which scene the host shows: the game, or the host's own drawing and input check.</summary>
internal enum SceneChoice
{
    /// <summary>
    /// Zero, so a default value of this enum is the game as well.
    /// </summary>
    Game = 0,
    TestPattern = 1,
}

/// <summary>The command line of the desktop program.</summary>
internal sealed record HostOptions
{
    /// <summary>
    /// This text is kept by hand beside the switch in TryParse and the property defaults, so a new
    /// option or a changed default has to be entered in both places. The indentation up to the
    /// closing quotes is not part of the string.
    /// </summary>
    public const string Usage =
        """
        Usage: MeadowColours [options]

          --mode <Mandala|Magic|Blank>
                                    open the painting screen in this mode, past the splash and the menus
          --picture <category>/<index>
                                    ... on this picture (default 0/0; Mandala when no mode is given)
          --data-dir <path>         folder for the undo snapshots, screenshots and the preference file (default:
                                    the per-user data folder; the MEADOW_DATA_DIR environment variable also sets
                                    it); one game runs per folder
          --pictures-dir <path>     where saved pictures are copied (default: MEADOW_PICTURES_DIR, else the
                                    user's Pictures folder)
          --promo-url <url>         the cross-promotion JSON address (default: MEADOW_PROMO_URL, else the
                                    game's own)
          --no-ads                  no banner and no interstitials (rewarded videos stay)
          --frame-stats <file>      write each frame's update and draw times as CSV to <file> at exit
          --verbose, -v             print every log line, not only warnings and errors
          --capture <path>          write a PNG of the window to <path> ...
          --capture-after <frames>  ... once this many frames have been shown (default 1)
          --exit-after <frames>     close after this many frames (after any capture of the same frame)
          --scene <game|test-pattern>
                                    test-pattern shows the host's own drawing and input check
          --version                 print the game's version
          --help, -h                show this text

        Keys handled by the window itself: F12 saves a screenshot into <data folder>/Screenshots.
        """;

    /// <summary>One of <see cref="GameModes.All"/>, or none for the splash.</summary>
    public string? Mode { get; init; }

    /// <summary>"category/index", digits only; only with <see cref="Mode"/> Mandala or Magic.</summary>
    public string? Picture { get; init; }

    /// <summary>
    /// Null means the option was not given; TryParse refuses a blank value, so a parsed path is
    /// never an empty string.
    /// </summary>
    public string? DataDir { get; init; }
    public string? PicturesDir { get; init; }
    /// <summary>
    /// Not touched by WithFullPaths, since it is an address and not a file path.
    /// </summary>
    public string? PromoUrl { get; init; }
    public bool NoAds { get; init; }
    public string? FrameStatsPath { get; init; }
    public bool Verbose { get; init; }
    public string? CapturePath { get; init; }
    /// <summary>
    /// Counted from 1: TryParse refuses 0. It can be set without a capture path, and the parser
    /// does not object.
    /// </summary>
    public int CaptureAfter { get; init; } = 1;

    /// <summary>0 runs until the window is closed.</summary>
    public int ExitAfter { get; init; }

    public SceneChoice Scene { get; init; } = SceneChoice.Game;
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>
    /// Returns false at the first argument it cannot accept, with the reason in error; options then
    /// holds only what was parsed before it. On true, error is empty. Asking for help or the
    /// version does not end the parse, so a bad argument after --help still fails. A null list
    /// throws instead of returning false.
    /// </summary>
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
            // Only the first equals sign splits, so a value may contain more of them:
            // --data-dir=a=b gives the name --data-dir and the value a=b.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Requiring a position above 2 means at least one character stands between the dashes
            // and the sign. An argument such as --=x stays whole and ends up as an unknown option.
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
                case "--version":
                    options = options with { ShowVersion = true };
                    break;
                case "--verbose" or "-v":
                    options = options with { Verbose = true };
                    break;
                case "--data-dir":
                    // The switch sections share one scope, so the out variable needs a different
                    // name in each of them.
                    if (!TakeValue(args, ref i, name, inlineValue, out string dir, out error))
                    {
                        return false;
                    }

                    options = options with { DataDir = dir };
                    break;
                case "--mode":
                    if (!TakeValue(args, ref i, name, inlineValue, out string mode, out error))
                    {
                        return false;
                    }

                    // Case is ignored on input, but the spelling from the list is what gets
                    // stored. The exact comparison with GameModes.Blank after the loop relies on
                    // that.
                    string? known = GameModes.All.FirstOrDefault(m => string.Equals(m, mode, StringComparison.OrdinalIgnoreCase));
                    if (known is null)
                    {
                        error = $"unknown mode '{mode}' (expected {string.Join(", ", GameModes.All)})";
                        return false;
                    }

                    options = options with { Mode = known };
                    break;
                case "--picture":
                    if (!TakeValue(args, ref i, name, inlineValue, out string picture, out error))
                    {
                        return false;
                    }

                    // Only the form is checked here; whether such a category and index exist is
                    // not known at this point.
                    if (!IsPictureName(picture))
                    {
                        error = $"--picture takes <category>/<index>, two whole numbers such as 0/3 (got '{picture}')";
                        return false;
                    }

                    options = options with { Picture = picture };
                    break;
                case "--pictures-dir":
                    if (!TakeValue(args, ref i, name, inlineValue, out string pictures, out error))
                    {
                        return false;
                    }

                    options = options with { PicturesDir = pictures };
                    break;
                case "--promo-url":
                    if (!TakeValue(args, ref i, name, inlineValue, out string promo, out error))
                    {
                        return false;
                    }

                    if (!WebAddress.IsAllowed(promo))
                    {
                        error = $"--promo-url needs an http or https address (got '{promo}')";
                        return false;
                    }

                    options = options with { PromoUrl = promo };
                    break;
                case "--no-ads":
                    options = options with { NoAds = true };
                    break;
                case "--frame-stats":
                    if (!TakeValue(args, ref i, name, inlineValue, out string stats, out error))
                    {
                        return false;
                    }

                    options = options with { FrameStatsPath = stats };
                    break;
                case "--capture":
                    if (!TakeValue(args, ref i, name, inlineValue, out string capture, out error))
                    {
                        return false;
                    }

                    // The ending is compared without regard to case, so shot.PNG passes.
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

                    // Matched exactly, unlike the mode: Game with a capital is refused.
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
                    // Quotes the whole argument, including any part after an equals sign, so the
                    // user sees what was typed.
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }

        // Done after the loop so that --picture and --mode may come in either order.
        if (options.Picture is not null)
        {
            if (options.Mode == GameModes.Blank)
            {
                error = "--picture is for the Mandala and Magic modes: a Blank page has no picture";
                return false;
            }

            // A picture alone implies Mandala: --picture 0/3 gives Mode Mandala and Picture 0/3,
            // while an explicit Magic is kept.
            options = options with { Mode = options.Mode ?? GameModes.Mandala };
        }

        return true;
    }

    /// <summary>
    /// Paths given relative are taken from the folder the game was started in, before the host moves its
    /// working directory into the data folder.
    /// </summary>
    public HostOptions WithFullPaths() => this with
    {
        DataDir = Full(DataDir),
        PicturesDir = Full(PicturesDir),
        CapturePath = Full(CapturePath),
        FrameStatsPath = Full(FrameStatsPath),
    };

    /// <summary>
    /// Null has to stay null, as it marks an option that was not given and Path.GetFullPath throws
    /// on it.
    /// </summary>
    private static string? Full(string? path) => path is null ? null : Path.GetFullPath(path);

    /// <summary>
    /// Accepts digits, one slash, digits. For 0/3 the slash is at 1 and the last position is 2, so
    /// both sides have text; /3 and 3/ fail on that test. In 1/2/3 the right side is 2/3, which is
    /// not a number. NumberStyles.None refuses signs and spaces, and a number too large for an int
    /// fails too.
    /// </summary>
    private static bool IsPictureName(string text)
    {
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        return slash > 0 && slash < text.Length - 1
            && int.TryParse(text.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out _)
            && int.TryParse(text.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>
    /// Gets an option's value from the part after the equals sign or, failing that, from the next
    /// argument. Returns false with a message when there is none or it is blank.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out string value, out string error)
    {
        error = "";
        // Tests for null and not for empty: --data-dir= has an empty inline value, which must be
        // reported as missing below instead of taking the next argument.
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (i + 1 < args.Count)
        {
            // Moves the caller's index onto the value so that the loop's own increment steps past
            // it. With --data-dir at 0 and its folder at 1, i becomes 1 here and the loop goes on
            // at 2.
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

    /// <summary>
    /// Reads a value as TakeValue does, then requires a whole number from 1 up. ExitAfter can
    /// therefore be 0 only when the option was not given.
    /// </summary>
    private static bool TakeFrames(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, out int frames, out string error)
    {
        frames = 0;
        if (!TakeValue(args, ref i, name, inlineValue, out string text, out error))
        {
            return false;
        }

        // A failed parse covers signs, spaces, decimals and numbers beyond the int range, such as
        // 3000000000; the second test catches 0, which parses.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
        {
            error = $"{name} needs a whole number of frames, at least 1 (got '{text}')";
            return false;
        }

        return true;
    }
}
