/*
 * Checks the readers for sound and palette data with small inputs built in memory. WAV bytes come
 * from the generator's own writer or are spelled out by hand, and palettes are short JSON texts;
 * malformed input must raise a specific exception.
 */
using Meadow.App.Screens.Painting;
using Meadow.ContentGen;
using Meadow.Platform.Audio;
using Meadow.Platform.Graphics;

namespace Meadow.Content.Tests;

public class ReaderTests
{
    [Fact]
    public void WavReaderRoundTripsTheGeneratorsFormat()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234];
        WavClip clip = WavReader.Read(Sounds.Wav(samples));
        Assert.Equal(samples, clip.samples);
        Assert.Equal(1, clip.channels);
        Assert.Equal(Sounds.SampleRate, clip.sampleRate);
    }

    [Fact]
    public void WavReaderWidensEightBitAndSkipsUnknownChunks()
    {
        // The RIFF length is left at 0, so the reader must not depend on it. The LIST chunk says 3
        // bytes but takes up 4; without skipping the pad byte, the search for "fmt " would start
        // one byte off.
        byte[] wav =
        [
            .. "RIFF"u8, 0, 0, 0, 0, .. "WAVE"u8,
            .. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0, // odd-sized chunk with its pad byte
            .. "fmt "u8, 16, 0, 0, 0, 1, 0, 2, 0, 0x44, 0xAC, 0, 0, 0x88, 0x58, 1, 0, 2, 0, 8, 0,
            .. "data"u8, 4, 0, 0, 0, 128, 255, 0, 128,
        ];
        WavClip clip = WavReader.Read(wav);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.sampleRate);
        Assert.Equal(2, clip.frames);
        // Eight-bit samples are unsigned around 128: 128 becomes 0, 255 becomes 127 << 8 = 32512,
        // and 0 becomes -32768. Four bytes over two channels make two frames.
        Assert.Equal(new short[] { 0, 127 << 8, -128 << 8, 0 }, clip.samples);
    }

    /// <summary>
    /// The first input is too short for a header; the second has a whole RIFF/WAVE header but no
    /// chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void WavReaderRejectsBrokenFiles(byte[] wav) => Assert.Throws<InvalidDataException>(() => WavReader.Read(wav));

    [Fact]
    public void PaletteParsingKeepsBytesExactAndRejectsBadColours()
    {
        PaletteAsset[] p = PaletteAsset.Parse("""{ "palettes": [ { "name": "x", "colors": ["#FFC5C5", "#010203"] } ] }""");
        Assert.Equal("x", p[0].name);
        Assert.Equal(new Color32(255, 197, 197, 255), p[0].color[0].ToColor32Rounded());
        Assert.Equal(new Color32(1, 2, 3, 255), p[0].color[1].ToColor32Truncated());
        Assert.Throws<FormatException>(() => PaletteAsset.Parse("""{ "palettes": [ { "name": "x", "colors": ["red"] } ] }"""));
    }
}
