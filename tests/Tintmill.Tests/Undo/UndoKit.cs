using System.Numerics;
using Meadow.Platform.Graphics;
using Tintmill.Tests.Support;
using Tintmill.Tools;

namespace Tintmill.Tests.Undo;

/// <summary>
/// A painting scene with an undo manager, and actions that paint and record exactly as the engine's painters
/// do, for tests that need steps without driving the pointer.
/// </summary>
internal sealed class UndoKit : IDisposable
{
    public UndoKit(int size = 32, int frequency = 10, Action<Tintmill>? configure = null)
    {
        Scene = PaintScene.Create(size, size, withUndo: true, configure: configure);
        Undo.snapshotFrequency = frequency;
    }

    public PaintScene Scene { get; }

    public Tintmill Engine => Scene.Engine;

    public PaintUndoManager Undo => Scene.Undo!;

    public string Folder => Path.Combine(Scene.DataPath, "TML_cashe");

    /// <summary>A blending dot as one vector stroke of one point: painting it twice shows.</summary>
    public UStep Dot(int x, int y, Color32 color, int radius = 3)
    {
        Engine.SetVectorBrush(VectorBrush.Circle, radius, radius, color.ToColor(), null, true, true, false, true);
        var step = new UStep { type = 1 };
        step.SetStepPropertiesFromEngine(Engine);
        step.drawCoordinates = [new Vector2(x + 0.5f, y + 0.5f)];
        VectorBrushesTools.DrawCircle(x, y, Engine);
        Undo.AddStep(step);
        return step;
    }

    /// <summary>A tap-to-fill at (x, y).</summary>
    public UStep Fill(int x, int y, Color32 color)
    {
        Engine.SetFloodFIllBrush(color.ToColor(), false);
        var step = new UStep { type = 2 };
        step.SetStepPropertiesFromEngine(Engine);
        step.drawCoordinates = [new Vector2(x + 0.5f, y + 0.5f)];
        FloodFillTools.FloodFill(x, y, Engine);
        Undo.AddStep(step);
        return step;
    }

    /// <summary>The <paramref name="i"/>-th of a run of distinct dots over the canvas.</summary>
    public UStep NthDot(int i)
    {
        int size = Engine.texWidth;
        var color = new Color32((byte)(40 + (i * 37 % 200)), (byte)(i * 53 % 256), (byte)(255 - (i * 29 % 200)), 255);
        return Dot(3 + (i * 7 % (size - 6)), 3 + (i * 11 % (size - 6)), color);
    }

    public byte[] Canvas() => (byte[])Engine.pixels.Clone();

    public string[] Files() =>
        Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Scene.DataPath, true);
        }
        catch (IOException)
        {
        }
    }
}
