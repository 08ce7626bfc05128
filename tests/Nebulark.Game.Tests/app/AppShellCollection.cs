namespace Nebulark.Game.Tests.App;

/// <summary>
/// The shell's tests build the whole first scene: the save folder and records, the platform's
/// services and every screen's static instance are process-wide, so these tests run alone.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class AppShellCollection
{
    public const string name = "app shell";
}
