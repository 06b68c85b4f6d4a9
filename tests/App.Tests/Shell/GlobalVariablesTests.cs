/*
 * Checks how GlobalVariables loads, mends, changes and saves its lock tables, one for stickers and
 * twelve for shades, each stored as a string of digits where 1 is locked and 0 is free. Create
 * adds the component, which reads the given store into static arrays at once; the tests then
 * compare the arrays, the stored strings, the order of writes and the warnings. Because the arrays
 * are static, ResetState runs before and after each test, and a test that acts out a second start
 * calls it between its two Create calls.
 */
using Meadow.App.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;

namespace Meadow.App.Tests.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class GlobalVariablesTests : IDisposable
{
    /// <summary>
    /// Ten shades, with those at 0, 3, 6 and 9 free and the rest locked.
    /// </summary>
    private const string DefaultShades = "0110110110";
    /// <summary>
    /// The pattern is the other way round for stickers: each third one is locked, from 0 to 63,
    /// which makes 22 of the 65.
    /// </summary>
    private static readonly string DefaultStickers = string.Concat(Enumerable.Range(0, 65).Select(i => i % 3 == 0 ? '1' : '0'));

    private readonly DevLog log = new();
    private readonly Runtime runtime;
    private readonly Scene scene = new("Splash");

    public GlobalVariablesTests()
    {
        // The runtime is built with this test's log and given a scene before any Create, since
        // Create passes the component no log and yet its warnings are looked for in this one.
        GlobalVariables.ResetState();
        runtime = new Runtime(new ManualClock(), log);
        runtime.LoadSingle(scene);
    }

    public void Dispose() => GlobalVariables.ResetState();

    /// <summary>
    /// Evaluated anew at each use, so it shows the log as it stands at the assert, also after a
    /// Clear.
    /// </summary>
    private IEnumerable<LogEntry> Warnings => log.Entries.Where(e => e.Level == LogLevel.Warning);

    private GameObject Create(IPreferenceStore store)
    {
        GameObject go = scene.Create("GlobalVariables");
        go.AddComponent(new GlobalVariables(store));
        return go;
    }

    /// <summary>
    /// Turns a table back into its stored form, so 0, 1, 1 gives "011". A value outside 0 to 9
    /// becomes some other character and fails the comparison.
    /// </summary>
    private static string Digits(int[] table) => string.Concat(table.Select(v => (char)('0' + v)));

