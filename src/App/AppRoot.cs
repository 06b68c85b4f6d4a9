using Meadow.App.Painting;
using Meadow.Platform.Scene;

namespace Meadow.App;

/// <summary>
/// Wires the game at start: registers the scenes with the runtime's scene manager, makes the objects that live
/// across scenes from the host's services, and opens the first screen.
/// </summary>
public static class AppRoot
{
    /// <summary>Starts the game on <paramref name="runtime"/>; a packaged-content fault that leaves nothing to show throws.</summary>
    public static void Start(Runtime runtime, AppServices services, AppStart start)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(start);
        _ = PaintingScreen.Build(runtime);
    }
}
