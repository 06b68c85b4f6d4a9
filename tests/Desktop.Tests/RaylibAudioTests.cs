using Meadow.Platform.Audio;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.IO;

namespace Meadow.Desktop.Tests;

/// <summary>
/// The packaged sounds through raylib's audio on whatever device this machine has: none on CI, where the game
/// must say so once and go on silent, or a real (or null) sink, where the clips must start and stop.
/// </summary>
public sealed class RaylibAudioTests
{
    private static AudioClip Packaged(string file)
    {
        ResourceStore store = ResourceStore.Open();
        return AudioClip.FromWav(file, store.ReadBytes("sounds/" + file));
    }

    [Fact]
    public void The_packaged_clips_start_and_stop_with_or_without_a_device()
    {
        var log = new DevLog();
        using (RaylibAudio audio = RaylibAudio.Open(log))
        {
            IAudioVoice music = audio.Play(Packaged("menu-loop.wav"), 0.5f, loop: true);
            IAudioVoice click = audio.Play(Packaged("click.wav"), 1, loop: false);
            Thread.Sleep(300);

            Assert.True(music.IsPlaying);
            music.SetVolume(0.2f);
            music.Stop();
            Assert.False(music.IsPlaying);

            // The click is a few milliseconds long; a sound server may take a second or so to play it out.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (click.IsPlaying && waited.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
            }

            Assert.False(click.IsPlaying);

            // Said once: a device that would not open is a warning; no card and no sound server at all is only news.
            int said = log.Count(LogLevel.Warning, "No sound device could be opened: the game runs silent")
                + log.Count(LogLevel.Info, "No sound device: the game runs silent");
            Assert.Equal(audio.IsAvailable ? 0 : 1, said);
        }

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void After_it_is_closed_it_plays_nothing_and_does_not_fail()
    {
        var log = new DevLog();
        RaylibAudio audio = RaylibAudio.Open(log);
        audio.Dispose();
        audio.Dispose();

        IAudioVoice voice = audio.Play(Packaged("click.wav"), 1, loop: false);
        voice.Stop();
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void A_sound_server_named_in_the_environment_is_worth_trying()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.True(RaylibAudio.SoundOutputLikely(_ => null));
            return;
        }

        string runtimeDir = Directory.CreateTempSubdirectory("meadow-audio").FullName;
        try
        {
            Assert.True(RaylibAudio.SoundOutputLikely(name => name == "PULSE_SERVER" ? "unix:/run/pulse" : null));
            Directory.CreateDirectory(Path.Combine(runtimeDir, "pulse"));
            File.WriteAllText(Path.Combine(runtimeDir, "pulse", "native"), "");
            Assert.True(RaylibAudio.SoundOutputLikely(name => name == "XDG_RUNTIME_DIR" ? runtimeDir : null));
        }
        finally
        {
            Directory.Delete(runtimeDir, recursive: true);
        }
    }
}