    [Fact]
    public void AFirstStartWritesTheDefaultsOfAllThirteenKeys()
    {
        var store = new RecordingPreferenceStore();
        Create(store);

        // One sticker key and twelve shade keys.
        Assert.Equal(13, store.Keys.Count);
        Assert.Equal(DefaultStickers, store.GetString("Stickers", "missing"));
        Assert.Equal(22, DefaultStickers.Count(c => c == '1'));
        for (int p = 0; p < 12; p++)
        {
            Assert.Equal(DefaultShades, store.GetString("Shades_" + p, "missing"));
            Assert.Equal(DefaultShades, Digits(GlobalVariables.shadesLockIndices[p]));
        }

        Assert.Equal(DefaultStickers, Digits(GlobalVariables.stickersLockIndices));
        // Stickers first, then the shades, each table flushed.
        Assert.Equal(["Stickers", "<save>", .. Enumerable.Range(0, 12).Select(p => "Shades_" + p), "<save>"], store.Writes);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void StoredTablesWinOverTheDefaults()
    {
        var store = new MemoryPreferenceStore();
        // Only one of the twelve shade keys is stored; its neighbour 3 must still get the default,
        // as each table is read by itself.
        store.SetString("Shades_4", "0000000000");
        store.SetString("Stickers", new string('0', 65));
        Create(store);

        Assert.All(GlobalVariables.shadesLockIndices[4], v => Assert.Equal(0, v));
        Assert.Equal(DefaultShades, Digits(GlobalVariables.shadesLockIndices[3]));
        Assert.All(GlobalVariables.stickersLockIndices, v => Assert.Equal(0, v));
        Assert.Equal("0000000000", store.GetString("Shades_4"));
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("Stickers", 70)]
    [InlineData("Shades_0", 13)]
    public void ALongerStoredTableKeepsItsLength(string key, int length)
    {
        var store = new MemoryPreferenceStore();
        // Alternating digits from 1 match neither default, so falling back or cutting to the
        // default length would show.
        string stored = string.Concat(Enumerable.Range(0, length).Select(i => i % 2 == 0 ? '1' : '0'));
        store.SetString(key, stored);
        Create(store);

        int[] table = key == "Stickers" ? GlobalVariables.stickersLockIndices : GlobalVariables.shadesLockIndices[0];
        Assert.Equal(stored, Digits(table));
        Assert.Equal(stored, store.GetString(key));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// A place keeps its digit only if it is a plain 0 or 1; otherwise it takes the default for
    /// that place. In "01x1110110" place 2 is bad and its default is 1, giving "0111110110", and
    /// "0000" is filled up with the default's last six digits. The length never shrinks below the
    /// default's, and longer tables keep theirs: the bad places past the default's end, 10 for
    /// shades and 66 for stickers, read 1. Zeros from another script count as bad.
    /// </summary>
    public static TheoryData<string, string, string> BadTables => new()
    {
        // key, stored, read and written back
        { "Shades_3", "01x1110110", "0111110110" },
        { "Shades_3", "0000", "0000110110" },
        { "Shades_3", "", DefaultShades },
        { "Shades_3", "00 0000000", "0010000000" },
        { "Shades_3", "0020000000", "0010000000" },
        { "Shades_3", "-100000000", "0100000000" },
        { "Shades_3", "0000000000?0", "000000000010" },
        { "Shades_3", "٠٠٠٠٠٠٠٠٠٠", DefaultShades },
        { "Stickers", "000", "000" + DefaultStickers[3..] },
        { "Stickers", new string('0', 66) + "x000", new string('0', 66) + "1000" },
        { "Stickers", "", DefaultStickers },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void ABadOrShortTableReadsTheDefaultsWhereDigitsAreMissing(string key, string stored, string expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(key, stored);
        Create(store);

        int[] table = key == "Stickers" ? GlobalVariables.stickersLockIndices : GlobalVariables.shadesLockIndices[3];
        Assert.Equal(expected, Digits(table));
        // The mended string is written back during the load, not only held in memory.
        Assert.Equal(expected, store.GetString(key));
        LogEntry warning = Assert.Single(Warnings);
        Assert.Contains(key, warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ManyBadTablesGiveOneWarningNamingEach()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("Shades_0", "abc");
        // The single 1 is a valid digit and stays, though the default there is 0; the other nine
        // come from the default, giving "1110110110".
        store.SetString("Shades_11", "1");
        store.SetInt("Stickers", 7);
        Create(store);

        // Three tables are bad, but the load gathers their keys into one warning.
        LogEntry warning = Assert.Single(Warnings);
        Assert.Contains("Shades_0", warning.Message, StringComparison.Ordinal);
        Assert.Contains("Shades_11", warning.Message, StringComparison.Ordinal);
        Assert.Contains("Stickers", warning.Message, StringComparison.Ordinal);
        // A table stored as a number is replaced by the digit string.
        Assert.Equal(DefaultStickers, store.GetString("Stickers"));
        Assert.Equal("1110110110", store.GetString("Shades_11"));

        // Once mended, the next start is quiet.
        log.Clear();
        // Dropping the static tables makes the second Create depend on the store alone, which now
        // holds the mended strings.
        GlobalVariables.ResetState();
        Create(store);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void AShadeUnlockClearsOneDigitAndWritesEveryShadeKey()
    {
        var store = new RecordingPreferenceStore();
        Create(store);
        // Drops the writes of the first start, so the list below holds only those of the unlock.
        store.Writes.Clear();

        // The colour picks the table and the shade picks the digit in it: in table 2, place 4 goes
        // from 1 to 0, turning "0110110110" into "0110010110".
        GlobalVariables.colorToUnlock = 2;
        GlobalVariables.shadeToUnlock = 4;
        GlobalVariables.UpdateShadeIndices();

        Assert.Equal("0110010110", store.GetString("Shades_2"));
        Assert.Equal(0, GlobalVariables.shadesLockIndices[2][4]);
        // One digit changed, yet the save writes the twelve shade keys in order and flushes once.
        // The sticker key is not touched.
        Assert.Equal([.. Enumerable.Range(0, 12).Select(p => "Shades_" + p), "<save>"], store.Writes);
        for (int p = 0; p < 12; p++)
        {
            if (p != 2)
            {
                Assert.Equal(DefaultShades, store.GetString("Shades_" + p));
            }
        }
    }

    [Fact]
    public void AStickerUnlockClearsOneDigitAndSaves()
    {
        var store = new RecordingPreferenceStore();
        Create(store);
        store.Writes.Clear();

        // 63 is the last sticker locked by default, so clearing it makes a visible change; 62 and
        // 64 are 0 already.
        GlobalVariables.stickerToUnlock = 63;
        GlobalVariables.UpdateStickerIndices();

        Assert.Equal(DefaultStickers[..63] + "0" + DefaultStickers[64..], store.GetString("Stickers"));
        Assert.Equal(["Stickers", "<save>"], store.Writes);
    }

    /// <summary>
    /// The valid ranges are 0 to 11 for palettes, 0 to 9 for shades and 0 to 64 for stickers. The
    /// rows try values past both ends; in the sticker rows the palette plays no part.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 0)]
    [InlineData(true, 12, 0)]
    [InlineData(true, 0, 10)]
    [InlineData(true, 0, -1)]
    [InlineData(false, 0, 65)]
    [InlineData(false, 0, -3)]
    public void AnUnlockOutsideTheTablesChangesNothing(bool shade, int palette, int index)
    {
        var store = new RecordingPreferenceStore();
        Create(store);
        store.Writes.Clear();

        GlobalVariables.colorToUnlock = palette;
        GlobalVariables.shadeToUnlock = index;
        GlobalVariables.stickerToUnlock = index;
        if (shade)
        {
            GlobalVariables.UpdateShadeIndices();
        }
        else
        {
            GlobalVariables.UpdateStickerIndices();
        }

        Assert.Empty(store.Writes);
        Assert.All(GlobalVariables.shadesLockIndices, t => Assert.Equal(DefaultShades, Digits(t)));
        Assert.Equal(DefaultStickers, Digits(GlobalVariables.stickersLockIndices));
        // The load was quiet, so this one warning comes from the refused unlock.
        Assert.Single(Warnings);
    }

    [Fact]
    public void SavingBeforeAnyLoadWarnsInsteadOfFailing()
    {
        // No component exists here, so the warnings go to the shared log and not to this test's
        // own. It is cleared first because other tests may have written to it.
        DevLog.Shared.Clear();
        GlobalVariables.SaveShadesIndices();
        GlobalVariables.SaveStickerIndices();
        Assert.Equal(2, DevLog.Shared.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void TheObjectOutlivesSceneLoads()
    {
        GameObject go = Create(new MemoryPreferenceStore());
        // LoadSingle replaces the current scene, so an object still in the first one would go with
        // it. The component has moved its object to the runtime's lasting scene, and two loads
        // show that it stays there.
        runtime.LoadSingle(new Scene("MainScene"));
        runtime.LoadSingle(new Scene("Gameplay"));
        Assert.Same(runtime.DontDestroyScene, go.scene);
        Assert.True(go.activeInHierarchy);
        Assert.NotNull(go.GetComponent<GlobalVariables>());
    }

    [Fact]
    public void UnlocksPersistInTheFileAcrossRuns()
    {
        string dir = Directory.CreateTempSubdirectory("meadow-global").FullName;
        try
        {
            Create(FilePreferenceStore.Open("MeadowColours", dir, log));
            // Sticker 0 is locked by default and gets unlocked; sticker 3, also locked by default,
            // is the one that must still read 1 after the restart.
            GlobalVariables.stickerToUnlock = 0;
            GlobalVariables.UpdateStickerIndices();
            // The last palette, where place 8 goes from 1 to 0 and the table ends in "100".
            GlobalVariables.colorToUnlock = 11;
            GlobalVariables.shadeToUnlock = 8;
            GlobalVariables.UpdateShadeIndices();

            // A new process: fresh class-wide state and a new store on the same file.
            GlobalVariables.ResetState();
            Create(FilePreferenceStore.Open("MeadowColours", dir, log));
            Assert.Equal(0, GlobalVariables.stickersLockIndices[0]);
            Assert.Equal(1, GlobalVariables.stickersLockIndices[3]);
            Assert.Equal("0110110100", Digits(GlobalVariables.shadesLockIndices[11]));
            Assert.Empty(Warnings);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ACorruptedFileGivesTheDefaultsAndIsReplaced()
    {
        string dir = Directory.CreateTempSubdirectory("meadow-global").FullName;
        try
        {
            // Must be the path that Open works out from the folder, or the broken file would not
            // be found and the test would see a plain first start.
            string path = Path.Combine(dir, "config", FilePreferenceStore.DefaultFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // JSON cut off inside a string, so nothing in it can be used: the three zeros are lost
            // too, and the stickers start with 1 again.
            File.WriteAllText(path, "{\"Stickers\": \"000");
            Create(FilePreferenceStore.Open("MeadowColours", dir, log));

            Assert.Equal(DefaultStickers, Digits(GlobalVariables.stickersLockIndices));
            // The unreadable file is kept under a new name before the defaults take its place.
            Assert.True(File.Exists(path + ".bad"));
            // A second store on the same path shows that the defaults reached the disk and not
            // just the first store's memory.
            Assert.Equal(DefaultStickers, new FilePreferenceStore(path).GetString("Stickers"));
            // Only the broken file is reported; keys that are simply absent get their defaults
            // without a warning.
            Assert.Single(Warnings);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void GameModesAreTheThreeKnownStrings()
    {
        // The order and the exact spelling both count, and IsKnown tells upper from lower case and
        // answers false for null.
        Assert.Equal(["Mandala", "Magic", "Blank"], GameModes.All);
        Assert.All(GameModes.All, m => Assert.True(GameModes.IsKnown(m)));
        Assert.False(GameModes.IsKnown(null));
        Assert.False(GameModes.IsKnown("mandala"));
        // After ResetState no mode is chosen, and that is null rather than one of the three.
        Assert.Null(GlobalVariables.gameMode);
    }
}
