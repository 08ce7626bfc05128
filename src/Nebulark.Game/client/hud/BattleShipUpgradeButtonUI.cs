using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Hud;

/// <summary>
/// The local player's ship upgrade button: the ship of the equipped skin, the price, the level this
/// client counts and the local side's total ship count (in thousands from 1000 on).
/// </summary>
public sealed class BattleShipUpgradeButtonUI : Node
{
    public static BattleShipUpgradeButtonUI? instance { get; private set; }

    public PlayerIndex playerIndex;
    public int level = 1;
    public readonly Node root;
    public readonly UpgradeCardFace face;

    readonly ResourceManager _resources;
    readonly BattleManager? _driver;
    int _shownCount = -1;

    public BattleShipUpgradeButtonUI(ResourceManager resources, BattleManager? driver, Vector2 size_) : base("ShipUpgradeButton")
    {
        _resources = resources;
        _driver = driver;
        instance = this;
        face = AddChild(new UpgradeCardFace(resources, size_, resources.meColor, withPrice: true));
        face.onClick += OnClick;
        root = AddChild(new Node("Root") { localPosition = new Vector2(0f, -size_.Y * 0.5f) });
    }

    BattleSession session => _driver?.session ?? throw new InvalidOperationException("no battle has been started");

    public void Init()
    {
        BattleLogic world = session.world;
        playerIndex = session.ToPlayerIndex(ClientPlayerIndex.Me);
        level = world.playerDic[playerIndex].shipLevel;
        BattlePresentation.SetShipPictures(face, _resources, world.playerDataDic[playerIndex].shipId, _resources.meColor);
        face._priceText!.text = Constants.upgradeShipEnergyPrice.ToString();
        _shownCount = -1;
        Refresh();
    }

    public void Refresh() => face._levelText.text = UpgradeText.Level(level);

    public override void LateUpdate(float deltaMs)
    {
        BattleManager? driver = _driver;
        if (driver?.session == null || !driver.session.world.playerDic.TryGetValue(playerIndex, out Player? player)) return;
        face.SetEnabledLook(level < Constants.upgradeShipLevelMax
                            && player.incomedEnergy >= driver.clintExpensedEnergy + Constants.upgradeShipEnergyPrice);
        int count = player.CalcTotalShipCount();
        if (count == _shownCount) return;
        _shownCount = count;
        face._countText.text = UpgradeText.ShipCount(count);
    }

    public void OnClick()
    {
        if (level >= Constants.upgradeShipLevelMax) return;
        BattleManager driver = session.driver;
        Localizable strings = Localizable.instance;
        if (driver.ShipUpgrade())
        {
            level += 1;
            Refresh();
            _resources.ShowSupplyPlanetUI(strings.GetString("levelUpMessage"), root.canvasPosition, 0f);
            _resources.ShowMyUpgradeMessageUI(strings.GetString("upgradeShipMessage"));
        }
        else
        {
            _resources.ShowFloatingMessageUI("<color=red>" + strings.GetString("notEnoughMessage"), root.canvasPosition, 0f);
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
