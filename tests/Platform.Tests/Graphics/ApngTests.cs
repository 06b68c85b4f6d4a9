/*
 * Writes one small film with ApngWriter and checks the bytes from several sides. Film builds the
 * frames and Write encodes them; the tests then hand the result to ApngReader, to the chunk parser
 * here, to a Python script and to ffmpeg, and compare it with the frames that went in. The frame
 * order in Film is shared knowledge: the chunk test names frames by their index. The tests with
 * outside programs carry ToolFact, which looks the program up through FindOnPath and skips the
 * test where it is missing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Meadow.Platform.Graphics;

namespace Meadow.Platform.Tests.Graphics;

/// <summary>
/// Animated PNG films: what the writer puts down reads back frame for frame, whole and with its delays, through our
/// reader, through the chunk rules checked here with a CRC of their own, through an independent reader in Python and, where
/// it is installed, through ffmpeg.
/// </summary>
public class ApngTests
{
    /// <summary>
    /// The picture is small and not square, so swapped sides would show; a frame is 40 * 30 * 4 =
    /// 4800 bytes.
    /// </summary>
    private const int W = 40;
    private const int H = 30;

    // A picture being coloured: a page, then regions painted one by one, a frame with no change, a page cleared.
    private static List<(byte[] Rgba, int Delay)> Film()
    {
        var frames = new List<(byte[], int)>();
        byte[] page = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            // Dark lines at each ninth column and seventh row give the page both flat areas and
            // edges.
            bool line = (i % W) % 9 == 0 || (i / W) % 7 == 0;
            byte v = line ? (byte)20 : (byte)250;
            page[i * 4] = v;
            page[(i * 4) + 1] = v;
            page[(i * 4) + 2] = v;
            page[(i * 4) + 3] = 255;
        }

        // The page is painted on further below, so each frame needs a copy; without it the frames
        // would share one array and all look like the last stroke.
        frames.Add(((byte[])page.Clone(), 500));
        (int x, int y, int w, int h, byte r, byte g, byte b, byte a)[] strokes =
        [
            (1, 1, 8, 6, 200, 30, 60, 255), (10, 8, 8, 6, 30, 180, 90, 255), (37, 26, 3, 4, 10, 10, 240, 128),
            (0, 0, 1, 1, 1, 2, 3, 4), (5, 20, 30, 2, 255, 255, 0, 0),
        ];
        // One delay for each stroke, with the edge cases among them: 0, and 70,000 ms, which is
        // more than the 65,535 a 16-bit numerator can hold in thousandths, so it needs a coarser
        // fraction, such as 7000/100.
        int[] delays = [100, 33, 0, 70_000, 250];
        for (int s = 0; s < strokes.Length; s++)
        {
            (int x, int y, int w, int h, byte r, byte g, byte b, byte a) = strokes[s];
            for (int yy = y; yy < y + h; yy++)
            {
                for (int xx = x; xx < x + w; xx++)
                {
                    // Strokes replace all four bytes and do not blend. The last two leave colour
                    // under an alpha of 4 and of 0, which must come back exactly even where it
                    // cannot be seen.
                    int p = ((yy * W) + xx) * 4;
                    page[p] = r;
                    page[p + 1] = g;
                    page[p + 2] = b;
                    page[p + 3] = a;
                }
            }

            frames.Add(((byte[])page.Clone(), delays[s]));
            // The repeated page becomes frame 3 and moves the third stroke to frame 4; the chunk
            // test relies on both indices. The film has eight frames: the page, five strokes, this
            // repeat and the noise.
            if (s == 1)
            {
                frames.Add(((byte[])page.Clone(), 40));
            }
        }

        var noise = new byte[W * H * 4];
        // The fixed seed gives the same noise in each run. It changes nearly the whole picture and
        // hardly compresses, unlike the flat page.
        new Random(5).NextBytes(noise);
        frames.Add((noise, 1000));
        return frames;
    }

    private static byte[] Write(List<(byte[] Rgba, int Delay)> film, bool bottomUp, int parallelism = 0)
    {
        using var stream = new MemoryStream();
        // The frame count is announced before the first frame, so the list must be complete by
        // now. Finish has to come after the last frame, and the bytes are taken once the writer is
        // disposed; ToArray works even on a closed stream.
        using (var writer = new ApngWriter(stream, W, H, film.Count, bottomUp, loops: 1, parallelism: parallelism))
        {
            foreach ((byte[] rgba, int delay) in film)
            {
                writer.AddFrame(rgba, delay);
            }

            writer.Finish();
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Writer and reader get the same row order, or the frames would come back upside down. The
    /// degree of parallelism must make no difference to what is read.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void EveryFrameReadsBackWholeWithItsDelay(bool bottomUp, int parallelism)
    {
        List<(byte[] Rgba, int Delay)> film = Film();
        byte[] file = Write(film, bottomUp, parallelism);
        List<ApngFrame> frames = ApngReader.ReadFrames(file, bottomUp);
        Assert.Equal(film.Count, frames.Count);
        for (int i = 0; i < film.Count; i++)
        {
            Assert.True(film[i].Rgba.AsSpan().SequenceEqual(frames[i].rgba), $"frame {i} differs");
            Assert.Equal(film[i].Delay, frames[i].delayMilliseconds);
        }

        // A reader without animation shows the first frame.
        Assert.Equal(film[0].Rgba, Png.DecodeRgba(file, bottomUp).rgba);
    }

    [Fact]
    public void TheChunksFollowTheAnimationRules()
    {
        List<(byte[] Rgba, int Delay)> film = Film();
        byte[] file = Write(film, bottomUp: false);
        List<(string Type, byte[] Data)> chunks = Chunks(file);

        // An fcTL ahead of IDAT makes the still image the first frame of the animation, not a
        // picture outside it.
        Assert.Equal(["IHDR", "acTL", "fcTL", "IDAT"], chunks.Take(4).Select(c => c.Type));
        Assert.Equal("IEND", chunks[^1].Type);
        // The acTL chunk holds the frame count and then the number of plays, here the one loop
        // that Write asks for.
        Assert.Equal(film.Count, BinaryPrimitives.ReadInt32BigEndian(chunks[1].Data));
        Assert.Equal(1, BinaryPrimitives.ReadInt32BigEndian(chunks[1].Data.AsSpan(4)));

        int sequence = 0;
        int frames = 0;
        foreach ((string type, byte[] data) in chunks.Where(c => c.Type is "fcTL" or "fdAT"))
        {
            // The fcTL and fdAT chunks share one numbering that starts at 0 and has no gaps, so
            // the counter moves on for both kinds.
            Assert.Equal(sequence++, BinaryPrimitives.ReadInt32BigEndian(data));
            if (type != "fcTL")
            {
                continue;
            }

            // Four bytes of sequence number, sixteen for size and offset, two each for the delay's
            // numerator and denominator, and one each for disposal and blending make 26.
            Assert.Equal(26, data.Length);
            int w = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4)), h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(8));
            int x = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(12)), y = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16));
            Assert.True(w > 0 && h > 0 && x >= 0 && y >= 0 && x + w <= W && y + h <= H, $"frame {frames} is {w}x{h} at ({x}, {y})");
            if (frames == 0)
            {
                // The first frame is also the still image and has nothing beneath it, so it must
                // cover the whole picture.
                Assert.Equal((W, H, 0, 0), (w, h, x, y));
            }

            // Zero in both bytes means that the canvas is left as it is after the frame and that
            // the region replaces what was there, alpha included. Blending would lose the strokes
            // with low alpha.
            Assert.Equal(0, data[24]);
            Assert.Equal(0, data[25]);
            frames++;
        }

        Assert.Equal(film.Count, frames);

        // Only what changed is stored: the third stroke touches a 3 x 4 corner, the frame with no change one pixel.
        List<byte[]> controls = chunks.Where(c => c.Type == "fcTL").Select(c => c.Data).ToList();
        Assert.Equal((3, 4, 37, 26), Rect(controls[4]));
        // A region may not be empty, so a frame without a change still stores one pixel. Where it
        // lies is left open.
        Assert.Equal((1, 1), (Rect(controls[3]).W, Rect(controls[3]).H));
    }

    [ToolFact("python3")]
    public void AnIndependentReaderSeesTheSameFrames()
    {
        // Cannot be null here, since ToolFact skips the test when the same lookup fails.
        string python = FindOnPath("python3")!;

        List<(byte[] Rgba, int Delay)> film = Film();
        string dir = Directory.CreateTempSubdirectory("meadow-apng").FullName;
        try
        {
            string file = Path.Combine(dir, "film.png");
            File.WriteAllBytes(file, Write(film, bottomUp: false));
            string script = Path.Combine(dir, "read.py");
            // The script undoes the PNG row filters itself and pastes each region onto one canvas.
            // It can do without blending because it first asserts that both the blend and the
            // disposal byte are 0.
            File.WriteAllText(script, PythonReader);
            using var p = Process.Start(new ProcessStartInfo(python, [script, file]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string output = p.StandardOutput.ReadToEnd();
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, errors);
            // One line for each frame: the hash in lower case, as Python's hexdigest prints it, a
            // space and the delay. The film is written top row first to match the order the script
            // hashes in.
            string expected = string.Concat(film.Select(f => $"{Convert.ToHexStringLower(SHA256.HashData(f.Rgba))} {f.Delay}\n"));
            Assert.Equal(expected, output.ReplaceLineEndings("\n"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [ToolFact("ffmpeg")]
    public void FfmpegPlaysTheFilmFrameForFrame()
    {
        string ffmpeg = FindOnPath("ffmpeg")!;

        List<(byte[] Rgba, int Delay)> film = Film();
        string dir = Directory.CreateTempSubdirectory("meadow-apng").FullName;
        try
        {
            string file = Path.Combine(dir, "film.png");
            File.WriteAllBytes(file, Write(film, bottomUp: false));
            string raw = Path.Combine(dir, "frames.rgba");

            // Every frame as the decoder composes it, none dropped or repeated for timing.
            using (var p = Process.Start(new ProcessStartInfo(ffmpeg, ["-v", "error", "-f", "apng", "-i", file, "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "rgba", raw]) { RedirectStandardError = true })!)
            {
                // Read to the end before waiting: a child stuck on a full pipe would never exit.
                string errors = p.StandardError.ReadToEnd();
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, errors);
            }

            byte[] frames = File.ReadAllBytes(raw);
            Assert.Equal(film.Count * W * H * 4, frames.Length);
            for (int i = 0; i < film.Count; i++)
            {
                Assert.True(film[i].Rgba.AsSpan().SequenceEqual(frames.AsSpan(i * W * H * 4, W * H * 4)), $"frame {i} differs");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AFilmWithMoreOrFewerFramesThanAnnouncedIsRefused()
    {
        using var stream = new MemoryStream();
        using var writer = new ApngWriter(stream, W, H, 2, bottomUp: true);
        writer.AddFrame(new byte[W * H * 4], 10);
        // A Finish that comes too early throws but leaves the writer usable, as the second frame
        // is still taken; the third is then one too many. The film is never finished, so disposing
        // the writer in that state must not throw either.
        Assert.Throws<InvalidOperationException>(writer.Finish);
        writer.AddFrame(new byte[W * H * 4], 10);
        Assert.Throws<InvalidOperationException>(() => writer.AddFrame(new byte[W * H * 4], 10));
        Assert.Throws<ArgumentException>(() => new ApngWriter(new MemoryStream(), W, H, 1, true).AddFrame(new byte[10], 0));
    }

    [Fact]
    public void ADamagedChunkIsRefused()
    {
        byte[] file = Write(Film(), bottomUp: true);
        // The last 12 bytes are IEND and the 4 before them the CRC of the chunk ahead of it, so
        // the twentieth from the end lies in that chunk's data. One flipped bit there no longer
        // fits the CRC.
        file[^20] ^= 0x40;
        Assert.Throws<InvalidDataException>(() => ApngReader.ReadFrames(file, true));
    }

    /// <summary>
    /// The sequence number fills the first four bytes, so width, height, x and y follow from offset
    /// 4.
    /// </summary>
    private static (int W, int H, int X, int Y) Rect(byte[] fctl) => (
        BinaryPrimitives.ReadInt32BigEndian(fctl.AsSpan(4)), BinaryPrimitives.ReadInt32BigEndian(fctl.AsSpan(8)),
        BinaryPrimitives.ReadInt32BigEndian(fctl.AsSpan(12)), BinaryPrimitives.ReadInt32BigEndian(fctl.AsSpan(16)));

    // The chunks with their CRCs checked bit by bit, without the codec's table.
    private static List<(string Type, byte[] Data)> Chunks(byte[] file)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        var chunks = new List<(string, byte[])>();
        int pos = 8;
        while (pos < file.Length)
        {
            // The length counts the data alone. With the length, type and CRC fields of four bytes
            // each, a chunk takes 12 more, so an IEND without data is 12 bytes long.
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            uint crc = 0xFFFFFFFF;
            // The CRC covers the type and the data but not the length. It starts with all bits set
            // and is inverted at the end.
            foreach (byte b in file.AsSpan(pos + 4, 4 + length))
            {
                crc ^= b;
                for (int k = 0; k < 8; k++)
                {
                    // The reflected form of CRC-32: the lowest bit leaves first and, if it was
                    // set, the polynomial is mixed in.
                    crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
                }
            }

            Assert.Equal(~crc, BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length)));
            chunks.Add((type, file.AsSpan(pos + 8, length).ToArray()));
            pos += 12 + length;
        }

        Assert.Equal(file.Length, pos);
        return chunks;
    }

    /// <summary>
    /// Returns the first match in the order of PATH, or null. The name is tried as given, with no
    /// extension such as .exe added.
    /// </summary>
    internal static string? FindOnPath(string name)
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

    // Reads an RGBA8 APNG with the standard library alone and prints each composed frame's SHA-256 (rows top first)
    // and its delay in milliseconds.
    private const string PythonReader = """
        import hashlib, struct, sys, zlib

        data = open(sys.argv[1], 'rb').read()
        assert data[:8] == b'\x89PNG\r\n\x1a\n'
        pos, chunks = 8, []
        while pos < len(data):
            length, kind = struct.unpack('>I4s', data[pos:pos + 8])
            body = data[pos + 8:pos + 8 + length]
            (crc,) = struct.unpack('>I', data[pos + 8 + length:pos + 12 + length])
            assert zlib.crc32(kind + body) & 0xffffffff == crc, kind
            chunks.append((kind, body))
            pos += 12 + length
        width, height, depth, colour = struct.unpack('>IIBB', chunks[0][1][:10])
        assert chunks[0][0] == b'IHDR' and depth == 8 and colour == 6
        frames, seq = [], 0
        for kind, body in chunks:
            if kind in (b'fcTL', b'fdAT'):
                assert struct.unpack('>I', body[:4])[0] == seq, 'sequence'
                seq += 1
            if kind == b'fcTL':
                frames.append([struct.unpack('>IIIIIHHBB', body), b''])
            elif kind == b'fdAT':
                frames[-1][1] += body[4:]
            elif kind == b'IDAT' and len(frames) == 1:
                frames[0][1] += body

        def paeth(a, b, c):
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            return a if pa <= pb and pa <= pc else (b if pb <= pc else c)

        canvas = bytearray(width * height * 4)
        for (_, w, h, x, y, num, den, dispose, blend), z in frames:
            raw, prev, rows = zlib.decompress(z), bytearray(w * 4), []
            for r in range(h):
                f, line = raw[r * (w * 4 + 1)], bytearray(raw[r * (w * 4 + 1) + 1:(r + 1) * (w * 4 + 1)])
                for i in range(len(line)):
                    a = line[i - 4] if i >= 4 else 0
                    b = prev[i]
                    c = prev[i - 4] if i >= 4 else 0
                    line[i] = (line[i] + [0, a, b, (a + b) // 2, paeth(a, b, c)][f]) & 0xff
                rows.append(line)
                prev = line
            assert blend == 0 and dispose == 0
            for r, line in enumerate(rows):
                at = ((y + r) * width + x) * 4
                canvas[at:at + w * 4] = line
            print(hashlib.sha256(bytes(canvas)).hexdigest(), round(num * 1000 / (den or 100)))
        """;
}

/// <summary>A test that needs a program on PATH: skipped with the reason where it is missing, not passed unrun.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this reason; left null, the test
    /// runs as an ordinary fact.
    /// </summary>
    public ToolFactAttribute(string tool)
    {
        if (ApngTests.FindOnPath(tool) is null)
        {
            Skip = $"{tool} is not on PATH";
        }
    }
}
