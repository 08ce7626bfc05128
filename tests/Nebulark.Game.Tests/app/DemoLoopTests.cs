using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Game.Tests.App;

/// <summary>
/// The demonstration behind the intro loops for as long as the player looks at the title, so every
/// round must leave behind exactly what it found: no views, effects or registry entries, no nodes and
/// no memory that piles up from one round to the next.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class DemoLoopTests
{
    readonly record struct RoundSnapshot(int planets, int planetViews, int nodesOutsidePlanetViews, int shipViews,
        int moveGuides, int effects, int particles, long heapBytes);

    [Fact]
    public void Three_rounds_of_the_demonstration_leave_no_growth_of_nodes_registries_or_memory()
    {
        using var bed = new ShellTestBed();
        var rounds = new List<RoundSnapshot>();
        for (int round = 0; round < 4; round++)
        {
            BattleLogic world = bed.battleManager.battleLogic!;
            // Let the demonstration stream ships and effects for a while, then end it.
            bed.host.RunFrames(300);
            Assert.NotEmpty(bed.battleManager.session!.shipModelDic);
            bed.network.Giveup(PlayerIndex.Player2);
            Assert.True(bed.host.RunUntil(() => bed.battleManager.battleLogic != world, maxFrames: 400));
            Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
            bed.host.Step();
            rounds.Add(Snapshot(bed));
        }

        // The first round warms caches and pools; the three after it must stand still.
        RoundSnapshot first = rounds[1];
        foreach (RoundSnapshot later in rounds.Skip(2))
        {
            Assert.Equal(later.planets, later.planetViews);
            Assert.Equal(first.nodesOutsidePlanetViews, later.nodesOutsidePlanetViews);
            Assert.Equal(first.moveGuides, later.moveGuides);
            Assert.InRange(later.shipViews, 0, first.shipViews);
            Assert.InRange(later.effects + later.particles, 0, first.effects + first.particles);
            Assert.InRange(later.heapBytes - first.heapBytes, long.MinValue, 2L * 1024 * 1024);
        }
    }

    static RoundSnapshot Snapshot(ShellTestBed bed)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        BattleSession session = bed.battleManager.session!;
        BattleEffects effects = ((BattlePresentation)bed.battleManager.presentation).effects!;
        return new RoundSnapshot(
            bed.battleManager.battleLogic!.planetDic.Count,
            session.planetModelDic.Count,
            CountNodesOutsidePlanetViews(bed.host.scene),
            session.shipModelDic.Count,
            session.moveGuideDic.Count,
            effects.gameEffectList.Count,
            effects.particleEffectList.Count,
            heap);
    }

    // A demonstration field has seven or eight planets, so the nodes of planet views are left out of the count.
    static int CountNodesOutsidePlanetViews(Node node)
    {
        if (node is PlanetModel) return 0;
        int count = 1;
        for (int i = 0; i < node.childCount; i++)
            count += CountNodesOutsidePlanetViews(node.GetChild(i));
        return count;
    }
}
