namespace Nebulark.Game.Tests.App;

/// <summary>
/// The shell's tests build the whole first scene: the log hooks, the clock, the save records and
/// every screen's static instance are process-wide, so these tests run alone.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class AppShellCollection
{
    public const string name = "app shell";
}
