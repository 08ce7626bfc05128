namespace Nebulark.Game.Tests.Presentation;

/// <summary>The views' registries, the driver and the clock are process-wide, as in the game; these tests run alone.</summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class PresentationCollection
{
    public const string name = "Battle presentation";
}
