/*
 * Checks how the server compares the world hashes that two players of one match report for the
 * same battle second. A pair of players reports through Poll: equal hashes for second 1, then
 * different ones for second 2. The later answers are compared as JSON text, and the captured log
 * must hold the difference as one line with its fields. The order of the polls matters, because
 * only the second report for a given second can reveal a difference.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Nebulark.Server.Tests.Hosting;

public sealed class DesyncEndpointTests
{
    /// <summary>
    /// Builds the form itself because GameClient.PollAsync has no fields for hashSecond and hash.
    /// </summary>
    private static Task<Reply> Poll(TestServer test, Account account, string matchUid, int second, string hash) =>
        test.client.PostAsync("api/battle/command", account.token,
            ("uid", account.uid), ("matchUid", matchUid), ("lastCuid", "0"), ("command", ""), ("hashSecond", second.ToString(CultureInfo.InvariantCulture)), ("hash", hash));

    /// <summary>
    /// Takes out the optional "parted" field so the rest can be compared as exact text, after
    /// checking that it says "both" if present. It works on a clone, so the reply keeps its body.
    /// </summary>
    private static string WithoutParted(Reply reply)
    {
        var desync = reply.body["desync"]!.DeepClone().AsObject();
        if (desync["parted"] is { } parted)
            Assert.Equal("both", (string)parted!);
        desync.Remove("parted");
        return desync.ToJsonString();
    }

    [Fact]
    public async Task Differing_world_hashes_are_logged_once_and_answered_to_both_players_in_their_later_polls()
    {
        var log = new CapturedLog();
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.minimumLogLevel = LogLevel.Information;
            options.configureLogging = logging => logging.AddProvider(log);
        });
        (Account host, Account guest, string matchUid) = await test.client.PairAsync();

        // These two hashes are the same hexadecimal number, 0xAB, written with different padding
        // and case, so neither answer may name a desync.
        Reply equal = await Poll(test, host, matchUid, 1, "00000000000000AB");
        Reply equalToo = await Poll(test, guest, matchUid, 1, "ab");
        await Poll(test, host, matchUid, 2, "1234");
        Reply found = await Poll(test, guest, matchUid, 2, "fedcba9876543210");
        // The host sends no hash here, yet still learns of second 2, with the two hashes swapped
        // to its own point of view.
        Reply told = await test.client.PollAsync(host, matchUid, 0);
        // The host never reports second 3, so this answer can only repeat what was found for
        // second 2.
        Reply again = await Poll(test, guest, matchUid, 3, "1");

        Assert.Equal(HttpStatusCode.OK, equal.status);
        Assert.Null(equal.body["desync"]);
        Assert.Null(equalToo.body["desync"]);
        Assert.Equal("""{"second":2,"hash":"fedcba9876543210","opponentHash":"0000000000001234"}""", found.body["desync"]!.ToJsonString());
        // Later answers may also say who parted, once the server has played the battle that far (both here).
        Assert.Equal("""{"second":2,"hash":"0000000000001234","opponentHash":"fedcba9876543210"}""", WithoutParted(told));
        Assert.Equal(found.body["desync"]!.ToJsonString(), WithoutParted(again));

        // Three answers carried the desync, but it must have been logged just once.
        var lines = log.lines.Where(line => line.message.Contains("desynced")).ToList();
        (string message, List<KeyValuePair<string, string?>> fields) = Assert.Single(lines);
        Assert.Contains(new KeyValuePair<string, string?>("MatchUid", matchUid), fields);
        Assert.Contains(new KeyValuePair<string, string?>("Second", "2"), fields);
        Assert.Contains(new KeyValuePair<string, string?>("AccountUid", guest.uid), fields);
        Assert.Contains(new KeyValuePair<string, string?>("Hash", "fedcba9876543210"), fields);
        Assert.Contains(new KeyValuePair<string, string?>("OpponentHash", "0000000000001234"), fields);
        Assert.DoesNotContain(guest.token, message);
        Assert.DoesNotContain(host.token, message);
    }
}
