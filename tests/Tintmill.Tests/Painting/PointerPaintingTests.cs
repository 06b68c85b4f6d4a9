/*
 * Checks how pointer input turns into paint tool calls and undo steps. Each test builds a Painter,
 * whose engine calls a RecordingTools and hands finished steps to the Steps list, then drives it
 * frame by frame with the mouse, with touches or with a transform. Stroke arms the scene itself;
 * tests that send single frames arm it first or set the two draw flags by hand, while
 * ImmediateDraw needs no arming. Fill taps also call DrawOnPointerUp after the release frame. The
 * recorder does not forward here, so the assertions read calls, steps, flags and log lines, never
 * canvas pixels.
 */
using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Input;
using Meadow.Platform.Physics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Scene;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Painting;

public class PointerPaintingTests
{
    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// The scene is not armed, so press, hold and release reach no tool. textureNeedsUpdate is
    /// raised by hand beforehand and must still be set at the end, which shows that no frame
    /// consumed the pending upload.
    /// </summary>
    [Fact]
    public void Nothing_runs_or_uploads_while_drawing_is_disabled()
    {
        Painter p = Painter.Create();
        p.Engine.textureNeedsUpdate = true;
        p.Down(10, 10);
        p.Hold(30, 30);
        p.Up(30, 30);

        Assert.Empty(p.Tools.Calls);
        Assert.Empty(p.Steps);
        Assert.True(p.Engine.textureNeedsUpdate);
    }

    [Fact]
    public void A_stroke_paints_each_held_frame_hands_over_one_step_and_clears_both_flags()
    {
        Painter p = Painter.Create();
        p.Stroke(P(10.5f, 10.5f), P(12.5f, 11.5f), P(12.5f, 11.5f));

        // The press frame paints like a held one and the release adds nothing, so three positions
        // give three calls. Tools receive whole pixels, (10.5, 10.5) becoming (10, 10), while the
        // step below keeps the exact floats. The repeated last position is painted and recorded
        // again, not merged.
        Assert.Equal([(10, 10), (12, 11), (12, 11)], p.Tools.Of("DrawCustomBrush2").Select(c => (c.X, c.Y)));
        UStep step = Assert.Single(p.Steps);
        Assert.Equal(0, step.type);
        Assert.Equal([P(10.5f, 10.5f), P(12.5f, 11.5f), P(12.5f, 11.5f)], step.drawCoordinates!);
        Assert.False(p.Engine.drawEnabled);
        Assert.False(p.Engine.drawIntended);
        Assert.Null(p.Engine.drawUndoStep);
    }

    /// <summary>
    /// With drawing enabled but not yet intended, the press creates no step, so there is nothing to
    /// hand over at the release. The release must still lower drawEnabled, or the next press would
    /// find drawing left on.
    /// </summary>
    [Fact]
    public void A_quick_tap_before_the_intent_paints_and_records_nothing_and_ends_drawing()
    {
        Painter p = Painter.Create();
        p.Scene.Arm(intended: false);
        p.Down(20, 20);
        p.Up(20, 20);

        Assert.Empty(p.Tools.Calls);
        Assert.Empty(p.Steps);
        Assert.Null(p.Engine.drawUndoStep);
        Assert.False(p.Engine.drawEnabled);
        Assert.False(p.Engine.drawIntended);
    }

    /// <summary>
    /// The intent is checked on each frame, not just at the press. The frames at x = 20 and x = 22
    /// are lost for good: neither the tools nor the step catch up on them, and no line is drawn
    /// back to the press.
    /// </summary>
    [Fact]
    public void Held_frames_before_the_intent_paint_nothing_and_painting_starts_when_it_arrives()
    {
        Painter p = Painter.Create();
        p.Scene.Arm(intended: false);
        p.Down(20, 20);
        p.Hold(22, 20);
        p.Engine.drawIntended = true;
        p.Hold(24, 20);
        p.Up(24, 20);

        Assert.Equal([(24, 20)], p.Tools.Of("DrawCustomBrush2").Select(c => (c.X, c.Y)));
        Assert.Equal([P(24, 20)], Assert.Single(p.Steps).drawCoordinates!);
    }

