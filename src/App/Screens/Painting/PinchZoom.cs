using System.Numerics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;
using Meadow.Platform.UI;
using Meadow.Platform.UI.Events;
using Tintmill;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// The pointer events of the painting area. It zooms and pans the painting panel (two fingers; one finger or the
/// mouse's primary button while the flood fill is the tool; the wheel about the pointer; the right or middle
/// button with any tool; the zoom buttons about the middle of the view), and it decides when a press is meant to
/// paint: the engine paints only while its draw intent is set, which comes at once for the fill, after 0.05 s or at
/// the start of a drag for brushes, and goes when a second finger makes the gesture a pinch.
/// <para>Positions of the panel are in the painting area's own units; pointer positions are turned into them, so
/// one unit of the panel's local position is one unit under the pointer however the window is scaled.</para>
/// </summary>
public sealed class PinchZoom : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IScrollHandler
{
    public const string DrawIsIntendedName = "DrawIsIntended";
    public const double IntentDelay = 0.05;
    public const float TapSlop = 10;

    public float zoomSpeed = 0.01f;
    public float scaleMax = 4;
    public RectTransform? objectToScale;
    public Engine? paintEngine;
    public float factor;
    public float prevTouchDeltaMag;
    public float touchDeltaMag;
    public float deltaMagnitudeDiff;
    public float clamper;
    public float midX;
    public float midY;
    public float magnitudeFactor;
    public float lenghtX;
    public Touch t0;
    public Touch t1;
    public Vector2 t0PrevPos;
    public Vector2 t1PrevPos;
    public Vector3 offsetVector;
    public Vector3 preClampedPosition;
    public Vector3 preNorm;
    public Vector3 norm;
    public bool touchInside;
    public bool oneFingerZoom;
    public bool inputUpdated;
    public Vector2 pointerDownPos;
    public Vector2 pointerUpPos;

    /// <summary>Scale change of one wheel notch, and of one press of a zoom button.</summary>
    public float wheelStep = 1.2f;
    public float buttonStep = 1.5f;

    private readonly Action drawIsIntended;

    // The grab of a pan with the mouse's right or middle button.
    private Vector3 panOffset;
    private bool panning;

    public PinchZoom()
    {
        drawIsIntended = DrawIsIntended;
    }

    private bool FillIsTool => paintEngine is { drawMode: DrawMode.FloodFill, isLinePaint: false };

    private float Width => objectToScale?.rect.width ?? 0;

    private float Scale => objectToScale?.transform.localScale.X ?? 1;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (objectToScale is null)
        {
            return;
        }

        if (IsPanButton(eventData))
        {
            panning = true;
            Vector2 at = Local(eventData.position);
            Vector3 p = objectToScale.transform.localPosition;
            panOffset = new Vector3(p.X - at.X, p.Y - at.Y, p.Z);
            return;
        }

        oneFingerZoom = true;
        pointerDownPos = eventData.position;
        if (eventData.pointerId <= 0)
        {
            touchInside = true;
            Vector2 at = Local(eventData.position);
            Vector3 p = objectToScale.transform.localPosition;
            offsetVector = new Vector3(p.X - at.X, p.Y - at.Y, p.Z);
            if (!SubMenusController.StickerMode && paintEngine is not null)
            {
                paintEngine.drawEnabled = true;
            }
        }

        if (eventData.pointerId == 1)
        {
            StartPinch();
        }

        CancelInvoke(DrawIsIntendedName);
        if (FillIsTool)
        {
            paintEngine!.drawIntended = true;
        }
        else
        {
            Invoke(DrawIsIntendedName, IntentDelay, drawIsIntended);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsPanButton(eventData))
        {
            return;
        }

        CancelInvoke(DrawIsIntendedName);

        // The mouse is the first finger here too: a quick drag is meant to paint from its start.
        if (!FillIsTool && eventData.pointerId <= 0 && paintEngine is not null)
        {
            paintEngine.drawIntended = true;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (objectToScale is null)
        {
            return;
        }

        if (IsPanButton(eventData))
        {
            if (panning)
            {
                Vector2 at = Local(eventData.position);
                MoveTo(new Vector3(at.X + panOffset.X, at.Y + panOffset.Y, panOffset.Z));
            }

            return;
        }

        // A drag that a sticker took is the sticker's, not a pan.
        if (eventData.pointerDrag != gameObject || !oneFingerZoom || !OneTouch(eventData) || !FillIsTool)
        {
            return;
        }

        Vector2 p = Local(eventData.position);
        preClampedPosition = new Vector3(p.X + offsetVector.X, p.Y + offsetVector.Y, offsetVector.Z);
        MoveTo(preClampedPosition);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsPanButton(eventData))
        {
            panning = false;
            return;
        }

        pointerUpPos = eventData.position;
        CancelInvoke(DrawIsIntendedName);
        if (FillIsTool && paintEngine is not null)
        {
            if (Vector2.Distance(pointerDownPos, pointerUpPos) <= TapSlop)
            {
                paintEngine.DrawOnPointerUp();
            }
            else
            {
                // A press that panned is over: it must not leave the fill armed for a later press.
                paintEngine.drawIntended = false;
                paintEngine.drawEnabled = false;
            }
        }

        if (eventData.pointerId <= 0)
        {
            touchInside = false;
            offsetVector = Vector3.Zero;
        }

