using Meadow.App.Painting;
using Meadow.Desktop.Tests.Support;
using Meadow.Platform.Graphics;
using Meadow.Platform.Scene;
using Meadow.Platform.Timing;

namespace Meadow.Desktop.Tests;

/// <summary>The game's own scene in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoWindowTests
{
    [WindowFact]
    public void Shows_the_painting_screen_and_Escape_does_not_close_the_window()
    {
        // What the scene asks for, read from the scene itself: the camera's background and the blank canvas.
        var headless = new Runtime(new ManualClock());
        PaintingScreen.Build(headless);
        Rgb background = ToRgb(headless.MainCamera!.backgroundColor);
        Rgb blank = ToRgb(PaintingScreen.BlankTint);

        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        ScreenCapture shot = game.Capture();

        // The canvas is 760 x 760 in the middle of the 1280 x 800 window: x 260..1020, y 20..780.
        Assert.True(shot.PixelAt(270, 30).IsNear(blank), $"the canvas near its top-left corner: {shot.PixelAt(270, 30)}, expected {blank}");
        Assert.True(shot.PixelAt(1010, 770).IsNear(blank), $"the canvas near its bottom-right corner: {shot.PixelAt(1010, 770)}, expected {blank}");
        Assert.True(shot.PixelAt(250, 400).IsNear(background), $"left of the canvas: {shot.PixelAt(250, 400)}, expected {background}");
        Assert.True(shot.PixelAt(1100, 400).IsNear(background), $"right of the canvas: {shot.PixelAt(1100, 400)}, expected {background}");

        game.Key("Escape");
        GameWindow.Pause(500);

        Assert.True(game.IsRunning, "Escape closed the window");
        Assert.True(game.PixelAt(270, 30).IsNear(blank), "the canvas is gone after Escape");
    }

    private static Rgb ToRgb(Color c)
    {
        Color32 b = c.ToColor32Rounded();
        return new Rgb(b.r, b.g, b.b);
    }
}
