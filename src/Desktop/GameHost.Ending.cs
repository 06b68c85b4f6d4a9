using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Meadow.Desktop;

/// <summary>The host's part in ways the game ends or is called on from outside: a lost display, another start.</summary>
internal sealed partial class GameHost
{
    /// <summary>
    /// The window library's fatal error handlers would end the process on the spot when the display goes or the
    /// window is destroyed from outside: ours save first. After the window opened, as that opens the display.
    /// </summary>
    private void WatchDisplay()
    {
        if (!DisplayLoss.TryInstall(bridge?.X11Window() ?? 0, LoseDisplay, log.Warning, out string why))
        {
            log.Info($"a lost display ends the game without saving: {why}");
        }
    }

    /// <summary>Runs inside the window library, on the thread that found the display gone; the process ends after.</summary>
    private int LoseDisplay(string why)
    {
        long before = Stopwatch.GetTimestamp();
        bool saved = closing.All(DisplayLoss.SaveBound);
        string took = string.Create(CultureInfo.InvariantCulture, $"{Stopwatch.GetElapsedTime(before).TotalMilliseconds:F0} ms");
        log.Warning(saved
            ? $"{why}: the picture and the settings were saved ({took}); closing"
            : $"{why}: the settings were saved, the picture only in part ({took}); closing");
        return ExitCodes.WindowLost;
    }

    /// <summary>Another start on this data folder knocks from the door's thread; the answer is given on the main thread.</summary>
    private void OpenDoor()
    {
        if (Door is null)
        {
            log.Info($"another start on this data folder cannot bring this window forward: {NoDoor}");
            return;
        }

        if (bridge is not null)
        {
            GlfwBridge awake = bridge;
            Door.Knocked += awake.Wake;
        }
    }

    private void AnswerDoor()
    {
        if (Door is null || !Door.TakeRequest())
        {
            return;
        }

        // Restoring a maximised window would shrink it: only a minimised one is given back.
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }

        Raylib.SetWindowFocused();
        Door.Answered();
        Announce("brought to the front: the game was started again on this data folder");
    }
}