        oneFingerZoom = false;
        inputUpdated = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        float notches = eventData.scrollDelta.Y;
        if (notches != 0 && float.IsFinite(notches))
        {
            ZoomAbout(Local(eventData.position), Scale * MathF.Pow(wheelStep, notches));
        }
    }

    public void ZoomIn() => ZoomAbout(Vector2.Zero, Scale * buttonStep);

    public void ZoomOut() => ZoomAbout(Vector2.Zero, Scale / buttonStep);

    public void ResetZoom() => ZoomAbout(Vector2.Zero, 1);

    public void DrawIsIntended()
    {
        if (paintEngine is not null)
        {
            paintEngine.drawIntended = true;
        }
    }

    protected override void Update()
    {
        InputState? input = runtime?.Input;
        if (input is null || input.touchCount != 2 || !inputUpdated || objectToScale is null)
        {
            return;
        }

        oneFingerZoom = false;
        t0 = input.GetTouch(0);
        t1 = input.GetTouch(1);
        CancelInvoke(DrawIsIntendedName);
        if (paintEngine is not null)
        {
            paintEngine.drawIntended = false;
        }

        if (!touchInside)
        {
            return;
        }

        Vector2 a = Local(t0.position), b = Local(t1.position);
        t0PrevPos = Local(t0.position - t0.deltaPosition);
        t1PrevPos = Local(t1.position - t1.deltaPosition);
        prevTouchDeltaMag = (t0PrevPos - t1PrevPos).Length();
        touchDeltaMag = (a - b).Length();
        deltaMagnitudeDiff = prevTouchDeltaMag - touchDeltaMag;
        factor = deltaMagnitudeDiff * zoomSpeed;

        Transform panel = objectToScale.transform;
        Vector3 s = panel.localScale;
        s = new Vector3(s.X - factor, s.Y - factor, s.Z);
        if (s.X < 1)
        {
            s = Vector3.One;
        }

        if (s.X > scaleMax)
        {
            s = new Vector3(scaleMax, scaleMax, 1);
        }

        panel.localScale = s;
        clamper = Width * 0.5f * (s.X - 1);
        midX = (a.X + b.X) / 2;
        midY = (a.Y + b.Y) / 2;
        lenghtX = Width * s.X;
        preClampedPosition = new Vector3(
            midX + offsetVector.X + (lenghtX * norm.X * magnitudeFactor) - preNorm.X,
            midY + offsetVector.Y + (lenghtX * norm.Y * magnitudeFactor) - preNorm.Y,
            offsetVector.Z + (lenghtX * norm.Z * magnitudeFactor) - preNorm.Z);
        if (factor != 0 && !float.IsNaN(factor))
        {
            panel.localPosition = Clamped(preClampedPosition);
        }
    }

    protected override void OnDisable()
    {
        touchInside = false;
        panning = false;
    }

    // A pause ends the press under way: its release comes without a pan, and a held fill tap fills nothing.
    protected override void OnApplicationPause(bool paused)
    {
        touchInside = false;
        panning = false;
        oneFingerZoom = false;
        inputUpdated = false;
        if (paused)
        {
            CancelInvoke(DrawIsIntendedName);
            if (FillIsTool && paintEngine is not null)
            {
                paintEngine.drawIntended = false;
                paintEngine.drawEnabled = false;
            }
        }
    }

    private void StartPinch()
    {
        InputState? input = runtime?.Input;
        if (input is null || input.touchCount < 2 || objectToScale is null)
        {
            return;
        }

        Vector2 a = Local(input.GetTouch(0).position), b = Local(input.GetTouch(1).position);
        midX = (a.X + b.X) / 2;
        midY = (a.Y + b.Y) / 2;
        Vector3 p = objectToScale.transform.localPosition;
        offsetVector = new Vector3(p.X - midX, p.Y - midY, p.Z);
        preNorm = new Vector3(p.X - midX, p.Y - midY, 0);
        float length = preNorm.Length();
        norm = length > 1e-5f ? preNorm / length : Vector3.Zero;
        float scaled = Width * Scale;
        magnitudeFactor = scaled > 0 ? length / scaled : 0;
        inputUpdated = true;
    }

    /// <summary>Scales the panel to <paramref name="scale"/> keeping the picture's point under <paramref name="about"/> in place.</summary>
    private void ZoomAbout(Vector2 about, float scale)
    {
        if (objectToScale is null || !float.IsFinite(scale))
        {
            return;
        }

        Transform panel = objectToScale.transform;
        float before = Scale;
        float after = Math.Clamp(scale, 1, scaleMax);
        panel.localScale = new Vector3(after, after, 1);
        Vector3 p = panel.localPosition;
        float k = before > 0 ? after / before : 1;
        MoveTo(new Vector3(about.X + ((p.X - about.X) * k), about.Y + ((p.Y - about.Y) * k), 0));
    }

    private void MoveTo(Vector3 position)
    {
        if (objectToScale is not null)
        {
            clamper = Width * 0.5f * (Scale - 1);
            objectToScale.transform.localPosition = Clamped(position);
        }
    }

    // Above the clamper becomes the clamper, then below its negative its negative.
    private Vector3 Clamped(Vector3 p)
    {
        float x = p.X > clamper ? clamper : p.X;
        x = x < -clamper ? -clamper : x;
        float y = p.Y > clamper ? clamper : p.Y;
        y = y < -clamper ? -clamper : y;
        return new Vector3(x, y, 0);
    }

    // With a mouse there are no touches: its primary button is the one finger.
    private bool OneTouch(PointerEventData eventData)
    {
        int touches = runtime?.Input.touchCount ?? 0;
        return touches == 1 || (touches == 0 && eventData.pointerId < 0);
    }

    private static bool IsPanButton(PointerEventData eventData) => eventData.button is InputButton.Right or InputButton.Middle;

    private Vector2 Local(Vector2 screen)
    {
        RectTransform? area = objectToScale?.parentRect;
        return area is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, out Vector2 local) ? local : screen;
    }
}
