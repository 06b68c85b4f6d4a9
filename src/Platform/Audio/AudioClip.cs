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
        WavHeader header = WavReader.ReadHeader(wav);
        int frames = header.dataBytes / (header.channels * (header.bitsPerSample / 8));
        return new AudioClip(name, wav, header.channels, header.sampleRate, frames);
    }

    public override string ToString() => name;
}
