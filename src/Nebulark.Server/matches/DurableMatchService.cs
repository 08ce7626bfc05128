using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Nebulark.Server.Friends;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Metrics;

namespace Nebulark.Server.Matches;

/// <summary>
/// Matchmaking, and matches kept in the match database (<see cref="IMatchDatabase"/>) with a copy in
/// memory that answers the polls. A service started over the same database takes up every stored match
/// where it stood, so a server killed mid-battle and started again lets the battle go on. The queue
/// lives in memory only: a restart drops the players still waiting, whose clients queue again.
/// The queue and the players' current matches share one lock, held for the in-memory pairing only: a
/// new match is stored after it is let go, and handed out once stored. A running match has a lock of
/// its own, so polls of different matches never wait on each other.
/// </summary>
public sealed class DurableMatchService : IMatchService
{
    private readonly object _gate = new();
    private readonly MatchQueue _queue;
    private readonly FriendCodeBook _friendCodes;
    private readonly RematchBook _rematches;
    // Each player's newest match, with the task that stores it (completed once stored); guarded by _gate.
    private readonly Dictionary<string, (Match match, Task stored)> _currentByPlayer = new();
    private readonly ConcurrentDictionary<string, Match> _matches = new();
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private readonly IMatchDatabase _store;
    private readonly IMatchReferee? _referee;
    // The ended matches already handed to the referee.
    private readonly ConcurrentDictionary<string, byte> _refereed = new();
    private readonly IRatingLookup _ratings;
    private readonly ILogger _logger;

    private DurableMatchService(IMatchDatabase store, TimeProvider clock, MatchSettings settings, ILogger? logger, IMatchReferee? referee,
        IRatingLookup? ratings)
    {
        _store = store;
        _referee = referee;
        _ratings = ratings ?? new NoRatingsYet();
        _clock = clock;
        _settings = settings;
        _logger = logger ?? NullLogger<DurableMatchService>.Instance;
        _queue = new MatchQueue(clock, settings);
        _friendCodes = new FriendCodeBook(clock, settings);
        _rematches = new RematchBook(clock, settings);
    }

    /// <summary>The service over <paramref name="store"/>, with every stored match taken up where it stood.</summary>
    /// <param name="referee">Where ended matches go; a match is forgotten only once its result is recorded. None: forgotten unrefereed.</param>
    /// <param name="ratings">The ratings the queue pairs by; every player new when null.</param>
    public static async Task<DurableMatchService> OpenAsync(IMatchDatabase store, TimeProvider clock, MatchSettings settings,
        ILogger<DurableMatchService>? logger = null, IMatchReferee? referee = null, IRatingLookup? ratings = null,
        CancellationToken cancellationToken = default)
    {
        var service = new DurableMatchService(store, clock, settings, logger, referee, ratings);
        foreach (StoredMatch stored in await store.LoadAllAsync(cancellationToken))
        {
            Match match = Match.Restore(stored, clock, settings, store);
            // Oldest first, so each player's newest match is the one they are found in.
            service._matches[match.uid] = match;
            GameMetrics.MatchHeld();
            service._currentByPlayer[match.hostUid] = (match, Task.CompletedTask);
            service._currentByPlayer[match.guestUid] = (match, Task.CompletedTask);
        }
        return service;
    }

    /// <summary>Matches held, running or recently ended.</summary>
    public int matchCount => _matches.Count;

    /// <summary>The matches held, running or recently ended, for reading only.</summary>
    public IEnumerable<Match> heldMatches => _matches.Values;

    public Match? Find(string matchUid) => _matches.GetValueOrDefault(matchUid);

