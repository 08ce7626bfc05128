using System.Net;
using System.Text.Json.Nodes;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Accounts;

/// <summary>
/// The battle account of a signed-in player, linked through the cloud session, against a real server:
/// every device of the player plays as one uid with a token of its own; guests are untouched.
/// </summary>
public sealed class BattleAccountLinkTests : IAsyncLifetime
{
    private readonly TempDir _dataDir = new();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(dataDir: _dataDir.path);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _dataDir.Dispose();
    }

    private GameClient client => _server.client;

    private async Task<string> CloudSession(string name)
    {
        using var form = new FormUrlEncodedContent([new("name", name), new("password", "correct horse"), new("create", "true")]);
        using HttpResponseMessage response = await _server.http.PostAsync("cloud/signin", form);
        response.EnsureSuccessStatusCode();
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["token"]!;
    }

    private Task<Reply> Link(string? session, Account? device) =>
        client.PostAsync("api/account/link", session, ("uid", device?.uid ?? ""), ("token", device?.token ?? ""));

    private static Account Linked(Reply reply, Account? device)
    {
        Assert.Equal(HttpStatusCode.OK, reply.status);
        string uid = (string)reply.body["uid"]!;
        return new Account(uid, reply.body["token"] is JsonNode token ? (string)token! : device!.token);
    }

    [Fact]
    public async Task The_first_device_brings_its_account_and_every_later_one_plays_as_it_with_a_token_of_its_own()
    {
        string session = await CloudSession("Link_Pilot");
        Account firstDevice = await client.RegisterAsync();

        Reply first = await Link(session, firstDevice);
        // Proven by its token, the device's own account becomes the player's; its token stays.
        Assert.Equal(firstDevice.uid, (string)first.body["uid"]!);
        Assert.Null(first.body["token"]);

        // A machine with no battle account, and one with an account of its own: both join the linked one.
        Account fresh = Linked(await Link(session, null), null);
        Account otherOwn = await client.RegisterAsync();
        Account other = Linked(await Link(session, otherOwn), otherOwn);
        Assert.Equal([firstDevice.uid, firstDevice.uid], new[] { fresh.uid, other.uid });
        Assert.Equal(3, new[] { firstDevice.token, fresh.token, other.token }.Distinct().Count());

        // Each token is the account's: the second machine rejoins the match the first one plays.
        Account rival = await client.RegisterAsync();
        await client.EnqueueAsync(firstDevice);
        Reply paired = await client.EnqueueAsync(rival);
        string matchUid = (string)paired.body["match"]!["uid"]!;
        Reply rejoin = await client.IntrudeAsync(fresh);
        Assert.Equal(HttpStatusCode.OK, rejoin.status);
        Assert.Equal(matchUid, (string)rejoin.body["match"]!["uid"]!);
        Assert.Equal(HttpStatusCode.OK, (await client.PollAsync(other, matchUid, 0)).status);
        Assert.Equal(HttpStatusCode.OK, (await client.PollAsync(firstDevice, matchUid, 0)).status);

        // Linking again with a token of the account changes nothing.
        Reply again = await Link(session, fresh);
        Assert.Equal((firstDevice.uid, null), ((string)again.body["uid"]!, again.body["token"]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-session-token-of-this-server")]
    public async Task Without_a_cloud_session_nothing_is_linked(string? session)
    {
        Account guest = await client.RegisterAsync();

        Reply reply = await Link(session, guest);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.status);
        Assert.False((bool)reply.body["success"]!);
        // The guest's account goes on as it was.
        Assert.Equal(HttpStatusCode.OK, (await client.IntrudeAsync(guest)).status);
    }

    [Fact]
    public async Task A_device_whose_token_is_wrong_gets_a_new_account_not_the_one_it_named()
    {
        string session = await CloudSession("Wrong_Pilot");
        Account someone = await client.RegisterAsync();

        Account linked = Linked(await Link(session, someone with { token = "guessed-token-guessed-token-guessed" }), null);

        Assert.NotEqual(someone.uid, linked.uid);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.IntrudeAsync(someone with { token = linked.token })).status);
    }

    [Fact]
    public async Task A_battle_account_linked_to_one_player_is_not_linked_to_another_who_brings_its_token()
    {
        Account shared = await client.RegisterAsync();
        Assert.Equal(shared.uid, (string)(await Link(await CloudSession("First_Owner"), shared)).body["uid"]!);

        Account second = Linked(await Link(await CloudSession("Second_Owner"), shared), shared);

        Assert.NotEqual(shared.uid, second.uid);
        Assert.NotEqual(shared.token, second.token);
        Assert.Equal(HttpStatusCode.OK, (await client.IntrudeAsync(second)).status);
    }
}
