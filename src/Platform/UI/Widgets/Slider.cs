/*
 * Turns a press or drag on a track into a number and shows that number through the anchors of a
 * fill and a handle. Pointer events pass through MayDrag to UpdateDrag, which finds the fraction
 * along the track and assigns normalizedValue; that leads through value to Set, the one place that
 * stores the number. Set redraws before it raises the event. The range setters pass the present
 * value through Set again and then redraw themselves.
 */
using System.Numerics;
using Meadow.Platform.UI.Events;

namespace Meadow.Platform.UI.Widgets;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers only when
/// <see cref="wholeNumbers"/>) chosen by pressing or dragging along the track. A press on the handle keeps
/// the handle where it was grabbed; a press elsewhere on the track jumps there. The fill is anchored from the
/// start of the track to the value and the handle at it. <see cref="onValueChanged"/> runs when the value changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float valueField;
    /// <summary>
    /// From the handle's centre to the point where it was grabbed; zero after a press elsewhere on
    /// the track, and subtracted from the pointer during a drag.
    /// </summary>
    private Vector2 grabOffset;

    public RectTransform? fillRect { get; set; }

    public RectTransform? handleRect { get; set; }

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// The minimum may be larger than the maximum: Set sorts the two before clamping, and the
    /// fraction then runs backwards, so 2 in a range from 10 to 0 lies at 0.8.
    /// </summary>
    private float minField;
    private float maxField = 1;
    private bool wholeField;

    /// <summary>Changing the range (or to whole numbers) brings the value into it, with the change event.</summary>
    public float minValue
    {
        get => minField;
        set
        {
            minField = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => maxField;
        set
        {
            maxField = value;
            Set(valueField, true);
            // Needed even though Set redraws, because Set returns early when the value stays the
            // same. Raising the maximum from 10 to 20 leaves a value of 5 alone but moves its
            // fraction from 0.5 to 0.25.
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => wholeField;
        set
        {
            wholeField = value;
            // Rounds the stored value itself, so turning whole numbers off again does not bring
            // the fraction back.
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => wholeNumbers ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // A range of practically no width counts as 0 instead of dividing by it.
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => this.value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0, 1));
    }

    /// <summary>
    /// The fill and handle still follow; only the event is left out.
    /// </summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// Assigning fillRect, handleRect or direction redraws nothing by itself, so what was set
    /// before enabling is applied here.
    /// </summary>
    protected internal override void OnEnable() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Goes first because it rejects a null event, which MayDrag would otherwise read.
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData))
        {
            return;
        }

        grabOffset = Vector2.Zero;
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, out Vector2 local))
        {
            Graphics.Rect r = handleRect.rect;
            // Grabbing the handle leaves the value alone until the pointer moves, so a press off
            // its centre causes no jump.
            grabOffset = local - new Vector2(r.x + (r.width / 2), r.y + (r.height / 2));
            return;
        }

        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.useDragThreshold = false;
    }

    /// <summary>
    /// Asked again on each drag event, so a slider made unusable in the middle of a drag stops
    /// following.
    /// </summary>
    private bool MayDrag(PointerEventData eventData) =>
        isActiveAndEnabled && IsInteractable() && eventData.button == InputButton.Left;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The handle's anchors are fractions of its parent, so measuring the pointer in that same
        // rectangle keeps the handle under it.
        RectTransform track = handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, out Vector2 local))
        {
            return;
        }

        Graphics.Rect r = track.rect;
        local -= grabOffset;
        float along = AxisIndex == 0 ? (local.X - r.x) / r.width : (local.Y - r.y) / r.height;
        // A track without length gives infinity or NaN here; the value then stays as it was.
        if (!float.IsFinite(along))
        {
            return;
        }

        along = Math.Clamp(along, 0, 1);
        // On a track from -100 to 100, a pointer at 50 is 0.75 along, which a reversed slider
        // takes as 0.25.
        normalizedValue = Reversed ? 1 - along : along;
    }

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound is above the upper one, so a reversed range is
        // sorted first.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        float next = Math.Clamp(input, lo, hi);
        if (wholeNumbers)
        {
            next = MathF.Round(next);
        }

        // Dragging within the same whole number ends here, so listeners hear of each step once.
        if (next == valueField)
        {
            return;
        }

        valueField = next;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(next);
        }
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = AxisIndex;
        if (fillRect is not null)
        {
            // The fill starts as the whole parent and one end is drawn in: at 0.25 it spans 0 to
            // 0.25, or 0.75 to 1 when reversed.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed)
            {
                SetAxis(ref min, axis, 1 - n);
            }
            else
            {
                SetAxis(ref max, axis, n);
            }

            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }

        if (handleRect is not null)
        {
            // Only the sliding axis is changed, with both anchors at one point; the handle's
            // anchors across the track stay as laid out.
            Vector2 min = handleRect.anchorMin, max = handleRect.anchorMax;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
