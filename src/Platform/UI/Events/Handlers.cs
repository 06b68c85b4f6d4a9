namespace Meadow.Platform.UI.Events;

/// <summary>Marks a component that receives pointer events. Disabled behaviours receive none.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Press and release over the same object, with no drag begun by another object in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Sent to the drag handler when a press lands on it, before any drag; scroll views stop gliding here.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>The mouse wheel turned over this object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>
/// Events that land on this object (or below it) are handled there as usual and then also sent on from this
/// object's parent upwards, to handlers that did not already get them: a sticker keeps its own drag while the
/// painting area above it still hears the press of a second finger. Each kind of event can be kept back.
/// </summary>
public sealed class PointerPassThrough : Scene.Behaviour
{
    public bool pressAndRelease { get; set; } = true;

    public bool drags { get; set; } = true;

    public bool scroll { get; set; } = true;
}