    public async ValueTask<MatchView?> EnqueueAsync(PlayerProfile player, CancellationToken cancellationToken = default)
    {
        // Looked up once, when the player joins, and outside the lock; the entry keeps it while they wait.
        double? waitingRating;
        lock (_gate)
        {
            _queue.DropStale();
            waitingRating = _queue.RatingOf(player.uid);
        }
        double rating = waitingRating ?? await QueueRating.LookUpAsync(_ratings, player.uid, cancellationToken);

        (Match match, Task stored)? answer = null;
        lock (_gate)
        {
            // A match made while the player waited, or whose answer the player never received,
            // is handed over again until they start polling it.
            if (_currentByPlayer.TryGetValue(player.uid, out (Match match, Task stored) current) && current.match.IsUndeliveredTo(player.uid))
            {
                _queue.Remove(player.uid);
                answer = current;
            }
            else
            {
                _queue.DropStale();
                _queue.Renew(player, rating);
                while (_queue.TakePair() is (PlayerProfile first, PlayerProfile second))
                    Open(first, second, Match.NewUid());
                if (_currentByPlayer.TryGetValue(player.uid, out (Match match, Task stored) made) && made.match.IsUndeliveredTo(player.uid))
                    answer = made;
            }
        }
        if (answer is not (Match match, Task stored))
            return null;
        // Made, but handed out only once stored; the store is written outside the lock.
        await stored.WaitAsync(cancellationToken);
        return match.ViewFor(player.uid);
    }

    public async ValueTask<FriendAnswer> EnqueueFriendAsync(PlayerProfile player, FriendRequest request, CancellationToken cancellationToken = default)
    {
        (Match match, Task stored) answer;
        lock (_gate)
        {
            if (request.rematchPeek)
                return PeekRematch(request.rematchOf!, player.uid);
            _queue.Remove(player.uid);
            if (!_currentByPlayer.TryGetValue(player.uid, out answer) || !answer.match.IsUndeliveredTo(player.uid))
            {
                if (request.rematchOf != null)
                {
                    if (AskRematch(request.rematchOf, player) is FriendAnswer notPaired)
                        return notPaired;
                }
                else if (request.code == null)
                    return FriendAnswer.Issued(_friendCodes.Issue(player));
                else
                {
                    (PlayerProfile? owner, FriendRefusal refusal) = _friendCodes.Claim(request.code, player);
                    if (owner == null)
                        return refusal == FriendRefusal.None ? FriendAnswer.waiting : FriendAnswer.Refused(refusal);
                    Open(owner, player, FriendMatchUid.New());
                }
                answer = _currentByPlayer[player.uid];
            }
        }
        await answer.stored.WaitAsync(cancellationToken);
        if (answer.match.ViewFor(player.uid) is not MatchView view)
            return FriendAnswer.waiting;
        return request.rematchOf != null ? FriendAnswer.Rematched(view) : FriendAnswer.Matched(view);
    }

    // Under the lock: only the two players of the match played may ask for its rematch. Null once paired.
    private FriendAnswer? AskRematch(string matchUid, PlayerProfile player)
    {
        if (!IsPlayerOf(matchUid, player.uid))
            return FriendAnswer.Refused(FriendRefusal.NotYourMatch);
        (PlayerProfile? first, FriendRefusal refusal) = _rematches.Ask(matchUid, player);
        if (first == null)
            return refusal == FriendRefusal.None ? FriendAnswer.rematchWaiting : FriendAnswer.Refused(refusal);
        Open(first, player, FriendMatchUid.New());
        return null;
    }

    // Under the lock: a look at the other player's ask that takes the player out of no queue and records nothing.
    private FriendAnswer PeekRematch(string matchUid, string uid) =>
        IsPlayerOf(matchUid, uid) ? _rematches.Peek(matchUid, uid) : FriendAnswer.Refused(FriendRefusal.NotYourMatch);

    private bool IsPlayerOf(string matchUid, string uid) =>
        _matches.TryGetValue(matchUid, out Match? played) && (played.hostUid == uid || played.guestUid == uid);

    public ValueTask DequeueAsync(string uid, CancellationToken cancellationToken = default)
    {
        lock (_gate)
            _queue.Remove(uid);
        return ValueTask.CompletedTask;
    }

    public async ValueTask<MatchView?> IntrudeAsync(string uid, CancellationToken cancellationToken = default)
    {
        (Match match, Task stored) current;
        lock (_gate)
        {
            if (!_currentByPlayer.TryGetValue(uid, out current))
                return null;
        }
        await current.stored.WaitAsync(cancellationToken);
        return current.match.IsOpenFor(uid) ? current.match.ViewFor(uid) : null;
    }

