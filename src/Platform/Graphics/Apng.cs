using System.Buffers.Binary;
using System.IO.Compression;

namespace Meadow.Platform.Graphics;

/// <summary>One frame of an animated PNG as a viewer shows it: the whole picture, and how long it stays.</summary>
public sealed record ApngFrame(byte[] rgba, int delayMilliseconds);

/// <summary>
/// Writes an animated PNG (RGBA8) frame by frame into a stream, so that a worker can encode a long film with
/// progress and without holding it in memory. The first frame is the file's ordinary image (its IDAT, what a
/// reader without animation shows) and the animation's first frame. Every later frame is cropped to the rectangle
/// in which it differs from the frame before, written with dispose "none" and blend "source": a viewer leaves the
/// last frame in place and replaces that rectangle, so each frame it shows is the whole picture, exactly. A frame
/// equal to the one before is a single unchanged pixel. Frames are filtered and compressed on the thread pool,
/// several at once, and written in order.
/// </summary>
public sealed class ApngWriter : IDisposable
{
    private readonly Stream output;
    private readonly int width;
    private readonly int height;
    private readonly int frameCount;
    private readonly bool bottomUp;
    private readonly CompressionLevel level;
    private readonly int inFlight;
    private readonly Queue<Task<Encoded>> pending = new();
    private readonly byte[] previous;
    private int added;
    private int sequence;
    private bool finished;

    /// <param name="output">Where the file goes; the writer does not close it.</param>
    /// <param name="frameCount">How many frames will be added: the animation's header says so before the first one.</param>
    /// <param name="bottomUp">The frames' first row is the bottom one (the canvas's and textures' order).</param>
    /// <param name="loops">How many times a viewer plays the film; 0 for ever.</param>
    /// <param name="parallelism">How many frames are compressed at once; 0 for one per core.</param>
    public ApngWriter(Stream output, int width, int height, int frameCount, bool bottomUp, int loops = 0,
        CompressionLevel level = CompressionLevel.Fastest, int parallelism = 0)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(loops);
        if (width <= 0 || height <= 0 || width > Png.MaxSide || height > Png.MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is out of range");
        }

        this.output = output;
        this.width = width;
        this.height = height;
        this.frameCount = frameCount;
        this.bottomUp = bottomUp;
        this.level = level;
        inFlight = parallelism > 0 ? parallelism : Environment.ProcessorCount;
        previous = new byte[width * height * 4];

