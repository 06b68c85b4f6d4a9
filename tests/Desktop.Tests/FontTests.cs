/*
 * Checks the packaged fonts from the raw bytes up to the glyph atlases. The first tests give
 * FontFile.Problem whole and deliberately broken files; the helpers at the end patch a copy of a
 * real font at the byte level so that one chosen check has to catch it. The others load a
 * FontLibrary and look at its fallbacks, widths, names and atlas sizes. Atlases need AttachWindow
 * first, for which a fake GPU that counts live textures stands in, and those built on a worker
 * arrive only through Poll.
 */
using System.Buffers.Binary;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;

namespace Meadow.Desktop.Tests;

/// <summary>The packaged typefaces: checked before the font reader sees them, measured without a window, named as texts name them.</summary>
public sealed class FontTests
{
    /// <summary>
    /// The lookup answers null for every variable, so an override folder set on the machine cannot
    /// change which fonts are read here. If no assets are found, the exception fails every test of
    /// the class.
    /// </summary>
    private static readonly string Assets = ResourceStore.FindRoot(environment: _ => null) ?? throw new DirectoryNotFoundException("no packaged assets");

    private static byte[] Regular() => File.ReadAllBytes(Path.Combine(Assets, "fonts", "Fredoka-Regular.ttf"));

    [Fact]
    public void The_packaged_fonts_pass_the_check()
    {
        foreach (string file in Directory.GetFiles(Path.Combine(Assets, "fonts"), "*.ttf"))
        {
            Assert.Null(FontFile.Problem(File.ReadAllBytes(file)));
        }
    }

