namespace Nebulark.Game.Tests.Client;

/// <summary>
/// The beds replace the process-wide account record (the match data reads it) and change the device
/// settings and the analytics service, so these tests must not run side by side.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string name = "Game statics";
}
