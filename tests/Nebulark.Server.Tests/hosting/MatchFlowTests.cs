/*
 * Plays whole matches through the HTTP interface of a running server, from registration to the
 * end, and checks what each player is told on the way. Most steps go through GameClient; the
 * compression test builds its request by hand to see the bytes as sent. Each test starts a server
 * of its own, so no match or account carries over between tests. The last tests cover the health
 * answer and a second server started on an occupied address.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Nebulark.Server.Hosting;

namespace Nebulark.Server.Tests.Hosting;

public sealed class MatchFlowTests
{
    [Fact]
    public async Task Two_players_register_meet_exchange_commands_in_one_order_and_complete()
    {
        await using TestServer test = await TestServer.StartAsync();
        GameClient client = test.client;
        Account ann = await client.RegisterAsync();
        Account bob = await client.RegisterAsync();
        Assert.NotEqual(ann.uid, bob.uid);

        // Ann finds nobody waiting and gets no match. Bob's enqueue then creates it, and Ann
        // learns of it only by asking again.
        Reply annWaits = await client.EnqueueAsync(ann, "Ann", 3);
        Assert.False((bool)annWaits.body["matchResult"]!);
        Reply bobMeets = await client.EnqueueAsync(bob, "Bob", 4);
        Reply annMeets = await client.EnqueueAsync(ann, "Ann", 3);

        string matchUid = (string)bobMeets.body["match"]!["uid"]!;
        Assert.Equal(matchUid, (string)annMeets.body["match"]!["uid"]!);
        // Whoever waited first is the host, so Ann is and Bob is not.
        Assert.True((bool)annMeets.body["match"]!["host"]!);
        Assert.False((bool)bobMeets.body["match"]!["host"]!);
        JsonNode annSeesBob = annMeets.body["opponent"]!;
        Assert.Equal(bob.uid, (string)annSeesBob["uid"]!);
        Assert.Equal("Bob", (string)annSeesBob["nick"]!);
        Assert.Equal(4, (int)annSeesBob["level"]!);
        // The constant is parsed and written again so that only the content counts, not its
        // formatting.
        Assert.Equal(JsonNode.Parse(GameClient.cardDeck)!.ToJsonString(), annSeesBob["deck"]!.ToJsonString());
        // An enqueue answer leaves out the player's own profile, which the client has just sent; a
        // rejoin through IntrudeAsync does include it.
        Assert.Null(annMeets.body["user"]);

        // Serials count per player, so both Ann and Bob start at 1. The server numbers the
        // commands across the match in order of arrival: Ann's 1, Bob's 1 and Ann's 2 become cuid
        // 1, 2 and 3.
        await client.PollAsync(ann, matchUid, 0, GameClient.MoveText(1, from: 1, to: 3));
        await client.PollAsync(bob, matchUid, 0, GameClient.MoveText(1, from: 2, to: 4));
        await client.PollAsync(ann, matchUid, 0, GameClient.MoveText(2, from: 3, to: 5));

        // Both ask from 0 and so get the full list, which must be identical text for both players.
        Reply annView = await client.PollAsync(ann, matchUid, 0);
        Reply bobView = await client.PollAsync(bob, matchUid, 0);
        Assert.Equal(HttpStatusCode.OK, bobView.status);
        Assert.Equal(annView.body["commands"]!.ToJsonString(), bobView.body["commands"]!.ToJsonString());
        Assert.Equal([ann.uid, bob.uid, ann.uid], bobView.commands.Select(c => (string)c["uid"]!));
        Assert.Equal([1, 2, 3], bobView.commands.Select(c => (int)c["cuid"]!));
        // The match time of an answer may not lie before the time at which its last command was
        // received.
        Assert.True((int)bobView.body["matchTime"]! >= (int)bobView.commands[^1]["received"]!);
        // Ann's poll was the last thing she did before Bob asked, so the activity Bob is told
        // equals the match time Ann was given.
        Assert.Equal((int)annView.body["matchTime"]!, (int)bobView.body["matchActivity"]!);

        // Once both have completed, neither can rejoin, and polling the match answers 404.
        Assert.True((bool)(await client.CompleteAsync(ann, matchUid)).body["success"]!);
        Assert.True((bool)(await client.CompleteAsync(bob, matchUid)).body["success"]!);
        Assert.False((bool)(await client.IntrudeAsync(ann)).body["matchResult"]!);
        Assert.False((bool)(await client.IntrudeAsync(bob)).body["matchResult"]!);
        Assert.Equal(HttpStatusCode.NotFound, (await client.PollAsync(bob, matchUid, 0)).status);
    }

    /// <summary>
    /// The guest rejoins with nothing but a uid and token, so the nick and deck in the answer must
    /// come from what the server kept at enqueue.
    /// </summary>
    [Fact]
    public async Task A_rejoining_player_gets_the_match_with_their_own_profile_as_stored()
    {
        await using TestServer test = await TestServer.StartAsync();
        (Account host, Account guest, string matchUid) = await test.client.PairAsync();

        Reply rejoin = await test.client.IntrudeAsync(guest);

        Assert.True((bool)rejoin.body["matchResult"]!);
        Assert.Equal(matchUid, (string)rejoin.body["match"]!["uid"]!);
        Assert.False((bool)rejoin.body["match"]!["host"]!);
        Assert.Equal(host.uid, (string)rejoin.body["opponent"]!["uid"]!);
        Assert.Equal(guest.uid, (string)rejoin.body["user"]!["uid"]!);
        Assert.Equal("nick", (string)rejoin.body["user"]!["nick"]!);
        Assert.NotNull(rejoin.body["user"]!["deck"]!["cardList"]);
    }

    [Fact]
    public async Task A_poll_repeated_after_a_lost_answer_relays_its_command_once()
    {
        await using TestServer test = await TestServer.StartAsync();
        (Account host, Account guest, string matchUid) = await test.client.PairAsync();
        // The same text, and so the same serial, is sent twice with lastCuid still 0, as by a
        // client that never saw the first answer. The guest must then see one command, not two.
        string move = GameClient.MoveText(1);

        await test.client.PollAsync(host, matchUid, 0, move);
        await test.client.PollAsync(host, matchUid, 0, move);

        Assert.Single((await test.client.PollAsync(guest, matchUid, 0)).commands);
    }

    [Theory]
    // An answer of a packet or more is compressed for a client that asks for it...
    [InlineData("gzip, deflate", 12, true)]
    [InlineData(null, 12, false)]
    // ...and one smaller is not, whatever the client accepts: gzip would make it no shorter.
    [InlineData("gzip, deflate", 0, false)]
    public async Task Answers_are_gzip_exactly_when_the_client_accepts_it_and_they_are_large(string? acceptEncoding, int commands, bool gzip)
    {
        await using TestServer test = await TestServer.StartAsync();
        (Account host, _, string matchUid) = await test.client.PairAsync();
        // The number of commands sets the size of the answer: 12 moves make it large, and with 0
        // the loop does not run and the list stays empty.
        for (int serial = 1; serial <= commands; serial++)
            await test.client.PollAsync(host, matchUid, 0, GameClient.MoveText(serial));
        // A plain HttpClient does not decompress by default, so the body arrives as the server
        // sent it. GameClient.SendAsync would also add an Accept-Encoding header to every request,
        // which the null case must not have.
        using var raw = new HttpClient { BaseAddress = new Uri(test.server.baseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/battle/command")
        {
            Content = new FormUrlEncodedContent([new("uid", host.uid), new("matchUid", matchUid), new("lastCuid", "0"), new("command", "")]),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", host.token);
        if (acceptEncoding != null)
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);

        using HttpResponseMessage response = await raw.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        // Looks for the two bytes that open every gzip stream instead of relying on a response
        // header.
        bool isGzip = body.Length >= 2 && body[0] == 0x1F && body[1] == 0x8B;
        Assert.Equal(gzip, isGzip);
        string text = isGzip
            ? new StreamReader(new GZipStream(new MemoryStream(body), CompressionMode.Decompress), Encoding.UTF8).ReadToEnd()
            : Encoding.UTF8.GetString(body);
        JsonObject parsed = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(commands, parsed["commands"]!.AsArray().Count);
        // Keeps the cases honest: 12 commands must reach the server's minimum size for compression
        // and 0 must stay below it. If that minimum changes, this fails rather than letting the
        // cases lose their meaning.
        Assert.Equal(commands > 0, text.Length >= Nebulark.Server.Http.SmallAnswersUncompressed.minimumBytes);
    }

    [Fact]
    public async Task Healthz_answers_ok()
    {
        await using TestServer test = await TestServer.StartAsync();
        Assert.Equal("ok", await test.http.GetStringAsync("healthz"));
    }

    [Fact]
    public async Task A_second_server_on_a_taken_address_fails_to_start_and_the_first_keeps_serving()
    {
        await using TestServer first = await TestServer.StartAsync();
        // The second server gets its own data directory, so the address is the only thing the two
        // compete for.
        using var dir = new TempDir();

        await Assert.ThrowsAnyAsync<IOException>(() => GameServerHost.StartAsync(new GameServerOptions
        {
            urls = first.server.addresses[0],
            dataDir = dir.path,
        }));

        Assert.Equal("ok", await first.http.GetStringAsync("healthz"));
    }
}
