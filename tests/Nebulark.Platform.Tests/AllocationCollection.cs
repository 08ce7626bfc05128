namespace Nebulark.Platform.Tests;

/// <summary>
/// The tests that count what a steady frame allocates run alone, after the others: beside other
/// tests' hosts the count took up a few kilobytes that a frame of the game never allocates by itself.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string name = "allocation";
}
