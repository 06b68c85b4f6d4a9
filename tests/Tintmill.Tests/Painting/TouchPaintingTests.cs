/*
 * Drives the engine's touch path frame by frame through a Painter and checks two results: the tool
 * calls it makes and the undo steps it records. TouchPainter, or LineTouchPainter for line
 * strokes, sets up the engine, and each Touches call then stands for one frame whose fingers are
 * handled in the order passed. Closed steps are read from p.Steps, while Engine.drawUndoStep holds
 * the one still open, or null. Tests that count the calls of a single frame clear p.Tools just
 * before it, so that earlier stamps do not mix in.
 */
using System.Numerics;
using Meadow.Platform.Input;

namespace Tintmill.Tests.Painting;

public class TouchPaintingTests
{
    private static Vector2 P(float x, float y) => new(x, y);

    private static Painter TouchPainter(DrawMode mode = DrawMode.CustomBrush, bool undo = true, Action<Tintmill>? configure = null)
    {
        Painter p = Painter.Create(
            e =>
            {
                e.multitouchEnabled = true;
                e.drawMode = mode;
                // Runs after the two settings above, so a test's own values win.
                configure?.Invoke(e);
            },
            undo);
        p.Engine.drawEnabled = true;
        return p;
    }

    /// <summary>
    /// Positions keep the call order, so a comparison checks which finger came first as well as
    /// where it stamped. The default name is the tool that CustomBrush mode calls.
    /// </summary>
    private static (int, int)[] Stamps(Painter p, string tool = "DrawCustomBrush2") => [.. p.Tools.Of(tool).Select(c => (c.X, c.Y))];

