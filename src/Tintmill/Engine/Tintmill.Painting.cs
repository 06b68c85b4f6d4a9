using System.Numerics;
using Meadow.Platform.Input;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Tintmill.Tools;

namespace Tintmill;

public partial class Tintmill
{
    /// <summary>The tools the painters call. Tests swap in a recorder; the default calls the static tools.</summary>
    internal IPaintTools paintTools = MirrorPaintTools.Static;

    /// <summary>Told about every finished step right after it went to <see cref="undoController"/>.</summary>
    internal Action<UStep>? StepRecorded { get; set; }

    // Set by a locked press that was not yet meant as painting, or that missed the canvas; see MousePaint3's hold block.
    private bool lockAreaPending;

    // Whether the current frame of the pointer painter appended a position to the open step.
    private bool frameRecorded;

    protected override void Update()
    {
        if (!drawEnabled)
        {
            return;
        }

        if (multitouchEnabled)
        {
            TouchPaint();
        }
        else if (isLinePaint)
        {
            MousePaint2();
        }
        else
        {
            MousePaint3();
        }

        UpdateTexture();
    }

    /// <summary>Single-pointer painting for one frame: press, hold, new stroke, connecting line, release.</summary>
    public void MousePaint3()
    {
        if (drawMode == DrawMode.FloodFill)
        {
            return;
        }

        Runtime? rt = runtime;
        if (rt is null)
        {
            return;
        }

        InputState input = rt.Input;
        int touches = input.touchCount;
        bool down = input.GetMouseButtonDown(0);
        frameRecorded = false;

        if (down && touches < 2)
        {
            lockAreaPending = false;
        }

        if (down && touches < 2 && useLockArea)
        {
            // A press beside the canvas builds no lock area; the stroke's first painting frame on the canvas
            // builds it where the stroke starts, as it does for a press not yet meant as painting.
            if (!CastPointerRay(out Vector2 pressAt) || !drawIntended)
            {
                lockAreaPending = true;
                return;
            }

            // A press on the outline itself waits: the stroke takes the region it first reaches off the outline.
            lockAreaPending = !BuildStrokeLockArea(pressAt);
        }

        if (input.GetMouseButton(0) && touches < 2)
        {
            if (!CastPointerRay(out Vector2 at))
            {
                wentOutside = true;
                return;
            }

            pixelUVOld = pixelUV;
            pixelUV = at;
            if (wentOutside)
            {
                wentOutside = false;
                pixelUVOld = pixelUV;
            }

            if (!drawIntended)
            {
                return;
            }

            // A brush press usually becomes painting a few frames after it went down (the press gate waits
            // to tell a stroke from a pinch), too late for the press frame to build the lock area. The
            // stroke's first painting frame builds it then, where the stroke starts painting; otherwise the
            // stroke would be clipped by whatever lock area an earlier stroke or fill left behind.
            if (lockAreaPending)
            {
                if (useLockArea && !BuildStrokeLockArea(pixelUV))
                {
                    // Still on the outline: nothing is painted, and nothing is joined to this position later.
                    pixelUVOld = pixelUV;
                    return;
                }

                lockAreaPending = false;
            }

            PaintHeldFrame();
        }

        if (down && touches < 2)
        {
            if (!CastPointerRay(out _))
            {
                return;
            }

            pixelUVOld = pixelUV;
        }

        // Only a held pointer joins: a press that returned before its new stroke began (not yet meant, then a
        // pinch) leaves the last stroke's end behind, and its fingers lifting must not draw a line from there.
        if (input.GetMouseButton(0) && StrokeTool.Joins(this, pixelUVOld, pixelUV) && touches < 2)
        {
            if (!drawIntended)
            {
                return;
            }

            // The mouse counts as the first finger: with no touches on the screen the pointer moved (the
            // distance test above), so the segment is drawn. A lone finger that reports itself stationary
            // gets none.
            bool joined = touches == 0 || input.GetTouch(0).phase != TouchPhase.Stationary;
            if (joined)
            {
                StrokeTool.Of(drawMode)?.Join(this, paintTools, pixelUVOld, pixelUV);
            }

            CheckJoin(joined, pixelUVOld);
            textureNeedsUpdate = true;
            pixelUVOld = pixelUV;
        }
        else
        {
            CheckJoin(false, default);
        }

        if (input.GetMouseButtonUp(0) && touches < 2 && drawIntended)
        {
            if (drawEnabled && drawUndoStep is not null && undoEnabled)
            {
                HandOffStep();
            }

            drawEnabled = false;
            drawIntended = false;
        }
        else if (input.GetMouseButtonUp(0) && drawUndoStep is not null && undoEnabled)
        {
            // A stroke that a pinch took over (the pinch withdrew the intent) still painted: it is a step now, not
            // pixels the history does not know of until some later stroke picks the open step up.
            HandOffStep();
            drawEnabled = false;
        }
        else if (input.GetMouseButtonUp(0))
        {
            // A press let go before it was meant as painting is over as well: drawing waits for the painting area
            // to take the next press, so a tap on a menu button over the picture paints nothing with any brush.
            drawEnabled = false;
        }
    }

