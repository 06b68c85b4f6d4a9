using Meadow.Platform.Scene;

namespace Meadow.Platform.UI.Events;

/// <summary>
/// Sends an event to the handlers on an object: every enabled component of the handler type on it, in
/// component order. <see cref="ExecuteHierarchy"/> walks up from an object to the first one with a handler,
/// so a press on a button's label reaches the button, and a press on a sticker that ignores presses (its
/// component disabled) reaches the painting area above it. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, d) => h.OnScroll(d);

    /// <summary>Calls <paramref name="functor"/> on each live handler of type <typeparamref name="T"/> on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData eventData, Action<T, PointerEventData> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || target.destroyed)
        {
            return false;
        }

        bool any = false;
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !ShouldSend(components[i]))
            {
                continue;
            }

            any = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                eventData.eventSystem.runtime.Log.Error($"{typeof(T).Name} on \"{target.name}\" failed: {e}");
            }
        }

        return any;
    }

    /// <summary>Sends to the first object from <paramref name="root"/> upwards that has a handler; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData eventData, Action<T, PointerEventData> functor)
        where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, eventData, functor);
        }

        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with a live handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandle<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    public static bool CanHandle<T>(GameObject go)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.destroyed)
        {
            return false;
        }

        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && ShouldSend(components[i]))
            {
                return true;
            }
        }

        return false;
    }

    private static bool ShouldSend(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