    /// <summary>
    /// Columns are mode, brush kind, vector shape, additive blending and the expected calls for a
    /// press plus one hold on the same spot. Default mode with a pattern brush gives
    /// DrawPatternCircle even for the rectangular shape, whereas Pattern mode does follow the
    /// shape. The Simple brush calls no tool at all.
    /// </summary>
    public static TheoryData<DrawMode, BrushProperties, VectorBrush, bool, string[]> StillFrameTools => new()
    {
        { DrawMode.CustomBrush, BrushProperties.Default, VectorBrush.Circle, false, ["DrawCustomBrush2", "DrawCustomBrush2"] },
        { DrawMode.Default, BrushProperties.Default, VectorBrush.Circle, true, ["DrawCircle", "DrawCircle"] },
        { DrawMode.Default, BrushProperties.Default, VectorBrush.Rectangular, true, ["DrawRectangle", "DrawRectangle"] },
        { DrawMode.Default, BrushProperties.Pattern, VectorBrush.Rectangular, true, ["DrawPatternCircle", "DrawPatternCircle"] },
        { DrawMode.Default, BrushProperties.Simple, VectorBrush.Circle, true, [] },
        { DrawMode.Pattern, BrushProperties.Default, VectorBrush.Circle, true, ["DrawPatternCircle", "DrawPatternCircle"] },
        { DrawMode.Pattern, BrushProperties.Default, VectorBrush.Rectangular, true, ["DrawPatternRectangle", "DrawPatternRectangle"] },

        // Without blending, a vector brush held still paints only where it moved: the press frame moved from
        // the previous stroke's end, the still frame did not.
        { DrawMode.Default, BrushProperties.Default, VectorBrush.Circle, false, ["DrawCircle"] },
        { DrawMode.Pattern, BrushProperties.Default, VectorBrush.Circle, false, ["DrawPatternCircle"] },
    };

    /// <summary>
    /// Both frames share one position, so no connecting segment can mix into the expected calls.
    /// The step must hold two coordinates in every row, also where a tool ran once or not at all:
    /// recording does not depend on painting.
    /// </summary>
    [Theory]
    [MemberData(nameof(StillFrameTools))]
    public void Each_mode_runs_its_tool_and_records_every_held_frame(DrawMode mode, BrushProperties brush, VectorBrush shape, bool additive, string[] expected)
    {
        Painter p = Painter.Create(e =>
        {
            e.drawMode = mode;
            e.brushMode = brush;
            e.vectorBrushType = shape;
            e.useAdditiveColors = additive;
        });
        p.Stroke(P(20.5f, 30.5f), P(20.5f, 30.5f));

        Assert.Equal(expected, p.Tools.Calls.Select(c => c.Tool));
        Assert.All(p.Tools.Calls, c => Assert.Equal((20, 30), (c.X, c.Y)));
        Assert.Equal([P(20.5f, 30.5f), P(20.5f, 30.5f)], Assert.Single(p.Steps).drawCoordinates!);
    }

    /// <summary>
    /// Default and Pattern share type 1, custom brush strokes are 0 and stamps are 3. The remaining
    /// type, 2, belongs to fills and is checked by the tap test further down.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Default, 1)]
    [InlineData(DrawMode.Pattern, 1)]
    [InlineData(DrawMode.CustomBrush, 0)]
    [InlineData(DrawMode.Stamp, 3)]
    public void The_step_type_follows_the_mode(DrawMode mode, int type)
    {
        Painter p = Painter.Create(e => e.drawMode = mode);
        p.Stroke(P(10, 10), P(30, 10));
        Assert.Equal(type, Assert.Single(p.Steps).type);
    }

    /// <summary>
    /// Colour and size are copied into the step at the press. The test changes both before the next
    /// held frame, so a step that read the engine at the release would carry size 3 instead of 7.
    /// </summary>
    [Fact]
    public void The_step_keeps_the_settings_of_the_stroke_start()
    {
        Painter p = Painter.Create(e =>
        {
            e.paintColor = new Color32(10, 20, 30, 255);
            e.brushSize = 7;
        });
        p.Scene.Arm();
        p.Down(10, 10);
        p.Engine.paintColor = new Color32(200, 200, 200, 255);
        p.Engine.brushSize = 3;
        p.Hold(11, 10);
        p.Up(11, 10);

        UStep step = Assert.Single(p.Steps);
        Assert.Equal(new Color32(10, 20, 30, 255), step.paintColor.ToColor32Rounded());
        Assert.Equal(7, step.brushSize);
    }

    /// <summary>
    /// Switching undo off must not switch painting off, hence the check that tools were still
    /// called. drawUndoStep stays null, so the release has no step to pass on.
    /// </summary>
    [Fact]
    public void Without_undo_no_step_is_made()
    {
        Painter p = Painter.Create(undo: false);
        p.Stroke(P(10, 10), P(30, 10));
        Assert.NotEmpty(p.Tools.Calls);
        Assert.Empty(p.Steps);
        Assert.Null(p.Engine.drawUndoStep);
    }

