namespace Nebulark.Game.Tests.Data;

/// <summary>The save records, the analytics service and the wall clock are process-wide: these tests run alone.</summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class SaveDataCollection
{
    public const string name = "save data";
}
