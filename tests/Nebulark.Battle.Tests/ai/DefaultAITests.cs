/*
 * Tests how DefaultAI chooses, times and limits its commands, through two kinds of setup. Tests of
 * a single decision use DecisionFixture, which holds the routine itself and steps it by hand while
 * the world stands still, so that the state a test writes is the state the decision sees. Tests of
 * the ready phase, whole battles, repeatability and stopping start the AI on an AiTestHost and let
 * frames run. Seeded or edge-drawing random sources keep the results fixed in both.
 */
using System.Collections;
using Nebulark.Battle.Ai;

namespace Nebulark.Battle.Tests.Ai;

public class DefaultAITests
{
    private static readonly string[] deck = { "card01", "card02", "card03", "card04" };

    /// <summary>
    /// The world gets Hard in every mode but PvP, whatever level the DefaultAI under test has; the
    /// two are set separately, and the tests vary the latter.
    /// </summary>
    private static BattleLogic MakeWorld(BattleMode mode, int seed = 12345)
    {
        var playerDataDic = new SlotMap<PlayerIndex, PlayerData>();
        playerDataDic.Add(PlayerIndex.Player1, MakePlayerData("pilot-one"));
        playerDataDic.Add(PlayerIndex.Player2, MakePlayerData("pilot-two"));
        return new BattleLogic(seed, playerDataDic, mode == BattleMode.CenterPlanetPvp ? null : AiDifficulty.Hard, mode);
    }

    /// <summary>
    /// Both players get the same ship and the same four cards at level 1, so they differ in their
    /// uid and name only.
    /// </summary>
    private static PlayerData MakePlayerData(string uid)
    {
        var data = new PlayerData { uid = uid, name = uid, level = 1, shipId = "ship01" };
        foreach (string cardId in deck)
            data.deckCardList.Add(new DeckCard(cardId, 1));
        return data;
    }

    /// <summary>A PvE world just past its ready phase, with Player2's routine waiting for its first decision.</summary>
    private sealed class DecisionFixture
    {
        public readonly BattleLogic world = MakeWorld(BattleMode.CenterPlanetPve);
        public readonly AiTestHost host;
        public readonly IEnumerator routine;
        public readonly DefaultAI ai;

        public DecisionFixture(AiDifficulty difficulty, int aiSeed = 7) : this(difficulty, new Random(aiSeed))
        {
        }

        public DecisionFixture(AiDifficulty difficulty, Random random)
        {
            host = new AiTestHost(world);
            // The world is ticked directly and not through host.Frame, as no routine or command
            // exists yet; the fixture thus starts at the first tick that reaches readyDuration.
            while (world.logicalPlayTime < Constants.readyDuration)
                world.LogicalUpdate();
            ai = new DefaultAI(difficulty, host, random);
            // Process is called here instead of Start, so the host does not know the routine and
            // only the fixture can advance it.
            routine = ai.Process(PlayerIndex.Player2);
            // The first step runs up to the first wake-up wait, whose delay has been drawn by
            // then; the delay test reads it from Current.
            Assert.True(routine.MoveNext());
            Assert.IsType<WaitForLogicalTime>(routine.Current);
        }

        public Player me => world.playerDic[PlayerIndex.Player2];
        public Planet home => world.planetDic[2];
        public Planet center => world.centerPlanet!;

        /// <summary>Makes the routine decide now, whatever its waits, and returns the command it issued.</summary>
        public string Decide()
        {
            // No frame runs in here: play time stays put and queued commands remain unapplied, so
            // a second call meets the same world with the first command still on its way.
            int before = host.issued.Count;
            // After a move the routine first waits for the stream, then for its wake-up delay.
            for (int step = 0; step < 2 && host.issued.Count == before; step++)
                Assert.True(routine.MoveNext());
            Assert.Equal(before + 1, host.issued.Count);
            // After a decision the routine always waits again before the next one.
            Assert.IsType<WaitForLogicalTime>(routine.Current);
            // Drops the play time in front, so "6006 Player2 Move 2->5" becomes "Player2 Move
            // 2->5".
            return host.issued[^1].Substring(host.issued[^1].IndexOf(' ') + 1);
        }
    }

