using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;

namespace Meadow.Platform.UI;

/// <summary>
/// A UI rectangle placed inside its parent's rectangle by anchors, and sized and offset from them.
/// <para>The anchors are fractions of the parent rectangle (0, 0 its bottom-left, 1, 1 its top-right).
/// The rectangle's size is the anchors' spread times the parent's size plus <see cref="sizeDelta"/>, and its
/// pivot sits <see cref="anchoredPosition"/> away from the anchor point that the pivot picks between the two
/// anchors. With both anchors and the parent's pivot at the centre (the defaults), <see cref="sizeDelta"/> is
/// the size and <see cref="anchoredPosition"/> the local position.</para>
/// <para>The object's <see cref="Transform"/> stays the one truth for placement: ray casts, world matrices and
/// code that moves <c>transform.localPosition</c> directly all see the same thing. The rectangle remembers the
/// anchor point it last measured from; when the parent's rectangle, the anchors or the pivot move that point,
/// the local position follows so that <see cref="anchoredPosition"/> keeps its value. That happens once a frame
/// for every rectangle (after LateUpdate), and at once for the rectangle whose corners are asked for.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100, 100);
    private Vector2 pivotValue = new(0.5f, 0.5f);

    // The parent-space point that anchoredPosition is measured from, as last applied to the local position.
    // It starts at the origin, so the x and y an object had before it became a UI rectangle are its anchored position.
    private Vector2 appliedReference;
    private Vector2? pendingAnchoredPosition;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set
        {
            anchorMinValue = value;
            SyncIfAttached();
        }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set
        {
            anchorMaxValue = value;
            SyncIfAttached();
        }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => sizeDeltaValue = value;
    }

    /// <summary>Where the object's position sits inside the rectangle, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set
        {
            pivotValue = value;
            SyncIfAttached();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's local units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            if (gameObject is null)
            {
                return pendingAnchoredPosition ?? Vector2.Zero;
            }

            Vector3 p = transform.localPosition;
            return new Vector2(p.X, p.Y) - appliedReference;
        }
        set
        {
            if (gameObject is null)
            {
                pendingAnchoredPosition = value;
                return;
            }

            Sync(ParentRect());
            Vector2 at = appliedReference + value;
            transform.localPosition = new Vector3(at.X, at.Y, transform.localPosition.Z);
        }
    }

    /// <summary>The lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDeltaValue * pivotValue);
        set
        {
            Vector2 offset = value - offsetMin;
            sizeDeltaValue -= offset;
            anchoredPosition += offset * (Vector2.One - pivotValue);
        }
    }

    /// <summary>The upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDeltaValue * (Vector2.One - pivotValue));
        set
        {
            Vector2 offset = value - offsetMax;
            sizeDeltaValue += offset;
            anchoredPosition += offset * pivotValue;
        }
    }

    /// <summary>The rectangle in the object's local space: the pivot is the origin.</summary>
    public Rect rect => RectFor(ParentRect());

    /// <summary>The parent's UI rectangle, or none when the parent is not a UI rectangle (or there is no parent).</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Fills <paramref name="corners"/> with the local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        ForceUpdateRectTransforms();
        Rect r = rect;
        Matrix4x4 m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Brings this rectangle and its ancestors up to date with their parents now, not at the end of the frame.</summary>
    public void ForceUpdateRectTransforms()
    {
        RectTransform? parent = parentRect;
        parent?.ForceUpdateRectTransforms();
        if (parent is null)
        {
            gameObject.GetComponent<UICanvas>()?.Fit();
        }

        Sync(parent?.rect);
    }

    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Anchors the rectangle to one edge of its parent, <paramref name="inset"/> in from it, <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        Vector2 min = anchorMinValue, max = anchorMaxValue, delta = sizeDeltaValue;
        Vector2 position = anchoredPosition;
        SetAxis(ref min, axis, anchor);
        SetAxis(ref max, axis, anchor);
        SetAxis(ref delta, axis, size);
        float p = axis == 0 ? pivotValue.X : pivotValue.Y;
        SetAxis(ref position, axis, end ? -inset - (size * (1 - p)) : inset + (size * p));
        anchorMinValue = min;
        anchorMaxValue = max;
        sizeDeltaValue = delta;
        if (gameObject is null)
        {
            pendingAnchoredPosition = position;
            return;
        }

        anchoredPosition = position;
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Rect parent = ParentRect() ?? default;
        Vector2 delta = sizeDeltaValue;
        if (axis == Axis.Horizontal)
        {
            delta.X = size - (parent.width * (anchorMaxValue.X - anchorMinValue.X));
        }
        else
        {
            delta.Y = size - (parent.height * (anchorMaxValue.Y - anchorMinValue.Y));
        }

        sizeDeltaValue = delta;
    }

    internal override void OnAttached()
    {
        if (pendingAnchoredPosition is Vector2 p)
        {
            pendingAnchoredPosition = null;
            transform.localPosition = new Vector3(p.X, p.Y, transform.localPosition.Z);
        }

        Sync(ParentRect());
    }

    /// <summary>Sets anchors, size and anchored position at once under a known parent rectangle (layout groups).</summary>
    internal void Place(Rect parent, Vector2 min, Vector2 max, Vector2 size, Vector2 position)
    {
        anchorMinValue = min;
        anchorMaxValue = max;
        sizeDeltaValue = size;
        Sync(parent);
        Vector2 at = appliedReference + position;
        Vector3 local = transform.localPosition;
        if (local.X != at.X || local.Y != at.Y)
        {
            transform.localPosition = new Vector3(at.X, at.Y, local.Z);
        }
    }

    internal Rect RectFor(Rect? parent)
    {
        Vector2 size = sizeDeltaValue;
        if (parent is Rect p)
        {
            size += new Vector2(p.width, p.height) * (anchorMaxValue - anchorMinValue);
        }

        return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Moves the local position so that the anchored position stays put under the parent's current rectangle.</summary>
    internal void Sync(Rect? parent)
    {
        Vector2 reference = Vector2.Zero;
        if (parent is Rect p)
        {
            Vector2 anchor = anchorMinValue + ((anchorMaxValue - anchorMinValue) * pivotValue);
            reference = new Vector2(p.x, p.y) + (new Vector2(p.width, p.height) * anchor);
        }

        if (reference == appliedReference)
        {
            return;
        }

        Vector3 local = transform.localPosition;
        Vector2 shift = reference - appliedReference;
        transform.localPosition = new Vector3(local.X + shift.X, local.Y + shift.Y, local.Z);
        appliedReference = reference;
    }

    private Rect? ParentRect() => parentRect?.rect;

    private void SyncIfAttached()
    {
        if (gameObject is not null)
        {
            Sync(ParentRect());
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

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("needs room for four corners", nameof(corners));
        }
    }
}
