/*
 * Drives the ladder's HTTP answers, pages and replay download through a test server started anew
 * for each test. LadderPlay plays a match in which the guest gives up and returns once the host's
 * history shows it, so the tests can read results straight away. The main test follows that one
 * match through all its views; the others cover friend matches, refused requests, an empty ladder
 * and the request limit.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Sim;

namespace Nebulark.Server.Tests.Ladder;

/// <summary>
/// A battle played through the real server to its end: the referee records it in the background, and
/// the ladder's answers, pages and replay show it, the public ones without a uid or token.
/// </summary>
public sealed class LadderEndpointsTests
{
    /// <summary>
    /// Holds a tag, an ampersand and quotes, so the pages must escape it while the JSON answers
    /// must give it back unchanged.
    /// </summary>
    private const string hostNick = "<i>Ann</i> & \"co\"";

    [Fact]
    public async Task A_finished_match_is_refereed_rated_and_shown_in_the_answers_pages_and_replay()
    {
        await using TestServer server = await TestServer.StartAsync();
        (Account host, Account guest, string matchUid) = await LadderPlay.GivenUpMatchAsync(server, hostNick, "Bo");
        // The public id is computed from the uid here just as the answers are expected to show it,
        // so the uid itself need not appear in them.
        string hostId = PublicIds.OfPlayer(host.uid), guestId = PublicIds.OfPlayer(guest.uid);

        JsonObject won = (await LadderPlay.GetAsync(server, "api/ladder/history", host.token)).body["matches"]![0]!.AsObject();
        // The guest gave up, so the host's side reads as a win. The opponent is named by public
        // id, while matchUid is present because this history is the player's own, read with a
        // token.
        Assert.Equal((matchUid, "win", "GaveUp", guestId, "Bo"),
            ((string)won["matchUid"]!, (string)won["result"]!, (string)won["endReason"]!, (string)won["opponentId"]!, (string)won["opponentName"]!));
        // Both players were unrated before, so the match starts from 1500 and must move the winner
        // up and the loser down.
        Assert.Equal(1500, (int)won["ratingBefore"]!);
        Assert.True((int)won["ratingAfter"]! > 1500);
        JsonObject lost = (await LadderPlay.GetAsync(server, "api/ladder/history", guest.token)).body["matches"]![0]!.AsObject();
        Assert.Equal("loss", (string)lost["result"]!);
        Assert.True((int)lost["ratingAfter"]! < 1500);

        JsonObject me = (await LadderPlay.GetAsync(server, "api/ladder/me", host.token)).body;
        // One match leaves the deviation high, so the host is provisional yet already has a rank.
        Assert.Equal((true, 1, hostId, hostNick, true, 1, 0), ((bool)me["rated"]!, (int)me["rank"]!, (string)me["id"]!, (string)me["name"]!,
            (bool)me["provisional"]!, (int)me["wins"]!, (int)me["losses"]!));

        Reply top = await LadderPlay.GetAsync(server, "api/ladder/top?count=10");
        Assert.Equal(2, (int)top.body["total"]!);
        // The order matters: the winner has the higher rating and comes first, which also gives
        // the guest rank 2 in the profile below.
        Assert.Equal([hostId, guestId], top.body["players"]!.AsArray().Select(p => (string)p!["id"]!));
        Reply profile = await LadderPlay.GetAsync(server, "api/ladder/player/" + guestId);
        Assert.Equal(2, (int)profile.body["player"]!["rank"]!);
        JsonObject publicMatch = profile.body["matches"]![0]!.AsObject();
        // The public view leaves the match's uid out and offers replayId for the download instead.
        Assert.Null(publicMatch["matchUid"]);
        string replayId = (string)publicMatch["replayId"]!;

        string topPage = await server.http.GetStringAsync("ladder");
        Assert.Contains("&lt;i&gt;Ann&lt;/i&gt; &amp; &quot;co&quot;", topPage);
        // Stops at the nick's opening tag, so it catches raw markup even if the rest of the nick
        // were encoded.
        Assert.DoesNotContain("<i>Ann", topPage);
        Assert.Contains($"href=\"ladder/player/{hostId}\"", topPage);
        string playerPage = await server.http.GetStringAsync("ladder/player/" + guestId);
        // The player page lies two segments deeper than the ladder page, hence the ../../ that
        // leads back to the server's root.
        Assert.Contains($"href=\"../../api/ladder/replay/{replayId}\"", playerPage);

        // The link as the page gives it, resolved against the page's address.
        var pageAddress = new Uri(server.http.BaseAddress!, "ladder/player/" + guestId);
        using HttpResponseMessage download = await server.http.GetAsync(new Uri(pageAddress, "../../api/ladder/replay/" + replayId));
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        // As an attachment the replay is saved by a browser, not shown as a page.
        Assert.Equal("attachment", download.Content.Headers.ContentDisposition!.DispositionType);
        string replay = await download.Content.ReadAsStringAsync();
        // The same route takes the match's own uid too and must give the identical text.
        Assert.Equal(replay, await server.http.GetStringAsync("api/ladder/replay/" + matchUid));

        // Each public text is searched for both uids, both tokens and the match's uid. The replay
        // is included, although it was also fetched by that uid.
        foreach (string publicText in new[] { top.body.ToJsonString(), profile.body.ToJsonString(), topPage, playerPage, replay })
        {
            foreach (string secret in new[] { host.uid, guest.uid, host.token, guest.token, matchUid })
                Assert.DoesNotContain(secret, publicText);
        }
        using var file = new TempDir();
        string path = Path.Combine(file.path, replayId + ".json");
        await File.WriteAllTextAsync(path, replay);
        var output = new StringWriter();
        var error = new StringWriter();
        // The simulator checks the downloaded file on its own, so the text as served must be a
        // complete replay.
        Assert.True(SimCommandLine.Run(["verify", path], output, error) == SimCommandLine.exitOk, error.ToString());
        Assert.StartsWith("ok: ", output.ToString());
    }

    [Fact]
    public async Task A_friend_match_is_refereed_and_kept_with_its_replay_but_moves_no_rating()
    {
        await using TestServer server = await TestServer.StartAsync();
        (Account host, Account guest, string matchUid) = await LadderPlay.GivenUpMatchAsync(server, hostNick, "Bo", friends: true);

        // The match still appears in the history, but its result reads "unrated" instead of win or
        // loss, although the end reason is kept.
        JsonObject played = (await LadderPlay.GetAsync(server, "api/ladder/history", host.token)).body["matches"]![0]!.AsObject();
        Assert.Equal((matchUid, "unrated", "GaveUp"), ((string)played["matchUid"]!, (string)played["result"]!, (string)played["endReason"]!));
        // Both sides are checked, as a rating given to either of them would set "rated".
        foreach (Account player in new[] { host, guest })
            Assert.False((bool)(await LadderPlay.GetAsync(server, "api/ladder/me", player.token)).body["rated"]!);
        Assert.Equal(HttpStatusCode.OK, (await server.http.GetAsync("api/ladder/replay/" + matchUid)).StatusCode);
    }

    /// <summary>
    /// Each row is a path, whether to send a token, and the expected status. Counts and offsets out
    /// of bounds, a count that is no number, a doubled parameter and a malformed "before" give 400,
    /// while a well-formed id nobody has and a malformed id in the path both give 404.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> refusals => new()
    {
        { "api/ladder/me", null, HttpStatusCode.Unauthorized },
        { "api/ladder/history", null, HttpStatusCode.Unauthorized },
        { "api/ladder/history?count=0", "token", HttpStatusCode.BadRequest },
        { "api/ladder/history?count=51", "token", HttpStatusCode.BadRequest },
        { "api/ladder/history?count=x", "token", HttpStatusCode.BadRequest },
        { "api/ladder/history?before=a%2Fb", "token", HttpStatusCode.BadRequest },
        { "api/ladder/top?count=101", null, HttpStatusCode.BadRequest },
        { "api/ladder/top?offset=-1", null, HttpStatusCode.BadRequest },
        { "api/ladder/top?count=1&count=2", null, HttpStatusCode.BadRequest },
        { "api/ladder/player/0123456789abcdef", null, HttpStatusCode.NotFound },
        { "api/ladder/player/..%2F..%2Fetc", null, HttpStatusCode.NotFound },
        { "api/ladder/replay/0123456789abcdef", null, HttpStatusCode.NotFound },
        { "api/ladder/replay/a.b", null, HttpStatusCode.NotFound },
        { "ladder/player/0123456789abcdef", null, HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(refusals))]
    public async Task Requests_without_the_token_out_of_bounds_or_for_nobody_are_refused(string path, string? token, HttpStatusCode expected)
    {
        await using TestServer server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // The token column is only a flag: when it is not null, a new account is registered and
        // its real token is sent. The history rows need this, as without a token they would be
        // answered 401 before their parameters mattered.
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", (await server.client.RegisterAsync()).token);
        using HttpResponseMessage response = await server.http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task A_player_without_a_rated_match_is_unranked_and_the_empty_ladder_still_renders()
    {
        await using TestServer server = await TestServer.StartAsync();
        Account account = await server.client.RegisterAsync();
        JsonObject me = (await LadderPlay.GetAsync(server, "api/ladder/me", account.token)).body;
        // An unranked player has a null rank but still shows the starting rating of 1500, so
        // "rated" is what tells this apart from a real 1500.
        Assert.Equal((false, (int?)null, 1500, 0), ((bool)me["rated"]!, (int?)me["rank"], (int)me["rating"]!, (int)me["wins"]!));
        Assert.Empty((await LadderPlay.GetAsync(server, "api/ladder/history", account.token)).body["matches"]!.AsArray());
        Assert.Equal(0, (int)(await LadderPlay.GetAsync(server, "api/ladder/top")).body["total"]!);
        Assert.Contains("Nobody is ranked yet", await server.http.GetStringAsync("ladder"));
    }

    [Fact]
    public async Task The_ladder_has_a_per_address_limit_of_its_own()
    {
        await using TestServer server = await TestServer.StartAsync(options =>
        {
            // A burst of 3 with 1 request a second after it is far below the five requests sent
            // back to back below.
            options.ladder.requestsPerSecondPerAddress = 1;
            options.ladder.burstPerAddress = 3;
        });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
            statuses.Add((await LadderPlay.GetAsync(server, "api/ladder/top")).status);
        // Only the first and last answers are checked, because the time the requests take could
        // let one in the middle through.
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        // The battle's own limit is untouched by it.
        Assert.Equal(HttpStatusCode.OK, (await server.http.GetAsync("api/account/register")).StatusCode);
    }
}