    [Theory]
    [InlineData(AiDifficulty.Easy, PlayerIndex.Player1, 50, false)]
    [InlineData(AiDifficulty.Normal, PlayerIndex.Player1, 50, true)]
    [InlineData(AiDifficulty.Hard, PlayerIndex.Player1, 50, true)]
    // A neutral center only for the harder ones, and only below a third of their own total of 153 (51).
    [InlineData(AiDifficulty.Normal, PlayerIndex.Neutral, 10, false)]
    [InlineData(AiDifficulty.Hard, PlayerIndex.Neutral, 50, true)]
    [InlineData(AiDifficulty.Hard, PlayerIndex.Neutral, 51, false)]
    [InlineData(AiDifficulty.VeryHard, PlayerIndex.Neutral, 50, true)]
    [InlineData(AiDifficulty.Test, PlayerIndex.Neutral, 50, true)]
    [InlineData(AiDifficulty.Easy, PlayerIndex.Neutral, 10, false)]
    public void Center_planet_is_targeted_only_by_the_difficulties_that_may(
        AiDifficulty difficulty, PlayerIndex centerOwner, int centerHp, bool expectCenter)
    {
        var fixture = new DecisionFixture(difficulty);
        fixture.center.playerIndex = centerOwner;
        fixture.center.hp = centerHp;
        // A third of 153 is exactly 51, which puts the rows with 50 and 51 on either side of the
        // strict limit.
        fixture.home.hp = 153;

        string command = fixture.Decide();

        Assert.StartsWith("Player2 Move 2->", command);
        int target = int.Parse(command.Substring(command.IndexOf("->") + 2));
        Assert.Equal(expectCenter, target == fixture.center.planetUid);
        // Not choosing the center is not enough: the move must then go to a neutral planet, not to
        // one of the other player's.
        if (!expectCenter)
            Assert.Equal(PlayerIndex.Neutral, fixture.world.planetDic[target].playerIndex);
    }

    /// <summary>
    /// The row with 200 ships pins the limit as strict, since 200 is not more than 200 * 1. With
    /// 900 ships at level 3 the count does pass 600, so only the level maximum turns the choice to
    /// a card.
    /// </summary>
    [Theory]
    // 250 ships at ship level 1 is more than 200 per level: ships first, if paid for.
    [InlineData(250, 30, 1, "Player2 ShipUpgrade")]
    // Not enough for the ship: it moves rather than trying a card.
    [InlineData(250, 29, 1, "Player2 Move")]
    [InlineData(200, 30, 1, "Player2 PlanetUpgrade")]
    // Ship level at its maximum: a card instead.
    [InlineData(900, 30, 3, "Player2 PlanetUpgrade")]
    [InlineData(10, 29, 1, "Player2 Move")]
    public void Upgrade_choice_follows_ship_count_and_energy(int homeHp, int energy, int shipLevel, string expected)
    {
        var fixture = new DecisionFixture(AiDifficulty.Normal);
        // The values are set after the routine has reached its first wait, so the decision has to
        // read them on waking and not at its start.
        fixture.home.hp = homeHp;
        fixture.me.incomedEnergy = energy;
        fixture.me.shipLevel = shipLevel;

        Assert.StartsWith(expected, fixture.Decide());
    }

    [Fact]
    public void A_card_at_its_maximum_level_is_not_raised_and_the_opponent_moves()
    {
        var fixture = new DecisionFixture(AiDifficulty.Normal);
        // Enough energy for a card, as 30 suffices in the test above, so a lack of it cannot
        // explain the move.
        fixture.me.incomedEnergy = 100;
        // Only the card of the home planet is set to its maximum; the test expects a move and not
        // an upgrade of some other card.
        fixture.me.cardUpgradeDataDic[fixture.home.cardId!].level = Constants.battleCardUpgradeLevelMax;

        Assert.StartsWith("Player2 Move", fixture.Decide());
    }

    [Fact]
    public void Two_upgrades_are_never_paid_from_the_same_energy()
    {
        var fixture = new DecisionFixture(AiDifficulty.Normal);
        // Exactly the price of one upgrade: the table above shows that 29 buys nothing.
        fixture.me.incomedEnergy = 30;

        Assert.Equal($"Player2 PlanetUpgrade {fixture.home.cardId}", fixture.Decide());
        // The world has not applied the first upgrade yet; the second wake-up must see the energy as spent.
        Assert.StartsWith("Player2 Move", fixture.Decide());
        // After both decisions the AI's own tally holds one price, so the move booked no energy.
        Assert.Equal(30, fixture.ai.clintExpensedEnergy);
    }

