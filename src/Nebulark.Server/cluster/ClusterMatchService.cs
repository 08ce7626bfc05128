using Nebulark.Server.Friends;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;
using Orleans;
using Orleans.Runtime;

namespace Nebulark.Server.Cluster;

/// <summary>
/// Matchmaking and running matches over the cluster's grains: any node answers for any match. A
/// player's current match is found in the store, so intrude works wherever the player's request lands.
/// </summary>
internal sealed class ClusterMatchService : IMatchService
{
    private const long queueKey = 0;

    private readonly IGrainFactory _grains;
    private readonly IMatchDatabase _database;
    private readonly IRatingLookup _ratings;

    public ClusterMatchService(IGrainFactory grains, IMatchDatabase database, IRatingLookup ratings)
    {
        _grains = grains;
        _database = database;
        _ratings = ratings;
    }

    public ValueTask<MatchView?> EnqueueAsync(PlayerProfile player, CancellationToken cancellationToken = default) => Guard(async () =>
    {
        IQueueGrain queue = Queue();
        QueueAnswer answer = await EnqueueRatedAsync(queue, player, cancellationToken);
        if (answer.view == null || !answer.handedOutBefore || await Match(answer.view.matchUid).IsUndeliveredTo(player.uid))
            return answer.view;
        // The player has taken that match up since (and ended it): this is a new wish to play.
        await queue.Delivered(player.uid, answer.view.matchUid);
        return (await EnqueueRatedAsync(queue, player, cancellationToken)).view;
    });

    public ValueTask<FriendAnswer> EnqueueFriendAsync(PlayerProfile player, FriendRequest request, CancellationToken cancellationToken = default) =>
        Guard(async () =>
        {
            if (request.rematchPeek)
                return await _grains.GetGrain<IRematchGrain>(request.rematchOf!).Peek(player.uid);
            await Queue().Dequeue(player.uid);
            if (request.rematchOf != null)
                return await _grains.GetGrain<IRematchGrain>(request.rematchOf).Ask(player);
            if (request.code != null)
                return await _grains.GetGrain<IFriendCodeGrain>(request.code).Claim(player);
            string code;
            do
                code = FriendCode.New();
            while (!await _grains.GetGrain<IFriendCodeGrain>(code).Issue(player));
            return FriendAnswer.Issued(code);
        });

    // The rating is looked up here, on the node the request came to, only when the queue asks for it:
    // once per wait, never inside the queue's turn.
    private async Task<QueueAnswer> EnqueueRatedAsync(IQueueGrain queue, PlayerProfile player, CancellationToken cancellationToken)
    {
        QueueAnswer answer = await queue.Enqueue(player, rating: null);
        if (!answer.ratingWanted)
            return answer;
        return await queue.Enqueue(player, await QueueRating.LookUpAsync(_ratings, player.uid, cancellationToken));
    }

    public ValueTask DequeueAsync(string uid, CancellationToken cancellationToken = default) => Guard(() => new ValueTask(Queue().Dequeue(uid)));

    public ValueTask<MatchView?> IntrudeAsync(string uid, CancellationToken cancellationToken = default) => Guard(async () =>
        await _database.FindNewestMatchUidAsync(uid, cancellationToken) is string matchUid ? await Match(matchUid).ViewIfOpen(uid) : null);

    public ValueTask<PollResult> PollAsync(string matchUid, string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash = null,
        CancellationToken cancellationToken = default) =>
        Guard(() => new ValueTask<PollResult>(Match(matchUid).Poll(uid, lastCuid, command, hash)));

    public ValueTask<CompleteStatus> CompleteAsync(string matchUid, string uid, CancellationToken cancellationToken = default) =>
        Guard(() => new ValueTask<CompleteStatus>(Match(matchUid).Complete(uid)));

    private IQueueGrain Queue() => _grains.GetGrain<IQueueGrain>(queueKey);

    private IMatchGrain Match(string matchUid) => _grains.GetGrain<IMatchGrain>(matchUid);

    // A rejected call was never taken up, so it is sent once more before the player is told to wait:
    // calls to a match that never was can bounce between activations that each let themselves go.
    private static async ValueTask<T> Guard<T>(Func<ValueTask<T>> call)
    {
        try
        {
            try
            {
                return await call();
            }
            catch (OrleansMessageRejectionException)
            {
                return await call();
            }
        }
        catch (Exception e) when (IsNodeFailure(e))
        {
            throw new MatchesUnavailableException(e);
        }
    }

    private static async ValueTask Guard(Func<ValueTask> call) =>
        await Guard(async () =>
        {
            await call();
            return true;
        });

    // What a call meets while a node dies or leaves: the message is refused, the node is gone, or no
    // answer comes within the call timeout. A fault of the match logic itself is none of these.
    private static bool IsNodeFailure(Exception e) =>
        e is OrleansMessageRejectionException or SiloUnavailableException or TimeoutException;
}
