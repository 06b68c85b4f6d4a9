using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.UI.Events;

namespace Meadow.Platform.UI.Widgets;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}

/// <summary>Tints of a control's graphic per state; the graphic's own colour is multiplied by them.</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor, float colorMultiplier, float fadeDuration)
{
    public static ColorBlock defaultColorBlock => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f, 1),
        new Color(0.78f, 0.78f, 0.78f, 1),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1,
        0.1f);
}

/// <summary>Sprites a control's image shows per state; a state without one shows the image's own sprite.</summary>
public record struct SpriteState(Sprite? highlightedSprite, Sprite? pressedSprite, Sprite? disabledSprite);

/// <summary>
/// A control that can be pressed: it is interactable when its own <see cref="interactable"/> and every canvas
/// group above it allow it, looks pressed while the left button or a finger is down on it and inside it,
/// highlighted under the mouse, and disabled when not interactable. The look is a tint of
/// <see cref="targetGraphic"/> or a sprite swap on it; it is brought up to date once a frame when the UI is laid out.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private SelectionState shown = SelectionState.Normal;
    private bool shownOnce;

    public bool interactable { get; set; } = true;

    public Transition transition { get; set; } = Transition.ColorTint;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public SpriteState spriteState { get; set; }

    /// <summary>The graphic that shows the state; the image on the same object when not set.</summary>
    public Graphic? targetGraphic { get; set; }

    public Image? image => targetGraphic as Image;

    protected bool isPointerInside { get; private set; }

    protected bool isPointerDown { get; private set; }

    /// <summary>The state worked out from the pointer and the interactable flags now.</summary>
    public SelectionState currentSelectionState => StateFor(IsInteractable());

    /// <summary>Whether this control and every canvas group above it let it be used.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
        {
            return false;
        }

        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.enabled)
            {
                continue;
            }

            if (!group.interactable)
            {
                return false;
            }

            if (group.ignoreParentGroups)
            {
                break;
            }
        }

        return true;
    }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        shownOnce = false;
        Show(SelectionState.Normal, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
        {
            isPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
        {
            isPointerDown = false;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    internal void RefreshState(bool groupsAllow)
    {
        SelectionState state = StateFor(interactable && groupsAllow);
        if (state != shown || !shownOnce)
        {
            Show(state, !shownOnce);
            shownOnce = true;
        }
    }

    private SelectionState StateFor(bool usable)
    {
        if (!usable)
        {
            return SelectionState.Disabled;
        }

        if (isPointerDown && isPointerInside)
        {
            return SelectionState.Pressed;
        }

        return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    private void Show(SelectionState state, bool instant)
    {
        shown = state;
        switch (transition)
        {
            case Transition.ColorTint when targetGraphic is not null:
                ColorBlock c = colors;
                Color tint = state switch
                {
                    SelectionState.Highlighted => c.highlightedColor,
                    SelectionState.Pressed => c.pressedColor,
                    SelectionState.Disabled => c.disabledColor,
                    _ => c.normalColor,
                };
                tint = new Color(
                    Math.Clamp(tint.r * c.colorMultiplier, 0, 1),
                    Math.Clamp(tint.g * c.colorMultiplier, 0, 1),
                    Math.Clamp(tint.b * c.colorMultiplier, 0, 1),
                    Math.Clamp(tint.a * c.colorMultiplier, 0, 1));
                targetGraphic.CrossFadeColor(tint, instant ? 0 : c.fadeDuration);
                break;
            case Transition.SpriteSwap when image is not null:
                image.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
