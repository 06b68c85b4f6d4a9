namespace Meadow.App.Shell;

/// <summary>The scenes of the game, by the names the scene manager knows them by.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainScene = "MainScene";
    public const string Selection = "Selection";
    public const string Gameplay = "Gameplay";

    /// <summary>"My pictures": the works in progress and the saved pictures.</summary>
    public const string Pictures = "Pictures";
}
