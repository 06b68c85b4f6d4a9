/*
 * Checks FilePreferenceStore against real files: a test puts something, or nothing, at PrefsPath,
 * opens a store, and looks at the values, the folder and the logged warnings. Setters change
 * memory until Save writes the file, so tests open a second store on the same path to see what
 * reached the disk. Whatever is found there, opening must give a usable store that falls back to
 * defaults. The stores of one test share one log, so its warning counts cover them all.
 */
using System.Text;
using CsCheck;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;
using Meadow.Platform.Tests.Support;

namespace Meadow.Platform.Tests.Prefs;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("meadow-prefs").FullName;
    private readonly DevLog log = new();

    public void Dispose()
    {
        // A test may have taken write permission from a folder, and its contents could not then be
        // deleted. The permissions are given back first, starting with the top folder.
        foreach (string d in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).Prepend(dir))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The config folder does not exist at first, so a test that calls Save without WriteFile also
    /// checks that the store creates it.
    /// </summary>
    private string PrefsPath => Path.Combine(dir, "config", FilePreferenceStore.DefaultFileName);

    private FilePreferenceStore Open() => new(PrefsPath, log);

    /// <summary>
    /// Evaluated anew at each use, so a later assertion also counts warnings logged since the
    /// previous one. Entries above warning level count too.
    /// </summary>
    private IEnumerable<LogEntry> Warnings => log.Entries.Where(e => e.Level >= LogLevel.Warning);

    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllBytes(PrefsPath, bytes);
    }

    [Fact]
    public void ValuesSurviveAReopenWithTheirTypes()
    {
        FilePreferenceStore first = Open();
        // Opening a store must not create the file; that is left to Save.
        Assert.False(File.Exists(PrefsPath));
        first.SetString("Shades_0", "0110110110");
        first.SetInt("MusicOn", 0);
        first.SetInt("appStartedNumber", int.MinValue);
        first.SetString("text with \"quotes\" and ü", "line\nbreak");
        first.SetString("gone", "x");
        first.DeleteKey("gone");
        Assert.True(first.Save());

        FilePreferenceStore second = Open();
        // The defaults passed here differ from the stored values, so a value that was lost could
        // not go unnoticed.
        Assert.Equal("0110110110", second.GetString("Shades_0", "d"));
        Assert.Equal(0, second.GetInt("MusicOn", 1));
        Assert.Equal(int.MinValue, second.GetInt("appStartedNumber", 5));
        Assert.Equal("line\nbreak", second.GetString("text with \"quotes\" and ü"));
        Assert.False(second.HasKey("gone"));
        // Keys come in ordinal order, in which capitals stand before small letters: "Shades_0"
        // precedes "appStartedNumber".
        Assert.Equal(["MusicOn", "Shades_0", "appStartedNumber", "text with \"quotes\" and ü"], second.Keys);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void UnsavedChangesAreNotWritten()
    {
        FilePreferenceStore first = Open();
        first.SetInt("a", 1);
        first.Save();
        first.SetInt("a", 2);
        // The new store reads the 1 from disk; the 2 exists just in the first store's memory.
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        FilePreferenceStore store = Open();
        store.SetString("long", new string('1', 5000));
        store.Save();
        // Going from 5000 characters to one would leave a visible tail if the file were
        // overwritten in place without being shortened.
        store.SetString("long", "0");
        store.Save();
        Assert.Equal([FilePreferenceStore.DefaultFileName], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName));
        // Fixes the exact layout: two spaces of indent and a line break at the end. Line endings
        // are evened out so that the check holds on each platform.
        Assert.Equal("{\n  \"long\": \"0\"\n}\n", File.ReadAllText(PrefsPath).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AStaleTemporaryFileFromACrashDoesNotMatter()
    {
        WriteFile("{\"a\": 1}"u8.ToArray());
        // The temporary holds a different value, so reading it by mistake would give 2 or a
        // warning. Save then uses the same name, which clears the leftover away.
        File.WriteAllText(PrefsPath + ".tmp", "{\"a\": 2, \"half");
        FilePreferenceStore store = Open();
        Assert.Equal(1, store.GetInt("a"));
        store.SetInt("a", 3);
        Assert.True(store.Save());
        Assert.Equal(3, Open().GetInt("a"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Each of these must be rejected whole, with nothing salvaged: "trailing garbage" starts with
    /// a complete object, yet its key must not appear. "Too large" is well-formed JSON whose nine
    /// bytes around the x's push it past MaxFileBytes, so size is its one defect. The first column
    /// is a label for failure messages.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "cut short", "{\"Shades_0\": \"0110"u8.ToArray() },
        { "not JSON", "MusicOn=1\n"u8.ToArray() },
        { "an array", "[1, 2]"u8.ToArray() },
        { "a bare string", "\"Stickers\""u8.ToArray() },
        { "empty", [] },
        { "zeros", new byte[64] },
        { "bad UTF-8 in a name", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "bad UTF-8 in a value", [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xFF, (byte)'"', (byte)'}'] },
        { "a lone surrogate escape in a value", "{\"a\": \"\\uD800\"}"u8.ToArray() },
        { "a lone surrogate escape in a name", "{\"\\uDC00\": 1}"u8.ToArray() },
        { "trailing garbage", "{\"a\": 1} {"u8.ToArray() },
        { "too large", Encoding.UTF8.GetBytes("{\"a\": \"" + new string('x', (int)FilePreferenceStore.MaxFileBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsSetAsideWithOneWarning(string kind, byte[] bytes)
    {
        WriteFile(bytes);
        FilePreferenceStore store = Open();

        Assert.Empty(store.Keys);
        Assert.Equal(7, store.GetInt("MusicOn", 7));
        // Together with the next line this shows a move: the original name is free again, and the
        // bytes are unchanged under the .bad name.
        Assert.False(File.Exists(PrefsPath), kind);
        Assert.Equal(bytes, File.ReadAllBytes(store.BadFilePath));
        LogEntry warning = Assert.Single(Warnings);
        Assert.Contains(".bad", warning.Message, StringComparison.Ordinal);

        // The next save writes a good file; the bad one stays for a grown-up to look at.
        store.SetInt("MusicOn", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("MusicOn"));
        Assert.Equal(bytes, File.ReadAllBytes(store.BadFilePath));
        // Still the one warning from the first opening: neither the save nor the reopening may add
        // another.
        Assert.Single(Warnings);
    }

    /// <summary>
    /// Folders are left out because a folder at this path cannot be moved aside;
    /// AFileThatCannotBeReadOrMovedStillGivesDefaults covers that outcome.
    /// </summary>
    public static TheoryData<string> SpecialKinds => new(SpecialFiles.NotFolders);

    [SpecialFilesTheory]
    [MemberData(nameof(SpecialKinds))]
    public void WhatIsNotAnOrdinaryFileIsSetAsideUnreadWithOneWarning(string kind)
    {
        SpecialFiles.Make(PrefsPath, kind);
        FilePreferenceStore store = SpecialFiles.Within(Open, kind);

        Assert.Empty(store.Keys);
        LogEntry warning = Assert.Single(Warnings);
        Assert.Contains(".bad", warning.Message, StringComparison.Ordinal);
        Assert.False(Path.Exists(PrefsPath), kind);
        // Path.Exists also recognises pipes and sockets, which File.Exists does not. A link is
        // found by asking for its immediate target; with false the chain is not followed further.
        Assert.True(Path.Exists(store.BadFilePath) || File.ResolveLinkTarget(store.BadFilePath, false) is not null, kind);

        store.SetInt("MusicOn", 0);
        Assert.True(store.Save());
        Assert.Equal(0, SpecialFiles.Within(Open, kind).GetInt("MusicOn", 1));
        Assert.Single(Warnings);
    }

    [Fact]
    public void AnOlderBadFileIsReplacedByTheNewOne()
    {
        WriteFile("first"u8.ToArray());
        // The constructor already reads the file and sets it aside, so the store itself is not
        // needed. The second opening finds the .bad name taken and must replace what is there.
        Open();
        WriteFile("second"u8.ToArray());
        Open();
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".bad"));
    }

    [Fact]
    public void ATextEditorsByteOrderMarkIsAccepted()
    {
        // The three bytes before the brace are the UTF-8 byte order mark, which must be skipped
        // rather than make the file count as damaged.
        WriteFile([0xEF, 0xBB, 0xBF, .. "{\"SoundOn\": 0}"u8]);
        Assert.Equal(0, Open().GetInt("SoundOn", 1));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void ValuesOfTheWrongTypeReadAsTheDefault()
    {
        WriteFile("""
            {
              "MusicOn": "1",
              "SoundOn": 1.5,
              "appStartedNumber": 99999999999,
              "alreadyRated": true,
              "Gold": null,
              "Stickers": 101,
              "list": [1],
              "Shades_0": "0110110110"
            }
            """u8.ToArray());
        FilePreferenceStore store = Open();

        // Two different defaults are needed: with 1 alone, turning the text "1" into a number
        // would look the same as returning the default.
        Assert.Equal(1, store.GetInt("MusicOn", 1));
        Assert.Equal(0, store.GetInt("MusicOn", 0));
        Assert.Equal(1, store.GetInt("SoundOn", 1));
        // The stored number is beyond int.MaxValue, 2147483647, so it gives the default instead of
        // a wrapped value.
        Assert.Equal(3, store.GetInt("appStartedNumber", 3));
        Assert.Equal(0, store.GetInt("alreadyRated"));
        Assert.Equal(-1, store.GetInt("Gold", -1));
        // A number is not turned into text, but the value is still there: the next line reads it
        // as the int 101.
        Assert.Equal("dflt", store.GetString("Stickers", "dflt"));
        Assert.Equal(101, store.GetInt("Stickers"));
        Assert.Equal(4, store.GetInt("Shades_0", 4));
        Assert.Equal("0110110110", store.GetString("Shades_0"));

        // Those the store cannot hold are named, all in one line; text where a number belongs is for the reader to judge.
        LogEntry warning = Assert.Single(Warnings);
        foreach (string dropped in new[] { "\"SoundOn\" as the number 1.5", "\"appStartedNumber\" as the number 99999999999", "\"alreadyRated\" as true or false", "\"Gold\" as null", "\"list\" as a list" })
        {
            Assert.Contains(dropped, warning.Message, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("MusicOn", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Stickers", warning.Message, StringComparison.Ordinal);
        // The file is valid JSON, so it stays in place and is not renamed to .bad, although some
        // of its values were dropped.
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenGivesOneWarningAndKeepsTheValues()
    {
        // Running as root ignores permission bits, so a folder that is really a file stands in for one there.
        string blocked = Path.Combine(dir, "blocked");
        string path;
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            Directory.CreateDirectory(blocked);
            // Read and execute let the folder be listed and entered, while creating a file in it
            // fails.
            File.SetUnixFileMode(blocked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            path = Path.Combine(blocked, "preferences.json");
        }
        else
        {
            File.WriteAllText(blocked, "not a folder");
            // A path below an ordinary file can never be created, whoever runs the test.
            path = Path.Combine(blocked, "config", "preferences.json");
        }

        var store = new FilePreferenceStore(path, log);
        store.SetInt("MusicOn", 0);
        Assert.False(store.Save());
        store.SetInt("SoundOn", 0);
        // The second save fails for the same cause and must return false again, but without
        // logging again: one warning stands for both.
        Assert.False(store.Save());

        Assert.Single(Warnings);
        Assert.Equal(0, store.GetInt("MusicOn", 1));
        // The store stays dirty after a failed save, so the changes still count as unsaved and are
        // not forgotten.
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void AFileThatCannotBeReadOrMovedStillGivesDefaults()
    {
        // A folder where the file should be: it can be neither read nor renamed to the .bad name by File.Move.
        Directory.CreateDirectory(PrefsPath);
        FilePreferenceStore store = Open();
        Assert.Equal(5, store.GetInt("x", 5));
        Assert.Single(Warnings);
        store.SetInt("x", 1);
        Assert.False(store.Save());
        // The opening gave the first warning; the failed save is a separate problem and adds its
        // own.
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void NoBytesOnDiskMakeOpeningThrow()
    {
        // Tries 300 random arrays of 0 to 64 bytes. Each round must end with a save that succeeds
        // and a value that can be read back, so a store that opens but cannot recover also fails.
        // One thread is required because the rounds share PrefsPath and the log.
        Gen.Byte.Array[0, 64].Sample(bytes =>
        {
            WriteFile(bytes);
            FilePreferenceStore store = Open();
            store.SetInt("k", 1);
            Assert.True(store.Save());
            Assert.Equal(1, Open().GetInt("k"));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void OpenUsesTheConfigFolderOfTheDataOverride()
    {
        // With the data folder given, the file lands in its config folder and the name "Game"
        // plays no part in the path.
        FilePreferenceStore store = FilePreferenceStore.Open("Game", dir, log);
        Assert.Equal(Path.Combine(dir, "config", FilePreferenceStore.DefaultFileName), store.FilePath);
        store.SetString("a", "b");
        Assert.True(store.Save());
        Assert.True(File.Exists(store.FilePath));
    }
}
