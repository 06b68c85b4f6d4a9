using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Scene;

namespace Tintmill;

/// <summary>
/// The history of one canvas. Painting steps are not stored as pixels: undo restores the newest canvas
/// snapshot (or the engine's initial canvas) and redraws the steps recorded after it. A snapshot is written
/// every <see cref="snapshotFrequency"/> steps, and also after any step whose redraw would not reproduce the
/// live painting exactly, so that no undo ever depends on redrawing such a step.
/// </summary>
public partial class PaintUndoManager : Behaviour
{
    public Tintmill? paintEngine;
    public bool doingWork;
    public Stack<UStep> steps = new();
    public Stack<UStep> redoSteps = new();
    public int stackDepth = int.MaxValue;
    public bool stackFull;
    public Stack<string> undoSnapshots = new();
    public int snapshotFrequency = 10;
    public int totalSnaps;
    public int snapCounter;
    public int numberOfStepsSinceLastSnapshot;

    /// <summary>Makes a sticker the selected one (or none); the app points it at the sticker controller.</summary>
    public Action<GameObject?>? selectSticker;

    private readonly Dictionary<int, byte[]> internedImages = [];
    private DevLog? ownLog;

    private DevLog log => paintEngine?.log ?? runtime?.Log ?? (ownLog ??= new DevLog());

    private int Frequency => Math.Max(1, snapshotFrequency);

    protected override void Awake()
    {
        steps = new Stack<UStep>();
        redoSteps = new Stack<UStep>();
        undoSnapshots = new Stack<string>();
        snapshotRecords.Clear();
        if (paintEngine is null)
        {
            Tintmill? own = GetComponent<Tintmill>();
            if (own is not null)
            {
                paintEngine = own;
                own.undoEnabled = true;
                own.undoController = this;
            }
            else
            {
                log.Error("TML: PaintUndoManger Cant find paint engine!");
            }
        }

        dataPath = runtime?.DataPath ?? Meadow.Platform.IO.DataFolder.Fallback;
        PrepareSnapshotFolder();
    }

    public void AddStep(UStep step)
    {
        if (step is null || steps is null)
        {
            log.Info("TML: ERROR IN ADDING NEW STEP!");
            return;
        }

        // Whatever was undone no longer applies once the canvas has moved on.
        DiscardRedo();
        if (steps.Count >= stackDepth)
        {
            stackFull = true;
            log.Info("TML: StackFull");
            InvalidateLiveCopy();
            return;
        }

        if (step.type >= 0 && paintEngine is not null)
        {
            CaptureEndState(step, paintEngine);
            step.settings.customBrushBytes = Intern(step.settings.customBrushBytes);
            step.settings.patternBrushBytes = Intern(step.settings.patternBrushBytes);
            // A painter's step redraws as painted by construction unless its painter said otherwise.
            step.replayable = step.byPainter && !step.offRecord ? TakeLiveCopy() : VerifyReplay(step);
        }

        steps.Push(step);
        if (steps.Count % Frequency == 0 || !step.replayable)
        {
            MakeSnapshot(!step.replayable);
        }
    }

    public void ClearSteps()
    {
        ForgetOpenStroke();
        steps.Clear();
        DiscardRedo();
        stackFull = false;
        InvalidateLiveCopy();
        internedImages.Clear();
        ClearSnapshots();
    }

    public void UndoLastStep()
    {
        if (doingWork || steps.Count == 0)
        {
            return;
        }

        doingWork = true;
        ForgetOpenStroke();
        try
        {
            UStep s = steps.Pop();
            int n = steps.Count;
            byte[]? afterUndone = null;
            SnapshotRecord? newest = NewestRecord;
            if (newest is not null && newest.stepCount <= n)
            {
                // s came after the newest snapshot: that snapshot is still the canvas of a state we keep.
                log.Info("sdfsdfsdfsdfdsfd");
                RestoreBase(n);
            }
            else
            {
                log.Info("asdsadsa");
                while (NewestRecord is SnapshotRecord closed && closed.stepCount > n)
                {
                    bool keepForRedo = !s.replayable && closed.stepCount == n + 1;
                    ClearSnapshot();
                    if (keepForRedo && paintEngine is not null && closed.state != SnapshotState.Lost)
                    {
                        afterUndone = (byte[])paintEngine.pixels.Clone();
                    }
                }

                RestoreBase(n);
                log.Info("NUM OF SNAPS " + numberOfStepsSinceLastSnapshot);
            }

            switch (s.type)
            {
                case -1:
                    DeleteSticker(s);
                    break;
                case -2:
                    RememberRedoTransform(s);
                    UpdateStickerTransform(s);
                    break;
                case -3:
                    InstantiateSticker(s);
                    break;
            }

            UndoRedrawSteps();
            if (afterUndone is not null && paintEngine is not null)
            {
                // Redo cannot redraw this step; it puts back what the step changed instead.
                s.redoPatch = CanvasPatch.Between(paintEngine.pixels, afterUndone, paintEngine.texWidth);
            }

            redoSteps.Push(s);
            SyncLiveCopy();
        }
        finally
        {
            doingWork = false;
        }
    }

