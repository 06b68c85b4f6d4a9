namespace Meadow.Platform.Audio;

/// <summary>
/// The runtime's sound output: the backend the host gave it (a silent one until then) and the voices its
/// sources hold, counted so a test can see that none is left behind.
/// </summary>
public sealed class AudioSystem
{
    private IAudioBackend backend = new SilentAudio();

    /// <summary>Set by the host before the first frame; sources already playing keep the voices of the old one.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sources that hold a voice now (playing, or finished and not yet asked).</summary>
    public int LiveVoices { get; internal set; }
}
