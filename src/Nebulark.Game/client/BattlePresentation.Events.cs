using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Sounds;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client;

// The world's events turned into views, effects, texts and refreshes of the heads-up display. They
// run inside the tick that raised them and never change the world.
public sealed partial class BattlePresentation
{
    public void OnAddShipEvent(int shipUid) => session.RentShipModel().Init(resources, shipUid);

    public void OnExplodeShipEvent(PlayerIndex playerIndex, Vec2 position)
    {
        PlayerIndex skinOwner = playerIndex switch
        {
            PlayerIndex.Player1 or PlayerIndex.Player2 => playerIndex,
            // Two ships that meet burst as one, in the local player's skin.
            PlayerIndex.Neutral => network.ToPlayerIndex(ClientPlayerIndex.Me),
            _ => throw new ArgumentOutOfRangeException(nameof(playerIndex), playerIndex, "an exploded ship must belong to a player or be neutral"),
        };
        string shipId = world.playerDataDic[skinOwner].shipId;
        // The ship id of the other side comes over the network: an id this catalogue lacks must not end
        // the battle, so its ships burst like the default ship's.
        if (!StaticData.instance.accountItemStaticDataDic.TryGetValue(shipId, out AccountItemStaticData? item))
        {
            Log.Debug("함선 아이템을 찾을수 없습니다. shipId:" + shipId);
            item = StaticData.instance.accountItemStaticDataList.First(i => i.accountItemType == AccountItemType.Ship && i.defaultPick);
        }
        SelfDestroyParticleEffect effect = liveEffects.RentExplosion(effectCatalog.GetExplodeShipEffect(item.explodeShipEffectName), modelRoot.effectLayer);
        effect.localPosition = session.Mirror(position);
        PlaySound(BattleSounds.ExplosionOf(item.explodeShipEffectName));
    }

    public void OnTakePlanetEvent(int planetUid)
    {
        Planet planet = world.planetDic[planetUid];
        GameEffect effect = CreateAtPlanet(effectCatalog.takePlanetEffectTemplate, planet, 1.5f);
        effect.SetTint(resources.GetTeamColor(session.ToClientPlayerIndex(planet.playerIndex)));
        PlaySound(BattleSound.TakePlanet);

        if (panel != null)
        {
            foreach (BattlePlanetUpgradeButtonUI button in panel.planetUpgradeButtonList)
                if (button.activeSelf) button.RefreshPlanetCount();
            foreach (OpponentBattlePlanetUpgradeUI display in panel.opponentPlanetUpgradeList)
                if (display.activeSelf) display.RefreshPlanetCount();
        }

        if (planet.isCenterPlanet && planet.playerIndex == network.ToPlayerIndex(ClientPlayerIndex.Opponent)
            && session.planetModelDic.TryGetValue(planetUid, out PlanetModel? view))
        {
            messages.ShowWarningUI(Localizable.instance.GetString("warningMessage"), view.canvasPosition, 0f);
            PlaySound(BattleSound.Warning);
        }
    }

    public void OnDefendPlanetEvent(int planetUid)
    {
        CreateAtPlanet(effectCatalog.defendPlanetEffectTemplate, world.planetDic[planetUid], 1f);
        PlaySound(BattleSound.DefendPlanet);
    }

    public void OnSupplyPlanetEvent(PlayerIndex playerIndex, int planetUid, int hp)
    {
        if (!session.planetModelDic.TryGetValue(planetUid, out PlanetModel? view) || !view.isShow) return;
        messages.ShowSupplyPlanetUI(string.Format("+{0}", hp), view.messageCanvasPosition, 0f);
    }

    public void OnCardLevelUpEvent(PlayerIndex playerIndex, string cardId)
    {
        bool opponent = playerIndex == network.ToPlayerIndex(ClientPlayerIndex.Opponent);
        if (opponent && hudShown && panel != null)
        {
            foreach (OpponentBattlePlanetUpgradeUI display in panel.opponentPlanetUpgradeList)
            {
                if (display.activeSelf && display.cardId == cardId)
                {
                    display.Refresh();
                    break;
                }
            }
        }
        ClientPlayerIndex side = opponent ? ClientPlayerIndex.Opponent : ClientPlayerIndex.Me;
        NodeTemplate<GameEffect> template = opponent ? effectCatalog.upgradePlanetEnemyTemplate : effectCatalog.upgradePlanetAllyTemplate;
        string text = Localizable.instance.GetString("levelUpMessage");
        PlaySound(BattleSound.LevelUp);
        foreach (PlanetModel view in session.planetModelDic.Values.ToArray())
        {
            if (view.clientPlayerIndex != side || view.cardId != cardId) continue;
            messages.ShowSupplyPlanetUI(text, view.messageCanvasPosition, 0f);
            CreateAtPlanet(template, world.planetDic[view.planetUid], 1f);
        }
    }

    public void OnShipUpgradeEvent(PlayerIndex playerIndex)
    {
        PlaySound(BattleSound.LevelUp);
        if (hudShown && playerIndex == network.ToPlayerIndex(ClientPlayerIndex.Opponent))
            panel?.opponentShipUpgrade.Refresh();
    }

    public void OnFullCenterPlanetEvent(int centerPlanetUid)
    {
        GameEffect effect = CreateEffect(effectCatalog.fullCenterPlanetEffectTemplate, modelRoot.effectLayer);
        effect.localPosition = session.planetModelDic.TryGetValue(centerPlanetUid, out PlanetModel? view)
            ? view.localPosition
            : session.Mirror(world.planetDic[centerPlanetUid].position);
        PlaySound(BattleSound.FullCenterPlanet);
    }

    public void OnSetWinPlayerIndexEvent(PlayerIndex playerIndex)
    {
        if (!inBattlePlay) return;
        bool mine = network.ToClientPlayerIndex(playerIndex) == ClientPlayerIndex.Me;
        CreateEffect(mine ? effectCatalog.victoryAllyTemplate : effectCatalog.victoryEnemyTemplate, modelRoot.overlayLayer);
        PlaySound(mine ? BattleSound.Victory : BattleSound.Defeat);
    }

    /// <summary>
    /// Plays an event's sound in battle play only. The demonstration behind the intro loops for as
    /// long as the title stays up, and a constant crackle of pops under it would wear on anyone
    /// reading the title, so it stays silent (one started from the command line is a battle being
    /// watched, and sounds). Like the texts, sounds of ticks a catching-up client runs more than
    /// two seconds late are dropped.
    /// </summary>
    void PlaySound(BattleSound sound)
    {
        IBattleDriver driver = session.driver;
        if (!driver.inBattlePlay || BattleMessages.IsPlayingLate(driver)) return;
        sounds.Play(sound);
    }

    /// <summary>An effect at a planet's displayed position, its template scale times <paramref name="factor"/> of the planet's radius.</summary>
    GameEffect CreateAtPlanet(NodeTemplate<GameEffect> template, Planet planet, float factor)
    {
        GameEffect effect = CreateEffect(template, modelRoot.effectLayer);
        effect.localPosition = session.Mirror(planet.position);
        effect.localScale *= factor * planet.radius;
        return effect;
    }

    /// <summary>A timed effect under <paramref name="layer"/>, listed in the battle's effects.</summary>
    GameEffect CreateEffect(NodeTemplate<GameEffect> template, Node layer)
    {
        GameEffect effect = Node.Instantiate(template, layer);
        effect.Init(liveEffects);
        return effect;
    }
}