        output.Write(Png.SignatureBytes);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Png.WriteChunkTo(output, "IHDR"u8, ihdr);
        Span<byte> actl = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(actl, frameCount);
        BinaryPrimitives.WriteInt32BigEndian(actl[4..], loops);
        Png.WriteChunkTo(output, "acTL"u8, actl);
    }

    /// <summary>How many frames have been added so far.</summary>
    public int FramesAdded => added;

    /// <summary>
    /// Adds the next frame, <paramref name="rgba"/> holding the whole picture; the writer copies what it needs, so
    /// the caller may reuse the buffer at once. Returns when the frame is queued; older frames are written meanwhile.
    /// </summary>
    public void AddFrame(ReadOnlySpan<byte> rgba, int delayMilliseconds)
    {
        ObjectDisposedException.ThrowIf(finished, this);
        ArgumentOutOfRangeException.ThrowIfNegative(delayMilliseconds);
        if (added == frameCount)
        {
            throw new InvalidOperationException($"the film was announced with {frameCount} frames");
        }

        int bytes = width * height * 4;
        if (rgba.Length < bytes)
        {
            throw new ArgumentException($"expected {bytes} bytes, got {rgba.Length}", nameof(rgba));
        }

        // The changed rectangle, in file rows (top first); the first frame is always whole.
        (int x, int y, int w, int h) box = added == 0 ? (0, 0, width, height) : ChangedBox(rgba[..bytes]);
        byte[] crop = Crop(rgba, box);
        rgba[..bytes].CopyTo(previous);
        int index = added++;
        pending.Enqueue(Task.Run(() => new Encoded(index, box, delayMilliseconds, Png.CompressRows(crop, box.w, box.h, level))));
        while (pending.Count >= inFlight)
        {
            Write(pending.Dequeue().GetAwaiter().GetResult());
        }
    }

    /// <summary>Writes the frames still being compressed and the file's end. Every announced frame must have been added.</summary>
    public void Finish()
    {
        if (finished)
        {
            return;
        }

        if (added != frameCount)
        {
            throw new InvalidOperationException($"the film was announced with {frameCount} frames, {added} were added");
        }

        while (pending.Count > 0)
        {
            Write(pending.Dequeue().GetAwaiter().GetResult());
        }

        Png.WriteChunkTo(output, "IEND"u8, []);
        output.Flush();
        finished = true;
    }

    public void Dispose()
    {
        // A writer left unfinished still waits for its compressions, so none outlives it.
        while (pending.Count > 0)
        {
            try
            {
                pending.Dequeue().Wait();
            }
            catch (AggregateException)
            {
            }
        }

        finished = true;
    }

    private void Write(Encoded frame)
    {
        Span<byte> fctl = stackalloc byte[26];
        BinaryPrimitives.WriteInt32BigEndian(fctl, sequence++);
        BinaryPrimitives.WriteInt32BigEndian(fctl[4..], frame.box.w);
        BinaryPrimitives.WriteInt32BigEndian(fctl[8..], frame.box.h);
        BinaryPrimitives.WriteInt32BigEndian(fctl[12..], frame.box.x);
        BinaryPrimitives.WriteInt32BigEndian(fctl[16..], frame.box.y);

        // Milliseconds as a fraction of a second; a delay beyond 65.5 s is kept in hundredths.
        (ushort num, ushort den) = frame.delay <= ushort.MaxValue ? ((ushort)frame.delay, (ushort)1000) : ((ushort)Math.Min(ushort.MaxValue, frame.delay / 10), (ushort)100);
        BinaryPrimitives.WriteUInt16BigEndian(fctl[20..], num);
        BinaryPrimitives.WriteUInt16BigEndian(fctl[22..], den);
        fctl[24] = 0;
        fctl[25] = 0;
        Png.WriteChunkTo(output, "fcTL"u8, fctl);

        // Data chunks of at most 1 MiB, as writers commonly keep them.
        const int Piece = 1 << 20;
        ReadOnlySpan<byte> data = frame.data;
        if (frame.index == 0)
        {
            for (int at = 0; at < data.Length || at == 0; at += Piece)
            {
                Png.WriteChunkTo(output, "IDAT"u8, data.Slice(at, Math.Min(Piece, data.Length - at)));
            }

            return;
        }

        byte[] chunk = new byte[Math.Min(Piece, data.Length) + 4];
        for (int at = 0; at < data.Length || at == 0; at += Piece)
        {
            int n = Math.Min(Piece, data.Length - at);
            BinaryPrimitives.WriteInt32BigEndian(chunk, sequence++);
            data.Slice(at, n).CopyTo(chunk.AsSpan(4));
            Png.WriteChunkTo(output, "fdAT"u8, chunk.AsSpan(0, n + 4));
        }
    }

    // The smallest rectangle (in file coordinates, top row 0) holding every pixel that differs from the last frame.
    private (int x, int y, int w, int h) ChangedBox(ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        int top = -1, bottom = -1, left = width, right = -1;
        for (int row = 0; row < height; row++)
        {
            int src = bottomUp ? height - 1 - row : row;
            ReadOnlySpan<byte> a = rgba.Slice(src * stride, stride);
            ReadOnlySpan<byte> b = previous.AsSpan(src * stride, stride);
            int first = a.CommonPrefixLength(b);
            if (first == stride)
            {
                continue;
            }

            int last = stride - 1;
            while (a[last] == b[last])
            {
                last--;
            }

            top = top < 0 ? row : top;
            bottom = row;
            left = Math.Min(left, first / 4);
            right = Math.Max(right, last / 4);
        }

        return top < 0 ? (0, 0, 1, 1) : (left, top, right - left + 1, bottom - top + 1);
    }

    // The rectangle's pixels, rows top first, as the file stores them.
    private byte[] Crop(ReadOnlySpan<byte> rgba, (int x, int y, int w, int h) box)
    {
        int stride = width * 4;
        byte[] crop = new byte[box.w * box.h * 4];
        for (int r = 0; r < box.h; r++)
        {
            int fileRow = box.y + r;
            int src = bottomUp ? height - 1 - fileRow : fileRow;
            rgba.Slice((src * stride) + (box.x * 4), box.w * 4).CopyTo(crop.AsSpan(r * box.w * 4));
        }

        return crop;
    }

    private sealed record Encoded(int index, (int x, int y, int w, int h) box, int delay, byte[] data);
}

/// <summary>Reads an animated PNG written as the APNG extension describes, frame by frame as a viewer composes them.</summary>
public static class ApngReader
{
    /// <summary>
    /// The frames composed onto a canvas that starts fully transparent, each as the whole picture. A PNG without
    /// animation is one frame. Sequence numbers, chunk order and CRCs are checked; a fault throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<ApngFrame> ReadFrames(ReadOnlySpan<byte> png, bool bottomUp)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Png.SignatureBytes))
        {
            throw new InvalidDataException("not a PNG file: bad signature");
        }

