using System.Numerics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;

namespace Tintmill;

public partial class Tintmill
{
    // Set while a multitouch line stroke holds brushSize widened by the edge; brushSizeTmp has the width to restore.
    private bool touchLineWidened;

    // One bit per finger slot that painted into the open step: the replay takes each finger's first position
    // there for its touch-down.
    private ulong stepFingers;

    /// <summary>
    /// The multitouch painter: every finger paints its own stroke in its own slots, and all fingers share the
    /// one open step. Fingers whose id has no slot (20 and more) are ignored.
    /// </summary>
    public void TouchPaint()
    {
        Runtime? rt = runtime;
        if (rt is null)
        {
            return;
        }

        InputState input = rt.Input;
        for (int i = 0; i < input.touchCount; i++)
        {
            touch = input.GetTouch(i);
            int f = touch.fingerId;
            if ((uint)f >= (uint)pixelUVs.Length || (uint)f >= (uint)pixelUVOlds.Length || (uint)f >= (uint)pixelUV_olders.Length)
            {
                continue;
            }

            TouchPhase phase = touch.phase;
            if (phase == TouchPhase.Began)
            {
                if (!CastTouchRay(touch.position, out Vector2 down))
                {
                    wentOutside = true;
                    return;
                }

                pixelUVs[f] = down;
                pixelUVOlds[f] = down;
                pixelUV_olders[f] = down;
                wentOutside = false;
                bool locked = !useLockArea || StrokeTool.LockArea(this, paintTools, down);
                if (undoEnabled && drawUndoStep is null)
                {
                    drawUndoStep = NewTouchStep(atTouchDown: true);
                }

                if (!locked && drawUndoStep is not null)
                {
                    drawUndoStep.offRecord = true;
                }
            }

            if ((phase == TouchPhase.Began || phase == TouchPhase.Moved) && CastTouchRay(touch.position, out Vector2 at))
            {
                pixelUVOlds[f] = pixelUVs[f];
                pixelUVs[f] = at;
                if (isLinePaint)
                {
                    DrawLineSegmentSequence(pixelUVs[f], pixelUVOlds[f], pixelUV_olders[f]);
                    textureNeedsUpdate = true;
                }
                else
                {
                    RunTouchTool(pixelUVs[f]);
                }

                if (undoEnabled)
                {
                    drawUndoStep ??= NewTouchStep(atTouchDown: false);
                    RecordTouch(drawUndoStep, f, phase);
                    if (isLinePaint)
                    {
                        drawUndoStep.AddTouchCoordinate(f);
                    }
                }

                pixelUV_olders[f] = pixelUVOlds[f];
            }

            if (phase == TouchPhase.Began)
            {
                pixelUVOlds[f] = pixelUVs[f];
                pixelUV_olders[f] = pixelUVOlds[f];
            }

            if (Vector2.Distance(pixelUVOlds[f], pixelUVs[f]) > brushSize)
            {
                if (isLinePaint)
                {
                    DrawLineSegmentSequence(pixelUVs[f], pixelUVOlds[f], pixelUV_olders[f]);
                    pixelUV_olders[f] = pixelUVOlds[f];
                    pixelUVOlds[f] = pixelUVs[f];
                    textureNeedsUpdate = true;
                }
                else
                {
                    RunTouchTool(pixelUVs[f]);
                }

                pixelUVOlds[f] = pixelUVs[f];
            }

            if (phase == TouchPhase.Ended && undoEnabled && drawUndoStep is not null)
            {
                HandOffStep();
            }
        }

        if (input.touchCount == 0)
        {
            if (undoEnabled && drawUndoStep is not null)
            {
                HandOffStep();
            }

            // Only a width this painter widened is given back: restoring unconditionally would reset a line
            // brush to whatever brushSizeTmp last held (24 before any touch) on every frame without touches.
            if (isLinePaint && touchLineWidened)
            {
                brushSize = brushSizeTmp;
                touchLineWidened = false;
            }
        }
    }

    /// <summary>One piece of a line stroke ending at <paramref name="o"/>, after <paramref name="p"/> and <paramref name="q"/>.</summary>
    internal void DrawLineSegmentSequence(Vector2 o, Vector2 p, Vector2 q) => LineStroke.Piece(this, paintTools, o, p, q);

    // The tool of drawMode at one finger's position; Stamp puts nothing down with fingers.
    private void RunTouchTool(Vector2 at)
    {
        (int x, int y) = ToPixel(at);
        if (StrokeTool.Of(drawMode)?.Touch(this, paintTools, x, y) == true)
        {
            textureNeedsUpdate = true;
        }
    }

    // The replay redraws a finger's positions in order from its touch-down; a line keeps the fingers apart, other
    // strokes are redrawn as one finger's. A finger whose first position in the step was not its touch-down, or a
    // second finger in a stroke that is not a line, puts the step off its record.
    private void RecordTouch(UStep step, int finger, TouchPhase phase)
    {
        ulong bit = finger < 64 ? 1UL << finger : 0;
        if ((stepFingers & bit) == 0)
        {
            if (bit == 0 || phase != TouchPhase.Began || (!isLinePaint && stepFingers != 0))
            {
                step.offRecord = true;
            }

            stepFingers |= bit;
        }

        step.drawCoordinates!.Add(pixelUVs[finger]);
        if (step.settings != Settings)
        {
            step.offRecord = true;
        }
    }

    private UStep NewTouchStep(bool atTouchDown)
    {
        stepFingers = 0;
        var step = new UStep
        {
            type = drawMode switch
            {
                DrawMode.Default or DrawMode.Pattern => 1,
                DrawMode.FloodFill => 2,
                _ => 0,
            },
            log = log,
            byPainter = true,
            offRecord = !HistoryHoldsCanvas(),
        };
        if (isLinePaint && atTouchDown)
        {
            step.type = 4;
            if (!touchLineWidened)
            {
                brushSizeTmp = brushSize;
                brushSize += lineEdgeSize;
                touchLineWidened = true;
            }
        }

        step.SetStepPropertiesFromEngine(this);
        step.drawCoordinates = [];
        if (isLinePaint)
        {
            step.touchCoordinates = [];
        }

        return step;
    }

    private bool CastTouchRay(Vector2 screenPosition, out Vector2 canvasPosition)
    {
        Camera? camera = runtime?.MainCamera;
        if (camera is null)
        {
            canvasPosition = default;
            hit = default;
            return false;
        }

        return CastCanvasRay(camera.ScreenPointToRay(new Vector3(screenPosition, 0)), out canvasPosition);
    }
}