    [Fact]
    public void An_unknown_mode_warns_every_held_frame_and_still_records()
    {
        // The value 9 has no enum name, so it is formatted as a number in the warning. Press and
        // hold each log once, which gives two warnings and two recorded coordinates without any
        // tool call.
        Painter p = Painter.Create(e => e.drawMode = (DrawMode)9);
        p.Stroke(P(10, 10), P(11, 10));

        Assert.Equal(2, p.Scene.Log.Count(LogLevel.Warning, "TML: Unknown drawing mode:9"));
        Assert.Empty(p.Tools.Calls);
        Assert.Equal(2, Assert.Single(p.Steps).drawCoordinates!.Count);
    }

    /// <summary>
    /// The limit is the integer half of brushSize and the jump must exceed it. For size 25 the half
    /// is 12, so 12.5 joins and 12 does not; a floating-point half of 12.5 would reject the 12.5
    /// row. For size 1 the half is 0, so even a jump of 0.25 gets a segment.
    /// </summary>
    [Theory]
    [InlineData(24, 12f, false)]
    [InlineData(24, 12.5f, true)]
    [InlineData(25, 12.5f, true)]
    [InlineData(25, 12f, false)]
    [InlineData(1, 0.25f, true)]
    public void A_connecting_segment_joins_jumps_longer_than_half_the_brush(int brushSize, float jump, bool segment)
    {
        Painter p = Painter.Create(e => e.brushSize = brushSize);
        p.Stroke(P(20, 20), P(20 + jump, 20));

        ToolCall[] lines = [.. p.Tools.Of("DrawLineWithBrush")];
        if (segment)
        {
            ToolCall line = Assert.Single(lines);
            Assert.Equal((P(20, 20), P(20 + jump, 20)), (line.Start, line.End));
        }
        else
        {
            Assert.Empty(lines);
        }
    }

    /// <summary>
    /// In Default mode the vector shape picks the segment tool, and a pattern brush with the circle
    /// shape still uses plain DrawLine. The jump of 30 pixels is long enough to need a segment in
    /// each row.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Default, BrushProperties.Default, VectorBrush.Circle, "DrawLine")]
    [InlineData(DrawMode.Default, BrushProperties.Pattern, VectorBrush.Circle, "DrawLine")]
    [InlineData(DrawMode.Default, BrushProperties.Default, VectorBrush.Rectangular, "DrawLineWithVectorBrush")]
    [InlineData(DrawMode.CustomBrush, BrushProperties.Default, VectorBrush.Circle, "DrawLineWithBrush")]
    [InlineData(DrawMode.Pattern, BrushProperties.Default, VectorBrush.Rectangular, "DrawLineWithPattern")]
    [InlineData(DrawMode.Stamp, BrushProperties.Default, VectorBrush.Circle, "DrawStampLineWithBrush")]
    public void The_segment_tool_follows_the_mode(DrawMode mode, BrushProperties brush, VectorBrush shape, string tool)
    {
        Painter p = Painter.Create(e =>
        {
            e.drawMode = mode;
            e.brushMode = brush;
            e.vectorBrushType = shape;
        });
        p.Stroke(P(10, 10), P(40, 10));

        // Point tools run in the same stroke, so the calls are first narrowed to the segment
        // tools. Comparing with a one-element list then fails both when the wrong segment tool
        // runs and when a second one runs beside it.
        string[] segments = ["DrawLine", "DrawLineWithVectorBrush", "DrawLineWithBrush", "DrawLineWithPattern", "DrawStampLineWithBrush"];
        Assert.Equal([tool], p.Tools.Calls.Select(c => c.Tool).Where(segments.Contains));
    }

    [Fact]
    public void No_segment_when_strokes_are_not_connected()
    {
        Painter p = Painter.Create(e => e.connectBrushStokes = false);
        p.Stroke(P(10, 10), P(50, 10));
        Assert.Equal(0, p.Tools.Count("DrawLineWithBrush"));
    }

