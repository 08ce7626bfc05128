using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client.Hud;

/// <summary>An upgrade display of one slot of a side's deck: the card's planet picture and how many of the side's planets carry it.</summary>
public abstract class CardUpgradeDisplay : UpgradeDisplay
{
    /// <summary>The card of the slot in this battle; empty while the display is out of it.</summary>
    public string cardId = "";

    readonly int _deckIndex;

    protected CardUpgradeDisplay(string name_, ResourceManager resources_, BattleMessages? messages_, IBattleDriver? driver, int deckIndex, Vector2 size_, bool isMine_)
        : base(name_, resources_, messages_, driver, size_, isMine_)
    {
        _deckIndex = deckIndex;
    }

    /// <summary>
    /// Shows the card of the side's deck slot; false, with the display left out of the battle, when
    /// the deck is shorter than the row.
    /// </summary>
    protected bool InitCard()
    {
        InitSide();
        List<DeckCard> deck = world.playerDataDic[playerIndex].deckCardList;
        bool used = _deckIndex < deck.Count;
        SetActive(used);
        if (!used) return false;
        cardId = deck[_deckIndex].cardId;
        face.SetPicture(resources.GetUiSpriteAtlas(PlanetModel.PortraitOf(cardId)));
        face.SetOutlineColor(sideColor);
        return true;
    }

    /// <summary>The side's level of the card in the world.</summary>
    protected int WorldLevel() =>
        world.playerDic[playerIndex].cardUpgradeDataDic.TryGetValue(cardId, out CardUpgradeData? upgrade) ? upgrade.level : 1;

    public void RefreshPlanetCount() => face._countText.text = CountPlanets(world, playerIndex, cardId).ToString();

    /// <summary>How many planets a side owns that carry a card.</summary>
    static int CountPlanets(BattleLogic world, PlayerIndex owner, string cardId)
    {
        int count = 0;
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.playerIndex == owner && planet.cardId == cardId) count++;
        }
        return count;
    }
}
