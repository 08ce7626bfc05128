namespace Nebulark.Desktop;

/// <summary>Which battle "--battle" goes straight into.</summary>
public enum BattleOption
{
    None,
    Pve,
    Demo,
    Tutorial,
    /// <summary>Register if needed, queue at the game server and play the match it gives.</summary>
    Pvp,
}
