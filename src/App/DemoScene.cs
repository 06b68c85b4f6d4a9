using Meadow.App.Painting;
using Meadow.Platform.Scene;

namespace Meadow.App;

/// <summary>Builds the scene the desktop host shows: the painting screen.</summary>
public static class DemoScene
{
    public const string Title = "Meadow Colours";

    public static Scene Build(Runtime runtime) => PaintingScreen.Build(runtime).Scene;
}
