/*
 * Looks checksums up a byte at a time in a table built once, with Compute adding the inversions
 * that Update leaves out.
 */
namespace Meadow.Platform.Graphics;

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320, reflected), table-driven.</summary>
internal static class PngCrc
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Eight of these one-bit steps make the entry for one byte.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// To checksum split data, start from 0xFFFFFFFF, feed each result into the next call, and
    /// invert the last.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        uint c = crc;
        foreach (byte b in bytes)
        {
            c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c;
    }

    public static uint Compute(ReadOnlySpan<byte> bytes) => Update(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;
}
