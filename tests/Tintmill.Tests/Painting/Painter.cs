using System.Numerics;
using Meadow.Platform.Input;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Painting;

/// <summary>
/// A paint scene whose engine reports its tool calls and finished steps. Positions are canvas positions:
/// the pointer is put exactly over them, so the painters see these very floats.
/// </summary>
internal sealed class Painter
{
    private Painter(PaintScene scene, bool forward)
    {
        Scene = scene;
        Tools = new RecordingTools(forward);
        scene.Engine.paintTools = Tools;
        scene.Engine.StepRecorded = Steps.Add;
    }

    public PaintScene Scene { get; }
    public Tintmill Engine => Scene.Engine;
    public RecordingTools Tools { get; }
    public List<UStep> Steps { get; } = [];

    /// <summary>A 64 x 64 white canvas with undo recording on; <paramref name="configure"/> runs before start-up.</summary>
    public static Painter Create(Action<Tintmill>? configure = null, bool undo = true, bool forward = false, int size = 64) =>
        new(PaintScene.Create(size, size, false, e =>
        {
            e.undoEnabled = undo;
            configure?.Invoke(e);
        }), forward);

    public Vector2 At(float x, float y) => Scene.ScreenOfPosition(x, y);

    public void Down(float x, float y) => Scene.MouseDown(At(x, y));

    public void Hold(float x, float y) => Scene.MouseHold(At(x, y));

    public void Up(float x, float y) => Scene.MouseUp(At(x, y));

    public void DownOff() => Scene.MouseDown(Scene.OffCanvas);

    public void HoldOff() => Scene.MouseHold(Scene.OffCanvas);

    public void UpOff() => Scene.MouseUp(Scene.OffCanvas);

    /// <summary>Press, hold through the given positions, release at the last one; armed like a press in the app.</summary>
    public void Stroke(params Vector2[] positions)
    {
        Scene.Arm();
        Down(positions[0].X, positions[0].Y);
        for (int i = 1; i < positions.Length; i++)
        {
            Hold(positions[i].X, positions[i].Y);
        }

        Vector2 last = positions[^1];
        Up(last.X, last.Y);
    }

    public void Touches(params Touch[] touches) => Scene.Touches(touches);

    public Touch Finger(int id, TouchPhase phase, float x, float y) => PaintScene.Finger(id, phase, At(x, y));

    public Touch FingerOff(int id, TouchPhase phase) => PaintScene.Finger(id, phase, Scene.OffCanvas);

    public int Messages(string message) => Scene.Log.Count(message);
}
