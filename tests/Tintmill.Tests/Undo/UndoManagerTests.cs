/*
 * Exercises PaintUndoManager through its step stack, redo stack, numbered snapshot files and the
 * log. Tests usually build an UndoKit, paint with NthDot or Fill, call the manager and compare the
 * engine's bytes with canvases kept earlier. Two start-up tests assemble a PaintScene by hand,
 * because they need a missing engine or a folder filled before the manager starts. The snapshot
 * frequency decides how many steps pass between files, so the expected file names, counts and
 * redraws all follow from it. Several checks count exact log messages, which ties them to the
 * manager's wording.
 */
using System.Numerics;
using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Tintmill.Tests.Support;

namespace Tintmill.Tests.Undo;

public class UndoManagerTests
{
    [Fact]
    public void StartUpTakesTheEngineOfItsOwnObject()
    {
        using var kit = new UndoKit();
        Assert.Same(kit.Engine, kit.Undo.paintEngine);
        Assert.True(kit.Engine.undoEnabled);
        Assert.Same(kit.Undo, kit.Engine.undoController);
        Assert.True(Directory.Exists(kit.Folder));
        Assert.Empty(kit.Undo.steps);
        Assert.Empty(kit.Undo.redoSteps);
        Assert.Empty(kit.Undo.undoSnapshots);
    }

    [Fact]
    public void StartUpWithoutEngineLogsAnError()
    {
        // The object gets no paint engine, so the manager's search on its own object has to fail.
        // The message is compared verbatim and must match the manager's letter for letter.
        PaintScene scene = PaintScene.Create(8, 8);
        GameObject lonely = scene.Scene.Create("Lonely");
        var manager = lonely.AddComponent(new PaintUndoManager());
        Assert.Null(manager.paintEngine);
        Assert.Equal(1, scene.Log.Count(LogLevel.Error, "TML: PaintUndoManger Cant find paint engine!"));
    }

    [Fact]
    public void StartUpEmptiesTheFolderWhateverTheNamesButKeepsSubfolders()
    {
        // The files have to exist before AddComponent, since adding the manager is what runs its
        // start-up and the cleaning. The folder name must be the one the manager uses under the
        // data path, or nothing here would be touched.
        PaintScene scene = PaintScene.Create(8, 8);
        string folder = Path.Combine(scene.DataPath, "TML_cashe");
        Directory.CreateDirectory(Path.Combine(folder, "keep"));
        File.WriteAllText(Path.Combine(folder, "1.bytes"), "old");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "old");
        File.WriteAllText(Path.Combine(folder, "keep", "inner.bytes"), "old");

        scene.CanvasObject.AddComponent(new PaintUndoManager());

