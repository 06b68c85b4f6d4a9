/*
 * Checks the Png encoder and decoder by round trips, against files built by hand, on damaged input
 * and, where it is installed, against ImageMagick. Textures store their bottom row first while PNG
 * files start at the top, so several tests pin down which row ends up where. BuildPng and
 * WithImageData assemble files chunk by chunk through Chunk, which lets them use formats and
 * damage that are not reached by encoding a texture. Chunk takes its checksums from PngCrc, which
 * has a test of its own against known values.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Meadow.Platform.Graphics;

namespace Meadow.Platform.Tests.Graphics;

public class PngTests
{
    /// <summary>
    /// Writes straight into the texture's own buffer. The fixed seed makes a failure repeatable,
    /// and random bytes leave the compressor little to gain.
    /// </summary>
    private static Texture2D Noise(int width, int height, int seed)
    {
        var texture = new Texture2D(width, height);
        var rng = new Random(seed);
        rng.NextBytes(texture.GetRawTextureData());
        return texture;
    }

    /// <summary>Line art with flat runs, repeated rows and a gradient, so every filter gets a chance to win.</summary>
    private static Texture2D Mixed(int width, int height)
    {
        var texture = new Texture2D(width, height);
        byte[] d = texture.GetRawTextureData();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int p = (y * width + x) * 4;
                // Tiles of 7 by 5 pixels whose indices add up to a multiple of 4 form diagonal
                // bands of full alpha. Elsewhere alpha is 0 in the first half of the rows and
                // follows x in the rest.
                bool line = (x / 7 + y / 5) % 4 == 0;
                // The casts wrap around, so the ramp has jumps: x = 86 gives 258, stored as 2.
                d[p] = (byte)(x * 3);
                d[p + 1] = (byte)(y * 5);
                d[p + 2] = (byte)((x ^ y) & 0xFF);
                d[p + 3] = line ? (byte)255 : (byte)(y < height / 2 ? 0 : x);
            }
        }

        return texture;
    }

    /// <summary>
    /// Covers a single pixel, a single row, a single column and a size just past 256 by 128.
    /// </summary>
    public static TheoryData<int, int, int> Sizes => new()
    {
        { 1, 1, 1 },
        { 3, 7, 2 },
        { 64, 1, 3 },
        { 1, 64, 4 },
        { 257, 129, 5 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RoundTripKeepsEveryByte(int width, int height, int seed)
    {
        foreach (Texture2D source in new[] { Noise(width, height, seed), Mixed(width, height) })
        {
            // The level may change only the file's size, never the pixels.
            foreach (CompressionLevel level in new[] { CompressionLevel.Fastest, CompressionLevel.SmallestSize, CompressionLevel.NoCompression })
            {
                Texture2D back = Png.Decode(Png.Encode(source, level));
                Assert.Equal(width, back.width);
                Assert.Equal(height, back.height);
                Assert.Equal(source.GetRawTextureData(), back.GetRawTextureData());
            }
        }
    }

    [Fact]
    public void TopRowOfFileIsTheLastTextureRow()
    {
        var texture = new Texture2D(2, 3);
        texture.SetPixel(0, 2, new Color(1, 0, 0, 1)); // top-left in screen terms
        texture.SetPixel(1, 0, new Color(0, 0, 1, 1)); // bottom-right
        byte[] png = Png.Encode(texture);

        PngImage topDown = Png.DecodeRgba(png, bottomUp: false);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, topDown.rgba[..4]);
        // Byte 20 is pixel (2 * 2 + 1) * 4, the last of the six, which is bottom right when rows
        // run from the top.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, topDown.rgba[20..24]);

        // Feeding the rows in file order must give the very same file as encoding the texture.
        byte[] again = Png.EncodeRgba(topDown.rgba, 2, 3, bottomUp: false);
        Assert.Equal(png, again);
    }

    [Fact]
    public void EncodingIsDeterministic()
    {
        Texture2D t = Mixed(200, 150);
        Assert.Equal(Png.Encode(t, CompressionLevel.SmallestSize), Png.Encode(t, CompressionLevel.SmallestSize));
    }

    [Fact]
    public void CrcMatchesTheKnownCheckValue()
    {
        // The standard check value for CRC-32 over these nine digits.
        Assert.Equal(0xCBF43926u, PngCrc.Compute("123456789"u8));
        // The IEND chunk's CRC is fixed for every PNG.
        Assert.Equal(0xAE426082u, PngCrc.Compute("IEND"u8));
    }

    /// <summary>
    /// Writes a minimal PNG without using the encoder under test. Rows must already be packed and
    /// filtered, as the filter number is only put in front of each one. Extra chunks go between
    /// IHDR and IDAT, where PLTE and tRNS have to stand.
    /// </summary>
    private static byte[] BuildPng(int width, int height, byte colorType, byte bitDepth, byte[][] rows, byte filter,
        (string type, byte[] data)[]? extra = null)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = bitDepth;
        ihdr[9] = colorType;
        Chunk(ms, "IHDR", ihdr);
        foreach ((string type, byte[] data) in extra ?? [])
        {
            Chunk(ms, type, data);
        }

        using var raw = new MemoryStream();
        foreach (byte[] row in rows)
        {
            raw.WriteByte(filter);
            raw.Write(row);
        }

        using var comp = new MemoryStream();
        // The inner using matters: the stream writes its last data when disposed, so reading comp
        // earlier would give a cut-off stream. leaveOpen keeps comp usable afterwards.
        using (var z = new ZLibStream(comp, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        Chunk(ms, "IDAT", comp.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        byte[] head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        // A chunk's checksum covers its type and data but not its length, hence the slice from
        // byte 4.
        byte[] crcInput = [.. head[4..], .. data];
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, PngCrc.Compute(crcInput));
        s.Write(crc);
    }

    public static TheoryData<string, byte[]> OtherFormats()
    {
        // In the palette case the top bits 00 and 01 pick entries 0 and 1. The tRNS chunk names an
        // alpha for entry 0 only, so entry 1 stays opaque. In the colour key case tRNS holds two
        // bytes per channel, and the matching black pixel turns transparent.
        var data = new TheoryData<string, byte[]>
        {
            // grey 8-bit, 2x1: 0 and 200
            { "grey8", BuildPng(2, 1, 0, 8, [[0, 200]], 0) },
            // grey + alpha
            { "greyAlpha", BuildPng(2, 1, 4, 8, [[0, 255, 200, 10]], 0) },
            // RGB with a colour key on the first pixel
            { "rgbKey", BuildPng(2, 1, 2, 8, [[0, 0, 0, 200, 200, 200]], 0, [("tRNS", [0, 0, 0, 0, 0, 0])]) },
            // palette 2-bit with alpha for entry 0
            { "palette2", BuildPng(2, 1, 3, 2, [[0b0001_0000]], 0, [("PLTE", [0, 0, 0, 200, 200, 200]), ("tRNS", [0])]) },
            // grey 16-bit: high byte wins
            { "grey16", BuildPng(2, 1, 0, 16, [[0, 0, 200, 7]], 0) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void DecodesOtherColourTypesToRgba(string name, byte[] png)
    {
        PngImage image = Png.DecodeRgba(png, bottomUp: false);
        // The names tie each file to its pixels; the default arm is the 16-bit grey one, where
        // 200, 7 is read as 200.
        byte[] expected = name switch
        {
            "grey8" => [0, 0, 0, 255, 200, 200, 200, 255],
            "greyAlpha" => [0, 0, 0, 255, 200, 200, 200, 10],
            "rgbKey" => [0, 0, 0, 0, 200, 200, 200, 255],
            "palette2" => [0, 0, 0, 0, 200, 200, 200, 255],
            _ => [0, 0, 0, 255, 200, 200, 200, 255],
        };
        Assert.Equal(expected, image.rgba);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void UndoesEveryFilter(byte filter)
    {
        // The same two RGB rows, filtered by hand with each filter type, must decode alike.
        byte[][] plain = [[10, 20, 30, 40, 50, 60, 70, 80, 90], [15, 25, 35, 5, 250, 128, 1, 2, 3]];
        byte[][] rows = new byte[2][];
        byte[] prev = new byte[9];
        for (int r = 0; r < 2; r++)
        {
            rows[r] = new byte[9];
            for (int i = 0; i < 9; i++)
            {
                // Filters look back one whole pixel, which is 3 bytes in RGB. Left of the first
                // pixel and above the first row the neighbours count as 0.
                int a = i >= 3 ? plain[r][i - 3] : 0;
                int b = prev[i];
                int c = i >= 3 ? prev[i - 3] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    _ => PaethRef(a, b, c),
                };
                // The difference wraps modulo 256 and the decoder's sum wraps back: with filter 1,
                // 5 after 15 is stored as 246, and 246 + 15 = 261 gives 5 again.
                rows[r][i] = (byte)(plain[r][i] - predictor);
            }

            // Predictions use the plain bytes of the row above, not its filtered ones.
            prev = plain[r];
        }

        PngImage image = Png.DecodeRgba(BuildPng(3, 2, 2, 8, rows, filter), bottomUp: false);
        for (int r = 0; r < 2; r++)
        {
            for (int x = 0; x < 3; x++)
            {
                // The plain rows have 3 bytes a pixel and the decoded image 4, so the two offsets
                // differ.
                Assert.Equal(plain[r][x * 3], image.rgba[(r * 3 + x) * 4]);
                Assert.Equal(plain[r][x * 3 + 2], image.rgba[(r * 3 + x) * 4 + 2]);
            }
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 15, b = 40,
    /// c = 10 the estimate is 45, the distances are 30, 5 and 35, and the result is 40.
    /// </summary>
    private static int PaethRef(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    [Fact]
    public void RejectsDamagedFiles()
    {
        byte[] good = Png.Encode(Mixed(8, 8));
        // Cut 4 bytes into the IHDR data: 8 bytes of signature, 8 of length and type, then 4.
        Assert.Throws<InvalidDataException>(() => Png.DecodeRgba(good[..20], bottomUp: true));
        // Each kind of damage gets its own copy, so one cannot be refused on account of another.
        byte[] badSig = (byte[])good.Clone();
        badSig[1] = (byte)'Q';
        Assert.Throws<InvalidDataException>(() => Png.DecodeRgba(badSig, bottomUp: true));
        byte[] badCrc = (byte[])good.Clone();
        badCrc[40] ^= 0x55; // inside the IDAT data
        Assert.Throws<InvalidDataException>(() => Png.DecodeRgba(badCrc, bottomUp: true));
    }

    [Fact]
    public void ADamagedImageStreamInsideSoundChunksIsRefused()
    {
        // The chunk checksums are right, but the compressed rows are not a valid stream, or stop early.
        byte[] garbage = new byte[64];
        new Random(7).NextBytes(garbage);
        // These two bytes form a valid zlib header, so the decoder gets past it and must fail on
        // the data that follows.
        garbage[0] = 0x78;
        garbage[1] = 0x9C;
        Assert.Throws<InvalidDataException>(() => Png.DecodeRgba(WithImageData(garbage), bottomUp: true));

        // A filter byte and 8 RGBA pixels make 33 bytes, a single row of the eight the header
        // declares. The stream itself is valid, so only a length check can catch it.
        byte[] shortRows = ZLib(new byte[(8 * 4) + 1]);
        Assert.Throws<InvalidDataException>(() => Png.DecodeRgba(WithImageData(shortRows), bottomUp: true));
    }

    [Fact]
    public void DecodingIntoATextureOfTheSameSizeReusesIt()
    {
        Texture2D source = Mixed(33, 17);
        byte[] png = Png.Encode(source);
        var reuse = new Texture2D(33, 17, "old");
        int version = reuse.version;

        // Reuse must replace the pixels and the name in the same object and raise its version.
        Texture2D decoded = Png.Decode(png, reuse, "page");
        Assert.Same(reuse, decoded);
        Assert.Equal(source.GetRawTextureData(), decoded.GetRawTextureData());
        Assert.Equal("page", decoded.name);
        Assert.True(decoded.version > version, "a reused texture must be marked for upload");

        // 17 by 33 has as many bytes as 33 by 17, so comparing buffer lengths alone would wrongly
        // take it as a fit.
        Texture2D other = Png.Decode(png, new Texture2D(17, 33), "page");
        Assert.Equal((33, 17), (other.width, other.height));
        Assert.Equal(source.GetRawTextureData(), other.GetRawTextureData());
        Assert.Equal((33, 17), Png.ReadSize(png));
    }

    // An 8 x 8 RGBA file whose IDAT holds exactly the given bytes, with correct checksums.
    private static byte[] WithImageData(byte[] idat)
    {
        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 8);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 8);
        // Bit depth 8 and colour type 6, which is RGBA.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", idat);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] ZLib(byte[] data)
    {
        var output = new MemoryStream();
        // Closed before the result is read, since the end of the stream is written on disposal.
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(data);
        }

        return output.ToArray();
    }

    [Fact]
    public void ReadsWhatImageMagickWrites()
    {
        string? convert = FindOnPath("convert");
        if (convert == null)
        {
            return; // no second encoder on this machine
        }

        string dir = Directory.CreateTempSubdirectory("meadow-png").FullName;
        try
        {
            // A 4x2 image: top row red, green, blue, transparent; bottom row white, black, grey, half-white.
            string ppmLike = Path.Combine(dir, "in.txt");
            // The listing counts rows from the top, so its row 0 must arrive as texture row 1.
            File.WriteAllText(ppmLike, """
                # ImageMagick pixel enumeration: 4,2,255,srgba
                0,0: (255,0,0,255)
                1,0: (0,255,0,255)
                2,0: (0,0,255,255)
                3,0: (0,0,0,0)
                0,1: (255,255,255,255)
                1,1: (0,0,0,255)
                2,1: (128,128,128,255)
                3,1: (255,255,255,128)
                """);
            string outPng = Path.Combine(dir, "out.png");
            // The define and the PNG32 prefix both ask for 8-bit RGBA, so the first load meets a
            // known format.
            using (var p = Process.Start(new ProcessStartInfo(convert, [ppmLike, "-define", "png:color-type=6", "PNG32:" + outPng]) { RedirectStandardError = true }))
            {
                p!.WaitForExit();
                // If the tool cannot do the conversion, the test ends without a verdict; the
                // finally block still removes the folder.
                if (p.ExitCode != 0 || !File.Exists(outPng))
                {
                    return;
                }
            }

            Texture2D t = Png.Load(outPng);
            Assert.Equal(4, t.width);
            Assert.Equal(2, t.height);
            Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixels32()[1 * 4 + 0]); // top row is texture row 1
            Assert.Equal(0, t.GetPixels32()[1 * 4 + 3].a);
            Assert.Equal(new Color32(128, 128, 128, 255), t.GetPixels32()[2]);
            Assert.Equal(128, t.GetPixels32()[3].a);

            // Left to itself ImageMagick picks a palette or grey type for so few colours; the pixels must agree.
            string compact = Path.Combine(dir, "compact.png");
            using (var p = Process.Start(new ProcessStartInfo(convert, [outPng, compact])))
            {
                p!.WaitForExit();
            }

            Texture2D c = Png.Load(compact);
            Color32[] expected = t.GetPixels32(), actual = c.GetPixels32();
            for (int i = 0; i < expected.Length; i++)
            {
                // The colour beneath a fully transparent pixel may change on the way through
                // another format, so only its alpha is compared.
                if (expected[i].a == 0)
                {
                    Assert.Equal(0, actual[i].a);
                }
                else
                {
                    Assert.Equal(expected[i], actual[i]);
                }
            }

            // And the other way: ImageMagick reads our file back with the same pixels.
            string ours = Path.Combine(dir, "ours.png");
            Png.Save(t, ours);
            using var q = Process.Start(new ProcessStartInfo(convert, [ours, "txt:-"]) { RedirectStandardOutput = true });
            // Reads the output to its end before waiting: a child blocked on a full pipe would
            // never exit.
            string text = q!.StandardOutput.ReadToEnd();
            q.WaitForExit();
            // Red at 0,0 shows that Save put the texture's last row at the top of the file.
            Assert.Contains("0,0: (255,0,0,255)", text, StringComparison.Ordinal);
            Assert.Contains("2,1: (128,128,128,255)", text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Returns the first file of exactly this name in PATH order, or null, which makes the caller
    /// skip its checks.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
