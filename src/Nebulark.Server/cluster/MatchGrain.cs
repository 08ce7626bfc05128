using Microsoft.Extensions.Logging;
using Nebulark.Server.Hosting;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;
using Nebulark.Server.Metrics;

namespace Nebulark.Server.Cluster;

/// <summary>
/// A match's <see cref="Match"/> on the node that activated it: built from the store on activation,
/// so that the node which takes a match over from a dead one goes on from every command the match
/// ever answered. Placed on the node whose request first reached it, so that a match's polls are
/// answered without a hop while that node lives. It lets itself go once the match has ended and been
/// remembered for the retention, forgetting the stored match too.
/// </summary>
[PreferLocalPlacement]
internal sealed class MatchGrain : Grain, IMatchGrain
{
    private static readonly TimeSpan sweepInterval = TimeSpan.FromSeconds(5);

    private readonly IMatchDatabase _database;
    private readonly GameServerOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILocalSiloDetails _silo;
    private readonly ILogger<MatchGrain> _logger;
    private readonly IMatchReferee _referee;
    // Null when the store holds no match of this uid.
    private StoredMatchCopy? _copy;
    private bool _handedToReferee;

    public MatchGrain(IMatchDatabase database, GameServerOptions options, TimeProvider clock, ILocalSiloDetails silo, ILogger<MatchGrain> logger,
        IMatchReferee referee)
    {
        _database = database;
        _referee = referee;
        _options = options;
        _clock = clock;
        _silo = silo;
        _logger = logger;
    }

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        string uid = this.GetPrimaryKeyString();
        _copy = await GrainDatabaseCalls.RunAsync(() => StoredMatchCopy.LoadAsync(uid, _database, _clock, _options.matches, cancellationToken));
        if (_copy == null)
            return;
        ClusterLog.MatchActivated(_logger, uid, _silo.SiloAddress.ToString(), _copy.match.commandCount);
        GameMetrics.MatchHeld();
        this.RegisterGrainTimer(SweepAsync, new GrainTimerCreationOptions(sweepInterval, sweepInterval) { KeepAlive = true });
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // Held here until now: another node may take it up next.
        if (_copy != null)
            GameMetrics.MatchLetGo();
        return Task.CompletedTask;
    }

    // The grain's turn awaits the store (it never blocks a thread on it); the match's two players' polls take turns.
    public Task<PollResult> Poll(string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash) =>
        _copy is StoredMatchCopy copy
            ? GrainDatabaseCalls.RunAsync(async () =>
            {
                PollResult result = await copy.PollAsync(uid, lastCuid, command, hash);
                // The referee settles it off the grain's turn; the match takes the ruling under its own lock.
                if (result.desyncFoundNow && copy.match.desync is MatchDesync found)
                    _referee.Desynced(copy.match, found);
                return result;
            })
            : Task.FromResult(Missing(PollResult.Refused(PollStatus.MatchNotFound)));

    public async Task<CompleteStatus> Complete(string uid)
    {
        if (_copy == null)
            return Missing(CompleteStatus.MatchNotFound);
        Match match = _copy.match;
        bool wasEnded = match.isEnded;
        CompleteStatus status = await GrainDatabaseCalls.RunAsync(() => match.CompleteAsync(uid).AsTask());
        if (status == CompleteStatus.Ok && !wasEnded && match.isEnded)
        {
            ServerLog.MatchEnded(_logger, match.uid);
            HandToReferee(match);
        }
        return status;
    }

    public Task<MatchView?> ViewIfOpen(string uid) =>
        Task.FromResult(_copy == null ? Missing<MatchView?>(null) : _copy.match.IsOpenFor(uid) ? _copy.match.ViewFor(uid) : null);

    public Task<bool> IsUndeliveredTo(string uid) => Task.FromResult(_copy?.match.IsUndeliveredTo(uid) ?? Missing(false));

    // A request for a match that never was (or was forgotten) is answered, and nothing of it stays on
    // this node. Not from the activation itself: a grain that leaves while activating refuses the call.
    private T Missing<T>(T answer)
    {
        DeactivateOnIdle();
        return answer;
    }

    private void HandToReferee(Match match)
    {
        if (!_handedToReferee)
            _referee.Ended(match.uid, match.desync);
        _handedToReferee = true;
    }

    private async Task SweepAsync(CancellationToken cancellationToken)
    {
        if (_copy is { match.isEnded: true })
            HandToReferee(_copy.match);
        if (_copy is { match.canBeForgotten: true })
        {
            try
            {
                // Kept until refereed: the live rows are all the referee has to play it from.
                if (!await _referee.IsRecordedAsync(_copy.match.uid, cancellationToken))
                {
                    _referee.Ended(_copy.match.uid, _copy.match.desync);
                    return;
                }
                await _database.RemoveAsync(_copy.match.uid, cancellationToken);
            }
            catch (Exception e) when (DatabaseOutage.Is(e))
            {
                // The database is away for a moment: the next sweep forgets the match.
                return;
            }
            ServerLog.MatchForgotten(_logger, _copy.match.uid);
            GameMetrics.MatchLetGo();
            _copy = null;
            DeactivateOnIdle();
        }
    }
}
