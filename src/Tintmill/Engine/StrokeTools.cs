using System.Numerics;

namespace Tintmill;

/// <summary>
/// What a draw mode puts down: at a held pointer position, along the segment joining two held positions, and
/// under a finger. The pointer painter, the touch painter and the replay all paint through these and through
/// <see cref="LineStroke"/>, so a redraw makes the very tool calls that the painting made.
/// </summary>
internal abstract class StrokeTool
{
    // Squared distance below which two pointer positions count as the same point.
    private const float MovedEpsilonSquared = 9.99999944E-11f;

    private static readonly StrokeTool[] ByMode = [new VectorStroke(), new BitmapStroke(), new FillStroke(), new PatternStroke(), new StampStroke()];

    /// <summary>The tool of a draw mode, or null for a mode the engine does not know.</summary>
    public static StrokeTool? Of(DrawMode mode) => (uint)mode < (uint)ByMode.Length ? ByMode[(int)mode] : null;

    /// <summary>The tap-to-fill and the fill under a finger.</summary>
    public static StrokeTool Fill => ByMode[(int)DrawMode.FloodFill];

    /// <summary>Whether the pointer moved between two frames.</summary>
    public static bool Moved(Vector2 from, Vector2 to) => Vector2.DistanceSquared(to, from) >= MovedEpsilonSquared;

    /// <summary>Whether the pointer painter joins two held positions with a segment: more than half the brush apart.</summary>
    public static bool Joins(Tintmill engine, Vector2 from, Vector2 to) =>
        engine.connectBrushStokes && Vector2.Distance(from, to) > engine.brushSize / 2;

    /// <summary>Whether a finger jumped so far that the touch painter puts its tool down a second time.</summary>
    public static bool Jumped(Tintmill engine, Vector2 from, Vector2 to) => Vector2.Distance(from, to) > engine.brushSize;

    /// <summary>The lock area of a stroke starting at <paramref name="at"/>; false when the fill refused the seed and left the old area.</summary>
    public static bool LockArea(Tintmill engine, IPaintTools tools, Vector2 at)
    {
        (int x, int y) = engine.ToPixel(at);
        int before = engine.fillMarks?.fills ?? 0;
        tools.CreateAreaLockMask(x, y, engine);
        return (engine.fillMarks?.fills ?? 0) != before;
    }

    /// <summary>Whether the lock-area fill refuses <paramref name="at"/> as part of the outline (its seed is opaque black).</summary>
    public static bool OnOutline(Tintmill engine, Vector2 at)
    {
        (int x, int y) = engine.ToPixel(at);
        return Tools.FloodFillTools.SeedOnOutline(x, y, engine);
    }

    /// <summary>
    /// The tool at a held pointer position; <paramref name="moved"/> tells whether the pointer moved since the
    /// frame before. Returns whether the frame counts as painting (the canvas is then uploaded).
    /// </summary>
    public abstract bool Hold(Tintmill engine, IPaintTools tools, int x, int y, bool moved);

    public abstract void Join(Tintmill engine, IPaintTools tools, Vector2 from, Vector2 to);

    /// <summary>Whether a held position the pointer did not move to puts down something else than a moved one.</summary>
    public virtual bool MindsStillness(Tintmill engine) => false;

    /// <summary>The tool under one finger; returns whether it painted.</summary>
    public abstract bool Touch(Tintmill engine, IPaintTools tools, int x, int y);

    // The disc, rectangle or pattern disc of the vector brush; other brush modes put nothing down.
    private protected static void VectorBrush(Tintmill engine, IPaintTools tools, int x, int y)
    {
        if (engine.brushMode == BrushProperties.Pattern)
        {
            tools.DrawPatternCircle(x, y, engine);
        }
        else if (engine.brushMode == BrushProperties.Default)
        {
            if (engine.vectorBrushType == global::Tintmill.VectorBrush.Circle)
            {
                tools.DrawCircle(x, y, engine);
            }
            else if (engine.vectorBrushType == global::Tintmill.VectorBrush.Rectangular)
            {
                tools.DrawRectangle(x, y, engine);
            }
        }
    }