    [Fact]
    public void An_upgrade_on_its_way_counts_towards_the_level_limit()
    {
        var fixture = new DecisionFixture(AiDifficulty.Normal);
        // Enough for three upgrades, so energy cannot be what stops the second one.
        fixture.me.incomedEnergy = 90;
        // Leaves room for a single upgrade. The world still shows level 2 at the second decision,
        // so the AI must add the one it has already sent.
        fixture.me.cardUpgradeDataDic[fixture.home.cardId!].level = 2;

        Assert.Equal($"Player2 PlanetUpgrade {fixture.home.cardId}", fixture.Decide());
        Assert.StartsWith("Player2 Move", fixture.Decide());
        // The host keeps its own count of pending upgrades, which makes this a check independent
        // of the AI's.
        Assert.Empty(fixture.host.violations);
    }

    [Fact]
    public void Outside_battle_play_the_opponent_only_moves()
    {
        var fixture = new DecisionFixture(AiDifficulty.Normal);
        fixture.host.isBattlePlay = false;
        // 250 ships and ample energy would bring a ship upgrade in battle play, as the table above
        // shows, so the flag alone accounts for the moves.
        fixture.home.hp = 250;
        fixture.me.incomedEnergy = 300;

        Assert.StartsWith("Player2 Move", fixture.Decide());
        Assert.StartsWith("Player2 Move", fixture.Decide());
    }

    [Theory]
    [InlineData(AiDifficulty.Easy, 3000, 6999)]
    [InlineData(AiDifficulty.Normal, 2000, 2999)]
    [InlineData(AiDifficulty.Hard, 1000, 1999)]
    [InlineData(AiDifficulty.VeryHard, 500, 999)]
    [InlineData(AiDifficulty.Test, 100, 100)]
    public void Wake_up_delays_reach_both_ends_of_the_range_of_the_difficulty(AiDifficulty difficulty, int shortest, int longest)
    {
        foreach ((bool highest, int expected) in new[] { (false, shortest), (true, longest) })
        {
            // EdgeRandom returns the lower bound or the exclusive upper bound less one, which is
            // why the longest delays end in 999. A range drawn from the wrong bounds shows at
            // once, without sampling many seeds.
            var fixture = new DecisionFixture(difficulty, new EdgeRandom(highest));
            var wait = (WaitForLogicalTime)fixture.routine.Current!;
            // The world has not ticked since the delay was drawn, so the difference is the delay
            // itself.
            Assert.Equal(expected, wait.endTime - fixture.world.logicalPlayTime);
        }
    }

    [Theory]
    // The side holds five planets besides the center; the draw picks among the three fullest, or all for Easy.
    [InlineData(AiDifficulty.Easy, false, 60)]
    [InlineData(AiDifficulty.Easy, true, 20)]
    [InlineData(AiDifficulty.Normal, false, 60)]
    [InlineData(AiDifficulty.Normal, true, 40)]
    [InlineData(AiDifficulty.Hard, true, 40)]
    [InlineData(AiDifficulty.VeryHard, true, 40)]
    public void The_origin_of_a_move_is_drawn_among_the_fullest_planets(AiDifficulty difficulty, bool highest, int originHp)
    {
        var fixture = new DecisionFixture(difficulty, new EdgeRandom(highest));
        // All different, so the hp of the origin tells its rank: the highest draw among three
        // lands on the third, 40, and among all five on the last, 20.
        int[] hps = { 60, 50, 40, 30, 20 };
        // The center and planet 1 stay out, and the five that are taken go to Player2 with the
        // strengths above.
        Planet[] owned = fixture.world.planetDic.Select(e => e.Value).Where(p => !p.isCenterPlanet && p.planetUid != 1).Take(hps.Length).ToArray();
        for (int i = 0; i < owned.Length; i++)
        {
            owned[i].playerIndex = PlayerIndex.Player2;
            owned[i].hp = hps[i];
        }

        string command = fixture.Decide();

        Assert.StartsWith("Player2 Move ", command);
        // Cuts out the uid between the command's name and the arrow: "Player2 Move 2->5" gives 2.
        int origin = int.Parse(command["Player2 Move ".Length..command.IndexOf("->")]);
        Assert.Equal(originHp, fixture.world.planetDic[origin].hp);
    }

