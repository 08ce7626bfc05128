/*
 * Runs each kind of server exchange through the real game flow while a scripted server is busy,
 * refuses for good or disappears. Script builds the server's handler, which gives the exchange
 * under test its special answers first, and Begin starts that exchange as the game would. The
 * tests then run frames until the expected outcome and count the requests on the exchange's path
 * to tell a retry from a surrender. They also check the popup text, the game state and, where a
 * queue was involved, the ticket.
 */
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Online;

/// <summary>
/// Every exchange with the game server against a server that is busy for a while (429 with
/// "Retry-After", 503, 500) and against one that refuses for good: the first is asked again until
/// it answers, and the game goes on as if nothing happened; the second is not, and the player reads
/// why.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class ExchangeRetryTests
{
    public enum Exchange { Register, Intrude, Enqueue, Dequeue, Command, Complete }

    /// <summary>
    /// Three forms of busy, served in this order. The last has a plain text body and names no wait,
    /// so the client must retry without either JSON or a Retry-After value.
    /// </summary>
    static readonly ScriptedServer.Answer[] busyAnswers =
    [
        new(429, """{"success":false,"errorCode":1010,"errorText":"too many requests; try again shortly"}""", retryAfter: "1"),
        new(503, """{"success":false,"errorCode":1011,"errorText":"the server cannot answer for a moment"}""", retryAfter: "1"),
        new(500, "internal error"),
    ];

    static string PathOf(Exchange exchange) => exchange switch
    {
        Exchange.Register => "api/account/register",
        Exchange.Intrude => "api/battle/intrude",
        Exchange.Enqueue => "api/battle/enqueue",
        Exchange.Dequeue => "api/battle/dequeue",
        Exchange.Command => "api/battle/command",
        _ => "api/battle/complete",
    };

    /// <summary>The server of a row: the exchange under test gets <paramref name="firstAnswers"/> in turn, then its usual answer.</summary>
    static Func<ScriptedServer.Request, ScriptedServer.Answer> Script(Exchange exchange, ScriptedServer.Answer[] firstAnswers)
    {
        string path = PathOf(exchange);
        int seen = 0;
        return request =>
        {
            // The path is compared first, so other requests do not raise the count. With three
            // busy answers, requests 1 to 3 get entries 0 to 2 and the fourth falls through to the
            // usual answer.
            if (request.path == path && Interlocked.Increment(ref seen) <= firstAnswers.Length)
                return firstAnswers[seen - 1];
            // Only the Enqueue and Command rows are given a match. In the others the default
            // answer holds none, so a queue runs out and goes on to dequeue and intrude.
            return request.path switch
            {
                "api/battle/enqueue" when exchange is Exchange.Enqueue or Exchange.Command
                    => new ScriptedServer.Answer(200, MatchmakingTests.MatchAnswer("m-00000000777", host: true)),
                "api/battle/command" => new ScriptedServer.Answer(200, """{"matchTime":4321,"matchActivity":4000,"commands":[]}"""),
                _ => ScriptedServer.DefaultAnswer(request),
            };
        };
    }

    /// <summary>Sets the exchange going the way the game does, with the shortest queue when it matters.</summary>
    static void Begin(OnlineTestBed bed, Exchange exchange, Action finished, bool queue = false)
    {
        // Registration needs a named player who has no account uid yet; the other exchanges start
        // from a registered one.
        if (exchange == Exchange.Register)
        {
            bed.account.accountName = "Tester";
            AccountSaveData.Save();
        }
        else
        {
            bed.RegisteredInLobby();
        }
        // The lowest draws give the shortest queue, and must be set before the queue starts.
        bed.network.random = new FixedRandom(highest: false);
        switch (exchange)
        {
            // The guard covers both patterns. With queue set, Intrude falls to the default case
            // and is reached through a queue that found no match, instead of directly.
            case Exchange.Register or Exchange.Intrude when !queue:
                bed.network.registration.RequestAccountUid(finished, null);
                break;
            case Exchange.Complete:
                // No battle was played here, so the match to complete is named by hand.
                bed.network.matchUid = "m-0000000042";
                bed.network.RequestComplete();
                break;
            default:
                bed.matchmaking.RequestMatch();
                break;
        }
    }

    static GameStateId StateOf(OnlineTestBed bed) => bed.shell.stateManager.currentGameStateId;

    [Theory]
    [InlineData(Exchange.Register)]
    [InlineData(Exchange.Intrude)]
    [InlineData(Exchange.Enqueue)]
    [InlineData(Exchange.Dequeue)]
    [InlineData(Exchange.Command)]
    [InlineData(Exchange.Complete)]
    public async Task A_busy_server_is_asked_again_until_it_answers_and_the_game_goes_on(Exchange exchange)
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.server.handler = Script(exchange, busyAnswers);
        int finished = 0;
        Begin(bed, exchange, () => finished++);
        // Read after Begin, so in the queue rows the ticket for this round is already taken off.
        int tickets = bed.account.ticket;

        // The sign of success differs by exchange: the callback ran, a battle began, the clock
        // took the scripted 4321, or the completion is no longer pending.
        Func<bool> done = exchange switch
        {
            Exchange.Register or Exchange.Intrude => () => finished == 1,
            Exchange.Enqueue or Exchange.Dequeue => () => StateOf(bed) == GameStateId.BattlePlay,
            Exchange.Command => () => bed.network.serverPlayTime == 4321,
            _ => () => !bed.network.isCompleting,
        };
        Assert.True(bed.RunUntil(done, 8000), string.Join(", ", bed.server.paths));

        string path = PathOf(exchange);
        // Polls go on after the first good answer, so their number has only a lower bound. Each
        // other exchange must be sent exactly four times: three busy answers and the one that
        // worked.
        if (exchange == Exchange.Command)
            Assert.True(bed.server.paths.Count(p => p == path) > busyAnswers.Length);
        else
            Assert.Equal(busyAnswers.Length + 1, bed.server.paths.Count(p => p == path));
        Assert.False(bed.message.isShowPopup && bed.message._infoText.text.Contains("errorCode"), bed.message._infoText.text);
        switch (exchange)
        {
            case Exchange.Register:
                Assert.Equal("u-new-000001", bed.account.accountUid);
                break;
            case Exchange.Enqueue or Exchange.Command:
                // The ticket paid for the battle that came of it, not for a round the busy server ended.
                Assert.Equal(BattleMode.CenterPlanetPvp, bed.shell.battleManager.battleMode);
                Assert.Equal(GameStateId.BattlePlay, StateOf(bed));
                Assert.Equal(tickets, bed.account.ticket);
                break;
            case Exchange.Dequeue:
                // A queue without a match ends in a battle against the computer, and the intrude
                // sent after the dequeue must be the last request.
                Assert.Equal(BattleMode.CenterPlanetPve, bed.shell.battleManager.battleMode);
                Assert.Equal("api/battle/intrude", bed.server.paths[^1]);
                break;
        }
    }

    [Fact]
    public async Task The_wait_a_busy_server_asks_for_is_kept_before_asking_again()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.server.handler = Script(Exchange.Intrude, [new(429, """{"success":false,"errorCode":1010,"errorText":"slow down"}""", retryAfter: "5")]);
        int finished = 0;
        Begin(bed, Exchange.Intrude, () => finished++);

        // Wait for the first request before counting frames, so that the five seconds are measured
        // from about the moment it was answered.
        Assert.True(bed.RunUntil(() => bed.server.paths.Count == 1));
        // 4.5 s of game time at 30 frames a second: still within the 5 s asked for.
        bed.RunFrames(135);
        Assert.Single(bed.server.paths);
        Assert.True(bed.RunUntil(() => finished == 1));
        Assert.Equal(2, bed.server.paths.Count);
    }

    /// <summary>
    /// Names the situation rather than the path: IntrudeAfterQueue and Intrude refuse the same
    /// request, but only the former has a ticket to give back.
    /// </summary>
    public enum Refusal { Register, Intrude, Enqueue, DequeueOnCancel, IntrudeAfterQueue, Command, Complete }

    [Theory]
    [InlineData(Refusal.Register, 403)]
    [InlineData(Refusal.Intrude, 409)]
    [InlineData(Refusal.Enqueue, 400)]
    [InlineData(Refusal.DequeueOnCancel, 404)]
    [InlineData(Refusal.IntrudeAfterQueue, 409)]
    [InlineData(Refusal.Command, 404)]
    [InlineData(Refusal.Complete, 404)]
    public async Task A_final_refusal_is_not_asked_again_and_the_player_reads_it(Refusal refusal, int status)
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        Exchange exchange = refusal switch
        {
            Refusal.Register => Exchange.Register,
            Refusal.Intrude or Refusal.IntrudeAfterQueue => Exchange.Intrude,
            Refusal.Enqueue => Exchange.Enqueue,
            Refusal.DequeueOnCancel => Exchange.Dequeue,
            Refusal.Command => Exchange.Command,
            _ => Exchange.Complete,
        };
        // The 7 is appended to the status, so 409 gives errorCode 4097 and the popup text can be
        // tied to this very answer.
        var refused = new ScriptedServer.Answer(status, $$"""{"success":false,"errorCode":{{status}}7,"errorText":"refused for good"}""");
        // Enough copies that a wrong retry would be refused again and show up in the count,
        // instead of succeeding.
        bed.server.handler = Script(exchange, Enumerable.Repeat(refused, 100).ToArray());
        int finished = 0;
        Begin(bed, exchange, () => finished++, queue: refusal == Refusal.IntrudeAfterQueue);
        int tickets = bed.account.ticket;
        // Cancel only once the queue is truly under way, with two requests sent and the button on
        // show.
        if (refusal == Refusal.DequeueOnCancel)
        {
            Assert.True(bed.RunUntil(() => bed.server.paths.Count >= 2 && bed.message._cancelButton.activeSelf));
            bed.shell.host.Tap(bed.message._cancelButton);
        }

        Localizable strings = Localizable.instance;
        // A refused registration tells the player to restart and shows no code; a refused poll has
        // its own opening line. The rest share the general message followed by the server's code
        // and text.
        string expected = refusal switch
        {
            Refusal.Register => strings.GetString("errorMessage") + "\n" + strings.GetString("restartAppMessage"),
            Refusal.Command => strings.GetString("battleRefusedMessage") + $"\nerrorCode:{status}7, errorText:refused for good",
            _ => strings.GetString("errorMessage") + $"\nerrorCode:{status}7, errorText:refused for good",
        };
        Assert.True(bed.RunUntil(() => bed.message.isShowPopup && bed.message._infoText.text == expected, 6000),
            bed.message._infoText.text + " / " + string.Join(", ", bed.server.paths));
        // Three more seconds at 30 frames a second, in which a late retry or a changed popup would
        // show.
        bed.RunFrames(90);
        Assert.Equal(bed.message._infoText.text, expected);

        // A refused poll is sent three times before the battle is given up; the other exchanges
        // stop at the first refusal.
        int expectedTries = refusal == Refusal.Command ? 3 : 1;
        Assert.Equal(expectedTries, bed.server.paths.Count(p => p == PathOf(exchange)));
        Assert.Equal(0, finished);
        switch (refusal)
        {
            case Refusal.DequeueOnCancel or Refusal.IntrudeAfterQueue:
                // No battle came of the round: the ticket is back.
                Assert.Equal(tickets + 1, bed.account.ticket);
                Assert.Equal(GameStateId.Lobby, StateOf(bed));
                break;
            case Refusal.Command:
                Assert.Equal(GameStateId.Lobby, StateOf(bed));
                break;
        }
    }

    [Fact]
    public async Task A_server_gone_mid_battle_is_told_within_seconds_and_the_battle_is_given_up_when_it_stays_gone()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        // With no special answers the polls work from the start, so the battle is running normally
        // before the server goes.
        bed.server.handler = Script(Exchange.Command, []);
        Begin(bed, Exchange.Command, () => { });
        Assert.True(bed.RunUntil(() => bed.network.serverPlayTime == 4321));
        NoticeBannerUI banner = bed.shell.app.FindDescendant<NoticeBannerUI>()!;
        Localizable strings = Localizable.instance;

        await bed.server.DisposeAsync();

        // Within the first seconds of failed polls (at 30 frames a game second), the player is told.
        Assert.True(bed.RunUntil(() => banner.text == strings.GetString("serverUnreachableNotice"), 150));
        Assert.Equal(GameStateId.BattlePlay, StateOf(bed));
        // After the notice, at most 900 frames, 30 seconds of game time, may pass before the
        // player is back in the lobby.
        Assert.True(bed.RunUntil(() => StateOf(bed) == GameStateId.Lobby, 900));
        Assert.Equal(strings.GetString("serverLostMessage"), bed.message._infoText.text);
        Assert.Equal("", banner.text);
    }
}
