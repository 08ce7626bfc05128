using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Nebulark.Server.Tests.Hosting;

public sealed class MatchFlowTests
{
    [Fact]
    public async Task Two_players_register_meet_exchange_commands_in_one_order_and_complete()
    {
        await using TestServer test = await TestServer.StartAsync();
        GameClient client = test.Client;
        Account ann = await client.RegisterAsync();
        Account bob = await client.RegisterAsync();
        Assert.NotEqual(ann.Uid, bob.Uid);

        Reply annWaits = await client.EnqueueAsync(ann, "Ann", 3);
        Assert.False((bool)annWaits.Body["matchResult"]!);
        Reply bobMeets = await client.EnqueueAsync(bob, "Bob", 4);
        Reply annMeets = await client.EnqueueAsync(ann, "Ann", 3);

        string matchUid = (string)bobMeets.Body["match"]!["uid"]!;
        Assert.Equal(matchUid, (string)annMeets.Body["match"]!["uid"]!);
        Assert.True((bool)annMeets.Body["match"]!["host"]!);
        Assert.False((bool)bobMeets.Body["match"]!["host"]!);
        JsonNode annSeesBob = annMeets.Body["opponent"]!;
        Assert.Equal(bob.Uid, (string)annSeesBob["uid"]!);
        Assert.Equal("Bob", (string)annSeesBob["nick"]!);
        Assert.Equal(4, (int)annSeesBob["level"]!);
        Assert.Equal(JsonNode.Parse(GameClient.CardDeck)!.ToJsonString(), annSeesBob["deck"]!.ToJsonString());
        Assert.Null(annMeets.Body["user"]);

        await client.PollAsync(ann, matchUid, 0, GameClient.MoveText(1, from: 1, to: 3));
        await client.PollAsync(bob, matchUid, 0, GameClient.MoveText(1, from: 2, to: 4));
        await client.PollAsync(ann, matchUid, 0, GameClient.MoveText(2, from: 3, to: 5));

        Reply annView = await client.PollAsync(ann, matchUid, 0);
        Reply bobView = await client.PollAsync(bob, matchUid, 0);
        Assert.Equal(HttpStatusCode.OK, bobView.Status);
        Assert.Equal(annView.Body["commands"]!.ToJsonString(), bobView.Body["commands"]!.ToJsonString());
        Assert.Equal([ann.Uid, bob.Uid, ann.Uid], bobView.Commands.Select(c => (string)c["uid"]!));
        Assert.Equal([1, 2, 3], bobView.Commands.Select(c => (int)c["cuid"]!));
        Assert.True((int)bobView.Body["matchTime"]! >= (int)bobView.Commands[^1]["received"]!);
        Assert.Equal((int)annView.Body["matchTime"]!, (int)bobView.Body["matchActivity"]!);

        Assert.True((bool)(await client.CompleteAsync(ann, matchUid)).Body["success"]!);
        Assert.True((bool)(await client.CompleteAsync(bob, matchUid)).Body["success"]!);
        Assert.False((bool)(await client.IntrudeAsync(ann)).Body["matchResult"]!);
        Assert.False((bool)(await client.IntrudeAsync(bob)).Body["matchResult"]!);
        Assert.Equal(HttpStatusCode.NotFound, (await client.PollAsync(bob, matchUid, 0)).Status);
    }

    [Fact]
    public async Task A_rejoining_player_gets_the_match_with_their_own_profile_as_stored()
    {
        await using TestServer test = await TestServer.StartAsync();
        (Account host, Account guest, string matchUid) = await test.Client.PairAsync();

        Reply rejoin = await test.Client.IntrudeAsync(guest);

        Assert.True((bool)rejoin.Body["matchResult"]!);
        Assert.Equal(matchUid, (string)rejoin.Body["match"]!["uid"]!);
        Assert.False((bool)rejoin.Body["match"]!["host"]!);
        Assert.Equal(host.Uid, (string)rejoin.Body["opponent"]!["uid"]!);
        Assert.Equal(guest.Uid, (string)rejoin.Body["user"]!["uid"]!);
        Assert.Equal("nick", (string)rejoin.Body["user"]!["nick"]!);
        Assert.NotNull(rejoin.Body["user"]!["deck"]!["cardList"]);
    }

    [Fact]
    public async Task A_poll_repeated_after_a_lost_answer_relays_its_command_once()
    {
        await using TestServer test = await TestServer.StartAsync();
        (Account host, Account guest, string matchUid) = await test.Client.PairAsync();
        string move = GameClient.MoveText(1);

        await test.Client.PollAsync(host, matchUid, 0, move);
        await test.Client.PollAsync(host, matchUid, 0, move);

        Assert.Single((await test.Client.PollAsync(guest, matchUid, 0)).Commands);
    }

    [Theory]
    [InlineData("gzip, deflate", true)]
    [InlineData(null, false)]
    public async Task Answers_are_gzip_exactly_when_the_client_accepts_it(string? acceptEncoding, bool gzip)
    {
        await using TestServer test = await TestServer.StartAsync();
        using var raw = new HttpClient { BaseAddress = new Uri(test.Server.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/account/register");
        if (acceptEncoding != null)
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);

        using HttpResponseMessage response = await raw.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        bool isGzip = body.Length >= 2 && body[0] == 0x1F && body[1] == 0x8B;
        Assert.Equal(gzip, isGzip);
        string text = isGzip
            ? new StreamReader(new GZipStream(new MemoryStream(body), CompressionMode.Decompress), Encoding.UTF8).ReadToEnd()
            : Encoding.UTF8.GetString(body);
        JsonObject parsed = JsonNode.Parse(text)!.AsObject();
        Assert.NotNull(parsed["uid"]);
        Assert.NotNull(parsed["token"]);
    }

    [Fact]
    public async Task Healthz_answers_ok()
    {
        await using TestServer test = await TestServer.StartAsync();
        Assert.Equal("ok", await test.Http.GetStringAsync("healthz"));
    }
}
