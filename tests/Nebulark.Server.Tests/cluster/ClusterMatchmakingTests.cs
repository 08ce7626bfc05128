/*
 * Runs matchmaking and polling through a node started with cluster settings, over a fresh
 * PostgreSQL database and a shared Redis. StartNodeAsync gives each test its own node, and the
 * tests talk to it through the node's GameClient. They follow a match from the queue to its
 * completion, look for the database password in the captured log, and check how polls are refused.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Npgsql;
using Nebulark.Server.Hosting;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Cluster;

/// <summary>
/// A one-node cluster in this process over the test PostgreSQL and Redis: the matchmaking hand-over
/// and intrude go through the queue grain and the store, the polls through the match's grain.
/// </summary>
public sealed class ClusterMatchmakingTests
{
    /// <summary>
    /// An empty variable counts as unset, so a missing Redis stops the test with instructions
    /// instead of a connection error later.
    /// </summary>
    private static string redis => Environment.GetEnvironmentVariable("NEBULARK_TEST_REDIS") is { Length: > 0 } value
        ? value
        : throw new InvalidOperationException("NEBULARK_TEST_REDIS is not set: run the tests with `bash scripts/test.sh`, which starts a private Redis for them (scripts/services.sh)");

    /// <summary>
    /// The random cluster id and the free ports keep nodes on the same Redis from joining or
    /// blocking one another. The id is "test-" and the first 12 of the GUID's 32 hex digits.
    /// </summary>
    private static Task<TestServer> StartNodeAsync(FreshPostgresDatabase database, CapturedLog? log = null) => TestServer.StartAsync(options =>
    {
        if (log != null)
            options.configureLogging = logging => logging.AddProvider(log);
        options.postgres = database.connectionString;
        options.cluster.redis = redis;
        options.cluster.clusterId = "test-" + Guid.NewGuid().ToString("N")[..12];
        options.cluster.siloPort = ServerProcess.FreeLoopbackPort();
        options.cluster.gatewayPort = ServerProcess.FreeLoopbackPort();
    });

    [Fact]
    public async Task A_match_is_handed_over_until_its_player_polls_it_and_after_that_they_queue_afresh()
    {
        using var database = new FreshPostgresDatabase();
        await using TestServer node = await StartNodeAsync(database);
        GameClient client = node.client;
        Account host = await client.RegisterAsync(), guest = await client.RegisterAsync();

        // The first player finds nobody and waits; the second completes the pair and learns the
        // match uid at once.
        Assert.False((bool)(await client.EnqueueAsync(host)).body["matchResult"]!);
        Reply made = await client.EnqueueAsync(guest);
        string matchUid = (string)made.body["match"]!["uid"]!;
        // The host's answer was lost: it asks again, and again, and is handed the same match each time.
        Assert.Equal(matchUid, (string)(await client.EnqueueAsync(host)).body["match"]!["uid"]!);
        Assert.Equal(matchUid, (string)(await client.EnqueueAsync(host)).body["match"]!["uid"]!);

        // This poll ends the hand-over for the host. Intrude still returns the match after it,
        // until the host completes it.
        Assert.Equal(HttpStatusCode.OK, (await client.PollAsync(host, matchUid, 0, GameClient.MoveText(1))).status);
        Assert.Equal(matchUid, (string)(await client.IntrudeAsync(host)).body["match"]!["uid"]!);
        Assert.Equal(HttpStatusCode.OK, (await client.CompleteAsync(host, matchUid)).status);
        Assert.False((bool)(await client.IntrudeAsync(host)).body["matchResult"]!);
        // Having played it, the host queues for a new opponent; the guest, who never polled, still gets the match.
        Assert.False((bool)(await client.EnqueueAsync(host)).body["matchResult"]!);
        Assert.Equal(matchUid, (string)(await client.EnqueueAsync(guest)).body["match"]!["uid"]!);

        // Polling from 0, the guest gets the move the host made as cuid 1, although the host has
        // completed the match since.
        Reply caughtUp = await client.PollAsync(guest, matchUid, 0);
        Assert.Equal([1], caughtUp.commands.Select(c => (int)c["cuid"]!));
    }

    [Fact]
    public async Task A_node_logs_the_settings_it_started_with_but_not_the_database_password()
    {
        using var database = new FreshPostgresDatabase();
        var log = new CapturedLog();
        await using TestServer node = await StartNodeAsync(database, log);
        // Taken from the connection string the node was given, so the search below is for the
        // password really in use.
        string password = new NpgsqlConnectionStringBuilder(database.connectionString).Password!;

        string start = Assert.Single(log.lines, line => line.message.StartsWith("Cluster node starting")).message;
        Assert.Contains("Password=***", start);
        Assert.Contains(redis, start);
        // The structured fields are searched as well as the message, because a log provider can
        // write them out separately.
        Assert.DoesNotContain(log.lines, line => line.message.Contains(password) || line.fields.Any(f => f.Value?.Contains(password) == true));
    }

    [Theory]
    [InlineData("no such match", HttpStatusCode.NotFound)]
    [InlineData("not a player", HttpStatusCode.Forbidden)]
    public async Task A_poll_the_match_grain_cannot_take_is_refused_as_by_a_single_server(string poll, HttpStatusCode expected)
    {
        using var database = new FreshPostgresDatabase();
        await using TestServer node = await StartNodeAsync(database);
        (_, _, string matchUid) = await node.client.PairAsync();
        // Registered but in no match, so its token is valid and the refusal must come from the
        // match lookup or the player check.
        Account stranger = await node.client.RegisterAsync();

        Reply reply = poll == "no such match"
            ? await node.client.PollAsync(stranger, "0123456789abcdef424242", 0)
            : await node.client.PollAsync(stranger, matchUid, 0, GameClient.MoveText(1));

        Assert.Equal(expected, reply.status);
    }
}