    [Fact]
    public void Two_fingers_each_stamp_every_frame_into_one_shared_step()
    {
        Painter p = TouchPainter();
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10), p.Finger(1, TouchPhase.Began, 50, 50));
        p.Touches(p.Finger(0, TouchPhase.Moved, 12, 10), p.Finger(1, TouchPhase.Moved, 50, 48));

        Assert.Equal([(10, 10), (50, 50), (12, 10), (50, 48)], Stamps(p));
        // No finger has ended, so the step is still open and has not reached the list.
        Assert.Empty(p.Steps);
        Assert.Equal([P(10, 10), P(50, 50), P(12, 10), P(50, 48)], p.Engine.drawUndoStep!.drawCoordinates!);
        Assert.Equal(0, p.Engine.drawUndoStep.type);
        // Index lists per finger are kept for line strokes only; here the points of both fingers
        // are simply mixed in call order.
        Assert.Null(p.Engine.drawUndoStep.touchCoordinates);
    }

    [Fact]
    public void Lifting_one_finger_closes_the_step_and_the_other_opens_a_new_one()
    {
        Painter p = TouchPainter(DrawMode.Pattern);
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10), p.Finger(1, TouchPhase.Began, 50, 50));
        // Finger 0 comes first: its end closes the step with the two touch-down points and adds no
        // point of its own. Finger 1 then finds no open step in the same frame and starts one at
        // (50, 48).
        p.Touches(p.Finger(0, TouchPhase.Ended, 10, 10), p.Finger(1, TouchPhase.Moved, 50, 48));

        UStep first = Assert.Single(p.Steps);
        Assert.Equal([P(10, 10), P(50, 50)], first.drawCoordinates!);
        // Pattern mode records type 1, where CustomBrush records type 0.
        Assert.Equal(1, first.type);
        Assert.Equal([P(50, 48)], p.Engine.drawUndoStep!.drawCoordinates!);

        p.Touches(p.Finger(1, TouchPhase.Moved, 50, 46));
        // Finger 1 never reports an end; the frame without touches is what closes its step, and it
        // leaves drawEnabled on.
        p.Touches();
        Assert.Equal(2, p.Steps.Count);
        Assert.Equal([P(50, 48), P(50, 46)], p.Steps[1].drawCoordinates!);
        Assert.Null(p.Engine.drawUndoStep);
        Assert.True(p.Engine.drawEnabled);
    }

    [Fact]
    public void A_cancelled_touch_leaves_the_step_open_until_a_frame_without_touches()
    {
        Painter p = TouchPainter();
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        // Unlike Ended, Canceled does not close the step, so the list is still empty after this
        // frame.
        p.Touches(p.Finger(0, TouchPhase.Canceled, 10, 10));
        Assert.Empty(p.Steps);
        p.Touches();
        Assert.Single(p.Steps);
    }

    /// <summary>
    /// The limit is strict: with size 24 a move of 24.5 stamps twice, but a move of exactly 24
    /// stamps once.
    /// </summary>
    [Theory]
    [InlineData(24, 24.5f, 2)]
    [InlineData(24, 24f, 1)]
    [InlineData(5, 6f, 2)]
    public void A_finger_moving_further_than_the_brush_size_in_a_frame_is_stamped_twice_there(int brushSize, float move, int stamps)
    {
        Painter p = TouchPainter(configure: e => e.brushSize = brushSize);
        p.Touches(p.Finger(3, TouchPhase.Began, 10, 10));
        p.Tools.Clear();
        p.Touches(p.Finger(3, TouchPhase.Moved, 10 + move, 10));

        // Both stamps land on the new position, not along the way, and the fraction is cut off: 10
        // + 24.5 = 34.5 gives x = 34. The undo step still records that position once, unrounded.
        Assert.Equal(Enumerable.Repeat(((int)(10 + move), 10), stamps), Stamps(p));
        Assert.Equal([P(10, 10), P(10 + move, 10)], p.Engine.drawUndoStep!.drawCoordinates!);
    }

    [Fact]
    public void Stamp_mode_paints_nothing_but_records_a_type_0_step()
    {
        Painter p = TouchPainter(DrawMode.Stamp);
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        p.Touches(p.Finger(0, TouchPhase.Moved, 50, 10));
        // Lifting at the last position adds no third coordinate, but it does close the step.
        p.Touches(p.Finger(0, TouchPhase.Ended, 50, 10));

        Assert.Empty(p.Tools.Calls);
        UStep step = Assert.Single(p.Steps);
        Assert.Equal(0, step.type);
        Assert.Equal([P(10, 10), P(50, 10)], step.drawCoordinates!);
    }

    [Fact]
    public void Flood_fill_fills_at_the_touch_down_on_every_move_and_again_after_a_long_move()
    {
        Painter p = TouchPainter(DrawMode.FloodFill, configure: e => e.brushSize = 10);
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        p.Touches(p.Finger(0, TouchPhase.Moved, 12, 10));
        p.Touches(p.Finger(0, TouchPhase.Moved, 30, 10));
        p.Touches(p.Finger(0, TouchPhase.Stationary, 30, 10));

        // With size 10, the move from 10 to 12 fills once and the move from 12 to 30 covers 18, so
        // it fills twice. The stationary frame adds nothing, which leaves four fills in all.
        Assert.Equal([(10, 10), (12, 10), (30, 10), (30, 10)], Stamps(p, "FloodFill"));
        Assert.Equal(2, p.Engine.drawUndoStep!.type);
    }

    /// <summary>
    /// In Default mode the brush mode decides before the shape: a Pattern brush calls
    /// DrawPatternCircle even with the rectangular shape, and the shape counts for the Default
    /// brush. A null tool means that no call is expected.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Default, BrushProperties.Default, VectorBrush.Circle, "DrawCircle")]
    [InlineData(DrawMode.Default, BrushProperties.Default, VectorBrush.Rectangular, "DrawRectangle")]
    [InlineData(DrawMode.Default, BrushProperties.Pattern, VectorBrush.Rectangular, "DrawPatternCircle")]
    [InlineData(DrawMode.Default, BrushProperties.Clear, VectorBrush.Circle, null)]
    [InlineData(DrawMode.Pattern, BrushProperties.Default, VectorBrush.Rectangular, "DrawPatternCircle")]
    public void Each_finger_stamps_the_tool_of_the_mode(DrawMode mode, BrushProperties brush, VectorBrush shape, string? tool)
    {
        Painter p = TouchPainter(mode, configure: e =>
        {
            e.brushMode = brush;
            e.vectorBrushType = shape;
        });
        p.Touches(p.Finger(0, TouchPhase.Began, 10.5f, 20.5f));

        Assert.Equal(tool is null ? [] : [tool], p.Tools.Calls.Select(c => c.Tool));
        // Touching down at (10.5, 20.5) must reach the tool cut down to (10, 20). For the null
        // case the list is empty and this check passes by itself.
        Assert.All(p.Tools.Calls, c => Assert.Equal((10, 20), (c.X, c.Y)));
    }

    [Fact]
    public void A_finger_touching_down_off_the_canvas_stops_the_rest_of_the_frame()
    {
        Painter p = TouchPainter();
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10), p.Finger(2, TouchPhase.Began, 40, 40));
        p.Tools.Clear();
        // Order matters here: finger 0 is handled before the miss and still stamps, while finger 2
        // comes after it and loses this frame.
        p.Touches(p.Finger(0, TouchPhase.Moved, 12, 10), p.FingerOff(1, TouchPhase.Began), p.Finger(2, TouchPhase.Moved, 42, 40));

        Assert.Equal([(12, 10)], Stamps(p));
        Assert.True(p.Engine.wentOutside);

        // A finger that merely moves off the canvas is skipped alone, so finger 2 stamps again, at
        // (44, 40).
        p.Touches(p.Finger(0, TouchPhase.Moved, 14, 10), p.FingerOff(1, TouchPhase.Moved), p.Finger(2, TouchPhase.Moved, 44, 40));
        Assert.Equal([(12, 10), (14, 10), (44, 40)], Stamps(p));
    }

    [Fact]
    public void Touch_down_slots_start_at_the_touch_point_and_lock_the_area_there()
    {
        Painter p = TouchPainter(configure: e => e.useLockArea = true);
        p.Touches(p.Finger(7, TouchPhase.Began, 30.5f, 31.5f));

        Assert.Equal([(30, 31)], Stamps(p, "CreateAreaLockMask"));
        // The slots are indexed by finger ID and keep the fraction, unlike the lock mask call. All
        // three positions start at the touch point, so none left from an earlier touch remains in
        // the slot.
        Assert.Equal(P(30.5f, 31.5f), p.Engine.pixelUVs[7]);
        Assert.Equal(P(30.5f, 31.5f), p.Engine.pixelUVOlds[7]);
        Assert.Equal(P(30.5f, 31.5f), p.Engine.pixelUV_olders[7]);
        Assert.False(p.Engine.wentOutside);
    }

    /// <summary>
    /// IDs 20 and 99 lie past the last slot and -1 before the first. Such a finger is passed over
    /// without ending the frame, so finger 1, listed after it, must still stamp and record.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(99)]
    [InlineData(-1)]
    public void Fingers_without_a_slot_are_ignored(int fingerId)
    {
        Painter p = TouchPainter();
        p.Touches(p.Finger(fingerId, TouchPhase.Began, 10, 10), p.Finger(1, TouchPhase.Began, 20, 20));
        p.Touches(p.Finger(fingerId, TouchPhase.Moved, 40, 10), p.Finger(1, TouchPhase.Ended, 20, 20));

        Assert.Equal([(20, 20)], Stamps(p));
        Assert.Equal([P(20, 20)], Assert.Single(p.Steps).drawCoordinates!);
    }

    [Fact]
    public void Without_undo_nothing_is_recorded()
    {
        Painter p = TouchPainter(undo: false);
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        p.Touches(p.Finger(0, TouchPhase.Ended, 10, 10));
        p.Touches();
        // Shows that the stroke really painted; otherwise the empty undo state below would prove
        // nothing.
        Assert.NotEmpty(p.Tools.Calls);
        Assert.Empty(p.Steps);
        Assert.Null(p.Engine.drawUndoStep);
    }

    /// <summary>
    /// Size 10 and edge 4 are chosen so that the widened line, 10 + 4 = 14, is easy to tell from
    /// the plain one in the tests below.
    /// </summary>
    private static Painter LineTouchPainter() => TouchPainter(configure: e =>
    {
        e.isLinePaint = true;
        e.brushSize = 10;
        e.lineEdgeSize = 4;
        e.customBrushBytes = new byte[16];
        e.patternBrushBytes = new byte[16];
    });

    [Fact]
    public void Line_strokes_of_two_fingers_interleave_over_one_coordinate_list()
    {
        Painter p = LineTouchPainter();
        p.Touches(p.Finger(4, TouchPhase.Began, 10, 10), p.Finger(1, TouchPhase.Began, 40, 40));
        Assert.Equal(14, p.Engine.brushSize);
        p.Touches(p.Finger(4, TouchPhase.Moved, 12, 10), p.Finger(1, TouchPhase.Moved, 40, 42));
        // The fingers swap places in this frame, so finger 1 takes index 4 and finger 4 takes
        // index 5. Indices follow the order of handling, not the ID.
        p.Touches(p.Finger(1, TouchPhase.Moved, 40, 44), p.Finger(4, TouchPhase.Moved, 14, 10));
        p.Touches(p.Finger(4, TouchPhase.Ended, 14, 10), p.Finger(1, TouchPhase.Ended, 40, 44));

        UStep step = Assert.Single(p.Steps);
        Assert.Equal((4, 14), (step.type, step.brushSize));
        Assert.Equal([P(10, 10), P(40, 40), P(12, 10), P(40, 42), P(40, 44), P(14, 10)], step.drawCoordinates!);
        // Each finger lists its own places in the shared coordinates: 0, 2, 5 for finger 4 reads
        // (10, 10), (12, 10), (14, 10). The entries stand in the order in which the fingers
        // touched down.
        Assert.Equal(
            [(4, new[] { 0, 2, 5 }), (1, new[] { 1, 3, 4 })],
            step.touchCoordinates!.Select(t => (t.fingerId, t.coordinatesIndex.ToArray())));

        p.Touches();
        Assert.Equal(10, p.Engine.brushSize);
    }

    [Fact]
    public void A_line_step_opened_by_a_moving_finger_takes_its_type_from_the_mode()
    {
        Painter p = LineTouchPainter();
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10), p.Finger(1, TouchPhase.Began, 40, 40));
        p.Touches(p.Finger(0, TouchPhase.Ended, 10, 10), p.Finger(1, TouchPhase.Moved, 40, 42));

        Assert.Equal(4, Assert.Single(p.Steps).type);
        // The first step was opened by a touch-down and has the line type 4. This one was opened
        // by a move, so it gets type 0 from CustomBrush mode, yet it still tracks its finger.
        Assert.Equal(0, p.Engine.drawUndoStep!.type);
        Assert.Equal([1], p.Engine.drawUndoStep.touchCoordinates!.Select(t => t.fingerId));
    }

    [Fact]
    public void A_line_finger_draws_a_piece_each_frame_and_catches_up_after_a_long_move()
    {
        Painter p = LineTouchPainter();
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        p.Tools.Clear();
        p.Touches(p.Finger(0, TouchPhase.Moved, 12, 10));
        int perPiece = p.Tools.Calls.Count;
        Assert.Equal(7, perPiece);

        // 12 -> 30 is more than the widened 14: the piece is drawn again in the same frame.
        p.Tools.Clear();
        p.Touches(p.Finger(0, TouchPhase.Moved, 30, 10));
        Assert.Equal(2 * perPiece, p.Tools.Calls.Count);
        // 28 is twice the widened size 14; together with the end point it picks one band call from
        // each drawing of the piece.
        ToolCall[] bands = [.. p.Tools.Of("DrawLineBrush").Where(c => c.Size == 28 && c.End == P(30, 10))];
        Assert.Equal(2, bands.Length);
        // Both bands start at (12, 10), so the second drawing repeats the whole piece instead of
        // continuing from the first.
        Assert.All(bands, b => Assert.Equal(P(12, 10), b.Start));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_without_touches_keep_the_line_width_the_user_chose(bool undo)
    {
        Painter p = TouchPainter(undo: undo, configure: e =>
        {
            e.isLinePaint = true;
            e.brushSize = 10;
            e.lineEdgeSize = 4;
            e.customBrushBytes = new byte[16];
            e.patternBrushBytes = new byte[16];
        });

        // No stroke has widened the line yet; taking the edge off here would leave 10 - 4 = 6.
        p.Touches();
        Assert.Equal(10, p.Engine.brushSize);

        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        // The line is widened only when a step is recorded, so without undo the size stays 10.
        Assert.Equal(undo ? 14 : 10, p.Engine.brushSize);

        // A second stroke opened while the first finger is still down must not widen twice.
        p.Touches(p.Finger(0, TouchPhase.Ended, 10, 10), p.Finger(1, TouchPhase.Began, 30, 30));
        // Widening a second time would show as 18.
        p.Touches(p.Finger(1, TouchPhase.Moved, 30, 32), p.Finger(2, TouchPhase.Began, 40, 40));
        Assert.Equal(undo ? 14 : 10, p.Engine.brushSize);

        p.Touches();
        // A second empty frame checks that the width is restored once and not reduced again to 6.
        p.Touches();
        Assert.Equal(10, p.Engine.brushSize);
    }
}
