namespace Nebulark.Game.Tests.Presentation;

/// <summary>
/// A battle on screen runs on the platform's clock, input state and mixer, which are process-wide as
/// in the game (each headless host resets them); these tests take turns.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class PresentationCollection
{
    public const string name = "Battle presentation";
}
