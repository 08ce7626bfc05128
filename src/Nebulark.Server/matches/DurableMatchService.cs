using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Nebulark.Server.Metrics;

namespace Nebulark.Server.Matches;

/// <summary>
/// Matchmaking, and matches kept in the match database (<see cref="IMatchDatabase"/>) with a copy in
/// memory that answers the polls. A service started over the same database takes up every stored match
/// where it stood, so a server killed mid-battle and started again lets the battle go on. The queue
/// lives in memory only: a restart drops the players still waiting, whose clients queue again.
/// The queue and the players' current matches share one lock; a running match has a lock of its own,
/// so polls of different matches never wait on each other.
/// </summary>
public sealed class DurableMatchService : IMatchService
{
    private readonly object _gate = new();
    private readonly MatchQueue _queue;
    // Each player's newest match; guarded by _gate.
    private readonly Dictionary<string, Match> _currentByPlayer = new();
    private readonly ConcurrentDictionary<string, Match> _matches = new();
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private readonly IMatchDatabase _store;
    private readonly ILogger _logger;

    public DurableMatchService(IMatchDatabase store, TimeProvider clock, MatchSettings settings, ILogger<DurableMatchService>? logger = null)
    {
        _store = store;
        _clock = clock;
        _settings = settings;
        _logger = logger ?? NullLogger<DurableMatchService>.Instance;
        _queue = new MatchQueue(clock, settings.queueEntryTimeout);
        foreach (StoredMatch stored in store.LoadAll())
        {
            Match match = Match.Restore(stored, clock, settings, store);
            // Oldest first, so each player's newest match is the one they are found in.
            _matches[match.uid] = match;
            GameMetrics.MatchHeld();
            _currentByPlayer[match.hostUid] = match;
            _currentByPlayer[match.guestUid] = match;
        }
    }

    /// <summary>Matches held, running or recently ended.</summary>
    public int matchCount => _matches.Count;

    public ValueTask<MatchView?> EnqueueAsync(PlayerProfile player)
    {
        lock (_gate)
        {
            // A match made while the player waited, or whose answer the player never received,
            // is handed over again until they start polling it.
            if (_currentByPlayer.TryGetValue(player.uid, out Match? current) && current.IsUndeliveredTo(player.uid))
            {
                _queue.Remove(player.uid);
                return ValueTask.FromResult(current.ViewFor(player.uid));
            }

            _queue.DropStale();
            _queue.Renew(player);
            while (_queue.TakePair() is (PlayerProfile first, PlayerProfile second))
                Open(first, second);

            if (_currentByPlayer.TryGetValue(player.uid, out Match? made) && made.IsUndeliveredTo(player.uid))
                return ValueTask.FromResult(made.ViewFor(player.uid));
            return ValueTask.FromResult<MatchView?>(null);
        }
    }

    public ValueTask DequeueAsync(string uid)
    {
        lock (_gate)
            _queue.Remove(uid);
        return ValueTask.CompletedTask;
    }

    public ValueTask<MatchView?> IntrudeAsync(string uid)
    {
        lock (_gate)
        {
            if (_currentByPlayer.TryGetValue(uid, out Match? current) && current.IsOpenFor(uid))
                return ValueTask.FromResult(current.ViewFor(uid));
            return ValueTask.FromResult<MatchView?>(null);
        }
    }

    public ValueTask<PollResult> PollAsync(string matchUid, string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash = null)
    {
        if (!_matches.TryGetValue(matchUid, out Match? match))
            return ValueTask.FromResult(PollResult.Refused(PollStatus.MatchNotFound));
        return ValueTask.FromResult(match.Poll(uid, lastCuid, command, hash));
    }

    public ValueTask<CompleteStatus> CompleteAsync(string matchUid, string uid)
    {
        if (!_matches.TryGetValue(matchUid, out Match? match))
            return ValueTask.FromResult(CompleteStatus.MatchNotFound);
        bool wasEnded = match.isEnded;
        CompleteStatus status = match.Complete(uid);
        if (status == CompleteStatus.Ok && !wasEnded && match.isEnded)
            ServerLog.MatchEnded(_logger, match.uid);
        return ValueTask.FromResult(status);
    }

    /// <summary>Forgets matches ended longer ago than the retention and drops stale queue entries.</summary>
    public void Sweep()
    {
        foreach (Match match in _matches.Values)
        {
            if (!match.canBeForgotten)
                continue;
            _store.Remove(match.uid);
            _matches.TryRemove(match.uid, out _);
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

    private void ForgetCurrent(string playerUid, Match match)
    {
        if (_currentByPlayer.TryGetValue(playerUid, out Match? current) && current == match)
            _currentByPlayer.Remove(playerUid);
    }

    private void Open(PlayerProfile host, PlayerProfile guest)
    {
        string uid = Match.NewUid();
        Match match = Match.Open(uid, host, guest, _clock, _settings, _store);
        _matches[uid] = match;
        GameMetrics.MatchHeld();
        _currentByPlayer[host.uid] = match;
        _currentByPlayer[guest.uid] = match;
        ServerLog.MatchMade(_logger, uid, host.uid, guest.uid);
    }
}
