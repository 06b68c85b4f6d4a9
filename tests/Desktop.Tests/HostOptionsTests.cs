namespace Meadow.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void No_arguments_run_the_game_until_closed()
    {
        Assert.True(HostOptions.TryParse([], out HostOptions options, out _));

        Assert.Equal(new HostOptions(), options);
        Assert.Equal(SceneChoice.Game, options.Scene);
        Assert.Equal(0, options.ExitAfter);
        Assert.Null(options.CapturePath);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        string[] spaced =
        [
            "--data-dir", "/tmp/d", "--verbose", "--capture", "shot.PNG", "--capture-after", "7",
            "--exit-after", "9", "--scene", "test-pattern",
        ];
        string[] joined = ["--data-dir=/tmp/d", "-v", "--capture=shot.PNG", "--capture-after=7", "--exit-after=9", "--scene=test-pattern"];
        var expected = new HostOptions
        {
            DataDir = "/tmp/d",
            Verbose = true,
            CapturePath = "shot.PNG",
            CaptureAfter = 7,
            ExitAfter = 9,
            Scene = SceneChoice.TestPattern,
        };

        Assert.True(HostOptions.TryParse(spaced, out HostOptions a, out string errorA), errorA);
        Assert.True(HostOptions.TryParse(joined, out HostOptions b, out string errorB), errorB);
        Assert.Equal(expected, a);
        Assert.Equal(expected, b);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg)
    {
        Assert.True(HostOptions.TryParse([arg], out HostOptions options, out _));
        Assert.True(options.ShowHelp);
    }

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
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string reason)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
