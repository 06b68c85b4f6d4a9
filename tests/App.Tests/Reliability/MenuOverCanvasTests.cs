using System.Numerics;
using Meadow.App.Layouts;
using Meadow.App.Screens.Painting;
using Meadow.App.Shell;
using Meadow.App.Tests.Screens.Painting;
using Meadow.App.Tests.Shell;
using Meadow.Platform.Graphics;
using Meadow.Platform.Tests.Support;

namespace Meadow.App.Tests.Reliability;

/// <summary>The menus lie over the picture: a press on one of their buttons paints nothing beneath it.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MenuOverCanvasTests
{
    public static TheoryData<ShapeBrush, bool> Shapes() => new()
    {
        { ShapeBrush.Line, false },
        { ShapeBrush.Disc, false },
        { ShapeBrush.Pattern, false },
        { ShapeBrush.Line, true },
        { ShapeBrush.Disc, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void After_a_stroke_or_a_quick_tap_a_tap_on_a_brush_button_over_the_canvas_leaves_the_picture_alone(ShapeBrush shape, bool quickTapFirst)
    {
        using var screen = new PaintingScreen(GameModes.Blank);
        screen.Click(GameplayNames.BrushTool);
        if (quickTapFirst)
        {
            // A brush tap let go before it was meant as painting; the line is chosen only after it.
            screen.Ui.Click(screen.OverPixel(200, 300));
            screen.Ui.Wait(0.3);
        }
        else
        {
            screen.Click(PaintingScreen.ShapePath(shape));
            screen.Ui.Drag(screen.OverPixel(200, 300), screen.OverPixel(500, 300), steps: 12);
            screen.Ui.Wait(0.3);
        }


        // Zoomed in, the picture reaches under the menus at the side.
        for (int i = 0; i < 4; i++)
        {
            screen.Click(GameplayNames.ZoomIn, 0.1);
        }

        byte[] painted = (byte[])screen.Engine.pixels.Clone();
        int steps = screen.Undo.steps.Count;

        Vector2 button = UiHarness.CentreOf(screen.Find(PaintingScreen.BrushSetPath(0)));
        Rect canvas = screen.PanelOnScreen;
        Assert.True(button.X > canvas.x && button.X < canvas.x + canvas.width && button.Y > canvas.y && button.Y < canvas.y + canvas.height, "the button is not over the canvas");
        if (quickTapFirst)
        {
            screen.Click(PaintingScreen.ShapePath(shape), 0.1);
        }

        screen.Ui.Click(button);
        screen.Ui.Wait(0.3);

        Assert.Equal(steps, screen.Undo.steps.Count);
        Assert.Equal(0, screen.Changed(painted).inside);
    }
}
