using System.Net;
using Npgsql;
using Nebulark.Server.Cluster;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage.Postgres;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Matches;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Cluster;

/// <summary>
/// A one-node cluster in this process over the test PostgreSQL and Redis: the matchmaking hand-over
/// and intrude go through the queue grain and the store, the polls through the match's grain.
/// </summary>
public sealed class ClusterMatchmakingTests
{
    private static Task<TestServer> StartNodeAsync(FreshPostgresDatabase database, CapturedLog? log = null) =>
        TestClusterNode.StartAsync(database.connectionString, log);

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
        string password = new NpgsqlConnectionStringBuilder(database.connectionString).Password!;

        string start = Assert.Single(log.lines, line => line.message.StartsWith("Cluster node starting")).message;
        Assert.Contains("Password=***", start);
        Assert.Contains(TestClusterNode.redis, start);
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

    [Fact]
    public async Task A_node_removes_stored_matches_long_over_and_keeps_the_recent_ones()
    {
        using var database = new FreshPostgresDatabase();
        using NpgsqlDataSource dataSource = PostgresSchema.OpenMigrated(database.connectionString);
        var store = new PostgresMatchDatabase(dataSource);
        var settings = new MatchSettings();
        DateTimeOffset now = DateTimeOffset.UtcNow;
        // Left behind by a node that died: started longer ago than a match lasts and is remembered.
        await store.AddMatchAsync("orphan", Profiles.Of("a"), Profiles.Of("b"), now - OrphanMatchSweeper.Lifetime(settings) - TimeSpan.FromMinutes(1));
        await store.AddCommandAsync("orphan", new StoredCommand(1, "a", new SubmittedCommand(5000, "{}", 1), 100, """{"cuid":1}"""));
        // Still within that time: its players may come back to it.
        await store.AddMatchAsync("recent", Profiles.Of("c"), Profiles.Of("d"), now - OrphanMatchSweeper.Lifetime(settings) + TimeSpan.FromMinutes(5));

        await using TestServer node = await StartNodeAsync(database);

        for (int attempt = 0; attempt < 100 && await store.LoadAsync("orphan") != null; attempt++)
            await Task.Delay(100);
        Assert.Null(await store.LoadAsync("orphan"));
        Assert.NotNull(await store.LoadAsync("recent"));
    }
}