    public void RedoLastStep()
    {
        if (doingWork || redoSteps.Count == 0)
        {
            return;
        }

        doingWork = true;
        ForgetOpenStroke();
        try
        {
            UStep s = redoSteps.Pop();
            if (s.type < 0)
            {
                // A sticker step changes no pixels: it is put back on the history as it was first added.
                RedoSticker(s);
                steps.Push(s);
                if (steps.Count % Frequency == 0)
                {
                    MakeSnapshot(false);
                }

                return;
            }

            if (paintEngine is null)
            {
                return;
            }

            Tintmill engine = paintEngine;
            log.Info("Redo STEP EXEC");
            if (s.redoPatch is CanvasPatch patch && patch.Fits(engine))
            {
                patch.ApplyTo(engine);
            }
            else
            {
                if (s.type == 0 && s.brushMode == BrushProperties.Default)
                {
                    log.Info("DEF-R MODE");
                }

                SavedEngine before = new(engine);
                try
                {
                    ApplyStep(s, engine);
                    DrawStep(s, engine);
                }
                finally
                {
                    before.Restore(engine);
                }
            }

            s.redoPatch = null;
            UploadCanvas(engine);
            steps.Push(s);
            if (steps.Count % Frequency == 0 || !s.replayable)
            {
                MakeSnapshot(!s.replayable);
            }

            SyncLiveCopy();
        }
        finally
        {
            doingWork = false;
        }
    }

    public void UpdateStickerTransform(UStep s)
    {
        if (s?.sticker is not GameObject sticker)
        {
            return;
        }

        sticker.transform.localScale = s.stickerScale;
        sticker.transform.localPosition = new Vector3(s.stickerLocalPos.X, s.stickerLocalPos.Y, 0);
        sticker.transform.localRotation = s.stickerRotation;
    }

    public void InstantiateSticker(UStep s)
    {
        if (s?.sticker is not GameObject sticker)
        {
            return;
        }

        sticker.SetActive(true);
        selectSticker?.Invoke(sticker);
    }

    public void DeleteSticker(UStep s)
    {
        if (s?.sticker is not GameObject sticker)
        {
            return;
        }

        sticker.SetActive(false);
        selectSticker?.Invoke(null);
    }

    private static void RememberRedoTransform(UStep s)
    {
        if (s.sticker is not GameObject sticker)
        {
            return;
        }

        s.hasRedoTransform = true;
        s.redoStickerLocalPos = sticker.transform.localPosition;
        s.redoStickerScale = sticker.transform.localScale;
        s.redoStickerRotation = sticker.transform.localRotation;
    }

    private void RedoSticker(UStep s)
    {
        if (s.sticker is not GameObject sticker || sticker.destroyed)
        {
            return;
        }

        switch (s.type)
        {
            case -1:
                sticker.SetActive(true);
                selectSticker?.Invoke(sticker);
                break;
            case -2 when s.hasRedoTransform:
                sticker.transform.localScale = s.redoStickerScale;
                sticker.transform.localPosition = new Vector3(s.redoStickerLocalPos.X, s.redoStickerLocalPos.Y, 0);
                sticker.transform.localRotation = s.redoStickerRotation;
                break;
            case -3:
                sticker.SetActive(false);
                selectSticker?.Invoke(null);
                break;
        }
    }

    // A stroke still being painted began on a canvas that the history no longer has.
    private void ForgetOpenStroke()
    {
        if (paintEngine?.drawUndoStep is UStep open)
        {
            open.offRecord = true;
        }
    }

    private void DiscardRedo()
    {
        foreach (UStep undone in redoSteps)
        {
            undone.redoPatch = null;
        }

        redoSteps.Clear();
    }

    /// <summary>Loads the newest usable base at or below <paramref name="n"/> steps and sets how many steps to redraw on it.</summary>
    private void RestoreBase(int n)
    {
        int baseCount = 0;
        bool loaded = false;
        for (int i = snapshotRecords.Count - 1; i >= 0 && !loaded; i--)
        {
            SnapshotRecord record = snapshotRecords[i];
            if (record.stepCount > n || record.state == SnapshotState.Lost)
            {
                continue;
            }

            if (TryLoadRecord(record))
            {
                baseCount = record.stepCount;
                loaded = true;
            }
        }

        if (!loaded && paintEngine is not null)
        {
            paintEngine.CopyUndoPixels(paintEngine.pixels);
        }

        numberOfStepsSinceLastSnapshot = n - baseCount;
    }

    // The brush setters read the image into a new array on every call; steps keep one copy per distinct image.
    private byte[]? Intern(byte[]? bytes)
    {
        if (bytes is null)
        {
            return null;
        }

        var hash = new HashCode();
        hash.AddBytes(bytes);
        int key = hash.ToHashCode();
        if (internedImages.TryGetValue(key, out byte[]? known))
        {
            return ReferenceEquals(known, bytes) || known.AsSpan().SequenceEqual(bytes) ? known : bytes;
        }

        internedImages[key] = bytes;
        return bytes;
    }

    private static void CaptureEndState(UStep step, Tintmill engine)
    {
        step.hasEndCapture = true;
        step.endOlder = engine.pixelUV_older;
    }
}
