using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Hud;

/// <summary>The other side's display of one deck card: its picture, the world's level of it and how many of their planets carry it.</summary>
public sealed class OpponentBattlePlanetUpgradeUI : Node
{
    public string cardId = "";
    public PlayerIndex playerIndex;
    public readonly Node root;
    public readonly UpgradeCardFace face;

    readonly ResourceManager _resources;
    readonly BattleManager? _driver;
    readonly int _deckIndex;

    public OpponentBattlePlanetUpgradeUI(ResourceManager resources, BattleManager? driver, int deckIndex, Vector2 size_) : base("OpponentPlanetUpgrade" + deckIndex)
    {
        _resources = resources;
        _driver = driver;
        _deckIndex = deckIndex;
        face = AddChild(new UpgradeCardFace(resources, size_, resources.opponentColor, withPrice: false) { interactable = false, disabledTint = Color.white });
        root = AddChild(new Node("Root") { localPosition = new Vector2(0f, size_.Y * 0.5f) });
    }

    BattleSession session => _driver?.session ?? throw new InvalidOperationException("no battle has been started");

    BattleLogic world => session.world;

    public void Init()
    {
        playerIndex = session.ToPlayerIndex(ClientPlayerIndex.Opponent);
        List<DeckCard> deck = world.playerDataDic[playerIndex].deckCardList;
        bool used = _deckIndex < deck.Count;
        SetActive(used);
        if (!used) return;
        cardId = deck[_deckIndex].cardId;
        face.SetPicture(_resources.GetUiSpriteAtlas(BattlePresentation.PortraitOf(cardId)));
        face.SetOutlineColor(_resources.opponentColor);
        face.SetEnabledLook(true);
        Refresh();
        RefreshPlanetCount();
    }

    public void Refresh()
    {
        int level = world.playerDic[playerIndex].cardUpgradeDataDic.TryGetValue(cardId, out CardUpgradeData? upgrade) ? upgrade.level : 1;
        face._levelText.text = UpgradeText.Level(level);
    }

    public void RefreshPlanetCount() => face._countText.text = BattlePresentation.CountPlanets(world, playerIndex, cardId).ToString();
}
