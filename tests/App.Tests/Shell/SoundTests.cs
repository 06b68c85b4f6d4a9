/*
 * Drives the whole shell headless through ShellApp and judges its sound by three traces: what
 * SilentAudio recorded, what the preference store holds and whether a switch shows its off marker.
 * Most tests go to the main screen with ToMain, press a switch and read those traces. SoundManager
 * keeps class-wide state that the ShellApp constructor resets, so building a second ShellApp takes
 * over from the first, and only what the shared store kept carries over. The garbage collection
 * test starts games through AppRoot.Start instead, and the damaged-file test feeds a real
 * preference file to the shell.
 */
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;
using Meadow.Platform.UI;

namespace Meadow.App.Tests.Shell;

/// <summary>
/// SoundManager and GlobalVariables are class-wide, so these tests must not run beside others that
/// use them; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SoundTests
{
    private static string Switch(string name) => PopUpNames.Canvas + "/" + name;

    /// <summary>
    /// True means the switch is off. It reads the Image's enabled flag, so the marker object has to
    /// be found in both states; a missing one throws in Find instead of counting as hidden.
    /// </summary>
    private static bool MarkerShown(ShellApp app, string name) =>
        app.Find(Switch(name) + "/" + PopUpNames.OffMarker).GetComponent<Image>()!.enabled;

    /// <summary>
    /// Keeps just the two loops, so an effect that is still listed as playing cannot upset a
    /// comparison about music.
    /// </summary>
    private static List<string> Music(ShellApp app) => [.. app.Audio.Playing.Where(c => c is "menu-loop" or "paint-loop")];

    private static void Journey(ShellApp app, string mode) => app.ChooseMode(mode);

    [Fact]
    public void On_a_fresh_install_both_are_on_and_the_first_music_press_stops_the_menu_music_and_stores_both()
    {
        var prefs = new MemoryPreferenceStore();
        var app = new ShellApp(prefs).ToMain();
        Assert.Equal(["menu-loop"], app.Audio.Playing);
        Assert.False(MarkerShown(app, PopUpNames.MusicSwitch));

        app.Click(Switch(PopUpNames.MusicSwitch));

        Assert.Empty(Music(app));
        Assert.True(MarkerShown(app, PopUpNames.MusicSwitch));
        // The default of -1 tells a missing key from a stored 0 or 1. Pressing the music switch
        // has to write the sound key too, although its value did not change.
        Assert.Equal(1, prefs.GetInt(PrefKeys.SoundOn, -1));
        Assert.Equal(0, prefs.GetInt(PrefKeys.MusicOn, -1));
        // A clean store shows that the press also saved the values and did not just set them in
        // memory.
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void The_switches_persist_across_launches_and_music_off_stays_off_on_every_screen()
    {
        var prefs = new MemoryPreferenceStore();
        var first = new ShellApp(prefs).ToMain();
        first.Click(Switch(PopUpNames.MusicSwitch));
        first.Click(Switch(PopUpNames.SoundSwitch));

        // The constructor resets the class-wide sound state, so the off switches seen here can
        // come only from the store.
        var app = new ShellApp(prefs).ToMain();
        Assert.True(MarkerShown(app, PopUpNames.MusicSwitch));
        Assert.True(MarkerShown(app, PopUpNames.SoundSwitch));
        Journey(app, GameModes.Blank);
        // This app has its own SilentAudio, so the count covers the second launch alone: no menu
        // loop, no painting loop and no click.
        Assert.Equal(0, app.Audio.Events.Count(e => e.what == "play"));

        app.Manager.LoadSceneWithTransition(SceneNames.MainScene);
        app.Settle();
        Assert.Empty(app.Audio.Playing);

        app.Click(Switch(PopUpNames.MusicSwitch));
        Assert.Equal(["menu-loop"], app.Audio.Playing);
        // Music came back while effects stayed off, so even the press that restarted the loop made
        // no click. The two switches are independent.
        Assert.Equal(0, app.Audio.PlayCount("click"));
    }

    [Fact]
    public void The_menu_music_plays_on_through_the_menus_and_gives_way_to_the_painting_music()
    {
        var app = new ShellApp().ToMain();
        Journey(app, GameModes.Mandala);
        app.Click(PopUpNames.Canvas + "/" + SelectionNames.Home);
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);
        // Playing would look the same if the loop had been restarted on the way; a play count of 1
        // after main, selection and main again shows that it ran through.
        Assert.Equal(1, app.Audio.PlayCount("menu-loop"));

        Journey(app, GameModes.Blank);
        Assert.Equal(["paint-loop"], Music(app));
        // The Mandala card, Home and the Blank card make three presses. It is a lower bound
        // because ChooseMode may add arrow presses, depending on where the carousel stands.
        Assert.True(app.Audio.PlayCount("click") >= 3);
    }

    [Fact]
    public void On_the_painting_screen_the_music_switch_stops_and_restarts_the_painting_music()
    {
        // The flag builds the switches on the painting scene's canvas as it loads, so the path
        // used on the main screen resolves there as well.
        var app = new ShellApp(switchesOnPainting: true).ToMain();
        Journey(app, GameModes.Blank);

        app.Click(Switch(PopUpNames.MusicSwitch));
        Assert.Empty(Music(app));

        app.Click(Switch(PopUpNames.MusicSwitch));
        Assert.Equal(["paint-loop"], Music(app));
    }

    /// <summary>
    /// Only a stored 0 means off. With 2 or -1 the loop plays and the off marker is hidden, just as
    /// with 1.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_stored_switch_other_than_0_or_1_reads_as_on(int stored, bool on)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SoundOn, 1);
        prefs.SetInt(PrefKeys.MusicOn, stored);

        var app = new ShellApp(prefs).ToMain();

        Assert.Equal(on, app.Audio.Playing.Contains("menu-loop"));
        Assert.Equal(!on, MarkerShown(app, PopUpNames.MusicSwitch));
    }

    [Fact]
    public void A_switch_stored_as_text_reads_as_on_with_a_warning_and_is_written_back_as_a_number_on_the_next_press()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PrefKeys.SoundOn, "yes");
        prefs.SetInt(PrefKeys.MusicOn, 1);

        var app = new ShellApp(prefs).ToMain();
        Assert.Equal(1, SoundManager.soundOn);
        Assert.Contains(app.Log.Entries, e => e.Message.Contains("\"SoundOn\"", StringComparison.Ordinal));

        app.Click(Switch(PopUpNames.SoundSwitch));
        // The unreadable text counted as 1, so one press turns it to 0 and the number takes the
        // place of the text.
        Assert.Equal(0, prefs.GetInt(PrefKeys.SoundOn, -1));
    }

    [Fact]
    public void Effects_off_silences_the_click_and_the_shutter_and_leaves_the_music()
    {
        var app = new ShellApp().ToMain();
        app.Click(Switch(PopUpNames.SoundSwitch));
        app.Audio.ClearEvents();

        // This press turns effects on again and falls inside the counted span. The click count of
        // 1 below is therefore the direct ButtonClickSound call, and the switch itself adds none.
        app.Click(Switch(PopUpNames.SoundSwitch));
        SoundManager.Instance!.Play_TakePhotoSound();
        MenuManager.ButtonClickSound();
        Assert.Equal(1, app.Audio.PlayCount("click"));
        Assert.Equal(1, app.Audio.PlayCount("shutter"));

        // The same two calls were heard a moment ago with effects on, so the zero counts that
        // follow are due to the switch and not to sounds that never play.
        app.Click(Switch(PopUpNames.SoundSwitch));
        app.Audio.ClearEvents();
        SoundManager.Instance!.Play_TakePhotoSound();
        MenuManager.ButtonClickSound();
        Assert.Equal(0, app.Audio.PlayCount("click"));
        Assert.Equal(0, app.Audio.PlayCount("shutter"));
        Assert.Contains("menu-loop", app.Audio.Playing);
    }

    [Fact]
    public void Fade_out_lowers_the_volume_a_step_a_frame_then_stops_and_restores_it()
    {
        var app = new ShellApp().ToMain();
        SoundManager sounds = SoundManager.Instance!;
        var music = sounds.menuMusic!;
        music.volume = 0.25f;
        var volumes = new List<float>();
        // Watch runs the fade inside its own coroutine and notes the volume after each step. From
        // 0.25 with a step of 0.1 that gives 0.15, 0.05 and then 0, not -0.05.
        sounds.StartCoroutine(Watch(sounds.FadeOut(music, 0.1f), music, volumes));
        app.Ui.Step(6);

        // Later samples are cut off because the fade puts the volume back after stopping. Rounding
        // hides the float error of repeated subtraction.
        Assert.Equal([0.15f, 0.05f, 0f], volumes.Take(3).Select(v => MathF.Round(v, 4)));
        Assert.False(music.isPlaying);
        Assert.Equal(0.25f, music.volume);
    }

    [Fact]
    public void Mute_and_unmute_reach_every_sound()
    {
        var app = new ShellApp().ToMain();
        SoundManager sounds = SoundManager.Instance!;
        sounds.MuteAllSounds();
        Assert.All(new[] { sounds.buttonClick, sounds.menuMusic, sounds.gameplayMusic, sounds.takePhoto }, s => Assert.True(s!.mute));
        // Muting sets a flag on the sources and does not stop them, so the loop is still listed as
        // playing and is heard again after unmuting.
        Assert.Contains("menu-loop", app.Audio.Playing);
        sounds.UnmuteAllSounds();
        Assert.All(new[] { sounds.buttonClick, sounds.menuMusic, sounds.gameplayMusic, sounds.takePhoto }, s => Assert.False(s!.mute));
    }

    /// <summary>
    /// Games started one after another on fresh runtimes and dropped without closing, as benchmarks and tools do:
    /// each earlier one must be collectable (its sound manager once kept it, and every picture it loaded, for good).
    /// </summary>
    [Fact]
    public void A_game_dropped_without_closing_is_not_kept_alive_by_its_sounds()
    {
        string data = Directory.CreateTempSubdirectory("meadow-dropped-").FullName;
        try
        {
            WeakReference[] dropped = [StartAndDrop(data), StartAndDrop(data), StartAndDrop(data)];
            // Class-wide state may still hold the game started last, so a fourth one takes that
            // place and is left out of the check.
            _ = StartAndDrop(data);
            GC.Collect();
            // Objects with finalizers survive the first collection; once their finalizers have
            // run, the second one can free them and what they held.
            GC.WaitForPendingFinalizers();
            GC.Collect();

            Assert.All(dropped, w => Assert.False(w.IsAlive, "a dropped game's runtime is still reachable"));
        }
        finally
        {
            SoundManager.ResetState();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Inlined, the runtime local could live on in the test's own frame and keep the game reachable
    /// during the collection. A separate frame is gone by then.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference StartAndDrop(string data)
    {
        var runtime = new Platform.Scene.Runtime(new Platform.Timing.ManualClock(), dataPath: data);
        runtime.Screen.width = 1280;
        runtime.Screen.height = 800;
        AppRoot.Start(runtime, new AppServices { Preferences = new MemoryPreferenceStore() }, new AppStart(), Support.GameStart.Assets);
        return new WeakReference(runtime);
    }

    /// <summary>
    /// Each row holds the members to write between the braces of the file and the keys that must be
    /// warned about. In the second row SoundOn is absent, which is no damage and must not be named.
    /// </summary>
    public static TheoryData<string, string[]> HandDamagedFiles => new()
    {
        { "\"SoundOn\": 1, \"MusicOn\": \"yes\"", ["MusicOn"] },
        { "\"MusicOn\": \"yes\"", ["MusicOn"] },
        { "\"SoundOn\": {}, \"MusicOn\": 0", ["SoundOn"] },
        { "\"SoundOn\": 1, \"MusicOn\": 1, \"Stickers\": [1, 2, 3]", ["Stickers"] },
        { "\"MusicOn\": \"yes\", \"SoundOn\": {}, \"Stickers\": [1, 2, 3]", ["MusicOn", "SoundOn", "Stickers"] },
    };

    [Theory]
    [MemberData(nameof(HandDamagedFiles))]
    public void A_value_of_the_wrong_kind_in_the_file_reads_as_its_default_named_once_and_the_others_are_kept(string members, string[] named)
    {
        string dir = Directory.CreateTempSubdirectory("meadow-prefs").FullName;
        try
        {
            string path = Path.Combine(dir, FilePreferenceStore.DefaultFileName);
            File.WriteAllText(path, "{" + members + ", \"Shades_4\": \"0000000000\"}");
            var storeLog = new DevLog();
            var app = new ShellApp(new FilePreferenceStore(path, storeLog)).ToMain();

            // The store reads its file with a log of its own while the shell logs to the
            // runtime's, so both are searched together. A key reported once in each would fail the
            // Single check below.
            List<string> warnings = [.. storeLog.Entries.Concat(app.Log.Entries).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)];
            foreach (string key in named)
            {
                Assert.Single(warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));
            }

            // The reverse check: a warning that names none of the expected keys, such as one about
            // the intact Shades_4, fails the test.
            Assert.All(warnings, w => Assert.Contains(named, key => w.Contains($"\"{key}\"", StringComparison.Ordinal)));
            Assert.Equal(["menu-loop"], Music(app));
            Assert.Equal(1, SoundManager.soundOn);
            Assert.Equal(Enumerable.Range(0, GlobalVariables.StickerCount).Select(GlobalVariables.DefaultStickerLock), GlobalVariables.stickersLockIndices);
            Assert.All(GlobalVariables.shadesLockIndices[4], slot => Assert.Equal(0, slot));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Passes fade.Current on, so the scheduler waits exactly as it would for the bare fade. The
    /// MoveNext that ends the fade records nothing.
    /// </summary>
    private static System.Collections.IEnumerator Watch(System.Collections.IEnumerator fade, Platform.Audio.AudioSource source, List<float> volumes)
    {
        while (fade.MoveNext())
        {
            volumes.Add(source.volume);
            yield return fade.Current;
        }
    }
}
