using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>
/// The lockstep of the clients rests on one promise: a poll's answer holds every command the server
/// accepted at or before the match time it names. Many polls at once, with and without commands,
/// must keep it.
/// </summary>
public sealed class PollSnapshotTests
{
    private const int pollersPerPlayer = 4;
    private const int pollsPerPoller = 25;

    [Fact]
    public async Task Every_answer_holds_exactly_the_commands_received_up_to_its_match_time()
    {
        // Many pollers per player send commands faster than a player does; the per-player rate is not what is tested here.
        await using TestServer test = await TestServer.StartAsync(options => options.matches.commandBurstPerPlayer = 1000);
        (Account host, Account guest, string matchUid) = await test.client.PairAsync();
        var answers = new ConcurrentBag<Reply>();
        int serial = 0;

        async Task PollMany(Account player, int poller)
        {
            for (int i = 0; i < pollsPerPoller; i++)
            {
                // Every other poll carries a command of its own, so acceptances and reads interleave.
                string command = (i + poller) % 2 == 0 ? GameClient.MoveText(Interlocked.Increment(ref serial)) : "";
                Reply reply = await test.client.PollAsync(player, matchUid, 0, command);
                Assert.Equal(HttpStatusCode.OK, reply.status);
                answers.Add(reply);
            }
        }

        var pollers = new List<Task>();
        for (int p = 0; p < pollersPerPlayer; p++)
        {
            pollers.Add(Task.Run(() => PollMany(host, p)));
            pollers.Add(Task.Run(() => PollMany(guest, p)));
        }
        await Task.WhenAll(pollers);

        List<JsonObject> all = (await test.client.PollAsync(host, matchUid, 0)).commands;
        Assert.Equal(Enumerable.Range(1, all.Count), all.Select(c => (int)c["cuid"]!));
        Assert.Equal(all.Select(c => (int)c["received"]!).Order(), all.Select(c => (int)c["received"]!));
        foreach (Reply answer in answers)
        {
            int matchTime = (int)answer.body["matchTime"]!;
            IEnumerable<int> expected = all.Where(c => (int)c["received"]! <= matchTime).Select(c => (int)c["cuid"]!);
            Assert.Equal(expected, answer.commands.Select(c => (int)c["cuid"]!));
        }
    }
}
