/*
 * Moves a content rectangle inside a view in answer to drags, wheel turns and its own remaining
 * speed. The pointer handlers place the content at once and leave flags and speed behind;
 * LateUpdate then glides or springs it, measures its speed during a drag and raises the change
 * event. UpdateBounds caches both boxes in the view's local space and CalculateOffset reads that
 * cache, so a method has to refresh it before asking how far the content lies outside. Input and
 * gliding move the content through SetContentAnchoredPosition, which holds locked axes still,
 * while the normalized setters write the position directly.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.UI.Events;

namespace Meadow.Platform.UI.Widgets;

public enum MovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted = 0,

    /// <summary>The content can be pulled past its edges, resisting more the further it goes, and springs back.</summary>
    Elastic = 1,

    /// <summary>The content stops at its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// Shows part of <see cref="content"/> through <see cref="viewport"/> (its own rectangle when not set; give
/// the viewport a <see cref="RectMask2D"/> to clip). The left button or a finger drags the content along the
/// allowed axes; released, it glides on at its <see cref="velocity"/>, slowing by <see cref="decelerationRate"/>
/// per second, and an elastic view springs back over its edges in about <see cref="elasticity"/> seconds. The
/// wheel scrolls by <see cref="scrollSensitivity"/> canvas units a notch. Positions and speeds are the content's
/// anchored position in canvas units; everything moves on the runtime's clock in LateUpdate.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Scratch buffer that UpdateBounds refills on each call, so no array is allocated per frame.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];
    private Vector2 velocityValue;
    private bool draggingContent;
    /// <summary>
    /// Set by a wheel turn and cleared at the end of LateUpdate, so it softens the spring for one
    /// update only.
    /// </summary>
    private bool scrolling;
    /// <summary>
    /// Where the drag was pressed, in the view's local space; together with contentStartPosition it
    /// fixes the origin of the whole drag.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// The position last seen by LateUpdate, which serves both to measure drag speed and to detect
    /// a change.
    /// </summary>
    private Vector2 previousPosition;
    private Bounds2 viewBounds;
    private Bounds2 contentBounds;
    private Bounds2 previousViewBounds;
    private Bounds2 previousContentBounds;

    /// <summary>
    /// While this is null the handlers, LateUpdate and the normalized setters leave everything
    /// where it is.
    /// </summary>
    public RectTransform? content { get; set; }

    public RectTransform? viewport { get; set; }

    /// <summary>
    /// Off, it holds this axis still for drags, the wheel and gliding, and stops edge correction on
    /// it; horizontalNormalizedPosition can still move it.
    /// </summary>
    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>
    /// Passed to SmoothDamp as its smoothing time, and tripled in an update that follows a wheel
    /// turn.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>
    /// Off, LateUpdate neither measures speed during a drag nor glides after it; the elastic spring
    /// still works.
    /// </summary>
    public bool inertia { get; set; } = true;

    /// <summary>The part of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    public float scrollSensitivity { get; set; } = 40;

    /// <summary>
    /// Raised from LateUpdate, at most once per call, with the normalized position; a change in the
    /// size of the view or content raises it too.
    /// </summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>The content's speed in canvas units a second.</summary>
    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public bool dragging => draggingContent;

    /// <summary>
    /// Bounds and pointer positions are all taken in this rectangle's local space, so they can be
    /// compared directly.
    /// </summary>
    private RectTransform ViewRect => viewport ?? rectTransform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the view's left edge, 1 with its right edge at the view's right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom at the view's bottom, 1 with its top at the view's top.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Ends gliding only: content outside its edges is still pulled back by LateUpdate, which acts
    /// on the offset as well as the speed.
    /// </summary>
    public void StopMovement() => velocityValue = Vector2.Zero;

    /// <summary>
    /// Pressing catches gliding content before any drag has begun.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
        {
            velocityValue = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || content is null)
        {
            return;
        }

        UpdateBounds();
        // Measured from the press, so the content stays under the finger through the drag threshold.
        pointerStartLocal = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.pressPosition, out pointerStartLocal);
        contentStartPosition = content.anchoredPosition;
        draggingContent = true;
    }

    /// <summary>
    /// The speed is left as it is, because LateUpdate starts the glide from it once the flag is
    /// down.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == InputButton.Left)
        {
            draggingContent = false;
        }
    }

    /// <summary>
    /// Works out the position afresh from the start of the drag instead of adding up steps, so
    /// resistance at an edge does not build up as an error and the content lines up again when the
    /// pointer returns.
    /// </summary>
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!draggingContent || eventData.button != InputButton.Left || !isActiveAndEnabled || content is null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, out Vector2 local))
        {
            return;
        }

        UpdateBounds();
        Vector2 position = contentStartPosition + (local - pointerStartLocal);
        // The cached bounds belong to the current position, so the offset is asked for the move
        // from there, not for the absolute position.
        Vector2 offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        // The offset has just put the content exactly on its edge; taking the rubber part off
        // again lets it stick out by that reduced amount.
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, viewBounds.Size.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewBounds.Size.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isActiveAndEnabled || content is null)
        {
            return;
        }

        UpdateBounds();
        Vector2 delta = eventData.scrollDelta;

        // Turning the wheel away from the user shows what lies above.
        delta.Y *= -1;
        // With one axis allowed, the larger wheel movement drives it whichever way the wheel
        // turned: a scrollDelta of (3, 1) is (3, -1) after the flip and becomes (0, 3), which
        // moves the content up 120 units at the default sensitivity.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        Vector2 position = content.anchoredPosition + (delta * scrollSensitivity);
        // Only a clamped view is corrected here; an elastic one may pass its edge and is brought
        // back by LateUpdate.
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.anchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
        scrolling = true;
    }

    /// <summary>
    /// The order matters: move first, then measure drag speed against previousPosition, then
    /// compare and overwrite previousPosition. Without a runtime the time step is 0, so nothing
    /// moves, but a change is still reported.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }

        UpdateBounds();
        float dt = runtime?.deltaTime ?? 0;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !draggingContent && (offset != Vector2.Zero || velocityValue != Vector2.Zero))
        {
            Vector2 position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis);
                float speed = Get(velocityValue, axis);
                float p = Get(position, axis);
                // Outside an edge the spring replaces the glide on that axis, taking over its
                // speed, so content flung past the edge slows and turns without a jump.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float smoothTime = scrolling ? elasticity * 3 : elasticity;
                    p = SmoothDamp(p, p + off, ref speed, smoothTime, dt);
                    // Decay alone would never reach zero, so a speed under one unit a second is
                    // dropped to let the movement end.
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }
                }
                else if (inertia)
                {
                    // Raising the rate to the time step makes the decay independent of the frame
                    // rate: at 0.135, a speed of 1000 falls to about 367 after half a second and
                    // 135 after a whole one, however many frames that took.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }

                    p += speed * dt;
                }
                else
                {
                    speed = 0;
                }

                Set(ref velocityValue, axis, speed);
                Set(ref position, axis, p);
            }

            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
            runtime?.UI.MarkAnimating();
        }

        if (draggingContent && inertia && dt > 0)
        {
            Vector2 newVelocity = (content.anchoredPosition - previousPosition) / dt;
            // Blends towards the measured speed so that one uneven frame does not decide the
            // glide. With a step of 0.02 the share is 0.2: a move of 10 units measures 500 a
            // second and lifts a speed of 0 to 100. From a step of 0.1 the new speed replaces the
            // old.
            velocityValue = Vector2.Lerp(velocityValue, newVelocity, Math.Clamp(dt * 10, 0, 1));
        }

        UpdateBounds();
        // The remembered values start at zero, so a view with any size reports itself on its first
        // update. They are stored after the listeners have run, so a move made by a listener
        // through the normalized setters does not raise the event again.
        if (viewBounds != previousViewBounds || contentBounds != previousContentBounds || content.anchoredPosition != previousPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            previousPosition = content.anchoredPosition;
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
        }

        scrolling = false;
    }

    /// <summary>
    /// An interrupted drag stays ended after enabling again, since OnDrag needs a new OnBeginDrag.
    /// </summary>
    protected internal override void OnDisable()
    {
        draggingContent = false;
        velocityValue = Vector2.Zero;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }

        Vector2 now = content.anchoredPosition;
        if (!horizontal)
        {
            position.X = now.X;
        }

        if (!vertical)
        {
            position.Y = now.Y;
        }

        // Skips the write when locking the axes has left nothing to move.
        if (position != now)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Divides the hidden part below or left of the view by all that is hidden: a view from 0 to
    /// 100 over content from -50 to 250 gives 50 / 200 = 0.25. The result is not clamped, so it
    /// leaves 0 to 1 while content is pulled past an edge.
    /// </summary>
    private float NormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = Get(contentBounds.Size, axis), viewSize = Get(viewBounds.Size, axis);
        float viewMin = Get(viewBounds.min, axis), contentMin = Get(contentBounds.min, axis);
        // Nothing is hidden, so there is no range to divide by and the answer is one end or the
        // other.
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1 : 0;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The reverse of NormalizedPosition: finds where the content's lower edge must lie and shifts
    /// the position by the difference. It ignores the horizontal and vertical switches and does not
    /// clamp the value; moves of 0.01 units or less are skipped and leave the speed alone.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
        {
            return;
        }

        UpdateBounds();
        float hidden = Get(contentBounds.Size, axis) - Get(viewBounds.Size, axis);
        float contentMinWanted = Get(viewBounds.min, axis) - (value * hidden);
        Vector2 position = content.anchoredPosition;
        float next = Get(position, axis) + contentMinWanted - Get(contentBounds.min, axis);
        if (MathF.Abs(Get(position, axis) - next) > 0.01f)
        {
            Set(ref position, axis, next);
            content.anchoredPosition = position;
            Set(ref velocityValue, axis, 0);
            UpdateBounds();
        }
    }

    /// <summary>
    /// Has to run after a change to the content or view and before the cached bounds are read.
    /// </summary>
    private void UpdateBounds()
    {
        RectTransform view = ViewRect;
        Rect v = view.rect;
        viewBounds = new Bounds2(new Vector2(v.xMin, v.yMin), new Vector2(v.xMax, v.yMax));
        if (content is null)
        {
            contentBounds = default;
            return;
        }

        // Going through world corners takes in scale and rotation; turned content is measured by
        // the upright box around it.
        content.GetWorldCorners(corners);
        System.Numerics.Matrix4x4 toView = view.transform.worldToLocalMatrix;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content smaller than the view counts as filling it, placed by its pivot.
        Vector2 size = max - min;
        Vector2 centre = (min + max) / 2;
        // Example with a view from 0 to 100 and content from 0 to 40 with pivot 0: the excess is
        // 60, the centre moves from 20 to 50 and the size becomes 100, so the boxes coincide and
        // no correction is due. Small content thus rests against the side its pivot names.
        Vector2 excess = viewBounds.Size - size;
        Vector2 pivot = content.pivot;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Size.X;
        }

        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Size.Y;
        }

        contentBounds = new Bounds2(centre - (size / 2), centre + (size / 2));
    }

    /// <summary>
    /// Returns the shift that would bring the content, once moved by delta, back to cover the view;
    /// zero means no correction. Locked axes give zero.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        Vector2 min = contentBounds.min + delta, max = contentBounds.max + delta;
        if (horizontal)
        {
            float maxOffset = viewBounds.max.X - max.X;
            float minOffset = viewBounds.min.X - min.X;
            // A gap on the left needs a negative shift and one on the right a positive one:
            // content from 30 to 330 in a view from 0 to 100 gives -30. UpdateBounds widens small
            // content, so real gaps do not open on both sides at once. The tolerance keeps
            // rounding noise from restarting the spring.
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (vertical)
        {
            float maxOffset = viewBounds.max.Y - max.Y;
            float minOffset = viewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>
    /// Turns the distance pulled past an edge into the distance shown, keeping its sign and staying
    /// below the view's size: 100 units in a view of 200 show as about 43. OnDrag calls it only for
    /// a distance other than 0.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // Keeps the division below valid when elasticity is 0. The time step must be above 0,
        // which LateUpdate checks.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2 / smoothTime;
        float x = omega * dt;
        float exp = 1 / (1 + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * exp;
        float output = target + ((change + temp) * exp);
        // True when the step reached or crossed the target from the side it started on; it then
        // lands there with speed 0 instead of swinging past.
        if (target - current > 0 == output > target)
        {
            output = target;
            speed = (output - target) / dt;
        }

        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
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

    /// <summary>
    /// Being a record, it compares by value, which LateUpdate relies on to notice changed bounds.
    /// </summary>
    private readonly record struct Bounds2(Vector2 min, Vector2 max)
    {
        public Vector2 Size => max - min;
    }
}
