/*
 * Plays MasterAI against other computer opponents in seeded worlds and checks the commands it
 * issues. Whole-battle tests let an AiTestHost run both routines and read its issued and
 * violations lists afterwards. The decision tests use DecisionFixture instead, which steps one
 * Player2 routine by hand, so a test can set energy, owners and hit points before a decision is
 * taken. Those values must be written before Decide is called, because the routine reads the world
 * when it is resumed.
 */
using System.Collections;
using Nebulark.Battle.Ai;
using Nebulark.Battle.Tests.Battle;

namespace Nebulark.Battle.Tests.Ai;

public class MasterAITests
{
    private static BattleLogic MakeWorld(int seed) => TestWorlds.Create(BattleMode.CenterPlanetPve, seed,
        new[] { "card01", "card02", "card03", "card04" }, new[] { "card01", "card02", "card03", "card04" });

    [Theory]
    [InlineData(AiDifficulty.Easy, 11)]
    [InlineData(AiDifficulty.Hard, 12)]
    [InlineData(AiDifficulty.VeryHard, 13)]
    [InlineData(AiDifficulty.Test, 14)]
    [InlineData(AiDifficulty.Master, 15)]
    public void A_whole_battle_issues_only_legal_commands(AiDifficulty opponent, int seed)
    {
        var host = new AiTestHost(MakeWorld(seed));
        new MasterAI(host, new Random(seed)).Start(PlayerIndex.Player1);
        // The opponent gets its own generator with a shifted seed, so the two routines neither
        // share draws nor start from the same sequence.
        ComputerOpponent.Create(opponent, host, new Random(seed + 100)).Start(PlayerIndex.Player2);

        // The frame limit turns a battle that never finishes into a failure instead of a hang.
        Assert.True(host.RunToEnd(maxFrames: 6000), "the battle did not end");
        Assert.Empty(host.violations);
        Assert.Contains(host.issued, c => c.Contains("Player1 Move"));
        Assert.Contains(host.issued, c => c.Contains("Player1 ShipUpgrade"));
    }

    /// <summary>
    /// The opponent's seed stays fixed at 5, so two calls with one world seed can differ only
    /// through masterSeed. Only Player2's commands are returned, since that is the side MasterAI
    /// plays here.
    /// </summary>
    private static List<string> Play(int worldSeed, int masterSeed)
    {
        var host = new AiTestHost(MakeWorld(worldSeed));
        new MasterAI(host, new Random(masterSeed)).Start(PlayerIndex.Player2);
        new DefaultAI(AiDifficulty.VeryHard, host, new Random(5)).Start(PlayerIndex.Player1);
        host.RunToEnd(maxFrames: 6000);
        return host.issued.Where(c => c.Contains("Player2")).ToList();
    }

    [Fact]
    public void The_same_seeds_give_the_same_commands_and_its_random_source_decides_the_timing()
    {
        List<string> first = Play(worldSeed: 31, masterSeed: 8);
        Assert.NotEmpty(first);
        Assert.Equal(first, Play(worldSeed: 31, masterSeed: 8));
        // Without this check the equality above would also hold for a routine that ignored its
        // random source.
        Assert.NotEqual(first, Play(worldSeed: 31, masterSeed: 9));
    }

    /// <summary>Player2's routine past the ready phase, its first decision not yet taken.</summary>
    private sealed class DecisionFixture
    {
        public readonly BattleLogic world = MakeWorld(3);
        public readonly AiTestHost host;
        private readonly IEnumerator _routine;

        public DecisionFixture()
        {
            host = new AiTestHost(world);
            // The world is ticked directly, not through the host, so the ready phase passes before
            // the routine exists.
            while (world.logicalPlayTime < Constants.readyDuration)
                world.LogicalUpdate();
            // Process is called without Start, which leaves the fixture as the one that resumes
            // the routine. The first MoveNext runs it to its first yield.
            _routine = new MasterAI(host, new Random(1)).Process(PlayerIndex.Player2);
            Assert.True(_routine.MoveNext());
        }

        public Planet home => world.planetDic[2];
        public Planet center => world.centerPlanet!;

        /// <summary>Resumes the routine until it issues a command; returns it without its time.</summary>
        public string Decide()
        {
            int before = host.issued.Count;
            // A routine may yield several times between commands, so up to 20 resumptions are
            // allowed. The check after the loop fails if there was no command, or more than one in
            // a single resumption.
            for (int step = 0; step < 20 && host.issued.Count == before; step++)
                Assert.True(_routine.MoveNext());
            Assert.Equal(before + 1, host.issued.Count);
            return host.issued[^1].Substring(host.issued[^1].IndexOf(' ') + 1);
        }
    }

    [Theory]
    // Held by the other side the center is taken back; held by itself it is filled.
    [InlineData(PlayerIndex.Player1, 60, 20, true)]
    [InlineData(PlayerIndex.Player2, 60, 20, true)]
    // A neutral center only when the stream can take it with a margin: 50 hit points need 54 ships and the origin keeps one.
    [InlineData(PlayerIndex.Neutral, 50, 55, true)]
    [InlineData(PlayerIndex.Neutral, 50, 54, false)]
    public void The_center_is_streamed_at_when_it_is_held_or_can_be_taken(PlayerIndex owner, int centerHp, int homeHp, bool expectCenter)
    {
        var fixture = new DecisionFixture();
        // With no energy no upgrade can be paid for, so the decision has to be a move.
        fixture.world.playerDic[PlayerIndex.Player2].incomedEnergy = 0;
        fixture.center.playerIndex = owner;
        fixture.center.hp = centerHp;
        fixture.home.hp = homeHp;

        string command = fixture.Decide();

        Assert.StartsWith("Player2 Move 2->", command);
        // With 55 ships at home 54 can leave, which is just enough; with 54 only 53 can, so the
        // move goes elsewhere. The arrow is part of the compared ending, so uid 13 is not taken
        // for uid 3.
        Assert.Equal(expectCenter, command.EndsWith("->" + fixture.center.planetUid));
    }

    [Fact]
    public void Upgrades_never_spend_energy_twice_and_stop_at_the_ship_maximum()
    {
        var fixture = new DecisionFixture();
        Player me = fixture.world.playerDic[PlayerIndex.Player2];
        me.incomedEnergy = 60;

        Assert.Equal("Player2 ShipUpgrade", fixture.Decide());
        Assert.Equal("Player2 ShipUpgrade", fixture.Decide());
        // Both still on their way to the world: 60 energy are spent, the level is ordered up to its maximum.
        me.incomedEnergy = 90;
        // The world now reports 90 energy, but 60 are already promised to the two ship upgrades.
        // The remaining 30 go to a planet upgrade, and after that only a move is left.
        Assert.StartsWith("Player2 PlanetUpgrade", fixture.Decide());
        Assert.StartsWith("Player2 Move", fixture.Decide());
        Assert.Empty(fixture.host.violations);
    }
}
