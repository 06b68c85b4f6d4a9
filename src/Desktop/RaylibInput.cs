using System.Numerics;
using Meadow.Platform.Input;
using Raylib_cs;

namespace Meadow.Desktop;

/// <summary>
/// Reads the window's input into one <see cref="InputFrame"/> a frame, in our screen coordinates (origin
/// bottom-left, y up). With the window library's callbacks (<see cref="GlfwBridge"/>) every press, release,
/// move, wheel notch and typed character is queued as it arrives, and <see cref="InputEventQueue"/> spreads
/// them over frames so that none is lost. Without them raylib's per-frame states are compared with the last
/// frame's; its queue of pressed keys still catches a quick key, but a click shorter than a frame is lost.
/// The frame object is reused from frame to frame.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>raylib's own limit on simultaneous touch points.</summary>
    private const int MaxTouchPoints = 10;

    private const int ActionRelease = 0;
    private const int ActionPress = 1;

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

    private static readonly Dictionary<int, Key> KeyByCode = KeyMap.ToDictionary(m => (int)m.Raylib, m => m.Key);

    private readonly InputFrame frame = new();
    private readonly InputEventQueue queue = new();
    private readonly TouchTracker tracker = new();
    private readonly RawTouch[] rawTouches = new RawTouch[MaxTouchPoints];
    private readonly List<GlfwEvent> events = [];
    private readonly bool[] polledButtons = new bool[3];
    private readonly HashSet<KeyboardKey> polledKeys = [];
    private Vector2 polledPosition = new(float.NaN);

    /// <summary>The window library's callbacks, when they could be hooked.</summary>
    public GlfwBridge? Bridge { get; set; }

    /// <summary>How many input events the last frame took; 0 when nothing happened.</summary>
    public int Taken { get; private set; }

    /// <summary>Events that arrived but wait for a later frame.</summary>
    public int Pending => queue.Pending;

    /// <summary>Whether a button or key is held, or a finger is down: something may be painting.</summary>
    public bool AnyHeld => queue.AnyHeld || frame.Touches.Count > 0;

    /// <summary>The window asked to be drawn again (shown again, uncovered, given the focus).</summary>
    public bool RefreshRequested { get; private set; }

    /// <summary>
    /// A window pixel row counted from the top becomes a row counted from the bottom: the top row of an
    /// 800-pixel window is 799, so a pointer and the pixel drawn under it name the same row.
    /// </summary>
    internal static Vector2 WindowToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - 1 - window.Y);

    /// <summary>The game key for a raylib (and GLFW) key code, or <see cref="Key.None"/>.</summary>
    internal static Key KeyFor(int code) => KeyByCode.GetValueOrDefault(code, Key.None);

    /// <summary>
    /// Queues what the window library reported (window coordinates, GLFW codes) as game input events, and says
    /// whether the window asked to be drawn again.
    /// </summary>
    internal static bool Queue(IEnumerable<GlfwEvent> events, InputEventQueue queue, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(queue);
        bool refresh = false;
        foreach (GlfwEvent e in events)
        {
            switch (e.Kind)
            {
                case GlfwEventKind.Move:
                    queue.PointerMoved(WindowToScreen(new Vector2((float)e.X, (float)e.Y), screenHeight));
                    break;
                case GlfwEventKind.Button when e.Action is ActionPress or ActionRelease:
                    queue.ButtonChanged(e.Code, e.Action == ActionPress);
                    break;
                case GlfwEventKind.Key when e.Action is ActionPress or ActionRelease:
                    // A held key's repeats change nothing; the text they type comes as characters.
                    queue.KeyChanged(KeyFor(e.Code), e.Action == ActionPress);
                    break;
                case GlfwEventKind.Char:
                    queue.Typed(e.Code);
                    break;
                case GlfwEventKind.Scroll:
                    queue.Wheel((float)e.Y);
                    break;
                case GlfwEventKind.Refresh:
                    refresh = true;
                    break;
            }
        }

        return refresh;
    }

    public InputFrame Read(int screenHeight)
    {
        if (Bridge is not null)
        {
            events.Clear();
            Bridge.TakeEvents(events);
            RefreshRequested = Queue(events, queue, screenHeight);
        }
        else
        {
            RefreshRequested = false;
            Poll(screenHeight);
        }

        Taken = queue.Fill(frame);

        int count = Math.Clamp(Raylib.GetTouchPointCount(), 0, MaxTouchPoints);
        for (int i = 0; i < count; i++)
        {
            rawTouches[i] = new RawTouch(Raylib.GetTouchPointId(i), WindowToScreen(Raylib.GetTouchPosition(i), screenHeight));
        }

        tracker.Update(rawTouches.AsSpan(0, count), frame.Touches);
        return frame;
    }

    // Without the callbacks: what changed since the last poll, as events.
    private void Poll(int screenHeight)
    {
        Vector2 position = WindowToScreen(Raylib.GetMousePosition(), screenHeight);
        if (position != polledPosition)
        {
            polledPosition = position;
            queue.PointerMoved(position);
        }

        for (int b = 0; b < polledButtons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != polledButtons[b])
            {
                polledButtons[b] = down;
                queue.ButtonChanged(b, down);
            }
        }

        // raylib queues the keys pressed during the poll: one pressed and released between two polls is only there.
        for (int code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
        {
            var raylibKey = (KeyboardKey)code;
            if (!Raylib.IsKeyDown(raylibKey) && !polledKeys.Contains(raylibKey))
            {
                queue.KeyChanged(KeyFor(code), true);
                queue.KeyChanged(KeyFor(code), false);
            }
        }

        foreach ((KeyboardKey raylibKey, Key key) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(raylibKey);
            if (down != polledKeys.Contains(raylibKey))
            {
                _ = down ? polledKeys.Add(raylibKey) : polledKeys.Remove(raylibKey);
                queue.KeyChanged(key, down);
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            queue.Wheel(wheel);
        }

        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            queue.Typed(c);
        }
    }
}
