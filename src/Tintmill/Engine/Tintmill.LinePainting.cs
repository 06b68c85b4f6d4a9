using System.Numerics;
using Meadow.Platform.Input;
using Meadow.Platform.Scene;

namespace Tintmill;

public partial class Tintmill
{
    // Whether brushSize currently carries the edge width of an open line stroke. The press widens only
    // when it hits the canvas and only once; every release narrows again if this is set, on the canvas or
    // off it, so strokes that start or end off the canvas cannot make the width drift.
    private bool lineWidened;

    /// <summary>
    /// The single-pointer line painter: a dot at the press, a piece of line whenever the pointer is at least the
    /// (widened) brush size from the end of the last piece, and a cap at the release.
    /// </summary>
    public void MousePaint2()
    {
        Runtime? rt = runtime;
        if (rt is null)
        {
            return;
        }

        InputState input = rt.Input;
        int touches = input.touchCount;
        if (input.GetMouseButtonDown(0) && touches < 2)
        {
            LinePress();
        }
        else if (input.GetMouseButton(0) && touches < 2)
        {
            LineHold(touches);
        }
        else if (input.GetMouseButtonUp(0) && touches < 2 && drawEnabled)
        {
            LineRelease();
        }
    }

    private void LinePress()
    {
        if (!CastPointerRay(out Vector2 at))
        {
            // Mark the pointer outside so that, should it slide onto the canvas, the first piece starts there
            // instead of at the end of the previous stroke.
            wentOutside = true;
            return;
        }

        pixelUV_older = pixelUV;
        pixelUVOld = pixelUV;
        pixelUV = at;
        if (wentOutside)
        {
            wentOutside = false;
            pixelUVOld = pixelUV;
            pixelUV_older = pixelUV;
        }

        if (!lineWidened)
        {
            brushSize += lineEdgeSize;
            lineWidened = true;
        }

        if (undoEnabled)
        {
            // A stroke whose release was never seen still owns its step: keep what it painted.
            CloseLineStep();
            drawUndoStep = NewLineStep();
        }

        log.Info("LINE ON MOUSE DOWN");
        DrawLineDot(pixelUV);
        textureNeedsUpdate = true;
        pixelUV_older = pixelUV;
        pixelUVOld = pixelUV;
    }

    private void LineHold(int touches)
    {
        if (!CastPointerRay(out Vector2 at))
        {
            wentOutside = true;
            return;
        }

        pixelUV = at;
        if (wentOutside)
        {
            wentOutside = false;
            pixelUVOld = pixelUV;
            pixelUV_older = pixelUV;
        }

        if (Vector2.Distance(pixelUVOld, pixelUV) < brushSize || touches >= 2)
        {
            return;
        }

        log.Info("LINE ON MOUSE HOLD");
        DrawLineSegmentSequence(pixelUV, pixelUVOld, pixelUV_older);
        pixelUV_older = pixelUVOld;
        pixelUVOld = pixelUV;
        textureNeedsUpdate = true;
        if (undoEnabled)
        {
            drawUndoStep ??= NewLineStep();
            drawUndoStep.drawCoordinates!.Add(pixelUV);
        }
    }

    private void LineRelease()
    {
        if (!CastPointerRay(out Vector2 at))
        {
            // Released off the canvas: no cap, but the stroke still ends here.
            wentOutside = true;
            EndLineStroke();
            return;
        }

        pixelUV_older = pixelUV;
        pixelUVOld = pixelUV;
        pixelUV = at;
        if (wentOutside)
        {
            // Came back onto the canvas only to let go: no cap, and nothing recorded at this point.
            wentOutside = false;
            pixelUVOld = pixelUV;
            pixelUV_older = pixelUV;
            EndLineStroke();
            return;
        }

        log.Info("LINE ON MOUSE UP");
        if (lineEdgeSize >= 1)
        {
            DrawLineEdgeDot(pixelUV);
            paintTools.DrawLineBrush(pixelUV_older, pixelUVOld, 2 * brushSize, isPatternLine, patternBrushBytes ?? [], this);
            DrawLineCoreDot(pixelUV_older);
        }

        DrawLineCoreDot(pixelUV);
        textureNeedsUpdate = true;
        if (undoEnabled && drawUndoStep is not null)
        {
            drawUndoStep.drawCoordinates!.Add(pixelUV);
        }

        EndLineStroke();
    }

    private void EndLineStroke()
    {
        CloseLineStep();
        if (lineWidened)
        {
            brushSize -= lineEdgeSize;
            lineWidened = false;
        }
    }

    // Hands the open step over when it holds a position (a line needs at least one to replay); an empty one is dropped.
    private void CloseLineStep()
    {
        if (drawUndoStep is null)
        {
            return;
        }

        if (undoEnabled && drawUndoStep.drawCoordinates is { Count: > 0 })
        {
            HandOffStep();
        }
        else
        {
            drawUndoStep = null;
        }
    }

    private UStep NewLineStep() => NewStep(4);

    // The press dot: the edge disc under the core disc.
    private void DrawLineDot(Vector2 at)
    {
        if (lineEdgeSize >= 1)
        {
            DrawLineEdgeDot(at);
        }

        DrawLineCoreDot(at);
    }

    private void DrawLineEdgeDot(Vector2 at)
    {
        (int x, int y) = ToPixel(at);
        if (isPatternLine)
        {
            paintTools.DrawBitmapPatternCircle(x, y, customBrushBytes ?? [], brushSize + lineEdgeSize, this);
        }
        else
        {
            paintTools.DrawCircle(x, y, this);
        }
    }

    private void DrawLineCoreDot(Vector2 at)
    {
        (int x, int y) = ToPixel(at);
        if (isPatternLine)
        {
            paintTools.DrawPatternCircle(x, y, this);
        }
        else
        {
            paintTools.DrawCircle(x, y, this);
        }
    }
}
