using Microsoft.Extensions.Logging;
using Nebulark.Server.Hosting;
using Nebulark.Server.Matches;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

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
    private readonly ILocalSiloDetails _silo;
    private readonly ILogger<MatchGrain> _logger;
    // Null when the store holds no match of this uid.
    private StoredMatchCopy? _copy;

    public MatchGrain(IMatchDatabase database, GameServerOptions options, ILocalSiloDetails silo, ILogger<MatchGrain> logger)
    {
        _database = database;
        _options = options;
        _silo = silo;
        _logger = logger;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        string uid = this.GetPrimaryKeyString();
        _copy = StoredMatchCopy.Load(uid, _database, _options.clock, _options.matches);
        if (_copy == null)
            return Task.CompletedTask;
        ClusterLog.MatchActivated(_logger, uid, _silo.SiloAddress.ToString(), _copy.match.commandCount);
        this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(sweepInterval, sweepInterval) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task<PollResult> Poll(string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash) =>
        Task.FromResult(_copy?.Poll(uid, lastCuid, command, hash) ?? Missing(PollResult.Refused(PollStatus.MatchNotFound)));

    public Task<CompleteStatus> Complete(string uid)
    {
        if (_copy == null)
            return Task.FromResult(Missing(CompleteStatus.MatchNotFound));
        Match match = _copy.match;
        bool wasEnded = match.isEnded;
        CompleteStatus status = match.Complete(uid);
        if (status == CompleteStatus.Ok && !wasEnded && match.isEnded)
            ServerLog.MatchEnded(_logger, match.uid);
        return Task.FromResult(status);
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

    private Task Sweep(CancellationToken cancellationToken)
    {
        if (_copy is { match.canBeForgotten: true })
        {
            _database.Remove(_copy.match.uid);
            ServerLog.MatchForgotten(_logger, _copy.match.uid);
            _copy = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
