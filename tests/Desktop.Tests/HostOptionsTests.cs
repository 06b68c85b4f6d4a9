/*
 * Pins down how HostOptions.TryParse reads the command line: what it accepts, what it fills in by
 * itself and what it refuses. Accepted lines return true with the options, refused ones return
 * false with a reason for the user. Making paths absolute is a separate step, WithFullPaths,
 * called on options already parsed.
 */
namespace Meadow.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void No_arguments_run_the_game_until_closed()
    {
        Assert.True(HostOptions.TryParse([], out HostOptions options, out _));

        // Compares by value with a fresh instance, so a default that parsing alters by itself
        // shows up here.
        Assert.Equal(new HostOptions(), options);
        Assert.Equal(SceneChoice.Game, options.Scene);
        Assert.Equal(0, options.ExitAfter);
        Assert.Null(options.CapturePath);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Some values also test letter case: shot.PNG passes the .png rule and keeps its spelling,
        // while magic comes back as Magic.
        string[] spaced =
        [
            "--data-dir", "/tmp/d", "--verbose", "--capture", "shot.PNG", "--capture-after", "7",
            "--exit-after", "9", "--scene", "test-pattern", "--mode", "magic", "--picture", "2/11", "--pictures-dir", "pics",
            "--promo-url", "https://example.org/p.json", "--no-ads", "--frame-stats", "frames.csv",
        ];
        string[] joined =
        [
            "--data-dir=/tmp/d", "-v", "--capture=shot.PNG", "--capture-after=7", "--exit-after=9", "--scene=test-pattern",
            "--mode=Magic", "--picture=2/11", "--pictures-dir=pics", "--promo-url=https://example.org/p.json", "--no-ads",
            "--frame-stats=frames.csv",
        ];
        // Both spellings are compared with this one whole object, so an option that is dropped or
        // lands in the wrong property fails. A new option should be added to both lines and to
        // this object.
        var expected = new HostOptions
        {
            DataDir = "/tmp/d",
            Verbose = true,
            CapturePath = "shot.PNG",
            CaptureAfter = 7,
            ExitAfter = 9,
            Scene = SceneChoice.TestPattern,
            Mode = "Magic",
            Picture = "2/11",
            PicturesDir = "pics",
            PromoUrl = "https://example.org/p.json",
            NoAds = true,
            FrameStatsPath = "frames.csv",
        };

        Assert.True(HostOptions.TryParse(spaced, out HostOptions a, out string errorA), errorA);
        Assert.True(HostOptions.TryParse(joined, out HostOptions b, out string errorB), errorB);
        Assert.Equal(expected, a);
        Assert.Equal(expected, b);
    }

    /// <summary>
    /// Mandala is filled in only when a picture comes without a mode. In the last row the mode
    /// follows the picture and still wins, so the default must not override a mode that is read
    /// later. A mode by itself leaves the picture null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mode", "Blank" }, "Blank", null)]
    [InlineData(new[] { "--mode", "mandala" }, "Mandala", null)]
    [InlineData(new[] { "--picture", "0/0" }, "Mandala", "0/0")]
    [InlineData(new[] { "--picture", "4/59", "--mode", "Magic" }, "Magic", "4/59")]
    public void A_picture_without_a_mode_opens_it_as_a_Mandala(string[] args, string mode, string? picture)
    {
        Assert.True(HostOptions.TryParse(args, out HostOptions options, out string error), error);
        Assert.Equal((mode, picture), (options.Mode, options.Picture));
    }

    [Fact]
    public void Relative_paths_are_taken_from_the_folder_the_game_was_started_in()
    {
        Assert.True(HostOptions.TryParse(["--data-dir", "d", "--pictures-dir", "p", "--capture", "c.png", "--frame-stats", "f.csv"], out HostOptions options, out _));

        HostOptions full = options.WithFullPaths();

        // The current directory belongs to the whole process, so this comparison holds only while
        // nothing changes it between the conversion and this line.
        string here = Directory.GetCurrentDirectory();
        Assert.Equal(
            (Path.Combine(here, "d"), Path.Combine(here, "p"), Path.Combine(here, "c.png"), Path.Combine(here, "f.csv")),
            (full.DataDir, full.PicturesDir, full.CapturePath, full.FrameStatsPath));
        // A path that was not given stays null and does not turn into the current folder.
        Assert.Null(new HostOptions().WithFullPaths().PicturesDir);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg)
    {
        // Asking for help is a successful parse with a flag set, not an error, so the caller has
        // to look at ShowHelp itself.
        Assert.True(HostOptions.TryParse([arg], out HostOptions options, out _));
        Assert.True(options.ShowHelp);
    }

    [Fact]
    public void Version_is_recognised_and_listed_in_the_help()
    {
        Assert.True(HostOptions.TryParse(["--version"], out HostOptions options, out _));
        Assert.True(options.ShowVersion);
        // Help and version are separate flags, and asking for one must not switch on the other.
        Assert.False(options.ShowHelp);
        Assert.Contains("--version", HostOptions.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty value after the equals sign is refused just like a missing one, and a bare word
    /// such as game is an unknown option. 99999999999 does not fit an int and is refused as not a
    /// whole number instead of wrapping round. Blank with a picture is the one row whose parts are
    /// each valid and only clash together.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "game" }, "unknown option 'game'")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a value")]
    [InlineData(new[] { "--capture", "shot.bmp" }, "must end in .png")]
    [InlineData(new[] { "--capture-after", "0" }, "at least 1")]
    [InlineData(new[] { "--capture-after", "-3" }, "at least 1")]
    [InlineData(new[] { "--exit-after", "2.5" }, "whole number")]
    [InlineData(new[] { "--exit-after", "99999999999" }, "whole number")]
    [InlineData(new[] { "--exit-after" }, "--exit-after needs a value")]
    [InlineData(new[] { "--scene", "menu" }, "unknown scene 'menu'")]
    [InlineData(new[] { "--mode", "Colour" }, "unknown mode 'Colour' (expected Mandala, Magic, Blank)")]
    [InlineData(new[] { "--picture", "3" }, "<category>/<index>")]
    [InlineData(new[] { "--picture", "a/1" }, "<category>/<index>")]
    [InlineData(new[] { "--picture", "1/-2" }, "<category>/<index>")]
    [InlineData(new[] { "--picture", "1/2/3" }, "<category>/<index>")]
    [InlineData(new[] { "--mode", "Blank", "--picture", "0/1" }, "a Blank page has no picture")]
    [InlineData(new[] { "--promo-url", "file:///etc/passwd" }, "http or https address")]
    [InlineData(new[] { "--promo-url", "example.org/p.json" }, "http or https address")]
    [InlineData(new[] { "--frame-stats" }, "--frame-stats needs a value")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string reason)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string error));
        // Looks for a fragment of the message, so the text around it can be reworded without
        // touching the rows.
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
