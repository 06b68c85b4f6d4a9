using System.Numerics;
using Meadow.Platform.Scene;

namespace Meadow.Platform.UI.Events;

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// One pointer as the event system follows it: a mouse button (ids -1 left, -2 right, -3 middle) or a finger
/// (its finger id, 0 and up). The same object is handed to every event of the pointer, so read it during the
/// call. Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class PointerEventData
{
    internal readonly List<GameObject> hoveredObjects = [];

    internal PointerEventData(EventSystem eventSystem, int pointerId, InputButton button)
    {
        this.eventSystem = eventSystem;
        this.pointerId = pointerId;
        this.button = button;
    }

    public EventSystem eventSystem { get; }

    public int pointerId { get; }

    public InputButton button { get; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel movement this frame: positive y when the wheel turns away from the user.</summary>
    public Vector2 scrollDelta { get; internal set; }

    /// <summary>What the pointer is over now, the topmost graphic that can be hit.</summary>
    public RaycastResult pointerCurrentRaycast { get; internal set; }

    /// <summary>What the pointer went down on.</summary>
    public RaycastResult pointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (the first down handler above the hit, else the click handler).</summary>
    public GameObject? pointerPress { get; internal set; }

    public GameObject? rawPointerPress { get; internal set; }

    /// <summary>The object that gets the click if the pointer comes up over it.</summary>
    public GameObject? pointerClick { get; internal set; }

    /// <summary>The object that gets this press's drag events: captured from the press to the release.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The object the pointer has entered last.</summary>
    public GameObject? pointerEnter { get; internal set; }

    public IReadOnlyList<GameObject> hovered => hoveredObjects;

    public bool eligibleForClick { get; set; }

    public bool dragging { get; internal set; }

    /// <summary>A drag begins only after the pointer has moved <see cref="EventSystem.pixelDragThreshold"/> from the press.</summary>
    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; internal set; }

    public double clickTime { get; internal set; }

    /// <summary>Clock time of the last press.</summary>
    public double pressTime { get; internal set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool pressed { get; internal set; }

    public bool used { get; private set; }

    public void Use() => used = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    internal GameObject? lastPress;
    internal GameObject? passPress;
    internal GameObject? passClick;
    internal GameObject? passDrag;
    internal bool passEligible;
    internal bool passDragging;
    internal long lastSeenFrame;
    internal bool hasPosition;

    internal void Reset() => used = false;

    public override string ToString() =>
        $"pointer {pointerId} {button} at {position} (pressed at {pressPosition}) press={pointerPress} drag={pointerDrag} dragging={dragging}";
}
