namespace Nebulark.Platform.Tests.Window;

/// <summary>Raylib opens one window per process: the tests that open one take turns.</summary>
[CollectionDefinition(name)]
public sealed class WindowCollection
{
    public const string name = "window";
}
