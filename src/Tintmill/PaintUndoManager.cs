using Meadow.Platform.Scene;

namespace Tintmill;

/// <summary>The history of one canvas: steps, redo, snapshots on disk and replay.</summary>
public partial class PaintUndoManager : Behaviour
{
    public Tintmill? paintEngine;
    public bool doingWork;

    public void AddStep(UStep step) => throw new NotImplementedException();

    public void UndoLastStep()
    {
    }

    public void RedoLastStep()
    {
    }
}
