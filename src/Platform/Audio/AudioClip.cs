using System.Buffers.Binary;

namespace Meadow.Platform.Audio;

/// <summary>
/// A sound as packaged: the bytes of its file (a PCM WAV) and what its header says. The host decodes and plays
/// it; the game only names it, so a clip costs no more than its file until it is first played.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, byte[] data, int channels, int frequency, int samples)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    public string name { get; }

    /// <summary>The file's bytes, for the host to decode; never changed.</summary>
    public byte[] data { get; }

    /// <summary>The file's extension with the dot, as a decoder wants it.</summary>
    public string fileType => ".wav";

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Sample frames in the clip.</summary>
    public int samples { get; }

    /// <summary>Seconds.</summary>
    public double length => (double)samples / frequency;

    /// <summary>A clip of a PCM WAV file; a file that is not one throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(wav);
        (int channels, int rate, int bits, int dataBytes) = ReadHeader(wav);
        int frames = dataBytes / (channels * (bits / 8));
        return new AudioClip(name, wav, channels, rate, frames);
    }

    // Only the header is read: the samples are the host's to decode.
    private static (int channels, int rate, int bits, int dataBytes) ReadHeader(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }

        int pos = 12;
        int channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= wav.Length)
        {
            ReadOnlySpan<byte> id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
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
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new InvalidDataException("WAV data before its format");
                }

                return (channels, rate, bits, size);
            }

            pos += 8 + size + (size & 1);
        }

        throw new InvalidDataException("WAV file has no data chunk");
    }

    public override string ToString() => name;
}
