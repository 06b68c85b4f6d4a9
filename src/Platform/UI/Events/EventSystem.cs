using System.Numerics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;

namespace Meadow.Platform.UI.Events;

/// <summary>
/// Turns the frame's input into pointer events, at the start of each update (after Start, before any Update).
/// <para>Pointers: while any touch is down the touches are followed, each finger by its id (with multi-touch off,
/// only the first); otherwise the three mouse buttons, ids -1, -2 and -3, which share the mouse position.</para>
/// <para>A press goes to the topmost graphic under the pointer that can be hit (see <see cref="UISystem"/>):
/// pointer down to the first down handler from there upwards, and the click and drag handlers above the hit are
/// remembered. The drag handler is captured: once the pointer has moved <see cref="pixelDragThreshold"/> pixels
/// from the press it gets begin drag, then drag on every frame the pointer moves, wherever it is, then end drag
/// on release. A drag begun by another object than the one pressed ends the press (pointer up, no click), so
/// dragging a scroll view over a button does not press the button. Release sends pointer up to the pressed
/// object and a click when the pointer comes up over the object that would take the click.</para>
/// <para>Enter and exit follow the mouse, and a finger while it is down. The wheel sends scroll to the
/// handler above what the mouse is over.</para>
/// <para>Events climb from the hit object to the first object with an enabled handler, so a press on an element
/// whose handler is disabled (a sticker outside the sticker menu) reaches the painting area above it. An element
/// with a <see cref="PointerPassThrough"/> keeps its events and passes them on as well: the handlers above it get
/// their own press, click, drag and scroll, as if the element were not there (a second finger landing on a sticker
/// still reaches the pinch zoom of the painting area).</para>
/// </summary>
public sealed class EventSystem
{
    private readonly PointerEventData[] mouse = new PointerEventData[3];
    private readonly Dictionary<int, PointerEventData> fingers = [];
    private readonly List<PointerEventData> fingerList = [];
    private bool touchMode;

