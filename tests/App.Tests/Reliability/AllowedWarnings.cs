namespace Meadow.App.Tests.Reliability;

/// <summary>
/// The warnings random use of the game may log: each one a user can bring about and the game answers with a
/// message of its own. Anything else logged as a warning fails the run.
/// </summary>
internal static class AllowedWarnings
{
    private static readonly string[] Beginnings =
    [
        // "My pictures": a saved picture deleted while its share was starting; the pop-up says it is gone.
        "Nothing to share at ",
    ];

    public static bool Allows(string message) => Beginnings.Any(b => message.StartsWith(b, StringComparison.Ordinal));
}
