using System.Net;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Accounts;
using Nebulark.Server.Hosting;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Storage;

/// <summary>A whole server over PostgreSQL: started again over the same database, it goes on with the same accounts and matches.</summary>
public sealed class PostgresServerTests
{
    [Fact]
    public async Task A_server_started_again_over_the_same_database_answers_the_same_commands_cuids_and_clock()
    {
        using var database = new FreshPostgresDatabase();
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000));
        using var dataDir = new TempDir();
        void OverPostgres(GameServerOptions options)
        {
            options.postgres = database.connectionString;
        }

        Account host, guest;
        string matchUid;
        Reply lastSeen;
        await using (TestServer before = await TestServer.StartAsync(OverPostgres, dataDir.path, clock))
        {
            (host, guest, matchUid) = await before.client.PairAsync();
            clock.Advance(TimeSpan.FromMilliseconds(1200));
            await before.client.PollAsync(host, matchUid, 0, GameClient.MoveText(1, from: 1, to: 3));
            clock.Advance(TimeSpan.FromMilliseconds(300));
            await before.client.PollAsync(guest, matchUid, 0, GameClient.MoveText(1, from: 2, to: 4));
            await before.client.PollAsync(host, matchUid, 0, GameClient.MoveText(2, from: 3, to: 5));
            lastSeen = await before.client.PollAsync(guest, matchUid, 0);
            Assert.Equal([1, 2, 3], lastSeen.commands.Select(c => (int)c["cuid"]!));
        }

        clock.Advance(TimeSpan.FromMilliseconds(2000));
        await using TestServer after = await TestServer.StartAsync(OverPostgres, dataDir.path, clock);

        Reply again = await after.client.PollAsync(guest, matchUid, 0);
        Assert.Equal(HttpStatusCode.OK, again.status);
        Assert.Equal(lastSeen.body["commands"]!.ToJsonString(), again.body["commands"]!.ToJsonString());
        // The match clock counts from the stored start, so it ran on through the restart.
        Assert.Equal(1200 + 300 + 2000, (int)again.body["matchTime"]!);
        Assert.Equal(matchUid, (string)(await after.client.IntrudeAsync(host)).body["match"]!["uid"]!);

        // The accounts came along, a repeated command is still a repeat, and cuids go on from where they were.
        Reply repeat = await after.client.PollAsync(host, matchUid, 3, GameClient.MoveText(2, from: 3, to: 5));
        Assert.Empty(repeat.commands);
        Reply next = await after.client.PollAsync(guest, matchUid, 3, GameClient.MoveText(2, from: 4, to: 6));
        Assert.Equal([4], next.commands.Select(c => (int)c["cuid"]!));

        // Nothing of it went to the SQLite files of the data folder.
        Assert.False(File.Exists(Path.Combine(dataDir.path, SqliteAccountDatabase.fileName)));
    }
}
