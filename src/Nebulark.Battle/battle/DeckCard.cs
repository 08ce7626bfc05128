namespace Nebulark.Battle;

/// <summary>One card of a participant's deck. The battle never reads <see cref="level"/>: every card starts a battle at level 1.</summary>
public sealed class DeckCard
{
    public string cardId;
    public int level;

    public DeckCard(string cardId_, int level_)
    {
        cardId = cardId_;
        level = level_;
    }
}
