/*
 * Checks that the paint canvas can be garbage collected once the game has moved from the painting
 * scene to the main one. Each case opens a screen and hands it to a helper, which acts out one way
 * of using the screen, loads the main scene and returns only a weak reference. The test then
 * forces a collection and expects the target to be dead, although the screen harness itself is
 * still alive.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Screens.Painting;
using Meadow.App.Tests.Shell;
using Engine = Tintmill.Tintmill;

namespace Meadow.App.Tests.Reliability;

/// <summary>A painting screen that has gone is let go: nothing class-wide keeps its canvas alive.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LeftScreenTests
{
    public static TheoryData<string> Leavings() => ["sticker selected", "sticker done", "sticker deleted", "no sticker", "pinched", "tapped with a finger"];

    [Theory]
    [MemberData(nameof(Leavings))]
    public void The_canvas_of_a_painting_screen_left_for_the_main_screen_is_collected(string how)
    {
        using var screen = new PaintingScreen();
        WeakReference canvas = OpenAndLeave(screen, how);

        // The first pass queues the finalizers of unreachable objects, the wait lets them run, and
        // the second pass frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Checked first, so that a scene change that never happened is not reported as a leak.
        Assert.Equal(SceneNames.MainScene, screen.Runtime.SceneManager.activeSceneName);
        Assert.False(canvas.IsAlive, $"the left screen's canvas is still held ({how})");
    }

    // Out of line, so that no local of the test method holds the screen's objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OpenAndLeave(PaintingScreen screen, string how)
    {
        var canvas = new WeakReference(screen.Get<Engine>(GameplayNames.PaintPanel).tex);
        if (how == "pinched")
        {
            Vector2 a = screen.OverPixel(400, 500), b = screen.OverPixel(600, 500);
            screen.Ui.TouchDown(0, a);
            screen.Ui.TouchDown(1, b);
            screen.Ui.TouchMove(0, a - new Vector2(30, 0));
            screen.Ui.TouchMove(1, b + new Vector2(30, 0));
            screen.Ui.TouchUp(0);
            screen.Ui.TouchUp(1);
        }
        else if (how == "tapped with a finger")
        {
            screen.Ui.Tap(screen.OverPixel(300, 300), finger: 3);
        }
        else if (how != "no sticker")
        {
            // "sticker selected" matches neither inner branch, so that case leaves without
            // pressing Done or Delete.
            screen.Click(GameplayNames.StickersTool);
            screen.Click(PaintingScreen.StickerPath(1));
            if (how == "sticker done")
            {
                screen.Click(GameplayNames.Done);
            }
            else if (how == "sticker deleted")
            {
                screen.Click(GameplayNames.DeleteSticker);
            }
        }

        screen.Runtime.SceneManager.LoadScene(SceneNames.MainScene);
        // Gives the scene change time to go through before the caller collects.
        screen.Ui.Wait(0.5);
        return canvas;
    }
}
