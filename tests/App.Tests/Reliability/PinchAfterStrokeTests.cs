using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Screens.Painting;
using Meadow.App.Tests.Shell;

namespace Meadow.App.Tests.Reliability;

/// <summary>
/// A finger paints, then a second finger comes down and the two pinch: what the first finger painted is one
/// step of the history as soon as the fingers are up, and undo takes it away.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PinchAfterStrokeTests
{
    public static TheoryData<string, bool> Pinches() => new()
    {
        { "first finger lifted first", true },
        { "second finger lifted first", false },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_stroke_that_turns_into_a_pinch_is_recorded_when_the_fingers_lift(string how, bool firstUp)
    {
        using var screen = new PaintingScreen(GameModes.Blank);
        screen.Click(GameplayNames.BrushTool);
        screen.Click(PaintingScreen.BrushSetPath(6));
        byte[] before = (byte[])screen.Engine.pixels.Clone();

        Vector2 a = screen.OverPixel(300, 500), b = screen.OverPixel(700, 500);
        screen.Ui.TouchDown(0, a);
        for (int i = 1; i <= 8; i++)
        {
            screen.Ui.TouchMove(0, a + new Vector2(i * 6, 0));
        }

        screen.Ui.TouchDown(1, b);
        screen.Ui.TouchMove(0, a + new Vector2(30, 0));
        screen.Ui.TouchMove(1, b + new Vector2(40, 0));
        screen.Ui.TouchUp(firstUp ? 0 : 1);
        screen.Ui.TouchUp(firstUp ? 1 : 0);
        screen.Ui.Step(3);

        (int painted, _) = screen.Changed(before);
        Assert.True(painted > 0, $"the first finger painted nothing ({how})");
        Assert.Single(screen.Undo.steps);

        screen.Get<UndoButtons>(GameplayNames.UI).StartUndo();
        screen.Ui.Wait(1.5);
        Assert.Equal(before, screen.Engine.pixels);
    }
}
