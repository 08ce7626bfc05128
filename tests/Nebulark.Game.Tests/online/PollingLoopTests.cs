/*
 * Checks the loop that polls the server during a battle: when queued commands go out, how many a
 * poll carries and how they come back. Relay serves as the scripted server's handler; it stamps
 * and keeps each command, then returns those newer than the poll's lastCuid. One test enters a
 * battle through matchmaking and follows two commands there and back, while the other starts the
 * loop directly on a clock that stands still. Requests are answered on other threads than the
 * test's, so Relay guards its state with a lock.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Tests.App;

namespace Nebulark.Game.Tests.Online;

[Collection(AppShellCollection.name)]
public class PollingLoopTests
{
    /// <summary>A server of one match: its clock moves 500 ms per poll, and it relays what the polls carry.</summary>
    sealed class Relay
    {
        readonly object _gate = new();
        readonly List<JsonObject> _accepted = new();
        int _matchTime;

        public readonly List<(string command, int lastCuid, int matchTime)> polls = new();

        public ScriptedServer.Answer Answer(ScriptedServer.Request request)
        {
            if (request.path != "api/battle/command")
                return request.path == "api/battle/enqueue"
                    ? new ScriptedServer.Answer(200, MatchmakingTests.MatchAnswer("m-00000000777", host: true))
                    : ScriptedServer.DefaultAnswer(request);
            lock (_gate)
            {
                // Match time depends on the number of polls and not on real time: the sixth poll
                // is answered with 3000.
                _matchTime += 500;
                string command = request.form["command"];
                int lastCuid = int.Parse(request.form["lastCuid"]);
                polls.Add((command, lastCuid, _matchTime));
                if (command.Length > 0)
                {
                    JsonObject record = JsonNode.Parse(command)!.AsObject();
                    record["uid"] = request.form["uid"];
                    record["received"] = _matchTime;
                    // Numbers start at 1, so a poll with lastCuid 0 gets everything, and one with
                    // lastCuid 1 gets the second command onward.
                    record["cuid"] = _accepted.Count + 1;
                    _accepted.Add(record);
                }
                // A JsonNode can have only one parent, and a record may go out in several answers,
                // so each answer gets its own clones.
                var commands = new JsonArray(_accepted.Where(r => (int)r["cuid"]! > lastCuid).Select(r => (JsonNode)r.DeepClone()).ToArray());
                var body = new JsonObject { ["matchTime"] = _matchTime, ["matchActivity"] = _matchTime - 800, ["commands"] = commands };
                return new ScriptedServer.Answer(200, body.ToJsonString(), gzip: true);
            }
        }

        public List<(string command, int lastCuid, int matchTime)> Polls()
        {
            // The copy lets a test go through the polls while new ones are still being added.
            lock (_gate) return polls.ToList();
        }
    }

    [Fact]
    public async Task Commands_wait_for_the_ready_time_go_out_one_per_poll_and_come_back_through_the_relay()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        var relay = new Relay();
        bed.server.handler = relay.Answer;
        bed.matchmaking.RequestMatch();
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay));
        PlayerIndex me = bed.network.ToPlayerIndex(ClientPlayerIndex.Me);

        int first = bed.network.ShipUpgrade(me);
        int second = bed.network.ShipUpgrade(me);
        // 2500 is still short of the ready time of 3000, so both commands must be waiting and the
        // polls so far must be empty.
        Assert.True(bed.RunUntil(() => bed.shell.battleManager.playTime >= 2500));
        Assert.All(relay.Polls(), p => Assert.Equal("", p.command));

        Assert.True(bed.RunUntil(() => bed.network.recvCommands.Count == 2 && bed.network.sendCommandQueue.Count == 0));
        var carrying = relay.Polls().Select((p, i) => (p, i)).Where(x => x.p.command.Length > 0).ToList();
        Assert.Equal(2, carrying.Count);
        // Neighbouring positions show that the second command left on the very next poll, not in
        // the same one and not later.
        Assert.Equal(carrying[0].i + 1, carrying[1].i);
        Assert.Equal([first, second], bed.network.recvCommands.Select(c => c.commandSerial));
        Assert.Equal([1, 2], bed.network.recvCommands.Select(c => c.cuid));
        Assert.All(bed.network.recvCommands, c => Assert.Equal(me, c.playerIndex));

        // The next poll says how far it has read; the server's clock paces the battle.
        Assert.True(bed.RunUntil(() => relay.Polls()[^1].lastCuid == 2));
        // The answer to the latest poll may not have been taken in yet, so the one before it is
        // the measure, give or take one poll's step of 500.
        Assert.Equal(relay.Polls()[^2].matchTime, bed.network.serverPlayTime, tolerance: 500);
        Assert.NotEmpty(bed.network.pingQueue);
    }

    /// <summary>The driver's play time held where the test puts it.</summary>
    sealed class HeldClock(int playTime_) : Nebulark.Game.Online.IBattleClock
    {
        public int playTime => playTime_;
        public int worldTime => 0;
        public bool simulationServerMode => false;
    }

    [Theory]
    [InlineData(2999, false)]
    [InlineData(3000, true)]
    public async Task A_command_goes_out_from_the_ready_time_on_and_not_a_millisecond_before(int playTime, bool sent)
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        var relay = new Relay();
        bed.server.handler = relay.Answer;
        // The match is set by hand because this test skips matchmaking, which would otherwise
        // supply it.
        bed.network.matchUid = "m-00000000777";
        bed.network.BeginServer(new HeldClock(playTime));
        bed.network.ShipUpgrade(PlayerIndex.Player1);

        // Three polls give the loop several chances to send, so an empty result means the command
        // was held back.
        Assert.True(bed.RunUntil(() => relay.Polls().Count >= 3));
        bed.network.EndServer();

        Assert.Equal(sent, relay.Polls().Any(p => p.command.Length > 0));
        // A command that is held back stays in the queue and is not dropped.
        Assert.Equal(sent ? 0 : 1, bed.network.sendCommandQueue.Count);
    }
}