    /// <summary>
    /// Both rows make the same jump of 30 pixels; the reported phase alone decides whether it is
    /// joined. In either case the Ended touch must hand over one step and disable drawing.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Moved, 1)]
    [InlineData(TouchPhase.Stationary, 0)]
    public void A_single_finger_gets_a_segment_unless_it_reports_itself_stationary(TouchPhase phase, int segments)
    {
        Painter p = Painter.Create();
        p.Scene.Arm();
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        p.Touches(p.Finger(0, phase, 40, 10));
        p.Touches(p.Finger(0, TouchPhase.Ended, 40, 10));

        Assert.Equal(segments, p.Tools.Count("DrawLineWithBrush"));
        Assert.Single(p.Steps);
        Assert.False(p.Engine.drawEnabled);
    }

    /// <summary>
    /// Each segment has to start exactly where the one before it ended. If the start point were not
    /// moved on after every frame, the second segment would begin at (4, 4) again instead of (24,
    /// 4).
    /// </summary>
    [Fact]
    public void A_fast_mouse_drag_joins_every_frame_to_the_last()
    {
        Painter p = Painter.Create();
        p.Stroke(P(4, 4), P(24, 4), P(44, 24), P(60, 60));

        Assert.Equal(
            [(P(4, 4), P(24, 4)), (P(24, 4), P(44, 24)), (P(44, 24), P(60, 60))],
            p.Tools.Of("DrawLineWithBrush").Select(c => (c.Start, c.End)));
    }

    /// <summary>
    /// Inside each stroke the pointer moves by a single pixel, so the one jump that could produce a
    /// segment is the one from (5, 4) to (50, 50). A press must therefore start afresh and not
    /// reuse the old end point.
    /// </summary>
    [Fact]
    public void A_new_stroke_never_connects_to_the_end_of_the_previous_one()
    {
        Painter p = Painter.Create();
        p.Stroke(P(4, 4), P(5, 4));
        p.Stroke(P(50, 50), P(51, 50));
        Assert.Equal(0, p.Tools.Count("DrawLineWithBrush"));
        Assert.Equal(2, p.Steps.Count);
    }

    [Fact]
    public void Leaving_the_canvas_and_coming_back_leaves_no_segment_across_the_gap()
    {
        Painter p = Painter.Create();
        p.Scene.Arm();
        p.Down(5, 5);
        p.Hold(20, 5);
        // A frame off the canvas sets wentOutside and records no coordinate. The next hit clears
        // the flag and only sets a new start point, so (20, 5) is not joined to (50, 50), while
        // the following frame is joined again. The stroke stays one step across the gap.
        p.HoldOff();
        Assert.True(p.Engine.wentOutside);
        p.Hold(50, 50);
        Assert.False(p.Engine.wentOutside);
        p.Hold(50, 30);
        p.Up(50, 30);

        Assert.Equal([(P(5, 5), P(20, 5)), (P(50, 50), P(50, 30))], p.Tools.Of("DrawLineWithBrush").Select(c => (c.Start, c.End)));
        Assert.Equal([P(5, 5), P(20, 5), P(50, 50), P(50, 30)], Assert.Single(p.Steps).drawCoordinates!);
    }

    [Fact]
    public void Stamps_land_only_beyond_the_brush_width_from_the_last_stamp_even_across_strokes()
    {
        Painter p = Painter.Create(e =>
        {
            e.drawMode = DrawMode.Stamp;
            e.customBrushWidth = 8;
        });
        // With a width of 8 the distance must exceed 8. After the stamp at 10, position 18 is
        // exactly 8 away and is skipped, 18.5 stamps, and 26.5 is again exactly 8 away and is
        // skipped. The tool sees 18.5 as pixel 18, so only the step's coordinates tell which of
        // the two frames stamped.
        p.Stroke(P(10, 10), P(18, 10), P(18.5f, 10), P(26.5f, 10));
        Assert.Equal([(10, 10), (18, 10)], p.Tools.Of("DrawCustomBrush2").Select(c => (c.X, c.Y)));
        Assert.Equal([P(10, 10), P(18.5f, 10)], p.Steps[0].drawCoordinates!);

        // The last stamp (18.5, 10) is remembered: the next stroke stamps only once it is more than 8 away.
        p.Tools.Clear();
        // Measured from 18.5, these positions are 1.5, 7.5 and 8.5 away, so only the last one
        // stamps. The step records stamps and not held frames, which is why it has a single
        // coordinate.
        p.Stroke(P(20, 10), P(26, 10), P(27, 10));
        Assert.Equal([(27, 10)], p.Tools.Of("DrawCustomBrush2").Select(c => (c.X, c.Y)));
        Assert.Equal(3, p.Steps[1].type);
        Assert.Equal([P(27, 10)], p.Steps[1].drawCoordinates!);
    }

