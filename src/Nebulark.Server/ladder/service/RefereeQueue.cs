using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Ladder.Service;

/// <summary>
/// The ended matches waiting for the referee, bounded. A match is in it once however often the
/// lifecycle reports it (its completion, then every sweep until it is recorded); a match that finds it
/// full is left for a later sweep, so a burst of endings never grows the server's memory.
/// </summary>
internal sealed class RefereeQueue : IMatchReferee
{
    private readonly Channel<RefereeJob> _jobs;
    private readonly ConcurrentDictionary<string, byte> _waiting = new();
    private readonly ILadderDatabase _ladder;
    private readonly int _capacity;
    private readonly ILogger<RefereeQueue> _logger;

    public RefereeQueue(ILadderDatabase ladder, LadderSettings settings, ILogger<RefereeQueue> logger)
    {
        _ladder = ladder;
        _capacity = settings.refereeQueueCapacity;
        _logger = logger;
        _jobs = Channel.CreateBounded<RefereeJob>(new BoundedChannelOptions(_capacity) { SingleWriter = false });
    }

    public ChannelReader<RefereeJob> jobs => _jobs.Reader;

    public void Ended(string matchUid, MatchDesync? desync) => Queue(new RefereeJob(matchUid, desync));

    public void Desynced(Match match, MatchDesync desync) => Queue(new RefereeJob(match.uid, desync, match));

    public Task<bool> IsRecordedAsync(string matchUid, CancellationToken cancellationToken = default) =>
        _ladder.HasResultAsync(matchUid, cancellationToken);

    /// <summary>The referee is done with the job, recorded or not: it may be queued again.</summary>
    public void Done(RefereeJob job) => _waiting.TryRemove(job.key, out _);

    private void Queue(RefereeJob job)
    {
        if (!_waiting.TryAdd(job.key, 0))
            return;
        if (_jobs.Writer.TryWrite(job))
            return;
        _waiting.TryRemove(job.key, out _);
        LadderLog.QueueFull(_logger, _capacity, job.matchUid);
    }
}
