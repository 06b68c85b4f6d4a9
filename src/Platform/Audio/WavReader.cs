/*
 * Walks the chunks of a WAV file held in memory and turns its samples into 16-bit values.
 * ReadHeader does the checking and returns where the samples lie; Read calls it first and then
 * trusts that range when it slices and converts. Code that needs only the format can call
 * ReadHeader alone and skip allocating samples. Malformed or unsupported input ends in
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Meadow.Platform.Audio;

/// <summary>A decoded PCM WAV file; samples are interleaved by channel.</summary>
public sealed record WavClip(int channels, int sampleRate, int bitsPerSample, short[] samples)
{
    public int frames => samples.Length / channels;

    public double seconds => (double)frames / sampleRate;
}

/// <summary>Reads RIFF/WAVE files of 8- or 16-bit integer PCM (8-bit samples are widened to 16).</summary>
public static class WavReader
{
    public static WavClip Read(ReadOnlySpan<byte> wav)
    {
        WavHeader header = ReadHeader(wav);
        ReadOnlySpan<byte> body = wav.Slice(header.dataOffset, header.dataBytes);
        // An odd byte at the end of 16-bit data is dropped by the division: 7 bytes give 3
        // samples.
        int count = header.bitsPerSample == 16 ? header.dataBytes / 2 : header.dataBytes;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            // 8-bit WAV samples are unsigned with silence at 128, so they are centred before
            // widening: 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
            samples[i] = header.bitsPerSample == 16 ? BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) : (short)((body[i] - 128) << 8);
        }

        return new WavClip(header.channels, header.sampleRate, header.bitsPerSample, samples);
    }

    /// <summary>The format and where the samples lie, checked; the samples themselves are not read.</summary>
    public static WavHeader ReadHeader(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        int pos = 12;
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= wav.Length)
        {
            ReadOnlySpan<byte> id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            // The long arithmetic keeps a huge declared size from overflowing past the check, so
            // the slice below stays inside the file.
            if (size < 0 || pos + 8L + size > wav.Length)
            {
                throw new InvalidDataException("truncated WAV chunk");
            }

            ReadOnlySpan<byte> body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(body) != 1)
                {
                    throw new InvalidDataException("only integer PCM WAV files are supported");
                }

                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (channels <= 0 || rate <= 0 || (bits != 8 && bits != 16))
                {
                    throw new InvalidDataException($"unsupported WAV format: {channels} channels, {rate} Hz, {bits} bits");
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The data chunk ends the walk, so the format must already be known by then;
                // chunks after it are not looked at.
                if (!haveFormat)
                {
                    throw new InvalidDataException("WAV data before its format");
                }

                return new WavHeader(channels, rate, bits, pos + 8, size);
            }

            // Chunks are padded to an even length and the pad byte is not counted in the size: a
            // chunk of 5 bytes moves pos by 14. Chunks of other types are passed over here too.
            pos += 8 + size + (size & 1);
        }

        throw new InvalidDataException("WAV file has no data chunk");
    }
}

/// <summary>A PCM WAV file's format, and the byte offset and length of its samples.</summary>
public readonly record struct WavHeader(int channels, int sampleRate, int bitsPerSample, int dataOffset, int dataBytes);
