using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Tintmill.Tools;

namespace Tintmill;

// Redrawing steps. A step is redrawn through the stroke tools its painter painted with (StrokeTool,
// LineStroke), fed its recorded positions by the painters' own rules: the pointer's tool at every held
// position and a segment between two more than half the brush apart, a finger's tool again after a jump
// over the brush size, a line's press dot, pieces and release cap. The painters mark a step whose stroke did
// something else (the pointer left the canvas mid-stroke, fingers took turns, ...); such a step, and one made
// outside the painters, is redrawn once when it is added, and one that does not redraw exactly gets a
// snapshot of its own instead.
public partial class PaintUndoManager
{
    private static IPaintTools Tools => MirrorPaintTools.Static;

    // The canvas after the newest step, kept to check new steps against (see VerifyReplay and HoldsCanvas).
    private byte[]? liveCopy;
    private bool liveCopyValid;

    // Read-only: the lock fills replace the engine's lock mask by a new array, they never write into it.
    private byte[]? emptyLockMask;

    public void UndoRedrawSteps()
    {
        if (paintEngine is null)
        {
            return;
        }

        Tintmill engine = paintEngine;
        var tmp = new Stack<UStep>();
        SavedEngine before = new(engine);
        if (numberOfStepsSinceLastSnapshot == 0)
        {
            // The canvas already holds the state to return to.
            log.Info("NO UNDO WITH SC");
        }
        else
        {
            while (numberOfStepsSinceLastSnapshot > 0 && steps.Count > 0)
            {
                tmp.Push(steps.Pop());
                numberOfStepsSinceLastSnapshot--;
                log.Info("Add to tmp stack!");
            }

            log.Info("UNDO WITH SC");
        }

        log.Info("TMP COUNT " + tmp.Count);
        try
        {
            while (tmp.Count > 0)
            {
                UStep s = tmp.Pop();
                try
                {
                    if (s.type >= 0)
                    {
                        ApplyStep(s, engine);
                        DrawStep(s, engine);
                    }
                }
                finally
                {
                    steps.Push(s);
                }
            }
        }
        finally
        {
            while (tmp.Count > 0)
            {
                steps.Push(tmp.Pop());
            }

            before.Restore(engine);
        }

        UploadCanvas(engine);
    }

    /// <summary>Redraws a line step painted by the single-pointer line painter, with the step's settings applied.</summary>
    public void DrawSingleTouchLine(UStep tmp)
    {
        ArgumentNullException.ThrowIfNull(tmp);
        if (paintEngine is null || tmp.drawCoordinates is not { Count: > 0 } p)
        {
            return;
        }

        Tintmill engine = paintEngine;
        if (!tmp.hasCapture || !tmp.hasEndCapture)
        {
            DrawLineFromPoints(engine, p, null);
            return;
        }

        // Press: the dot at the press position, which is not among the recorded points.
        Vector2 press = tmp.startPosition;
        if (tmp.useLockArea)
        {
            StrokeTool.LockArea(engine, Tools, press);
        }

        LineStroke.Dot(engine, Tools, press);
        Vector2 old = press, older = press;
        for (int i = 0; i < p.Count - 1; i++)
        {
            LineStroke.Piece(engine, Tools, p[i], old, older);
            older = old;
            old = p[i];
        }

        LineStroke.Cap(engine, Tools, p[^1], tmp.endOlder);
    }

    /// <summary>Redraws a line step painted by several fingers, in the order the fingers painted.</summary>
    public void DrawMultiTouchLine(UStep tmp)
    {
        ArgumentNullException.ThrowIfNull(tmp);
        if (paintEngine is null || tmp.drawCoordinates is not { Count: > 0 } p)
        {
            return;
        }

        DrawLineFromPoints(paintEngine, p, tmp.touchCoordinates);
    }

    /// <summary>
    /// The multitouch line painter: per finger, a began frame runs the segment sequence at its point, every
    /// moved frame runs it for the new piece and once more (with the older end at the previous point) when the
    /// finger jumped more than the brush size. Points are taken in recording order so overlapping fingers
    /// cover each other as they did live.
    /// </summary>
    private static void DrawLineFromPoints(Tintmill engine, List<Vector2> p, List<TouchCoordinates>? fingers)
    {
        int[] owner = new int[p.Count];
        Array.Fill(owner, -1);
        int fingerCount = 1;
        if (fingers is { Count: > 0 })
        {
            fingerCount = fingers.Count;
            for (int f = 0; f < fingers.Count; f++)
            {
                foreach (int index in fingers[f].coordinatesIndex)
                {
                    if (index >= 0 && index < owner.Length)
                    {
                        owner[index] = f;
                    }
                }
            }
        }
        else
        {
            Array.Fill(owner, 0);
        }

        var count = new int[fingerCount];
        var current = new Vector2[fingerCount];
        var previous = new Vector2[fingerCount];
        for (int i = 0; i < p.Count; i++)
        {
            int f = owner[i];
            if (f < 0)
            {
                continue;
            }

            Vector2 point = p[i];
            if (count[f] == 0)
            {
                if (engine.useLockArea)
                {
                    StrokeTool.LockArea(engine, Tools, point);
                }

                LineStroke.Piece(engine, Tools, point, point, point);
                previous[f] = point;
            }
            else
            {
                Vector2 last = current[f];
                Vector2 older = count[f] == 1 ? last : previous[f];
                LineStroke.Piece(engine, Tools, point, last, older);
                if (StrokeTool.Jumped(engine, last, point))
                {
                    LineStroke.Piece(engine, Tools, point, last, last);
                }

                previous[f] = last;
            }

            current[f] = point;
            count[f]++;
        }
    }

