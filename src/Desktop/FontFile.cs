using System.Buffers.Binary;

namespace Meadow.Desktop;

/// <summary>
/// Checks a TrueType file before the window library's font reader sees it: that reader trusts the file and
/// crashes the process on a truncated or damaged one. A file passes when its table directory lies inside it,
/// the tables a font reader needs are there, every table's checksum matches (which catches truncation and
/// most damage), and the glyph index points inside the glyph table.
/// </summary>
internal static class FontFile
{
    private const uint TrueType = 0x00010000;
    private const uint AppleTrueType = 0x74727565; // "true"
    private const uint HeadMagic = 0x5F0F3CF5;

    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];

    /// <summary>What is wrong with <paramref name="data"/> as a font, or null when it can be read.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return "too short for a font";
        }

        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (TrueType or AppleTrueType))
        {
            return "not a TrueType font";
        }

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tableCount is 0 or > 256 || 12 + (tableCount * 16) > data.Length)
        {
            return "its table directory is damaged";
        }

        Span<(int Offset, int Length)> found = stackalloc (int, int)[Required.Length];
        found.Fill((-1, 0));
        for (int i = 0; i < tableCount; i++)
        {
            ReadOnlySpan<byte> record = data.Slice(12 + (i * 16), 16);
            string tag = Tag(record);
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
            {
                return $"table '{tag}' runs past the end of the file (truncated?)";
            }

            ReadOnlySpan<byte> table = data.Slice((int)offset, (int)length);
            if (Checksum(table, tag == "head") != checksum)
            {
                return $"table '{tag}' is damaged (its checksum does not match)";
            }

            int wanted = Array.IndexOf(Required, tag);
            if (wanted >= 0)
            {
                found[wanted] = ((int)offset, (int)length);
            }
        }

        for (int i = 0; i < Required.Length; i++)
        {
            if (found[i].Offset < 0)
            {
                return $"it has no '{Required[i]}' table";
            }
        }

        return GlyphIndexProblem(data, found);
    }

    private static string? GlyphIndexProblem(ReadOnlySpan<byte> data, ReadOnlySpan<(int Offset, int Length)> t)
    {
        ReadOnlySpan<byte> head = data.Slice(t[1].Offset, t[1].Length);
        ReadOnlySpan<byte> hhea = data.Slice(t[2].Offset, t[2].Length);
        ReadOnlySpan<byte> maxp = data.Slice(t[4].Offset, t[4].Length);
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != HeadMagic || hhea.Length < 36 || maxp.Length < 6)
        {
            return "its header tables are damaged";
        }

        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (metrics == 0 || metrics > glyphs || t[3].Length < metrics * 4)
        {
            return "its glyph widths are damaged";
        }

        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) != 0;
        ReadOnlySpan<byte> loca = data.Slice(t[5].Offset, t[5].Length);
        int entry = longOffsets ? 4 : 2;
        if (loca.Length < (glyphs + 1) * entry)
        {
            return "its glyph index is too short";
        }

        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(loca[(g * 2)..]) * 2L;
            if (at < previous || at > t[6].Length)
            {
                return "its glyph index points outside the glyphs";
            }

            previous = at;
        }

        return null;
    }

    private static string Tag(ReadOnlySpan<byte> record)
    {
        Span<char> tag = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = record[i];
            tag[i] = b is >= 32 and < 127 ? (char)b : '?';
        }

        return new string(tag);
    }

    // The sum of the table as big-endian 32-bit words, zero-padded; the header's adjustment field counts as zero.
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= table.Length; i += 4)
        {
            if (!(isHead && i == 8))
            {
                sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
            }
        }

        if (i < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[i..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }

        return sum;
    }
}
