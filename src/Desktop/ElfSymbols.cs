/*
 * Loads the whole library into memory, checks its identification bytes, then walks the section
 * headers and the entries of each symbol table. A symbol holds only the position of its name, so
 * Read gets the linked string table from Section. A header table that fails its check ends the
 * read with null, while a symbol table that fails is skipped, so the result may be partial or
 * empty.
 */
using System.Buffers.Binary;
using System.Text;

namespace Meadow.Desktop;

/// <summary>
/// Reads the function symbols of a 64-bit little-endian ELF shared library from its file: name to offset from
/// the library's load address. Both the full symbol table (local functions included, while the file is not
/// stripped) and the dynamic one are read.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionSymbols = 2;
    private const int SectionDynamicSymbols = 11;
    private const int SymbolFunction = 2;

    /// <summary>The defined functions among <paramref name="wanted"/>; null when the file is no 64-bit little-endian ELF.</summary>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlySet<string> wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> f = file;
        // The ELF64 header takes 64 bytes, so the fixed offsets read below exist; byte 4 is 2 for
        // 64-bit, byte 5 is 1 for little-endian.
        if (f.Length < 64 || !f[..4].SequenceEqual("\u007fELF"u8) || f[4] != 2 || f[5] != 1)
        {
            return null;
        }

        ulong sectionTable = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (entrySize < 64 || sectionTable + ((ulong)entrySize * (ulong)count) > (ulong)f.Length)
        {
            return null;
        }

        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> header = f.Slice((int)sectionTable + (i * entrySize), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type is not (SectionSymbols or SectionDynamicSymbols))
            {
                continue;
            }

            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            ulong symbolSize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // The link is the section index of the names, and an ELF64 symbol takes 24 bytes.
            if (link >= count || symbolSize < 24 || offset + size > (ulong)f.Length)
            {
                continue;
            }

            ReadOnlySpan<byte> strings = Section(f, (int)sectionTable + ((int)link * entrySize));
            for (ulong at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                ReadOnlySpan<byte> symbol = f.Slice((int)at, 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // The low four bits are the type, the high four the binding: 0x12 (global) and
                // 0x02 (local) both give 2, a function.
                int kind = symbol[4] & 0xF;
                ushort sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Section index 0 marks a symbol that is imported, not defined here.
                if (kind != SymbolFunction || sectionIndex == 0 || value == 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                {
                    // A name met again, as when both tables list it, overwrites the earlier value;
                    // Add would throw.
                    found[name] = value;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Gives an empty span when the section runs past the end of the file; every name position then
    /// fails Read's length test, so that table adds nothing.
    /// </summary>
    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, int headerAt)
    {
        ReadOnlySpan<byte> header = file.Slice(headerAt, 64);
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        return offset + size <= (ulong)file.Length ? file.Slice((int)offset, (int)size) : [];
    }
}
