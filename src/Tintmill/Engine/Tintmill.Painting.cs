using System.Numerics;
using Meadow.Platform.Input;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Tintmill.Tools;

namespace Tintmill;

public partial class Tintmill
{
    // Squared distance below which two pointer positions count as the same point.
    private const float MovedEpsilonSquared = 9.99999944E-11f;

    /// <summary>The tools the painters call. Tests swap in a recorder; the default calls the static tools.</summary>
    internal IPaintTools paintTools = StaticPaintTools.Instance;

    /// <summary>Told about every finished step right after it went to <see cref="undoController"/>.</summary>
    internal Action<UStep>? StepRecorded { get; set; }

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

        if (down && touches < 2)
        {
            lockAreaPending = false;
        }

        if (down && touches < 2 && useLockArea)
        {
            if (!CastPointerRay(out Vector2 pressAt))
            {
                return;
            }

            if (!drawIntended)
            {
                lockAreaPending = true;
                return;
            }

            BuildStrokeLockArea(pressAt);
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
                lockAreaPending = false;
                if (useLockArea)
                {
                    BuildStrokeLockArea(pixelUV);
                }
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

        if (connectBrushStokes && Vector2.Distance(pixelUVOld, pixelUV) > brushSize / 2 && touches < 2)
        {
            if (!drawIntended)
            {
                return;
            }

            // The mouse counts as the first finger: with no touches on the screen the pointer moved (the
            // distance test above), so the segment is drawn. A lone finger that reports itself stationary
            // gets none.
            if (touches == 0 || input.GetTouch(0).phase != TouchPhase.Stationary)
            {
                DrawConnectingSegment();
            }

            textureNeedsUpdate = true;
            pixelUVOld = pixelUV;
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
    }

    // Set by a locked press that was not yet meant as painting; see MousePaint3's hold block.
    private bool lockAreaPending;

    private void BuildStrokeLockArea(Vector2 at)
    {
        (int lx, int ly) = ToPixel(at);
        paintTools.CreateAreaLockMask(lx, ly, this);
        if (undoEnabled)
        {
            drawUndoStep = NewStep(StepTypeOf(drawMode));
        }
    }

    private void PaintHeldFrame()
    {
        bool moved = Vector2.DistanceSquared(pixelUV, pixelUVOld) >= MovedEpsilonSquared;
        (int x, int y) = ToPixel(pixelUV);
        switch (drawMode)
        {
            case DrawMode.Default:
                if (useAdditiveColors || moved)
                {
                    DrawVectorBrush(x, y);
                    textureNeedsUpdate = true;
                }

                break;
            case DrawMode.CustomBrush:
                paintTools.DrawCustomBrush2(x, y, this);
                textureNeedsUpdate = true;
                break;
            case DrawMode.Pattern:
                if (useAdditiveColors || moved)
                {
                    if (vectorBrushType == VectorBrush.Rectangular)
                    {
                        paintTools.DrawPatternRectangle(x, y, this);
                    }
                    else if (vectorBrushType == VectorBrush.Circle)
                    {
                        paintTools.DrawPatternCircle(x, y, this);
                    }

                    textureNeedsUpdate = true;
                }

                break;
            case DrawMode.Stamp:
                if (Vector2.Distance(pixelUVStamp, pixelUV) > customBrushWidth)
                {
                    paintTools.DrawCustomBrush2(x, y, this);
                    pixelUVStamp = pixelUV;
                    if (undoEnabled)
                    {
                        drawUndoStep ??= NewStep(StepTypeOf(drawMode));
                        drawUndoStep.drawCoordinates!.Add(pixelUV);
                    }

                    textureNeedsUpdate = true;
                }

                break;
            default:
                WarnUnknownMode();
                break;
        }

        if (!undoEnabled)
        {
            return;
        }

        drawUndoStep ??= NewStep(StepTypeOf(drawMode));
        if (drawMode != DrawMode.Stamp)
        {
            drawUndoStep.drawCoordinates!.Add(pixelUV);
        }
    }

    // The disc, rectangle or pattern disc of the vector brush; other brush modes put nothing down.
    private void DrawVectorBrush(int x, int y)
    {
        if (brushMode == BrushProperties.Pattern)
        {
            paintTools.DrawPatternCircle(x, y, this);
        }
        else if (brushMode == BrushProperties.Default)
        {
            if (vectorBrushType == VectorBrush.Circle)
            {
                paintTools.DrawCircle(x, y, this);
            }
            else if (vectorBrushType == VectorBrush.Rectangular)
            {
                paintTools.DrawRectangle(x, y, this);
            }
        }
    }

    private void DrawConnectingSegment()
    {
        switch (drawMode)
        {
            case DrawMode.Default:
                // Drawn in paintColor even when the brush mode is Pattern.
                if (vectorBrushType == VectorBrush.Circle)
                {
                    paintTools.DrawLine(pixelUVOld, pixelUV, this);
                }
                else if (vectorBrushType == VectorBrush.Rectangular)
                {
                    paintTools.DrawLineWithVectorBrush(pixelUVOld, pixelUV, this);
                }

                break;
            case DrawMode.CustomBrush:
                paintTools.DrawLineWithBrush(pixelUVOld, pixelUV, this);
                break;
            case DrawMode.Pattern:
                paintTools.DrawLineWithPattern(pixelUVOld, pixelUV, this);
                break;
            case DrawMode.Stamp:
                paintTools.DrawStampLineWithBrush(pixelUVOld, pixelUV, this);
                break;
            default:
                break;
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
        if (useLockArea && undoEnabled)
        {
            drawUndoStep = NewStep(2);
        }

        RunFloodFill(x, y);
        textureNeedsUpdate = true;
        UpdateTexture();

        if (undoEnabled)
        {
            drawUndoStep ??= NewStep(2);
            drawUndoStep.drawCoordinates!.Add(pixelUV);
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
    private void RunFloodFill(int x, int y)
    {
        if (useSmartFloodFill)
        {
            paintTools.FloodFillAutoMaskWithThreshold(x, y, this);
        }
        else if (useThreshold)
        {
            if (useMaskLayerOnly)
            {
                paintTools.FloodFillMaskOnlyWithThreshold(x, y, this);
            }
            else
            {
                paintTools.FloodFillWithTreshold(x, y, this);
            }
        }
        else if (useMaskLayerOnly)
        {
            paintTools.FloodFillMaskOnly(x, y, this);
        }
        else
        {
            paintTools.FloodFill(x, y, this);
        }
    }

    private void WarnUnknownMode() => log.Warning("TML: Unknown drawing mode:" + drawMode.ToString());

    private static int StepTypeOf(DrawMode mode) => mode switch
    {
        DrawMode.Default or DrawMode.Pattern => 1,
        DrawMode.FloodFill => 2,
        DrawMode.Stamp => 3,
        _ => 0,
    };

    private UStep NewStep(int type)
    {
        var step = new UStep { type = type, log = log };
        step.SetStepPropertiesFromEngine(this);
        step.drawCoordinates = [];
        return step;
    }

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
