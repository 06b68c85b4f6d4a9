using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Tintmill.Tools;

namespace Tintmill;

// Redrawing steps. Each step is redrawn with the tool calls its painter made while it was recorded:
// the single-pointer painter stamps at every held position and joins two positions with a segment only
// when they are more than half the brush size apart; the multitouch painter stamps again when a finger
// jumped more than the brush size; a line repeats the press dot, every piece and the release cap. A step
// whose redraw still differs from the live result (the pointer left the canvas mid-stroke, two fingers
// interleaved, ...) is found when it is added and gets a snapshot of its own instead.
public partial class PaintUndoManager
{
    private const float MoveEpsilonSquared = 9.99999944E-11f;

    // The canvas after the newest step, kept to check new steps against (see VerifyReplay).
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
            CreateLockArea(engine, press);
        }

        LineDot(engine, press);
        Vector2 old = press, older = press;
        for (int i = 0; i < p.Count - 1; i++)
        {
            LineSegmentSequence(engine, p[i], old, older);
            older = old;
            old = p[i];
        }

        // Release: the cap at the release point and the core disc at the last held position.
        Vector2 release = p[^1];
        Vector2 lastHeld = tmp.endOlder;
        if (engine.lineEdgeSize >= 1)
        {
            LineEdgeDot(engine, release);
            BitmapBrushesTools.DrawLineBrush(lastHeld, lastHeld, 2 * engine.brushSize, engine.isPatternLine, PatternSource(engine), engine);
            LineCoreDisc(engine, lastHeld);
        }

        LineCoreDisc(engine, release);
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
    private void DrawLineFromPoints(Tintmill engine, List<Vector2> p, List<TouchCoordinates>? fingers)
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
                    CreateLockArea(engine, point);
                }

                LineSegmentSequence(engine, point, point, point);
                previous[f] = point;
            }
            else
            {
                Vector2 last = current[f];
                Vector2 older = count[f] == 1 ? last : previous[f];
                LineSegmentSequence(engine, point, last, older);
                if (Vector2.Distance(last, point) > engine.brushSize)
                {
                    LineSegmentSequence(engine, point, last, last);
                }

                previous[f] = last;
            }

            current[f] = point;
            count[f]++;
        }
    }

    /// <summary>One piece of a line: the edge band under it (when the line has an edge), then the core.</summary>
    private static void LineSegmentSequence(Tintmill engine, Vector2 o, Vector2 p, Vector2 q)
    {
        int b = engine.brushSize;
        int e = engine.lineEdgeSize;
        byte[] edge = engine.customBrushBytes ?? [];
        byte[] core = PatternSource(engine);
        bool pattern = engine.isPatternLine;
        if (e > 0)
        {
            (int ox, int oy) = engine.ToPixel(o);
            (int qx, int qy) = engine.ToPixel(q);
            if (pattern)
            {
                BitmapBrushesTools.DrawPatternCircle(ox, oy, edge, b + e, engine);
            }
            else
            {
                VectorBrushesTools.DrawCircle(ox, oy, engine);
            }

            BitmapBrushesTools.DrawLineBrush(p, o, 2 * (b + e), pattern, edge, engine);
            BitmapBrushesTools.DrawLineBrush(q, p, 2 * (b + e), pattern, edge, engine);
            BitmapBrushesTools.DrawLineBrush(q, p, 2 * b, pattern, core, engine);
            if (pattern)
            {
                VectorBrushesTools.DrawPatternCircle(qx, qy, engine);
            }
            else
            {
                VectorBrushesTools.DrawCircle(qx, qy, engine);
            }
        }

        BitmapBrushesTools.DrawLineBrush(p, o, 2 * b, pattern, core, engine);
        LineCoreDisc(engine, o);
    }

    private static void LineDot(Tintmill engine, Vector2 at)
    {
        if (engine.lineEdgeSize >= 1)
        {
            LineEdgeDot(engine, at);
        }

        LineCoreDisc(engine, at);
    }

    private static void LineEdgeDot(Tintmill engine, Vector2 at)
    {
        (int x, int y) = engine.ToPixel(at);
        if (engine.isPatternLine)
        {
            BitmapBrushesTools.DrawPatternCircle(x, y, engine.customBrushBytes ?? [], engine.brushSize + engine.lineEdgeSize, engine);
        }
        else
        {
            VectorBrushesTools.DrawCircle(x, y, engine);
        }
    }

    private static void LineCoreDisc(Tintmill engine, Vector2 at)
    {
        (int x, int y) = engine.ToPixel(at);
        if (engine.isPatternLine)
        {
            VectorBrushesTools.DrawPatternCircle(x, y, engine);
        }
        else
        {
            VectorBrushesTools.DrawCircle(x, y, engine);
        }
    }

    private static byte[] PatternSource(Tintmill engine) => engine.patternBrushBytes ?? [];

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
        // seed was refused) then fails the check in AddStep and is kept as a snapshot.
        engine.lockMaskPixels = EmptyLockMask(engine);

        bool multitouch = engine.multitouchEnabled;
        if (s.isLine || s.type == 4)
        {
            if (multitouch)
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

        if (multitouch)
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
                    Fill(engine, x, y);
                }

                break;
            case 3:
                if (s.useLockArea)
                {
                    CreateLockArea(engine, s.hasCapture ? s.startHit : p[0]);
                }

                // Stamps land only where the pointer moved far enough; the recorded points are exactly those.
                foreach (Vector2 point in p)
                {
                    (int x, int y) = engine.ToPixel(point);
                    BitmapBrushesTools.DrawCustomBrush2(x, y, engine);
                }

                break;
        }
    }

    /// <summary>The single-pointer painter: the tool at every held position, a segment across jumps over half the brush size.</summary>
    private static void DrawPointerStroke(UStep s, Tintmill engine, List<Vector2> p, DrawMode mode)
    {
        if (s.useLockArea)
        {
            CreateLockArea(engine, s.hasCapture ? s.startHit : p[0]);
        }

        float h = engine.brushSize / 2;
        for (int i = 0; i < p.Count; i++)
        {
            bool moved = i == 0 || Vector2.DistanceSquared(p[i], p[i - 1]) >= MoveEpsilonSquared;
            (int x, int y) = engine.ToPixel(p[i]);
            switch (mode)
            {
                case DrawMode.CustomBrush:
                    BitmapBrushesTools.DrawCustomBrush2(x, y, engine);
                    break;
                case DrawMode.Default when engine.useAdditiveColors || moved:
                    if (engine.brushMode == BrushProperties.Pattern)
                    {
                        VectorBrushesTools.DrawPatternCircle(x, y, engine);
                    }
                    else if (engine.brushMode == BrushProperties.Default)
                    {
                        VectorStamp(engine, x, y);
                    }

                    break;
                case DrawMode.Pattern when engine.useAdditiveColors || moved:
                    if (engine.vectorBrushType == VectorBrush.Circle)
                    {
                        VectorBrushesTools.DrawPatternCircle(x, y, engine);
                    }
                    else
                    {
                        VectorBrushesTools.DrawPatternRectangle(x, y, engine);
                    }

                    break;
            }

            if (i == 0 || !engine.connectBrushStokes || !(Vector2.Distance(p[i - 1], p[i]) > h))
            {
                continue;
            }

            switch (mode)
            {
                case DrawMode.CustomBrush:
                    BitmapBrushesTools.DrawLineWithBrush(p[i - 1], p[i], engine);
                    break;
                case DrawMode.Default when engine.vectorBrushType == VectorBrush.Circle:
                    VectorBrushesTools.DrawLine(p[i - 1], p[i], engine);
                    break;
                case DrawMode.Default:
                    VectorBrushesTools.DrawLineWithVectorBrush(p[i - 1], p[i], engine);
                    break;
                case DrawMode.Pattern:
                    VectorBrushesTools.DrawLineWithPattern(p[i - 1], p[i], engine);
                    break;
            }
        }
    }

    /// <summary>The multitouch painter for one finger: the tool at every point, once more after a jump over the brush size.</summary>
    private static void DrawTouchStroke(UStep s, Tintmill engine, List<Vector2> p)
    {
        if (s.useLockArea)
        {
            CreateLockArea(engine, p[0]);
        }

        for (int i = 0; i < p.Count; i++)
        {
            TouchTool(engine, p[i]);
            if (i > 0 && Vector2.Distance(p[i - 1], p[i]) > engine.brushSize)
            {
                TouchTool(engine, p[i]);
            }
        }
    }

    private static void TouchTool(Tintmill engine, Vector2 at)
    {
        (int x, int y) = engine.ToPixel(at);
        switch (engine.drawMode)
        {
            case DrawMode.Default when engine.brushMode == BrushProperties.Pattern:
                VectorBrushesTools.DrawPatternCircle(x, y, engine);
                break;
            case DrawMode.Default when engine.brushMode == BrushProperties.Default:
                VectorStamp(engine, x, y);
                break;
            case DrawMode.Pattern:
                VectorBrushesTools.DrawPatternCircle(x, y, engine);
                break;
            case DrawMode.CustomBrush:
                BitmapBrushesTools.DrawCustomBrush2(x, y, engine);
                break;
            case DrawMode.FloodFill:
                Fill(engine, x, y);
                break;
        }
    }

    private static void VectorStamp(Tintmill engine, int x, int y)
    {
        if (engine.vectorBrushType == VectorBrush.Circle)
        {
            VectorBrushesTools.DrawCircle(x, y, engine);
        }
        else
        {
            VectorBrushesTools.DrawRectangle(x, y, engine);
        }
    }

    /// <summary>The tap-to-fill's choice of flood fill.</summary>
    private static void Fill(Tintmill engine, int x, int y)
    {
        if (engine.useSmartFloodFill)
        {
            FloodFillTools.FloodFillAutoMaskWithThreshold(x, y, engine);
        }
        else if (engine.useThreshold && engine.useMaskLayerOnly)
        {
            FloodFillTools.FloodFillMaskOnlyWithThreshold(x, y, engine);
        }
        else if (engine.useThreshold)
        {
            FloodFillTools.FloodFillWithTreshold(x, y, engine);
        }
        else if (engine.useMaskLayerOnly)
        {
            FloodFillTools.FloodFillMaskOnly(x, y, engine);
        }
        else
        {
            FloodFillTools.FloodFill(x, y, engine);
        }
    }

    /// <summary>Rebuilds the lock area as the stroke's press built it, on the canvas as it was then.</summary>
    private static void CreateLockArea(Tintmill engine, Vector2 at)
    {
        (int x, int y) = engine.ToPixel(at);
        engine.CreateAreaLockMask(x, y);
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

        public void Restore(Tintmill e)
        {
            e.Settings = settings;
            e.lockMaskPixels = lockMaskPixels;
            e.textureNeedsUpdate = textureNeedsUpdate;
        }
    }
}
