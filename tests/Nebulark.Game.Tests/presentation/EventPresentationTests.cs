/*
 * Checks what the presentation shows for each kind of battle event: floating texts, planet
 * effects, ship explosions and the winner's banner. A test starts a battle on its own
 * PresentationTestBed, sets any world state the handler will read, calls the On...Event handler
 * itself, and then inspects the bed's messages and the two effect lists. Planet effects and
 * banners land in gameEffectList, ship explosions in particleEffectList. Tests about lifetime then
 * run frames until the lists or messages are empty, with a limit so that an effect which never
 * ends fails the test.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Tests.Presentation;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// reach static state such as Localizable.instance.
/// </summary>
[Collection(PresentationCollection.name)]
public sealed class EventPresentationTests
{
    static string Text(string id) => Localizable.instance.GetString(id);

    /// <summary>
    /// Takes the first planet the owner holds in the dictionary's order, and throws if the owner
    /// holds none.
    /// </summary>
    static Planet Home(PresentationTestBed bed, PlayerIndex owner) => bed.world.planetDic.First(e => e.Value.playerIndex == owner).Value;

    [Fact]
    public void ASupplyShowsItsAmountAtThePlanetAndTheTextGoesAfterItsTime()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = Home(bed, bed.me);
        bed.Frame();

        bed.presentation.OnSupplyPlanetEvent(bed.me, home.planetUid, 3);

        FloatingMessageUI text = Assert.Single(bed.Messages());
        Assert.Equal("+3", text.text);
        Assert.Equal(bed.CanvasOf(home.planetUid), text.canvasPosition);
        bed.Frames(5);
        Assert.Contains(text, bed.Messages());
        // The text must survive five frames and then go within the limit, so both a text that
        // vanishes at once and one that stays forever are caught.
        Assert.True(bed.RunUntil(() => bed.Messages().Count == 0, 200));
    }

    [Fact]
    public void TextsUnderTheHiddenPanelOfTheIntroStillGoAfterTheirTime()
    {
        using var bed = new PresentationTestBed { introState = true };
        bed.Start(BattleMode.Demo);
        Planet home = Home(bed, bed.me);
        // The messages sit under a panel that is hidden here, so this shows that their time runs
        // on even when they are not visible.
        Assert.False(bed.panel.isShowPanel);

        bed.presentation.OnSupplyPlanetEvent(bed.me, home.planetUid, 2);
        Assert.Single(bed.Messages());

        Assert.True(bed.RunUntil(() => bed.Messages().Count == 0, 200));
    }

    [Fact]
    public void ASupplyOnAHiddenPlanetShowsNothing()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = Home(bed, bed.me);
        // Only the view is hidden; the planet stays in the world, so the handler has to ask the
        // view before it shows a text.
        bed.session.planetModelDic[home.planetUid].isShow = false;

        bed.presentation.OnSupplyPlanetEvent(bed.me, home.planetUid, 3);

        Assert.Empty(bed.Messages());
    }

    [Theory]
    [InlineData(ClientPlayerIndex.Me, "UpgradePlanetAlly")]
    [InlineData(ClientPlayerIndex.Opponent, "UpgradePlanetEnemy")]
    public void ACardLevelUpMarksThatSidesPlanetsCarryingTheCard(ClientPlayerIndex side, string effectName)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        // Me and Opponent are relative to this client, while the world is keyed by player index,
        // so the network converts between them.
        PlayerIndex owner = bed.network.ToPlayerIndex(side);
        Planet home = Home(bed, owner);
        // The handler is given only the owner and the card, so the new level has to be in the
        // world before the call for the display to read "Lv.2".
        bed.world.playerDic[owner].cardUpgradeDataDic[home.cardId!].level = 2;
        bed.Frame();

        bed.presentation.OnCardLevelUpEvent(owner, home.cardId!);

        // Single also proves that planets without the card, and those of the other side, get no
        // text.
        FloatingMessageUI text = Assert.Single(bed.Messages());
        Assert.Equal(Text("levelUpMessage"), text.text);
        Assert.Equal(bed.CanvasOf(home.planetUid), text.canvasPosition);
        GameEffect effect = Assert.Single(bed.effects.gameEffectList);
        Assert.Equal(effectName, effect.name);
        Assert.Equal(bed.session.planetModelDic[home.planetUid].localPosition, effect.localPosition);
        if (side == ClientPlayerIndex.Opponent)
        {
            OpponentBattlePlanetUpgradeUI display = bed.panel.opponentPlanetUpgradeList.First(d => d.cardId == home.cardId);
            Assert.Equal("Lv.2", display.face._levelText.text);
        }
    }

    [Fact]
    public void AnOpponentLevelUpOfACardNoneOfTheirPlanetsCarriesOnlyRefreshesTheDisplay()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = Home(bed, bed.opponent);
        // Picks a card the opponent has but the home planet does not carry. The empty message list
        // below confirms that no other planet of theirs was marked for it.
        string unused = bed.world.playerDic[bed.opponent].cardUpgradeDataDic.First(e => e.Key != home.cardId).Key;
        bed.world.playerDic[bed.opponent].cardUpgradeDataDic[unused].level = 2;
        bed.Frame();

        bed.presentation.OnCardLevelUpEvent(bed.opponent, unused);

        Assert.Empty(bed.Messages());
        Assert.Empty(bed.effects.gameEffectList);
        Assert.Equal("Lv.2", bed.panel.opponentPlanetUpgradeList.First(d => d.cardId == unused).face._levelText.text);
    }

    /// <summary>
    /// My ship is ship03, which bursts as nova, and the opponent's is ship02, which bursts as
    /// plasma. Unknown becomes a neutral owner and gets nova, like my own side.
    /// </summary>
    [Theory]
    [InlineData(ClientPlayerIndex.Me, "explode_nova")]
    [InlineData(ClientPlayerIndex.Opponent, "explode_plasma")]
    [InlineData(ClientPlayerIndex.Unknown, "explode_nova")]
    public void AnExplosionTakesTheEffectOfItsSidesShipSkin(ClientPlayerIndex side, string effectName) =>
        AssertExplosion(side, "ship02", effectName);

    // The other side's ship id comes over the network; one this catalogue lacks bursts like the default ship.
    [Fact]
    public void AnOpponentShipUnknownToThisCatalogueExplodesLikeTheDefaultShip() =>
        AssertExplosion(ClientPlayerIndex.Opponent, "ship99", "explode_spark");

    /// <summary>
    /// Starts a battle with my side on ship03 and the opponent on the given ship, blows up one ship
    /// of the given side, and expects exactly one explosion with the given name.
    /// </summary>
    static void AssertExplosion(ClientPlayerIndex side, string opponentShipId, string effectName)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, myShipId: "ship03", opponentShipId: opponentShipId);
        // Unknown is mapped by hand to Neutral, the owner index used for a ship of neither side.
        PlayerIndex owner = side == ClientPlayerIndex.Unknown ? PlayerIndex.Neutral : bed.network.ToPlayerIndex(side);

        bed.presentation.OnExplodeShipEvent(owner, new Vec2(1f, 2f));

        Assert.Equal(effectName, Assert.Single(bed.effects.particleEffectList).name);
    }

    /// <summary>
    /// The host sees world points as they are, so (3, -4) stays put. The other client sees the
    /// field turned half round, so both signs flip and the effect stands at (-3, 4).
    /// </summary>
    [Theory]
    [InlineData(true, 3f, -4f)]
    [InlineData(false, -3f, 4f)]
    public void AnEffectAtAWorldPointStandsAtItsMirroredPoint(bool isHost, float x, float y)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, isHost);

        bed.presentation.OnExplodeShipEvent(PlayerIndex.Neutral, new Vec2(3f, -4f));

        Assert.Equal(new Vector2(x, y), Assert.Single(bed.effects.particleEffectList).localPosition);
    }

    [Theory]
    [InlineData(ClientPlayerIndex.Me, false)]
    [InlineData(ClientPlayerIndex.Opponent, true)]
    public void TakingTheCenterWarnsOnlyWhenTheOpponentHoldsIt(ClientPlayerIndex captor, bool warned)
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet center = bed.world.centerPlanet!;
        // The event carries only the planet's id, so the captor is written into the world first,
        // as the handler can tell who took the center only from there.
        center.playerIndex = bed.network.ToPlayerIndex(captor);
        bed.Frame();

        bed.presentation.OnTakePlanetEvent(center.planetUid);

        GameEffect take = Assert.Single(bed.effects.gameEffectList);
        Assert.Equal("TakePlanetEffect", take.name);
        // The effect grows with the planet, at one and a half times its radius on both axes: a
        // radius of 2 gives a scale of (3, 3).
        Assert.Equal(new Vector2(center.radius * 1.5f), take.localScale);
        List<FloatingMessageUI> texts = bed.Messages();
        Assert.Equal(warned, texts.Any(m => m.text == Text("warningMessage")));
        // Single makes sure the warning is the only text, besides standing at the center planet.
        if (warned) Assert.Equal(bed.CanvasOf(center.planetUid), texts.Single().canvasPosition);
    }

    [Theory]
    [InlineData(false, ClientPlayerIndex.Me, "VictoryAlly")]
    [InlineData(false, ClientPlayerIndex.Opponent, "VictoryEnemy")]
    [InlineData(true, ClientPlayerIndex.Me, null)]
    public void TheWinnersBannerShowsInBattlePlayButNotInTheIntro(bool intro, ClientPlayerIndex winner, string? banner)
    {
        using var bed = new PresentationTestBed { introState = intro };
        bed.Start(BattleMode.CenterPlanetPve);

        bed.presentation.OnSetWinPlayerIndexEvent(bed.network.ToPlayerIndex(winner));

        // SingleOrDefault gives null for an empty list, which matches the intro's null banner, and
        // throws if more than one effect appeared.
        Assert.Equal(banner, bed.effects.gameEffectList.SingleOrDefault()?.name);
    }

    [Fact]
    public void EveryEffectRemovesItselfOnceItHasPlayed()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = Home(bed, bed.me);
        bed.Frame();

        bed.presentation.OnTakePlanetEvent(home.planetUid);
        bed.presentation.OnDefendPlanetEvent(home.planetUid);
        bed.presentation.OnCardLevelUpEvent(bed.me, home.cardId!);
        bed.presentation.OnFullCenterPlanetEvent(bed.world.centerPlanet!.planetUid);
        bed.presentation.OnExplodeShipEvent(PlayerIndex.Player1, home.position);
        bed.presentation.OnExplodeShipEvent(PlayerIndex.Player2, home.position);
        // Take, defend, level-up and full center give one effect each; the level-up adds just one
        // because a single planet of mine carries the card. The two explosions are counted in the
        // other list.
        Assert.Equal(4, bed.effects.gameEffectList.Count);
        Assert.Equal(2, bed.effects.particleEffectList.Count);

        Assert.True(bed.RunUntil(() => bed.effects.gameEffectList.Count == 0 && bed.effects.particleEffectList.Count == 0, 400));
        bed.Frame();
        // Destroyed nodes may still be listed as children, so only a live one counts as left over.
        Assert.DoesNotContain(bed.modelRoot.effectLayer.children, n => !n.IsDestroyed);
    }

    /// <summary>
    /// A ship explosion that has played leaves the tree and is played again, from the start and at
    /// the new place, for the next ship of the same skin; another skin's explosion is its own.
    /// </summary>
    [Fact]
    public void AShipExplosionThatHasPlayedBurstsAgainForTheNextShipOfItsSkin()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, myShipId: "ship03", opponentShipId: "ship01");
        PlayerIndex me = bed.network.ToPlayerIndex(ClientPlayerIndex.Me);
        PlayerIndex opponent = bed.network.ToPlayerIndex(ClientPlayerIndex.Opponent);
        bed.presentation.OnExplodeShipEvent(me, new Vec2(0f, 0f));
        SelfDestroyParticleEffect first = Assert.Single(bed.effects.particleEffectList);
        Assert.True(bed.RunUntil(() => bed.effects.particleEffectList.Count == 0, 400));
        // The finished explosion is out of the tree but not thrown away: the same object is
        // expected back below.
        Assert.Null(first.parent);

        // The other skin is asked for first, while my finished explosion is free, so reuse that
        // ignored the skin would hand it to the opponent and fail the name check.
        bed.presentation.OnExplodeShipEvent(opponent, new Vec2(0f, 0f));
        bed.presentation.OnExplodeShipEvent(me, new Vec2(2f, 3f));

        Assert.Equal(["explode_spark", "explode_nova"], bed.effects.particleEffectList.Select(e => e.name));
        // Index 1 is my explosion, since the list keeps the order of the two events.
        SelfDestroyParticleEffect again = bed.effects.particleEffectList[1];
        Assert.Same(first, again);
        Assert.Same(bed.modelRoot.effectLayer, again.parent);
        Assert.Equal(new Vector2(2f, 3f), again.localPosition);
        bed.Frames(2);
        // Being back in the tree does not prove that the emitters restarted, so the quads they
        // draw are counted; one that stayed at its end would draw none.
        var drawn = new Nebulark.Platform.Gfx.CountingRenderer();
        foreach (ParticleEmitter emitter in again.children.OfType<ParticleEmitter>())
            emitter.Draw(drawn, emitter.canvasMatrix, 1f);
        Assert.True(drawn.quadCount > 0, "the explosion played again shows no particle");
        // The second life has to end as well, so reuse must also reset whatever tells the effect
        // that it has finished.
        Assert.True(bed.RunUntil(() => bed.effects.particleEffectList.Count == 0, 400));
    }

    [Fact]
    public void AParticleEffectThatOnlyDeactivatesStaysButStopsDrawing()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        bed.presentation.OnExplodeShipEvent(PlayerIndex.Player1, new Vec2(0f, 0f));
        SelfDestroyParticleEffect effect = Assert.Single(bed.effects.particleEffectList);
        // Set while the effect is already playing, so the choice between removal and deactivation
        // must be made when it ends.
        effect.OnlyDeactivate = true;

        Assert.True(bed.RunUntil(() => !effect.activeSelf, 400));

        Assert.False(effect.IsDestroyed);
        // A deactivated effect keeps its place in the list, so code that waits for the list to
        // empty would wait in vain for this one.
        Assert.Contains(effect, bed.effects.particleEffectList);
    }
}
