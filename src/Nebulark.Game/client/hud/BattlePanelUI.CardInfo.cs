/*
 * Registers the upgrade card faces of both sides with one info box, each with a function that
 * composes its text. Passing functions instead of finished text means card, level and count are
 * read when the box asks, not when the panel is built. Own buttons carry their level themselves;
 * the other side's levels are looked up in the driver's world through the helpers at the end.
 */
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Hud;

// The info box of the cards: every own button and every display of the other side explains itself.
public sealed partial class BattlePanelUI
{
    public UpgradeCardInfoUI _cardInfo = null!;

    /// <summary>
    /// Needs root, the button lists and both ship displays to exist already, since it walks them
    /// once; a face added later would have no info.
    /// </summary>
    void BuildCardInfo(ResourceManager resources)
    {
        _cardInfo = root.AddChild(new UpgradeCardInfoUI(resources));
        Color me = Color.Lerp(resources.meColor, Color.white, 0.2f), opponent = Color.Lerp(resources.opponentColor, Color.white, 0.2f);
        foreach (BattlePlanetUpgradeButtonUI b in planetUpgradeButtonList)
        {
            _cardInfo.Register(b.face, () => UpgradeCardInfoText.Describe(b.cardId, false, b.level, Constants.battleCardUpgradeLevelMax,
                b.face._countText.text, Constants.upgradePlanetEnergyPrice, me), opensDownward: false);
        }
        // The local ties the function to this button object, while its playerIndex and level are
        // still read at call time.
        BattleShipUpgradeButtonUI ship = shipUpgradeButton;
        _cardInfo.Register(ship.face, () => UpgradeCardInfoText.Describe(ShipIdOf(ship.playerIndex), true, ship.level, Constants.upgradeShipLevelMax,
            ship.face._countText.text, Constants.upgradeShipEnergyPrice, me), opensDownward: false);

        foreach (OpponentBattlePlanetUpgradeUI d in opponentPlanetUpgradeList)
        {
            // The null takes the place of the energy price that the own cards pass.
            _cardInfo.Register(d.face, () => UpgradeCardInfoText.Describe(d.cardId, false, CardLevelOf(d.playerIndex, d.cardId), Constants.battleCardUpgradeLevelMax,
                d.face._countText.text, null, opponent), opensDownward: true);
        }
        OpponentBattleShipUpgradeUI opponentShip = opponentShipUpgrade;
        _cardInfo.Register(opponentShip.face, () => UpgradeCardInfoText.Describe(ShipIdOf(opponentShip.playerIndex), true, ShipLevelOf(opponentShip.playerIndex),
            Constants.upgradeShipLevelMax, opponentShip.face._countText.text, null, opponent), opensDownward: true);
    }

    /// <summary>
    /// Null while there is no driver or world; the lookups below then fall back to an empty id or
    /// level 1.
    /// </summary>
    BattleLogic? shownWorld => _driver?.world;

    string ShipIdOf(PlayerIndex side) =>
        shownWorld is { } w && w.playerDataDic.TryGetValue(side, out PlayerData? data) ? data.shipId : "";

    int ShipLevelOf(PlayerIndex side) => shownWorld is { } w && w.playerDic.TryGetValue(side, out Player? p) ? p.shipLevel : 1;

    /// <summary>
    /// A card without an upgrade entry for that side also counts as level 1.
    /// </summary>
    int CardLevelOf(PlayerIndex side, string cardId) =>
        shownWorld is { } w && w.playerDic.TryGetValue(side, out Player? p) && p.cardUpgradeDataDic.TryGetValue(cardId, out CardUpgradeData? u) ? u.level : 1;
}
