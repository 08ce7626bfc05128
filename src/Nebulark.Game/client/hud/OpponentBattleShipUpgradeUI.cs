/*
 * Polls the opposing side's ship count in LateUpdate, while the level text changes only when
 * Refresh runs.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client.Hud;

/// <summary>The other side's ship display: their skin, the world's ship level and their total ship count.</summary>
public sealed class OpponentBattleShipUpgradeUI : UpgradeDisplay
{
    public OpponentBattleShipUpgradeUI(ResourceManager resources, IBattleDriver? driver, Vector2 size_)
        : base("OpponentShipUpgrade", resources, null, driver, size_, isMine_: false)
    {
    }

    public void Init()
    {
        // Comes first because InitShip and Refresh look the side up by the playerIndex it sets.
        InitSide();
        InitShip();
        face.SetEnabledLook(true);
        Refresh();
    }

    public void Refresh() => face._levelText.text = UpgradeText.Level(world.playerDic[playerIndex].shipLevel, Constants.upgradeShipLevelMax);

    public override void LateUpdate(float deltaMs)
    {
        // With no running battle the label keeps its last count.
        if (TryGetPlayer(out Player player)) ShowShipCount(player);
    }
}
