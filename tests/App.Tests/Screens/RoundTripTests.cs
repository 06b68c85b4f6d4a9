/*
 * Looks for leaks by repeating one round through the screens and comparing counts. The first trip
 * fills whatever is loaded once and sets the baseline; nineteen more trips must end with the same
 * number of objects, textures, routines and kept roots. A weak reference to the canvas that was
 * current after the first trip then shows whether an old screen can still be reached.
 */
using System.Runtime.CompilerServices;
using Meadow.App.Layouts;
using Meadow.App.Shell;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Scene;

namespace Meadow.App.Tests.Screens;

/// <summary>Twenty trips main screen, selection, painting and home again leave nothing behind.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RoundTripTests
{
    private const string Grid = PopUpNames.Canvas + "/" + SelectionNames.SelectMandala + "/Holder/Grid";

    /// <summary>
    /// Starts and ends on the main screen, so trips can be chained. The remainders vary the choice:
    /// n = 13 opens category 3 and picture 1, and 0 to 19 covers all five categories and all twelve
    /// grid places.
    /// </summary>
    private static void Trip(ShellApp app, int n)
    {
        app.ChooseMode(GameModes.Mandala);
        app.Click(PopUpNames.Canvas + "/" + SelectionNames.SelectCategory + "/Category" + (n % 5));
        app.Settle();
        app.Click(app.Find(Grid).transform.GetChild(n % 12).gameObject);
        app.Settle();
        Assert.Equal(SceneNames.Gameplay, app.Scene);
        app.Click(PopUpNames.Canvas + "/UI/AnimationHolder/Home");
        app.Settle();
        app.Click(PopUpNames.Canvas + "/" + PopUpNames.DialogPath + "/" + PopUpNames.ButtonOk);
        app.Settle();
        Assert.Equal(SceneNames.MainScene, app.Scene);
    }

    /// <summary>
    /// Kept out of line so that the found canvas lives only in this method's frame. Inlined, a
    /// leftover reference in the test could keep the canvas alive and fail the last assertion.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Watch(ShellApp app) => new(app.Find(PopUpNames.Canvas));

    [Fact]
    public void No_scene_object_sound_or_routine_is_left_behind_and_the_art_is_decoded_once()
    {
        var app = new ShellApp().ToMain();
        // This trip must come before the counts are taken, or things created on a first visit
        // would look like leaks.
        Trip(app, 0);
        WeakReference firstCanvas = Watch(app);
        int objects = app.Runtime.AllObjects().Count();
        int art = app.Shell.Art.Textures.Count;
        int routines = app.Runtime.Scheduler.RunningCount;
        int kept = app.Runtime.DontDestroyScene.Roots.Count;

        for (int n = 1; n < 20; n++)
        {
            Trip(app, n);
        }

        Assert.Equal(objects, app.Runtime.AllObjects().Count());
        Assert.Equal(art, app.Shell.Art.Textures.Count);
        Assert.Equal(routines, app.Runtime.Scheduler.RunningCount);
        Assert.Equal(kept, app.Runtime.DontDestroyScene.Roots.Count);
        Assert.Equal(2, app.Runtime.LoadedScenes.Count);
        Assert.InRange(app.Runtime.Audio.LiveVoices, 1, 4);
        // Exactly one looping clip may play; a trip that started the music again without stopping
        // it would leave two.
        Assert.Single(app.Audio.Playing, c => c.EndsWith("-loop", StringComparison.Ordinal));

        // Pointer state may still name an object of the screen before; three scenes on, nothing does.
        for (int i = 0; i < 3; i++)
        {
            // Collection is repeated with a wait for finalizers, because an object held by a
            // finalizable one may only become free in a later pass.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(firstCanvas.IsAlive);
    }
}
