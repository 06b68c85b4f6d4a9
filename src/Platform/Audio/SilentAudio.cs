using Meadow.Platform.Timing;

namespace Meadow.Platform.Audio;

/// <summary>What was asked of a silent backend: a clip started or stopped, at which volume.</summary>
public readonly record struct AudioEvent(string clip, string what, float volume, bool loop);

/// <summary>
/// A backend with no device, for headless runs and tests: nothing is heard, and what was played is recorded.
/// Looping voices play until stopped; one that does not loop ends once the clock has passed its length (at once
/// without a clock).
/// </summary>
public sealed class SilentAudio(IClock? clock = null, int capacity = 1000) : IAudioBackend
{
    private readonly List<AudioEvent> events = [];
    private readonly List<Voice> voices = [];

    private IClock? Clock => clock;

    public bool IsAvailable => false;

    /// <summary>The last <c>capacity</c> starts, stops and volume changes, oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>The voices playing now.</summary>
    public IEnumerable<string> Playing
    {
        get
        {
            voices.RemoveAll(v => !v.IsPlaying);
            return voices.Select(v => v.clip.name).ToList();
        }
    }

    public int PlayCount(string clip) => events.Count(e => e.clip == clip && e.what == "play");

    public void ClearEvents() => events.Clear();

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new Voice(this, clip, loop, clock is null ? double.NegativeInfinity : clock.Now + clip.length);
        voices.RemoveAll(v => !v.IsPlaying);
        voices.Add(voice);
        Record(new AudioEvent(clip.name, "play", volume, loop));
        return voice;
    }

    private void Record(AudioEvent e)
    {
        if (events.Count >= capacity)
        {
            events.RemoveRange(0, Math.Max(1, capacity / 2));
        }

        events.Add(e);
    }

    private sealed class Voice(SilentAudio owner, AudioClip clip, bool loop, double endsAt) : IAudioVoice
    {
        private bool stopped;

        public AudioClip clip { get; } = clip;

        public bool IsPlaying => !stopped && (loop || (owner.Clock is { } c && c.Now < endsAt));

        public void SetVolume(float volume) => owner.Record(new AudioEvent(clip.name, "volume", volume, loop));

        public void Stop()
        {
            if (!stopped)
            {
                stopped = true;
                owner.Record(new AudioEvent(clip.name, "stop", 0, loop));
            }
        }
    }
}
