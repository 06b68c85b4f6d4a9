/*
 * Starts the desktop program as a separate process on data folders that are blocked, read-only or
 * on a full disk, and judges it by exit code and printed messages. The first class runs without a
 * display, so a run ends in a refusal or at the display check. The second opens the real window on
 * a full disk and expects play to go on to a normal exit. Folders are prepared before the disk is
 * filled or locked, since they could not be made afterwards.
 */
using Meadow.App.Tests.Faults;
using Meadow.Desktop.Tests.Support;

namespace Meadow.Desktop.Tests;

/// <summary>The real program started on a data folder it cannot use, or on a disk with no room left.</summary>
public sealed class BadDiskStartTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Both display variables are set to null so that a run that gets past the data folder stops at
    /// the display check with exit code 3. That keeps it apart from a refused folder, which exits
    /// with 1.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string root = Directory.CreateTempSubdirectory("meadow-bad-disk-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_data_folder_under_a_file_is_refused_with_exit_code_1_naming_it()
    {
        // No folder can be created beneath a regular file, whatever rights the user has, so this
        // case needs no special disk.
        string blocker = Path.Combine(root, "a-file");
        File.WriteAllText(blocker, "not a folder");

        (int exitCode, string output, string errors) = DesktopProgram.RunToEnd(["--data-dir", Path.Combine(blocker, "data")], NoDisplay, Limit);

        Assert.True(exitCode == 1, $"exit code {exitCode}\n{output}\n{errors}");
        Assert.Contains("cannot use the data folder", errors, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way; their absence shows that the user gets a
        // message and not a raw exception.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [SmallDiskFact]
    public void A_read_only_data_folder_is_refused_with_exit_code_1_naming_it()
    {
        // Declared with using inside the test, so the disk is released before Dispose deletes the
        // root folder that contains it.
        using var disk = new SmallDisk(Path.Combine(root, "disk"), 256);
        string data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        disk.ReadOnly(true);

        (int exitCode, string output, string errors) = DesktopProgram.RunToEnd(["--data-dir", data], NoDisplay, Limit, data);

        Assert.True(exitCode == 1, $"exit code {exitCode}\n{output}\n{errors}");
        // The message must include the path itself, so the user can tell which folder is meant.
        Assert.Contains($"cannot use the data folder {data}", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [SmallDiskFact]
    public void A_full_disk_takes_the_lock_and_lets_it_go_without_a_crash()
    {
        using var disk = new SmallDisk(Path.Combine(root, "disk"), 256);
        string data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        disk.Fill();

        // The display check comes after the lock; its exit is the lock's release.
        (int exitCode, string output, string errors) = DesktopProgram.RunToEnd(["--data-dir", data], NoDisplay, Limit, data);

        // Code 3 is the display check's, so reaching it proves the full disk did not stop the
        // program at the lock; code 1 would mean the folder had been refused.
        Assert.True(exitCode == 3, $"exit code {exitCode}\n{output}\n{errors}");
        Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
    }
}

/// <summary>The game on a disk that is full before it starts: it plays, says what it could not keep, and closes normally.</summary>
[Collection(WindowCollection.Name)]
public sealed class FullDiskWindowTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("meadow-full-disk-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [WindowFact]
    public void On_a_full_disk_the_game_runs_and_closes_with_exit_code_0()
    {
        // The attribute on this test is about the window, so the small disk is checked here. If it
        // cannot be had, the test fails with the reason instead of passing without having tested
        // anything.
        if (SmallDisk.MissingReason is { } reason)
        {
            Assert.Fail(reason);
        }

        using var disk = new SmallDisk(Path.Combine(root, "disk"), 256);
        string data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data);
        disk.Fill();

        // The window capture is written the way F12's screenshot is.
        string capture = Path.Combine(data, "Screenshots", "full.png");
        (int exitCode, string output, string errors) = DesktopProgram.RunToEnd(
            ["--data-dir", data, "--pictures-dir", Path.Combine(disk.Path, "Pictures"), "--mode", "Mandala", "--exit-after", "30", "--capture", capture, "--capture-after", "5"],
            null,
            TimeSpan.FromSeconds(90),
            data);

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}\n{errors}");
        // Looks in both streams, so the test does not depend on which of them carries the message.
        Assert.Contains("Preferences could not be saved", errors + output, StringComparison.Ordinal);
        Assert.DoesNotContain("unexpected fault", errors, StringComparison.Ordinal);
        Assert.True((errors + output).Contains("could not write capture " + capture, StringComparison.Ordinal), output + "\n" + errors);
        // The failed write must clean up after itself: neither an empty nor a partial picture may
        // remain under the final name.
        Assert.False(File.Exists(capture), "a cut-short capture was left");
    }
}