    [Fact]
    public void A_second_finger_stops_painting_and_recording_and_the_release_closes_what_was_painted()
    {
        Painter p = Painter.Create();
        p.Scene.Arm();
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        p.Touches(p.Finger(0, TouchPhase.Moved, 12, 10));
        // The number of calls is taken before the second finger lands. The first finger then jumps
        // from 12 to 40, far enough for a segment, so any painting during the pinch would raise
        // the count.
        int painted = p.Tools.Calls.Count;
        p.Touches(p.Finger(0, TouchPhase.Moved, 40, 10), p.Finger(1, TouchPhase.Began, 50, 50));
        p.Touches(p.Finger(0, TouchPhase.Moved, 44, 10), p.Finger(1, TouchPhase.Moved, 52, 50));
        p.Touches(p.Finger(0, TouchPhase.Ended, 44, 10), p.Finger(1, TouchPhase.Ended, 52, 50));
        p.Touches();

        // What the first finger painted before the pinch is a step of its own: undo can take it away, and the
        // next stroke does not become part of it.
        Assert.Equal(painted, p.Tools.Calls.Count);
        Assert.Equal([P(10, 10), P(12, 10)], Assert.Single(p.Steps).drawCoordinates!);
        Assert.Null(p.Engine.drawUndoStep);

        // A single position is just a press and a release at the same point. It must give a second
        // step holding only (30, 30), which proves that the step of the pinched stroke was closed
        // and not carried on.
        p.Stroke(P(30, 30));
        Assert.Equal(2, p.Steps.Count);
        Assert.Equal([P(30, 30)], p.Steps[1].drawCoordinates!);
    }

    [Fact]
    public void A_press_that_became_a_pinch_draws_no_line_from_the_last_stroke_when_its_fingers_lift()
    {
        Painter p = Painter.Create();
        p.Stroke(P(10, 10), P(12, 10));
        // The finished stroke ended at (12, 10), the point from which an unwanted line would
        // start. From here on neither the number of calls nor the number of steps may grow.
        int before = p.Tools.Calls.Count;

        // The press is not yet meant as painting; a second finger lands; the press gate's intent comes while both
        // are down (the second finger missed the painting area, so no pinch withdrew it); the fingers lift in turn.
        p.Scene.Arm(intended: false);
        p.Touches(p.Finger(0, TouchPhase.Began, 40, 30));
        p.Touches(p.Finger(0, TouchPhase.Stationary, 40, 30), p.Finger(1, TouchPhase.Began, 44, 40));
        p.Engine.drawIntended = true;
        p.Touches(p.Finger(0, TouchPhase.Moved, 41, 31), p.Finger(1, TouchPhase.Stationary, 44, 40));
        p.Touches(p.Finger(0, TouchPhase.Ended, 41, 31), p.Finger(1, TouchPhase.Stationary, 44, 40));
        p.Touches(p.Finger(1, TouchPhase.Ended, 44, 40));
        p.Touches();

        Assert.Equal(before, p.Tools.Calls.Count);
        Assert.Single(p.Steps);
    }

    [Fact]
    public void The_lock_area_is_built_at_the_press_or_at_the_first_painting_frame_when_the_intent_comes_later()
    {
        Painter p = Painter.Create(e => e.useLockArea = true);
        p.Stroke(P(20.5f, 40.5f), P(25, 40), P(30, 40));
        // The lock mask is built once per stroke, at its first painting frame, and not again on
        // the two later frames.
        Assert.Equal([(20, 40)], p.Tools.Of("CreateAreaLockMask").Select(c => (c.X, c.Y)));

        // The press gate sets the intent a few frames after the press: the lock area follows once.
        p.Tools.Clear();
        p.Scene.Arm(intended: false);
        p.Down(5, 5);
        p.Hold(5, 5);
        Assert.Equal(0, p.Tools.Count("CreateAreaLockMask"));
        p.Engine.drawIntended = true;
        p.Hold(6, 5);
        p.Hold(9, 5);
        p.Up(9, 5);
        // The press at (5, 5) came too early, so the mask is built at (6, 5), the first frame that
        // paints, and the frame at 9 adds none. The step must begin at the same point as the mask,
        // which the next assertion checks.
        Assert.Equal([(6, 5)], p.Tools.Of("CreateAreaLockMask").Select(c => (c.X, c.Y)));
        Assert.Equal(P(6, 5), p.Steps[^1].drawCoordinates![0]);

        // A press without a lock area leaves nothing pending for a later locked stroke.
        p.Tools.Clear();
        p.Engine.useLockArea = false;
        p.Scene.Arm(intended: false);
        p.Down(5, 5);
        // Whether a late mask is owed is settled at the press. Turning the lock area on between
        // the press and the intent must not create one for this stroke.
        p.Engine.useLockArea = true;
        p.Engine.drawIntended = true;
        p.Hold(6, 5);
        p.Up(6, 5);
        Assert.Equal(0, p.Tools.Count("CreateAreaLockMask"));
    }

