namespace Nebulark.Platform.Tests.Services;

/// <summary>The analytics and crash log access points are process-wide: these tests run alone.</summary>
[CollectionDefinition(name, DisableParallelization = true)]
public sealed class ServicesCollection
{
    public const string name = "services";
}
