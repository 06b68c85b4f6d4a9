using Meadow.Platform.Diagnostics;
using Meadow.Platform.Graphics;
using Meadow.Platform.Rendering;
using Meadow.Platform.Tests.Support;
using Tintmill.Tests.Support;
using Tintmill.Tools;

namespace Tintmill.Tests.Undo;

/// <summary>Snapshots that cannot be written or read back must not break undo, redo or their exactness.</summary>
public class SnapshotFailureTests
{
    // The folder is sabotaged after the 12th of 40 steps, a snapshot file after the last step.
    [Theory]
    [InlineData("folder replaced by a file")]
    [InlineData("folder removed")]
    [InlineData("snapshot file removed")]
    [InlineData("snapshot file truncated")]
    [InlineData("snapshot file replaced by a folder")]
    [InlineData("snapshot file replaced by " + SpecialFiles.Pipe)]
    [InlineData("snapshot file replaced by " + SpecialFiles.LinkToZero)]
    public void UndoAndRedoStayExact(string sabotage)
    {
        using var kit = new UndoKit(frequency: 3);
        var states = new List<byte[]> { kit.Canvas() };
        for (int i = 0; i < 40; i++)
        {
            if (i == 12 && sabotage.StartsWith("folder", StringComparison.Ordinal))
            {
                Sabotage(kit, sabotage);
            }

            kit.NthDot(i);
            states.Add(kit.Canvas());
        }

        if (sabotage.StartsWith("snapshot file", StringComparison.Ordinal))
        {
            Sabotage(kit, sabotage);
        }

        if (sabotage == "folder replaced by a file")
        {
            // Four snapshots were written before; of the nine kept in memory since, only the newest four stay.
            Assert.Equal(8, kit.Undo.undoSnapshots.Count);
        }

        // On a worker, so that a read waiting on a pipe fails the test rather than hanging it.
        SpecialFiles.Within(() =>
        {
            for (int i = 40; i > 0; i--)
            {
                kit.Undo.UndoLastStep();
                Assert.Equal(states[i - 1], kit.Engine.pixels);
            }

            for (int i = 1; i <= 40; i++)
            {
                kit.Undo.RedoLastStep();
                Assert.Equal(states[i], kit.Engine.pixels);
            }

            for (int i = 40; i > 0; i--)
            {
                kit.Undo.UndoLastStep();
                Assert.Equal(states[i - 1], kit.Engine.pixels);
            }
        }, sabotage);

        // Each kind of failure is reported once, however many undos ran into it.
        string[] errors = kit.Scene.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.NotEmpty(errors);
        Assert.True(errors.Length <= 2, string.Join("\n", errors));
        Assert.Equal(errors.Length, errors.Select(m => m[..20]).Distinct().Count());
    }

    private static void Sabotage(UndoKit kit, string how)
    {
        string two = Path.Combine(kit.Folder, "2.bytes");
        switch (how)
        {
            case "folder replaced by a file":
                Directory.Delete(kit.Folder, true);
                File.WriteAllText(kit.Folder, "not a folder");
                break;
            case "folder removed":
                Directory.Delete(kit.Folder, true);
                break;
            case "snapshot file removed":
                File.Delete(two);
                break;
            case "snapshot file truncated":
                File.WriteAllBytes(two, new byte[10]);
                break;
            case "snapshot file replaced by a folder":
                File.Delete(two);
                Directory.CreateDirectory(two);
                break;
            default:
                if (!OperatingSystem.IsWindows())
                {
                    SpecialFiles.Make(two, how["snapshot file replaced by ".Length..]);
                }

                break;
        }
    }

    [Fact]
    public void AFolderThatCannotBeMadeAtStartUpLeavesUndoWorking()
    {
        // The scene is created without asking for undo, so that the file blocking the folder is in
        // place before the manager is added below.
        PaintScene scene = PaintScene.Create(16, 16);
        // WriteAllText does not create missing directories, so the data path must exist first.
        Directory.CreateDirectory(scene.DataPath);
        File.WriteAllText(Path.Combine(scene.DataPath, "TML_cashe"), "in the way");
        PaintUndoManager undo = scene.CanvasObject.AddComponent(new PaintUndoManager { snapshotFrequency = 2 });
        scene.Engine.SetMandalaTexture(new Texture2D(16, 16), FilterMode.Point);
        byte[] initial = scene.Snapshot();
        var after = new List<byte[]>();
        scene.Engine.SetFloodFIllBrush(new Color(0, 0, 1, 1), false);
        for (int i = 0; i < 5; i++)
        {
            // Red runs 0, 50, 100, 150, 200, so each fill at the same point leaves a different
            // canvas and a skipped step would be noticed.
            scene.Engine.paintColor = new Color32((byte)(i * 50), 10, 200, 255);
            var step = new UStep { type = 2 };
            step.SetStepPropertiesFromEngine(scene.Engine);
            step.drawCoordinates = [new System.Numerics.Vector2(3, 3)];
            FloodFillTools.FloodFill(3, 3, scene.Engine);
            undo.AddStep(step);
            after.Add(scene.Snapshot());
        }

        for (int i = 4; i >= 0; i--)
        {
            undo.UndoLastStep();
            // Undoing step i must show the canvas left by step i - 1; step 0 has no predecessor
            // and goes back to the initial copy.
            Assert.Equal(i == 0 ? initial : after[i - 1], scene.Engine.pixels);
        }

        // Once for the folder, once for the first snapshot that had to stay in memory.
        Assert.Equal(0, undo.totalSnaps);
        Assert.Equal(2, scene.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