    /// <summary>
    /// The lock area of a stroke starting at <paramref name="at"/>, and the stroke's step. False, with neither, when
    /// the position lies on the outline, which belongs to no region: the stroke then starts where it leaves it. Were
    /// the area of an earlier stroke or fill kept instead, a stroke pressed on a line would paint, or erase, in that
    /// other region.
    /// </summary>
    private bool BuildStrokeLockArea(Vector2 at)
    {
        bool built = StrokeTool.LockArea(this, paintTools, at);
        if (!built && StrokeTool.OnOutline(this, at))
        {
            return false;
        }

        if (undoEnabled)
        {
            drawUndoStep = NewStep(StepTypeOf(drawMode));
            drawUndoStep.offRecord |= !built;
        }

        return true;
    }

    private void PaintHeldFrame()
    {
        if (undoEnabled && drawUndoStep is null)
        {
            // A locked stroke's step opens with its lock area, so this one paints through an older area.
            drawUndoStep = NewStep(StepTypeOf(drawMode));
            drawUndoStep.offRecord |= useLockArea;
        }

        bool moved = StrokeTool.Moved(pixelUVOld, pixelUV);
        (int x, int y) = ToPixel(pixelUV);
        StrokeTool? tool = StrokeTool.Of(drawMode);
        if (tool is null)
        {
            WarnUnknownMode();
            if (drawUndoStep is not null)
            {
                drawUndoStep.offRecord = true;
            }
        }
        else if (drawMode == DrawMode.Stamp)
        {
            // Stamps land a brush width apart; the step records exactly where they landed.
            if (Vector2.Distance(pixelUVStamp, pixelUV) > customBrushWidth)
            {
                tool.Hold(this, paintTools, x, y, moved);
                pixelUVStamp = pixelUV;
                if (drawUndoStep is not null)
                {
                    Record(drawUndoStep, pixelUV);
                }

                textureNeedsUpdate = true;
            }

            return;
        }
        else if (tool.Hold(this, paintTools, x, y, moved))
        {
            textureNeedsUpdate = true;
        }

        if (drawUndoStep is not { drawCoordinates: { } points } step)
        {
            return;
        }

        // The replay takes the recorded position before as where the pointer was, and counts the first one as moved.
        if (points.Count == 0 ? !moved && (tool?.MindsStillness(this) ?? true) : pixelUVOld != points[^1])
        {
            step.offRecord = true;
        }

        Record(step, pixelUV);
    }

    // The replay joins each recorded position to the one before it when they are far enough apart, and only
    // there (stamp strokes record no positions to join). A segment drawn or left out anywhere else puts the
    // open step off its record.
    private void CheckJoin(bool joined, Vector2 from)
    {
        if (drawUndoStep is not { drawCoordinates: { } points } step || step.offRecord)
        {
            return;
        }

        bool expected = frameRecorded && drawMode != DrawMode.Stamp && points.Count >= 2 && StrokeTool.Joins(this, points[^2], points[^1]);
        if (joined ? !expected || from != points[^2] : expected)
        {
            step.offRecord = true;
        }
    }

    // Appends a painted position; settings that changed since the step opened put it off its record.
    private void Record(UStep step, Vector2 at)
    {
        step.drawCoordinates!.Add(at);
        frameRecorded = true;
        if (step.settings != Settings)
        {
            step.offRecord = true;
        }
    }

    /// <summary>The tap-to-fill, run when a press in flood-fill mode ends close to where it began.</summary>
    public void DrawOnPointerUp()
    {
        if (drawMode != DrawMode.FloodFill || !drawIntended || !drawEnabled)
        {
            return;
        }

        if (!CastPointerRay(out Vector2 at))
        {
            wentOutside = true;
            return;
        }

        pixelUVOld = pixelUV;
        pixelUV = at;
        (int x, int y) = ToPixel(pixelUV);
        int alpha = (((y * texWidth) + x) * 4) + 3;
        if (useMaskLayerOnly && maskPixels is not null && alpha < maskPixels.Length && maskPixels[alpha] == 255)
        {
            return;
        }

        if (floodFillDrawn)
        {
            return;
        }

        floodFillDrawn = true;
        if (undoEnabled && (useLockArea || drawUndoStep is null))
        {
            drawUndoStep = NewStep(2);
        }
        else if (undoEnabled && drawUndoStep is not null)
        {
            // The step of a stroke still open takes the tap's position, which its replay does not fill.
            drawUndoStep.offRecord = true;
        }

        RunFloodFill(x, y);
        textureNeedsUpdate = true;
        UpdateTexture();

        if (undoEnabled)
        {
            drawUndoStep!.drawCoordinates!.Add(pixelUV);
            if (drawEnabled)
            {
                HandOffStep();
            }
        }

        drawIntended = false;
        floodFillDrawn = false;
        drawEnabled = false;
    }