        Assert.Empty(Directory.GetFiles(folder));
        Assert.True(File.Exists(Path.Combine(folder, "keep", "inner.bytes")));
    }

    [Fact]
    public void ThirtyStepsLeaveThreeSnapshotsOfTheCanvasAfterEachTenth()
    {
        using var kit = new UndoKit(frequency: 10);
        var after = new List<byte[]>();
        for (int i = 0; i < 30; i++)
        {
            kit.NthDot(i);
            after.Add(kit.Canvas());
        }

        Assert.Equal(["1.bytes", "2.bytes", "3.bytes"], kit.Files());
        // Enumeration starts at the top of the stack, so the newest name comes first, the reverse
        // of the file list.
        Assert.Equal(["3", "2", "1"], kit.Undo.undoSnapshots.ToArray());
        Assert.Equal(3, kit.Undo.totalSnaps);
        for (int k = 1; k <= 3; k++)
        {
            byte[] file = File.ReadAllBytes(Path.Combine(kit.Folder, k + ".bytes"));
            // A snapshot is the bare pixel array with four bytes per pixel, here 4096 bytes with
            // no header.
            Assert.Equal(32 * 32 * 4, file.Length);
            // The list is zero-based: snapshot 2 must equal after[19], the canvas after the
            // twentieth dot.
            Assert.Equal(after[(k * 10) - 1], file);
        }
    }

    [Fact]
    public void ClearSnapshotDropsTheNewestAndLeavesItsCanvas()
    {
        using var kit = new UndoKit(frequency: 10);
        for (int i = 0; i < 30; i++)
        {
            kit.NthDot(i);
        }

        byte[] third = File.ReadAllBytes(Path.Combine(kit.Folder, "3.bytes"));
        // This makes the canvas differ from snapshot 3, so the comparison below passes only if
        // ClearSnapshot loads that file before deleting it.
        kit.Fill(0, 0, new Color32(9, 9, 9, 255));
        kit.Undo.ClearSnapshot();

        Assert.Equal(["1.bytes", "2.bytes"], kit.Files());
        Assert.Equal(2, kit.Undo.totalSnaps);
        Assert.Equal(third, kit.Engine.pixels);

        // Dropping snapshot 3 lowered the total to 2, so the next snapshot takes number 3 again
        // and leaves no gap.
        kit.Undo.MakeSnapshot();
        Assert.Equal(["1.bytes", "2.bytes", "3.bytes"], kit.Files());
        Assert.Equal("3", kit.Undo.undoSnapshots.Peek());
    }

    [Fact]
    public void LoadSnapshotReplacesThePixelArray()
    {
        // With frequency 2 the snapshot falls after the second dot, and the third dot is what
        // loading must take away.
        using var kit = new UndoKit(frequency: 2);
        kit.NthDot(0);
        kit.NthDot(1);
        byte[] snapshot = kit.Canvas();
        kit.NthDot(2);
        // Kept as a reference on purpose: the test is about identity. Code that holds on to the
        // engine's pixels across a load would be left with the old array.
        byte[] before = kit.Engine.pixels;

        kit.Undo.LoadSnapshot();

        Assert.NotSame(before, kit.Engine.pixels);
        Assert.Equal(snapshot, kit.Engine.pixels);
    }

    [Fact]
    public void ClearSnapshotsEmptiesTheFolderAndRestartsTheNumbering()
    {
        // Frequency 1 writes a file per dot, so two files and a total of 2 exist before the
        // clearing.
        using var kit = new UndoKit(frequency: 1);
        kit.NthDot(0);
        kit.NthDot(1);

        kit.Undo.ClearSnapshots();

        Assert.True(Directory.Exists(kit.Folder));
        Assert.Empty(kit.Files());
        Assert.Equal(0, kit.Undo.totalSnaps);
        kit.Undo.MakeSnapshot();
        Assert.Equal(["1.bytes"], kit.Files());
    }

    // Undo back to the start from histories that end before, on and after snapshot boundaries: each undo
    // must give the canvas as it was, with blending dots that would show any step redrawn twice.
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 7)]
    [InlineData(3, 3)]
    [InlineData(10, 9)]
    [InlineData(10, 10)]
    [InlineData(10, 11)]
    [InlineData(10, 25)]
    [InlineData(4, 21)]
    public void EveryUndoGivesTheCanvasBeforeTheUndoneStep(int frequency, int count)
    {
        using var kit = new UndoKit(frequency: frequency);
        // states[n] is the canvas after n steps, with the initial canvas at index 0, so the list
        // ends up with count + 1 entries.
        var states = new List<byte[]> { kit.Canvas() };
        for (int i = 0; i < count; i++)
        {
            kit.NthDot(i);
            states.Add(kit.Canvas());
        }

        for (int i = count; i > 0; i--)
        {
            kit.Undo.UndoLastStep();
            Assert.Equal(states[i - 1], kit.Engine.pixels);
            Assert.Equal(i - 1, kit.Undo.steps.Count);
            // Integer division counts the full groups still on the stack. With frequency 10, going
            // from 20 steps to 19 changes the expected total from 2 to 1, so a snapshot must go
            // together with the step that closed it.
            Assert.Equal((i - 1) / frequency, kit.Undo.totalSnaps);
            // The texture is compared as well as the array, because an undo that restored the
            // pixels without uploading them would leave the old picture on show.
            Assert.Equal(states[i - 1], kit.Engine.tex!.GetRawTextureData());
        }

        // No step is left, so no snapshot may be either. The redo loop then has to create the
        // files anew at the same boundaries.
        Assert.Empty(kit.Files());
        for (int i = 1; i <= count; i++)
        {
            kit.Undo.RedoLastStep();
            Assert.Equal(states[i], kit.Engine.pixels);
            Assert.Equal(i / frequency, kit.Undo.totalSnaps);
        }
    }

    [Fact]
    public void UndoAfterASnapshotRedrawsOnlyTheStepsMadeAfterIt()
    {
        using var kit = new UndoKit(frequency: 10);
        for (int i = 0; i < 25; i++)
        {
            kit.NthDot(i);
        }

        // Clearing the log limits the counts to the next undo. Of 25 steps 24 remain and snapshot
        // 2 covers 20, so 4 are redrawn; the log is how the test sees that number.
        kit.Scene.Log.Clear();
        kit.Undo.UndoLastStep();

        Assert.Equal(1, kit.Scene.Log.Count("sdfsdfsdfsdfdsfd"));
        Assert.Equal(1, kit.Scene.Log.Count("TMP COUNT 4"));
        Assert.Equal(4, kit.Scene.Log.Count("Add to tmp stack!"));

        // These undos take the stack from 24 steps to 20, which puts the step that closed snapshot
        // 2 on top.
        for (int i = 0; i < 4; i++)
        {
            kit.Undo.UndoLastStep();
        }

        // Step 20 closed snapshot 2: its undo drops it and redraws steps 11 to 19 on snapshot 1.
        kit.Scene.Log.Clear();
        kit.Undo.UndoLastStep();
        Assert.Equal(1, kit.Scene.Log.Count("asdsadsa"));
        Assert.Equal(1, kit.Scene.Log.Count("NUM OF SNAPS 9"));
        Assert.Equal(["1.bytes"], kit.Files());
    }

    [Fact]
    public void UndoOfTheOnlyStepLeavesTheInitialCanvas()
    {
        using var kit = new UndoKit();
        byte[] initial = kit.Canvas();
        kit.Fill(4, 4, new Color32(0, 0, 255, 255));

        kit.Undo.UndoLastStep();

        Assert.Equal(initial, kit.Engine.pixels);
        Assert.Empty(kit.Undo.steps);
        Assert.Single(kit.Undo.redoSteps);
    }

    [Fact]
    public void UndoAndRedoWithNothingToDoDoNothing()
    {
        using var kit = new UndoKit();
        byte[] initial = kit.Canvas();
        kit.Undo.UndoLastStep();
        kit.Undo.RedoLastStep();
        Assert.Equal(initial, kit.Engine.pixels);
        // A flag left on after an empty undo or redo would make the manager ignore later calls.
        Assert.False(kit.Undo.doingWork);
    }

    [Fact]
    public void ANewActionClearsTheRedoHistory()
    {
        using var kit = new UndoKit();
        kit.NthDot(0);
        kit.NthDot(1);
        kit.Undo.UndoLastStep();
        UStep newer = kit.NthDot(2);
        byte[] afterNewer = kit.Canvas();

        // The undone dot 1 was waiting for redo until dot 2 was added. If it had stayed there,
        // this call would paint it over the newer canvas.
        kit.Undo.RedoLastStep();

        Assert.Empty(kit.Undo.redoSteps);
        Assert.Equal(afterNewer, kit.Engine.pixels);
        Assert.Same(newer, kit.Undo.steps.Peek());
    }

    [Fact]
    public void AFullStackRefusesTheStep()
    {
        using var kit = new UndoKit();
        kit.Undo.stackDepth = 3;
        for (int i = 0; i < 3; i++)
        {
            kit.NthDot(i);
        }

        // NthDot hands back its step even when the manager refuses it, which lets the test look
        // for that very object in the stack.
        UStep refused = kit.NthDot(3);

        Assert.True(kit.Undo.stackFull);
        Assert.Equal(1, kit.Scene.Log.Count("TML: StackFull"));
        Assert.Equal(3, kit.Undo.steps.Count);
        Assert.DoesNotContain(refused, kit.Undo.steps);

        // Only the flag is checked here; it has to fall with the steps, since the stack has room
        // again.
        kit.Undo.ClearSteps();
        Assert.False(kit.Undo.stackFull);
    }

    [Fact]
    public void AMissingStepIsReported()
    {
        using var kit = new UndoKit();
        // The null-forgiving operator only quiets the compiler. A null step must be logged and
        // dropped without an exception.
        kit.Undo.AddStep(null!);
        Assert.Equal(1, kit.Scene.Log.Count("TML: ERROR IN ADDING NEW STEP!"));
        Assert.Empty(kit.Undo.steps);
    }

    [Fact]
    public void WhileWorkingUndoAndRedoAreIgnored()
    {
        using var kit = new UndoKit();
        kit.NthDot(0);
        kit.NthDot(1);
        // One step now lies on each stack, so both calls below would have something to do if the
        // flag did not stop them.
        kit.Undo.UndoLastStep();
        byte[] canvas = kit.Canvas();

        kit.Undo.doingWork = true;
        kit.Undo.UndoLastStep();
        kit.Undo.RedoLastStep();

        Assert.Equal(canvas, kit.Engine.pixels);
        Assert.Single(kit.Undo.steps);
        Assert.Single(kit.Undo.redoSteps);
    }

    [Fact]
    public void RedoRedrawsAndTheNextUndoRemovesItAgain()
    {
        using var kit = new UndoKit();
        kit.NthDot(0);
        byte[] one = kit.Canvas();
        kit.NthDot(1);
        byte[] two = kit.Canvas();

        kit.Undo.UndoLastStep();
        kit.Undo.RedoLastStep();
        Assert.Equal(two, kit.Engine.pixels);
        Assert.Equal(1, kit.Scene.Log.Count("Redo STEP EXEC"));

        // This works only if redo put the step back on the undo stack as well as redrawing it.
        kit.Undo.UndoLastStep();
        Assert.Equal(one, kit.Engine.pixels);
    }

    [Fact]
    public void ClearStepsForgetsEverything()
    {
        // Five dots at frequency 2 leave two snapshots, and the undo moves one step to redo, so
        // the steps, redo steps and files are all non-empty before ClearSteps.
        using var kit = new UndoKit(frequency: 2);
        for (int i = 0; i < 5; i++)
        {
            kit.NthDot(i);
        }

        kit.Undo.UndoLastStep();
        kit.Undo.ClearSteps();

        Assert.Empty(kit.Undo.steps);
        Assert.Empty(kit.Undo.redoSteps);
        Assert.Empty(kit.Undo.undoSnapshots);
        Assert.Empty(kit.Files());
        Assert.Equal(0, kit.Undo.totalSnaps);
    }
}
