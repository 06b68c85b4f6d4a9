using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Undo;

/// <summary>
/// Strokes the painters record redraw as painted without being redrawn to check them, so what matters is that
/// each begins on the canvas the history holds: a locked stroke keeps to the region it starts in wherever its
/// press landed, and a stroke begun after the canvas changed outside the history is checked and kept as a snapshot.
/// </summary>
public class LockedStrokeReplayTests
{
    // A black line across row 24 splits the canvas into a lower and an upper region.
    private const int Line = 24;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALockedStrokeKeepsToTheRegionOfItsFirstPositionOnTheCanvas(bool pressOnCanvas)
    {
        PaintScene scene = PaintScene.Create(48, 48, withUndo: true);
        PaintUndoManager undo = scene.Undo!;
        undo.snapshotFrequency = 100;
        Tintmill engine = scene.Engine;
        var page = new Texture2D(48, 48);
        Color32[] texels = page.GetPixels32();
        Array.Fill(texels, new Color32(255, 255, 255, 255));
        for (int x = 0; x < 48; x++)
        {
            texels[(Line * 48) + x] = new Color32(0, 0, 0, 255);
        }

        page.SetPixels32(texels);
        engine.SetMandalaTexture(page, FilterMode.Point);
        undo.ClearSteps();
        engine.SetVectorBrush(VectorBrush.Circle, 5, 5, new Color(0.2f, 0.6f, 0.3f, 1), null, false, false, true, true);

        // The lower region becomes the lock area left behind.
        Stroke(scene, pressOnCanvas: true, (10.5f, 10.5f), (12.5f, 11.5f));
        byte[] before = scene.Snapshot();

        engine.SetVectorBrush(VectorBrush.Circle, 5, 5, new Color(0.9f, 0.1f, 0.2f, 1), null, false, false, true, true);
        Stroke(scene, pressOnCanvas, (10.5f, Line + 3.5f), (14.5f, Line + 4.5f));
        byte[] after = scene.Snapshot();

        Assert.Equal(new Color32(230, 26, 51, 255), engine.PixelAt(10, Line + 3));
        Assert.Equal(new Color32(0, 0, 0, 255), engine.PixelAt(10, Line));
        Assert.True(before.AsSpan(0, Line * 48 * 4).SequenceEqual(after.AsSpan(0, Line * 48 * 4)), "the stroke reached below the line");
        Assert.True(undo.steps.Peek().replayable);
        Assert.Equal(0, undo.totalSnaps);

        undo.UndoLastStep();
        Assert.Equal(before, engine.pixels);
        undo.RedoLastStep();
        Assert.Equal(after, engine.pixels);
    }

    [Theory]
    [InlineData("outside change")]
    [InlineData("undo mid-stroke")]
    public void AStrokeBegunOnACanvasTheHistoryDoesNotHoldGetsASnapshot(string what)
    {
        PaintScene scene = PaintScene.Create(48, 48, withUndo: true);
        PaintUndoManager undo = scene.Undo!;
        undo.snapshotFrequency = 100;
        Tintmill engine = scene.Engine;
        engine.SetVectorBrush(VectorBrush.Circle, 4, 4, new Color(0.2f, 0.6f, 0.3f, 1), null, true, true, false, true);
        Stroke(scene, pressOnCanvas: true, (10.5f, 10.5f), (20.5f, 12.5f));
        Stroke(scene, pressOnCanvas: true, (30.5f, 30.5f));
        // Undo gives back the canvas the history holds: a change made outside it is not a step to keep.
        byte[] before;
        if (what == "outside change")
        {
            before = scene.Snapshot();
            engine.SetPixel(40, 5, new Color32(9, 9, 9, 255));
            Stroke(scene, pressOnCanvas: true, (12.5f, 30.5f), (20.5f, 34.5f));
        }
        else
        {
            scene.Arm();
            scene.MouseDown(scene.ScreenOfPosition(12.5f, 30.5f));
            undo.UndoLastStep();
            before = scene.Snapshot();
            scene.MouseHold(scene.ScreenOfPosition(20.5f, 34.5f));
            scene.MouseUp(scene.ScreenOfPosition(20.5f, 34.5f));
            engine.drawEnabled = false;
        }

        byte[] after = scene.Snapshot();
        Assert.False(undo.steps.Peek().replayable);
        Assert.Equal(1, undo.totalSnaps);

        undo.UndoLastStep();
        Assert.Equal(before, engine.pixels);
        undo.RedoLastStep();
        Assert.Equal(after, engine.pixels);
    }

    private static void Stroke(PaintScene scene, bool pressOnCanvas, params (float X, float Y)[] path)
    {
        scene.Arm();
        scene.MouseDown(pressOnCanvas ? scene.ScreenOfPosition(path[0].X, path[0].Y) : scene.OffCanvas);
        foreach ((float x, float y) in path)
        {
            scene.MouseHold(scene.ScreenOfPosition(x, y));
        }

        scene.MouseUp(scene.ScreenOfPosition(path[^1].X, path[^1].Y));
        scene.Engine.drawEnabled = false;
    }
}
