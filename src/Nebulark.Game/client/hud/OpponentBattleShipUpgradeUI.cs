/*
 * Shows the opponent's ship level and ship count: Init binds the side and draws the level,
 * LateUpdate polls the count, and a later level change appears only through another Refresh.
 */
using System.Numerics;
using Nebulark.Battle;

namespace Nebulark.Game.Client.Hud;

/// <summary>The other side's ship display: their skin, the world's ship level and their total ship count.</summary>
public sealed class OpponentBattleShipUpgradeUI : UpgradeDisplay
{
    public static OpponentBattleShipUpgradeUI? instance { get; private set; }

    public OpponentBattleShipUpgradeUI(ResourceManager resources, BattleManager? driver, Vector2 size_)
        : base("OpponentShipUpgrade", resources, driver, size_, isMine_: false)
    {
        instance = this;
    }

    public void Init()
    {
        InitSide();
        // Needs the playerIndex set by InitSide; resets the remembered count to -1, so the next
        // LateUpdate writes it.
        InitShip();
        face.SetEnabledLook(true);
        Refresh();
    }

    public void Refresh() => face._levelText.text = UpgradeText.Level(world.playerDic[playerIndex].shipLevel, Constants.upgradeShipLevelMax);

    public override void LateUpdate(float deltaMs)
    {
        if (TryGetPlayer(out Player player)) ShowShipCount(player);
    }

    public override void OnDestroy()
    {
        // A newer display may already hold the reference, so only its current owner clears it.
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