    public ValueTask<PollResult> PollAsync(string matchUid, string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash = null,
        CancellationToken cancellationToken = default)
    {
        if (!_matches.TryGetValue(matchUid, out Match? match))
            return ValueTask.FromResult(PollResult.Refused(PollStatus.MatchNotFound));
        // Only a poll with a world hash can find a desync: the others take the short way.
        return hash == null || _referee == null ? match.PollAsync(uid, lastCuid, command, hash, cancellationToken) : PollComparingAsync(match);

        async ValueTask<PollResult> PollComparingAsync(Match match)
        {
            PollResult result = await match.PollAsync(uid, lastCuid, command, hash, cancellationToken);
            if (result.desyncFoundNow && match.desync is MatchDesync found)
                _referee.Desynced(match, found);
            return result;
        }
    }

    public async ValueTask<CompleteStatus> CompleteAsync(string matchUid, string uid, CancellationToken cancellationToken = default)
    {
        if (!_matches.TryGetValue(matchUid, out Match? match))
            return CompleteStatus.MatchNotFound;
        bool wasEnded = match.isEnded;
        CompleteStatus status = await match.CompleteAsync(uid, cancellationToken);
        if (status == CompleteStatus.Ok && !wasEnded && match.isEnded)
        {
            ServerLog.MatchEnded(_logger, match.uid);
            HandToReferee(match);
        }
        return status;
    }

    /// <summary>
    /// Hands the matches that ended since the last sweep to the referee (an idle end is found only
    /// here), forgets those ended longer ago than the retention once refereed, and drops stale queue entries.
    /// </summary>
    public async Task SweepAsync(CancellationToken cancellationToken = default)
    {
        foreach (Match match in _matches.Values)
        {
            if (!match.isEnded)
                continue;
            HandToReferee(match);
            if (!match.canBeForgotten)
                continue;
            if (_referee != null && !await _referee.IsRecordedAsync(match.uid, cancellationToken))
            {
                // Kept until its result is: the live rows are all the referee has to play it from.
                _referee.Ended(match.uid, match.desync);
                continue;
            }
            await _store.RemoveAsync(match.uid, cancellationToken);
            _matches.TryRemove(match.uid, out _);
            _refereed.TryRemove(match.uid, out _);
            GameMetrics.MatchLetGo();
            ServerLog.MatchForgotten(_logger, match.uid);
            lock (_gate)
            {
                ForgetCurrent(match.hostUid, match);
                ForgetCurrent(match.guestUid, match);
            }
        }
        lock (_gate)
            _queue.DropStale();
    }

    private void HandToReferee(Match match)
    {
        if (_referee != null && _refereed.TryAdd(match.uid, 0))
            _referee.Ended(match.uid, match.desync);
    }

    private void ForgetCurrent(string playerUid, Match match)
    {
        if (_currentByPlayer.TryGetValue(playerUid, out (Match match, Task _) current) && current.match == match)
            _currentByPlayer.Remove(playerUid);
    }

    // Under the lock: the pair's match, held as both players' current one at once, so that neither is
    // queued again while it is stored; polls find it once it is stored.
    private void Open(PlayerProfile host, PlayerProfile guest, string uid)
    {
        Match match = Match.Create(uid, host, guest, _clock, _settings, _store);
        Task stored = StoreAsync(match);
        _currentByPlayer[host.uid] = (match, stored);
        _currentByPlayer[guest.uid] = (match, stored);
        ServerLog.MatchMade(_logger, uid, host.uid, guest.uid);
    }

    private async Task StoreAsync(Match match)
    {
        // Off the lock: the caller holds it until this yields.
        await Task.Yield();
        try
        {
            await match.StoreAsync();
        }
        catch
        {
            // Never handed out: both players queue again with their next enqueue.
            lock (_gate)
            {
                ForgetCurrent(match.hostUid, match);
                ForgetCurrent(match.guestUid, match);
            }
            throw;
        }
        _matches[match.uid] = match;
        GameMetrics.MatchHeld();
    }
}
