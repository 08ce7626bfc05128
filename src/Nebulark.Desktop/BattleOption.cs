namespace Nebulark.Desktop;

/// <summary>Which battle "--battle" goes straight into.</summary>
public enum BattleOption
{
    None,
    Pve,
    Demo,
    Tutorial,
}
