/*
 * Copies a small set of real assets into a temporary folder, damages some of them and reads the
 * folder through PackagedContent or a whole started app. The constructor copies, Damage rewrites a
 * copied file, and Content then opens the folder, so damage has to come before loading. Messages
 * go to one DevLog per test, and Warnings and AssertOneWarningNaming read them back. Since that
 * log outlives repeated loads, a count of one also proves that a second attempt stayed silent.
 */
using Meadow.App;
using Meadow.App.Content;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.IO;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI.Widgets;

namespace Meadow.Content.Tests;

/// <summary>
/// Packaged files cut short or replaced by garbage, in an assets folder made for each test from the real files:
/// each damaged one is left out with one warning naming it, and the game goes on with the rest.
/// </summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("meadow-damaged").FullName;
    private readonly DevLog log = new();

    public DamagedContentTests()
    {
        File.WriteAllText(Path.Combine(root, ResourceStore.MarkerFile), "");
        // Three pictures and two stickers are enough, and the tests rely on these numbers: "none
        // of the 3 packaged pictures" and the names 00 and 01. Brush sets are copied in full, each
        // sheet with its JSON list.
        Copy("pictures/0/00.png");
        Copy("pictures/0/01.png");
        Copy("pictures/0/02.png");
        for (int set = 0; set < ContentPaths.BrushSetCount; set++)
        {
            Copy(ContentPaths.BrushSheet(set));
            Copy(Path.ChangeExtension(ContentPaths.BrushSheet(set), ".json"));
        }

        Copy(ContentPaths.Palettes);
        Copy("stickers/00.png");
        Copy("stickers/01.png");
        Copy("stickers/00.shapes");
        Copy("stickers/01.shapes");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Turns a path with forward slashes into the platform's full path. Warnings are searched for
    /// this exact text, so messages must spell the path the same way.
    /// </summary>
    private string Full(string rel) => Path.Combine(root, rel.Replace('/', Path.DirectorySeparatorChar));

    private void Copy(string rel)
    {
        // File.Copy does not create directories, and without its overwrite flag it throws if the
        // target exists, so a file may be listed once in the constructor.
        Directory.CreateDirectory(Path.GetDirectoryName(Full(rel))!);
        File.Copy(Path.Combine(Packaged.Store.Root, rel), Full(rel));
    }

    public static TheoryData<string> Damages => ["truncated", "garbage", "empty"];

    /// <summary>
    /// Overwrites a file that was already copied. Truncating keeps the first half, so 1001 bytes
    /// become 500 and the header usually survives. Garbage keeps the length but fills it with a
    /// repeatable pattern starting 0, 239, 222, so a failure can be reproduced. Other words fall
    /// through to an empty file, so a misspelt one would quietly test that.
    /// </summary>
    private void Damage(string rel, string how)
    {
        byte[] bytes = File.ReadAllBytes(Full(rel));
        byte[] damaged = how switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "garbage" => [.. Enumerable.Range(0, bytes.Length).Select(i => (byte)((i * 7919) ^ (i >> 3)))],
            _ => [],
        };
        File.WriteAllBytes(Full(rel), damaged);
    }

    /// <summary>
    /// Each call gives a new PackagedContent that remembers nothing of earlier ones. Tests about
    /// repeated loading keep one in a local.
    /// </summary>
    private PackagedContent Content() => new(new ResourceStore(root), log);

    private string[] Warnings() => [.. log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message)];

    private void AssertOneWarningNaming(string rel)
    {
        // Looks at warnings containing this path and ignores the rest, so a test may damage
        // several files and check them one at a time.
        string[] naming = [.. Warnings().Where(w => w.Contains(Full(rel), StringComparison.Ordinal))];
        Assert.True(naming.Length == 1, $"warnings naming {rel}: {naming.Length}\n{string.Join("\n", Warnings())}");
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_picture_is_left_out_once_and_the_next_one_opens(string how)
    {
        Damage("pictures/0/00.png", how);
        PackagedContent content = Content();

        Texture2D first = content.LoadFirstPicture(out int index);
        // Index 1 and name "01" show that the search moved on to the next picture and reported
        // where it stopped.
        Assert.Equal((1, "01"), (index, first.name));
        // A second attempt at the same file. It must give null without logging again, which the
        // count at the end confirms.
        Assert.Null(content.TryLoadPicture("pictures/0/00.png"));
        Assert.True(content.IsDamaged("pictures/0/00.png"));
        AssertOneWarningNaming("pictures/0/00.png");
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void With_every_picture_damaged_the_message_names_the_first(string how)
    {
        foreach (string p in new[] { "pictures/0/00.png", "pictures/0/01.png", "pictures/0/02.png" })
        {
            Damage(p, how);
        }

        var e = Assert.Throws<PackagedContentException>(() => Content().LoadFirstPicture(out _));
        Assert.Contains(Full("pictures/0/00.png"), e.Message, StringComparison.Ordinal);
        Assert.Contains("none of the 3 packaged pictures", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void No_pictures_at_all_is_said_plainly()
    {
        // Here the folder itself is gone, so there is no first picture to name and the message has
        // to give the folder's path.
        Directory.Delete(Full("pictures"), recursive: true);

        var e = Assert.Throws<PackagedContentException>(() => Content().LoadFirstPicture(out _));
        Assert.Contains(Full("pictures"), e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("brushes/06.png", "truncated")]
    [InlineData("brushes/06.png", "garbage")]
    [InlineData("brushes/06.json", "truncated")]
    [InlineData("brushes/06.json", "garbage")]
    [InlineData("brushes/06.json", "empty")]
    public void A_damaged_brush_sheet_leaves_out_its_set_only(string rel, string how)
    {
        Damage(rel, how);
        PackagedContent content = Content();

        // Loaded twice on purpose: the second call must be empty again and add no warning. Set 7
        // then shows that its neighbour is untouched.
        Assert.Empty(content.LoadBrushSet(6));
        Assert.Empty(content.LoadBrushSet(6));
        Assert.NotEmpty(content.LoadBrushSet(7));
        // The file that is damaged is the one named, the list as well as the picture.
        string[] naming = [.. Warnings().Where(w => w.Contains(Full(rel), StringComparison.Ordinal))];
        Assert.True(naming.Length == 1, string.Join("\n", Warnings()));
    }

    [Fact]
    public void A_brush_sheet_that_went_missing_is_reported_too()
    {
        File.Delete(Full("brushes/03.png"));

        Assert.Empty(Content().LoadBrushSet(3));
        AssertOneWarningNaming("brushes/03.png");
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_palette_file_gives_no_palettes_and_one_warning(string how)
    {
        Damage(ContentPaths.Palettes, how);
        PackagedContent content = Content();

        // The result is an empty array rather than null, on the second call too.
        Assert.Empty(content.LoadPalettes());
        Assert.Empty(content.LoadPalettes());
        AssertOneWarningNaming(ContentPaths.Palettes);
    }

    /// <summary>
    /// In the first row b has a colour that is not a hex value, c has no colours and d an empty
    /// list, so three warnings are due while a and e stay in order. In the other rows the structure
    /// itself is wrong, which costs the whole file and gives one warning.
    /// </summary>
    [Theory]
    [InlineData("""{ "palettes": [ { "name": "a", "colors": ["#FF0000"] }, { "name": "b", "colors": ["red"] }, { "name": "c" }, { "name": "d", "colors": [] }, { "name": "e", "colors": ["#00FF00"] } ] }""", "a,e", 3)]
    [InlineData("""{ "palettes": 7 }""", "", 1)]
    [InlineData("""[ 1, 2 ]""", "", 1)]
    public void Palettes_with_bad_colours_are_left_out_and_the_rest_kept(string json, string kept, int warnings)
    {
        File.WriteAllText(Full(ContentPaths.Palettes), json);

        PaletteAsset[] palettes = Content().LoadPalettes();
        Assert.Equal(kept, string.Join(",", palettes.Select(p => p.name)));
        Assert.Equal(warnings, Warnings().Length);
        Assert.All(Warnings(), w => Assert.Contains(Full(ContentPaths.Palettes), w, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_sticker_is_left_out(string how)
    {
        Damage("stickers/00.png", how);

        IReadOnlyList<Texture2D> stickers = Content().LoadStickers();
        // The sticker keeps its file name when an earlier one is left out, so 01 does not become
        // 00.
        Assert.Equal(["01"], stickers.Select(s => s.name));
        AssertOneWarningNaming("stickers/00.png");
    }

    /// <summary>
    /// The member data and the inline row add up to four cases. "missing" is no kind of damage that
    /// Damage knows, hence the branch that deletes the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    [InlineData("missing")]
    public void A_sticker_whose_shapes_are_damaged_keeps_its_picture_without_them(string how)
    {
        if (how == "missing")
        {
            File.Delete(Full("stickers/00.shapes"));
        }
        else
        {
            Damage("stickers/00.shapes", how);
        }

        PackagedContent content = Content();
        IReadOnlyList<Texture2D> stickers = content.LoadStickers();
        Assert.Equal(["00", "01"], stickers.Select(s => s.name));
        // Asked twice, answered null twice, with one warning in all. The undamaged sticker 01
        // still has its shapes.
        Assert.Null(content.LoadStickerShapes(stickers[0]));
        Assert.Null(content.LoadStickerShapes(stickers[0]));
        Assert.NotNull(content.LoadStickerShapes(stickers[1]));
        AssertOneWarningNaming("stickers/00.shapes");
    }

    [Fact]
    public void The_painting_screen_opens_on_the_first_good_picture_and_goes_on_without_the_damaged_files()
    {
        Damage("pictures/0/00.png", "truncated");
        // Picture 02 serves as a tripwire: reading it would log a warning, and the check near the
        // end expects none.
        Damage("pictures/0/02.png", "garbage");
        Damage("brushes/07.png", "truncated");
        Damage(ContentPaths.Palettes, "truncated");
        // The data folder lies under the temporary root, so Dispose removes it along with the
        // assets.
        var runtime = new Runtime(new ManualClock(), log, Path.Combine(root, "data"));

        // Asks for picture 0/0, which is damaged, so the start has to fall back to another one.
        AppRoot.Start(runtime, new AppServices { Preferences = new MemoryPreferenceStore() }, new AppStart(GameModes.Mandala, "0/0"), new ResourceStore(root));
        runtime.Frame();
        runtime.Frame();
        // Read through a separate store, so the expected pixels do not come from the content
        // object under test.
        Texture2D second = new ResourceStore(root).LoadTexture("pictures/0/01.png");
        Assert.Equal(second.GetRawTextureData(), GlobalVariables.selectedTexture!.GetRawTextureData());
        Tintmill.Tintmill engine = runtime.Find(GameplayNames.PaintPanel)!.GetComponent<Tintmill.Tintmill>()!;
        Assert.NotNull(engine.maskPixels);

        // Every palette still has its ten shades, and the damaged brush set's button is there and harmless.
        SubMenusController menus = runtime.Find(GameplayNames.SubMenus)!.GetComponent<SubMenusController>()!;
        // The palette file is cut in half and LoadPalettes returns nothing for such a file, so
        // these twelve palettes must come from somewhere else.
        Assert.Equal(12, menus.palettes.Length);
        Assert.All(menus.palettes, p => Assert.Equal(10, p.color.Length));
        Assert.Empty(runtime.Find(GameplayNames.PaintSetUpManager)!.GetComponent<PaintSetUp>()!.bmps[7]);
        // Presses the brush tool first, then the button of the empty set 7, and runs a frame so
        // that consequences can show. An exception fails the test here, a logged error at its end.
        runtime.Find(GameplayNames.BrushTool)!.GetComponent<Button>()!.Press();
        runtime.Find(GameplayNames.Brushes + "/" + GameplayNames.BrushSet(7))!.GetComponent<Button>()!.Press();
        runtime.Frame();

        // Opening the screen again reports nothing a second time.
        runtime.SceneManager.LoadScene(GameplayNames.Scene);
        runtime.Frame();
        runtime.Frame();
        // The log now covers both openings of the scene, so one warning per file means the second
        // opening was silent about it.
        foreach (string rel in new[] { "pictures/0/00.png", "brushes/07.png", ContentPaths.Palettes })
        {
            AssertOneWarningNaming(rel);
        }

        // A picture the screen did not open is not read at all.
        Assert.DoesNotContain(Warnings(), w => w.Contains(Full("pictures/0/02.png"), StringComparison.Ordinal));

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_painting_screen_with_no_readable_picture_refuses_to_start()
    {
        foreach (string p in new[] { "pictures/0/00.png", "pictures/0/01.png", "pictures/0/02.png" })
        {
            Damage(p, "garbage");
        }

        var runtime = new Runtime(new ManualClock(), log, Path.Combine(root, "data"));
        // The exception has to leave Start itself; no frame is run.
        Assert.Throws<PackagedContentException>(() =>
            AppRoot.Start(runtime, new AppServices { Preferences = new MemoryPreferenceStore() }, new AppStart(), new ResourceStore(root)));
    }
}
