using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Widgets;
using SceneGraph = Meadow.Platform.Scene.Scene;

namespace Meadow.Platform.Tests.Support;

/// <summary>
/// Drives a runtime the way a user and a host would, without a window: a manual clock that moves one frame
/// (1/60 s) per step, a screen of a chosen size, and mouse, finger, wheel and key input fed through
/// <see cref="InputState"/> before each frame. Every input method runs the frame in which the input happens, so
/// after <c>MouseDown</c> the press has been handled. Positions are screen pixels, origin bottom-left.
/// Screen tests in other projects can link this file.
/// </summary>
public sealed class UiHarness
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly InputFrame frame = new();
    private readonly Dictionary<int, FingerState> fingers = [];
    private readonly List<int> fingerOrder = [];

    public UiHarness(int width = 1280, int height = 800)
    {
        Clock = new ManualClock();
        Runtime = new Runtime(Clock);
        Runtime.Screen.width = width;
        Runtime.Screen.height = height;
    }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public UIDrawList Drawn => Runtime.UI.DrawList;

    /// <summary>Runs before every frame: a test that must see workers' results on a fixed frame waits for them here.</summary>
    public Action? BeforeFrame { get; set; }

    public Vector2 MousePosition => frame.MousePosition;

    /// <summary>Loads <paramref name="scene"/> now and runs one frame, so its objects have started.</summary>
    public SceneGraph Load(SceneGraph scene)
    {
        Runtime.LoadSingle(scene);
        Step();
        return scene;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each with the input as it stands.</summary>
    public void Step(int frames = 1, double seconds = FrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke();
            Clock.Advance(seconds);
            BuildTouches();
            Runtime.Input.BeginFrame(frame);
            Runtime.Frame();
            frame.Wheel = 0;
            AfterFrameTouches();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock time have passed.</summary>
    public void Wait(double seconds)
    {
        int frames = (int)Math.Ceiling((seconds / FrameSeconds) - 1e-9);
        Step(Math.Max(1, frames));
    }

    public void Resize(int width, int height)
    {
        Runtime.Screen.width = width;
        Runtime.Screen.height = height;
        Step();
    }

    public void MouseMove(Vector2 position)
    {
        frame.MousePosition = position;
        Step();
    }

    public void MouseDown(Vector2 position, int button = 0)
    {
        frame.MousePosition = position;
        frame.MouseButtons[button] = true;
        Step();
    }

    public void MouseUp(Vector2 position, int button = 0)
    {
        frame.MousePosition = position;
        frame.MouseButtons[button] = false;
        Step();
    }

    /// <summary>A press and a release at one point, one frame apart.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MouseDown(position, button);
        MouseUp(position, button);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int button = 0, bool release = true)
    {
        MouseDown(from, button);
        for (int i = 1; i <= steps; i++)
        {
            MouseMove(Vector2.Lerp(from, to, i / (float)steps));
        }

        if (release)
        {
            MouseUp(to, button);
        }
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive away from the user) over <paramref name="position"/>.</summary>
    public void Wheel(Vector2 position, float notches)
    {
        frame.MousePosition = position;
        frame.Wheel = notches;
        Step();
    }

    public void TouchDown(int finger, Vector2 position)
    {
        if (!fingers.ContainsKey(finger))
        {
            fingerOrder.Add(finger);
        }

        fingers[finger] = new FingerState(position, position, TouchPhase.Began);
        Step();
    }

    public void TouchMove(int finger, Vector2 position)
    {
        FingerState f = fingers[finger];
        fingers[finger] = f with { position = position };
        Step();
    }

    public void TouchUp(int finger)
    {
        FingerState f = fingers[finger];
        fingers[finger] = f with { phase = TouchPhase.Ended };
        Step();
    }

    /// <summary>A finger's press and lift at one point, one frame apart.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        TouchDown(finger, position);
        TouchUp(finger);
    }

    /// <summary>Clicks the middle of <paramref name="target"/>'s rectangle as drawn.</summary>
    public void Click(GameObject target) => Click(CentreOf(target));

    public void KeyDown(Key key)
    {
        frame.KeysHeld.Add(key);
        Step();
    }

    public void KeyUp(Key key)
    {
        frame.KeysHeld.Remove(key);
        Step();
    }

    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>The screen position of the middle of <paramref name="target"/>'s UI rectangle.</summary>
    public static Vector2 CentreOf(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        RectTransform rt = target.GetComponent<RectTransform>() ?? throw new ArgumentException($"{target.name} has no UI rectangle", nameof(target));
        Rect r = RectTransformUtility.ScreenRect(rt);
        return new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
    }

    /// <summary>The draw commands of <paramref name="target"/> this frame.</summary>
    public IEnumerable<UIDrawCommand> DrawnBy(GameObject target) => Drawn.Commands.Where(c => c.source?.gameObject == target);

    private void BuildTouches()
    {
        frame.Touches.Clear();
        foreach (int id in fingerOrder)
        {
            FingerState f = fingers[id];
            TouchPhase phase = f.phase == TouchPhase.Began || f.phase == TouchPhase.Ended
                ? f.phase
                : f.position != f.last ? TouchPhase.Moved : TouchPhase.Stationary;
            frame.Touches.Add(new Touch(id, phase, f.position, f.position - f.last));
        }
    }

    private void AfterFrameTouches()
    {
        foreach (int id in fingerOrder.ToList())
        {
            FingerState f = fingers[id];
            if (f.phase == TouchPhase.Ended)
            {
                fingers.Remove(id);
                fingerOrder.Remove(id);
                continue;
            }

            fingers[id] = new FingerState(f.position, f.position, TouchPhase.Stationary);
        }
    }

    private readonly record struct FingerState(Vector2 position, Vector2 last, TouchPhase phase);
}

/// <summary>Small builders for UI trees in tests.</summary>
public static class Ui
{
    /// <summary>A root canvas object named <paramref name="name"/> in <paramref name="scene"/>.</summary>
    public static UICanvas Canvas(SceneGraph scene, string name = "Canvas", RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameObject go = scene.Create(name);
        return go.AddComponent(new UICanvas { renderMode = mode });
    }

    /// <summary>A rectangle centred at <paramref name="position"/> from its parent's centre.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        return go.AddComponent(new RectTransform { sizeDelta = size, anchoredPosition = position });
    }

    /// <summary>A rectangle with a plain image.</summary>
    public static Image Image(Transform parent, string name, Vector2 size, Vector2 position = default, Color? color = null)
    {
        RectTransform rt = Rect(parent, name, size, position);
        return rt.gameObject.AddComponent(new Image { color = color ?? Color.White });
    }

    /// <summary>A button with an image; <paramref name="clicks"/> counts its clicks when given.</summary>
    public static Button Button(Transform parent, string name, Vector2 size, Vector2 position = default, List<string>? clicks = null)
    {
        Image image = Image(parent, name, size, position);
        var button = image.gameObject.AddComponent(new Button());
        if (clicks is not null)
        {
            button.onClick.AddListener(() => clicks.Add(name));
        }

        return button;
    }
}
