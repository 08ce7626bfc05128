/*
 * Follows a player from asking for a match to the battle that results, against a scripted server.
 * The round sends enqueues until one brings a match or the tries run out; without a match it
 * dequeues, asks intrude and starts a battle against an easy computer. The tests steer this with a
 * fixed random source, which sets the length of the queue, and with handlers that change single
 * answers. They then check the order of requests, the ticket, the popup and the match data placed
 * on bed.network. MatchAnswer is also used by other online tests.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Online;

/// <summary>
/// Tests within one xUnit collection do not run in parallel with each other, which matters because
/// these read shared static instances such as Localizable.instance.
/// </summary>
[Collection(AppShellCollection.name)]
public class MatchmakingTests
{
    /// <summary>
    /// The order matters: the client leaves the queue first and only then asks whether the server
    /// holds a match for it.
    /// </summary>
    static readonly string[] noMatchEnd = ["api/battle/dequeue", "api/battle/intrude"];

    /// <summary>
    /// The digits at the end of matchUid matter to callers, since the battle's random seed is
    /// expected to follow from them: m-ffee000042 gives 42 and m-0123456 gives 123456. The host
    /// flag decides the side this player takes.
    /// </summary>
    internal static string MatchAnswer(string matchUid, bool host)
    {
        JsonObject deck = PlayerData.MakeDeckJObject("ship02", ["card01", "card02", "card03", "card04", "card05"]);
        return new JsonObject
        {
            ["success"] = true,
            ["matchResult"] = true,
            ["match"] = new JsonObject { ["uid"] = matchUid, ["host"] = host },
            ["opponent"] = new JsonObject { ["uid"] = "u-other-000002", ["nick"] = "Other", ["level"] = 3, ["deck"] = deck },
        }.ToJsonString();
    }

    /// <summary>
    /// The random source must be in place before RequestMatch, because the number of enqueues
    /// depends on its draws: 8 at the low end and 11 at the high end.
    /// </summary>
    static async Task<OnlineTestBed> QueuedAsync(bool longestWait)
    {
        OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        bed.network.random = new FixedRandom(longestWait);
        return bed;
    }

    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 11)]
    public async Task A_queue_without_a_match_sends_its_enqueues_then_leaves_and_plays_an_easy_computer(bool longestWait, int enqueues)
    {
        await using OnlineTestBed bed = await QueuedAsync(longestWait);
        int tickets = bed.account.ticket;

        bed.matchmaking.RequestMatch();

        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay, 6000));
        // Compares the full list, so an extra or misplaced request fails as well as a missing one.
        Assert.Equal(Enumerable.Repeat("api/battle/enqueue", enqueues).Concat(noMatchEnd), bed.server.paths);
        Assert.Equal(BattleMode.CenterPlanetPve, bed.shell.battleManager.battleMode);
        Assert.Equal(AiDifficulty.Easy, bed.shell.battleManager.aiDifficulty);
        // The battle against the computer is still paid for; the ticket comes back only when no
        // battle follows.
        Assert.Equal(tickets - 1, bed.account.ticket);
        ScriptedServer.Request enqueue = bed.server.requests[0];
        Assert.Equal(["CV", "user", "filter", "userDeck"], enqueue.form.Keys);
        Assert.Equal("""{"uid":"u-player-000001","nick":"Tester","level":1,"mmr":1000}""", enqueue.form["user"]);
        Assert.Equal("", enqueue.form["filter"]);
    }

    /// <summary>The round tells the player through the network layer it was handed, not through whichever one was made last.</summary>
    [Fact]
    public async Task The_round_shows_its_wait_in_the_notices_of_its_own_network_layer()
    {
        await using OnlineTestBed bed = await QueuedAsync(longestWait: true);
        Matchmaking matchmaking = bed.matchmaking;
        // Created after the bed's own layer, so code that reached for the newest NetworkManager
        // would write its text here.
        var stray = new TextOnlyNotices();
        _ = new NetworkManager { networkNotices = stray };

        matchmaking.RequestMatch();

        string waiting = Localizable.instance.GetString("waitOpponentMessage");
        // Only the start is compared, because what follows the bracket belongs to the wait and can
        // change.
        Assert.True(bed.RunUntil(() => bed.message.isShowPopup && bed.message._infoText.text.StartsWith(waiting + "(", StringComparison.Ordinal)));
        Assert.Equal("", stray.shownText);
    }

    [Fact]
    public async Task Cancelling_leaves_the_queue_refunds_the_ticket_and_says_nothing_more()
    {
        await using OnlineTestBed bed = await QueuedAsync(longestWait: true);
        int tickets = bed.account.ticket;
        int battles = bed.account.battleTotalCount;

        bed.matchmaking.RequestMatch();
        // Two requests show that the queue is running, and the longest queue leaves tries unsent
        // for the cancel to cut off.
        Assert.True(bed.RunUntil(() => bed.server.paths.Count >= 2 && bed.message._cancelButton.activeSelf));
        bed.shell.host.Tap(bed.message._cancelButton);

        Assert.True(bed.RunUntil(() => !bed.matchmaking.isMatching, 3000));
        List<string> paths = bed.server.paths;
        Assert.True(paths.Count(p => p == "api/battle/enqueue") < 11);
        // Cancelling still leaves properly: dequeue and then intrude, just as when the tries run
        // out.
        Assert.Equal(noMatchEnd, paths.Skip(paths.Count - 2));
        Assert.Equal(GameStateId.Lobby, bed.shell.stateManager.currentGameStateId);
        // The count was read before RequestMatch, so equality means that the ticket was taken and
        // given back.
        Assert.Equal(tickets, bed.account.ticket);
        Assert.Equal(battles, bed.account.battleTotalCount);
        bed.RunFrames(10);
        // Ten more frames give a late message the chance to appear; a cancel by the player must
        // not be followed by advice to try again.
        Assert.False(bed.message.isShowPopup && bed.message._infoText.text == Localizable.instance.GetString("tryAgainMessage"));
    }

    [Fact]
    public async Task A_match_found_on_the_last_try_is_played_without_leaving_the_queue()
    {
        await using OnlineTestBed bed = await QueuedAsync(longestWait: false);
        int enqueues = 0;
        // The path is tested first, so only enqueues are counted. The eighth is the last try of
        // the shortest queue, the edge where a match could be lost by leaving too early.
        bed.server.handler = request => request.path == "api/battle/enqueue" && ++enqueues == 8
            ? new ScriptedServer.Answer(200, MatchAnswer("m-ffee000042", host: false))
            : ScriptedServer.DefaultAnswer(request);

        bed.matchmaking.RequestMatch();

        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay, 6000));
        Assert.Equal(BattleMode.CenterPlanetPvp, bed.shell.battleManager.battleMode);
        Assert.DoesNotContain("api/battle/dequeue", bed.server.paths);
        Assert.Equal(42, bed.network.randomSeed);
        Assert.False(bed.network.isHost);
        // The host is Player1, so this client, which is not the host, is Player2 and the opponent
        // takes the first seat.
        Assert.Equal("u-player-000001", bed.network.playerDataDic[PlayerIndex.Player2].uid);
        Assert.Equal("u-other-000002", bed.network.playerDataDic[PlayerIndex.Player1].uid);
        Assert.Equal("ship02", bed.network.playerDataDic[PlayerIndex.Player1].shipId);
        // The battle polls the server from here on.
        Assert.True(bed.RunUntil(() => bed.server.paths[^1] == "api/battle/command"));
    }

    [Fact]
    public async Task A_refused_enqueue_shows_the_server_error_and_keeps_the_ticket_spent()
    {
        await using OnlineTestBed bed = await QueuedAsync(longestWait: false);
        int tickets = bed.account.ticket;
        // The refusal comes with status 200, so only the success field in the body marks it as
        // one.
        bed.server.handler = request => request.path == "api/battle/enqueue"
            ? new ScriptedServer.Answer(200, """{"success":false,"errorCode":7,"errorText":"bad profile"}""")
            : ScriptedServer.DefaultAnswer(request);

        bed.matchmaking.RequestMatch();

        Assert.True(bed.RunUntil(() => !bed.matchmaking.isMatching));
        Assert.Equal(["api/battle/enqueue"], bed.server.paths);
        Assert.Equal(Localizable.instance.GetString("errorMessage") + "\nerrorCode:7, errorText:bad profile", bed.message._infoText.text);
        // Unlike a cancel, a refused enqueue does not give the ticket back.
        Assert.Equal(tickets - 1, bed.account.ticket);
    }

    [Fact]
    public async Task A_refusal_with_an_error_status_is_the_servers_answer_and_is_not_retried()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        bed.server.handler = _ => new ScriptedServer.Answer(401, """{"success":false,"errorCode":3,"errorText":"unknown token"}""");
        int called = 0;

        // Both callbacks raise the same counter, so zero at the end proves that neither ran.
        bed.network.registration.StartRoutine(bed.network.registration.DoRequestIntrude(() => called++, () => called++));

        Assert.True(bed.RunUntil(() => bed.message._okButton.activeSelf));
        // Gives a retry time to happen before the requests are compared.
        bed.RunFrames(90);
        Assert.Equal(["api/battle/intrude"], bed.server.paths);
        Assert.EndsWith("errorCode:3, errorText:unknown token", bed.message._infoText.text);
        Assert.Equal(0, called);
    }

    [Fact]
    public async Task The_rejoin_check_retries_while_the_server_cannot_answer_and_joins_the_match_it_keeps()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        int tries = 0;
        // The first two requests fail with 503 and the third brings the match, so exactly three
        // intrudes are expected.
        bed.server.handler = request => ++tries < 3
            ? new ScriptedServer.Answer(503, "down")
            : new ScriptedServer.Answer(200, RejoinAnswer());
        int joined = 0;

        // Only the second callback is given; it is the one that runs when a kept match is joined.
        bed.network.registration.StartRoutine(bed.network.registration.DoRequestIntrude(null, () => joined++));

        Assert.True(bed.RunUntil(() => joined == 1));
        Assert.Equal(3, bed.server.paths.Count(p => p == "api/battle/intrude"));
        Assert.Equal(GameStateId.BattlePlay, bed.shell.stateManager.currentGameStateId);
        // A rejoin takes this player's profile from the server's copy, not from the account.
        PlayerData me = bed.network.playerDataDic[PlayerIndex.Player1];
        Assert.Equal(("u-player-000001", "AsStored", 9), (me.uid, me.name, me.level));
        Assert.Equal(123456, bed.network.randomSeed);
    }

    static string RejoinAnswer()
    {
        // Adds the player's own profile to a normal match answer. Its name and level, AsStored and
        // 9, differ from the account's Tester and 1, so the test can tell which source was used.
        JsonObject answer = JsonNode.Parse(MatchAnswer("m-0123456", host: true))!.AsObject();
        answer["user"] = new JsonObject
        {
            ["uid"] = "u-player-000001",
            ["nick"] = "AsStored",
            ["level"] = 9,
            ["deck"] = PlayerData.MakeDeckJObject("ship01", ["card01", "card02", "card03", "card04", "card05"]),
        };
        return answer.ToJsonString();
    }

    [Fact]
    public async Task The_lobbys_battle_button_registers_a_player_the_server_never_saw_then_queues()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync(startInLobby: true);
        // Only a name is set and no account is registered, which is why the button must register
        // before it can queue.
        bed.account.accountName = "Tester";
        bed.server.handler = request => request.path == "api/battle/enqueue"
            ? new ScriptedServer.Answer(200, MatchAnswer("m-ab000007", host: true))
            : ScriptedServer.DefaultAnswer(request);

        bed.shell.host.Tap(Nebulark.Game.Lobby.LobbyPanelUI.instance!.homePage._pvpBattleButton);

        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay));
        // Only the first three are compared, because the battle's polls follow them. Index 2 below
        // is therefore the enqueue, which must carry the player's token.
        Assert.Equal(["api/account/register", "api/battle/intrude", "api/battle/enqueue"], bed.server.paths.Take(3));
        Assert.Equal(BattleMode.CenterPlanetPvp, bed.shell.battleManager.battleMode);
        Assert.Equal("Bearer tok-0123456789abcdef", bed.server.requests[2].authorization);
        Assert.Equal(7, bed.network.randomSeed);
    }
}
