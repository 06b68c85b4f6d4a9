/*
 * Reads the packaged font files as raw bytes and checks them without a font library.
 * ReadTableDirectory turns the header into offsets by tag, from which NameRecord finds the family
 * name and MappedCodePoints collects the characters that have a glyph. Numbers in these files are
 * big-endian, hence BinaryPrimitives throughout. The remaining test compares the licence text and
 * the folder's contents.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Meadow.ContentGen;

namespace Meadow.Content.Tests;

/// <summary>The typeface is packaged as published, with its licence, and can draw every text the screens show.</summary>
public class FontTests
{
    private static string PathOf(string file) => Path.Combine(Packaged.Store.Root, Fonts.Folder, file);

    [Theory]
    [InlineData(Fonts.Regular, 400, "9f146128c709160d76662a275d8363a5da6cdca2490341d133f0802397e9b641")]
    [InlineData(Fonts.SemiBold, 600, "021e30b2bb317fa3618bad84289179f93c9607220cbf9a77ff3f83d7688e43a8")]
    public void EachWeightIsTheUnchangedTrueTypeFile(string file, int weight, string sha256)
    {
        byte[] ttf = File.ReadAllBytes(PathOf(file));
        // Unchanged, so the licence's terms for modified versions never apply.
        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(ttf)));

        Dictionary<string, (int offset, int length)> tables = ReadTableDirectory(ttf);
        foreach (string tag in new[] { "cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp", "name", "post", "OS/2" })
        {
            Assert.True(tables.ContainsKey(tag), $"{file} has no '{tag}' table");
        }

        // The head table holds this fixed magic number at byte 12, so a match shows that the
        // directory led to the right place. The weight class is likewise at byte 4 of OS/2.
        Assert.Equal(0x5F0F3CF5u, BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(tables["head"].offset + 12)));
        Assert.Equal(weight, BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(tables["OS/2"].offset + 4)));
        // The typographic family (name 16) where the weight is not one of the four classic styles, else name 1.
        string family = NameRecord(ttf, tables["name"].offset, 16) ?? NameRecord(ttf, tables["name"].offset, 1) ?? "";
        Assert.Equal("Fredoka", family);
    }

    [Theory]
    [InlineData(Fonts.Regular)]
    [InlineData(Fonts.SemiBold)]
    public void EveryLetterOfTheScreensHasAGlyph(string file)
    {
        byte[] ttf = File.ReadAllBytes(PathOf(file));
        HashSet<int> mapped = MappedCodePoints(ttf, ReadTableDirectory(ttf)["cmap"].offset);
        // Printable ASCII, the Latin-1 letters and signs (accented names, typed text) and the euro sign.
        IEnumerable<int> needed = Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xA1, 0x5F).Where(c => c != 0xAD)).Append(0x20AC);
        // Missing characters are turned into text such as U+20AC, so a failure lists them.
        Assert.Empty(needed.Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4}"));
        // The face has no CJK; a reader that mapped everything would pass the check above.
        Assert.DoesNotContain(0x4E00, mapped);
    }

    [Fact]
    public void TheLicenceLiesBesideTheFonts()
    {
        string text = File.ReadAllText(PathOf(Fonts.Licence));
        Assert.StartsWith("Copyright 2016 The Fredoka Project Authors", text, StringComparison.Ordinal);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", text, StringComparison.Ordinal);
        // The names must be written here in ordinal order, since the listing is sorted that way.
        // An additional file in the folder fails the test.
        Assert.Equal(
            [Fonts.Regular, Fonts.SemiBold, Fonts.Licence],
            Directory.GetFiles(Path.Combine(Packaged.Store.Root, Fonts.Folder)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static Dictionary<string, (int offset, int length)> ReadTableDirectory(byte[] ttf)
    {
        Assert.True(ttf.Length > 12, "too short for a font");
        // Version 1.0 marks TrueType outlines; a font with CFF outlines starts with OTTO and is
        // refused.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(ttf));
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // Records of 16 bytes follow a 12-byte header, so record 2 starts at byte 44. Each
            // holds tag, checksum, offset and length; the checksum at byte 4 is not read.
            int record = 12 + i * 16;
            string tag = Encoding.ASCII.GetString(ttf, record, 4);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record + 12));
            // Added as 64-bit numbers, because two large 32-bit values could wrap round to a small
            // sum and pass. The check also keeps both values within int for the casts below.
            Assert.True(offset + (ulong)length <= (ulong)ttf.Length, $"table '{tag}' runs past the end of the file");
            tables[tag] = ((int)offset, (int)length);
        }

        return tables;
    }

    /// <summary>
    /// Returns the first Windows Unicode record with the given name id, or null if there is none.
    /// The language field is not compared, so the order in the file decides between translations.
    /// </summary>
    private static string? NameRecord(byte[] ttf, int name, int id)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(name + 2));
        // Text lies in a storage area whose start is given relative to the table, and each
        // record's offset counts from there.
        int strings = name + BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(name + 4));
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> r = ttf.AsSpan(name + 6 + i * 12, 12);
            // Windows platform, Unicode BMP encoding.
            if (BinaryPrimitives.ReadUInt16BigEndian(r) == 3 && BinaryPrimitives.ReadUInt16BigEndian(r[2..]) == 1 &&
                BinaryPrimitives.ReadUInt16BigEndian(r[6..]) == id)
            {
                int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
                int offset = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
                // The length is in bytes of UTF-16, so the seven letters of Fredoka take 14.
                return Encoding.BigEndianUnicode.GetString(ttf, strings + offset, length);
            }
        }

        return null;
    }

    /// <summary>The code points of the Windows Unicode BMP subtable (format 4) that map to a glyph other than 0.</summary>
    private static HashSet<int> MappedCodePoints(byte[] ttf, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> r = ttf.AsSpan(cmap + 4 + i * 8, 8);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(r) != 3 || BinaryPrimitives.ReadUInt16BigEndian(r[2..]) != 1 ||
                BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub)) != 4)
            {
                continue;
            }

            // The field stores twice the number of segments.
            int segments = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub + 6)) / 2;
            // Four parallel arrays of 2-byte values, with 2 bytes of padding after the first. With
            // 3 segments they start at bytes 14, 22, 28 and 34 of the subtable.
            int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
            var mapped = new HashSet<int>();
            for (int s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ends + s * 2));
                int start = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(starts + s * 2));
                int delta = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(deltas + s * 2));
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ranges + s * 2));
                // 0xFFFF is left out because format 4 ends with a segment for it that stands for
                // no character.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // Without a range offset the glyph is the code plus delta, modulo 65,536: 0x41
                    // with delta -0x40 gives glyph 1. Otherwise the offset counts in bytes from
                    // its own entry in the ranges array, which is why that entry's position is
                    // part of the sum.
                    int glyph = rangeOffset == 0
                        ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ranges + s * 2 + rangeOffset + (c - start) * 2));
                    // Glyph 0 means missing. For looked-up glyphs delta is added afterwards, so
                    // the sum is tested too: glyph 5 with delta -5 ends at 0 and is not mapped.
                    if (glyph != 0 && (rangeOffset == 0 || ((glyph + delta) & 0xFFFF) != 0))
                    {
                        mapped.Add(c);
                    }
                }
            }

            return mapped;
        }

        // Reached when no subtable fits. Assert.Fail throws, so a font without the expected map
        // fails instead of appearing to have no characters.
        Assert.Fail("no Unicode BMP character map");
        return [];
    }
}
