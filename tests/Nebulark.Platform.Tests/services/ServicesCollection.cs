namespace Nebulark.Platform.Tests.Services;

/// <summary>
/// The analytics and crash log access points are the process's: the tests that set them take turns
/// here. Nothing else in this test run reads them, so the collection runs beside the others.
/// </summary>
[CollectionDefinition(name)]
public sealed class ServicesCollection
{
    public const string name = "services";
}
