/*
 * Provokes a desync at second 3 with one true and one false hash, and follows the ruling to each
 * place it shows. The true hash comes from running the referee here over the match as stored. The
 * ruling is awaited first in the players' polls and the log while the match runs, then once more
 * in the log after both players have completed it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Nebulark.Battle.Replay;
using Nebulark.Server.Ladder.Refereeing;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage.Postgres;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Ladder;

/// <summary>A desync while the battle runs: the server plays the stored match to that second, and both players' polls, the log and the record say whose world left it.</summary>
public sealed class DesyncRulingTests
{
    /// <summary>
    /// Sends the hash as 16 lowercase hex digits, zero-padded, in the invariant culture, so the
    /// form does not vary with the machine's locale.
    /// </summary>
    private static Task<Reply> Poll(TestServer test, Account account, string matchUid, int second, ulong hash) =>
        test.client.PostAsync("api/battle/command", account.token,
            ("uid", account.uid), ("matchUid", matchUid), ("lastCuid", "0"), ("command", ""),
            ("hashSecond", second.ToString(CultureInfo.InvariantCulture)), ("hash", hash.ToString("x16", CultureInfo.InvariantCulture)));

    public static TheoryData<bool, string, string, string> sides => new()
    {
        // Which side sends a wrong hash; what the host and the guest are told; the record's word.
        { true, "you", "opponent", "host" },
        { false, "opponent", "you", "guest" },
    };

    [Theory]
    [MemberData(nameof(sides))]
    public async Task The_client_whose_hash_differs_from_the_servers_own_battle_is_named(bool hostWrong, string hostTold, string guestTold, string recorded)
    {
        var log = new CapturedLog();
        using var dir = new TempDir();
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.minimumLogLevel = LogLevel.Information;
            options.configureLogging = logging => logging.AddProvider(log);
        }, dataDir: dir.path);
        (Account host, Account guest, string matchUid) = await test.client.PairAsync();
        // Opens the storage the test server itself writes to, so the choice must follow
        // TestServerStorage; the other store would not hold the match.
        IMatchDatabase store = TestServerStorage.overPostgres
            ? new PostgresMatchDatabase(PostgresSchema.OpenMigrated(TestServerStorage.DatabaseFor(dir.path)))
            : new SqliteMatchDatabase(dir.path);
        SecondHash truth = Referee.HashesThrough(RefereeInput.From((await store.LoadAsync(matchUid))!), 3).secondHashes.Single(h => h.second == 3);

        // Flipping the lowest bit always gives a different hash: one ending in 4 becomes one
        // ending in 5.
        await Poll(test, host, matchUid, 3, hostWrong ? truth.hash ^ 1 : truth.hash);
        // The server can compare only once it has both samples, so the desync is expected in the
        // reply to this second poll. Who parted may still be open.
        Reply found = await Poll(test, guest, matchUid, 3, hostWrong ? truth.hash : truth.hash ^ 1);
        Assert.NotNull(found.body["desync"]);

        // Bounded: the referee plays three seconds of battle off the request path.
        JsonNode? hostDesync = null, guestDesync = null;
        // Up to 100 rounds of 50 ms, about 5 s plus the polls. If no ruling comes, the loop just
        // ends and the assertions below fail.
        for (int attempt = 0; attempt < 100 && hostDesync?["parted"] == null; attempt++)
        {
            await Task.Delay(50);
            hostDesync = (await test.client.PollAsync(host, matchUid, 0)).body["desync"];
        }
        guestDesync = (await test.client.PollAsync(guest, matchUid, 0)).body["desync"];
        Assert.Equal(hostTold, (string?)hostDesync?["parted"]);
        Assert.Equal(guestTold, (string?)guestDesync?["parted"]);
        Assert.Contains(log.lines, line => line.message.Contains("settled by the referee") && line.message.Contains(recorded + " left"));

        await test.client.CompleteAsync(host, matchUid);
        await test.client.CompleteAsync(guest, matchUid);
        await LadderPlay.RecordedAsync(test, host);
        // The end's lines follow the record by a moment: bounded wait.
        int Settled() => log.lines.Count(line => line.message.Contains("settled by the referee") && line.message.Contains(recorded + " left"));
        // Waits for a second matching line: the first was logged during the match, the other comes
        // after its end.
        for (int attempt = 0; attempt < 100 && Settled() < 2; attempt++)
            await Task.Delay(50);
        Assert.Contains(log.lines, line => line.message.Contains("refereed") && line.message.Contains(matchUid));
        // Exactly two, so a ruling logged twice for the same stage fails as well.
        Assert.Equal(2, Settled());
    }
}
