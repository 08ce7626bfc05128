using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Hud;

/// <summary>The other side's ship display: their skin, the world's ship level and their total ship count.</summary>
public sealed class OpponentBattleShipUpgradeUI : Node
{
    public static OpponentBattleShipUpgradeUI? instance { get; private set; }

    public PlayerIndex playerIndex;
    public readonly Node root;
    public readonly UpgradeCardFace face;

    readonly ResourceManager _resources;
    readonly BattleManager? _driver;
    int _shownCount = -1;

    public OpponentBattleShipUpgradeUI(ResourceManager resources, BattleManager? driver, Vector2 size_) : base("OpponentShipUpgrade")
    {
        _resources = resources;
        _driver = driver;
        instance = this;
        face = AddChild(new UpgradeCardFace(resources, size_, resources.opponentColor, withPrice: false) { interactable = false, disabledTint = Color.white });
        root = AddChild(new Node("Root") { localPosition = new Vector2(0f, size_.Y * 0.5f) });
    }

    BattleSession session => _driver?.session ?? throw new InvalidOperationException("no battle has been started");

    BattleLogic world => session.world;

    public void Init()
    {
        playerIndex = session.ToPlayerIndex(ClientPlayerIndex.Opponent);
        BattlePresentation.SetShipPictures(face, _resources, world.playerDataDic[playerIndex].shipId, _resources.opponentColor);
        face.SetEnabledLook(true);
        _shownCount = -1;
        Refresh();
    }

    public void Refresh() => face._levelText.text = UpgradeText.Level(world.playerDic[playerIndex].shipLevel);

    public override void LateUpdate(float deltaMs)
    {
        BattleLogic? w = _driver?.session?.world;
        if (w == null || !w.playerDic.TryGetValue(playerIndex, out Player? player)) return;
        int count = player.CalcTotalShipCount();
        if (count == _shownCount) return;
        _shownCount = count;
        face._countText.text = UpgradeText.ShipCount(count);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
