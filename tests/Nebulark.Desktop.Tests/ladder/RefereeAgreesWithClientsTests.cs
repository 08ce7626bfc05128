using Nebulark.Battle.Replay;
using Nebulark.Server.Hosting;
using Nebulark.Server.Ladder.Refereeing;
using Nebulark.Server.Matches;

namespace Nebulark.Desktop.Tests.Ladder;

/// <summary>
/// The referee against the game itself: two full clients as child processes, each with a computer
/// player on its side, play a match through the real game server in this process; then the server's
/// stored match is played again by the referee. Its result must be the one both clients' worlds
/// reached, and its hash of every second the one both clients' replays recorded.
/// </summary>
public sealed class RefereeAgreesWithClientsTests : IAsyncLifetime
{
    static readonly TimeSpan battleBound = TimeSpan.FromSeconds(150);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-referee-" + Guid.NewGuid().ToString("N"));
    string serverDir => Path.Combine(_folder, "server");
    RunningGameServer? _server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await GameServerHost.StartAsync(new GameServerOptions { urls = "http://127.0.0.1:0", dataDir = serverDir });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_referee_replaying_the_stored_match_reaches_both_clients_result_and_their_hash_of_every_second()
    {
        // Half a minute of battle between equal computer players, then one side gives up.
        using var a = new MatchClient(_folder, "a", _server!.baseUrl);
        using var b = new MatchClient(_folder, "b", _server.baseUrl, "--giveup-after", "30000");
        bool aExited = a.WaitForExit(battleBound), bExited = b.WaitForExit(battleBound);
        Assert.True(aExited && bExited, $"first exited: {aExited}\n{a.Tail()}\nsecond exited: {bExited}\n{b.Tail()}");
        Assert.Equal((0, 0), (a.exitCode, b.exitCode));
        await _server.DisposeAsync();
        _server = null;

        StoredMatch stored = Assert.Single(await new SqliteMatchDatabase(serverDir).LoadAllAsync());
        RefereeVerdict verdict = Referee.Judge(RefereeInput.From(stored));

        Assert.True(verdict.rated, verdict.unratedReason);
        Assert.Equal(RefereeEndReason.GaveUp, verdict.endReason);
        Assert.NotNull(verdict.winner);
        // The give-up plays at the later of its making (30 s) and its receipt: a client held back by a busy
        // machine sends it later on the match clock.
        Assert.InRange(verdict.secondHashes.Count, 30, 90);
        foreach (MatchClient client in new[] { a, b })
        {
            BattleReplay replay = ReadReplay(client);
            Assert.True(replay.info.finished, "the replay of " + client.dataDir + " is not finished");
            Assert.Equal(verdict.winner, replay.info.winner);
            Assert.InRange(replay.ticks, verdict.ticks, verdict.ticks + 60);
            // The client may have hashed a second or two more in the frame that ended its battle.
            Dictionary<int, ulong> recorded = replay.info.hashList.ToDictionary(h => h.second, h => h.hash);
            foreach (SecondHash second in verdict.secondHashes)
            {
                Assert.True(recorded.TryGetValue(second.second, out ulong hash), $"{client.dataDir} recorded no hash of second {second.second}");
                Assert.True(hash == second.hash, $"second {second.second}: the referee's {second.hash:x16}, {client.dataDir}'s {hash:x16}");
            }
        }
    }

    static BattleReplay ReadReplay(MatchClient client)
    {
        string file = Assert.Single(Directory.GetFiles(Path.Combine(client.dataDir, "replays"), "*.json"));
        return ReplayJsonReader.Read(File.ReadAllBytes(file));
    }
}
