namespace Loft.Game.Tests;

/// <summary>
/// Tests that change the process environment (variables such as XDG_PICTURES_DIR) run alone, so no
/// other test reads a value meant for one of them. Game state needs no collection: each test's host
/// keeps its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
