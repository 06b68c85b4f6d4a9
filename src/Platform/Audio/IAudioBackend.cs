namespace Meadow.Platform.Audio;

/// <summary>
/// Plays clips on the machine's sound device; the host implements it. Every member is called on the main thread
/// and returns at once. Volumes are 0 (silent) to 1 (as recorded).
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device: clips are accepted and nothing is heard.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning; a looping clip plays on, without a gap, until stopped.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>One playing of a clip.</summary>
public interface IAudioVoice
{
    /// <summary>True from <see cref="IAudioBackend.Play"/> until it is stopped or, not looping, it has played to its end.</summary>
    bool IsPlaying { get; }

    void SetVolume(float volume);

    void Stop();
}
