/*
 * Plays a battle against a scripted server up to the result screen, then checks how the rematch
 * offer behaves there. AtTheResultAsync brings a test bed to that screen and routes the enqueue
 * requests by their filter: looks ask whether the other player wants a rematch, asks request it.
 * Each test supplies the answers, drives frames or taps buttons, and compares the panel's state
 * with the number of looks and asks the server recorded. A counter captured by the answer function
 * lets the reply change from one request to the next.
 */
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Tests.Online;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Friends;

/// <summary>The result screen after a battle against a person: "Rematch" asks the server for the same two again.</summary>
[Collection(AppShellCollection.name)]
public sealed class RematchOfferTests
{
    const string played = "m-00000000777";
    const string rematch = "friendm-0000000888";

    /// <summary>
    /// Differs from the filter of an ask, which is "rematch:" plus the same match uid; the counters
    /// below compare whole strings, so a look is never counted as an ask.
    /// </summary>
    const string lookFilter = "rematch-asked:" + played;
    static readonly ScriptedServer.Answer notAsked = new(200, """{"success":true,"matchResult":false,"rematchAsked":false}""");
    static readonly ScriptedServer.Answer asked = new(200, """{"success":true,"matchResult":false,"rematchAsked":true}""");
    /// <summary>
    /// Has no rematchAsked field. As the answer to an ask it means keep asking; as the answer to a
    /// look it ends the looking.
    /// </summary>
    static readonly ScriptedServer.Answer waiting = new(200, """{"success":true,"matchResult":false}""");

