using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client.Hud;

/// <summary>The other side's display of one deck card: its picture, the world's level of it and how many of their planets carry it.</summary>
public sealed class OpponentBattlePlanetUpgradeUI : CardUpgradeDisplay
{
    public OpponentBattlePlanetUpgradeUI(ResourceManager resources, IBattleDriver? driver, int deckIndex, Vector2 size_)
        : base("OpponentPlanetUpgrade" + deckIndex, resources, null, driver, deckIndex, size_, isMine_: false)
    {
    }

    public void Init()
    {
        if (!InitCard()) return;
        face.SetEnabledLook(true);
        Refresh();
        RefreshPlanetCount();
    }

    public void Refresh() => face._levelText.text = UpgradeText.Level(WorldLevel(), Constants.battleCardUpgradeLevelMax);
}
