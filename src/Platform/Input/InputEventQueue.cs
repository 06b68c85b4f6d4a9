using System.Numerics;
using System.Text;

namespace Meadow.Platform.Input;

/// <summary>
/// Input as a window system reports it, event by event, turned into one <see cref="InputFrame"/> a frame. In
/// one frame each mouse button and each key changes at most once, and pointer moves that come after a button
/// change wait for the next frame. So a press and release that arrive between two frames (a quick click, a
/// touchpad tap, a quick key) are seen as a press in one frame and a release in the next, at the position the
/// press had, and never lost. Whatever does not fit into a frame waits, in order, for the following ones.
/// Positions are taken as given: the host converts them to screen coordinates before it pushes them.
/// </summary>
public sealed class InputEventQueue
{
    private enum Kind
    {
        Move,
        Button,
        Key,
        Wheel,
        Text,
    }

    private readonly record struct InputEvent(Kind Kind, Vector2 Position, int Code, bool Down, float Amount);

    private readonly Queue<InputEvent> events = new();
    private readonly bool[] buttons = new bool[3];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> changedKeys = [];
    private readonly StringBuilder text = new();
    private Vector2 position;

    /// <summary>Events not yet handed to a frame.</summary>
    public int Pending => events.Count;

    /// <summary>Whether a mouse button or a key is down, after the events handed out so far.</summary>
    public bool AnyHeld => held.Count > 0 || buttons[0] || buttons[1] || buttons[2];

    public void PointerMoved(Vector2 to) => events.Enqueue(new InputEvent(Kind.Move, to, 0, false, 0));

    /// <summary>Button 0 is the primary (left) button, 1 the right, 2 the middle; others are ignored.</summary>
    public void ButtonChanged(int button, bool down)
    {
        if (button is >= 0 and < 3)
        {
            events.Enqueue(new InputEvent(Kind.Button, default, button, down, 0));
        }
    }

    public void KeyChanged(Key key, bool down)
    {
        if (key != Key.None)
        {
            events.Enqueue(new InputEvent(Kind.Key, default, (int)key, down, 0));
        }
    }

    public void Wheel(float notches) => events.Enqueue(new InputEvent(Kind.Wheel, default, 0, false, notches));

    public void Typed(int codePoint)
    {
        if (Rune.IsValid(codePoint))
        {
            events.Enqueue(new InputEvent(Kind.Text, default, codePoint, false, 0));
        }
    }

    /// <summary>
    /// Hands the next frame's share of the events to <paramref name="frame"/> (pointer, buttons, keys held, wheel
    /// and text; touches are left alone) and returns how many were taken.
    /// </summary>
    public int Fill(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        changedKeys.Clear();
        text.Clear();
        float wheel = 0;
        bool buttonChanged = false;
        int taken = 0;
        while (events.Count > 0)
        {
            InputEvent e = events.Peek();
            switch (e.Kind)
            {
                case Kind.Move when buttonChanged:
                    goto full;
                case Kind.Move:
                    position = e.Position;
                    break;
                case Kind.Button when buttons[e.Code] == e.Down:
                    // A repeat of the state already held changes nothing and costs the frame nothing.
                    break;
                case Kind.Button when buttonChanged:
                    goto full;
                case Kind.Button:
                    buttons[e.Code] = e.Down;
                    buttonChanged = true;
                    break;
                case Kind.Key when changedKeys.Contains((Key)e.Code):
                    goto full;
                case Kind.Key:
                    if (e.Down ? held.Add((Key)e.Code) : held.Remove((Key)e.Code))
                    {
                        changedKeys.Add((Key)e.Code);
                    }

                    break;
                case Kind.Wheel:
                    wheel += e.Amount;
                    break;
                case Kind.Text:
                    text.Append(new Rune(e.Code).ToString());
                    break;
            }

            events.Dequeue();
            taken++;
        }

    full:
        frame.MousePosition = position;
        Array.Copy(buttons, frame.MouseButtons, buttons.Length);
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(held);
        frame.Wheel = wheel;
        frame.TextEntered = text.Length == 0 ? "" : text.ToString();
        return taken;
    }
}
