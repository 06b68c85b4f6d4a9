/*
 * Checks how a window's place and fullscreen state are parsed, fitted to the monitors, saved and
 * loaded, and how the fullscreen keys are read. Pure cases call the parsing and deciding methods
 * directly, while the file cases work in a temporary folder that is deleted even when an assertion
 * fails. The writer is driven with made-up times in seconds and a save function that returns
 * whether it succeeded, so no test waits for the settling time. Load, the writer and the saver
 * come together in the case of a folder in the file's place, which follows a session from start to
 * close.
 */
using System.Text;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;
using Meadow.Platform.Prefs;
using Meadow.Platform.Tests.Support;

namespace Meadow.Desktop.Tests;

/// <summary>The window's remembered place: reading the file, checking it against the monitors, when it is written, and the fullscreen keys.</summary>
public sealed class WindowMemoryTests
{
    /// <summary>
    /// Two monitors side by side: the second starts at x 1366, just where the first ends, and
    /// reaches to 3286. The placements below are worked out against these edges.
    /// </summary>
    private static readonly WorkArea Laptop = new(0, 0, 1366, 740);
    private static readonly WorkArea RightOfIt = new(1366, 0, 1920, 1050);
    private static readonly WindowState Usual = new(43, 0, 1184, 740, false);

    /// <summary>
    /// Each row is a file's text and a piece of the message it must be refused with. Wrong types,
    /// fractions and numbers out of range are refused rather than corrected, and so is a fullscreen
    /// value that is present but not a boolean.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "", "empty" },
        { "{\"x\": 10, \"y\": 10, \"width\": 800", "cut short" },
        { "[1, 2, 3, 4]", "Array" },
        { "\"800x600\"", "String" },
        { "{\"x\": \"ten\", \"y\": 10, \"width\": 800, \"height\": 600}", "\"x\" is not a whole number" },
        { "{\"x\": 10.5, \"y\": 10, \"width\": 800, \"height\": 600}", "\"x\" is not a whole number" },
        { "{\"x\": 10, \"width\": 800, \"height\": 600}", "\"y\" is missing" },
        { "{\"x\": 10, \"y\": 10, \"width\": -800, \"height\": 600}", "\"width\" is -800" },
        { "{\"x\": 10, \"y\": 10, \"width\": 800, \"height\": 0}", "\"height\" is 0" },
        { "{\"x\": 10, \"y\": 10, \"width\": 99999999, \"height\": 600}", "\"width\" is 99999999" },
        { "{\"x\": 10, \"y\": 10, \"width\": 1e12, \"height\": 600}", "\"width\" is not a whole number" },
        { "{\"x\": -2000000, \"y\": 10, \"width\": 800, \"height\": 600}", "\"x\" is -2000000" },
        { "{\"x\": 10, \"y\": 10, \"width\": 800, \"height\": 600, \"fullscreen\": \"yes\"}", "\"fullscreen\" is not true or false" },
        { "{\"x\": 10, \"y\": 10, \"width\": 800, \"height\": 600, \"fullscreen\": 1}", "\"fullscreen\" is not true or false" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_absurd_files_are_refused_with_the_reason(string text, string reason)
    {
        Assert.False(WindowMemory.TryParse(Encoding.UTF8.GetBytes(text), out _, out string problem));
        // These two reasons only label their rows. Such files must be refused, but the wording of
        // the message is left open.
        if (reason != "empty" && reason != "cut short")
        {
            Assert.Contains(reason, problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The order of the properties is free, a missing fullscreen means false, unknown properties
    /// are passed over, and negative positions are allowed because a monitor may lie left of or
    /// above the main one. The largest side tried here is 16384.
    /// </summary>
    [Theory]
    [InlineData("{\"x\": -1366, \"y\": -20, \"width\": 320, \"height\": 240, \"fullscreen\": true}", -1366, -20, 320, 240, true)]
    [InlineData("{\"height\": 600, \"width\": 800, \"y\": 5, \"x\": 7}", 7, 5, 800, 600, false)]
    [InlineData("{\"x\": 0, \"y\": 0, \"width\": 16384, \"height\": 16384, \"fullscreen\": false, \"other\": [1]}", 0, 0, 16384, 16384, false)]
    public void A_written_state_reads_back_and_so_do_hand_edited_ones(string text, int x, int y, int width, int height, bool full)
    {
        var want = new WindowState(x, y, width, height, full);
        Assert.True(WindowMemory.TryParse(Encoding.UTF8.GetBytes(text), out WindowState read, out _));
        Assert.Equal(want, read);
        // Formats the expected state and parses it again, which ties the writing side to the
        // reading side without fixing the exact text of the file.
        Assert.True(WindowMemory.TryParse(WindowMemory.Format(want), out WindowState again, out _));
        Assert.Equal(want, again);
    }

    /// <summary>
    /// Each row is x, y, width and height. Touching an edge still fits, as 0 + 1366 does; 200 + 600
    /// = 800 passes the laptop's 740, and 1000 + 800 = 1800 passes its right edge at 1366. A window
    /// spread over both monitors is refused though all of it would be visible.
    /// </summary>
    public static TheoryData<string, int[], bool> Placements => new()
    {
        { "inside the laptop", [100, 50, 800, 600], true },
        { "filling the laptop's work area exactly", [0, 0, 1366, 740], true },
        { "over the panel at the bottom", [100, 200, 800, 600], false },
        { "one pixel left of the laptop", [-1, 0, 800, 600], false },
        { "on the monitor to the right", [1500, 100, 1600, 900], true },
        { "across both monitors", [1000, 100, 800, 600], false },
        { "where a monitor was unplugged", [3400, 100, 800, 600], false },
        { "too large for either", [1366, 0, 2000, 1050], false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_remembered_window_is_used_only_where_it_fits_a_monitor_whole(string what, int[] place, bool used)
    {
        var remembered = new WindowState(place[0], place[1], place[2], place[3], false);
        WindowState opened = WindowMemory.Decide(remembered, [Laptop, RightOfIt], Usual);

        // None of the rows equals the usual place, so getting the remembered state back can only
        // mean that it was accepted.
        Assert.True(used == (opened == remembered), what);
        Assert.Equal(used, WindowMemory.Fits(remembered, [Laptop, RightOfIt]));
    }

    [Fact]
    public void Without_a_remembered_window_or_a_fitting_one_the_usual_place_is_used_and_fullscreen_still_comes_back()
    {
        Assert.Equal(Usual, WindowMemory.Decide(null, [Laptop], Usual));
        // Only the place is given up when it doesn't fit; the fullscreen flag is carried over to
        // the usual place.
        Assert.Equal(Usual with { Fullscreen = true }, WindowMemory.Decide(new WindowState(5000, 0, 800, 600, true), [Laptop], Usual));
        // With no monitors listed nothing can fit, so even a reasonable place falls back to the
        // usual one.
        Assert.Equal(Usual, WindowMemory.Decide(new WindowState(10, 10, 800, 600, false), [], Usual));
    }

    [Fact]
    public void A_state_is_written_once_it_has_settled_and_on_close_only_when_it_changed()
    {
        var writes = new List<WindowState>();
        var onDisk = new WindowState(10, 10, 800, 600, false);
        // The writer starts from what is on disk and compares later states with it, so observing
        // that same state leaves nothing to write.
        var writer = new WindowStateWriter(onDisk, s =>
        {
            writes.Add(s);
            return true;
        });

        // A drag of the window's edge: a new size every frame, written once the drag is over.
        writer.Observe(onDisk, 0);
        // Until tells how many seconds remain before a write is due, and is infinite while none is
        // waiting.
        Assert.True(double.IsPositiveInfinity(writer.Until(0)));
        for (int f = 1; f <= 30; f++)
        {
            writer.Observe(onDisk with { Width = 800 + f }, f / 60.0);
        }

        Assert.Empty(writes);
        // Each new size starts the settling time afresh. The last one came at frame 30, which is
        // 0.5 seconds, so the whole settling time is still to run.
        Assert.Equal(WindowStateWriter.Settle, writer.Until(0.5), 6);
        // The write happens inside an Observe call that finds the state unchanged for long enough.
        // The size is the last one of the drag, 800 + 30.
        writer.Observe(onDisk with { Width = 830 }, 0.5 + WindowStateWriter.Settle);
        Assert.Equal([onDisk with { Width = 830 }], writes);

        // Moved and moved back before it settled: nothing new to write.
        writer.Observe(onDisk with { Width = 830, X = 50 }, 3);
        writer.Observe(onDisk with { Width = 830 }, 3.1);
        writer.Observe(onDisk with { Width = 830 }, 9);
        // The state is again the one last written, so closing has nothing to add even though the
        // window had moved in between.
        writer.Flush();
        Assert.Single(writes);

        // Toggled and closed at once: the close writes it.
        writer.Observe(onDisk with { Width = 830, Fullscreen = true }, 10);
        writer.Flush();
        Assert.Equal(onDisk with { Width = 830, Fullscreen = true }, writes[^1]);
        Assert.Equal(2, writes.Count);
    }

    [Fact]
    public void A_failed_write_is_tried_again_at_the_next_chance()
    {
        int tries = 0;
        // Fails on the first try and succeeds from the second on. Starting from null means nothing
        // is on disk, so even the usual place has to be written.
        var writer = new WindowStateWriter(null, _ => ++tries > 1);
        writer.Observe(Usual, 0);
        writer.Observe(Usual, 2);
        Assert.Equal(1, tries);
        // The failed state still counts as unwritten, so the flush tries it again. Once that
        // succeeds the next flush does nothing, and the count stays at 2.
        writer.Flush();
        Assert.Equal(2, tries);
        writer.Flush();
        Assert.Equal(2, tries);
    }

    [Fact]
    public void The_file_round_trips_leaves_no_temporary_file_and_a_damaged_one_warns_once_and_is_replaced()
    {
        string folder = Directory.CreateTempSubdirectory("meadow-window-").FullName;
        try
        {
            // The config folder does not exist yet. Loading from it is an ordinary first start,
            // which gives null without a log entry, and the first save has to create it.
            string path = Path.Combine(folder, "config", WindowMemory.FileName);
            var log = new DevLog();
            Assert.Null(WindowMemory.Load(path, log));
            Assert.Empty(log.Entries);

            var state = new WindowState(-1920, 30, 1000, 700, true);
            Assert.True(WindowMemory.Save(path, state, log));
            Assert.Equal(state, WindowMemory.Load(path, log));
            // The state file must be alone in its folder after the save, so nothing used along the
            // way may stay behind.
            Assert.Equal([WindowMemory.FileName], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

            // Three kinds of damage: JSON with a wrong type, bytes that do not parse, and a file
            // one byte over the size limit. Each gets a log of its own so that its single warning
            // can be counted.
            foreach (byte[] bad in new[] { "{\"x\": 1, \"y\": \"2\"}"u8.ToArray(), [0xFF, 0xFE, 0x00, 0x7B], new byte[WindowMemory.MaxFileBytes + 1] })
            {
                File.WriteAllBytes(path, bad);
                var fresh = new DevLog();
                Assert.Null(WindowMemory.Load(path, fresh));
                Assert.Single(fresh.Entries, e => e.Level == LogLevel.Warning);
            }

            Assert.True(WindowMemory.Save(path, state, log));
            Assert.Equal(state, WindowMemory.Load(path, log));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A folder stands where the file should go. The save reports this by returning false and
    /// logging one warning, not by throwing, so that closing the window can go on.
    /// </summary>
    [Fact]
    public void A_folder_in_the_way_fails_the_save_with_a_warning_not_a_fault()
    {
        string folder = Directory.CreateTempSubdirectory("meadow-window-").FullName;
        try
        {
            string path = Path.Combine(folder, WindowMemory.FileName);
            Directory.CreateDirectory(path);
            var log = new DevLog();
            Assert.False(WindowMemory.Save(path, Usual, log));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Null(WindowMemory.Load(path, log));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string> SpecialKinds => new(SpecialFiles.NotFolders);

    [SpecialFilesTheory]
    [MemberData(nameof(SpecialKinds))]
    public void What_is_not_an_ordinary_file_is_refused_at_once_with_one_warning_and_replaced_by_the_next_save(string kind)
    {
        string folder = Directory.CreateTempSubdirectory("meadow-window-").FullName;
        try
        {
            string path = Path.Combine(folder, WindowMemory.FileName);
            SpecialFiles.Make(path, kind);
            var log = new DevLog();

            Assert.Null(SpecialFiles.Within(() => WindowMemory.Load(path, log), kind));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);

            // The save must replace whatever stands at the path, and the load after it must read
            // an ordinary file. The count below stays at one, so neither of them may add a
            // warning.
            Assert.True(WindowMemory.Saver(path, log)(Usual));
            Assert.Equal(Usual, SpecialFiles.Within(() => WindowMemory.Load(path, log), kind));
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_folder_in_the_files_place_is_one_warning_from_start_to_close()
    {
        string folder = Directory.CreateTempSubdirectory("meadow-window-").FullName;
        try
        {
            string path = Path.Combine(folder, WindowMemory.FileName);
            // Something inside the folder makes it more than an empty one, and the check further
            // down shows that no failed save removed it.
            Directory.CreateDirectory(Path.Combine(path, "inside"));
            var log = new DevLog();

            // Opened, moved (a write once it settles), moved again, closed (a write of what was not written).
            WindowState? remembered = WindowMemory.Load(path, log);
            var writer = new WindowStateWriter(remembered, WindowMemory.Saver(path, log));
            writer.Observe(Usual, 0);
            writer.Observe(Usual, 2);
            writer.Observe(Usual with { X = 90 }, 3);
            writer.Observe(Usual with { X = 90 }, 5);
            writer.Flush();

            // The load and the saves that follow all fail for the same reason, yet the user gets
            // one warning, which names the path.
            LogEntry warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Contains(path, warning.Message, StringComparison.Ordinal);
            Assert.True(Directory.Exists(Path.Combine(path, "inside")));

            // Once a save succeeds, a later failure is told again.
            Directory.Delete(path, recursive: true);
            // The path is free again, so the state observed at 6 is written at 8 and can be read
            // back. That success is what allows the next failure to be logged.
            writer.Observe(Usual, 6);
            writer.Observe(Usual, 8);
            Assert.Equal(Usual, WindowMemory.Load(path, log));
            File.Delete(path);
            Directory.CreateDirectory(path);
            writer.Observe(Usual with { X = 5 }, 9);
            writer.Observe(Usual with { X = 5 }, 11);
            // One warning from the first run of failures and one from the failure after the good
            // save.
            Assert.Equal(2, log.Entries.Count(e => e.Level >= LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, Key[][], bool[], bool[]> KeyRuns => new()
    {
        // Frames of keys held; whether each frame switches; whether the game still sees Enter.
        { "F11 held for three frames switches once", [[Key.F11], [Key.F11], [Key.F11], []], [true, false, false, false], [false, false, false, false] },
        { "F11 twice switches twice", [[Key.F11], [], [Key.F11]], [true, false, true], [false, false, false] },
        { "Alt then Enter switches and hides the Enter", [[Key.LeftAlt], [Key.LeftAlt, Key.Enter], [Key.Enter], []], [false, true, false, false], [false, false, false, false] },
        { "right Alt too", [[Key.RightAlt, Key.Enter]], [true], [false] },
        { "Enter alone is the game's", [[Key.Enter], []], [false, false], [true, false] },
        { "Enter held, then Alt: the game's Enter, no switch", [[Key.Enter], [Key.Enter, Key.LeftAlt]], [false, false], [true, true] },
    };

    [Theory]
    [MemberData(nameof(KeyRuns))]
    public void F11_and_Alt_Enter_switch_on_the_press_and_keep_the_Enter_from_the_game(string what, Key[][] frames, bool[] switches, bool[] gameSeesEnter)
    {
        // One instance serves the whole run, since telling a new press from a held key needs the
        // keys of the frame before.
        var keys = new FullscreenKeys();
        for (int i = 0; i < frames.Length; i++)
        {
            var frame = new InputFrame();
            frame.KeysHeld.UnionWith(frames[i]);
            // Take both answers whether to switch and removes a used Enter from the frame's held
            // keys, so it has to run before the next line looks at them.
            Assert.True(switches[i] == keys.Take(frame), $"{what}: frame {i}");
            Assert.True(gameSeesEnter[i] == frame.KeysHeld.Contains(Key.Enter), $"{what}: Enter in frame {i}");
        }
    }
}
