using System.Collections;
using Meadow.Platform.Audio;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;

namespace Meadow.App.Shell;

/// <summary>
/// The game's four sounds: the menu music, the painting music, the button click and the camera shutter, each an
/// audio source on a child object (so muting reaches it), and the two switches, music and effects, kept in the
/// preference store. It lives across scene loads, so a music plays on through them. A music already playing is
/// left playing when asked to play, so it runs on seamlessly from one menu screen to the next.
/// <para>The screen sleep timeout of a phone has no desktop counterpart here and is not set.</para>
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>1: music on; anything else off.</summary>
    public static int musicOn = 1;

    /// <summary>1: click and shutter on; anything else off.</summary>
    public static int soundOn = 1;

    // Weak: a runtime dropped without tearing down its scenes (tests, benchmarks start many) must not stay
    // reachable from here with everything it loaded.
    private static readonly List<WeakReference<SoundManager>> Live = [];
    private static SoundManager? instance;

    private readonly IPreferenceStore preferences;

    public SoundManager(IPreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        this.preferences = preferences;
    }

    public AudioSource? buttonClick;
    public AudioSource? menuMusic;
    public AudioSource? gameplayMusic;
    public AudioSource? takePhoto;

    /// <summary>The manager of the loaded scenes, or none.</summary>
    public static SoundManager? Instance
    {
        get
        {
            if (instance?.gameObject is not { destroyed: false, scene: not null })
            {
                instance = null;
                Live.RemoveAll(static w => !w.TryGetTarget(out _));
                foreach (WeakReference<SoundManager> w in Live)
                {
                    if (w.TryGetTarget(out SoundManager? m) && m.gameObject is { destroyed: false, scene: not null })
                    {
                        instance = m;
                        break;
                    }
                }
            }

            return instance;
        }
    }

    /// <summary>
    /// Reads both switches, but only from a store that has "SoundOn" (the two are always written together); a
    /// missing, mistyped or other value reads as on. A "MusicOn" without "SoundOn" is not used, but a damaged one
    /// is still reported.
    /// </summary>
    public static void LoadSwitches(IPreferenceStore store, DevLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.HasKey(PrefKeys.SoundOn))
        {
            musicOn = StoredValues.Flag(store, PrefKeys.MusicOn, 1, log);
            soundOn = StoredValues.Flag(store, PrefKeys.SoundOn, 1, log);
        }
        else if (store.HasKey(PrefKeys.MusicOn))
        {
            _ = StoredValues.Flag(store, PrefKeys.MusicOn, musicOn, log);
        }
    }

    /// <summary>Writes both switches and flushes the store.</summary>
    public static void SaveSwitches(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(PrefKeys.SoundOn, soundOn);
        store.SetInt(PrefKeys.MusicOn, musicOn);
        store.Save();
    }

    protected override void Awake()
    {
        runtime?.DontDestroyOnLoad(gameObject);
        Live.Add(new WeakReference<SoundManager>(this));
        LoadSwitches(preferences, Log);
    }

    protected override void OnDestroy()
    {
        Live.RemoveAll(w => !w.TryGetTarget(out SoundManager? m) || m == this);
        if (instance == this)
        {
            instance = null;
        }
    }

    public void Play_ButtonClick()
    {
        if (buttonClick?.clip is not null && soundOn == 1)
        {
            buttonClick.Play();
        }
    }

    public void Play_TakePhotoSound()
    {
        if (takePhoto?.clip is not null && soundOn == 1)
        {
            takePhoto.Play();
        }
    }

    public void Play_MenuMusic() => PlayMusic(menuMusic);

    public void Stop_MenuMusic() => StopMusic(menuMusic);

    public void Play_GameplayMusic() => PlayMusic(gameplayMusic);

    public void Stop_GameplayMusic() => StopMusic(gameplayMusic);

    /// <summary>The music that belongs to <paramref name="sceneName"/>: the painting music there, none on the splash, the menu music elsewhere.</summary>
    public void PlaySceneMusic(string sceneName)
    {
        switch (sceneName)
        {
            case SceneNames.Gameplay:
                Stop_MenuMusic();
                Play_GameplayMusic();
                break;
            case SceneNames.Splash:
                break;
            default:
                Stop_GameplayMusic();
                Play_MenuMusic();
                break;
        }
    }

    /// <summary>Stops both musics (while the switch is still on, so the stops count).</summary>
    public void StopAllMusic()
    {
        Stop_MenuMusic();
        Stop_GameplayMusic();
    }

    /// <summary>Lowers the source's volume by <paramref name="step"/> a frame, then stops it and puts its volume back.</summary>
    public IEnumerator FadeOut(AudioSource source, float step)
    {
        ArgumentNullException.ThrowIfNull(source);
        float start = source.volume;
        while (true)
        {
            if (source.volume == 0)
            {
                source.Stop();
                source.volume = start;
                yield break;
            }

            source.volume = source.volume <= step ? 0 : source.volume - step;
            yield return null;
        }
    }

    public void MuteAllSounds() => SetMute(true);

    public void UnmuteAllSounds() => SetMute(false);

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetState()
    {
        musicOn = 1;
        soundOn = 1;
        instance = null;
        Live.Clear();
    }

    private void SetMute(bool mute)
    {
        foreach (Transform child in transform.Children)
        {
            if (child.GetComponent<AudioSource>() is { } source)
            {
                source.mute = mute;
            }
        }
    }

    private static void PlayMusic(AudioSource? music)
    {
        if (music?.clip is not null && musicOn == 1 && !music.isPlaying)
        {
            music.Play();
        }
    }

    private static void StopMusic(AudioSource? music)
    {
        if (music?.clip is not null && musicOn == 1)
        {
            music.Stop();
        }
    }
}
