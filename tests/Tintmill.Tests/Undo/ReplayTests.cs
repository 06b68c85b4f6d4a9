/*
 * Undo and redo are checked here by painting through the brush and fill tools directly, handing
 * the manager a matching step, and comparing the canvas byte for byte with copies taken along the
 * way. A helper kit supplies the engine, the manager and numbered dots that act as ordinary
 * recorded steps. In each test something is recorded or changed that a careless redraw would get
 * wrong: a false position, a fill tolerance altered later, or a brush the user has since swapped.
 * The engine's settings are shared between user and redraw, so they are asserted as well as the
 * pixels.
 */
using System.Numerics;
using Meadow.Platform.Graphics;
using Tintmill.Tests.Support;
using Tintmill.Tools;

namespace Tintmill.Tests.Undo;

public class ReplayTests
{
    [Fact]
    public void AStepThatDoesNotRedrawAsPaintedGetsItsOwnSnapshot()
    {
        // With only four steps, a frequency of 10 is not reached, so the one snapshot file
        // asserted below belongs to the mismatched step. The list holds the canvas after i steps
        // at index i, with the untouched canvas at 0.
        using var kit = new UndoKit(frequency: 10);
        var states = new List<byte[]> { kit.Canvas() };
        kit.NthDot(0);
        states.Add(kit.Canvas());

        // Painted at one place, recorded at another: redrawing it would put the dot elsewhere.
        kit.Engine.SetVectorBrush(VectorBrush.Circle, 4, 4, new Color(0, 0.5f, 0, 1), null, true, true, false, true);
        var odd = new UStep { type = 1 };
        odd.SetStepPropertiesFromEngine(kit.Engine);
        odd.drawCoordinates = [new Vector2(25, 25)];
        VectorBrushesTools.DrawCircle(6, 20, kit.Engine);
        kit.Undo.AddStep(odd);
        states.Add(kit.Canvas());
        Assert.Equal(["1.bytes"], kit.Files());
        kit.NthDot(2);
        states.Add(kit.Canvas());
        kit.NthDot(3);
        states.Add(kit.Canvas());

        // Undoing everything must leave the folder empty, and redoing must write the file again.
        // The second round shows that the redone history can be walked like the first.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 4; i > 0; i--)
            {
                kit.Undo.UndoLastStep();
                Assert.Equal(states[i - 1], kit.Engine.pixels);
            }

            Assert.Empty(kit.Files());
            for (int i = 1; i <= 4; i++)
            {
                kit.Undo.RedoLastStep();
                Assert.Equal(states[i], kit.Engine.pixels);
            }

            Assert.Equal(["1.bytes"], kit.Files());
        }
    }

    [Fact]
    public void AFillRedrawsWithTheToleranceItWasMadeWith()
    {
        using var kit = new UndoKit();
        kit.Engine.SetFloodFIllBrush(new Color(1, 0, 0, 1), false);
        for (int x = 0; x < 32; x++)
        {
            kit.Engine.SetPixel(x, 10, new Color32(200, 200, 200, 255));
        }

        // The row was written straight to the canvas without a step, so undoPixels gets a copy
        // that already includes it.
        kit.Engine.undoPixels = kit.Canvas();
        kit.Engine.useThreshold = true;
        kit.Engine.paintThreshold = 20;
        var fill = new UStep { type = 2 };
        fill.SetStepPropertiesFromEngine(kit.Engine);
        fill.drawCoordinates = [new Vector2(3.5f, 3.5f)];
        FloodFillTools.FloodFillWithTreshold(3, 3, kit.Engine);
        kit.Undo.AddStep(fill);

        // Both settings change after the fill. The dot is then undone, which leaves the fill on
        // top, and the grey row must still be intact although the engine's tolerance is 100 by
        // now.
        kit.Engine.paintThreshold = 100;
        kit.Engine.useSmartFloodFill = true;
        kit.NthDot(1);
        kit.Undo.UndoLastStep();

        Assert.Equal(new Color32(255, 0, 0, 255), kit.Engine.PixelAt(3, 3));
        Assert.Equal(new Color32(200, 200, 200, 255), kit.Engine.PixelAt(3, 10));
        Assert.Equal(100, kit.Engine.paintThreshold);
        Assert.True(kit.Engine.useSmartFloodFill);
    }

    [Fact]
    public void UndoAndRedoLeaveTheUsersBrushAsItWas()
    {
        using var kit = new UndoKit();
        var other = new Texture2D(5, 5);
        Color32[] texels = other.GetPixels32();
        Array.Fill(texels, new Color32(0, 0, 0, 255));
        other.SetPixels32(texels);
        kit.Engine.SetBitmapBrush(other, BrushProperties.Simple, false, true, new Color(0, 0, 1, 1), false, true, null);
        kit.Engine.drawMode = DrawMode.CustomBrush;
        var stroke = new UStep { type = 0 };
        stroke.SetStepPropertiesFromEngine(kit.Engine);
        stroke.drawCoordinates = [new Vector2(8.5f, 8.5f)];
        BitmapBrushesTools.DrawCustomBrush2(8, 8, kit.Engine);
        kit.Undo.AddStep(stroke);
        kit.NthDot(1);

        var mine = new Texture2D(3, 7);
        kit.Engine.SetBitmapBrush(mine, BrushProperties.Default, true, false, new Color(0.2f, 0.4f, 0.6f, 1), true, false, null);
        // Assigned after SetBitmapBrush, so whatever mode that call leaves cannot win.
        kit.Engine.drawMode = DrawMode.Stamp;
        byte[] bytes = kit.Engine.customBrushBytes!;
        Color32 colour = kit.Engine.paintColor;
        UStep[] history = kit.Undo.steps.ToArray();

        kit.Undo.UndoLastStep();
        kit.Undo.RedoLastStep();
        kit.Undo.UndoLastStep();

        Assert.Same(mine, kit.Engine.customBrush);
        Assert.Same(bytes, kit.Engine.customBrushBytes);
        Assert.Equal((3, 7), (kit.Engine.customBrushWidth, kit.Engine.customBrushHeight));
        Assert.Equal(colour, kit.Engine.paintColor);
        Assert.Equal(DrawMode.Stamp, kit.Engine.drawMode);
        Assert.Equal(BrushProperties.Default, kit.Engine.brushMode);
        Assert.True(kit.Engine.useLockArea);
        Assert.False(kit.Engine.canDrawOnBlack);
        // The array lists the newest step first, so after undo, redo and undo only the dot at
        // index 0 is gone.
        Assert.Equal(history[1..], kit.Undo.steps.ToArray());
    }
}