    // The battle against a person ends in a draw at the time limit; the enqueues after it are the
    // rematch's: its looks at whether the other player asked, and its asks.
    static async Task<OnlineTestBed> AtTheResultAsync(Func<ScriptedServer.Request, ScriptedServer.Answer> rematchAnswer,
        Func<ScriptedServer.Answer>? lookAnswer = null)
    {
        OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        // The order of the enqueue arms matters: the exact look filter comes first, then any other
        // filter that is not empty, which is an ask. A request with a missing or empty filter is
        // the ordinary search and gets the first match.
        bed.server.handler = request => request.path switch
        {
            "api/battle/enqueue" when request.form.GetValueOrDefault("filter") == lookFilter => lookAnswer?.Invoke() ?? notAsked,
            "api/battle/enqueue" when request.form.GetValueOrDefault("filter", "") != "" => rematchAnswer(request),
            "api/battle/enqueue" => new ScriptedServer.Answer(200, MatchmakingTests.MatchAnswer(played, host: true)),
            "api/battle/command" => new ScriptedServer.Answer(200, """{"matchTime":900000,"matchActivity":900000,"commands":[]}"""),
            _ => ScriptedServer.DefaultAnswer(request),
        };
        bed.matchmaking.RequestMatch();
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay));
        // The cap of 4000 steps makes a battle that does not end fail at the assertion below
        // instead of looping forever.
        for (int i = 0; i < 4000 && bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay; i++)
            bed.shell.host.Step(100f);
        Assert.Equal(GameStateId.BattleResult, bed.shell.stateManager.currentGameStateId);
        return bed;
    }

    static int RematchAsks(OnlineTestBed bed) =>
        bed.server.requests.Count(r => r.path == "api/battle/enqueue" && r.form.GetValueOrDefault("filter") == "rematch:" + played);

    static int Looks(OnlineTestBed bed) =>
        bed.server.requests.Count(r => r.path == "api/battle/enqueue" && r.form.GetValueOrDefault("filter") == lookFilter);

    [Fact]
    public async Task The_offer_says_when_the_other_player_has_asked_and_stops_looking_once_pressed()
    {
        // With ++looks < 3, looks one and two answer "not asked" and the third "asked", so the
        // offer stands out after exactly three looks.
        int looks = 0;
        await using OnlineTestBed bed = await AtTheResultAsync(_ => waiting, () => ++looks < 3 ? notAsked : asked);
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;
        Assert.False(panel._rematch.standsOut);

        Assert.True(bed.RunUntil(() => panel._rematch.standsOut));
        Assert.Equal(3, Looks(bed));
        Assert.True(panel._rematch._askedNote.activeInHierarchy);
        Assert.Equal(Localizable.instance.GetString("rematchAskedNote"), panel._rematch._askedNote.text);
        Assert.True(panel._rematch._button.activeInHierarchy);
        // It goes on looking about every 2 s, for the offer's lapse.
        bed.RunFrames(150);
        // Three looks were made before these frames, so the range allows one to three more and
        // leaves room for timing.
        Assert.InRange(Looks(bed), 4, 6);

        bed.shell.host.Tap(panel._rematch._button);
        // Counted after the tap, so the comparison covers only looks sent once the button was
        // pressed.
        int looksWhenPressed = Looks(bed);
        Assert.False(panel._rematch.standsOut);
        bed.RunFrames(200);
        Assert.Equal(looksWhenPressed, Looks(bed));
        Assert.True(RematchAsks(bed) >= 2, "the press asks instead");
    }

    /// <summary>
    /// Each row holds the status and body that end the looking, then the key of the note expected;
    /// a null key means the button stays and no note appears.
    /// </summary>
    public static TheoryData<int, string, string?> lookEnds => new()
    {
        { 410, """{"success":false,"errorCode":1015,"errorText":"lapsed"}""", "rematchOfferLapsedNote" },
        // A match the server no longer knows: pressing would say so; the look ends without a word.
        { 403, """{"success":false,"errorCode":1014,"errorText":"not yours"}""", null },
        // A server that cannot look answers as the open queue: asked once, never again.
        { 200, """{"success":true,"matchResult":false}""", null },
    };

    [Theory]
    [MemberData(nameof(lookEnds))]
    public async Task A_look_the_server_ends_stops_the_looking_and_only_a_lapse_turns_the_offer_into_a_note(int status, string body, string? noteKey)
    {
        // The first look answers "asked" and makes the offer stand out, so the later check that it
        // does not also shows that the ending look took this back.
        int looks = 0;
        await using OnlineTestBed bed = await AtTheResultAsync(_ => waiting, () => ++looks < 2 ? asked : new ScriptedServer.Answer(status, body));
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;

        Assert.True(bed.RunUntil(() => Looks(bed) == 2));
        // Long enough for further looks to show, as the 150 frames of the test above already bring
        // at least one.
        bed.RunFrames(200);

        Assert.Equal(2, Looks(bed));
        Assert.False(panel._rematch.standsOut);
        Assert.False(bed.message.root.activeSelf, "the end of a look is no error");
        // Button and note exclude each other: the 410 row hides the button and shows the note, the
        // 403 and 200 rows do the reverse.
        Assert.Equal(noteKey == null, panel._rematch._button.activeSelf);
        Assert.Equal(noteKey != null, panel._rematch._note.activeSelf);
        if (noteKey != null)
            Assert.Equal(Localizable.instance.GetString(noteKey), panel._rematch._note.text);
        Assert.Equal(0, RematchAsks(bed));
    }

    [Fact]
    public async Task OK_stops_the_looking()
    {
        // With no look answer given, every look gets "not asked", which would keep the looking
        // going; only the tap on OK can stop it.
        await using OnlineTestBed bed = await AtTheResultAsync(_ => waiting);
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;
        Assert.True(bed.RunUntil(() => Looks(bed) >= 1));

        bed.shell.host.Tap(panel._okButton);
        int looksAtOk = Looks(bed);
        bed.RunFrames(200);
        Assert.Equal(looksAtOk, Looks(bed));
    }

    [Fact]
    public async Task Rematch_asks_until_the_other_player_has_asked_then_starts_the_battle_paid_out_and_without_a_ticket()
    {
        // Asks one and two are told to wait and the third gets the match, hence the three asks
        // expected below.
        int asks = 0;
        await using OnlineTestBed bed = await AtTheResultAsync(_ => ++asks < 3
            ? waiting
            : new ScriptedServer.Answer(200, MatchmakingTests.MatchAnswer(rematch, host: false)));
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;
        Assert.True(panel._rematch._button.activeInHierarchy);
        // Read before the press, so that the comparisons at the end cover both the payout and the
        // start of the rematch.
        int tickets = bed.account.ticket, gold = bed.account.gold;

        bed.shell.host.Tap(panel._rematch._button);
        Assert.True(panel._rematch._note.activeSelf);
        Assert.Equal(Localizable.instance.GetString("rematchWaitingNote"), panel._rematch._note.text);
        Assert.True(bed.RunUntil(() => bed.shell.stateManager.currentGameStateId == GameStateId.BattlePlay));

        Assert.Equal(3, RematchAsks(bed));
        // The uid tells the new battle from the one just played, since both run in the same
        // BattlePlay state.
        Assert.Equal(rematch, bed.network.matchUid);
        Assert.Equal(tickets, bed.account.ticket);
        Assert.True(bed.account.gold > gold, "the battle before the rematch is paid out");
    }

    [Fact]
    public async Task A_rematch_the_other_player_did_not_ask_for_turns_into_a_note_and_OK_still_pays_out()
    {
        await using OnlineTestBed bed = await AtTheResultAsync(_ =>
            new ScriptedServer.Answer(410, """{"success":false,"errorCode":1015,"errorText":"the other player did not ask for the rematch in time"}"""));
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;

        bed.shell.host.Tap(panel._rematch._button);
        // Waits for the text, because the note is already visible with the waiting text once the
        // button is pressed.
        Assert.True(bed.RunUntil(() => panel._rematch._note.text == Localizable.instance.GetString("rematchLapsedNote")));
        bed.RunFrames(30);

        Assert.False(panel._rematch._button.activeSelf);
        Assert.True(panel._rematch._note.activeSelf);
        Assert.Equal(1, RematchAsks(bed));
        Assert.Equal(GameStateId.BattleResult, bed.shell.stateManager.currentGameStateId);
        Assert.False(bed.message.root.activeSelf, "a lapse is no error");
        // Read after the lapse, so the rise in gold can only come from the taps that follow.
        int gold = bed.account.gold;
        bed.shell.host.Tap(panel._okButton);
        bed.shell.host.Tap(bed.message._okButton);
        Assert.True(bed.account.gold > gold);
    }
}
