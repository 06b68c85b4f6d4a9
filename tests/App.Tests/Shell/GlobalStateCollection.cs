namespace Meadow.App.Tests.Shell;

/// <summary>
/// Tests that touch the class-wide state of the shell (<c>GlobalVariables</c>) run in this collection, alone,
/// so no other test sees their lock tables half set.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}