        int width = 0, height = 0;
        byte[] header = [];
        var frames = new List<(byte[] fctl, MemoryStream data)>();
        bool animated = false, seenIdat = false;
        int expectedSequence = 0;
        int pos = 8;
        while (true)
        {
            int length = Png.ReadChunk(png, pos, out ReadOnlySpan<byte> type, out ReadOnlySpan<byte> data);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                header = data.ToArray();
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
            }
            else if (type.SequenceEqual("acTL"u8))
            {
                if (seenIdat)
                {
                    throw new InvalidDataException("acTL after the image data");
                }

                animated = true;
            }
            else if (type.SequenceEqual("fcTL"u8) || type.SequenceEqual("fdAT"u8))
            {
                if (length < 4 || BinaryPrimitives.ReadInt32BigEndian(data) != expectedSequence++)
                {
                    throw new InvalidDataException("APNG sequence numbers out of order");
                }

                if (type.SequenceEqual("fcTL"u8))
                {
                    frames.Add((data.ToArray(), new MemoryStream()));
                }
                else if (frames.Count == 0)
                {
                    throw new InvalidDataException("fdAT before any fcTL");
                }
                else
                {
                    frames[^1].data.Write(data[4..]);
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The image is the animation's first frame only when that frame's fcTL came before it.
                seenIdat = true;
                if (frames.Count == 1)
                {
                    frames[0].data.Write(data);
                }
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }

        if (!animated || frames.Count == 0)
        {
            PngImage still = Png.DecodeRgba(png, bottomUp);
            return [new ApngFrame(still.rgba, 0)];
        }

        // The canvas in file order (top row first); each frame is composed into it, then copied out.
        byte[] canvas = new byte[width * height * 4];
        var result = new List<ApngFrame>(frames.Count);
        foreach ((byte[] fctl, MemoryStream stream) in frames)
        {
            int w = BinaryPrimitives.ReadInt32BigEndian(fctl.AsSpan(4));
            int h = BinaryPrimitives.ReadInt32BigEndian(fctl.AsSpan(8));
            int x = BinaryPrimitives.ReadInt32BigEndian(fctl.AsSpan(12));
            int y = BinaryPrimitives.ReadInt32BigEndian(fctl.AsSpan(16));
            int num = BinaryPrimitives.ReadUInt16BigEndian(fctl.AsSpan(20));
            int den = BinaryPrimitives.ReadUInt16BigEndian(fctl.AsSpan(22));
            byte dispose = fctl[24], blend = fctl[25];
            if (w <= 0 || h <= 0 || x < 0 || y < 0 || (long)x + w > width || (long)y + h > height)
            {
                throw new InvalidDataException($"APNG frame {w}x{h} at ({x}, {y}) leaves the {width}x{height} canvas");
            }

            byte[] part = DecodePart(header, w, h, stream.ToArray());
            byte[]? before = dispose == 2 ? (byte[])canvas.Clone() : null;
            for (int r = 0; r < h; r++)
            {
                Span<byte> dst = canvas.AsSpan((((y + r) * width) + x) * 4, w * 4);
                ReadOnlySpan<byte> src = part.AsSpan(r * w * 4, w * 4);
                if (blend == 0)
                {
                    src.CopyTo(dst);
                }
                else
                {
                    Over(src, dst);
                }
            }

            byte[] shown = new byte[canvas.Length];
            for (int r = 0; r < height; r++)
            {
                int to = bottomUp ? height - 1 - r : r;
                canvas.AsSpan(r * width * 4, width * 4).CopyTo(shown.AsSpan(to * width * 4));
            }

            result.Add(new ApngFrame(shown, (int)Math.Round(num * 1000.0 / (den == 0 ? 100 : den))));
            if (dispose == 1 || (dispose == 2 && result.Count == 1))
            {
                for (int r = 0; r < h; r++)
                {
                    canvas.AsSpan((((y + r) * width) + x) * 4, w * 4).Clear();
                }
            }
            else if (before is not null)
            {
                canvas = before;
            }
        }

        return result;
    }

    // A frame's data decoded as a PNG of its own size with the file's header otherwise.
    private static byte[] DecodePart(byte[] header, int w, int h, byte[] zlib)
    {
        using var one = new MemoryStream();
        one.Write(Png.SignatureBytes);
        byte[] ihdr = (byte[])header.Clone();
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        Png.WriteChunkTo(one, "IHDR"u8, ihdr);
        Png.WriteChunkTo(one, "IDAT"u8, zlib);
        Png.WriteChunkTo(one, "IEND"u8, []);
        return Png.DecodeRgba(one.ToArray(), bottomUp: false).rgba;
    }

    private static void Over(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i < src.Length; i += 4)
        {
            int sa = src[i + 3];
            if (sa == 255)
            {
                src.Slice(i, 4).CopyTo(dst[i..]);
                continue;
            }

            int da = dst[i + 3];
            int oa = (sa * 255) + (da * (255 - sa));
            if (oa == 0)
            {
                dst.Slice(i, 4).Clear();
                continue;
            }

            for (int c = 0; c < 3; c++)
            {
                dst[i + c] = (byte)((((src[i + c] * sa * 255) + (dst[i + c] * da * (255 - sa))) + (oa / 2)) / oa);
            }

            dst[i + 3] = (byte)((oa + 127) / 255);
        }
    }
}