    private sealed class VectorStroke : StrokeTool
    {
        public override bool MindsStillness(Tintmill engine) => !engine.useAdditiveColors;

        public override bool Hold(Tintmill engine, IPaintTools tools, int x, int y, bool moved)
        {
            if (!engine.useAdditiveColors && !moved)
            {
                return false;
            }

            VectorBrush(engine, tools, x, y);
            return true;
        }

        public override void Join(Tintmill engine, IPaintTools tools, Vector2 from, Vector2 to)
        {
            // Drawn in paintColor even when the brush mode is Pattern.
            if (engine.vectorBrushType == global::Tintmill.VectorBrush.Circle)
            {
                tools.DrawLine(from, to, engine);
            }
            else if (engine.vectorBrushType == global::Tintmill.VectorBrush.Rectangular)
            {
                tools.DrawLineWithVectorBrush(from, to, engine);
            }
        }

        public override bool Touch(Tintmill engine, IPaintTools tools, int x, int y)
        {
            VectorBrush(engine, tools, x, y);
            return true;
        }
    }

    private sealed class PatternStroke : StrokeTool
    {
        public override bool MindsStillness(Tintmill engine) => !engine.useAdditiveColors;

        public override bool Hold(Tintmill engine, IPaintTools tools, int x, int y, bool moved)
        {
            if (!engine.useAdditiveColors && !moved)
            {
                return false;
            }

            if (engine.vectorBrushType == global::Tintmill.VectorBrush.Rectangular)
            {
                tools.DrawPatternRectangle(x, y, engine);
            }
            else if (engine.vectorBrushType == global::Tintmill.VectorBrush.Circle)
            {
                tools.DrawPatternCircle(x, y, engine);
            }

            return true;
        }

        public override void Join(Tintmill engine, IPaintTools tools, Vector2 from, Vector2 to) => tools.DrawLineWithPattern(from, to, engine);

        // A finger always puts down the pattern disc, whatever the vector brush's shape.
        public override bool Touch(Tintmill engine, IPaintTools tools, int x, int y)
        {
            tools.DrawPatternCircle(x, y, engine);
            return true;
        }
    }

    private sealed class BitmapStroke : StrokeTool
    {
        public override bool Hold(Tintmill engine, IPaintTools tools, int x, int y, bool moved)
        {
            tools.DrawCustomBrush2(x, y, engine);
            return true;
        }

        public override void Join(Tintmill engine, IPaintTools tools, Vector2 from, Vector2 to) => tools.DrawLineWithBrush(from, to, engine);

        public override bool Touch(Tintmill engine, IPaintTools tools, int x, int y)
        {
            tools.DrawCustomBrush2(x, y, engine);
            return true;
        }
    }

    // The pointer painter decides where stamps go (a brush width apart) and records exactly those places, so a
    // held position handed here is always stamped. Fingers put no stamps down.
    private sealed class StampStroke : StrokeTool
    {
        public override bool Hold(Tintmill engine, IPaintTools tools, int x, int y, bool moved)
        {
            tools.DrawCustomBrush2(x, y, engine);
            return true;
        }

        public override void Join(Tintmill engine, IPaintTools tools, Vector2 from, Vector2 to) => tools.DrawStampLineWithBrush(from, to, engine);

        public override bool Touch(Tintmill engine, IPaintTools tools, int x, int y) => false;
    }

    // The fill a tap or a finger makes, chosen by the smart, threshold and mask-only switches. The pointer
    // painter never holds or joins in this mode.
    private sealed class FillStroke : StrokeTool
    {
        public override bool Hold(Tintmill engine, IPaintTools tools, int x, int y, bool moved) => false;

        public override void Join(Tintmill engine, IPaintTools tools, Vector2 from, Vector2 to)
        {
        }

