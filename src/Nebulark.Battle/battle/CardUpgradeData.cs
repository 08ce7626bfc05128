namespace Nebulark.Battle;

/// <summary>The in-battle level of one deck card; every card starts the battle at level 1.</summary>
public sealed class CardUpgradeData
{
    public int level { get; internal set; } = 1;
}