    [Fact]
    public void In_battle_play_the_opponent_sits_out_the_ready_phase()
    {
        // Built without DecisionFixture, whose constructor skips the very phase this test is
        // about.
        BattleLogic world = MakeWorld(BattleMode.CenterPlanetPve);
        var host = new AiTestHost(world);
        new DefaultAI(AiDifficulty.Test, host, new Random(1)).Start(PlayerIndex.Player2);

        while (world.logicalPlayTime < Constants.readyDuration)
            host.Frame();
        Assert.Empty(host.issued);

        // Test waits 100 ms between decisions and ten frames last about 330 ms, so a command must
        // come within them.
        for (int i = 0; i < 10 && host.issued.Count == 0; i++)
            host.Frame();
        Assert.NotEmpty(host.issued);
    }

    /// <summary>
    /// Taken from the enum, so a level added there is played in the battle test without a change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> difficulties =>
        Enum.GetValues<AiDifficulty>().Select(d => new object[] { d });

    [Theory]
    [MemberData(nameof(difficulties))]
    public void A_battle_against_each_difficulty_ends_with_legal_commands_only(AiDifficulty difficulty)
    {
        BattleLogic world = MakeWorld(BattleMode.CenterPlanetPve, seed: 4242);
        var host = new AiTestHost(world);
        // Player1 is Hard in each case and only Player2 varies; it comes from
        // ComputerOpponent.Create, so the factory's choice for each level is tested along with the
        // play.
        new DefaultAI(AiDifficulty.Hard, host, new Random(11)).Start(PlayerIndex.Player1);
        ComputerOpponent.Create(difficulty, host, new Random(12)).Start(PlayerIndex.Player2);

        Assert.True(host.RunToEnd(maxFrames: 6000), "the battle did not end");
        Assert.Empty(host.violations);
        // An opponent that did nothing would break no rule either, so at least one move by Player2
        // is required.
        Assert.Contains(host.issued, c => c.Contains("Player2 Move"));
    }

    [Fact]
    public void The_demonstration_played_by_two_opponents_ends_with_moves_only()
    {
        BattleLogic world = MakeWorld(BattleMode.Demo, seed: 99);
        var host = new AiTestHost(world) { isBattlePlay = false };
        new DefaultAI(AiDifficulty.Test, host, new Random(3)).Start(PlayerIndex.Player1);
        new DefaultAI(AiDifficulty.Test, host, new Random(4)).Start(PlayerIndex.Player2);

        Assert.True(host.RunToEnd(maxFrames: 6000), "the demonstration did not end");
        Assert.Empty(host.violations);
        // The spaces tie the match to the command's name in the log line, where an upgrade would
        // have PlanetUpgrade or ShipUpgrade in that place.
        Assert.All(host.issued, c => Assert.Contains(" Move ", c));
    }

    [Fact]
    public void With_seeded_random_sources_the_commands_are_reproducible()
    {
        // Each call builds a new world, host and random sources, because all of them change during
        // a battle and leftovers would make the second run differ.
        List<string> Play()
        {
            BattleLogic world = MakeWorld(BattleMode.CenterPlanetPve, seed: 777);
            var host = new AiTestHost(world);
            new DefaultAI(AiDifficulty.VeryHard, host, new Random(21)).Start(PlayerIndex.Player1);
            new DefaultAI(AiDifficulty.Easy, host, new Random(22)).Start(PlayerIndex.Player2);
            host.RunToEnd(maxFrames: 6000);
            return host.issued;
        }

        List<string> first = Play();
        // Two empty logs would be equal as well, so the first must contain commands before the
        // comparison means anything.
        Assert.NotEmpty(first);
        Assert.Equal(first, Play());
    }

    [Fact]
    public void Stop_ends_the_routine_and_a_second_start_replaces_the_first()
    {
        BattleLogic world = MakeWorld(BattleMode.Demo);
        var host = new AiTestHost(world) { isBattlePlay = false };
        var ai = new DefaultAI(AiDifficulty.Test, host, new Random(5));
        ai.Start(PlayerIndex.Player1);
        // If the first routine were still running, both would wake within the five frames and two
        // commands would be logged.
        ai.Start(PlayerIndex.Player1);
        for (int i = 0; i < 5; i++)
            host.Frame();
        int issuedWhileRunning = host.issued.Count;

        ai.Stop();
        Assert.False(ai.isRunning);
        // 200 frames are about 6.6 s, time for dozens of decisions at 100 ms each if the routine
        // were still alive. Commands already queued are still applied meanwhile, but that adds
        // nothing to issued.
        for (int i = 0; i < 200; i++)
            host.Frame();

        Assert.Equal(issuedWhileRunning, host.issued.Count);
        // Only one routine ran: Test wakes every 100 ms, so 5 frames (165 ms) give one decision.
        Assert.Equal(1, issuedWhileRunning);
    }
}
