/*
 * Runs random painting sessions against the undo manager and compares whole canvases after each
 * undo and redo. CsCheck supplies a seed, a snapshot frequency and a length; Run paints with a
 * ScriptedPainter, mixes in undos, then walks the history fully back and forward. The list of
 * states mirrors the undo stack throughout, always one entry longer than the recorded steps.
 */
using CsCheck;
using Xunit.Abstractions;

namespace Tintmill.Tests.Undo;

/// <summary>
/// For any sequence of actions and any snapshot frequency: undo of the last action gives, byte for byte, the
/// canvas before it; redo gives back the canvas after it; undoing everything gives the initial canvas.
/// </summary>
public class UndoPropertyTests(ITestOutputHelper output)
{
    [Fact]
    public void UndoAndRedoAreExactForRandomActionSequences()
    {
        int replayed = 0, snapshotted = 0;
        // One thread is required, because the lambda adds to captured counters without any
        // locking.
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[1, 12], Gen.Int[1, 45]).Sample(
            (seed, frequency, length) =>
            {
                (int r, int s) = Run(seed, frequency, length);
                replayed += r;
                snapshotted += s;
            },
            iter: 250,
            threads: 1);
        output.WriteLine($"steps that redraw as painted: {replayed}, steps kept as snapshots: {snapshotted}");
    }

    private static (int replayed, int snapshotted) Run(int seed, int frequency, int length)
    {
        var painter = new ScriptedPainter(seed, 48, frequency);
        // Seeded from the case's own seed, so the undo rolls repeat when a failing case is run
        // again.
        var random = new Random(seed ^ 0x5bd1e995);
        PaintUndoManager undo = painter.Undo;
        var states = new List<byte[]> { Canvas(painter) };
        int replayed = 0, snapshotted = 0;
        string Where() => $"seed {seed}, frequency {frequency}, after: {string.Join("; ", painter.Journal)}";

        for (int i = 0; i < length; i++)
        {
            byte[] before = Canvas(painter);
            // False means no step was recorded. The canvas must then be untouched, or states would
            // no longer line up with the undo stack.
            if (!painter.Act())
            {
                Assert.True(before.AsSpan().SequenceEqual(painter.Engine.pixels), "unrecorded change, " + Where());
                continue;
            }

            states.Add(Canvas(painter));
            UStep added = undo.steps.Peek();
            if (added.replayable)
            {
                replayed++;
            }
            else
            {
                snapshotted++;
            }

            int roll = random.Next(4);
            if (roll == 0)
            {
                undo.UndoLastStep();
                Same(states[^2], painter, "undo, " + Where());
                undo.RedoLastStep();
                Same(states[^1], painter, "redo, " + Where());
            }
            else if (roll == 1 && states.Count > 2)
            {
                // Undo twice and carry on from there: the undone steps are gone for good.
                undo.UndoLastStep();
                undo.UndoLastStep();
                states.RemoveRange(states.Count - 2, 2);
                Same(states[^1], painter, "double undo, " + Where());
            }
        }

        for (int i = states.Count - 1; i > 0; i--)
        {
            undo.UndoLastStep();
            Same(states[i - 1], painter, $"undo to step {i - 1}, " + Where());
        }

        Assert.Empty(undo.steps);
        // Bounded by states, not by the redo stack: after a final double undo, those two steps may
        // still lie beneath the ones undone here.
        for (int i = 1; i < states.Count; i++)
        {
            undo.RedoLastStep();
            Same(states[i], painter, $"redo of step {i}, " + Where());
        }

        return (replayed, snapshotted);
    }

    /// <summary>
    /// Cloned, because a stored reference to the live array could change with later painting and
    /// match by accident.
    /// </summary>
    private static byte[] Canvas(ScriptedPainter painter) => (byte[])painter.Engine.pixels.Clone();

    private static void Same(byte[] expected, ScriptedPainter painter, string what)
    {
        byte[] actual = painter.Engine.pixels;
        if (expected.AsSpan().SequenceEqual(actual))
        {
            return;
        }

        int first = 0;
        // No bound is needed for arrays of equal length, since they are already known to differ
        // somewhere.
        while (expected[first] == actual[first])
        {
            first++;
        }

        // Four bytes make a pixel: at width 48, byte 805 is pixel 201, reported as (9, 4).
        int pixel = first / 4;
        int width = painter.Engine.texWidth;
        Assert.Fail($"canvas differs first at pixel ({pixel % width}, {pixel / width}) in {what}");
    }
}