    /// <summary>Paints once where a ray from <paramref name="raySource"/> along +z meets the canvas. Records nothing.</summary>
    public void ImmediateDraw(Transform raySource)
    {
        ArgumentNullException.ThrowIfNull(raySource);
        var ray = new Ray(raySource.position, Vector3.UnitZ);
        RaycastHit found = default;
        bool any = runtime?.Physics.Raycast(ray, out found, float.PositiveInfinity, paintLayerMask) ?? false;
        hit = found;
        if (!any)
        {
            log.Info("WENT OUTSIDE COLLIDER");
            return;
        }

        if (!IsOwnCollider(hit.collider))
        {
            log.Info("HIT SOME OTHER COLLIDER");
            return;
        }

        (int x, int y) = ToPixel(ToCanvasPosition(hit.textureCoord));
        switch (drawMode)
        {
            case DrawMode.Default:
                if (brushMode == BrushProperties.Pattern)
                {
                    paintTools.DrawPatternCircle(x, y, this);
                }
                else if (brushMode == BrushProperties.Default)
                {
                    paintTools.DrawCircle(x, y, this);
                }

                break;
            case DrawMode.CustomBrush:
                paintTools.DrawCustomBrush2(x, y, this);
                break;
            case DrawMode.FloodFill:
                RunFloodFill(x, y);
                break;
            case DrawMode.Pattern:
                paintTools.DrawPatternCircle(x, y, this);
                break;
            default:
                WarnUnknownMode();
                break;
        }

        textureNeedsUpdate = true;
        UpdateTexture();
    }

    /// <summary>Whether the main camera's ray through a screen point hits this canvas (it updates the last hit).</summary>
    public bool IsOverCanvas(Vector2 screenPosition) => CastTouchRay(screenPosition, out _);

    /// <summary>Whether the screen point lies on the canvas inside the current lock area.</summary>
    public bool IsRaycastInsideMask(Vector2 screenPosition)
    {
        if (!CastTouchRay(screenPosition, out Vector2 at))
        {
            return false;
        }

        (int x, int y) = ToPixel(at);
        int i = (texWidth * y) + x;
        return i * 4 >= 0 && i * 4 < pixels.Length && lockMaskPixels is not null && i * 4 < lockMaskPixels.Length
            && lockMaskPixels[i * 4] == 1;
    }

    // The fill of the tap, chosen by the smart, threshold and mask-only switches.
    private void RunFloodFill(int x, int y) => StrokeTool.Fill.Touch(this, paintTools, x, y);

    private void WarnUnknownMode() => log.Warning("TML: Unknown drawing mode:" + drawMode.ToString());

    private static int StepTypeOf(DrawMode mode) => mode switch
    {
        DrawMode.Default or DrawMode.Pattern => 1,
        DrawMode.FloodFill => 2,
        DrawMode.Stamp => 3,
        _ => 0,
    };

    // A step the painters open records the settings and is taken as redrawing by construction, unless the
    // canvas no longer is what the history says (it changed outside the steps, or this stroke painted already).
    private UStep NewStep(int type)
    {
        var step = new UStep { type = type, log = log, byPainter = true, offRecord = !HistoryHoldsCanvas() };
        step.SetStepPropertiesFromEngine(this);
        step.drawCoordinates = [];
        return step;
    }

    private bool HistoryHoldsCanvas() => undoController?.HoldsCanvas(pixels) ?? false;

    // Gives the open step to the undo manager and forgets it.
    private void HandOffStep()
    {
        UStep? step = drawUndoStep;
        if (step is null)
        {
            return;
        }

        undoController?.AddStep(step);
        drawUndoStep = null;
        StepRecorded?.Invoke(step);
    }

    /// <summary>
    /// The main camera's ray through the pointer (or through <see cref="raySource"/> projected to the screen),
    /// cast against the paint layers. Gives the canvas position of a hit on this engine's own collider.
    /// </summary>
    private bool CastPointerRay(out Vector2 canvasPosition)
    {
        canvasPosition = default;
        Runtime? rt = runtime;
        Camera? camera = rt?.MainCamera;
        if (rt is null || camera is null)
        {
            hit = default;
            return false;
        }

        Vector3 screen;
        if (useAlternativeRay)
        {
            if (raySource is null)
            {
                hit = default;
                return false;
            }

            screen = camera.WorldToScreenPoint(raySource.position);
        }
        else
        {
            screen = new Vector3(rt.Input.mousePosition, 0);
        }

        return CastCanvasRay(camera.ScreenPointToRay(screen), out canvasPosition);
    }

    private bool CastCanvasRay(Ray ray, out Vector2 canvasPosition)
    {
        canvasPosition = default;
        Runtime? rt = runtime;
        if (rt is null)
        {
            hit = default;
            return false;
        }

        if (!rt.Physics.Raycast(ray, out hit, float.PositiveInfinity, paintLayerMask) || !IsOwnCollider(hit.collider))
        {
            return false;
        }

        canvasPosition = ToCanvasPosition(hit.textureCoord);
        return true;
    }

    private bool IsOwnCollider(Collider? collider) => collider is not null && collider.gameObject == gameObject;
}
