/*
 * Steps that place, move or delete a sticker share the history with paint strokes, and these tests
 * check that undoing and redoing them acts on the sticker and not on the canvas. Types -1, -2 and
 * -3 stand for placement, transform and deletion. Each test first puts the sticker into the state
 * the user would have left, adds the step, and then looks at visibility, transform and the
 * recorded selection calls.
 */
using System.Numerics;
using Meadow.Platform.Scene;

namespace Tintmill.Tests.Undo;

public class StickerUndoTests
{
    /// <summary>
    /// Filled by the callback installed in Setup. The test framework creates a new instance of the
    /// class for each test case, so the list starts empty.
    /// </summary>
    private readonly List<GameObject?> selections = [];

    /// <summary>
    /// The caller owns the returned kit and must dispose of it, which deletes its data folder.
    /// </summary>
    private (UndoKit kit, GameObject sticker) Setup()
    {
        var kit = new UndoKit();
        kit.Undo.selectSticker = s => selections.Add(s);
        GameObject holder = kit.Scene.Scene.Create("StickersHolder");
        GameObject sticker = kit.Scene.Scene.Create("Sticker", holder.transform);
        return (kit, sticker);
    }

    [Fact]
    public void UndoOfAPlacementHidesTheStickerAndKeepsTheStrokes()
    {
        (UndoKit kit, GameObject sticker) = Setup();
        using (kit)
        {
            // A stroke is painted first so that there is something to lose if the undo touched the
            // canvas.
            kit.NthDot(0);
            byte[] painted = kit.Canvas();
            kit.Undo.AddStep(new UStep { type = -1, sticker = sticker });

            kit.Undo.UndoLastStep();

            Assert.False(sticker.activeSelf);
            Assert.Equal([null], selections);
            Assert.Equal(painted, kit.Engine.pixels);
        }
    }

    [Fact]
    public void UndoOfATransformPutsTheStickerBack()
    {
        (UndoKit kit, GameObject sticker) = Setup();
        using (kit)
        {
            Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            sticker.transform.localPosition = new Vector3(3, 4, 7);
            sticker.transform.localScale = new Vector3(1.5f, 1.5f, 1);
            sticker.transform.localRotation = turned;
            // The step stores the transform from before the move; the sticker is moved only
            // afterwards, and undo has to bring the stored values back.
            kit.Undo.AddStep(new UStep
            {
                type = -2,
                sticker = sticker,
                stickerLocalPos = new Vector2(3, 4),
                stickerScale = new Vector3(1.5f, 1.5f, 1),
                stickerRotation = turned,
            });
            sticker.transform.localPosition = new Vector3(30, 40, 7);
            sticker.transform.localScale = new Vector3(2, 2, 1);
            sticker.transform.localRotation = Quaternion.Identity;

            kit.Undo.UndoLastStep();

            // The stored position has only x and y, so z comes back as 0 and not as the 7 it was
            // before.
            Assert.Equal(new Vector3(3, 4, 0), sticker.transform.localPosition);
            Assert.Equal(new Vector3(1.5f, 1.5f, 1), sticker.transform.localScale);
            Assert.Equal(turned, sticker.transform.localRotation);
        }
    }

    [Fact]
    public void UndoOfADeletionShowsAndSelectsTheSticker()
    {
        (UndoKit kit, GameObject sticker) = Setup();
        using (kit)
        {
            sticker.SetActive(false);
            kit.Undo.AddStep(new UStep { type = -3, sticker = sticker });

            kit.Undo.UndoLastStep();

            Assert.True(sticker.activeSelf);
            Assert.Equal([sticker], selections);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-2)]
    [InlineData(-3)]
    public void RedoOfAStickerStepPutsBackWhatUndoTookAndTheNextUndoTakesItAgain(int type)
    {
        (UndoKit kit, GameObject sticker) = Setup();
        using (kit)
        {
            kit.NthDot(0);
            Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            // The step holds the old transform, (3, 4) at scale 1 without rotation, while the
            // sticker itself is put in the new one below. Undo and redo must swap between the two.
            var step = new UStep { type = type, sticker = sticker, stickerLocalPos = new Vector2(3, 4), stickerScale = Vector3.One, stickerRotation = Quaternion.Identity };

            // The state each step leaves: placed (shown), moved, deleted (hidden).
            sticker.SetActive(type != -3);
            sticker.transform.localPosition = new Vector3(30, 40, 0);
            sticker.transform.localScale = new Vector3(2, 2, 1);
            sticker.transform.localRotation = turned;
            kit.Undo.AddStep(step);
            byte[] canvas = kit.Canvas();

            kit.Undo.UndoLastStep();
            // Undoing a placement hides the sticker; undoing a move or a deletion leaves it
            // visible.
            Assert.Equal(type != -1, sticker.activeSelf);
            kit.Undo.RedoLastStep();

            Assert.Empty(kit.Undo.redoSteps);
            // The two steps are the dot and the sticker step, which redo has moved back from the
            // redo list.
            Assert.Equal(2, kit.Undo.steps.Count);
            Assert.Equal(type != -3, sticker.activeSelf);
            Assert.Equal(new Vector3(30, 40, 0), sticker.transform.localPosition);
            Assert.Equal(new Vector3(2, 2, 1), sticker.transform.localScale);
            Assert.Equal(turned, sticker.transform.localRotation);
            Assert.Equal(canvas, kit.Engine.pixels);
            if (type != -2)
            {
                // Only the last call counts, since the undo made one of its own. Redoing a
                // deletion selects nothing, and redoing a placement selects the sticker again.
                Assert.Equal(type == -3 ? null : sticker, selections[^1]);
            }

            // The second undo shows that redo kept the old values available: a moved sticker must
            // return to (3, 4) once more.
            kit.Undo.UndoLastStep();
            Assert.Equal(type != -1, sticker.activeSelf);
            if (type == -2)
            {
                Assert.Equal(new Vector3(3, 4, 0), sticker.transform.localPosition);
            }
        }
    }
}
