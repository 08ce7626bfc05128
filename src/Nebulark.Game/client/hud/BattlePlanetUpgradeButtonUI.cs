using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client.Hud;

/// <summary>
/// The local player's upgrade button for one deck card: its planet picture, the price, the level
/// this client counts (raised at the press, before the world applies it) and how many of the local
/// side's planets carry the card. Pressed, it asks the driver to pay and send the upgrade.
/// </summary>
public sealed class BattlePlanetUpgradeButtonUI : CardUpgradeDisplay
{
    public int level;

    public BattlePlanetUpgradeButtonUI(ResourceManager resources, BattleMessages messages, IBattleDriver? driver, int deckIndex, Vector2 size_)
        : base("PlanetUpgradeButton" + deckIndex, resources, messages, driver, deckIndex, size_, isMine_: true)
    {
        face.onClick += OnClick;
    }

    public void Init()
    {
        if (!InitCard()) return;
        level = WorldLevel();
        face._priceText!.text = Constants.upgradePlanetEnergyPrice.ToString();
        Refresh();
        RefreshPlanetCount();
    }

    public void Refresh() => face._levelText.text = UpgradeText.Level(level, Constants.battleCardUpgradeLevelMax);

    /// <summary>Whether the button looks pressable: below the level limit and the local energy covers the price.</summary>
    public bool isEnabledLook => face.isEnabledLook;

    public override void LateUpdate(float deltaMs)
    {
        if (TryGetPlayer(out Player player))
            ShowAffordable(player, level, Constants.battleCardUpgradeLevelMax, Constants.upgradePlanetEnergyPrice);
    }

    public void OnClick()
    {
        if (level >= Constants.battleCardUpgradeLevelMax) return;
        if (!AnswerPress(session.driver.PlanetUpgrade(cardId), "upgradePlanetMessage")) return;
        level += 1;
        Refresh();
    }
}
