namespace Nebulark.Game.Data;

/// <summary>An amount of one card held by the account.</summary>
public sealed class InventoryCardData
{
    public string? cardId;
    public int amount;
}
