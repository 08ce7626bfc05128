namespace Nebulark.Game.Tests.Localization;

/// <summary>
/// These tests swap the static table source, so they run alone: no other test may read
/// <see cref="Localizable.instance"/> meanwhile.
/// </summary>
[CollectionDefinition(name, DisableParallelization = true)]
public class LocalizableInstanceCollection
{
    public const string name = "Localizable.instance";
}
