using System.Collections;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;
using Meadow.Platform.UI.Widgets;
using Tintmill;

namespace Meadow.App.Screens.Painting;

/// <summary>
/// Undo and redo behind a busy indicator: the indicator shows, the step is taken, and it hides a second after
/// the work is done. While it shows, further requests are ignored, so requests never overlap. The undo and redo
/// buttons (and their keys, which press them) go through here; each frame they are dimmed and cannot be pressed
/// while there is nothing to undo or to redo.
/// </summary>
public sealed class UndoButtons : Behaviour
{
    public const double IndicatorLead = 0.02;
    public const double IndicatorHold = 1.0;

    public GameObject? loading;
    public PaintUndoManager? undoManager;
    public Button? undoButton;
    public Button? redoButton;

    private bool running;

    public bool Busy => running || (loading?.activeInHierarchy ?? false);

    public void StartUndo()
    {
        if (!Busy)
        {
            StartCoroutine(UndoRoutine(redo: false));
        }
    }

    public void StartRedo()
    {
        if (!Busy)
        {
            StartCoroutine(UndoRoutine(redo: true));
        }
    }

    protected override void OnDisable() => running = false;

    // After every step, undo, redo, clear or resume, in whatever order the frame brought them.
    protected override void LateUpdate()
    {
        ButtonLook.SetUsable(undoButton, undoManager is { steps.Count: > 0 });
        ButtonLook.SetUsable(redoButton, undoManager is { redoSteps.Count: > 0 });
    }

    private IEnumerator UndoRoutine(bool redo)
    {
        running = true;
        loading?.SetActive(true);
        yield return new WaitForSeconds(IndicatorLead);
        if (redo)
        {
            undoManager?.RedoLastStep();
        }
        else
        {
            undoManager?.UndoLastStep();
        }

        while (undoManager is { doingWork: true })
        {
            yield return WaitForEndOfFrame.Instance;
        }

        yield return new WaitForSeconds(IndicatorHold);
        loading?.SetActive(false);
        running = false;
    }
}
