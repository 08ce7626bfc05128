/*
 * Checks that the battle driver notices when something other than its own ticks has altered the
 * world. Each test turns the bed's driving off, runs one logical update, lets a frame refresh a
 * node that runs a given action, and updates again. That second update must throw if the action
 * wrote to the world and pass if it only read.
 */
using Nebulark.Battle;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Game.Tests.Presentation;

/// <summary>The world guard of Debug builds; in a Release build these tests are skipped, and say why.</summary>
[Collection(PresentationCollection.name)]
public sealed class WorldGuardTests
{
    /// <summary>A view that, wrongly, writes to the world while it refreshes.</summary>
    sealed class MeddlingView(Action meddle) : Node("MeddlingView")
    {
        public override void LateUpdate(float deltaMs) => meddle();
    }

    public static TheoryData<string, Action<BattleLogic>> meddlings => new()
    {
        { "a planet's hit points", world => world.planetDic[1].hp += 1 },
        { "a planet's owner", world => world.planetDic[3].playerIndex = PlayerIndex.Player1 },
        { "a side's energy", world => world.playerDic[PlayerIndex.Player2].incomedEnergy += 1 },
    };

    [DebugBuildTheory]
    [MemberData(nameof(meddlings))]
    public void TheDriverThrowsWhenAViewChangedTheWorldSinceItsLastTicks(string what, Action<BattleLogic> meddle)
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        bed.modelRoot.AddChild(new MeddlingView(() => meddle(bed.world)));
        bed.battle.LogicalUpdate(33);
        // The frame has to come between the two updates, because it runs the node's LateUpdate
        // after the first update is complete.
        bed.Frame();

        var error = Assert.Throws<InvalidOperationException>(() => bed.battle.LogicalUpdate(33));
        Assert.True(error.Message.Contains("the world changed outside its ticks"), $"{what}: {error.Message}");
    }

    [DebugBuildFact]
    public void ViewsThatOnlyReadTheWorldLeaveTheDriverRunning()
    {
        using var bed = new PresentationTestBed { driving = false };
        bed.Start(BattleMode.CenterPlanetPve);
        int seen = 0;
        bed.modelRoot.AddChild(new MeddlingView(() => seen += bed.world.planetDic[1].hp));
        bed.battle.LogicalUpdate(33);
        bed.Frame();

        bed.battle.LogicalUpdate(33);
        // Shows that the view really ran and read the world; otherwise the test would also pass if
        // LateUpdate were never called.
        Assert.True(seen > 0);
    }
}
