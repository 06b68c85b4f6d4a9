using System.Numerics;
using Meadow.Platform.Input;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;

namespace Tintmill;

public partial class Tintmill
{
    // Set while a multitouch line stroke holds brushSize widened by the edge; brushSizeTmp has the width to restore.
    private bool touchLineWidened;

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
                if (useLockArea)
                {
                    (int lx, int ly) = ToPixel(down);
                    paintTools.CreateAreaLockMask(lx, ly, this);
                }

                if (undoEnabled && drawUndoStep is null)
                {
                    drawUndoStep = NewTouchStep(atTouchDown: true);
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
                    drawUndoStep.drawCoordinates!.Add(pixelUVs[f]);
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

    /// <summary>
    /// One piece of a line stroke ending at <paramref name="o"/>, after <paramref name="p"/> and
    /// <paramref name="q"/>: with an edge, the wider edge band under it and over the previous piece (whose core
    /// is then redrawn on top), and always the core band and disc.
    /// </summary>
    internal void DrawLineSegmentSequence(Vector2 o, Vector2 p, Vector2 q)
    {
        int b = brushSize;
        int e = lineEdgeSize;
        byte[] edge = customBrushBytes ?? [];
        byte[] core = patternBrushBytes ?? [];
        (int ox, int oy) = ToPixel(o);
        if (e > 0)
        {
            (int qx, int qy) = ToPixel(q);
            if (isPatternLine)
            {
                paintTools.DrawBitmapPatternCircle(ox, oy, edge, b + e, this);
                paintTools.DrawLineBrush(p, o, 2 * (b + e), true, edge, this);
                paintTools.DrawLineBrush(q, p, 2 * (b + e), true, edge, this);
                paintTools.DrawLineBrush(q, p, 2 * b, true, core, this);
                paintTools.DrawPatternCircle(qx, qy, this);
            }
            else
            {
                paintTools.DrawCircle(ox, oy, this);
                paintTools.DrawLineBrush(p, o, 2 * (b + e), false, edge, this);
                paintTools.DrawLineBrush(q, p, 2 * (b + e), false, edge, this);
                paintTools.DrawLineBrush(q, p, 2 * b, false, core, this);
                paintTools.DrawCircle(qx, qy, this);
            }
        }

        paintTools.DrawLineBrush(p, o, 2 * b, isPatternLine, core, this);
        if (isPatternLine)
        {
            paintTools.DrawPatternCircle(ox, oy, this);
        }
        else
        {
            paintTools.DrawCircle(ox, oy, this);
        }
    }

    // The stamp of drawMode at one finger's position; Stamp puts nothing down with several fingers.
    private void RunTouchTool(Vector2 at)
    {
        (int x, int y) = ToPixel(at);
        switch (drawMode)
        {
            case DrawMode.Default:
                DrawVectorBrush(x, y);
                textureNeedsUpdate = true;
                break;
            case DrawMode.Pattern:
                paintTools.DrawPatternCircle(x, y, this);
                textureNeedsUpdate = true;
                break;
            case DrawMode.CustomBrush:
                paintTools.DrawCustomBrush2(x, y, this);
                textureNeedsUpdate = true;
                break;
            case DrawMode.FloodFill:
                RunFloodFill(x, y);
                textureNeedsUpdate = true;
                break;
            default:
                break;
        }
    }

    private UStep NewTouchStep(bool atTouchDown)
    {
        var step = new UStep
        {
            type = drawMode switch
            {
                DrawMode.Default or DrawMode.Pattern => 1,
                DrawMode.FloodFill => 2,
                _ => 0,
            },
            log = log,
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
