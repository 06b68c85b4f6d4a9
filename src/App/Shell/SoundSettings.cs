using Meadow.App.Layouts;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;

namespace Meadow.App.Shell;

/// <summary>
/// Behind the music and sound switches: each switch button ("MusicOnOff", "SoundOnOff") has an off marker that is
/// shown while its switch is off. A press flips the switch and stores both. The music switch stops whatever music
/// plays (the painting music too, where the switch is on the painting screen) and, turned on, starts the music of
/// the screen it is on.
/// </summary>
public sealed class SoundSettings : Behaviour
{
    private readonly IPreferenceStore preferences;

    public SoundSettings(IPreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        this.preferences = preferences;
    }

    protected override void Start() => InitialiseSoundSettings();

    public void InitialiseSoundSettings()
    {
        SoundManager.LoadSwitches(preferences, Log);
        if (SoundManager.soundOn == 0 && Marker(PopUpNames.SoundSwitch) is { } sound)
        {
            sound.enabled = true;
        }

        if (SoundManager.musicOn == 0 && Marker(PopUpNames.MusicSwitch) is { } music)
        {
            music.enabled = true;
        }
    }

    public void SoundOnOff()
    {
        bool turnOff = SoundManager.soundOn == 1;
        SoundManager.soundOn = turnOff ? 0 : 1;
        if (Marker(PopUpNames.SoundSwitch) is { } marker)
        {
            marker.enabled = turnOff;
        }

        SoundManager.SaveSwitches(preferences);
    }

    public void MusicOnOff()
    {
        SoundManager? sounds = SoundManager.Instance;
        if (SoundManager.musicOn == 1)
        {
            sounds?.StopAllMusic();
            SoundManager.musicOn = 0;
            SetMarker(true);
        }
        else
        {
            SoundManager.musicOn = 1;
            sounds?.PlaySceneMusic(gameObject.scene?.name ?? "");
            SetMarker(false);
        }

        SoundManager.SaveSwitches(preferences);
    }

    private void SetMarker(bool on)
    {
        if (Marker(PopUpNames.MusicSwitch) is { } marker)
        {
            marker.enabled = on;
        }
    }

    /// <summary>The off marker of the switch named <paramref name="switchName"/> in this screen.</summary>
    private Image? Marker(string switchName)
    {
        GameObject? button = gameObject.scene?.AllObjects().FirstOrDefault(o => o.name == switchName);
        return button?.transform.Find(PopUpNames.OffMarker)?.GetComponent<Image>();
    }
}
