using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Screens.Main;

/// <summary>
/// A clear band behind a carousel, as wide as the screen: a swipe that starts on the meadow beside the card
/// moves the row just as one on the card does. It hands its drags and wheel turns to <see cref="target"/>.
/// </summary>
public sealed class SwipeBand : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public ScrollRect? target;

    public void OnInitializePotentialDrag(PointerEventData eventData) => target?.OnInitializePotentialDrag(eventData);

    public void OnBeginDrag(PointerEventData eventData) => target?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => target?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => target?.OnEndDrag(eventData);

    public void OnScroll(PointerEventData eventData) => target?.OnScroll(eventData);
}
