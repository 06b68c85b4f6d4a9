/*
 * Converts between RGBA8 pixels and PNG bytes, with texture and file helpers layered over the same
 * core. Encoding filters the rows into one buffer, deflates it with zlib and frames the result as
 * IHDR, IDAT and IEND chunks. Decoding starts with ParsedPng, whose constructor checks the chunks
 * and joins the image data in a pooled buffer; DecodeInto then inflates a row, undoes its filter
 * against the row above and expands it to RGBA8. The parsed object must stay undisposed until
 * DecodeInto returns, since disposing it gives that buffer back to the pool. Rows are processed
 * top first in both directions, and a bottom-up layout changes just the row's place in the
 * caller's memory.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Meadow.Platform.Graphics;

/// <summary>Decoded pixels: RGBA8, 4 bytes a pixel, no padding, rows in the order the caller asked for.</summary>
public sealed record PngImage(int width, int height, byte[] rgba);

/// <summary>Takes one decoded row (RGBA8, <paramref name="y"/> counted from the top); the span is reused for the next.</summary>
public delegate void PngRowSink(int y, ReadOnlySpan<byte> rgba);

/// <summary>
/// A small managed PNG codec. Encoding writes RGBA8 (colour type 6, 8 bits, no interlace) with a per-row filter
/// chosen by the usual minimum-sum heuristic; the output depends only on the pixels and the compression level.
/// Decoding reads grey, grey+alpha, RGB, RGBA and palette images of 1 to 8 bits (16 bits keep their high byte),
/// with tRNS transparency, and always yields RGBA8. Interlaced files are refused.
/// PNG stores rows top to bottom while <see cref="Texture2D"/> stores them bottom to top, so the texture
/// variants flip: a PNG's top row is the texture's row <c>height - 1</c>.
/// </summary>
public static partial class Png
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// The limit of 16384 a side, checked on encoding and decoding alike, keeps the int size
    /// arithmetic in range: 16384 * 4 * 16384 is 1,073,741,824, and one filter byte per row adds
    /// just 16384 more.
    /// </summary>
    private const int MaxDimension = 1 << 14;

    internal const int MaxSide = MaxDimension;

    internal static ReadOnlySpan<byte> SignatureBytes => Signature;

    internal static void WriteChunkTo(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data) => WriteChunk(output, type, data);

    /// <summary>The zlib stream of RGBA8 rows (top first, no padding) filtered as <see cref="EncodeRgba"/> filters them.</summary>
    internal static byte[] CompressRows(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel level)
    {
        // The size is not checked here, so the caller must pass dimensions within MaxSide and at
        // least width * 4 * height bytes; a shorter span makes Slice throw. The result is the bare
        // zlib stream, with no signature or chunk framing.
        int stride = width * 4;
        byte[] filtered = new byte[(stride + 1) * height];
        // Stands in for the row above the first one, which PNG filters treat as all zeros.
        byte[] zeroRow = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            ReadOnlySpan<byte> cur = rgba.Slice(row * stride, stride);
            ReadOnlySpan<byte> prev = row == 0 ? zeroRow : rgba.Slice((row - 1) * stride, stride);
            Span<byte> dst = filtered.AsSpan(row * (stride + 1), stride + 1);
            // Fastest settles for the Up filter on each row; other levels pay for FilterRow's
            // scoring.
            if (level == CompressionLevel.Fastest)
            {
                FilterUp(cur, prev, dst);
            }
            else
            {
                FilterRow(cur, prev, dst);
            }
        }

        using var compressed = new MemoryStream((filtered.Length / 8) + 64);
        // The inner block must close before ToArray, because ZLibStream writes its last block and
        // checksum when disposed. leaveOpen keeps the memory stream readable afterwards.
        using (var z = new ZLibStream(compressed, level, leaveOpen: true))
        {
            z.Write(filtered);
        }

        return compressed.ToArray();
    }

    public static byte[] Encode(Texture2D texture, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return EncodeRgba(texture.GetRawTextureData(), texture.width, texture.height, bottomUp: true, level);
    }

    public static Texture2D Decode(ReadOnlySpan<byte> png, string name = "") => Decode(png, null, name);

    /// <summary>
    /// Decodes into <paramref name="reuse"/> when it has the picture's size (its pixels are replaced and it is
    /// marked for upload), else into a new texture. Either way the pixels go straight into the texture's own
    /// buffer: the only other memory is a few rows and the compressed data, borrowed from a pool.
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> png, Texture2D? reuse, string name = "")
    {
        // Parsing comes before the texture is touched, so a bad header or chunk leaves the reused
        // texture as it was. An error while inflating comes later: rows already decoded have
        // replaced old pixels, and Apply is not reached.
        using var parsed = new ParsedPng(png);
        Texture2D texture = reuse is not null && reuse.width == parsed.width && reuse.height == parsed.height
            ? reuse
            : new Texture2D(parsed.width, parsed.height, name);
        // A reused texture is renamed too, even when the caller leaves the name at its default.
        texture.name = name;
        parsed.DecodeInto(texture.GetRawTextureData(), bottomUp: true);
        texture.Apply();
        return texture;
    }

    /// <summary>The picture's width and height from its header, without decoding it.</summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> png)
    {
        // The constructor walks the chunks through to IEND and checks their CRCs, so a truncated
        // or damaged file throws here as well; what is saved is the inflating and the pixel
        // memory.
        using var parsed = new ParsedPng(png);
        return (parsed.width, parsed.height);
    }

    public static Texture2D Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// The whole PNG is built in memory before the file is opened, so a failure in encoding leaves
    /// an existing file alone.
    /// </summary>
    public static void Save(Texture2D texture, string path, CompressionLevel level = CompressionLevel.Fastest) =>
        File.WriteAllBytes(path, Encode(texture, level));

    /// <summary>Encodes RGBA8 pixels. <paramref name="bottomUp"/> says the first row in <paramref name="rgba"/> is the bottom one.</summary>
    public static byte[] EncodeRgba(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is out of range");
        }

        int stride = width * 4;
        // A longer span is accepted and its tail ignored. With bottomUp the top row is then the
        // one at index height - 1, not the last one in the span.
        if (rgba.Length < stride * height)
        {
            throw new ArgumentException($"expected {stride * height} bytes, got {rgba.Length}", nameof(rgba));
        }

        byte[] filtered = new byte[(stride + 1) * height];
        byte[] zeroRow = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            // Output rows run from the top, so a bottom-up source is read backwards: with height
            // 3, rows 0, 1, 2 come from source rows 2, 1, 0.
            int src = bottomUp ? height - 1 - row : row;
            ReadOnlySpan<byte> cur = rgba.Slice(src * stride, stride);
            // The filter needs the row above in the picture, not the one before in memory. In
            // bottom-up data that is the next higher source row: with height 3, output row 1 reads
            // source row 1 and compares it with source row 2.
            ReadOnlySpan<byte> prev = row == 0 ? zeroRow : rgba.Slice((bottomUp ? src + 1 : src - 1) * stride, stride);
            Span<byte> dst = filtered.AsSpan(row * (stride + 1), stride + 1);
            if (level == CompressionLevel.Fastest)
            {
                FilterUp(cur, prev, dst);
            }
            else
            {
                FilterRow(cur, prev, dst);
            }
        }

        using var output = new MemoryStream(filtered.Length / 8 + 1024);
        output.Write(Signature);
        // The 13 header bytes are width (0 to 3), height (4 to 7), both big-endian, then bit
        // depth, colour type, compression method, filter method and interlace. ParsedPng reads the
        // same offsets.
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        ihdr[10] = 0;
        ihdr[11] = 0;
        ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);

        using (var compressed = new MemoryStream(filtered.Length / 8 + 1024))
        {
            // Disposing the compressor first is what completes the stream; measuring
            // compressed.Length earlier would cut off the final block and checksum.
            using (var z = new ZLibStream(compressed, level, leaveOpen: true))
            {
                z.Write(filtered);
            }

            // GetBuffer avoids a copy but returns the whole capacity, so the span is trimmed to
            // the bytes written.
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    // The per-row choice costs four passes over the row; when speed matters more than a few per cent of size,
    // Up alone does well on painted canvases and line art (a canvas page encodes about four times faster).
    private static void FilterUp(ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> dst)
    {
        // Filter type 2 (Up) leads the row and tells the decoder how to undo it.
        dst[0] = 2;
        Span<byte> body = dst[1..];
        for (int i = 0; i < cur.Length; i++)
        {
            // The cast wraps modulo 256, and Unfilter's addition wraps back: 5 - 250 is stored as
            // 11, and 250 + 11 gives 5 again.
            body[i] = (byte)(cur[i] - prev[i]);
        }
    }

    /// <summary>
    /// Scores four filters by the sum of their Cost values and writes the cheapest as a type byte
    /// followed by the filtered bytes. The Average filter (type 3) is not tried, though Unfilter
    /// can read it.
    /// </summary>
    private static void FilterRow(ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> dst)
    {
        // A row equal to the one above costs nothing with Up; line art is mostly such rows.
        if (cur.SequenceEqual(prev))
        {
            dst[0] = 2;
            dst[1..].Clear();
            return;
        }

        Span<byte> body = dst[1..];
        int n = cur.Length;
        long scoreNone = 0, scoreSub = 0, scoreUp = 0, scorePaeth = 0;
        for (int i = 0; i < n; i++)
        {
            int v = cur[i];
            // The left neighbour is the same channel of the previous pixel, 4 bytes back in RGBA8;
            // before the first pixel it counts as 0. The value c is the byte above that neighbour.
            int a = i >= 4 ? cur[i - 4] : 0;
            int b = prev[i];
            int c = i >= 4 ? prev[i - 4] : 0;
            scoreNone += Cost(v);
            scoreSub += Cost(v - a);
            scoreUp += Cost(v - b);
            scorePaeth += Cost(v - Paeth(a, b, c));
        }

        byte best = 0;
        long bestScore = scoreNone;
        // The comparisons are strict, so a tie keeps the earlier candidate in the order None, Sub,
        // Up, Paeth.
        if (scoreSub < bestScore)
        {
            best = 1;
            bestScore = scoreSub;
        }

        if (scoreUp < bestScore)
        {
            best = 2;
            bestScore = scoreUp;
        }

        if (scorePaeth < bestScore)
        {
            best = 4;
        }

        dst[0] = best;
        switch (best)
        {
            case 0:
                cur.CopyTo(body);
                break;
            case 1:
                // The first pixel has no left neighbour, so subtracting 0 leaves its four bytes
                // unchanged.
                cur[..4].CopyTo(body);
                for (int i = 4; i < n; i++)
                {
                    body[i] = (byte)(cur[i] - cur[i - 4]);
                }

                break;
            case 2:
                for (int i = 0; i < n; i++)
                {
                    body[i] = (byte)(cur[i] - prev[i]);
                }

                break;
            default:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= 4 ? cur[i - 4] : 0;
                    int c = i >= 4 ? prev[i - 4] : 0;
                    body[i] = (byte)(cur[i] - Paeth(a, prev[i], c));
                }

                break;
        }
    }

    // The filtered byte read as a signed value: small magnitudes compress best.
    private static int Cost(int delta)
    {
        // Narrowing to a byte first gives the value that would be stored: a delta of 250 becomes
        // -6 and costs 6, and a delta of -255 becomes 1 and costs 1. The result is an int, so -128
        // can become 128.
        int s = (sbyte)(byte)delta;
        return s < 0 ? -s : s;
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and upper left (c) lies nearest to a + b - c. For a =
    /// 10, b = 20, c = 15 the estimate is 15, so c wins. Ties must go to a, then b, then c, as PNG
    /// prescribes; another order would make the decoder restore different bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }

        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> header = stackalloc byte[8];
        // The length counts the data alone, not the type or the CRC. The type must be four bytes
        // to fill the rest of the header.
        BinaryPrimitives.WriteInt32BigEndian(header, data.Length);
        type.CopyTo(header[4..]);
        output.Write(header);
        output.Write(data);
        // The CRC covers the type and the data but not the length. Feeding one result into the
        // next call gives the CRC of both spans without joining them; it starts at all ones and is
        // inverted at the end.
        uint crc = PngCrc.Update(0xFFFFFFFFu, type);
        crc = PngCrc.Update(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }

    /// <summary>Decodes to RGBA8. <paramref name="bottomUp"/> asks for the bottom row first (texture order).</summary>
    public static PngImage DecodeRgba(ReadOnlySpan<byte> png, bool bottomUp)
    {
        using var parsed = new ParsedPng(png);
        // The constructor has already bounded both sides, so this product is at most 1,073,741,824
        // and fits an int.
        byte[] rgba = new byte[parsed.width * parsed.height * 4];
        parsed.DecodeInto(rgba, bottomUp);
        return new PngImage(parsed.width, parsed.height, rgba);
    }

    /// <summary>
    /// Decodes a row at a time, top row first: <paramref name="header"/> is told the width and height, then
    /// <paramref name="row"/> gets each row as RGBA8 (valid only during the call). Besides the compressed data only
    /// three rows are held, so a picture of any size can be shrunk as it is read.
    /// </summary>
    public static void DecodeRows(ReadOnlySpan<byte> png, Action<int, int> header, PngRowSink row)
    {
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(row);
        using var parsed = new ParsedPng(png);
        // The header callback runs once the chunks have been checked but before any row is
        // inflated, so the caller can set up its target here and may still see a failure part way
        // through the rows.
        header(parsed.width, parsed.height);
        // The pool may hand out a longer array than asked for, hence the slice to exactly one row
        // below. The finally block returns it even if the sink throws.
        byte[] line = ArrayPool<byte>.Shared.Rent(parsed.width * 4);
        try
        {
            parsed.DecodeInto(line.AsSpan(0, parsed.width * 4), bottomUp: false, row);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(line);
        }
    }

    /// <summary>
    /// A PNG's chunks read and checked: the header, palette and transparency kept, the image data gathered into
    /// one pooled buffer. Decoding then inflates it a row at a time into the caller's pixels.
    /// </summary>
    /// <summary>
    /// The chunk at <paramref name="pos"/>, its length checked against the file and its CRC against its bytes; returns
    /// the length of its data (the chunk takes 12 bytes more).
    /// </summary>
    internal static int ReadChunk(ReadOnlySpan<byte> png, int pos, out ReadOnlySpan<byte> type, out ReadOnlySpan<byte> data)
    {
        if (pos + 8 > png.Length)
        {
            throw new InvalidDataException("truncated PNG: missing IEND");
        }

        int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
        // The 12L makes the sum a long. At pos 8 a claimed length of 2147483647 would wrap an int
        // sum to a negative number and pass the test; as a long it is 2147483667 and is refused.
        if (length < 0 || pos + 12L + length > png.Length)
        {
            throw new InvalidDataException("truncated PNG chunk");
        }

        type = png.Slice(pos + 4, 4);
        data = png.Slice(pos + 8, length);
        uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
        uint actual = PngCrc.Update(PngCrc.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        if (stored != actual)
        {
            throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} has a bad CRC");
        }

        return length;
    }

    private sealed class ParsedPng : IDisposable
    {
        public readonly int width;
        public readonly int height;
        private readonly int bitDepth;
        private readonly int colorType;
        /// <summary>
        /// Red, green and blue bytes for each palette entry in turn.
        /// </summary>
        private readonly byte[]? palette;
        /// <summary>
        /// One alpha byte per palette entry from the start; it may be shorter than the palette.
        /// </summary>
        private readonly byte[]? paletteAlpha;
        /// <summary>
        /// The one colour to be made transparent, as big-endian 16-bit samples whatever the bit
        /// depth: 2 bytes for grey, 6 for RGB.
        /// </summary>
        private readonly byte[]? transparentKey;
        /// <summary>
        /// Rented from the shared pool once data arrives, and usually longer than its contents;
        /// idatLength says how much is valid.
        /// </summary>
        private byte[] idat = [];
        private int idatLength;

        public ParsedPng(ReadOnlySpan<byte> png)
        {
            if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            {
                throw new InvalidDataException("not a PNG file: bad signature");
            }

            int pos = 8;
            bool seenHeader = false;
            bool seenEnd = false;
            // When a constructor throws, the caller's using statement has no object to dispose, so
            // the rented buffer has to be returned here.
            try
            {
                while (!seenEnd)
                {
                    int length = ReadChunk(png, pos, out ReadOnlySpan<byte> type, out ReadOnlySpan<byte> data);
                    if (type.SequenceEqual("IHDR"u8))
                    {
                        if (length != 13)
                        {
                            throw new InvalidDataException("bad IHDR length");
                        }

                        width = BinaryPrimitives.ReadInt32BigEndian(data);
                        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                        bitDepth = data[8];
                        colorType = data[9];
                        if (data[10] != 0 || data[11] != 0)
                        {
                            throw new InvalidDataException("unknown PNG compression or filter method");
                        }

                        if (data[12] != 0)
                        {
                            throw new NotSupportedException("interlaced PNG files are not supported");
                        }

                        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
                        {
                            throw new InvalidDataException($"PNG size {width}x{height} is out of range");
                        }

                        // Refusing odd combinations now lets Sample and ExpandRow rely on the
                        // depth without checking it again.
                        ValidateDepth(colorType, bitDepth);
                        seenHeader = true;
                    }
                    else if (!seenHeader)
                    {
                        // IHDR must come first because the tRNS branch depends on the colour type
                        // to know what its bytes mean.
                        throw new InvalidDataException("PNG does not start with IHDR");
                    }
                    else if (type.SequenceEqual("PLTE"u8))
                    {
                        palette = data.ToArray();
                    }
                    else if (type.SequenceEqual("tRNS"u8))
                    {
                        if (colorType == 3)
                        {
                            paletteAlpha = data.ToArray();
                        }
                        else
                        {
                            transparentKey = data.ToArray();
                        }
                    }
                    else if (type.SequenceEqual("IDAT"u8))
                    {
                        // The zlib stream may be split across several IDAT chunks at any byte, so
                        // their data is joined in file order before inflating.
                        AppendData(data);
                    }
                    else if (type.SequenceEqual("IEND"u8))
                    {
                        seenEnd = true;
                    }

                    // The extra 12 bytes are the length, type and CRC fields, 4 each. A chunk of a
                    // type not handled above has its CRC checked and is then passed over.
                    pos += 12 + length;
                }

                if (colorType == 3 && palette == null)
                {
                    throw new InvalidDataException("palette PNG without PLTE");
                }
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        // With a sink, rgba is one row, refilled for each row and handed to the sink.
        public void DecodeInto(Span<byte> rgba, bool bottomUp, PngRowSink? sink = null)
        {
            int rowBytes = width * 4;
            if (rgba.Length < (sink is null ? (long)rowBytes * height : rowBytes))
            {
                throw new ArgumentException($"expected {rowBytes * height} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
            }

            int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
            int bitsPerPixel = channels * bitDepth;
            // Rounds up to whole bytes, since a row starts on a byte boundary: 10 grey pixels at 2
            // bits are 20 bits, and (20 + 7) / 8 gives 3 bytes.
            int stride = (width * bitsPerPixel + 7) / 8;
            // Filters work on bytes, not samples, so this is the distance to the left neighbour: 6
            // for 16-bit RGB, and at least 1 when several pixels share a byte.
            int bpp = Math.Max(1, bitsPerPixel / 8);
            byte[] prevRow = ArrayPool<byte>.Shared.Rent(stride + 1);
            byte[] curRow = ArrayPool<byte>.Shared.Rent(stride + 1);
            try
            {
                // Pooled arrays keep their old contents, and the first row must be unfiltered
                // against zeros. curRow needs no clearing because it is filled before use.
                Array.Clear(prevRow);
                using var compressed = new MemoryStream(idat, 0, idatLength, writable: false);
                using var z = new ZLibStream(compressed, CompressionMode.Decompress);
                for (int row = 0; row < height; row++)
                {
                    // Each row is its filter byte and then the row's samples.
                    Span<byte> line = curRow.AsSpan(0, stride + 1);
                    // A single Read may return less than a full row while more is still to come,
                    // so this keeps reading until the row is full or the stream ends.
                    int read = z.ReadAtLeast(line, line.Length, throwOnEndOfStream: false);
                    if (read < line.Length)
                    {
                        throw new InvalidDataException("PNG image data is too short");
                    }

                    Span<byte> cur = line[1..];
                    // The row is restored in place and left that way: ExpandRow just reads it, and
                    // the swap at the end of the loop makes it the row above for the next pass.
                    Unfilter(line[0], cur, prevRow.AsSpan(1, stride), bpp);
                    int dstRow = bottomUp ? height - 1 - row : row;
                    Span<byte> target = sink is null ? rgba.Slice(dstRow * rowBytes, rowBytes) : rgba[..rowBytes];
                    ExpandRow(cur, target, width, colorType, bitDepth, palette, paletteAlpha, transparentKey);
                    sink?.Invoke(row, target);
                    (prevRow, curRow) = (curRow, prevRow);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(prevRow);
                ArrayPool<byte>.Shared.Return(curRow);
            }
        }

        /// <summary>
        /// Emptying the field means a repeated call returns nothing twice. AppendData also uses
        /// this to hand back a buffer it has outgrown.
        /// </summary>
        public void Dispose()
        {
            if (idat.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(idat);
                idat = [];
            }
        }

        private void AppendData(ReadOnlySpan<byte> data)
        {
            if (idatLength + data.Length > idat.Length)
            {
                // At least doubling keeps the number of copies low when there are many small
                // chunks: with 60000 of 65536 bytes used and 10000 more to add, it asks for 131072
                // rather than 70000.
                byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Max(idatLength + data.Length, idat.Length * 2));
                idat.AsSpan(0, idatLength).CopyTo(bigger);
                // The old bytes must be copied before this call, since the pool may lend the array
                // out again afterwards. idatLength is left alone and still holds the used size.
                Dispose();
                idat = bigger;
            }

            data.CopyTo(idat.AsSpan(idatLength));
            idatLength += data.Length;
        }
    }

    private static void ValidateDepth(int colorType, int bitDepth)
    {
        bool ok = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!ok)
        {
            throw new InvalidDataException($"unsupported PNG colour type {colorType} with bit depth {bitDepth}");
        }
    }

    /// <summary>
    /// Restores one row in place, from low to high index, because Sub, Average and Paeth need the
    /// left byte already restored. Additions wrap modulo 256, and prev must be the restored row
    /// above.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first bpp bytes have no left neighbour and are already their true values.
                for (int i = bpp; i < n; i++)
                {
                    cur[i] = (byte)(cur[i] + cur[i - bpp]);
                }

                break;
            case 2:
                for (int i = 0; i < n; i++)
                {
                    cur[i] = (byte)(cur[i] + prev[i]);
                }

                break;
            case 3:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    // The sum is an int, so its carry survives the halving: left 200 and above 101
                    // give 301 >> 1 = 150, rounded down as the format requires.
                    cur[i] = (byte)(cur[i] + ((a + prev[i]) >> 1));
                }

                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    cur[i] = (byte)(cur[i] + Paeth(a, prev[i], c));
                }

                break;
            default:
                throw new InvalidDataException($"unknown PNG row filter {filter}");
        }
    }

    /// <summary>
    /// Reads one sample, where index counts samples, not pixels; callers multiply by the number of
    /// channels.
    /// </summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8:
                return row[index];
            case 16:
                return row[index * 2];
            default:
                int perByte = 8 / bitDepth;
                int b = row[index / perByte];
                // Samples are packed from the high bits down. At 2 bits, index 5 is the second
                // sample of byte 1, so shift is 8 - 2 * 2 = 4; a byte of 0xB4 shifted by 4 and
                // masked with 3 yields 3.
                int shift = 8 - bitDepth * (index % perByte + 1);
                return (b >> shift) & ((1 << bitDepth) - 1);
        }
    }

    /// <summary>
    /// Keeps both bytes, high one first, so a transparent colour can be compared at full precision.
    /// </summary>
    private static int Sample16(ReadOnlySpan<byte> row, int index) => (row[index * 2] << 8) | row[index * 2 + 1];

    private static void ExpandRow(ReadOnlySpan<byte> row, Span<byte> dst, int width, int colorType, int bitDepth,
        byte[]? palette, byte[]? paletteAlpha, byte[]? key)
    {
        switch (colorType)
        {
            case 0:
                {
                    // Spreads the sample range over 0 to 255: the factor is 255 at 1 bit, 85 at 2
                    // bits and 17 at 4 bits, so a 4-bit 15 becomes 255.
                    int scale = bitDepth >= 8 ? 1 : 255 / ((1 << bitDepth) - 1);
                    // Samples are never negative, so -1 matches none of them when there is no
                    // usable key.
                    int keyValue = key is { Length: >= 2 } ? (key[0] << 8) | key[1] : -1;
                    for (int x = 0; x < width; x++)
                    {
                        int raw = bitDepth == 16 ? Sample16(row, x) : Sample(row, x, bitDepth);
                        byte g = (byte)(bitDepth == 16 ? raw >> 8 : raw * scale);
                        dst[x * 4] = g;
                        dst[x * 4 + 1] = g;
                        dst[x * 4 + 2] = g;
                        // The key is in the file's own sample range, so it is compared with the
                        // raw value: at 4 bits a key of 3 matches sample 3, not the scaled 51.
                        dst[x * 4 + 3] = raw == keyValue ? (byte)0 : (byte)255;
                    }

                    break;
                }

            case 2:
                {
                    bool hasKey = key is { Length: >= 6 };
                    for (int x = 0; x < width; x++)
                    {
                        int r, g, b;
                        if (bitDepth == 16)
                        {
                            r = Sample16(row, x * 3);
                            g = Sample16(row, x * 3 + 1);
                            b = Sample16(row, x * 3 + 2);
                        }
                        else
                        {
                            r = row[x * 3];
                            g = row[x * 3 + 1];
                            b = row[x * 3 + 2];
                        }

                        // Compared before the shift to 8 bits, so a 16-bit colour that differs
                        // from the key in a low byte stays opaque.
                        bool transparent = hasKey && r == ((key![0] << 8) | key[1]) && g == ((key[2] << 8) | key[3]) && b == ((key[4] << 8) | key[5]);
                        int shift = bitDepth == 16 ? 8 : 0;
                        dst[x * 4] = (byte)(r >> shift);
                        dst[x * 4 + 1] = (byte)(g >> shift);
                        dst[x * 4 + 2] = (byte)(b >> shift);
                        dst[x * 4 + 3] = transparent ? (byte)0 : (byte)255;
                    }

                    break;
                }

            case 3:
                {
                    int entries = palette!.Length / 3;
                    for (int x = 0; x < width; x++)
                    {
                        int i = Sample(row, x, bitDepth);
                        // Index bits can express more than the palette holds: a 4-bit index of 12
                        // with 10 entries must stop here, before it reads past the array.
                        if (i >= entries)
                        {
                            throw new InvalidDataException("PNG palette index out of range");
                        }

                        dst[x * 4] = palette[i * 3];
                        dst[x * 4 + 1] = palette[i * 3 + 1];
                        dst[x * 4 + 2] = palette[i * 3 + 2];
                        // Entries beyond the end of the transparency table are opaque.
                        dst[x * 4 + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    }

                    break;
                }

            case 4:
                for (int x = 0; x < width; x++)
                {
                    // Grey and alpha alternate, so pixel x uses samples 2x and 2x + 1; at 16 bits
                    // Sample yields their high bytes.
                    byte g = (byte)Sample(row, x * 2, bitDepth);
                    dst[x * 4] = g;
                    dst[x * 4 + 1] = g;
                    dst[x * 4 + 2] = g;
                    dst[x * 4 + 3] = (byte)Sample(row, x * 2 + 1, bitDepth);
                }

                break;
            default:
                // ValidateDepth leaves just colour type 6 for this branch, at 8 or 16 bits. At 8
                // bits the row already has the output layout.
                if (bitDepth == 8)
                {
                    row[..(width * 4)].CopyTo(dst);
                }
                else
                {
                    for (int i = 0; i < width * 4; i++)
                    {
                        // Each 16-bit sample begins at an even offset with its high byte, which is
                        // the one kept.
                        dst[i] = row[i * 2];
                    }
                }

                break;
        }
    }
}
