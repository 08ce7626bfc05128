using Microsoft.Extensions.Logging;
using Nebulark.Server.Hosting;
using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Cluster;

/// <summary>
/// The waiting players and the matches made for them but not yet taken up. Only the match's facts go
/// to the store here: its grain activates where its players' requests first come in and loads them.
/// In memory only: a node that dies with the queue drops the waiting players, whose clients queue again.
/// </summary>
internal sealed class QueueGrain : Grain, IQueueGrain
{
    private readonly MatchQueue _queue;
    // Each player's match made while they waited, until they take it up or it has surely ended.
    private readonly Dictionary<string, (MatchView view, long madeTimestamp)> _made = new();
    private readonly IMatchDatabase _database;
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private readonly ILogger<QueueGrain> _logger;

    public QueueGrain(IMatchDatabase database, GameServerOptions options, TimeProvider clock, ILogger<QueueGrain> logger)
    {
        _database = database;
        _clock = clock;
        _settings = options.matches;
        _logger = logger;
        _queue = new MatchQueue(_clock, _settings);
    }

    public async Task<QueueAnswer> Enqueue(PlayerProfile player, double? rating)
    {
        DropEnded();
        if (_made.TryGetValue(player.uid, out (MatchView view, long _) made))
        {
            _queue.Remove(player.uid);
            return new QueueAnswer(made.view, handedOutBefore: true);
        }

        _queue.DropStale();
        if ((_queue.RatingOf(player.uid) ?? rating) is not double joinRating)
            return QueueAnswer.needsRating;
        _queue.Renew(player, joinRating);
        var pairs = new List<(PlayerProfile host, PlayerProfile guest)>();
        while (_queue.TakePair() is (PlayerProfile first, PlayerProfile second))
            pairs.Add((first, second));
        // The turn awaits the store, never blocks a thread on it.
        await Task.WhenAll(pairs.Select(pair => OpenAsync(pair.host, pair.guest)));
        return new QueueAnswer(_made.TryGetValue(player.uid, out made) ? made.view : null, handedOutBefore: false);
    }

    public Task Dequeue(string uid)
    {
        _queue.Remove(uid);
        return Task.CompletedTask;
    }

    public Task Delivered(string uid, string matchUid)
    {
        if (_made.TryGetValue(uid, out (MatchView view, long _) made) && made.view.matchUid == matchUid)
            _made.Remove(uid);
        return Task.CompletedTask;
    }

    private async Task OpenAsync(PlayerProfile host, PlayerProfile guest)
    {
        string uid = Match.NewUid();
        await GrainDatabaseCalls.RunAsync(() => Match.StoreNewAsync(uid, host, guest, _clock, _database));
        long now = _clock.GetTimestamp();
        _made[host.uid] = (new MatchView(uid, isHost: true, host, guest), now);
        _made[guest.uid] = (new MatchView(uid, isHost: false, guest, host), now);
        ServerLog.MatchMade(_logger, uid, host.uid, guest.uid);
    }

    // A match nobody polled for the idle timeout has ended: it is no longer handed out.
    private void DropEnded()
    {
        foreach ((string uid, (MatchView _, long madeTimestamp)) in _made.ToList())
        {
            if (_clock.GetElapsedTime(madeTimestamp) >= _settings.idleTimeout)
                _made.Remove(uid);
        }
    }
}
