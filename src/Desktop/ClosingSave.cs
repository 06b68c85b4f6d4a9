using System.Diagnostics;
using Meadow.App.Screens.Painting;
using Meadow.App.Works;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Prefs;
using Meadow.Platform.Scene;

namespace Meadow.Desktop;

/// <summary>
/// What must reach the disk before the game ends: the picture in progress, the preferences and the window's
/// state. Each part runs once, whichever way the game ends first: the close button and the stop signals at the
/// end of the frame loop, a lost display from inside the window library's error handler. Nothing here touches the
/// window or its graphics context, so it serves when they are gone; it runs on the main thread, which owns the
/// canvas it reads.
/// </summary>
internal sealed class ClosingSave(Runtime runtime, DevLog log)
{
    private int worksDone;
    private int preferencesDone;
    private int windowDone;

    public FilePreferenceStore? Preferences { get; set; }

    public WindowStateWriter? Window { get; set; }

    /// <summary>
    /// Hands the painting screen's unsaved change to the work store and waits for every write, at most
    /// <paramref name="wait"/>. False when a write was still running.
    /// </summary>
    public bool Works(TimeSpan wait)
    {
        if (Interlocked.Exchange(ref worksDone, 1) != 0)
        {
            return true;
        }

        bool done = true;
        if (runtime.FindFirst<WorkKeeper>()?.Clock is { } autosave)
        {
            done = autosave.Close(wait);
        }
        else if (runtime.FindFirst<WorkShelf>() is { } works)
        {
            // The painting screen was left a moment ago and its last write still runs.
            done = works.Close(wait);
        }

        if (!done)
        {
            log.Warning("the picture in progress could not be saved in time before closing");
        }

        return done;
    }

    /// <summary>Writes the preferences; a failed save is reported by the store itself.</summary>
    public void SavePreferences()
    {
        if (Interlocked.Exchange(ref preferencesDone, 1) == 0)
        {
            _ = Preferences?.Save();
        }
    }

    /// <summary>Writes the window's place and size if they changed since the last write.</summary>
    public void SaveWindow()
    {
        if (Interlocked.Exchange(ref windowDone, 1) == 0)
        {
            Window?.Flush();
        }
    }

    /// <summary>
    /// Everything, within about <paramref name="bound"/>: the preferences and the window's state first, as they are
    /// small and written at once, then the picture with the time that is left. True when all of it was written.
    /// </summary>
    public bool All(TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        SavePreferences();
        SaveWindow();
        TimeSpan left = bound - clock.Elapsed;
        return Works(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }
}
