namespace Meadow.App.Shell;

/// <summary>The values of <see cref="GlobalVariables.gameMode"/>.</summary>
public static class GameModes
{
    /// <summary>A chosen line-art picture with its outline shown; the outline bounds the fills.</summary>
    public const string Mandala = "Mandala";

    /// <summary>A random picture whose outline is hidden but still bounds the fills.</summary>
    public const string Magic = "Magic";

    /// <summary>An empty tinted canvas.</summary>
    public const string Blank = "Blank";

    /// <summary>In the order the main screen's carousel shows them.</summary>
    public static readonly IReadOnlyList<string> All = [Mandala, Magic, Blank];

    public static bool IsKnown(string? mode) => mode is Mandala or Magic or Blank;
}
