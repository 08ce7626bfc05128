/*
 * Plays a whole match against a scripted server that reports a desync, and checks that the player
 * sees the notice, one report file is written and the battle runs on. DesyncServer records each
 * hash the polls bring and starts to answer with a desync once second 3 or later arrives. The test
 * waits for that answer to reach bed.network, then compares the recorded hashes with the client's
 * own log and looks at the banner and the report folder.
 */
using System.Text.Json.Nodes;
using Nebulark.Game.App;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Online;

/// <summary>The whole game against a scripted server that says the worlds went apart once the polls carry a few seconds of hashes.</summary>
[Collection(AppShellCollection.name)]
public class DesyncPollTests
{
    /// <summary>A match whose clock moves 500 ms per poll; from the poll that carries second 3 on, it answers a desync at that second.</summary>
    sealed class DesyncServer
    {
        /// <summary>
        /// Held around each use of the fields below, so that Answer and Sent may run on different
        /// threads.
        /// </summary>
        readonly object _gate = new();
        readonly List<(int second, string hash)> _sent = new();
        int _matchTime;
        JsonObject? _desync;

        public ScriptedServer.Answer Answer(ScriptedServer.Request request)
        {
            if (request.path != "api/battle/command")
                return request.path == "api/battle/enqueue"
                    ? new ScriptedServer.Answer(200, MatchmakingTests.MatchAnswer("m-000abc000777", host: true))
                    : ScriptedServer.DefaultAnswer(request);
            lock (_gate)
            {
                _matchTime += 500;
                // A poll without both fields is still answered; it just records no hash.
                if (request.form.TryGetValue("hashSecond", out string? secondText) && request.form.TryGetValue("hash", out string? hash))
                {
                    int second = int.Parse(secondText);
                    _sent.Add((second, hash));
                    // Only the first such hash sets the desync. Later polls repeat that same
                    // second, which is what lets the test check for a single report.
                    if (second >= 3)
                        _desync ??= new JsonObject { ["second"] = second, ["hash"] = hash, ["opponentHash"] = "00000000000000ff" };
                }
                var body = new JsonObject { ["matchTime"] = _matchTime, ["matchActivity"] = _matchTime, ["commands"] = new JsonArray() };
                // A JsonNode can have only one parent, so adding the same object to a second body
                // would throw; each answer gets a copy.
                if (_desync != null) body["desync"] = _desync.DeepClone();
                return new ScriptedServer.Answer(200, body.ToJsonString());
            }
        }

        public List<(int second, string hash)> Sent()
        {
            lock (_gate) return _sent.ToList();
        }
    }

    [Fact]
    public async Task Polls_carry_the_newest_second_hash_and_a_desync_answer_brings_the_notice_and_the_report_while_the_battle_goes_on()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        var server = new DesyncServer();
        bed.server.handler = server.Answer;
        bed.matchmaking.RequestMatch();
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay));

        NoticeBannerUI banner = bed.shell.app.FindDescendant<NoticeBannerUI>()!;
        Assert.False(banner.activeSelf);
        Assert.True(bed.RunUntil(() => bed.network.desync != null, maxFrames: 6000));

        List<(int second, string hash)> sent = server.Sent();
        // Sorting must change nothing, so seconds never go backwards. Repeats are allowed, since
        // two polls may carry the same second.
        Assert.Equal(sent.Select(s => s.second).Order(), sent.Select(s => s.second));
        // Looks up each sent second in the client's log, which works only while the log still
        // keeps those seconds.
        var kept = bed.network.secondHashes.hashes.ToDictionary(h => h.second, h => NetworkManager.HashText(h.hash));
        Assert.All(sent, s => Assert.Equal(kept[s.second], s.hash));

        int second = bed.network.desync!.second;
        Assert.True(banner.activeSelf);
        Assert.Equal(Localizable.instance.GetString("desyncNotice"), banner.text);
        // The file name is the match uid without its hyphen, then the second: m000abc000777-3.json
        // for second 3.
        string report = Path.Combine(bed.shell.folderPath, "desync", $"m000abc000777-{second}.json");
        Assert.True(File.Exists(report));
        Assert.Equal(second, (int)JsonNode.Parse(File.ReadAllText(report))!["second"]!);

        // The battle runs on, and later answers bring no second report.
        int worldTime = bed.shell.battleManager.battleLogic!.logicalPlayTime;
        // Another 1.5 s of world time leaves room for further answers that repeat the desync.
        Assert.True(bed.RunUntil(() => bed.shell.battleManager.battleLogic!.logicalPlayTime > worldTime + 1500, maxFrames: 6000));
        Assert.Equal(GameStateId.BattlePlay, bed.shell.stateManager.currentGameStateId);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(report)!));
    }
}
