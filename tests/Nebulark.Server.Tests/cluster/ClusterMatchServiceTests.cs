using System.Reflection;
using Nebulark.Server.Cluster;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Matches;
using Orleans;
using Orleans.Runtime;

namespace Nebulark.Server.Tests.Cluster;

/// <summary>
/// The cluster service's side of matchmaking over stand-in grains whose answers come later, as over
/// the network: a player who has played the match they were handed queues afresh only once the queue
/// has forgotten that match, and a failure on the way is the client's "try again", never lost.
/// </summary>
public sealed class ClusterMatchServiceTests
{
    private static readonly PlayerProfile player = Profiles.Of("a-1");
    private static readonly MatchView played = new("m-1", isHost: true, player, Profiles.Of("b-1"));

    /// <summary>The queue: it still holds the played match until told it was delivered, which takes a while.</summary>
    private sealed class SlowQueue(bool deliveryFails) : IQueueGrain
    {
        private volatile bool _forgotten;

        public async Task<QueueAnswer> Enqueue(PlayerProfile profile, double? rating)
        {
            await Task.Delay(5);
            return _forgotten ? new QueueAnswer(null, false) : new QueueAnswer(played, handedOutBefore: true);
        }

        public Task Dequeue(string uid) => Task.CompletedTask;

        public async Task Delivered(string uid, string matchUid)
        {
            await Task.Delay(200);
            if (deliveryFails)
                throw new TimeoutException("the queue's node did not answer");
            _forgotten = true;
        }
    }

    /// <summary>The match: the player has taken it up.</summary>
    private class TakenUpMatch : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? method, object?[]? args) =>
            method!.Name == nameof(IMatchGrain.IsUndeliveredTo) ? Task.FromResult(false) : throw new NotSupportedException(method.Name);
    }

    /// <summary>Hands out the stand-ins by the interface asked for.</summary>
    private class Grains : DispatchProxy
    {
        public IQueueGrain queue = null!;

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            Type wanted = method!.ReturnType;
            if (method.Name == nameof(IGrainFactory.GetGrain) && wanted == typeof(IQueueGrain))
                return queue;
            if (method.Name == nameof(IGrainFactory.GetGrain) && wanted == typeof(IMatchGrain))
                return DispatchProxy.Create<IMatchGrain, TakenUpMatch>();
            throw new NotSupportedException(method.Name);
        }
    }

    private static ClusterMatchService Service(IQueueGrain queue)
    {
        IGrainFactory grains = DispatchProxy.Create<IGrainFactory, Grains>();
        ((Grains)(object)grains).queue = queue;
        return new ClusterMatchService(grains, null!, new NoRatingsYet());
    }

    [Fact]
    public async Task A_player_who_played_the_match_handed_out_queues_afresh_instead_of_getting_it_again()
    {
        MatchView? answer = await Service(new SlowQueue(deliveryFails: false)).EnqueueAsync(player);

        Assert.Null(answer);
    }

    [Fact]
    public async Task A_queue_that_fails_to_forget_the_match_makes_the_enqueue_a_try_again()
    {
        ClusterMatchService service = Service(new SlowQueue(deliveryFails: true));

        await Assert.ThrowsAsync<MatchesUnavailableException>(async () => await service.EnqueueAsync(player));
    }
}
