namespace Nebulark.Game.Tests.Client;

/// <summary>
/// The driver, the network layer and the platform clock are single objects reached through statics,
/// as in the game; tests that build them must not run side by side.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string name = "Game statics";
}
