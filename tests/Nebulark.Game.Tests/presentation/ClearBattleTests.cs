/*
 * Checks what remains of a battle's presentation once play has ended or the battle has been
 * cleared, and what a newly started battle shows. Each test builds its own PresentationTestBed and
 * brings up guides, effects and messages through injected pointer input or direct calls to the
 * presentation's event handlers. EndBattle and ClearBattle are separate steps: the first removes
 * guides and hints but keeps the planets, the second empties the field. Tests that clear for good
 * finish in AssertNothingLeft, which looks at the old session and effects as well as at the bed.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Battle.Ai;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Tests.Presentation;

[Collection(PresentationCollection.name)]
public sealed class ClearBattleTests
{
    /// <param name="session">The cleared battle's session, or none when no battle ran.</param>
    /// <param name="effects">The cleared battle's effects, or none when no battle ran.</param>
    static void AssertNothingLeft(PresentationTestBed bed, BattleSession? session, BattleEffects? effects)
    {
        if (effects != null)
        {
            Assert.True(effects.isDisposed);
            Assert.Empty(effects.gameEffectList);
            Assert.Empty(effects.particleEffectList);
        }
        if (session != null)
        {
            Assert.True(session.isDisposed);
            Assert.Empty(session.planetModelDic);
            Assert.Empty(session.shipModelDic);
            Assert.Empty(session.shipModelList);
            Assert.Empty(session.moveGuideDic);
            Assert.Null(session.dragGuide);
            Assert.Null(session.selectedInstance);
        }
        // These hold whether or not a battle ran, so they stay outside the null checks.
        Assert.Null(bed.battle.session);
        Assert.Null(bed.presentation.effects);
        Assert.False(bed.panel.isShowPanel);
    }

    [Fact]
    public void AfterAWholeBattleTheClearLeavesNoViewEffectOrRegistryEntry()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.Demo, withOpponents: true);
        // The computer plays this side too, so the battle runs to its end.
        bed.battle.player1AI = new DefaultAI(AiDifficulty.Test, new AiRunner(bed.battle), new Random(3));
        bed.battle.player1AI.Start(PlayerIndex.Player1);
        bool dragged = false;
        bool finished = bed.RunUntil(() =>
        {
            // Halfway through, the player drags between two planets: a drag guide, then a move guide.
            if (!dragged && bed.world.logicalPlayTime > 20000)
            {
                // Set before a planet is looked for, so the drag is tried only once. If this side
                // owned no planet then, the drag guide assert after the run would fail.
                dragged = true;
                Planet? own = bed.world.planetDic.Select(e => e.Value).FirstOrDefault(p => p.playerIndex == bed.me);
                if (own != null)
                {
                    bed.host.input.InjectPointerDown(bed.CanvasOf(own.planetUid));
                    // The pointer is pressed and moved but not released, so the drag guide still
                    // exists when the battle ends and the clear has one to remove.
                    bed.host.input.InjectPointerMove(bed.CanvasOf(own.otherPlanetArray[0].planetUid));
                }
            }
            // The finish time is nullable: while it is null the pattern does not match and the run
            // goes on.
            return bed.world.logicalFinishTime is int finish && bed.world.logicalPlayTime >= finish;
        }, 9000);
        Assert.True(finished);
        Assert.True(dragged);
        Assert.NotNull(bed.session.dragGuide);
        Assert.NotEmpty(bed.session.planetModelDic);
        // Kept in locals because the bed's battle and presentation hold null in their place after
        // the clear.
        BattleSession session = bed.session;
        BattleEffects effects = bed.effects;

        bed.battle.EndBattle();
        bed.battle.ClearBattle();
        AssertNothingLeft(bed, session, effects);
        // The lists must be empty straight after the clear; the scene nodes and the ship batches
        // are looked at one frame later.
        bed.Frame();

        Assert.Empty(bed.FieldNodes());
        Assert.Equal(0, bed.modelRoot.shipLayer.hullBatch.count);
        Assert.Equal(0, bed.modelRoot.shipLayer.trailBatch.count);
    }

    [Fact]
    public void ClearInTheMiddleOfAFightTakesDownShipsEffectsAndGuides()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, withOpponents: true);
        Planet home = bed.world.planetDic.First(e => e.Value.playerIndex == bed.me).Value;
        bed.Frame();
        // Tapping an own planet and then its neighbour orders a move, which puts up the move guide
        // asserted below.
        bed.host.Tap(bed.CanvasOf(home.planetUid));
        bed.host.Tap(bed.CanvasOf(home.otherPlanetArray[0].planetUid));
        bed.presentation.CreateDragGuide(Vector2.Zero);
        Assert.True(bed.RunUntil(() => bed.session.shipModelDic.Count > 0, 900));
        // Calling the handlers directly guarantees a planet effect, an explosion and a supply text
        // at the moment of the clear, whatever the fight itself has produced by then.
        bed.presentation.OnTakePlanetEvent(home.planetUid);
        bed.presentation.OnExplodeShipEvent(PlayerIndex.Neutral, home.position);
        bed.presentation.OnSupplyPlanetEvent(bed.me, home.planetUid, 4);
        Assert.NotEmpty(bed.Messages());
        BattleSession session = bed.session;
        BattleEffects effects = bed.effects;
        Assert.NotEmpty(effects.gameEffectList);
        Assert.NotEmpty(effects.particleEffectList);
        Assert.NotEmpty(session.moveGuideDic);
        Assert.NotNull(session.dragGuide);

        // EndBattle is not called first: the clear alone has to take down a battle that is still
        // running.
        bed.battle.ClearBattle();

        AssertNothingLeft(bed, session, effects);
        Assert.Empty(bed.Messages());
        bed.Frame();
        Assert.Empty(bed.FieldNodes());
    }

    [Fact]
    public void TheEndOfPlayLeavesTheFinalFieldWithoutGuidesHintsOrTheFieldsBanner()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        Planet home = bed.world.planetDic.First(e => e.Value.playerIndex == bed.me).Value;
        bed.Frame();
        bed.host.Tap(bed.CanvasOf(home.planetUid));
        bed.host.Tap(bed.CanvasOf(home.otherPlanetArray[0].planetUid));
        bed.presentation.CreateDragGuide(Vector2.Zero);
        bed.panel.ShowMoveTutoral();
        // The winner's banner fills the overlay layer, so the empty layer after EndBattle shows
        // that the banner was removed.
        bed.presentation.OnSetWinPlayerIndexEvent(bed.opponent);
        Assert.NotEmpty(bed.session.moveGuideDic);
        Assert.NotEmpty(bed.modelRoot.overlayLayer.children);
        int planets = bed.session.planetModelDic.Count;

        bed.battle.EndBattle();
        bed.Frame();

        Assert.Empty(bed.session.moveGuideDic);
        Assert.Null(bed.session.dragGuide);
        Assert.False(bed.panel.isShowMoveTutoralGO);
        Assert.Empty(bed.modelRoot.overlayLayer.children);
        // The field itself stays for the result screen.
        Assert.Equal(planets, bed.session.planetModelDic.Count);
        Assert.All(bed.session.planetModelDic.Values, view => Assert.False(view.IsDestroyed));
    }

    [Fact]
    public void ANewBattleCanStartInTheSameFrameAsTheClear()
    {
        using var bed = new PresentationTestBed { introState = true };
        bed.Start(BattleMode.Demo);
        bed.Frames(3);

        bed.battle.EndBattle();
        bed.battle.ClearBattle();
        // No frame runs between the clear and this start, so the planet counts below must come out
        // right without the old battle's views among them, both at once and after a frame.
        bed.battle.StartBattle();

        Assert.Equal(bed.world.planetDic.Count, bed.session.planetModelDic.Count);
        bed.Frame();
        Assert.Equal(bed.world.planetDic.Count, bed.modelRoot.planetLayer.children.Count);
        Assert.All(bed.session.planetModelDic.Values, view => Assert.False(view.IsDestroyed));
    }

    [Fact]
    public void ClearWithNoBattleStillHidesThePanel()
    {
        using var bed = new PresentationTestBed();
        // The panel is shown first, so that its hidden state at the end is the clear's doing.
        bed.panel.Show();

        bed.presentation.ClearBattle();

        AssertNothingLeft(bed, null, null);
    }

    /// <summary>
    /// The two flags are opposites: the intro runs a Demo battle with the backdrop effect inactive,
    /// battle play runs CenterPlanetPve with it active.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheBackdropEffectBelongsToBattlePlayNotToTheIntro(bool intro, bool shown)
    {
        using var bed = new PresentationTestBed { introState = intro };

        bed.Start(intro ? BattleMode.Demo : BattleMode.CenterPlanetPve);

        Assert.Equal(shown, bed.modelRoot.bgEffectGO.activeSelf);
    }
}