    /// <summary>Puts a step's settings into the engine, including what the step captured beyond its record.</summary>
    private static void ApplyStep(UStep s, Tintmill engine)
    {
        if (s.hasCapture)
        {
            // A step painted with no mask layer keeps to the engine's.
            engine.Settings = s.settings with { maskPixels = s.settings.maskPixels ?? engine.maskPixels };
            return;
        }

        bool sameBrush = ReferenceEquals(s.brushTexture, engine.customBrush);
        s.SetPropertiesFromStep(engine);

        // A step built without the engine's help: read its images the way the brush setters do.
        if (s.type is 0 or 3)
        {
            if (!sameBrush || engine.customBrushBytes is null)
            {
                engine.ReadCurrentCustomBrush();
            }

            engine.customBrushWidth = s.brushWidth;
            engine.customBrushHeight = s.brushHeight;
        }

        if (s.brushMode == BrushProperties.Pattern || s.drawMode == DrawMode.Pattern || s.isPatternLine)
        {
            engine.ReadCurrentCustomPattern(s.patternTexture);
        }
    }

    /// <summary>Draws one painting step onto the engine's canvas; the step's settings are in the engine.</summary>
    private void DrawStep(UStep s, Tintmill engine)
    {
        if (s.type < 0)
        {
            return;
        }

        // A redraw must not depend on whatever lock area the engine happens to hold: every step starts from
        // the same empty one and rebuilds its own. A stroke that painted through an older lock area (its own
        // seed was refused) is marked by its painter and kept as a snapshot.
        engine.lockMaskPixels = EmptyLockMask(engine);

        // Mirror copies rebuild theirs in areas of the redraw's own, never in those of a stroke being painted.
        engine.mirrorRedrawing = true;

        if (s.isLine || s.type == 4)
        {
            if (engine.multitouchEnabled)
            {
                DrawMultiTouchLine(s);
            }
            else
            {
                DrawSingleTouchLine(s);
            }

            return;
        }

        if (s.drawCoordinates is not { Count: > 0 } p)
        {
            return;
        }

        if (engine.multitouchEnabled)
        {
            DrawTouchStroke(s, engine, p);
            return;
        }

        switch (s.type)
        {
            case 0:
                DrawPointerStroke(s, engine, p, DrawMode.CustomBrush);
                break;
            case 1:
                DrawPointerStroke(s, engine, p, s.drawMode == DrawMode.Pattern ? DrawMode.Pattern : DrawMode.Default);
                break;
            case 2:
                foreach (Vector2 point in p)
                {
                    (int x, int y) = engine.ToPixel(point);
                    StrokeTool.Fill.Touch(engine, Tools, x, y);
                }

                break;
            case 3:
                // Stamps land only where the pointer moved far enough; the recorded points are exactly those,
                // and the segments between frames are not recorded.
                DrawPointerStroke(s, engine, p, DrawMode.Stamp);
                break;
        }
    }

    /// <summary>The single-pointer painter: the tool at every held position, a segment across jumps over half the brush size.</summary>
    private static void DrawPointerStroke(UStep s, Tintmill engine, List<Vector2> p, DrawMode mode)
    {
        if (s.useLockArea)
        {
            StrokeTool.LockArea(engine, Tools, s.hasCapture ? s.startHit : p[0]);
        }

        StrokeTool tool = StrokeTool.Of(mode)!;
        bool joins = mode != DrawMode.Stamp;
        for (int i = 0; i < p.Count; i++)
        {
            (int x, int y) = engine.ToPixel(p[i]);
            tool.Hold(engine, Tools, x, y, i == 0 || StrokeTool.Moved(p[i - 1], p[i]));
            if (joins && i > 0 && StrokeTool.Joins(engine, p[i - 1], p[i]))
            {
                tool.Join(engine, Tools, p[i - 1], p[i]);
            }
        }
    }

