using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Painting;

/// <summary>
/// A locked stroke (the eraser, the locked shape brushes) keeps to the region it starts in. A press on the outline
/// itself starts in no region: the stroke's region is the one it first reaches off the outline, not whatever lock
/// area an earlier stroke or fill left behind.
/// </summary>
public class LockedStrokeStartTests
{
    // A black line across row 24 splits the canvas into a lower and an upper region.
    private const int Line = 24;
    private const int Size = 48;

    private static (PaintScene scene, Tintmill engine) Page()
    {
        PaintScene scene = PaintScene.Create(Size, Size, withUndo: true);
        scene.Undo!.snapshotFrequency = 100;
        var page = new Texture2D(Size, Size);
        Color32[] texels = page.GetPixels32();
        Array.Fill(texels, new Color32(255, 255, 255, 255));
        for (int x = 0; x < Size; x++)
        {
            texels[(Line * Size) + x] = new Color32(0, 0, 0, 255);
        }

        page.SetPixels32(texels);
        scene.Engine.SetMandalaTexture(page, FilterMode.Point);
        scene.Undo.ClearSteps();
        return (scene, scene.Engine);
    }

    private static void Brush(Tintmill engine, Color color) =>
        engine.SetVectorBrush(VectorBrush.Circle, 5, 5, color, null, false, false, true, true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stroke_pressed_on_the_outline_keeps_to_the_region_it_goes_into(bool intendedAtPress)
    {
        (PaintScene scene, Tintmill engine) = Page();

        // The lower region becomes the lock area an earlier stroke leaves behind.
        Brush(engine, new Color(0.2f, 0.6f, 0.3f, 1));
        Stroke(scene, true, (10.5f, 10.5f), (12.5f, 11.5f));
        byte[] before = scene.Snapshot();

        Brush(engine, new Color(0.9f, 0.1f, 0.2f, 1));
        Stroke(scene, intendedAtPress, (10.5f, Line + 0.5f), (10.5f, Line + 0.5f), (11.5f, Line + 3.5f), (16.5f, Line + 5.5f));
        byte[] after = scene.Snapshot();

        Assert.Equal(new Color32(230, 26, 51, 255), engine.PixelAt(16, Line + 5));
        Assert.Equal(new Color32(0, 0, 0, 255), engine.PixelAt(11, Line));
        int below = Line * Size * 4;
        Assert.True(before.AsSpan(0, below).SequenceEqual(after.AsSpan(0, below)), "the stroke painted in the region an earlier stroke left as the lock area");

        scene.Undo!.UndoLastStep();
        Assert.Equal(before, engine.pixels);
        scene.Undo.RedoLastStep();
        Assert.Equal(after, engine.pixels);
    }

    [Fact]
    public void A_stroke_that_never_leaves_the_outline_paints_nothing_and_records_no_step()
    {
        (PaintScene scene, Tintmill engine) = Page();
        Brush(engine, new Color(0.2f, 0.6f, 0.3f, 1));
        Stroke(scene, true, (10.5f, 10.5f));
        byte[] before = scene.Snapshot();
        int steps = scene.Undo!.steps.Count;

        Brush(engine, new Color(0.9f, 0.1f, 0.2f, 1));
        Stroke(scene, true, (10.5f, Line + 0.5f), (20.5f, Line + 0.5f), (30.5f, Line + 0.5f));
        Assert.Equal(before, engine.pixels);
        Assert.Equal(steps, scene.Undo.steps.Count);
    }

    private static void Stroke(PaintScene scene, bool intendedAtPress, params (float X, float Y)[] path)
    {
        scene.Arm(intendedAtPress);
        scene.MouseDown(scene.ScreenOfPosition(path[0].X, path[0].Y));
        scene.Engine.drawIntended = true;
        foreach ((float x, float y) in path)
        {
            scene.MouseHold(scene.ScreenOfPosition(x, y));
        }

        scene.MouseUp(scene.ScreenOfPosition(path[^1].X, path[^1].Y));
        scene.Engine.drawEnabled = false;
    }
}
