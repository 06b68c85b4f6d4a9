/*
 * Drives the line painter with presses, holds and releases at canvas positions and checks the tool
 * calls, the log messages and the undo steps that come out. During a stroke the brush size is
 * widened by the edge size, and it must be back at its old value when the stroke has closed. A
 * hold lays a piece once it is at least the widened size away from the last anchor. The later
 * tests break up this course by leaving the canvas, missing the release, adding a second finger or
 * changing brush in mid-stroke.
 */
using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Input;

namespace Tintmill.Tests.Painting;

public class LinePaintingTests
{
    /// <summary>
    /// Two separate arrays, so that a test can tell by reference whether a band was drawn with the
    /// edge or the core.
    /// </summary>
    private static readonly byte[] Edge = new byte[4 * 4 * 4];
    private static readonly byte[] Core = new byte[2 * 2 * 4];

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// The defaults give a widened size of 10 + 4 = 14, on which most distances and sizes in the
    /// tests rest.
    /// </summary>
    private static Painter LinePainter(int size = 10, int edge = 4, bool pattern = false, bool undo = true) => Painter.Create(
        e =>
        {
            e.isLinePaint = true;
            e.brushSize = size;
            e.lineEdgeSize = edge;
            e.isPatternLine = pattern;
            e.customBrushBytes = Edge;
            e.patternBrushBytes = Core;
        },
        undo);

    [Fact]
    public void The_edge_widens_the_brush_for_the_stroke_and_pieces_come_every_widened_size()
    {
        Painter p = LinePainter();
        p.Scene.Arm();
        p.Down(10, 10);
        Assert.Equal(14, p.Engine.brushSize);

        (float x, int pieces)[] holds = [(20, 0), (23.5f, 0), (24, 1), (30, 1), (37.5f, 1), (38, 2)];
        // The press at 10 is the first anchor: 23.5 is 13.5 away and gives nothing, 24 is exactly
        // 14 away and gives a piece. The anchor then moves to 24, so the next piece is due at 38.
        foreach ((float x, int pieces) in holds)
        {
            p.Hold(x, 10);
            Assert.Equal(pieces, p.Messages("LINE ON MOUSE HOLD"));
            Assert.Equal(14, p.Engine.brushSize);
        }

        p.Up(38, 10);
        Assert.Equal(10, p.Engine.brushSize);
        UStep step = Assert.Single(p.Steps);
        // The step keeps the widened 14 although the engine is already back at 10.
        Assert.Equal((4, 14, true), (step.type, step.brushSize, step.isLine));
        // One entry for the end of each piece, then the release position, which is why (38, 10) is
        // there twice. The press itself is not recorded.
        Assert.Equal([P(24, 10), P(38, 10), P(38, 10)], step.drawCoordinates!);
    }

