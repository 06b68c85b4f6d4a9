using Meadow.Desktop.Tests.Support;

namespace Meadow.Desktop.Tests;

/// <summary>The game's own scene in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoWindowTests
{
    [WindowFact]
    public void Shows_the_scene_texture_and_Escape_does_not_close_the_window()
    {
        using GameWindow game = GameWindow.Launch();

        // The provisional scene: a 64 x 64 checker of 8-texel cells stretched over 760 x 760 in the middle,
        // cell (0, 0) at the bottom-left white (255, 255, 255), its neighbours (120, 120, 255).
        ScreenCapture shot = game.Capture();
        Assert.True(shot.PixelAt(307, 732).IsNear(new Rgb(255, 255, 255)), $"bottom-left cell: {shot.PixelAt(307, 732)}");
        Assert.True(shot.PixelAt(402, 732).IsNear(new Rgb(120, 120, 255)), $"its right neighbour: {shot.PixelAt(402, 732)}");
        Assert.True(shot.PixelAt(307, 637).IsNear(new Rgb(120, 120, 255)), $"the cell above it: {shot.PixelAt(307, 637)}");
        Assert.True(shot.PixelAt(100, 400).IsNear(new Rgb(51, 51, 64)), $"the camera background: {shot.PixelAt(100, 400)}");

        game.Key("Escape");
        GameWindow.Pause(500);

        Assert.True(game.IsRunning, "Escape closed the window");
        Assert.True(game.PixelAt(307, 732).IsNear(new Rgb(255, 255, 255)), "the picture is gone after Escape");
    }
}
