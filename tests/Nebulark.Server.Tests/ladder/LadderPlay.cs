using System.Net.Http.Headers;
using Nebulark.Battle.Commands;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Ladder;

/// <summary>Matches played through a test server to their end, for the ladder's tests.</summary>
internal static class LadderPlay
{
    public static async Task<Reply> GetAsync(TestServer server, string path, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await server.client.SendAsync(request);
    }

    /// <summary>The guest gives up two seconds in, both report the end; answers once the referee has recorded it.</summary>
    /// <param name="friends">Paired by a friend code instead of the open queue.</param>
    public static async Task<(Account host, Account guest, string matchUid)> GivenUpMatchAsync(TestServer server, string hostNick, string guestNick,
        bool friends = false)
    {
        GameClient client = server.client;
        Account host = await client.RegisterAsync();
        Account guest = await client.RegisterAsync();
        Reply waits = await client.EnqueueAsync(host, hostNick, level: 3, filter: friends ? "friend:new" : "");
        string filter = friends ? "friend:" + (string)waits.body["friendCode"]! : "";
        Reply paired = await client.EnqueueAsync(guest, guestNick, level: 2, filter: filter);
        await client.EnqueueAsync(host, hostNick, level: 3, filter: filter);
        string matchUid = (string)paired.body["match"]!["uid"]!;
        string giveUp = BaseCommand.ConvertToJObject(new GiveupCommand { commandSerial = 1, created = 2000 }).ToJsonString();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await client.PollAsync(guest, matchUid, 0, giveUp)).status);
        await client.PollAsync(host, matchUid, 0);
        await client.CompleteAsync(host, matchUid);
        await client.CompleteAsync(guest, matchUid);
        await RecordedAsync(server, host);
        return (host, guest, matchUid);
    }

    /// <summary>Waits, bounded, until the player's history shows a match: the referee runs within a second or two.</summary>
    public static async Task RecordedAsync(TestServer server, Account player)
    {
        for (int attempt = 0; attempt < 150; attempt++)
        {
            Reply history = await GetAsync(server, "api/ladder/history?count=1", player.token);
            if (history.body["matches"]!.AsArray().Count > 0)
                return;
            await Task.Delay(100);
        }
        throw new TimeoutException("the match was never refereed");
    }
}