    [Fact]
    public void A_press_and_release_in_place_draws_dot_and_cap_there_and_records_the_release_position()
    {
        Painter p = LinePainter();
        p.Stroke(P(20.5f, 30.5f));

        Assert.Equal(
            ["DrawCircle", "DrawCircle", "DrawCircle", "DrawLineBrush", "DrawCircle", "DrawCircle"],
            p.Tools.Calls.Select(c => c.Tool));
        // Circles get whole pixels with the fraction dropped, 20.5 becoming 20, while bands keep
        // the exact position.
        Assert.All(p.Tools.Of("DrawCircle"), c => Assert.Equal((20, 30), (c.X, c.Y)));
        ToolCall cap = Assert.Single(p.Tools.Of("DrawLineBrush"));
        // The cap is a band of no length, and its size is twice the widened brush: 2 × 14 = 28.
        Assert.Equal((P(20.5f, 30.5f), P(20.5f, 30.5f), 28, false), (cap.Start, cap.End, cap.Size, cap.IsPattern));
        Assert.Same(Core, cap.Source);

        UStep step = Assert.Single(p.Steps);
        Assert.Equal(4, step.type);
        Assert.Equal([P(20.5f, 30.5f)], step.drawCoordinates!);
        Assert.Equal((1, 1), (p.Messages("LINE ON MOUSE DOWN"), p.Messages("LINE ON MOUSE UP")));
        // Counting by the shared prefix also proves that no hold message was logged: one would
        // make it three.
        Assert.Equal(2, p.Scene.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message.StartsWith("LINE ON MOUSE", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_an_edge_a_piece_is_the_core_band_and_disc()
    {
        Painter p = LinePainter(size: 6, edge: 0);
        p.Scene.Arm();
        p.Down(10, 10);
        // Drops what the press drew, so that the calls checked next belong to the piece alone.
        p.Tools.Clear();
        p.Hold(20, 10);

        Assert.Equal(["DrawLineBrush", "DrawCircle"], p.Tools.Calls.Select(c => c.Tool));
        ToolCall band = p.Tools.Calls[0];
        // The size is again twice the brush, 2 × 6 = 12, as an edge of 0 widens nothing.
        Assert.Equal((P(10, 10), P(20, 10), 12, false), (band.Start, band.End, band.Size, band.IsPattern));
        Assert.Equal((20, 10), (p.Tools.Calls[1].X, p.Tools.Calls[1].Y));

        p.Tools.Clear();
        p.Up(20, 10);
        Assert.Equal(["DrawCircle"], p.Tools.Calls.Select(c => c.Tool));
        Assert.Equal(6, p.Engine.brushSize);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_piece_with_an_edge_lays_the_edge_under_this_and_the_previous_piece(bool pattern)
    {
        Painter p = LinePainter(pattern: pattern);
        p.Scene.Arm();
        p.Down(10.5f, 10.5f);
        p.Hold(30.5f, 10.5f);
        // Both moves, 20 and then 30 long, exceed 14, so each makes a piece. Clearing here leaves
        // only the calls of the second.
        p.Tools.Clear();
        p.Hold(30.5f, 40.5f);

        // O = (30.5, 40.5), P = (30.5, 10.5), Q = (10.5, 10.5); b = 14 (widened), e = 4.
        Vector2 o = P(30.5f, 40.5f), prev = P(30.5f, 10.5f), q = P(10.5f, 10.5f);
        string disc = pattern ? "DrawPatternCircle" : "DrawCircle";
        // Order matters, as later calls paint over earlier ones. The edge of both pieces goes down
        // first and the core of both after it; otherwise the new edge would cover the old core
        // where the pieces meet. The edge bands are 2 × (14 + 4) = 36 wide, the core bands 2 × 14
        // = 28, and the edge's pattern circle takes 14 + 4 = 18.
        ToolCall[] expected =
        [
            pattern
                ? new ToolCall("DrawBitmapPatternCircle", 30, 40, default, default, 18, true, Edge)
                : new ToolCall("DrawCircle", 30, 40, default, default, 0, false, null),
            new("DrawLineBrush", 0, 0, prev, o, 36, pattern, Edge),
            new("DrawLineBrush", 0, 0, q, prev, 36, pattern, Edge),
            new("DrawLineBrush", 0, 0, q, prev, 28, pattern, Core),
            new(disc, 10, 10, default, default, 0, false, null),
            new("DrawLineBrush", 0, 0, prev, o, 28, pattern, Core),
            new(disc, 30, 40, default, default, 0, false, null),
        ];
        Assert.Equal(expected, p.Tools.Calls);
    }

    [Fact]
    public void Leaving_and_returning_during_a_hold_starts_a_new_piece_at_the_return()
    {
        Painter p = LinePainter();
        p.Scene.Arm();
        p.Down(10, 10);
        p.Hold(20, 10);
        p.HoldOff();
        // The return is far more than 14 from the last position, yet it must draw no piece and
        // only set a new anchor. The next hold, 20 away, draws the one that is counted.
        p.Hold(50, 50);
        p.Hold(50, 30);
        p.Up(50, 30);

        // The edge band from P to O (size 36) of the one piece drawn.
        ToolCall[] pieces = [.. p.Tools.Of("DrawLineBrush").Where(c => c.Size == 36 && c.End != c.Start && c.End == P(50, 30))];
        Assert.Equal(1, p.Messages("LINE ON MOUSE HOLD"));
        Assert.Equal(P(50, 50), Assert.Single(pieces).Start);
        Assert.DoesNotContain(p.Tools.Of("DrawLineBrush"), c => c.Start == P(10, 10) || c.Start == P(20, 10));
        // The end of the piece and the release fall on the same point, hence two equal entries.
        Assert.Equal([P(50, 30), P(50, 30)], Assert.Single(p.Steps).drawCoordinates!);
    }

    /// <summary>
    /// Each value is a script of events on and off the canvas, played by the switch in the test
    /// below.
    /// </summary>
    public enum Finish
    {
        PressOffThenPieceThenReleaseOn,
        PieceThenReleaseOff,
        NoPieceThenReleaseOff,
        PieceThenStayOutsideThenReleaseOn,
    }

    /// <summary>
    /// The numbers are the x of each recorded position. The first script ends pieces at (30, 10)
    /// and (30, 40) and adds the release at (30, 40). A release off the canvas, or after staying
    /// outside, adds nothing.
    /// </summary>
    [Theory]
    [InlineData(Finish.PressOffThenPieceThenReleaseOn, new[] { 30f, 30f, 30f })]
    [InlineData(Finish.PieceThenReleaseOff, new[] { 30f })]
    [InlineData(Finish.NoPieceThenReleaseOff, new float[0])]
    [InlineData(Finish.PieceThenStayOutsideThenReleaseOn, new[] { 30f })]
    public void Strokes_that_start_or_end_off_the_canvas_keep_the_width_and_close_their_step(Finish finish, float[] recordedX)
    {
        Painter p = LinePainter();
        // Three strokes run on the same painter, so a width not given back or a step left open by
        // one would show in the next.
        for (int stroke = 0; stroke < 3; stroke++)
        {
            p.Steps.Clear();
            p.Scene.Arm();
            switch (finish)
            {
                case Finish.PressOffThenPieceThenReleaseOn:
                    // The first hit starts the line; nothing joins it to the previous stroke.
                    p.DownOff();
                    p.Tools.Clear();
                    p.Hold(10, 10);
                    // With the press off the canvas, the first hold only sets the anchor and
                    // paints nothing.
                    Assert.Empty(p.Tools.Calls);
                    p.Hold(30, 10);
                    p.Hold(30, 40);
                    p.Up(30, 40);
                    // This has force from the second round on, when an earlier stroke has ended at
                    // (30, 40).
                    Assert.DoesNotContain(p.Tools.Calls, c => c.Start == P(30, 40) && c.End == P(10, 10));
                    break;
                case Finish.PieceThenReleaseOff:
                    p.Down(10, 10);
                    p.Hold(30, 10);
                    p.UpOff();
                    break;
                case Finish.NoPieceThenReleaseOff:
                    p.Down(10, 10);
                    // Only 2 from the press, so no piece comes.
                    p.Hold(12, 10);
                    p.UpOff();
                    break;
                case Finish.PieceThenStayOutsideThenReleaseOn:
                    p.Down(10, 10);
                    p.Hold(30, 10);
                    p.HoldOff();
                    p.Up(40, 40);
                    // The flag must be cleared by the release, or the next stroke would begin as
                    // if it were still outside.
                    Assert.False(p.Engine.wentOutside);
                    break;
            }

            Assert.Equal(10, p.Engine.brushSize);
            Assert.Null(p.Engine.drawUndoStep);

            // A stroke with no piece still painted its press's dot: it is a step too.
            Assert.Equal(recordedX, Assert.Single(p.Steps).drawCoordinates!.Select(c => c.X));
        }
    }

    [Fact]
    public void A_press_after_an_unseen_release_keeps_the_width_and_hands_over_the_earlier_step()
    {
        Painter p = LinePainter();
        p.Scene.Arm();
        p.Down(10, 10);
        p.Hold(30, 10);

        // The menus switch drawing off mid-stroke: the loop does not see the release.
        p.Engine.drawEnabled = false;
        p.Up(30, 10);
        // The release was not seen, so the stroke is still open and its width still the widened
        // one.
        Assert.Equal(14, p.Engine.brushSize);

        p.Scene.Arm();
        p.Down(50, 50);
        // A press that widened again without first restoring the size would give 18.
        Assert.Equal(14, p.Engine.brushSize);
        // The abandoned stroke is handed over by the new press. It holds the end of its piece but
        // no release position.
        Assert.Equal([P(30, 10)], Assert.Single(p.Steps).drawCoordinates!);
        p.Up(50, 50);
        Assert.Equal(10, p.Engine.brushSize);
        Assert.Equal(2, p.Steps.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_line_that_a_second_finger_turns_into_a_pinch_is_a_step_when_the_fingers_lift_and_the_width_comes_back(bool movedFirst)
    {
        Painter p = LinePainter();
        p.Scene.Arm();
        p.Touches(p.Finger(0, TouchPhase.Began, 10, 10));
        // A move to 30 is 20 from the press and lays a piece; the stationary finger leaves only
        // the dot.
        p.Touches(p.Finger(0, movedFirst ? TouchPhase.Moved : TouchPhase.Stationary, movedFirst ? 30 : 10, 10));
        // From the frame in which the second finger lands the line gets no more positions: neither
        // 32 nor 34 may appear in the step.
        p.Touches(p.Finger(0, TouchPhase.Moved, 32, 10), p.Finger(1, TouchPhase.Began, 50, 50));
        p.Touches(p.Finger(0, TouchPhase.Ended, 34, 10), p.Finger(1, TouchPhase.Moved, 54, 50));
        p.Touches(p.Finger(1, TouchPhase.Ended, 54, 50));
        p.Touches();

        // What the line painted before the pinch (a piece, or only the press's dot) is in the history at once,
        // kept as painted: no cap was drawn.
        Assert.NotEmpty(p.Tools.Calls);
        UStep step = Assert.Single(p.Steps);
        Assert.Equal(movedFirst ? [P(30, 10)] : [], step.drawCoordinates!);
        Assert.True(step.offRecord);
        Assert.Null(p.Engine.drawUndoStep);
        Assert.Equal(10, p.Engine.brushSize);
    }

    [Fact]
    public void A_pinch_that_began_beside_the_canvas_ends_drawing_and_a_later_press_elsewhere_paints_nothing()
    {
        Painter p = LinePainter();
        p.Scene.Arm();
        p.Touches(p.FingerOff(0, TouchPhase.Began));
        // The second finger is on the canvas while the first is beside it, so the pinch starts
        // without any line under way.
        p.Touches(p.FingerOff(0, TouchPhase.Stationary), p.Finger(1, TouchPhase.Began, 50, 50));
        p.Touches(p.FingerOff(0, TouchPhase.Ended), p.Finger(1, TouchPhase.Moved, 54, 50));
        p.Touches(p.Finger(1, TouchPhase.Ended, 54, 50));
        p.Touches();
        Assert.False(p.Engine.drawEnabled);

        // A press the painting area did not take: a menu button over the canvas.
        p.Tools.Clear();
        // Pressed without arming the scene again, so drawing is still off and nothing may be
        // painted or recorded.
        p.Down(20, 20);
        p.Up(20, 20);
        Assert.Empty(p.Tools.Calls);
        Assert.Empty(p.Steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_made_before_the_line_was_chosen_gets_no_pieces_and_no_cap(bool held)
    {
        Painter p = LinePainter();
        // A finished line leaves earlier positions behind; if the later press picked them up, a
        // band or cap would appear.
        p.Stroke(P(10, 10), P(30, 10));
        int steps = p.Steps.Count;

        // A press the line painter did not see begin: the brush was another until the line's button took the tap.
        p.Engine.isLinePaint = false;
        p.Scene.Arm(intended: false);
        p.Down(40, 40);
        p.Engine.isLinePaint = true;
        // Forgets what the other brush drew at the press, so any call that remains comes from the
        // line painter.
        p.Tools.Clear();
        if (held)
        {
            p.Hold(50, 40);
        }

        p.Up(50, 40);
        Assert.Empty(p.Tools.Calls);
        Assert.Equal(steps, p.Steps.Count);
        Assert.Null(p.Engine.drawUndoStep);
    }

    [Fact]
    public void The_line_painter_ignores_the_intent_and_ends_drawing_at_the_release()
    {
        Painter p = LinePainter(undo: false);
        // The scene is armed as not intended, yet the line is still expected to draw its piece.
        p.Scene.Arm(intended: false);
        p.Down(10, 10);
        p.Hold(40, 10);
        p.Up(40, 10);

        // The hold jumps 30, more than twice the widened size, and still lays one piece, not two.
        Assert.Equal(1, p.Messages("LINE ON MOUSE HOLD"));
        Assert.Empty(p.Steps);
        Assert.Null(p.Engine.drawUndoStep);

        // A later press that the painting area did not take (a menu button over the canvas) paints nothing.
        Assert.False(p.Engine.drawEnabled);
        p.Tools.Clear();
        p.Down(20, 20);
        p.Up(20, 20);
        Assert.Empty(p.Tools.Calls);
    }
}