    /// <summary>
    /// A hit on the far edge gives position 64, one past the last pixel index of a 64-pixel canvas.
    /// The tools must get 63, while the step keeps the unclamped 64 because it stores positions,
    /// not pixels.
    /// </summary>
    [Theory]
    [InlineData(64f, 64f, 63, 63)]
    [InlineData(0f, 64f, 0, 63)]
    [InlineData(64f, 0f, 63, 0)]
    public void A_hit_on_the_far_edge_reaches_the_tools_as_the_last_pixel(float x, float y, int px, int py)
    {
        Painter p = Painter.Create(e => e.drawMode = DrawMode.Default);
        p.Stroke(P(x, y));
        ToolCall call = Assert.Single(p.Tools.Calls);
        Assert.Equal((px, py), (call.X, call.Y));
        Assert.Equal([P(x, y)], p.Steps[0].drawCoordinates!);
    }

    /// <summary>
    /// The mouse goes to (50, 5) while the source object sits in front of (12.5, 40.5). The mouse
    /// still supplies press and release, but the painted pixel must come from the source.
    /// </summary>
    [Fact]
    public void The_alternative_ray_follows_the_ray_source_not_the_mouse()
    {
        Painter p = Painter.Create();
        GameObject source = p.Scene.Scene.Create("RaySource");
        Vector2 over = p.At(12.5f, 40.5f);
        source.transform.position = new Vector3(over, -5);
        p.Engine.raySource = source.transform;
        p.Engine.useAlternativeRay = true;
        p.Stroke(P(50, 5));

        ToolCall call = Assert.Single(p.Tools.Calls);
        Assert.Equal((12, 40), (call.X, call.Y));
    }

    /// <summary>
    /// With its camera object inactive the pointer cannot hit the canvas, and the engine must treat
    /// that like leaving it: wentOutside is set and no tool runs, although the scene is armed.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_the_pointer_misses()
    {
        Painter p = Painter.Create();
        p.Scene.Scene.Find("Main Camera")!.SetActive(false);
        p.Scene.Arm();
        p.Down(10, 10);
        p.Hold(20, 10);
        Assert.Empty(p.Tools.Calls);
        Assert.True(p.Engine.wentOutside);
    }

    [Fact]
    public void A_collider_in_front_of_the_canvas_counts_as_a_miss()
    {
        Painter p = Painter.Create();
        AddBlocker(p, -1);
        p.Scene.Arm();
        p.Down(10, 10);
        p.Hold(20, 10);
        Assert.Empty(p.Tools.Calls);
        Assert.True(p.Engine.wentOutside);
    }

