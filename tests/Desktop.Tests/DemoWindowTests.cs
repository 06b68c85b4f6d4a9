using Meadow.Desktop.Tests.Support;

namespace Meadow.Desktop.Tests;

/// <summary>The game's own scene in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoWindowTests
{
    [WindowFact]
    public void Shows_the_painting_screen_and_Escape_does_not_close_the_window()
    {
        // What the scene asks for, read from the scene itself: the camera's background and the blank canvas.
        var layout = new PaintingLayout(1280, 800);
        (int left, int top, int width, int height) = layout.Canvas;
        Rgb blank = PaintingLayout.Blank;

        using GameWindow game = GameWindow.Launch(GameWindow.Painting);
        ScreenCapture shot = game.Capture();

        Assert.True(shot.PixelAt(left + 10, top + 10).IsNear(blank), $"the canvas near its top-left corner: {shot.PixelAt(left + 10, top + 10)}, expected {blank}");
        Assert.True(shot.PixelAt(left + width - 10, top + height - 10).IsNear(blank), $"the canvas near its bottom-right corner: {shot.PixelAt(left + width - 10, top + height - 10)}");

        // Just beside the canvas, inside the painting area that holds it, is the background.
        Assert.True(shot.PixelAt(left - 6, top + (height / 2)).IsNear(layout.Background), $"left of the canvas: {shot.PixelAt(left - 6, top + (height / 2))}, expected {layout.Background}");

        // Escape is the back key: on the painting screen it asks "Go to Home Screen?", and again answers no.
        game.Key("Escape");
        GameWindow.Pause(500);
        Assert.True(game.IsRunning, "Escape closed the window");
        Assert.False(game.PixelAt(left + 10, top + 10).IsNear(blank), "the home question does not dim the canvas");

        game.Key("Escape");
        GameWindow.Pause(1700);
        Assert.True(game.IsRunning, "Escape closed the window");
        Assert.True(game.PixelAt(left + 10, top + 10).IsNear(blank), "the canvas is gone after the question was answered");
    }
}
