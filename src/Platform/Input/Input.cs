using System.Numerics;

namespace Meadow.Platform.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition);

public enum Key
{
    None = 0,
    Escape,
    Enter,
    Space,
    Backspace,
    Delete,
    Tab,
    LeftControl,
    RightControl,
    LeftShift,
    RightShift,
    LeftAlt,
    RightAlt,
    LeftBracket,
    RightBracket,
    Minus,
    Equals,
    Left,
    Right,
    Up,
    Down,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// What the host saw this frame: mouse, wheel, keys held, touches. The frame's "went down" and
/// "went up" edges are derived from the previous frame's snapshot.
/// </summary>
public sealed class InputFrame
{
    public Vector2 MousePosition { get; set; }
    public bool[] MouseButtons { get; } = new bool[3];
    public float Wheel { get; set; }
    public HashSet<Key> KeysHeld { get; } = [];
    public List<Touch> Touches { get; } = [];
    public string TextEntered { get; set; } = "";
}

/// <summary>
/// The input state components read. The host (or a test script) calls <see cref="BeginFrame"/> with a fresh
/// snapshot before each update. The mouse is the primary pointer: a touch screen's first finger acts as button 0.
/// The virtual button "Cancel" is the back key (Escape on the desktop).
/// </summary>
public sealed class InputState
{
    private readonly bool[] buttonsNow = new bool[3];
    private readonly bool[] buttonsBefore = new bool[3];
    private readonly HashSet<Key> keysNow = [];
    private readonly HashSet<Key> keysBefore = [];
    private readonly List<Touch> touches = [];

    // What was held when the game was paused reads as released until the host reports it really let go, so a
    // press that went on behind the window never comes back as a press nobody meant.
    private readonly bool[] buttonsSuppressed = new bool[3];
    private readonly HashSet<Key> keysSuppressed = [];
    private readonly HashSet<int> fingersSuppressed = [];
    private bool releaseDue;

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    public int touchCount => multiTouchEnabled ? touches.Count : Math.Min(touches.Count, 1);
    public bool multiTouchEnabled { get; set; } = true;
    public string inputString { get; private set; } = "";

    /// <summary>The pointer id of the left mouse button, as pointer events report it (below 0 for a mouse).</summary>
    public const int MousePointerId = -1;

    /// <summary>
    /// From the next <see cref="BeginFrame"/> on, every button, key and finger held then reads as released (that
    /// frame sees them go up) until the host's input lets go of it; what is pressed afresh counts as usual.
    /// </summary>
    public void ReleaseAll() => releaseDue = true;

    public void BeginFrame(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Array.Copy(buttonsNow, buttonsBefore, buttonsNow.Length);
        // Copied element by element: set operations through the interface would allocate every frame.
        keysBefore.Clear();
        foreach (Key k in keysNow)
        {
            keysBefore.Add(k);
        }

        if (fingersSuppressed.Count > 0)
        {
            // A finger is let go once it is no longer held down: gone, lifted, or down afresh.
            fingersSuppressed.RemoveWhere(id => !frame.Touches.Exists(t => t.fingerId == id && t.phase is TouchPhase.Moved or TouchPhase.Stationary));
        }

        if (releaseDue)
        {
            releaseDue = false;
            Suppress(frame);
        }

        if (keysSuppressed.Count > 0)
        {
            keysSuppressed.RemoveWhere(k => !frame.KeysHeld.Contains(k));
        }

        keysNow.Clear();
        foreach (Key k in frame.KeysHeld)
        {
            if (!keysSuppressed.Contains(k))
            {
                keysNow.Add(k);
            }
        }

        touches.Clear();
        if (fingersSuppressed.Count == 0)
        {
            touches.AddRange(frame.Touches);
        }
        else
        {
            foreach (Touch t in frame.Touches)
            {
                if (!fingersSuppressed.Contains(t.fingerId))
                {
                    touches.Add(t);
                }
            }
        }

        for (int b = 0; b < buttonsNow.Length; b++)
        {
            buttonsSuppressed[b] &= frame.MouseButtons[b];
            buttonsNow[b] = frame.MouseButtons[b] && !buttonsSuppressed[b];
        }

        Vector2 position = frame.MousePosition;
        if (touches.Count > 0)
        {
            // A touch screen drives the primary pointer from its first finger.
            Touch first = touches[0];
            buttonsNow[0] = first.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            position = first.position;
        }

        mousePosition = position;
        mouseScrollDelta = new Vector2(0, frame.Wheel);
        inputString = frame.TextEntered;
    }

    private void Suppress(InputFrame frame)
    {
        for (int b = 0; b < buttonsSuppressed.Length; b++)
        {
            buttonsSuppressed[b] = frame.MouseButtons[b];
        }

        keysSuppressed.UnionWith(frame.KeysHeld);
        foreach (Touch t in frame.Touches)
        {
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                fingersSuppressed.Add(t.fingerId);
            }
        }
    }

    public bool GetMouseButton(int button) => buttonsNow[button];

    public bool GetMouseButtonDown(int button) => buttonsNow[button] && !buttonsBefore[button];

    public bool GetMouseButtonUp(int button) => !buttonsNow[button] && buttonsBefore[button];

    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key key) => keysNow.Contains(key);

    public bool GetKeyDown(Key key) => keysNow.Contains(key) && !keysBefore.Contains(key);

    public bool GetKeyUp(Key key) => !keysNow.Contains(key) && keysBefore.Contains(key);

    public bool GetButtonDown(string name) => name switch
    {
        "Cancel" => GetKeyDown(Key.Escape),
        "Submit" => GetKeyDown(Key.Enter),
        _ => false,
    };

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
}
