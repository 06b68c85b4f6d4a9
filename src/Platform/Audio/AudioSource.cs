using Meadow.Platform.Scene;

namespace Meadow.Platform.Audio;

/// <summary>
/// Plays its <see cref="clip"/> through the runtime's audio. Switching the source off, or destroying its object,
/// stops it. <see cref="mute"/> silences it without stopping, so a looping music keeps its place.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? voice;
    private AudioSystem? system;
    private float volumeValue = 1;
    private bool muteValue;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    /// <summary>Starts playing when the source is first switched on.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>0 … 1; other values are clamped.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            voice?.SetVolume(Heard);
        }
    }

    public bool mute
    {
        get => muteValue;
        set
        {
            if (muteValue != value)
            {
                muteValue = value;
                voice?.SetVolume(Heard);
            }
        }
    }

    public bool isPlaying => voice?.IsPlaying ?? false;

    private float Heard => muteValue ? 0 : volumeValue;

    /// <summary>Plays the clip from its start (a playing one starts over); nothing without a clip or outside a loaded scene.</summary>
    public void Play()
    {
        Release();
        AudioSystem? audio = runtime?.Audio;
        if (clip is null || audio is null || !isActiveAndEnabled)
        {
            return;
        }

        voice = audio.Backend.Play(clip, Heard, loop);
        system = audio;
        audio.LiveVoices++;
    }

    public void Stop() => Release();

    protected internal override void OnEnable()
    {
        if (playOnAwake && voice is null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Release();

    protected internal override void OnDestroy() => Release();

    private void Release()
    {
        if (voice is null)
        {
            return;
        }

        voice.Stop();
        voice = null;
        if (system is not null)
        {
            system.LiveVoices--;
            system = null;
        }
    }
}
