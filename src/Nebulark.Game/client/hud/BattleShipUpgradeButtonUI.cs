using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client.Hud;

/// <summary>
/// The local player's ship upgrade button: the ship of the equipped skin, the price, the level this
/// client counts and the local side's total ship count (in thousands from 1000 on).
/// </summary>
public sealed class BattleShipUpgradeButtonUI : UpgradeDisplay
{
    public int level = 1;

    public BattleShipUpgradeButtonUI(ResourceManager resources, BattleMessages messages, IBattleDriver? driver, Vector2 size_)
        : base("ShipUpgradeButton", resources, messages, driver, size_, isMine_: true)
    {
        face.onClick += OnClick;
    }

    public void Init()
    {
        InitSide();
        level = world.playerDic[playerIndex].shipLevel;
        InitShip();
        face._priceText!.text = Constants.upgradeShipEnergyPrice.ToString();
        Refresh();
    }

    public void Refresh() => face._levelText.text = UpgradeText.Level(level, Constants.upgradeShipLevelMax);

    public override void LateUpdate(float deltaMs)
    {
        if (!TryGetPlayer(out Player player)) return;
        ShowAffordable(player, level, Constants.upgradeShipLevelMax, Constants.upgradeShipEnergyPrice);
        ShowShipCount(player);
    }

    public void OnClick()
    {
        if (level >= Constants.upgradeShipLevelMax) return;
        if (!AnswerPress(session.driver.ShipUpgrade(), "upgradeShipMessage")) return;
        level += 1;
        Refresh();
    }
}
