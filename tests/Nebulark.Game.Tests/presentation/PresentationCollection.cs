namespace Nebulark.Game.Tests.Presentation;

/// <summary>
/// Each bed makes a message popup, and the battle panel finds it (and the battle menu) through the
/// popups' static instances, so these tests take turns.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class PresentationCollection
{
    public const string name = "Battle presentation";
}
