/*
 * Runs the real program to its end through DesktopProgram.RunToEnd and judges it by exit code and
 * printed text alone. The codes are a contract: 0 for help and version, 2 for a refused command
 * line, 3 for no usable display, 4 for a data folder already held. The tests also pin the order of
 * the start-up checks, by taking the display away and expecting an earlier check to answer first.
 */
using Meadow.Desktop.Tests.Support;

namespace Meadow.Desktop.Tests;

/// <summary>The real program's start-up paths that need no window: they run on any machine.</summary>
public sealed class ProgramStartTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Null stands for a variable that is not set. The second row is refused although a Wayland
    /// display is named, because DISPLAY is the one required; the third needs a display number that
    /// no X server on the machine answers.
    /// </summary>
    public static TheoryData<string?, string?, string> NoDisplays => new()
    {
        { null, null, "neither DISPLAY nor WAYLAND_DISPLAY" },
        { null, "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not" },
        { ":917", null, "the X display ':917' does not answer" },
    };

    /// <summary>The window library segfaults in these cases (exit code 139); the host must say why and exit 3.</summary>
    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_usable_display_it_says_so_and_exits_non_zero_without_crashing(string? display, string? wayland, string message)
    {
        // Both names are passed even when null, so that the display of the desktop running the
        // tests does not reach the program.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        (int exitCode, string output, string errors) = DesktopProgram.RunToEnd([], environment, Limit);

        Assert.True(exitCode == 3, $"exit code {exitCode}\nstdout:\n{output}\nstderr:\n{errors}");
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("window ready", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// No environment is given, so code 2 must come out with or without a display: the arguments
    /// have to be checked before the display is.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("--exit-after=zero", "--exit-after needs a whole number of frames")]
    public void A_bad_command_line_is_refused_with_exit_code_2(string argument, string message)
    {
        (int exitCode, _, string errors) = DesktopProgram.RunToEnd([argument], null, Limit);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_zero()
    {
        (int exitCode, string output, _) = DesktopProgram.RunToEnd(["--help"], new Dictionary<string, string?> { ["DISPLAY"] = null }, Limit);

        Assert.Equal(0, exitCode);
        // The names are looked for anywhere in the text, so the help's wording and order may
        // change but a renamed option fails here.
        foreach (string option in new[] { "--mode", "--picture", "--data-dir", "--pictures-dir", "--promo-url", "--no-ads", "--frame-stats", "--verbose", "--capture", "--capture-after", "--exit-after", "--scene" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }

    /// <summary>The packages are named after the same number: the one kept in Directory.Build.props.</summary>
    [Fact]
    public void Version_prints_the_version_kept_beside_the_solution_and_exits_zero_without_a_display()
    {
        string? folder = AppContext.BaseDirectory;
        // Climbs from the test binaries, for example /repo/tests/bin/ to /repo/tests to /repo,
        // until the file is found. Above the root GetDirectoryName gives null, which ends the loop
        // and fails the assertion below.
        while (folder is not null && !File.Exists(Path.Combine(folder, "Directory.Build.props")))
        {
            folder = Path.GetDirectoryName(folder.TrimEnd(Path.DirectorySeparatorChar));
        }

        Assert.NotNull(folder);
        // Single throws unless the file holds exactly one Version element.
        string kept = System.Xml.Linq.XDocument.Load(Path.Combine(folder, "Directory.Build.props")).Descendants("Version").Single().Value;

        (int exitCode, string output, _) = DesktopProgram.RunToEnd(["--version"], new Dictionary<string, string?> { ["DISPLAY"] = null }, Limit);

        Assert.Equal(0, exitCode);
        Assert.Equal($"Meadow Colours {kept}", output.Trim());
    }

    [Fact]
    public void A_data_folder_held_by_another_game_is_refused_with_exit_code_4_before_any_window()
    {
        string folder = Directory.CreateTempSubdirectory("meadow-held").FullName;
        try
        {
            // The test itself plays the other game: the lock must stay held while the program
            // runs, and leaving this block releases it.
            using (Meadow.Platform.IO.DataFolderLock? held = Meadow.Platform.IO.DataFolderLock.TryAcquire(folder))
            {
                Assert.NotNull(held);
                var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

                (int exitCode, string output, string errors) = DesktopProgram.RunToEnd([], noDisplay, Limit, folder);

                // With no display either, 4 rather than 3 shows that the folder is checked before
                // the display.
                Assert.True(exitCode == 4, $"exit code {exitCode}\nstdout:\n{output}\nstderr:\n{errors}");
                Assert.Contains($"already running with the data folder {folder}", errors, StringComparison.Ordinal);
                Assert.Contains("--data-dir", errors, StringComparison.Ordinal);
            }

            // Once the other game has gone the folder is free again (here the display check is next).
            (int after, _, string afterErrors) = DesktopProgram.RunToEnd([], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, Limit, folder);
            // Code 3 means the run got past the folder check, so the lock was released with its
            // holder.
            Assert.True(after == 3, afterErrors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
