using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Hud;

/// <summary>
/// The local player's upgrade button for one deck card: its planet picture, the price, the level
/// this client counts (raised at the press, before the world applies it) and how many of the local
/// side's planets carry the card. Pressed, it asks the driver to pay and send the upgrade.
/// </summary>
public sealed class BattlePlanetUpgradeButtonUI : Node
{
    public string cardId = "";
    public PlayerIndex playerIndex;
    public int level;
    /// <summary>The anchor where this button's texts appear.</summary>
    public readonly Node root;
    public readonly UpgradeCardFace face;

    readonly ResourceManager _resources;
    readonly BattleManager? _driver;
    readonly int _deckIndex;

    public BattlePlanetUpgradeButtonUI(ResourceManager resources, BattleManager? driver, int deckIndex, Vector2 size_) : base("PlanetUpgradeButton" + deckIndex)
    {
        _resources = resources;
        _driver = driver;
        _deckIndex = deckIndex;
        face = AddChild(new UpgradeCardFace(resources, size_, resources.meColor, withPrice: true));
        face.onClick += OnClick;
        root = AddChild(new Node("Root") { localPosition = new Vector2(0f, -size_.Y * 0.5f) });
    }

    BattleSession session => _driver?.session ?? throw new InvalidOperationException("no battle has been started");

    BattleLogic world => session.world;

    public void Init()
    {
        playerIndex = session.ToPlayerIndex(ClientPlayerIndex.Me);
        List<DeckCard> deck = world.playerDataDic[playerIndex].deckCardList;
        // A deck shorter than the row of buttons leaves the rest out of the battle.
        bool used = _deckIndex < deck.Count;
        SetActive(used);
        if (!used) return;
        cardId = deck[_deckIndex].cardId;
        face.SetPicture(_resources.GetUiSpriteAtlas(BattlePresentation.PortraitOf(cardId)));
        face.SetOutlineColor(_resources.meColor);
        level = world.playerDic[playerIndex].cardUpgradeDataDic.TryGetValue(cardId, out CardUpgradeData? upgrade) ? upgrade.level : 1;
        face._priceText!.text = Constants.upgradePlanetEnergyPrice.ToString();
        Refresh();
        RefreshPlanetCount();
    }

    public void Refresh() => face._levelText.text = UpgradeText.Level(level);

    public void RefreshPlanetCount() => face._countText.text = BattlePresentation.CountPlanets(world, playerIndex, cardId).ToString();

    /// <summary>Whether the button looks pressable: below the level limit and the local energy covers the price.</summary>
    public bool isEnabledLook => face.isEnabledLook;

    public override void LateUpdate(float deltaMs)
    {
        BattleManager? driver = _driver;
        if (driver?.session == null || !driver.session.world.playerDic.TryGetValue(playerIndex, out Player? player)) return;
        face.SetEnabledLook(level < Constants.battleCardUpgradeLevelMax
                            && player.incomedEnergy >= driver.clintExpensedEnergy + Constants.upgradePlanetEnergyPrice);
    }

    public void OnClick()
    {
        if (level >= Constants.battleCardUpgradeLevelMax) return;
        BattleManager driver = session.driver;
        ResourceManager resources = _resources;
        Localizable strings = Localizable.instance;
        if (driver.PlanetUpgrade(cardId))
        {
            level += 1;
            Refresh();
            resources.ShowSupplyPlanetUI(strings.GetString("levelUpMessage"), root.canvasPosition, 0f);
            resources.ShowMyUpgradeMessageUI(strings.GetString("upgradePlanetMessage"));
        }
        else
        {
            resources.ShowFloatingMessageUI("<color=red>" + strings.GetString("notEnoughMessage"), root.canvasPosition, 0f);
        }
    }
}
