using Meadow.Platform.UI.Events;

namespace Meadow.Platform.UI.Widgets;

/// <summary>
/// A control with a click event. A tap (press and release of the left button or a finger over the button)
/// calls <see cref="Press"/>, which runs <see cref="onClick"/>'s listeners when the button is active and
/// interactable. Code that presses the button (a key shortcut, an unlock) calls <see cref="Press"/> to get
/// exactly what a tap does; <c>onClick.Invoke()</c> runs the same listeners whatever the button's state.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    /// <summary>Does what a tap does: runs the click listeners, if the button is active and interactable. True if they ran.</summary>
    public bool Press()
    {
        if (destroyed || !isActiveAndEnabled || !IsInteractable())
        {
            return false;
        }

        onClick.Invoke();
        return true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
        {
            Press();
        }
    }
}
