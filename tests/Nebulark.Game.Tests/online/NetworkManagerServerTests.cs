/*
 * Drives NetworkManager on the client alone, with its simulated server or with values written
 * straight into its fields. Commands issued through it wait in sendCommandQueue until a server
 * round moves them, as fresh copies, to recvCommands and sets the clocks. BattleTestBed supplies
 * the battle, the host and the network, and a Start call must come before commands are issued.
 * Stepping the host moves the fake time that paces the rounds and the status line.
 */
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Client;
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.Online;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// read and replace statics such as Time and Analytics.service.
/// </summary>
[Collection(GameStaticsCollection.name)]
public class NetworkManagerServerTests
{
    [Fact]
    public void Commands_are_stamped_for_1500_ms_after_the_world_time_with_rising_serials()
    {
        var bed = new BattleTestBed();
        bed.StartLocal(BattleMode.Demo);
        // Twenty steps of 33 ms land exactly on 660, the figure the created check below depends
        // on; another step size could overshoot it.
        while (bed.world.logicalPlayTime < 660)
            bed.DriverStep(33);

        int first = bed.network.Move(PlayerIndex.Player1, 1, 3);
        int second = bed.network.PlanetUpgrade(PlayerIndex.Player2, "card03");
        int third = bed.network.ShipUpgrade(PlayerIndex.Player1);

        // Serials are one count shared by both players and by the different kinds of command, and
        // each call returns the serial it assigned.
        Assert.Equal(new[] { 1, 2, 3 }, new[] { first, second, third });
        // No step runs between the three calls, so they share one world time and one stamp, 2160.
        Assert.All(bed.network.sendCommandQueue, c => Assert.Equal(660 + 1500, c.created));
        Assert.Equal(new[] { 1, 2, 3 }, bed.network.sendCommandQueue.Select(c => c.commandSerial));
        Assert.Equal(new[] { "Move Player1 1->3", "PlanetUpgrade Player2 card03", "ShipUpgrade Player1" }, bed.Queued());
    }

    [Fact]
    public void The_simulated_server_confirms_queued_commands_through_the_wire_form()
    {
        var bed = new BattleTestBed();
        bed.StartPve();
        bed.host.RunFrames(20);
        bed.network.Move(PlayerIndex.Player1, 1, 4);
        bed.network.PlanetUpgrade(PlayerIndex.Player2, "card02");
        bed.network.Giveup(PlayerIndex.Player2);
        // The list is copied before any frame runs, because confirmation empties the queue and the
        // originals would be lost for the comparison.
        List<BaseCommand> issued = bed.network.sendCommandQueue.ToList();

        Assert.True(bed.host.RunUntil(() => bed.network.sendCommandQueue.Count == 0, maxFrames: 30));

        List<BaseCommand> received = bed.network.recvCommands;
        Assert.Equal(3, received.Count);
        for (int i = 0; i < 3; i++)
        {
            // Each comes back as a new command built from its JSON, like the server's relay.
            Assert.NotSame(issued[i], received[i]);
            Assert.Equal(BattleTestBed.Describe(issued[i]), BattleTestBed.Describe(received[i]));
            Assert.Equal(issued[i].created, received[i].created);
            Assert.Equal(issued[i].commandSerial, received[i].commandSerial);
            // The cuid counts confirmed commands from 1 in the order they were queued, so lastCuid
            // ends at 3.
            Assert.Equal(i + 1, received[i].cuid);
            // The loop stops once the queue is empty, so the last round's clock is still in force;
            // matching it three times shows that one round confirmed the whole queue.
            Assert.Equal(bed.network.serverPlayTime, received[i].received);
        }
        Assert.Equal(3, bed.network.lastCuid);
    }