    /// <summary>
    /// Places a quad reaching 100 units to each side of the engine's x and y, at the given z. The
    /// callers use -1, which lies between the ray's origin and the canvas, so the ray meets the
    /// quad first.
    /// </summary>
    private static GameObject AddBlocker(Painter p, float z)
    {
        GameObject blocker = p.Scene.Scene.Create("Blocker");
        blocker.transform.position = p.Engine.transform.position with { Z = z };
        var mesh = new Mesh
        {
            vertices = [new(-100, -100, 0), new(-100, 100, 0), new(100, 100, 0), new(100, -100, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        blocker.AddComponent(new MeshCollider { sharedMesh = mesh });
        return blocker;
    }

    /// <summary>
    /// In fill mode press and hold must call no tool; the fill belongs to the release. Its
    /// coordinate is recorded as an exact float in a step of type 2, while the tool gets the whole
    /// pixel.
    /// </summary>
    [Fact]
    public void The_tap_fills_once_on_release_records_one_fill_step_and_clears_the_flags()
    {
        Painter p = Painter.Create(e => e.drawMode = DrawMode.FloodFill);
        p.Scene.Arm();
        p.Down(30.5f, 20.5f);
        p.Hold(30.5f, 20.5f);
        Assert.Empty(p.Tools.Calls);
        p.Up(30.5f, 20.5f);
        p.Engine.textureNeedsUpdate = false;
        p.Engine.DrawOnPointerUp();

        ToolCall fill = Assert.Single(p.Tools.Calls);
        Assert.Equal(("FloodFill", 30, 20), (fill.Tool, fill.X, fill.Y));
        UStep step = Assert.Single(p.Steps);
        Assert.Equal(2, step.type);
        Assert.Equal([P(30.5f, 20.5f)], step.drawCoordinates!);
        Assert.False(p.Engine.textureNeedsUpdate);
        Assert.False(p.Engine.drawEnabled || p.Engine.drawIntended || p.Engine.floodFillDrawn);

        // The fill cleared both draw flags, so a repeated call finds drawing off and must not fill
        // a second time until the scene is armed again.
        p.Engine.DrawOnPointerUp();
        Assert.Single(p.Tools.Calls);
    }

    /// <summary>
    /// Smart fill wins over the other two switches, as the first two rows show. Without it,
    /// threshold and mask-only combine freely, giving four different fills.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "FloodFillAutoMaskWithThreshold")]
    [InlineData(true, true, true, "FloodFillAutoMaskWithThreshold")]
    [InlineData(false, true, true, "FloodFillMaskOnlyWithThreshold")]
    [InlineData(false, true, false, "FloodFillWithTreshold")]
    [InlineData(false, false, true, "FloodFillMaskOnly")]
    [InlineData(false, false, false, "FloodFill")]
    public void The_tap_chooses_its_fill_by_the_three_switches(bool smart, bool threshold, bool maskOnly, string fill)
    {
        Painter p = Painter.Create(e =>
        {
            e.drawMode = DrawMode.FloodFill;
            e.useSmartFloodFill = smart;
            e.useThreshold = threshold;
            e.useMaskLayerOnly = maskOnly;
        });
        // Four bytes for each of the 64 x 64 pixels. All are zero, so the tap at (8, 8) does not
        // land on an opaque outline pixel.
        p.Engine.maskPixels = new byte[64 * 64 * 4];
        p.Scene.Arm();
        p.Up(8, 8);
        p.Engine.DrawOnPointerUp();
        Assert.Equal([fill], p.Tools.Calls.Select(c => c.Tool));
    }

    [Fact]
    public void A_tap_on_the_outline_fills_nothing_and_leaves_the_flags()
    {
        Painter p = Painter.Create(e =>
        {
            e.drawMode = DrawMode.FloodFill;
            e.useMaskLayerOnly = true;
        });
        p.Engine.maskPixels = new byte[64 * 64 * 4];
        // One opaque black pixel stands for the outline, and the tap at (12.5, 13.5) falls inside
        // it. The refused tap uses up neither flag, so the second tap at (14.5, 13.5) fills
        // without arming the scene again.
        p.Engine.SetMaskPixel(12, 13, new Color32(0, 0, 0, 255));
        p.Scene.Arm();
        p.Up(12.5f, 13.5f);
        p.Engine.DrawOnPointerUp();

        Assert.Empty(p.Tools.Calls);
        Assert.Empty(p.Steps);
        Assert.True(p.Engine.drawEnabled && p.Engine.drawIntended);

        p.Up(14.5f, 13.5f);
        p.Engine.DrawOnPointerUp();
        Assert.Equal("FloodFillMaskOnly", Assert.Single(p.Tools.Calls).Tool);
    }

    /// <summary>
    /// Each row breaks just one of the three conditions and keeps the other two. The flags are set
    /// directly so that they can differ from what arming would give.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.CustomBrush, true, true)]
    [InlineData(DrawMode.FloodFill, false, true)]
    [InlineData(DrawMode.FloodFill, true, false)]
    public void The_tap_needs_fill_mode_the_intent_and_drawing_enabled(DrawMode mode, bool enabled, bool intended)
    {
        Painter p = Painter.Create(e => e.drawMode = mode);
        p.Engine.drawEnabled = enabled;
        p.Engine.drawIntended = intended;
        p.Up(8, 8);
        p.Engine.DrawOnPointerUp();
        Assert.Empty(p.Tools.Calls);
        Assert.Empty(p.Steps);
    }

    /// <summary>
    /// A missed tap is not spent: drawEnabled stays on, as it does after a tap on the outline.
    /// </summary>
    [Fact]
    public void A_tap_off_the_canvas_marks_the_pointer_outside()
    {
        Painter p = Painter.Create(e => e.drawMode = DrawMode.FloodFill);
        p.Scene.Arm();
        p.UpOff();
        p.Engine.DrawOnPointerUp();
        Assert.Empty(p.Tools.Calls);
        Assert.True(p.Engine.wentOutside);
        Assert.True(p.Engine.drawEnabled);
    }

    /// <summary>
    /// The test sets a rectangular vector brush for every row, yet the circle tools are expected:
    /// this path ignores the shape. Fill mode works here without a release, while Stamp has no tool
    /// and is reported as an unknown mode.
    /// </summary>
    public static TheoryData<DrawMode, BrushProperties, string[]> ImmediateTools => new()
    {
        { DrawMode.Default, BrushProperties.Default, ["DrawCircle"] },
        { DrawMode.Default, BrushProperties.Pattern, ["DrawPatternCircle"] },
        { DrawMode.Default, BrushProperties.Simple, [] },
        { DrawMode.CustomBrush, BrushProperties.Default, ["DrawCustomBrush2"] },
        { DrawMode.FloodFill, BrushProperties.Default, ["FloodFill"] },
        { DrawMode.Pattern, BrushProperties.Default, ["DrawPatternCircle"] },
        { DrawMode.Stamp, BrushProperties.Default, [] },
    };

    [Theory]
    [MemberData(nameof(ImmediateTools))]
    public void Immediate_draw_paints_straight_ahead_of_the_transform(DrawMode mode, BrushProperties brush, string[] tools)
    {
        Painter p = Painter.Create(e =>
        {
            e.drawMode = mode;
            e.brushMode = brush;
            e.vectorBrushType = VectorBrush.Rectangular;
        });
        GameObject source = p.Scene.Scene.Create("Pen");
        source.transform.position = new Vector3(p.At(40.5f, 9.5f), -3);
        p.Engine.textureNeedsUpdate = false;
        // Nothing was armed, so this path does not depend on the draw flags. Undo is on, yet no
        // step may be made or left open.
        p.Engine.ImmediateDraw(source.transform);

        Assert.Equal(tools, p.Tools.Calls.Select(c => c.Tool));
        Assert.All(p.Tools.Calls, c => Assert.Equal((40, 9), (c.X, c.Y)));
        Assert.Equal(mode == DrawMode.Stamp ? 1 : 0, p.Scene.Log.Count(LogLevel.Warning, "TML: Unknown drawing mode:Stamp"));
        Assert.Empty(p.Steps);
        Assert.Null(p.Engine.drawUndoStep);
    }

    [Fact]
    public void Immediate_draw_reports_a_miss_and_a_foreign_collider()
    {
        Painter p = Painter.Create();
        GameObject source = p.Scene.Scene.Create("Pen");
        source.transform.position = new Vector3(p.Scene.OffCanvas, -3);
        p.Engine.ImmediateDraw(source.transform);
        Assert.Equal(1, p.Scene.Log.Count(LogLevel.Info, "WENT OUTSIDE COLLIDER"));

        // The miss above is checked before the blocker is added, since the wide quad could catch
        // that ray as well. At z = -1 it then stands between the pen at -3 and the canvas, so the
        // same call reports another collider instead of a miss.
        AddBlocker(p, -1);
        source.transform.position = new Vector3(p.At(10, 10), -3);
        p.Engine.ImmediateDraw(source.transform);
        Assert.Equal(1, p.Scene.Log.Count(LogLevel.Info, "HIT SOME OTHER COLLIDER"));
        Assert.Empty(p.Tools.Calls);
    }

    [Fact]
    public void The_lock_area_test_reads_the_lock_byte_under_a_screen_point()
    {
        Painter p = Painter.Create();
        p.Engine.lockMaskPixels = new byte[64 * 64 * 4];
        // The index is (y * 64 + x) * 4, the first of a pixel's four bytes: (10, 20) gives 1290 *
        // 4 = 5160. Only the value 1 counts as inside; the 2 in the neighbouring pixel, an
        // untouched 0 and a point off the canvas all give false.
        p.Engine.lockMaskPixels[((20 * 64) + 10) * 4] = 1;
        p.Engine.lockMaskPixels[((20 * 64) + 11) * 4] = 2;

        Assert.True(p.Engine.IsRaycastInsideMask(p.At(10.5f, 20.5f)));
        Assert.False(p.Engine.IsRaycastInsideMask(p.At(11.5f, 20.5f)));
        Assert.False(p.Engine.IsRaycastInsideMask(p.At(12.5f, 20.5f)));
        Assert.False(p.Engine.IsRaycastInsideMask(p.Scene.OffCanvas));
    }
}
