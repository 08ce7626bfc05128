using System.Net;
using System.Text.Json.Nodes;
using Nebulark.Server.Tests.Cluster;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Spectating;

/// <summary>A spectator on a cluster node, served from the match store rather than the match's grain.</summary>
public sealed class ClusterSpectatorTests
{
    private static readonly TimeSpan delay = TimeSpan.FromSeconds(1);

    [Fact]
    public async Task A_node_lists_the_match_and_serves_its_stored_commands_once_they_are_older_than_the_delay()
    {
        using var database = new FreshPostgresDatabase();
        await using TestServer node = await TestClusterNode.StartAsync(database.connectionString, configure: options => options.spectators.delay = delay);
        GameClient client = node.client;
        (Account host, _, string matchUid) = await client.PairAsync();
        Account spectator = await client.RegisterAsync();
        Assert.Equal(HttpStatusCode.OK, (await client.PollAsync(host, matchUid, 0, GameClient.MoveText(1))).status);
        int received = (int)(await client.PollAsync(host, matchUid, 0)).commands.Single()["received"]!;

        Assert.Equal([matchUid], (await client.WatchListAsync(spectator)).body["matches"]!.AsArray().Select(m => (string)m!["uid"]!));
        var served = new List<JsonObject>();
        for (int i = 0; i < 100 && served.Count == 0; i++)
        {
            Reply answer = await client.WatchAsync(spectator, matchUid, 0);
            Assert.Equal(HttpStatusCode.OK, answer.status);
            int edge = (int)answer.body["liveEdge"]!;
            Assert.True(edge <= Math.Max(-1, (int)answer.body["matchTime"]! - delay.TotalMilliseconds));
            Assert.All(answer.commands, command => Assert.True((int)command["received"]! <= edge));
            Assert.Equal(answer.commands.Count > 0, edge >= received);
            served = answer.commands;
            if (served.Count == 0)
                await Task.Delay(100);
        }
        Assert.Equal([1], served.Select(c => (int)c["cuid"]!));
        Assert.Equal(HttpStatusCode.NotFound, (await client.WatchAsync(spectator, "abcdef000001", 0)).status);
    }
}