    [Fact]
    public void The_simulated_server_clock_is_the_real_time_since_the_battle_began_in_half_second_rounds()
    {
        var bed = new BattleTestBed();
        // Running frames first puts realTime past its start, so a server clock counted from the
        // host's start instead of the battle's would break the upper bound below.
        bed.host.RunFrames(15);
        bed.StartLocal(BattleMode.Demo);
        double begin = Time.realTime;

        for (int frame = 0; frame < 100; frame++)
        {
            bed.host.Step();
            // The battle's own slowdown or freeze does not touch the server's clock.
            bed.battle.LogicalUpdate((int)(Time.scaledDeltaTime * 1000f));
            double elapsedMs = (Time.realTime - begin) * 1000.0;
            // The clock only moves in rounds, so it may lag by up to 500 ms but not lead; 1 ms on
            // each side absorbs rounding. At 1234 ms elapsed, 733 to 1235 passes, and a clock
            // standing at 1000 fits.
            Assert.InRange(bed.network.serverPlayTime, elapsedMs - 500 - 1, elapsedMs + 1);
        }
        Assert.Equal(0, bed.network.opponentActivityTime);
    }

    [Fact]
    public void In_simulation_the_status_line_is_left_alone_and_end_server_clears_it()
    {
        var bed = new BattleTestBed();
        var texts = new List<string>();
        bed.network.setNetworkStatusText = texts.Add;
        bed.StartPve();

        // Against a person a text comes about every 30 frames, so 120 frames would have recorded
        // several if simulation wrote any.
        bed.host.RunFrames(120);
        Assert.Empty(texts);

        bed.battle.EndBattle();
        Assert.Equal(new[] { "" }, texts);
    }

    [Fact]
    public void Against_another_person_the_status_line_shows_ping_and_clock_differences_every_second()
    {
        var bed = new BattleTestBed();
        var texts = new List<string>();
        bed.network.setNetworkStatusText = texts.Add;
        bed.StartPvp(isHost: true);
        // These are set after the start, so nothing the start does to the clocks can overwrite
        // them.
        bed.network.serverPlayTime = 2300;
        bed.network.opponentActivityTime = 900;
        bed.network.pingQueue.Enqueue(80);
        bed.network.pingQueue.Enqueue(121);

        bed.host.RunFrames(31);

        // The average of 80 and 121 is 100.5 and loses its fraction. The differences equal the
        // clocks set above, so they are taken against a play time of 0.
        Assert.Equal(new[] { "ping:100, serverDiff:2300ms, opponentDiff:900ms" }, texts);
        bed.host.RunFrames(30);
        Assert.Equal(2, texts.Count);
    }

    /// <summary>
    /// An empty queue must give 0 rather than a division by zero. In the last case the newest ten
    /// add up to 550, giving 55, while averaging all twelve would give 212.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 50 }, 50)]
    // Twelve samples: only the newest ten count.
    [InlineData(new[] { 1000, 1000, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, 55)]
    public void The_ping_average_uses_the_newest_ten_samples(int[] pings, int average)
    {
        var network = new NetworkManager { serverPlayTime = 5000, opponentActivityTime = 1000 };
        foreach (int ping in pings)
            network.pingQueue.Enqueue(ping);

        string text = network.MakeNetworkStatusText(playTime: 4000);

        // Both differences are a clock minus the play time, so a negative one means that clock is
        // behind: 5000 - 4000 = 1000 and 1000 - 4000 = -3000.
        Assert.Equal($"ping:{average}, serverDiff:1000ms, opponentDiff:-3000ms", text);
    }

    [Fact]
    public void A_battle_against_another_person_without_a_server_exchange_fails_at_once()
    {
        var bed = new BattleTestBed();
        bed.network.commandExchange = null;
        // Match data and a person-to-person mode are both in place, leaving the exchange as the
        // piece taken away.
        bed.network.SetMatchDataForDemo();
        bed.battle.battleMode = BattleMode.CenterPlanetPvp;

        Assert.Throws<InvalidOperationException>(() => bed.network.BeginServer(bed.battle));
    }

    [Fact]
    public void Giving_up_is_queued_like_any_command_and_reported()
    {
        var bed = new BattleTestBed();
        var analytics = new MemoryAnalytics();
        // The service is static, so the finally block has to clear it even when an assertion
        // throws, or later tests would report into this one's memory.
        Analytics.service = analytics;
        try
        {
            bed.StartLocal(BattleMode.Demo);
            bed.network.Giveup(PlayerIndex.Player1);

            Assert.Equal(new[] { "Giveup Player1" }, bed.Queued());
            Assert.Single(analytics.EventsNamed("NetworkManager_Giveup"));
        }
        finally
        {
            Analytics.service = null;
        }
    }
}
