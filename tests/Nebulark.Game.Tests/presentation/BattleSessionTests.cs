/*
 * Checks that each battle owns its views through its own session, using one or two test beds that
 * are alive at the same time. Starting a battle fills the session's planetModelDic with one view
 * per planet of the world. Clearing a battle, or starting another over it, must empty only the
 * session that belonged to it.
 */
using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Tests.Presentation;

[Collection(PresentationCollection.name)]
public sealed class BattleSessionTests
{
    [Fact]
    public void TwoBattlesOnScreenAtOnceEachKeepTheirOwnViews()
    {
        using var first = new PresentationTestBed();
        using var second = new PresentationTestBed();
        first.Start(BattleMode.CenterPlanetPve, seed: 1);
        second.Start(BattleMode.Demo, seed: 2);

        foreach (PresentationTestBed bed in new[] { first, second })
        {
            Assert.Equal(bed.world.planetDic.Select(e => e.Key), bed.session.planetModelDic.Keys);
            Assert.All(bed.session.planetModelDic.Values, view => Assert.Same(bed.modelRoot.planetLayer, view.parent));
        }
        // The two modes build fields of different sizes, so a session that picked up the other
        // battle's planets would fail the key comparison above.
        Assert.NotEqual(first.world.planetDic.Count, second.world.planetDic.Count);
    }

    [Fact]
    public void ClearingOneBattleLeavesTheOtherOnScreen()
    {
        using var first = new PresentationTestBed();
        using var second = new PresentationTestBed();
        first.Start(BattleMode.CenterPlanetPve, seed: 1);
        second.Start(BattleMode.CenterPlanetPve, seed: 2);
        // The view is held from before the clear, so the test can tell a surviving view from one
        // rebuilt under the same key.
        PlanetModel kept = second.session.planetModelDic[1];

        first.battle.ClearBattle();

        Assert.Null(first.battle.session);
        Assert.Equal(second.world.planetDic.Count, second.session.planetModelDic.Count);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void ABattleStartedOverOneNeverClearedTakesTheOldOnesViewsDown()
    {
        using var bed = new PresentationTestBed { introState = true };
        bed.Start(BattleMode.Demo);
        // StartBattle replaces bed.session, so the old session and one of its views must be kept
        // here to be examined afterwards.
        BattleSession old = bed.session;
        PlanetModel oldView = old.planetModelDic[1];

        bed.battle.StartBattle();

        Assert.True(old.isDisposed);
        Assert.Empty(old.planetModelDic);
        Assert.True(oldView.IsDestroyed);
        Assert.NotSame(old, bed.session);
        Assert.Equal(bed.world.planetDic.Count, bed.session.planetModelDic.Count);
    }
}
