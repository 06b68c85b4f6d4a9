/*
 * Paints one stroke per named tool on a 48 by 48 canvas and compares whole-canvas snapshots across
 * undo and redo. The theory takes its names from Tools, prepares a mask, a pattern tile and a soft
 * brush, paints a green disc as a first step, and then selects the tool in one switch. The stroke
 * goes in through Stroke, Touch or a direct pointer-up, depending on the name. A new tool needs
 * both a name in Tools and a case in the switch, because an unknown name ends up with the fill
 * brush.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Undo;

/// <summary>
/// Strokes painted through the engine's painters redraw exactly as painted, so undo replays them instead of
/// storing a snapshot per stroke, and a redone stroke (joining segments included) equals the painted one.
/// The one exception: a stamp stroke flicked so fast that the segment between two frames gets stamps of its
/// own (the frames' positions are not recorded); it is kept as a snapshot and still undoes exactly.
/// </summary>
public class PainterReplayTests
{
    // A drag with small steps, a standstill and jumps longer than half of every brush used here.
    private static readonly Vector2[] Path =
    [
        new(6.5f, 6.5f), new(8.25f, 7.5f), new(8.25f, 7.5f), new(20.75f, 9.5f), new(22.5f, 24.25f), new(23.5f, 25.5f), new(40.5f, 38.5f),
    ];

    /// <summary>
    /// The text of a name also steers the test: the prefix "fill" picks the pointer-up input, and
    /// "locked", "threshold" and "mask" switch flags on. Renaming an entry can therefore change
    /// what it runs.
    /// </summary>
    public static TheoryData<string> Tools() =>
    [
        "vector circle", "vector circle solid", "vector rectangle", "vector pattern disc", "pattern disc", "pattern rectangle",
        "bitmap default", "bitmap simple", "bitmap pattern", "bitmap eraser", "bitmap default locked", "stamp", "stamp flick",
        "fill", "fill threshold", "fill mask", "fill mask threshold", "fill smart",
        "line", "line with edge", "pattern line with edge", "two-finger line", "finger brush",
    ];

    // Stamps 7 pixels apart: every frame jump is over half the brush width (a segment is drawn) but too short
    // for the segment to place a stamp of its own.
    private static readonly Vector2[] StampPath = [new(6.5f, 6.5f), new(13.5f, 6.5f), new(20.5f, 7.5f), new(27.5f, 9.5f), new(30.5f, 14.5f)];

    [Theory]
    [MemberData(nameof(Tools))]
    public void AStrokeRedrawsAsPaintedAndRedoGivesItBack(string tool)
    {
        PaintScene scene = PaintScene.Create(48, 48, withUndo: true);
        PaintUndoManager undo = scene.Undo!;
        // Far above the two strokes painted here, so a snapshot counted below comes from the
        // stroke itself and not from the regular interval.
        undo.snapshotFrequency = 100;
        Tintmill engine = scene.Engine;
        var outline = new Texture2D(48, 48);
        Color32[] mask = outline.GetPixels32();
        for (int i = 0; i < 48; i++)
        {
            // Draws a black line across row 40 of the mask, just above the end of Path at y =
            // 38.5.
            mask[(40 * 48) + i] = new Color32(0, 0, 0, 255);
        }

        outline.SetPixels32(mask);
        engine.SetMandalaMask(outline, FilterMode.Point);
        var tile = new Texture2D(4, 4);
        Color32[] texels = tile.GetPixels32();
        for (int i = 0; i < texels.Length; i++)
        {
            // The values stay within a byte for all 16 texels (the last is 240, 90, 60, 235), and
            // each texel differs, so a shifted pattern changes the result.
            texels[i] = new Color32((byte)(i * 16), (byte)(255 - (i * 11)), 60, (byte)(100 + (i * 9)));
        }

        tile.SetPixels32(texels);
        var brush = new Texture2D(6, 5);
        Color32[] soft = brush.GetPixels32();
        for (int i = 0; i < soft.Length; i++)
        {
            // Every fourth texel is fully transparent and the others differ in alpha, up to 40 +
            // 29 * 7 = 243, so blending is tested at many strengths.
            soft[i] = new Color32(30, (byte)(i * 8), 200, (byte)(i % 4 == 0 ? 0 : 40 + (i * 7)));
        }

        brush.SetPixels32(soft);
        var red = new Color(0.9f, 0.1f, 0.2f, 1);

        // Something under the stroke first, so that blending and locks have a canvas to work on.
        engine.SetVectorBrush(VectorBrush.Circle, 9, 9, new Color(0.2f, 0.6f, 0.3f, 1), null, false, true, false, true);
        // A path of one point has no hold frames: the press and the release fall on the same spot.
        Stroke(scene, [new(30.5f, 12.5f)]);
        // Taken after the green disc, so undo must bring back a painted canvas and not merely a
        // white one.
        byte[] before = scene.Snapshot();

        switch (tool)
        {
            case "vector circle":
                engine.SetVectorBrush(VectorBrush.Circle, 4, 4, red, null, true, true, false, true);
                break;
            case "vector circle solid":
                engine.SetVectorBrush(VectorBrush.Circle, 4, 4, red, null, false, true, false, true);
                break;
            case "vector rectangle":
                engine.SetVectorBrush(VectorBrush.Rectangular, 3, 7, red, null, true, true, false, true);
                break;
            case "vector pattern disc":
                engine.SetVectorBrush(VectorBrush.Circle, 5, 5, red, tile, true, true, false, true);
                break;
            case "pattern disc":
            case "pattern rectangle":
                // Differs from "vector pattern disc" in the draw mode, which is set to Pattern
                // after the brush.
                engine.SetVectorBrush(tool == "pattern disc" ? VectorBrush.Circle : VectorBrush.Rectangular, 5, 4, red, tile, true, true, false, true);
                engine.drawMode = DrawMode.Pattern;
                break;
            case "bitmap default":
            case "bitmap simple":
            case "bitmap pattern":
            case "bitmap eraser":
            case "bitmap default locked":
                BrushProperties mode = tool switch
                {
                    "bitmap simple" => BrushProperties.Simple,
                    "bitmap pattern" => BrushProperties.Pattern,
                    "bitmap eraser" => BrushProperties.Clear,
                    _ => BrushProperties.Default,
                };
                // Plain "bitmap default" and "bitmap default locked" share the Default mode; the
                // sixth argument, true only for the locked name, sets them apart.
                engine.SetBitmapBrush(brush, mode, true, true, red, tool.EndsWith("locked", StringComparison.Ordinal), true, tile);
                engine.drawMode = DrawMode.CustomBrush;
                break;
            case "stamp":
            case "stamp flick":
                engine.SetBitmapBrush(brush, BrushProperties.Default, true, true, red, false, true, null);
                engine.drawMode = DrawMode.Stamp;
                break;
            case "line":
                engine.SetLineBrush(3, 0, red, null, null);
                break;
            case "line with edge":
                engine.SetLineBrush(3, 2, red, null, tile);
                break;
            case "pattern line with edge":
                engine.SetLineBrush(3, 2, red, tile, tile);
                break;
            case "two-finger line":
                engine.SetLineBrush(2, 1, red, tile, tile);
                break;
            case "finger brush":
                engine.SetBitmapBrush(brush, BrushProperties.Default, true, true, red, true, true, null);
                engine.drawMode = DrawMode.CustomBrush;
                break;
            default:
                engine.SetFloodFIllBrush(red, false);
                // The flags are independent: "fill mask threshold" turns on both this one and the
                // mask one, while plain "fill" turns on none.
                engine.useThreshold = tool.Contains("threshold", StringComparison.Ordinal);
                engine.useMaskLayerOnly = tool.Contains("mask", StringComparison.Ordinal);
                engine.useSmartFloodFill = tool == "fill smart";
                break;
        }

        if (tool.StartsWith("fill", StringComparison.Ordinal))
        {
            scene.Arm();
            // The button is not held, so this frame only brings the pointer to (29.5, 13.5),
            // inside the green disc; the fill itself comes from the pointer-up call.
            scene.Mouse(scene.ScreenOfPosition(29.5f, 13.5f), false);
            engine.DrawOnPointerUp();
        }
        else if (tool is "two-finger line" or "finger brush")
        {
            Touch(scene, tool == "finger brush" ? 1 : 2);
        }
        else
        {
            // "stamp flick" takes Path, where one jump goes from x = 8.25 to 20.75, long enough
            // for the segment to get its own stamps. StampPath keeps its jumps near 7.
            Stroke(scene, tool == "stamp" ? StampPath : Path);
        }

        byte[] after = scene.Snapshot();
        // Without this check a tool that painted nothing would pass the undo and redo comparisons.
        Assert.NotEqual(before, after);
        bool flick = tool == "stamp flick";
        // A replayable stroke must cost no snapshot, and the flick exactly one; both are checked
        // before undo changes the history.
        Assert.Equal(!flick, undo.steps.Peek().replayable);
        Assert.Equal(flick ? 1 : 0, undo.totalSnaps);

        undo.UndoLastStep();
        Assert.Equal(before, engine.pixels);
        undo.RedoLastStep();
        Assert.Equal(after, engine.pixels);
    }

    /// <summary>
    /// Feeds one point per frame and releases at the last one, so the path needs at least one
    /// point. Drawing is switched off afterwards, and the next stroke has to arm the engine again.
    /// </summary>
    private static void Stroke(PaintScene scene, Vector2[] path)
    {
        scene.Arm();
        scene.MouseDown(scene.ScreenOfPosition(path[0].X, path[0].Y));
        foreach (Vector2 p in path.AsSpan(1))
        {
            scene.MouseHold(scene.ScreenOfPosition(p.X, p.Y));
        }

        scene.MouseUp(scene.ScreenOfPosition(path[^1].X, path[^1].Y));
        scene.Engine.drawEnabled = false;
    }

    /// <summary>
    /// Sends Path as touches, one point per frame, with the fingers moving in parallel. Multitouch
    /// is on only for the length of the stroke, so mouse strokes keep their own route.
    /// </summary>
    private static void Touch(PaintScene scene, int fingers)
    {
        scene.Engine.multitouchEnabled = true;
        scene.Arm();
        var touches = new Touch[fingers];
        for (int i = 0; i < Path.Length; i++)
        {
            for (int f = 0; f < fingers; f++)
            {
                // The second finger runs 3.5 to the right and 2.25 below the first, from (10,
                // 4.25) to (44, 36.25), so it stays on the canvas.
                Vector2 p = Path[i] + new Vector2(f * 3.5f, f * -2.25f);
                // The repeated point (8.25, 7.5) gives a Stationary frame. The offset is constant,
                // so one phase fits all fingers.
                TouchPhase phase = i == 0 ? TouchPhase.Began : Path[i] == Path[i - 1] ? TouchPhase.Stationary : TouchPhase.Moved;
                touches[f] = PaintScene.Finger(f, phase, scene.ScreenOfPosition(p.X, p.Y));
            }

            scene.Touches(touches);
        }

        for (int f = 0; f < fingers; f++)
        {
            // Keeps the last position, so lifting the fingers adds no movement.
            touches[f] = touches[f] with { phase = TouchPhase.Ended };
        }

        scene.Touches(touches);
        // A frame without touches ends the stroke for good: it closes any step still open and
        // gives a widened line its chosen size back.
        scene.Touches();
        scene.Engine.multitouchEnabled = false;
        scene.Engine.drawEnabled = false;
    }
}