    internal EventSystem(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < mouse.Length; i++)
        {
            mouse[i] = new PointerEventData(this, InputState.MousePointerId - i, (InputButton)i);
        }
    }

    public Runtime runtime { get; }

    /// <summary>Pointer events are sent while this is set.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Screen pixels a pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Presses of one pointer closer together than this count as one multiple click.</summary>
    public double multiClickTime { get; set; } = 0.3;

    /// <summary>Whether the pointer is over a graphic that can be hit (for the mouse, left button's pointer -1).</summary>
    public bool IsPointerOverGameObject(int pointerId = InputState.MousePointerId) =>
        GetPointerEventData(pointerId)?.pointerEnter is not null;

    /// <summary>The pointer of this id, or null if it has never been seen.</summary>
    public PointerEventData? GetPointerEventData(int pointerId)
    {
        if (pointerId < 0)
        {
            int i = InputState.MousePointerId - pointerId;
            return i < mouse.Length ? mouse[i] : null;
        }

        return fingers.GetValueOrDefault(pointerId);
    }

    /// <summary>The topmost object under <paramref name="screenPosition"/> that pointer events would go to.</summary>
    public GameObject? RaycastTopmost(Vector2 screenPosition) =>
        runtime.UI.Raycast(screenPosition, out RaycastResult hit) ? hit.gameObject : null;

    /// <summary>The presses held now end without a click when they come up, as after a drag that left them.</summary>
    internal void CancelClicks()
    {
        foreach (PointerEventData data in mouse)
        {
            data.eligibleForClick &= !data.pressed;
            data.passEligible &= !data.pressed;
        }

        foreach (PointerEventData data in fingerList)
        {
            data.eligibleForClick &= !data.pressed;
            data.passEligible &= !data.pressed;
        }
    }

    internal void Process()
    {
        if (!enabled)
        {
            return;
        }

        InputState input = runtime.Input;
        if (input.touchCount > 0 || AnyFingerPressed())
        {
            if (!touchMode)
            {
                touchMode = true;
                ReleaseMouse();
            }

            ProcessTouches(input);
            return;
        }

        touchMode = false;
        ProcessMouse(input);
    }

    private bool AnyFingerPressed()
    {
        foreach (PointerEventData d in fingerList)
        {
            if (d.pressed)
            {
                return true;
            }
        }

        return false;
    }

    private void ProcessTouches(InputState input)
    {
        long frame = runtime.frameCount;
        for (int i = 0; i < input.touchCount; i++)
        {
            Touch t = input.GetTouch(i);
            PointerEventData data = Finger(t.fingerId);
            data.lastSeenFrame = frame;
            bool down = t.phase == TouchPhase.Began || (!data.pressed && t.phase is TouchPhase.Moved or TouchPhase.Stationary);
            bool up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Move(data, t.position);
            if (!data.pressed && !down)
            {
                continue;
            }

            runtime.UI.Raycast(t.position, out RaycastResult hit);
            data.pointerCurrentRaycast = hit;
            HandleEnterExit(data, hit.gameObject);
            Step(data, hit, down, up);
            if (up)
            {
                HandleEnterExit(data, null);

                // A lifted finger's data stays for its id: it must not keep the scene it last touched alive.
                data.pointerCurrentRaycast = default;
            }
        }

        // A finger that went away without an end is lifted where it was last seen.
        foreach (PointerEventData data in fingerList)
        {
            if (data.pressed && data.lastSeenFrame != frame)
            {
                data.delta = Vector2.Zero;
                data.pointerCurrentRaycast = default;
                Step(data, default, false, true);
                HandleEnterExit(data, null);
            }
        }
    }

    private void ProcessMouse(InputState input)
    {
        Vector2 position = input.mousePosition;
        runtime.UI.Raycast(position, out RaycastResult hit);
        PointerEventData left = mouse[0];
        for (int b = 0; b < mouse.Length; b++)
        {
            PointerEventData data = mouse[b];
            Move(data, position);
            data.pointerCurrentRaycast = hit;
            bool down = input.GetMouseButtonDown(b);
            bool up = input.GetMouseButtonUp(b) || (data.pressed && !input.GetMouseButton(b) && !down);
            if (b == 0)
            {
                HandleEnterExit(left, hit.gameObject);
            }

            if (down || up || data.pressed)
            {
                Step(data, hit, down, up);
            }
        }

        Vector2 wheel = input.mouseScrollDelta;
        if (wheel != Vector2.Zero)
        {
            left.scrollDelta = wheel;
            GameObject? scrolled = ExecuteEvents.ExecuteHierarchy(hit.gameObject, left, ExecuteEvents.scrollHandler);
            (PointerPassThrough? pass, GameObject? root) = PassRoot(hit.gameObject);
            if (pass is { scroll: true } && root is not null)
            {
                GameObject? next = ExecuteEvents.GetEventHandler<IScrollHandler>(root);
                if (next != scrolled)
                {
                    ExecuteEvents.Execute(next, left, ExecuteEvents.scrollHandler);
                }
            }

            left.scrollDelta = Vector2.Zero;
        }
    }

    private void ReleaseMouse()
    {
        foreach (PointerEventData data in mouse)
        {
            if (data.pressed)
            {
                Step(data, data.pointerCurrentRaycast, false, true);
            }
        }

        HandleEnterExit(mouse[0], null);
    }

    private PointerEventData Finger(int id)
    {
        if (!fingers.TryGetValue(id, out PointerEventData? data))
        {
            data = new PointerEventData(this, id, InputButton.Left);
            fingers.Add(id, data);
            fingerList.Add(data);
        }

        return data;
    }

    private static void Move(PointerEventData data, Vector2 position)
    {
        data.delta = data.hasPosition ? position - data.position : Vector2.Zero;
        data.position = position;
        data.hasPosition = true;
    }

    private void Step(PointerEventData data, RaycastResult hit, bool down, bool up)
    {
        data.Reset();
        if (down && !data.pressed)
        {
            Press(data, hit);
        }

        if (data.pressed)
        {
            Drag(data);
        }

        if (up && data.pressed)
        {
            Release(data, hit);
        }
    }

    private void Press(PointerEventData data, RaycastResult hit)
    {
        GameObject? current = hit.gameObject;
        double now = runtime.time;
        data.pressed = true;
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pressTime = now;
        data.pointerPressRaycast = hit;

        GameObject? down = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler);
        GameObject? click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        GameObject? pressed = down ?? click;
        if (pressed is not null && pressed == data.lastPress && now - data.clickTime < multiClickTime)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }

        data.clickTime = now;
        data.lastPress = pressed;
        data.pointerPress = pressed;
        data.rawPointerPress = current;
        data.pointerClick = click;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.pointerDrag is not null)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        PressPassing(data, current, down, click);
    }

    // The second lane: handlers above a pass-through element hear the press as well.
    private static void PressPassing(PointerEventData data, GameObject? current, GameObject? down, GameObject? click)
    {
        data.passPress = data.passClick = data.passDrag = null;
        data.passEligible = data.passDragging = false;
        (PointerPassThrough? pass, GameObject? root) = PassRoot(current);
        if (pass is null || root is null)
        {
            return;
        }

        if (pass.pressAndRelease)
        {
            GameObject? passDown = ExecuteEvents.GetEventHandler<IPointerDownHandler>(root);
            if (passDown == down)
            {
                passDown = null;
            }

            ExecuteEvents.Execute(passDown, data, ExecuteEvents.pointerDownHandler);
            GameObject? passClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(root);
            data.passClick = passClick == click ? null : passClick;
            data.passPress = passDown ?? data.passClick;
            data.passEligible = true;
        }

        if (pass.drags)
        {
            GameObject? passDrag = ExecuteEvents.GetEventHandler<IDragHandler>(root);
            if (passDrag is not null && passDrag != data.pointerDrag)
            {
                data.passDrag = passDrag;
                ExecuteEvents.Execute(passDrag, data, ExecuteEvents.initializePotentialDrag);
            }
        }
    }

    /// <summary>The nearest enabled pass-through at or above <paramref name="hit"/>, and the object its events go on from.</summary>
    private static (PointerPassThrough? pass, GameObject? root) PassRoot(GameObject? hit)
    {
        for (Transform? t = hit?.transform; t is not null; t = t.parent)
        {
            PointerPassThrough? pass = t.gameObject.GetComponent<PointerPassThrough>();
            if (pass is not null && pass.isActiveAndEnabled)
            {
                return (pass, t.parent?.gameObject);
            }
        }

        return (null, null);
    }

    private void Drag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || (data.pointerDrag is null && data.passDrag is null))
        {
            return;
        }

        float threshold = pixelDragThreshold;
        bool far = !data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= threshold * threshold;
        if (data.pointerDrag is not null && (data.dragging || far))
        {
            if (!data.dragging)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
                data.dragging = true;
            }

            if (data.pointerPress != data.pointerDrag)
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
                data.pointerClick = null;
            }

            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }

        if (data.passDrag is not null && (data.passDragging || far))
        {
            if (!data.passDragging)
            {
                ExecuteEvents.Execute(data.passDrag, data, ExecuteEvents.beginDragHandler);
                data.passDragging = true;
            }

            if (data.passPress != data.passDrag)
            {
                ExecuteEvents.Execute(data.passPress, data, ExecuteEvents.pointerUpHandler);
                data.passEligible = false;
                data.passPress = null;
                data.passClick = null;
            }

            ExecuteEvents.Execute(data.passDrag, data, ExecuteEvents.dragHandler);
        }
    }

    private static void Release(PointerEventData data, RaycastResult hit)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        GameObject? upClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.gameObject);
        if (data.pointerClick is not null && data.pointerClick == upClick && data.eligibleForClick)
        {
            ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
        }

        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        ExecuteEvents.Execute(data.passPress, data, ExecuteEvents.pointerUpHandler);
        (_, GameObject? upRoot) = PassRoot(hit.gameObject);
        GameObject? upPassClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(upRoot ?? hit.gameObject);
        if (data.passClick is not null && data.passClick == upPassClick && data.passEligible)
        {
            ExecuteEvents.Execute(data.passClick, data, ExecuteEvents.pointerClickHandler);
        }

        if (data.passDrag is not null && data.passDragging)
        {
            ExecuteEvents.Execute(data.passDrag, data, ExecuteEvents.endDragHandler);
        }

        data.passPress = data.passClick = data.passDrag = null;
        data.passEligible = data.passDragging = false;
        data.pressed = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.pointerPressRaycast = default;
    }

    private static void HandleEnterExit(PointerEventData data, GameObject? entered)
    {
        List<GameObject> hovered = data.hoveredObjects;
        if (entered is null || data.pointerEnter is null)
        {
            for (int i = 0; i < hovered.Count; i++)
            {
                ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.pointerExitHandler);
            }

            hovered.Clear();
            if (entered is null)
            {
                data.pointerEnter = null;
                return;
            }
        }

        if (data.pointerEnter == entered)
        {
            return;
        }

        GameObject? common = CommonRoot(data.pointerEnter, entered);
        if (data.pointerEnter is not null)
        {
            for (Transform? t = data.pointerEnter.transform; t is not null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                hovered.Remove(t.gameObject);
            }
        }

        data.pointerEnter = entered;
        for (Transform? t = entered.transform; t is not null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            hovered.Add(t.gameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (Transform? x = a.transform; x is not null; x = x.parent)
        {
            for (Transform? y = b.transform; y is not null; y = y.parent)
            {
                if (x == y)
                {
                    return x.gameObject;
                }
            }
        }

        return null;
    }
}