    /// <summary>
    /// The first text picks the damage in the test's switch, the second is a part of the message
    /// expected for it.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "too short" },
        { "a PNG", "not a TrueType font" },
        { "cut to a tenth", "runs past the end" },
        { "cut by three bytes", "runs past the end" },
        { "a glyph byte changed", "table 'glyf' is damaged" },
        { "the table count raised", "table directory" },
        { "the glyph index pointing past the glyphs", "glyph index points outside" },
    };

    /// <summary>Each of these crashes the font reader of the window library (the whole process) if it gets that far.</summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_the_reason(string damage, string reason)
    {
        byte[] font = Regular();
        // The last arm takes any name not listed above it, so a new row in Damage needs an arm of
        // its own. Its offset lies 2 past the end of the glyph table because the short index
        // format stores halves: one more would be lost in the division.
        byte[] damaged = damage switch
        {
            "empty" => [],
            "a PNG" => File.ReadAllBytes(Path.Combine(Assets, "icons", "home.png")),
            "cut to a tenth" => font[..(font.Length / 10)],
            "cut by three bytes" => font[..^3],
            "a glyph byte changed" => Changed(font, Table(font, "glyf").Offset + 100),
            "the table count raised" => WithTableCount(font, 2000),
            _ => WithLastGlyphOffset(font, Table(font, "glyf").Length + 2),
        };

        string? problem = FontFile.Problem(damaged);

        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_or_damaged_font_file_is_named_once_and_its_texts_fall_back_to_the_window_librarys_font()
    {
        string assets = Directory.CreateTempSubdirectory("meadow-fonts").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "fonts"));
            File.WriteAllText(Path.Combine(assets, ResourceStore.MarkerFile), "");
            // The first 5000 bytes still hold the table directory, so the complaint is about a
            // table and not about the file's header. SemiBold is not written at all, which gives
            // the second warning.
            File.WriteAllBytes(Path.Combine(assets, "fonts", "Fredoka-Regular.ttf"), Regular()[..5000]);
            var log = new DevLog();

            using FontLibrary fonts = FontLibrary.Load(new ResourceStore(assets), log);

            string regular = Path.Combine(assets, "fonts", "Fredoka-Regular.ttf");
            string semiBold = Path.Combine(assets, "fonts", "Fredoka-SemiBold.ttf");
            Assert.Equal(
                [
                    $"packaged font {regular} is damaged (table 'GPOS' runs past the end of the file (truncated?)): its texts are drawn in the window library's default font",
                    $"packaged font {semiBold} is missing: its texts are drawn in the window library's default font",
                ],
                log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
            // The missing face and the damaged one both stay usable objects, only marked as
            // fallbacks.
            Assert.All(fonts.Faces, f => Assert.True(f.IsFallback));

            // Until the window lends its font, texts are still measured, so layouts never collapse to nothing.
            Assert.True(fonts.Measurer.MeasureWidth(FontLibrary.Regular, 20, "Hello") > 0);
            // No window was attached, so there is nothing to hold an atlas.
            Assert.Null(fonts.AtlasFor(fonts.Face(""), 20));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void Widths_grow_with_the_size_and_differ_by_letter_and_every_needed_letter_has_its_own_glyph()
    {
        var log = new DevLog();
        using FontLibrary fonts = FontLibrary.Load(ResourceStore.Open(), log);
        FontFace face = fonts.Face(FontLibrary.Regular);
        ITextMeasurerCheck(fonts);

        // Widths scale linearly with the size; the comparison to three decimals leaves room for
        // float rounding.
        Assert.Equal(2 * face.Width("Meadow", 20), face.Width("Meadow", 40), 3);
        Assert.True(face.Width("WWW", 20) > 1.5f * face.Width("iii", 20), "a proportional face");
        // The width of a text is the plain sum of its letters, with no kerning between them.
        Assert.Equal(face.Width("ab", 30), face.Width("a", 30) + face.Width("b", 30), 3);

        // A letter the face lacks gets the glyph of the question mark, so any needed letter that
        // shares this index is missing from the font.
        int unknown = face.GlyphIndex('?');
        foreach (char c in "AZaz09 é Ü ß ñ ç € ’ “ ” – — … •")
        {
            Assert.NotEqual(unknown, face.GlyphIndex(c));
        }

        Assert.Equal(unknown, face.GlyphIndex(0x1F600));
        // Tab, carriage return and soft hyphen take no room.
        Assert.Equal(0, face.Width("\t\r\u00AD", 30));
        // The emoji is two chars in UTF-16 but must measure as one question mark, so surrogate
        // pairs have to be joined before the glyph lookup.
        Assert.Equal(face.Width("?", 30), face.Width("😀", 30), 3);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Texts_name_their_face_and_an_unknown_name_is_reported_once_and_drawn_as_the_regular_face()
    {
        var log = new DevLog();
        using FontLibrary fonts = FontLibrary.Load(ResourceStore.Open(), log);
        FontFace regular = fonts.Face(FontLibrary.Regular);
        FontFace semiBold = fonts.Face(FontLibrary.SemiBold);

        Assert.NotSame(regular, semiBold);
        // An empty or null name means the regular face and is not worth a warning; case does not
        // matter either.
        Assert.Same(regular, fonts.Face(""));
        Assert.Same(regular, fonts.Face(null));
        Assert.Same(regular, fonts.Face("fredoka-regular"));
        Assert.Same(semiBold, fonts.Face("Fredoka Bold"));
        Assert.Empty(log.Entries);

        Assert.Same(regular, fonts.Face("Comic"));
        // Asked a second time on purpose: the log below must still hold a single entry.
        Assert.Same(regular, fonts.Face("Comic"));
        Assert.Equal(["no font is called 'Comic': its texts are drawn in Fredoka"], log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void The_atlas_for_a_size_is_the_smallest_at_least_as_large()
    {
        // Sizes round up, 12.5 to 16 and 49 to 64, while anything under the smallest gets 12 and
        // anything over the largest gets 200.
        Assert.Equal([12, 12, 16, 48, 48, 64, 200, 200], new float[] { 4, 12, 12.5f, 40.1f, 48, 49, 200, 500 }.Select(FontLibrary.SizeFor));
        for (int i = 1; i < FontLibrary.Sizes.Count; i++)
        {
            // A text is drawn from an atlas at least its size and shrunk, so the gaps between
            // sizes limit the loss. After 48 the next size may be at most 48 * 4 / 3 + 1 = 65, and
            // 64 passes.
            Assert.True(FontLibrary.Sizes[i] <= FontLibrary.Sizes[i - 1] * 4 / 3 + 1, $"{FontLibrary.Sizes[i - 1]} to {FontLibrary.Sizes[i]} shrinks a text by more than a third");
        }
    }

    [Fact]
    public void Each_atlas_is_made_once_the_first_at_once_the_others_on_a_worker_and_all_go_with_the_library()
    {
        var gpu = new FakeGpu();
        var log = new DevLog();
        FontLibrary fonts = FontLibrary.Load(ResourceStore.Open(), log);
        // Before a window is attached the answer is null, and the counts below show that this
        // request left no atlas behind.
        Assert.Null(fonts.AtlasFor(fonts.Face(""), 30));
        fonts.AttachWindow(gpu, null);

        GlyphAtlas? a = fonts.AtlasFor(fonts.Face(""), 30);
        // 30 and 31.5 both round up to 32 and so share one atlas, while another face at the same
        // size needs its own.
        GlyphAtlas? b = fonts.AtlasFor(fonts.Face(""), 31.5f);
        GlyphAtlas? c = fonts.AtlasFor(fonts.Face(FontLibrary.SemiBold), 30);

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(32, a.Size);
        Assert.NotSame(a, c);
        Assert.Equal((2, 2), (fonts.AtlasCount, gpu.Live));

        // A second size is made on a worker; until it arrives the nearest larger one (else the largest) stands in.
        Assert.Same(a, fonts.AtlasFor(fonts.Face(""), 20));
        Assert.True(fonts.Building);
        Assert.Same(a, fonts.AtlasFor(fonts.Face(""), 100));
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        bool arrived = false;
        // Building has to stay true until Poll has taken the atlas in, otherwise the loop could
        // end with arrived still false. The deadline keeps a stuck worker from hanging the test
        // run.
        while (fonts.Building && DateTime.UtcNow < deadline)
        {
            arrived |= fonts.Poll();
            Thread.Sleep(5);
        }

        Assert.True(arrived);
        // The list is sorted by size, not by the order of the requests, which was 32, 20, 128.
        Assert.Equal([20, 32, 128], fonts.Face("").Atlases.Select(x => x.Size));
        Assert.Equal(20, fonts.AtlasFor(fonts.Face(""), 18)!.Size);
        // 64 is a size of its own but has no atlas yet, so the nearest larger one, 128, stands in.
        Assert.Equal(128, fonts.AtlasFor(fonts.Face(""), 64)!.Size);
        Assert.Equal((4, 4), (fonts.AtlasCount, gpu.Live));
        // Disposed by hand rather than by a using, because the live count has to be read
        // afterwards.
        fonts.Dispose();
        Assert.Equal(0, gpu.Live);
    }

    /// <summary>
    /// The measurer used for layout must agree with the face used for drawing, or texts would not
    /// fit the room reserved for them.
    /// </summary>
    private static void ITextMeasurerCheck(FontLibrary fonts)
    {
        FontFace face = fonts.Face(FontLibrary.Regular);
        Assert.Equal(face.Width("Meadow", 24), fonts.Measurer.MeasureWidth(FontLibrary.Regular, 24, "Meadow"));
        Assert.Equal(24 * FontLibrary.LineSpacing, fonts.Measurer.LineHeight(FontLibrary.Regular, 24));
    }

    /// <summary>
    /// Finds a table in the font's directory. The count is at byte 4, the records start at byte 12
    /// and take 16 bytes each: tag, checksum, offset, length, all big-endian. The third record is
    /// thus at 12 + 2 * 16 = 44. The record's own position is returned too, so that a caller can
    /// patch the checksum in it.
    /// </summary>
    private static (int Offset, int Length, int Record) Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + (i * 16);
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)), record);
            }
        }

        throw new InvalidDataException("no table " + tag);
    }

    private static byte[] Changed(byte[] font, int at)
    {
        byte[] copy = [.. font];
        // XOR with a value other than zero changes the byte whatever it was, so the table no
        // longer matches its checksum. The copy leaves the caller's font whole.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] WithTableCount(byte[] font, int count)
    {
        byte[] copy = [.. font];
        // A count of 2000 claims a directory of 12 + 2000 * 16 = 32012 bytes.
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(4), (ushort)count);
        return copy;
    }

    // The last glyph offset moved past the glyph table, with the index's checksum made right again: only the
    // structure check can see it.
    private static byte[] WithLastGlyphOffset(byte[] font, int offset)
    {
        byte[] copy = [.. font];
        (int loca, int length, int record) = Table(copy, "loca");
        (int head, _, _) = Table(copy, "head");
        // The head table says at byte 50 how the glyph index is stored: zero for 16-bit halved
        // offsets, otherwise 32-bit full ones.
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(copy.AsSpan(head + 50)) != 0;
        if (longOffsets)
        {
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(loca + length - 4), (uint)offset);
        }
        else
        {
            // The last entry is the final two bytes of the index, and an offset of 1002 is stored
            // as 501.
            BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(loca + length - 2), (ushort)(offset / 2));
        }

        uint sum = 0;
        // A table's checksum adds up its big-endian 32-bit words, with zeros filling the last one:
        // 10 bytes are summed as 12. The sum is meant to wrap around at 32 bits.
        byte[] padded = new byte[(length + 3) / 4 * 4];
        Array.Copy(copy, loca, padded, 0, length);
        for (int i = 0; i < padded.Length; i += 4)
        {
            sum += BinaryPrimitives.ReadUInt32BigEndian(padded.AsSpan(i));
        }

        // The checksum is the second field of the directory record, four bytes after its start.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(record + 4), sum);
        return copy;
    }
}
