using Nebulark.Battle;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Hud;

// The info box of the cards: every own button and every display of the other side explains itself.
public sealed partial class BattlePanelUI
{
    public UpgradeCardInfoUI _cardInfo = null!;

    void BuildCardInfo(ResourceManager resources)
    {
        _cardInfo = root.AddChild(new UpgradeCardInfoUI(resources));
        Color me = Color.Lerp(resources.meColor, Color.white, 0.2f), opponent = Color.Lerp(resources.opponentColor, Color.white, 0.2f);
        foreach (BattlePlanetUpgradeButtonUI b in BattlePlanetUpgradeButtonUI.instanceDic.Values)
        {
            if (!IsUnder(b, _battleUpgradeUIGO)) continue;
            _cardInfo.Register(b.face, () => UpgradeCardInfoText.Describe(b.cardId, false, b.level, Constants.battleCardUpgradeLevelMax,
                b.face._countText.text, Constants.upgradePlanetEnergyPrice, me), opensDownward: false);
        }
        BattleShipUpgradeButtonUI ship = BattleShipUpgradeButtonUI.instance!;
        _cardInfo.Register(ship.face, () => UpgradeCardInfoText.Describe(ShipIdOf(ship.playerIndex), true, ship.level, Constants.upgradeShipLevelMax,
            ship.face._countText.text, Constants.upgradeShipEnergyPrice, me), opensDownward: false);

        foreach (OpponentBattlePlanetUpgradeUI d in OpponentBattlePlanetUpgradeUI.instanceDic.Values)
        {
            if (!IsUnder(d, _opponentBattleUpgradeUIGO)) continue;
            _cardInfo.Register(d.face, () => UpgradeCardInfoText.Describe(d.cardId, false, CardLevelOf(d.playerIndex, d.cardId), Constants.battleCardUpgradeLevelMax,
                d.face._countText.text, null, opponent), opensDownward: true);
        }
        OpponentBattleShipUpgradeUI opponentShip = OpponentBattleShipUpgradeUI.instance!;
        _cardInfo.Register(opponentShip.face, () => UpgradeCardInfoText.Describe(ShipIdOf(opponentShip.playerIndex), true, ShipLevelOf(opponentShip.playerIndex),
            Constants.upgradeShipLevelMax, opponentShip.face._countText.text, null, opponent), opensDownward: true);
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        for (Node? n = node.parent; n != null; n = n.parent)
            if (n == ancestor) return true;
        return false;
    }

    static BattleLogic? shownWorld => driver?.battleLogic;

    static string ShipIdOf(PlayerIndex side) =>
        shownWorld is { } w && w.playerDataDic.TryGetValue(side, out PlayerData? data) ? data.shipId : "";

    static int ShipLevelOf(PlayerIndex side) => shownWorld is { } w && w.playerDic.TryGetValue(side, out Player? p) ? p.shipLevel : 1;

    static int CardLevelOf(PlayerIndex side, string cardId) =>
        shownWorld is { } w && w.playerDic.TryGetValue(side, out Player? p) && p.cardUpgradeDataDic.TryGetValue(cardId, out CardUpgradeData? u) ? u.level : 1;
}
