namespace Meadow.App.Tests.Reliability;

/// <summary>The warnings random use of the game may log: each one a user can bring about and the game handles.</summary>
internal static class AllowedWarnings
{
    private static readonly string[] Beginnings =
    [
    ];

    public static bool Allows(string message) => Beginnings.Any(b => message.StartsWith(b, StringComparison.Ordinal));
}
