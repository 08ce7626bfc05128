using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Matches;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Cluster;

/// <summary>The cluster's queue grain pairs by the ratings its callers look up, over a one-node cluster on the real clock.</summary>
public sealed class ClusterRatedMatchmakingTests
{
    [Fact]
    public async Task The_queue_grain_pairs_the_closest_ratings_and_anyone_once_the_gap_has_widened_enough()
    {
        using var database = new FreshPostgresDatabase();
        var ratings = new StandInRatings();
        await using TestServer node = await TestClusterNode.StartAsync(database.connectionString, configure: options =>
        {
            // With no widening per second, waiting alone does not bring distant ratings together
            // until the six seconds are over.
            options.matches.queueRatingGapPerSecond = 0;
            options.matches.queueAnyRatingAfter = TimeSpan.FromSeconds(6);
            options.configureServices = services => services.Replace(ServiceDescriptor.Singleton<IRatingLookup>(ratings));
        });
        GameClient client = node.client;
        Account low = await client.RegisterAsync(), high = await client.RegisterAsync(), nearHigh = await client.RegisterAsync(), far = await client.RegisterAsync();
        ratings.Give(low.uid, 1200);
        ratings.Give(high.uid, 2000);
        ratings.Give(nearHigh.uid, 1950);
        ratings.Give(far.uid, 2900);

        Assert.False(await MatchedAsync(client, low));
        Assert.False(await MatchedAsync(client, low));
        Assert.False(await MatchedAsync(client, high));
        // The newcomer at 1950 is 50 from high and 750 from low, so it meets high although low has
        // waited longer.
        Reply made = await client.EnqueueAsync(nearHigh);
        Assert.Equal(high.uid, (string)made.body["opponent"]!["uid"]!);
        // Two enqueues by low made one lookup: asking again while waiting does not fetch the
        // rating anew.
        Assert.Equal(1, ratings.LookupsOf(low.uid));

        // 1700 apart: they meet only once the one who waited longer takes anyone.
        Assert.False(await MatchedAsync(client, far));
        Reply? farMatch = null;
        // Sixty rounds of 250 ms allow at least 15 seconds, well beyond the six after which anyone
        // will do.
        for (int attempt = 0; attempt < 60 && farMatch == null; attempt++)
        {
            await Task.Delay(250);
            await client.EnqueueAsync(low);
            Reply reply = await client.EnqueueAsync(far);
            if ((bool)reply.body["matchResult"]!)
                farMatch = reply;
        }
        Assert.NotNull(farMatch);
        Assert.Equal(low.uid, (string)farMatch.body["opponent"]!["uid"]!);
    }

    private static async Task<bool> MatchedAsync(GameClient client, Account account) =>
        (bool)(await client.EnqueueAsync(account)).body["matchResult"]!;
}
