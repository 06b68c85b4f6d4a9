namespace Meadow.Desktop.Tests.Support;

/// <summary>
/// Whether this machine can run the window tests: Linux, an X display that answers, xdotool and ImageMagick's
/// import. Where something is missing the tests are skipped with the reason, unless MEADOW_REQUIRE_WINDOW_TESTS
/// is 1 (the CI script sets it): then they run and fail with the reason, so a broken CI machine cannot pass
/// by skipping.
/// </summary>
public static class WindowEnvironment
{
    public const string RequireVariable = "MEADOW_REQUIRE_WINDOW_TESTS";

    private static readonly Lazy<string?> Missing = new(FindMissing);

    /// <summary>Null when everything is present, else why the window tests cannot run here.</summary>
    public static string? MissingReason => Missing.Value;

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>The reason to skip, or null to run (always null when the tests are required).</summary>
    public static string? SkipReason => Required ? null : MissingReason;

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the window tests drive an X server with xdotool and ImageMagick, which they do on Linux only";
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no X display (DISPLAY is not set): run the tests under xvfb-run -a";
        }

        foreach (string tool in new[] { "xdotool", "import", "convert" })
        {
            if (!ExternalCommand.IsOnPath(tool))
            {
                return $"{tool} is not installed (apt-get install xdotool imagemagick)";
            }
        }

        try
        {
            CommandResult probe = ExternalCommand.Run("xdotool", ["getdisplaygeometry"], TimeSpan.FromSeconds(10));
            if (probe.ExitCode != 0)
            {
                return $"the X display '{display}' does not answer: {probe.Errors.Trim()}";
            }
        }
        catch (TimeoutException)
        {
            return $"the X display '{display}' does not answer";
        }

        return null;
    }
}

/// <summary>A fact that needs a real window; skipped with a reason where the machine has no X server or tools.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowEnvironment.SkipReason!;
    }
}

/// <summary>A theory that needs a real window; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowEnvironment.SkipReason!;
    }
}

/// <summary>Window tests share one X display, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
