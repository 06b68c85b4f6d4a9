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

    // Whether this painter saw the press of the stroke in progress: a press made with another tool (switched to the
    // line while held, or a tap on the line's own button) neither draws pieces nor gets a cap at its release.
    private bool linePressSeen;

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
            linePressSeen = true;
            LinePress();
        }
        else if (input.GetMouseButton(0) && touches < 2 && linePressSeen)
        {
            LineHold(touches);
        }
        else if (input.GetMouseButtonUp(0) && touches < 2 && drawEnabled && linePressSeen)
        {
            LineRelease();
        }
        else if (input.GetMouseButtonUp(0))
        {
            // No line's end (a pinch took the press over, or this painter never saw it begin), but the press is over:
            // what it painted is a step now, kept as painted (a replay would end it with the cap it never got), the
            // width is given back and drawing waits for the painting area's next press.
            MarkOffRecord();
            EndLineStroke();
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
            // A stroke whose release was never seen still owns its step: keep what it painted. Its replay
            // would end it with a cap it never got.
            if (drawUndoStep is not null)
            {
                drawUndoStep.offRecord = true;
            }

            CloseLineStep();
            drawUndoStep = NewLineStep();

            // The replay builds a lock area at the press, which this painter never does.
            drawUndoStep.offRecord |= useLockArea;
        }

        log.Info("LINE ON MOUSE DOWN");
        LineStroke.Dot(this, paintTools, pixelUV);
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
            // The next piece starts here, not where the replay would start it: at the last recorded position.
            wentOutside = false;
            pixelUVOld = pixelUV;
            pixelUV_older = pixelUV;
            MarkOffRecord();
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
            RecordLine(pixelUV);
        }
    }

    private void LineRelease()
    {
        if (!CastPointerRay(out Vector2 at))
        {
            // Released off the canvas: no cap, but the stroke still ends here. The replay caps it all the same.
            wentOutside = true;
            MarkOffRecord();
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
            MarkOffRecord();
            EndLineStroke();
            return;
        }

        log.Info("LINE ON MOUSE UP");
        LineStroke.Cap(this, paintTools, pixelUV, pixelUVOld);
        textureNeedsUpdate = true;
        if (undoEnabled && drawUndoStep is not null)
        {
            RecordLine(pixelUV);
        }

        EndLineStroke();
    }

    private void EndLineStroke()
    {
        linePressSeen = false;
        CloseLineStep();
        if (lineWidened)
        {
            brushSize -= lineEdgeSize;
            lineWidened = false;
        }

        // The stroke is over: a later press paints only once the painting area has taken it, not a press on a
        // menu button that happens to lie over the canvas.
        drawEnabled = false;
    }

    // Hands the open step over when it holds a position (a line needs at least one to replay) or was put off its
    // record (it holds what was painted, the press's dot at least); an empty one on its record is dropped.
    private void CloseLineStep()
    {
        if (drawUndoStep is null)
        {
            return;
        }

        if (undoEnabled && (drawUndoStep.drawCoordinates is { Count: > 0 } || drawUndoStep.offRecord))
        {
            HandOffStep();
        }
        else
        {
            drawUndoStep = null;
        }
    }

    private UStep NewLineStep() => NewStep(4);

    private void RecordLine(Vector2 at)
    {
        UStep step = drawUndoStep!;
        step.drawCoordinates!.Add(at);
        if (step.settings != Settings)
        {
            step.offRecord = true;
        }
    }

    private void MarkOffRecord()
    {
        if (drawUndoStep is not null)
        {
            drawUndoStep.offRecord = true;
        }
    }
}
