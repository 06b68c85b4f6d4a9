using System.Numerics;
using System.Text;
using Meadow.Platform.Input;
using Raylib_cs;

namespace Meadow.Desktop;

/// <summary>
/// Reads the window's mouse, wheel, keys, typed text and touch points into one <see cref="InputFrame"/>, in our
/// screen coordinates (origin bottom-left, y up). The frame object is reused from frame to frame.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>raylib's own limit on simultaneous touch points.</summary>
    private const int MaxTouchPoints = 10;

    internal static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftAlt, Key.LeftAlt),
        (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftBracket, Key.LeftBracket),
        (KeyboardKey.RightBracket, Key.RightBracket),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.Equal, Key.Equals),
        (KeyboardKey.KpAdd, Key.Equals),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Zero, Key.Digit0),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6),
        (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp0, Key.Digit0),
        (KeyboardKey.Kp1, Key.Digit1),
        (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Kp4, Key.Digit4),
        (KeyboardKey.Kp5, Key.Digit5),
        (KeyboardKey.Kp6, Key.Digit6),
        (KeyboardKey.Kp7, Key.Digit7),
        (KeyboardKey.Kp8, Key.Digit8),
        (KeyboardKey.Kp9, Key.Digit9),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.B, Key.B),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F),
        (KeyboardKey.G, Key.G),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I),
        (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K),
        (KeyboardKey.L, Key.L),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.N, Key.N),
        (KeyboardKey.O, Key.O),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Q, Key.Q),
        (KeyboardKey.R, Key.R),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5),
        (KeyboardKey.F6, Key.F6),
        (KeyboardKey.F7, Key.F7),
        (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9),
        (KeyboardKey.F10, Key.F10),
        (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12),
    ];

    private readonly InputFrame frame = new();
    private readonly TouchTracker tracker = new();
    private readonly RawTouch[] rawTouches = new RawTouch[MaxTouchPoints];
    private readonly StringBuilder typed = new();

    /// <summary>
    /// A window pixel row counted from the top becomes a row counted from the bottom: the top row of an
    /// 800-pixel window is 799, so a pointer and the pixel drawn under it name the same row.
    /// </summary>
    internal static Vector2 WindowToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - 1 - window.Y);

    public InputFrame Read(int screenHeight)
    {
        frame.MousePosition = WindowToScreen(Raylib.GetMousePosition(), screenHeight);
        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.Wheel = Raylib.GetMouseWheelMove();

        frame.KeysHeld.Clear();
        foreach ((KeyboardKey raylibKey, Key key) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylibKey))
            {
                frame.KeysHeld.Add(key);
            }
        }

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                typed.Append(new Rune(c).ToString());
            }
        }

        frame.TextEntered = typed.Length == 0 ? "" : typed.ToString();

        int count = Math.Clamp(Raylib.GetTouchPointCount(), 0, MaxTouchPoints);
        for (int i = 0; i < count; i++)
        {
            rawTouches[i] = new RawTouch(Raylib.GetTouchPointId(i), WindowToScreen(Raylib.GetTouchPosition(i), screenHeight));
        }

        tracker.Update(rawTouches.AsSpan(0, count), frame.Touches);
        return frame;
    }
}
