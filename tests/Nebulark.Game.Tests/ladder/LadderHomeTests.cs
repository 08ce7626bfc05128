/*
 * Runs the lobby against a scripted ladder server and checks what the player gets to read, first
 * in the rating line on the home page, then in the ranking popup opened from it. A test that needs
 * ladder answers sets ladderHandler before it calls RegisteredInLobby, so the lobby's first
 * requests already meet the script; a path left out is answered with noLadder. The tests then run
 * frames until a request or a text turns up and compare the widgets with the localized strings.
 */
using Nebulark.Game.Ladder;
using Nebulark.Game.Lobby;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Tests.Online;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Ladder;

/// <summary>The ladder on the home page's account card and the ranking screen it leads to, against a scripted server.</summary>
[Collection(AppShellCollection.name)]
public sealed class LadderHomeTests
{
    static string Text(string id) => Localizable.instance.GetString(id);

    /// <summary>
    /// Each row holds a name for the failure message, the HTTP status, the body and the expected
    /// line. 1516 and 12 are what LadderAnswers.Standing fills in when no rating or rank is passed,
    /// so a change of those defaults has to be repeated here.
    /// </summary>
    public static TheoryData<string, int, string, string> standings => new()
    {
        { "rated with a rank", 200, LadderAnswers.Standing(rated: true).body, string.Format(Text("ladderRatingAndRank"), 1516, 12) },
        { "rated, not ranked yet", 200, LadderAnswers.Standing(rated: true, rank: null).body, string.Format(Text("ladderRatingOnly"), 1516) },
        { "not rated yet", 200, LadderAnswers.Standing(rated: false).body, "" },
        { "a refused token", 401, LadderAnswers.refusedToken.body, "" },
        { "a server fault", 500, "oops", "" },
        { "an answer without the standing", 200, """{"success":true}""", "" },
    };

    [Theory]
    [MemberData(nameof(standings))]
    public async Task The_account_card_shows_the_rating_and_rank_only_once_the_player_is_rated(string what, int status, string body, string expected)
    {
        var standing = new ScriptedServer.Answer(status, body);
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.server.ladderHandler = request => request.path == "api/ladder/me" ? standing : ScriptedServer.noLadder;
        bed.RegisteredInLobby();
        LobbyHomeUI home = LobbyHomeUI.instance!;

        // The path is recorded when the request arrives, before its answer has reached the label.
        // The 20 frames after it cover the way back; the rows expecting an empty text have no
        // change on screen that could be waited for.
        Assert.True(bed.RunUntil(() => bed.server.ladderPaths.Contains("api/ladder/me")), what);
        bed.RunFrames(20);

        Assert.Equal(expected, home._ladderLine._ratingText.text);
        Assert.Equal("Bearer tok-of-the-player-123", bed.server.ladderRequests.First(r => r.path == "api/ladder/me").authorization);
    }

    [Fact]
    public async Task A_player_without_a_battle_account_is_not_asked_about()
    {
        // Entering the lobby directly, without RegisteredInLobby, leaves the player without an
        // account. A request that must not come can only be given time to appear, hence the 30
        // frames.
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync(startInLobby: true);
        bed.RunFrames(30);

        Assert.DoesNotContain("api/ladder/me", bed.server.ladderPaths);
        Assert.Equal("", LobbyHomeUI.instance!._ladderLine._ratingText.text);
    }

    [Fact]
    public async Task The_ranking_lists_the_top_as_answered_and_lights_the_players_own_line_and_place()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        // Only the second entry carries ownId, so exactly one row may be marked as the player's
        // own. The standing repeats its rating 1702 and rank 2 to keep both answers consistent.
        bed.server.ladderHandler = request => request.path switch
        {
            "api/ladder/top" => LadderAnswers.Top(
                LadderAnswers.Player(1, "11111111aaaaaaaa", "Ace", 1834),
                LadderAnswers.Player(2, LadderAnswers.ownId, "Tester", 1702),
                LadderAnswers.Player(3, "33333333cccccccc", "<b>Third</b>", 1650)),
            "api/ladder/me" => LadderAnswers.Standing(rated: true, rating: 1702, rank: 2),
            _ => ScriptedServer.noLadder,
        };
        bed.RegisteredInLobby();
        bed.RunFrames(5);

        bed.shell.host.Tap(LobbyHomeUI.instance!._ladderLine._rankingButton);
        LadderRankingPopupUI ranking = LadderRankingPopupUI.instance!;
        Assert.True(ranking.isShowPopup);
        // The rows and the own place come from two separate requests that may finish in either
        // order, so both have to be awaited.
        Assert.True(bed.RunUntil(() => ranking._rows.Count == 3 && ranking._ownPlaceText.text.Length > 0));

        Assert.Equal("?offset=0&count=100", bed.server.ladderRequests.First(r => r.path == "api/ladder/top").query);
        Assert.Equal(["#1", "#2", "#3"], ranking._rows.Select(r => r._rankText.text));
        Assert.Equal(["1834", "1702", "1650"], ranking._rows.Select(r => r._ratingText.text));
        // A name is shown as typed, never as markup.
        Assert.Equal("<b>Third</b>", ranking._rows[2]._nameText.parsed.plainText);
        // The flag and the visible mark are compared separately, because a row could know it is
        // the player's own and still not show it.
        Assert.Equal([false, true, false], ranking._rows.Select(r => r.isOwn));
        Assert.Equal([false, true, false], ranking._rows.Select(r => r._ownMark.activeSelf));
        Assert.Equal(string.Format(Text("ladderOwnPlace"), 2, 1702), ranking._ownPlaceText.text);
        Assert.False(ranking._statusText.activeSelf);

        bed.shell.host.PressBack();
        Assert.False(ranking.isShowPopup);
    }

    /// <summary>
    /// With answers false both requests get a 503, and the own place stays empty. With answers true
    /// the top list is empty and the player unrated, which gives each text its own explanation.
    /// </summary>
    [Theory]
    [InlineData(false, "ladderUnavailable", "")]
    [InlineData(true, "ladderEmpty", "ladderNotRanked")]
    public async Task A_ranking_without_players_says_why(bool answers, string statusId, string ownPlaceId)
    {
        var busy = new ScriptedServer.Answer(503, "busy");
        ScriptedServer.Answer top = answers ? LadderAnswers.Top() : busy;
        ScriptedServer.Answer me = answers ? LadderAnswers.Standing(rated: false) : busy;
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.server.ladderHandler = request => request.path switch
        {
            "api/ladder/top" => top,
            "api/ladder/me" => me,
            _ => ScriptedServer.noLadder,
        };
        bed.RegisteredInLobby();
        LadderRankingPopupUI ranking = LadderRankingPopupUI.instance!;

        ranking.Show();
        // No frame runs between Show and this check, so the loading text has to be set within Show
        // itself.
        Assert.Equal(Text("ladderLoading"), ranking._statusText.text);
        // Waiting for any text other than the loading one lets a wrong final text fail in the
        // comparison below, with both strings shown, instead of as a timeout.
        Assert.True(bed.RunUntil(() => ranking._statusText.text != Text("ladderLoading")));

        Assert.Equal(Text(statusId), ranking._statusText.text);
        Assert.Equal(ownPlaceId.Length == 0 ? "" : Text(ownPlaceId), ranking._ownPlaceText.text);
        // Rows may exist as long as they are hidden; an empty row list passes as well.
        Assert.All(ranking._rows, row => Assert.False(row.activeSelf));
    }
}
