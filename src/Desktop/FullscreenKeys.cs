using Meadow.Platform.Input;

namespace Meadow.Desktop;

/// <summary>
/// The window's own keys: F11, and Alt+Enter as most desktop games have it, switch fullscreen on and off. The
/// Enter of an Alt+Enter is the window's, not the game's (it would press a dialog's default button too), so it is
/// taken out of the frame until it is let go.
/// </summary>
internal sealed class FullscreenKeys
{
    private bool f11Before;
    private bool enterBefore;
    private bool enterTaken;

    /// <summary>Whether this frame asks to switch; takes an Alt+Enter's Enter out of <paramref name="frame"/>.</summary>
    public bool Take(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        bool f11 = frame.KeysHeld.Contains(Key.F11);
        bool enter = frame.KeysHeld.Contains(Key.Enter);
        bool alt = frame.KeysHeld.Contains(Key.LeftAlt) || frame.KeysHeld.Contains(Key.RightAlt);
        bool toggle = f11 && !f11Before;
        if (enter && !enterBefore && alt)
        {
            enterTaken = true;
            toggle = true;
        }

        (f11Before, enterBefore) = (f11, enter);
        if (!enter)
        {
            enterTaken = false;
        }

        if (enterTaken)
        {
            frame.KeysHeld.Remove(Key.Enter);
        }

        return toggle;
    }
}
