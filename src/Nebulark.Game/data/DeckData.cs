namespace Nebulark.Game.Data;

/// <summary>A named deck of the account: the card ids in deck order.</summary>
public sealed class DeckData
{
    public string? deckName;
    public readonly List<string> cardIdList = new();
}
