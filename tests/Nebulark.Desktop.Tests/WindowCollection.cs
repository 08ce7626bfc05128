namespace Nebulark.Desktop.Tests;

/// <summary>The window tests share one display and run one after another.</summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowSession>
{
    public const string name = "window";
}