        public override bool Touch(Tintmill engine, IPaintTools tools, int x, int y)
        {
            if (engine.useSmartFloodFill)
            {
                tools.FloodFillAutoMaskWithThreshold(x, y, engine);
            }
            else if (engine.useThreshold)
            {
                if (engine.useMaskLayerOnly)
                {
                    tools.FloodFillMaskOnlyWithThreshold(x, y, engine);
                }
                else
                {
                    tools.FloodFillWithTreshold(x, y, engine);
                }
            }
            else if (engine.useMaskLayerOnly)
            {
                tools.FloodFillMaskOnly(x, y, engine);
            }
            else
            {
                tools.FloodFill(x, y, engine);
            }

            return true;
        }
    }
}

/// <summary>
/// The pieces of a line stroke, for the single-pointer and the multitouch line painters and their replay: the
/// press dot, one piece ending at a new position, and the cap at the release.
/// </summary>
internal static class LineStroke
{
    /// <summary>The press dot: the edge disc under the core disc.</summary>
    public static void Dot(Tintmill engine, IPaintTools tools, Vector2 at)
    {
        if (engine.lineEdgeSize >= 1)
        {
            EdgeDot(engine, tools, at);
        }

        CoreDot(engine, tools, at);
    }

    /// <summary>
    /// One piece of a line ending at <paramref name="o"/>, after <paramref name="p"/> and <paramref name="q"/>:
    /// with an edge, the wider edge band under it and over the previous piece (whose core is then redrawn on
    /// top), and always the core band and disc.
    /// </summary>
    public static void Piece(Tintmill engine, IPaintTools tools, Vector2 o, Vector2 p, Vector2 q)
    {
        int b = engine.brushSize;
        int e = engine.lineEdgeSize;
        byte[] edge = engine.customBrushBytes ?? [];
        byte[] core = engine.patternBrushBytes ?? [];
        bool pattern = engine.isPatternLine;
        (int ox, int oy) = engine.ToPixel(o);
        if (e > 0)
        {
            (int qx, int qy) = engine.ToPixel(q);
            if (pattern)
            {
                tools.DrawBitmapPatternCircle(ox, oy, edge, b + e, engine);
            }
            else
            {
                tools.DrawCircle(ox, oy, engine);
            }

            tools.DrawLineBrush(p, o, 2 * (b + e), pattern, edge, engine);
            tools.DrawLineBrush(q, p, 2 * (b + e), pattern, edge, engine);
            tools.DrawLineBrush(q, p, 2 * b, pattern, core, engine);
            if (pattern)
            {
                tools.DrawPatternCircle(qx, qy, engine);
            }
            else
            {
                tools.DrawCircle(qx, qy, engine);
            }
        }

        tools.DrawLineBrush(p, o, 2 * b, pattern, core, engine);
        CoreDisc(engine, tools, ox, oy);
    }

    /// <summary>The release: the edge disc at the release point, the core band and disc at the last held position, the core disc at the release.</summary>
    public static void Cap(Tintmill engine, IPaintTools tools, Vector2 release, Vector2 lastHeld)
    {
        if (engine.lineEdgeSize >= 1)
        {
            EdgeDot(engine, tools, release);
            tools.DrawLineBrush(lastHeld, lastHeld, 2 * engine.brushSize, engine.isPatternLine, engine.patternBrushBytes ?? [], engine);
            CoreDot(engine, tools, lastHeld);
        }

        CoreDot(engine, tools, release);
    }

    private static void EdgeDot(Tintmill engine, IPaintTools tools, Vector2 at)
    {
        (int x, int y) = engine.ToPixel(at);
        if (engine.isPatternLine)
        {
            tools.DrawBitmapPatternCircle(x, y, engine.customBrushBytes ?? [], engine.brushSize + engine.lineEdgeSize, engine);
        }
        else
        {
            tools.DrawCircle(x, y, engine);
        }
    }

    private static void CoreDot(Tintmill engine, IPaintTools tools, Vector2 at)
    {
        (int x, int y) = engine.ToPixel(at);
        CoreDisc(engine, tools, x, y);
    }

    private static void CoreDisc(Tintmill engine, IPaintTools tools, int x, int y)
    {
        if (engine.isPatternLine)
        {
            tools.DrawPatternCircle(x, y, engine);
        }
        else
        {
            tools.DrawCircle(x, y, engine);
        }
    }
}
