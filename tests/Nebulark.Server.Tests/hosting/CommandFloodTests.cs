using System.Net;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>One player sending commands as fast as the connection takes them: their own are refused past their bounds, never the opponent's.</summary>
public sealed class CommandFloodTests
{
    private const int floodCommands = 400;
    private const int floodersAtOnce = 8;
    private const int opponentCommands = 10;

    [Theory]
    // At the server's own rate and cap: the flood meets the rate.
    [InlineData(0, 0.0)]
    // A rate no flood meets and a small cap: the flood fills its player's cap.
    [InlineData(60, 100_000.0)]
    public async Task A_players_flood_never_gets_one_of_the_opponents_commands_refused(int maxCommandsPerPlayer, double perSecond)
    {
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            if (maxCommandsPerPlayer > 0)
                options.matches.maxCommandsPerPlayer = maxCommandsPerPlayer;
            if (perSecond > 0)
                options.matches.commandsPerSecondPerPlayer = perSecond;
        });
        (Account flooder, Account opponent, string matchUid) = await test.client.PairAsync();
        int next = 0;
        var floodStatuses = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();

        async Task Flood()
        {
            for (int serial; (serial = Interlocked.Increment(ref next)) <= floodCommands;)
                floodStatuses.Add((await test.client.PollAsync(flooder, matchUid, 0, GameClient.MoveText(serial))).status);
        }

        async Task<List<HttpStatusCode>> Play()
        {
            var statuses = new List<HttpStatusCode>();
            for (int serial = 1; serial <= opponentCommands; serial++)
            {
                statuses.Add((await test.client.PollAsync(opponent, matchUid, 0, GameClient.MoveText(serial, from: 7, to: 8))).status);
                await Task.Delay(20);
            }
            return statuses;
        }

        Task flooding = Task.WhenAll(Enumerable.Range(0, floodersAtOnce).Select(_ => Task.Run(Flood)));
        List<HttpStatusCode> opponentStatuses = await Play();
        await flooding;

        Assert.All(opponentStatuses, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Contains(floodStatuses, status => status is HttpStatusCode.TooManyRequests or HttpStatusCode.Conflict);
        Reply seen = await test.client.PollAsync(opponent, matchUid, 0);
        Assert.Equal(opponentCommands, seen.commands.Count(command => (string)command["uid"]! == opponent.uid));
    }
}
