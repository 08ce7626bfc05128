namespace Nebulark.Battle;

/// <summary>One participant's profile, filled by the match data before the world is built.</summary>
public sealed partial class PlayerData
{
    public string uid = "";
    public string name = "";
    public int level;
    public string shipId = "";
    public List<DeckCard> deckCardList = new();
}