    /// <summary>The multitouch painter for one finger: the tool at every point, once more after a jump over the brush size.</summary>
    private static void DrawTouchStroke(UStep s, Tintmill engine, List<Vector2> p)
    {
        if (s.useLockArea)
        {
            StrokeTool.LockArea(engine, Tools, p[0]);
        }

        StrokeTool? tool = StrokeTool.Of(engine.drawMode);
        if (tool is null)
        {
            return;
        }

        for (int i = 0; i < p.Count; i++)
        {
            (int x, int y) = engine.ToPixel(p[i]);
            tool.Touch(engine, Tools, x, y);
            if (i > 0 && StrokeTool.Jumped(engine, p[i - 1], p[i]))
            {
                tool.Touch(engine, Tools, x, y);
            }
        }
    }

    private byte[] EmptyLockMask(Tintmill engine)
    {
        int length = engine.texWidth * engine.texHeight * 4;
        if (emptyLockMask is null || emptyLockMask.Length != length)
        {
            emptyLockMask = new byte[length];
        }

        return emptyLockMask;
    }

    private static void UploadCanvas(Tintmill engine)
    {
        if (engine.tex is null || engine.tex.width * engine.tex.height * 4 != engine.pixels.Length)
        {
            return;
        }

        engine.tex.LoadRawTextureData(engine.pixels);
        engine.tex.Apply(false);
    }

    /// <summary>
    /// Redraws a new step onto a copy of the canvas before it and compares with the live canvas. On a match the
    /// copy has become the canvas after the step; otherwise the live canvas is taken over and the step is marked
    /// as one that undo must not redraw.
    /// </summary>
    private bool VerifyReplay(UStep step)
    {
        Tintmill engine = paintEngine!;
        byte[] live = engine.pixels;
        if (liveCopy is null || liveCopy.Length != live.Length)
        {
            liveCopy = new byte[live.Length];
            liveCopyValid = false;
        }

        if (!liveCopyValid)
        {
            if (steps.Count == 0 && engine.undoPixels is { } initial && initial.Length == live.Length)
            {
                Buffer.BlockCopy(initial, 0, liveCopy, 0, initial.Length);
            }
            else
            {
                Buffer.BlockCopy(live, 0, liveCopy, 0, live.Length);
                liveCopyValid = true;
                return false;
            }
        }

        SavedEngine before = new(engine);
        DevLog engineLog = engine.log;
        LogLevel level = engineLog.MinimumLevel;
        engineLog.MinimumLevel = LogLevel.Error;
        try
        {
            engine.pixels = liveCopy;
            ApplyStep(step, engine);
            DrawStep(step, engine);
        }
        finally
        {
            engine.pixels = live;
            before.Restore(engine);
            engineLog.MinimumLevel = level;
        }

        liveCopyValid = true;
        if (liveCopy.AsSpan().SequenceEqual(live))
        {
            return true;
        }

        Buffer.BlockCopy(live, 0, liveCopy, 0, live.Length);
        return false;
    }

    /// <summary>
    /// Whether the canvas is what the history says it is. The painters ask when they open a step: only a step
    /// begun on that canvas redraws on it as it was painted.
    /// </summary>
    internal bool HoldsCanvas(byte[] canvas)
    {
        byte[]? expected = liveCopyValid ? liveCopy : steps.Count == 0 ? paintEngine?.undoPixels : null;
        return expected is not null && expected.Length == canvas.Length && expected.AsSpan().SequenceEqual(canvas);
    }

    // The canvas after a step that needs no checking becomes the copy to check the next one against.
    private bool TakeLiveCopy()
    {
        SyncLiveCopy();
        return true;
    }

    private void SyncLiveCopy()
    {
        if (paintEngine is null)
        {
            return;
        }

        byte[] live = paintEngine.pixels;
        if (liveCopy is null || liveCopy.Length != live.Length)
        {
            liveCopy = new byte[live.Length];
        }

        Buffer.BlockCopy(live, 0, liveCopy, 0, live.Length);
        liveCopyValid = true;
    }

    private void InvalidateLiveCopy() => liveCopyValid = false;

    /// <summary>Every engine field a redraw may change, so that the user's settings come back untouched.</summary>
    private readonly struct SavedEngine(Tintmill engine)
    {
        private readonly EngineSettings settings = engine.Settings;
        private readonly byte[]? lockMaskPixels = engine.lockMaskPixels;
        private readonly bool textureNeedsUpdate = engine.textureNeedsUpdate;
        private readonly bool mirrorRedrawing = engine.mirrorRedrawing;

        public void Restore(Tintmill e)
        {
            e.mirrorRedrawing = mirrorRedrawing;
            e.Settings = settings;
            e.lockMaskPixels = lockMaskPixels;
            e.textureNeedsUpdate = textureNeedsUpdate;
        }
    }
}
