/*
 * Checks AudioClip's reading of WAV bytes and AudioSource's handling of voices, without a sound
 * device. The runtime and the SilentAudio backend share one ManualClock, so moving that clock is
 * what brings a sound to its end. Tests build clips in memory with Wav, attach them to objects in
 * the loaded scene through Source, and then read the source's state, the runtime's voice count or
 * the events the backend recorded.
 */
using System.Buffers.Binary;
using Meadow.Platform.Audio;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.Audio;

public class AudioSourceTests
{
    private readonly ManualClock clock = new();
    private readonly Runtime runtime;
    private readonly SilentAudio audio;
    private readonly SceneGraph scene = new("s");

    /// <summary>
    /// The backend is set before the scene is loaded, so sources created by the tests play on it
    /// from the start.
    /// </summary>
    public AudioSourceTests()
    {
        runtime = new Runtime(clock);
        audio = new SilentAudio(clock);
        runtime.Audio.Backend = audio;
        runtime.LoadSingle(scene);
    }

    /// <summary>A PCM WAV of <paramref name="frames"/> silent mono 16-bit frames at 1000 Hz.</summary>
    internal static byte[] Wav(int frames, int rate = 1000, int channels = 1, int bits = 16)
    {
        int dataBytes = frames * channels * (bits / 8);
        byte[] b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 header bytes plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // A plain PCM format chunk is 16 bytes long, and format tag 1 means PCM.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, followed by bytes per frame: 44100 Hz stereo at 16 bits gives 176400
        // and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        return b;
    }

    private AudioSource Source(string clipName, double seconds, bool loop = false)
    {
        GameObject go = scene.Create(clipName);
        // Wav defaults to 1000 Hz, so seconds * 1000 is the frame count; 0.5 seconds are 500
        // frames.
        return go.AddComponent(new AudioSource { clip = AudioClip.FromWav(clipName, Wav((int)(seconds * 1000))), loop = loop });
    }

    /// <summary>
    /// Length is frames divided by rate and must not depend on channels or sample width: 44100
    /// stereo frames at 44100 Hz last one second, not two.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 1, 16, 2.0)]
    [InlineData(44100, 44100, 2, 16, 1.0)]
    [InlineData(500, 1000, 1, 8, 0.5)]
    public void A_clip_knows_its_length_from_the_header(int frames, int rate, int channels, int bits, double seconds)
    {
        AudioClip clip = AudioClip.FromWav("c", Wav(frames, rate, channels, bits));

        Assert.Equal(seconds, clip.length, 6);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not riff")]
    [InlineData("truncated")]
    [InlineData("no data")]
    public void A_file_that_is_not_a_wav_is_refused(string damage)
    {
        byte[] good = Wav(100);
        // The truncated file keeps 6 of the 200 sample bytes its header promises. The default
        // case, "no data", stops at byte 36, just before the data chunk's name.
        byte[] bad = damage switch
        {
            "empty" => [],
            "not riff" => [.. "RIFX"u8, .. good[4..]],
            "truncated" => good[..50],
            _ => good[..36],
        };

        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("c", bad));
    }

    [Fact]
    public void A_sound_plays_to_its_end_and_a_loop_until_stopped()
    {
        AudioSource click = Source("click", 0.5);
        AudioSource music = Source("music", 0.5, loop: true);

        click.Play();
        music.Play();
        Assert.True(click.isPlaying);
        Assert.True(music.isPlaying);

        // Past the end of both half-second clips: the click is over by itself, while the loop goes
        // on.
        clock.Advance(0.6);
        Assert.False(click.isPlaying);
        Assert.True(music.isPlaying);

        music.Stop();
        Assert.False(music.isPlaying);
        // The click has no stop event, because it ran out rather than being stopped. Volume events
        // are filtered out as they are not the subject here.
        Assert.Equal(["play click", "play music", "stop music"], audio.Events.Where(e => e.what != "volume").Select(e => e.what + " " + e.clip));
    }

    [Fact]
    public void Mute_silences_without_stopping_and_volume_is_kept_in_range()
    {
        AudioSource music = Source("music", 1, loop: true);
        music.volume = 0.5f;
        music.Play();

        music.mute = true;
        music.volume = 3;
        music.mute = false;

        Assert.True(music.isPlaying);
        Assert.Equal(1, music.volume);
        // Play sends 0.5 and muting sends 0. Setting 3 is clamped to 1 and stored, but sent as 0
        // while muted; unmuting then sends the stored 1.
        Assert.Equal([0.5f, 0f, 0f, 1f], audio.Events.Select(e => e.volume));
    }

    [Fact]
    public void Switching_a_source_off_or_destroying_it_stops_its_voice()
    {
        AudioSource a = Source("a", 1, loop: true);
        AudioSource b = Source("b", 1, loop: true);
        a.Play();
        b.Play();
        Assert.Equal(2, runtime.Audio.LiveVoices);

        // Both ways must free the voice at once, as no frame is run before the checks.
        a.gameObject.SetActive(false);
        runtime.Destroy(b.gameObject);

        Assert.False(a.isPlaying);
        Assert.Empty(audio.Playing);
        Assert.Equal(0, runtime.Audio.LiveVoices);
    }

    [Fact]
    public void A_source_without_a_clip_or_switched_off_plays_nothing()
    {
        GameObject go = scene.Create("none");
        var none = go.AddComponent(new AudioSource());
        AudioSource off = Source("off", 1);
        off.enabled = false;

        none.Play();
        off.Play();

        Assert.False(none.isPlaying);
        Assert.False(off.isPlaying);
        // Neither call may reach the backend, not even to start a sound and stop it again.
        Assert.Empty(audio.Events);
    }

    [Fact]
    public void Playing_again_starts_the_clip_over_on_one_voice()
    {
        AudioSource click = Source("click", 1);
        click.Play();
        click.Play();

        // The backend is asked to play twice, but the second voice replaces the first instead of
        // sounding over it.
        Assert.Equal(2, audio.PlayCount("click"));
        Assert.Equal(1, runtime.Audio.LiveVoices);
        Assert.Single(audio.Playing);
    }
}
