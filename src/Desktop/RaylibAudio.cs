using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Meadow.Platform.Audio;
using Meadow.Platform.Diagnostics;
using Raylib_cs;

namespace Meadow.Desktop;

/// <summary>
/// Plays the game's clips with raylib's audio: a clip that does not loop as a sound (the click, the shutter), a
/// looping one as a music stream (the two musics), which is fed from a thread of its own. The host's frame loop
/// rests for seconds while nothing changes on screen, and a stream fed only once a frame would run dry in the
/// middle of a bar; so every raylib audio call is made on that thread, and the main thread only queues requests.
/// Without a sound device the game says so once in the log and runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // How often the thread wakes to feed the streams, and how much a stream holds between feeds.
    private static readonly TimeSpan FeedEvery = TimeSpan.FromMilliseconds(10);
    private const int StreamBufferFrames = 8192;

    private readonly DevLog log;
    private readonly ConcurrentQueue<Action> requests = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly Thread thread;
    private readonly TaskCompletionSource<bool> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Owned by the audio thread.
    private readonly Dictionary<AudioClip, Loaded> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> playing = [];
    private volatile bool stopping;
    private bool disposed;

    private RaylibAudio(DevLog log)
    {
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = "audio" };
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Opens the default sound device (waiting a few seconds at most for it) and starts the audio thread.</summary>
    public static RaylibAudio Open(DevLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var audio = new RaylibAudio(log);
        if (!SoundOutputLikely())
        {
            // Opening the device anyway only has the sound library print its failures to the console.
            log.Info("No sound device: the game runs silent");
            audio.disposed = true;
            audio.wake.Dispose();
            return audio;
        }

        audio.thread.Start();
        bool available = audio.ready.Task.Wait(TimeSpan.FromSeconds(5)) && audio.ready.Task.Result;
        audio.IsAvailable = available;
        if (!available)
        {
            log.Warning("No sound device could be opened: the game runs silent");
        }

        return audio;
    }

    /// <summary>
    /// False on Linux when there is neither a sound card nor a sound server to talk to, as on a build machine;
    /// elsewhere the device is simply tried.
    /// </summary>
    internal static bool SoundOutputLikely(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return true;
        }

        string? runtimeDir = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(this, clip, loop, volume);
        if (!IsAvailable || disposed)
        {
            // Heard by no one: a loop plays on until stopped, a sound is over at once.
            voice.playing = loop;
            return voice;
        }

        voice.playing = true;
        Request(() => Start(voice));
        return voice;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopping = true;
        wake.Set();
        if (!thread.Join(TimeSpan.FromSeconds(3)))
        {
            log.Warning("The audio thread did not stop in time; the sound device is left to the system");
        }

        wake.Dispose();
    }

    private void Request(Action action)
    {
        requests.Enqueue(action);
        wake.Set();
    }

    private void Run()
    {
        bool available;
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            Raylib.InitAudioDevice();
            available = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning("The sound library could not be loaded: " + e.Message);
            ready.TrySetResult(false);
            return;
        }

        ready.TrySetResult(available);
        if (!available)
        {
            Raylib.CloseAudioDevice();
            return;
        }

        try
        {
            while (!stopping)
            {
                while (requests.TryDequeue(out Action? request))
                {
                    request();
                }

                Feed();
                wake.WaitOne(FeedEvery);
            }
        }
        finally
        {
            foreach (Loaded l in loaded.Values)
            {
                l.Unload();
            }

            loaded.Clear();
            Raylib.CloseAudioDevice();
        }
    }

    private void Start(Voice voice)
    {
        if (!voice.playing)
        {
            return;
        }

        Loaded? clip = Load(voice.clip, voice.loop);
        if (clip is null)
        {
            voice.playing = false;
            return;
        }

        // One clip plays in one place at a time: starting it again takes it from the voice that had it.
        foreach (Voice other in playing)
        {
            if (other.clip == voice.clip && other != voice)
            {
                other.playing = false;
            }
        }

        playing.RemoveAll(v => !v.playing);
        clip.Play(voice.volume);
        playing.Add(voice);
    }

    private void Feed()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            Voice v = playing[i];
            Loaded? clip = loaded.GetValueOrDefault(v.clip);
            if (!v.playing || clip is null)
            {
                playing.RemoveAt(i);
                continue;
            }

            if (!clip.Feed())
            {
                v.playing = false;
                playing.RemoveAt(i);
            }
        }
    }

    private Loaded? Load(AudioClip clip, bool loop)
    {
        if (loaded.TryGetValue(clip, out Loaded? have) && have.looping == loop)
        {
            return have;
        }

        have?.Unload();
        loaded.Remove(clip);
        Loaded? made = loop ? LoadedMusic.Open(clip) : LoadedSound.Open(clip);
        if (made is null)
        {
            log.Warning($"The sound \"{clip.name}\" could not be decoded: left silent");
            return null;
        }

        loaded[clip] = made;
        return made;
    }

    private abstract class Loaded(bool looping)
    {
        public bool looping { get; } = looping;

        public abstract void Play(float volume);

        public abstract void SetVolume(float volume);

        public abstract void Stop();

        /// <summary>Keeps it going; false once it has stopped.</summary>
        public abstract bool Feed();

        public abstract void Unload();
    }

    private sealed class LoadedSound(Sound sound) : Loaded(false)
    {
        public static LoadedSound? Open(AudioClip clip)
        {
            Wave wave = Raylib.LoadWaveFromMemory(clip.fileType, clip.data);
            if (!Raylib.IsWaveValid(wave))
            {
                return null;
            }

            Sound sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            return Raylib.IsSoundValid(sound) ? new LoadedSound(sound) : null;
        }

        public override void Play(float volume)
        {
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
        }

        public override void SetVolume(float volume) => Raylib.SetSoundVolume(sound, volume);

        public override void Stop() => Raylib.StopSound(sound);

        public override bool Feed() => Raylib.IsSoundPlaying(sound);

        public override void Unload() => Raylib.UnloadSound(sound);
    }

    // A music stream reads its file as it plays, so the file's bytes live in memory that never moves, for as long as the stream.
    private sealed class LoadedMusic(Music music, IntPtr bytes) : Loaded(true)
    {
        public static LoadedMusic? Open(AudioClip clip)
        {
            IntPtr bytes = (IntPtr)NativeMemory.Alloc((nuint)clip.data.Length);
            clip.data.CopyTo(new Span<byte>((void*)bytes, clip.data.Length));
            Music music;
            fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(clip.fileType + "\0"))
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)bytes, clip.data.Length);
            }

            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free((void*)bytes);
                return null;
            }

            music.Looping = true;
            return new LoadedMusic(music, bytes);
        }

        public override void Play(float volume)
        {
            Raylib.SetMusicVolume(music, volume);
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }

        public override void SetVolume(float volume) => Raylib.SetMusicVolume(music, volume);

        public override void Stop() => Raylib.StopMusicStream(music);

        public override bool Feed()
        {
            if (!Raylib.IsMusicStreamPlaying(music))
            {
                return false;
            }

            Raylib.UpdateMusicStream(music);
            return true;
        }

        public override void Unload()
        {
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free((void*)bytes);
        }
    }

    private sealed class Voice(RaylibAudio owner, AudioClip clip, bool loop, float volume) : IAudioVoice
    {
        public readonly AudioClip clip = clip;
        public readonly bool loop = loop;
        public volatile bool playing;
        public float volume = volume;

        public bool IsPlaying => playing;

        public void SetVolume(float value)
        {
            volume = value;
            if (playing && owner.IsAvailable && !owner.disposed)
            {
                owner.Request(() =>
                {
                    if (playing && owner.playing.Contains(this))
                    {
                        owner.loaded.GetValueOrDefault(clip)?.SetVolume(value);
                    }
                });
            }
        }

        public void Stop()
        {
            if (!playing)
            {
                return;
            }

            playing = false;
            if (owner.IsAvailable && !owner.disposed)
            {
                owner.Request(() =>
                {
                    // Only if no later voice has taken the clip over.
                    owner.playing.Remove(this);
                    if (!owner.playing.Exists(v => v.clip == clip && v.playing))
                    {
                        owner.loaded.GetValueOrDefault(clip)?.Stop();
                    }
                });
            }
        }
    }
}
