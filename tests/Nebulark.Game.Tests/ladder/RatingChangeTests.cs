/*
 * Plays a matched battle to its result against a scripted server and checks the rating change the
 * result panel finds by polling the ladder history. AtTheResultAsync does the shared part: it
 * scripts both handlers, registers, requests a match and steps the battle until the result state,
 * while an Order object records whether the completion report came before the history asks. The
 * tests then vary the history's answers, leave the screen in the middle of polling, or play the
 * computer on a bed without the scripted server.
 */
using Nebulark.Game.App;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Tests.Online;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Ladder;

/// <summary>
/// The rating change on the result screen of a battle against another player, nobody playing it
/// to the time limit: looked for in the history after the completion report, for a bounded time.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class RatingChangeTests
{
    /// <summary>
    /// The enqueue answer hands out this uid and the history entries repeat it, which is how the
    /// panel can tell the match just played from an older one.
    /// </summary>
    const string matchUid = "m00000000777";

    /// <summary>Whether the completion report came, and how many history asks came before it.</summary>
    sealed class Order
    {
        /// <summary>
        /// Written in the server's handler and read by the test and the ladder handler, so it is
        /// volatile in case these run on different threads.
        /// </summary>
        public volatile bool completed;
        public int historyBeforeCompletion;
    }

    /// <param name="history">The history's answer to the n-th ask (from 1).</param>
    static async Task<OnlineTestBed> AtTheResultAsync(Func<int, ScriptedServer.Answer> history, Order order)
    {
        OnlineTestBed bed = await OnlineTestBed.StartAsync();
        int asked = 0;
        bed.server.handler = request =>
        {
            // Set before the answer is returned, so a history ask triggered by that answer can't
            // be miscounted as too early.
            if (request.path == "api/battle/complete") order.completed = true;
            return request.path switch
            {
                "api/battle/enqueue" => new ScriptedServer.Answer(200, MatchmakingTests.MatchAnswer(matchUid, host: true)),
                "api/battle/command" => new ScriptedServer.Answer(200, """{"matchTime":900000,"matchActivity":900000,"commands":[]}"""),
                _ => ScriptedServer.DefaultAnswer(request),
            };
        };
        bed.server.ladderHandler = request =>
        {
            if (request.path != "api/ladder/history") return ScriptedServer.noLadder;
            if (!order.completed) Interlocked.Increment(ref order.historyBeforeCompletion);
            // Interlocked.Increment returns the new value, so the first ask passes 1 to the
            // script.
            return history(Interlocked.Increment(ref asked));
        };
        bed.RegisteredInLobby();
        bed.matchmaking.RequestMatch();
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay));
        // The bound of 4000 steps keeps a battle that never ends from hanging the run; the state
        // check after the loop then fails instead.
        for (int i = 0; i < 4000 && bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay; i++)
            bed.shell.host.Step(100f);
        Assert.Equal(GameStateId.BattleResult, bed.shell.stateManager.currentGameStateId);
        return bed;
    }

    /// <summary>
    /// A rated match with another uid. Its difference of +20 must not be taken for the change of
    /// the match just played.
    /// </summary>
    static ScriptedServer.Answer Older() => LadderAnswers.History(LadderAnswers.Match("m00000000700", "win", 1480, 1500));

    /// <summary>
    /// Chooses the script by the row's name. For "refereed after two asks", asks 1 and 2 return the
    /// older match and ask 3 the real one, 1484 - 1500 = -16. "no answer" has no case of its own
    /// and falls to the last arm, a 503 on every ask.
    /// </summary>
    static Func<int, ScriptedServer.Answer> History(string what) => what switch
    {
        "rated at once" => _ => LadderAnswers.History(LadderAnswers.Match(matchUid, "win", 1500, 1516)),
        "refereed after two asks" => n => n <= 2 ? Older() : LadderAnswers.History(LadderAnswers.Match(matchUid, "loss", 1500, 1484)),
        "unrated" => _ => LadderAnswers.History(LadderAnswers.Match(matchUid, "unrated", 0, 0)),
        "never listed" => _ => Older(),
        _ => _ => new ScriptedServer.Answer(503, "busy"),
    };

    [Theory]
    [InlineData("rated at once", "+16")]
    [InlineData("refereed after two asks", "-16")]
    [InlineData("unrated", "")]
    [InlineData("never listed", "")]
    [InlineData("no answer", "")]
    public async Task The_result_screen_shows_the_rating_change_of_the_match_just_played_and_nothing_for_an_unrated_one(string what, string change)
    {
        var order = new Order();
        await using OnlineTestBed bed = await AtTheResultAsync(History(what), order);
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;

        // Up to ten seconds of polls at one a second, and a few frames more.
        bed.RunUntil(() => panel._ratingChange.text.Length > 0, maxFrames: 400);

        // The result of the wait above is not asserted, since the rows without a change use up all
        // 400 frames; this comparison decides.
        string expected = change.Length == 0 ? "" : string.Format(Localizable.instance.GetString("ratingChangeLabel"), change);
        Assert.Equal(expected, panel._ratingChange.text);
        List<ScriptedServer.Request> polls = bed.server.ladderRequests.Where(r => r.path == "api/ladder/history").ToList();
        // Ten seconds at one ask a second give eleven asks if both ends count. The lower bound
        // matters too: without a single poll, the check of each query below would pass on an empty
        // list.
        Assert.InRange(polls.Count, 1, 11);
        Assert.All(polls, p => Assert.Equal("?count=1", p.query));
        // Asked only after the completion report went through.
        Assert.True(order.completed, what);
        Assert.Equal(0, order.historyBeforeCompletion);
    }

    [Fact]
    public async Task Leaving_the_result_screen_stops_the_polls()
    {
        var order = new Order();
        await using OnlineTestBed bed = await AtTheResultAsync(_ => Older(), order);
        int Polls() => bed.server.ladderPaths.Count(p => p == "api/ladder/history");
        // Two polls prove that the polling repeats and is still running; otherwise the test could
        // pass without anything to stop.
        Assert.True(bed.RunUntil(() => Polls() >= 2, maxFrames: 200));

        bed.shell.stateManager.ChangeState(GameStateId.Lobby);
        // Counted right after leaving. The 400 frames that follow are twice the span in which two
        // polls had to fit above, so polling that went on would show.
        int atLeaving = Polls();
        bed.RunFrames(400);

        // At most the one already on its way.
        Assert.InRange(Polls(), atLeaving, atLeaving + 1);
    }

    [Fact]
    public void A_battle_against_the_computer_asks_the_server_nothing_and_shows_no_change()
    {
        using var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = Nebulark.Battle.BattleMode.CenterPlanetPve,
            startBattleDifficulty = Nebulark.Battle.AiDifficulty.Easy,
        });
        Assert.True(bed.host.RunUntil(() => bed.battleManager.battleLogic!.logicalPlayTime >= 2000, maxFrames: 2000));
        // Giveup takes the network's player index, so the local player is converted first. Giving
        // up ends the battle without playing it out.
        bed.network.Giveup(bed.network.ToPlayerIndex(Nebulark.Game.Data.ClientPlayerIndex.Me));
        Assert.True(bed.RunUntilState(GameStateId.BattleResult));
        // Leaves time for a change to appear wrongly before the label is checked to be empty.
        bed.host.RunFrames(60);

        Assert.Equal("", BattleResultPanelUI.instance!._ratingChange.text);
    }
}
