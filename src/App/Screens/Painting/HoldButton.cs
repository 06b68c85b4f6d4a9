using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Meadow.Platform.UI.Widgets;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// A button that acts while it is held: <see cref="onPress"/> when the left button or a finger goes down on it,
/// <see cref="onRelease"/> when it comes up (wherever it is by then), as the sticker's scale and rotate buttons need.
/// </summary>
public sealed class HoldButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool held;

    public UIEvent onPress { get; } = new();

    public UIEvent onRelease { get; } = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Button? button = GetComponent<Button>();
        if (eventData.button != InputButton.Left || held || (button is not null && !button.IsInteractable()))
        {
            return;
        }

        held = true;
        onPress.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left && held)
        {
            held = false;
            onRelease.Invoke();
        }
    }

    protected override void OnDisable()
    {
        if (held)
        {
            held = false;
            onRelease.Invoke();
        }
    }
}
