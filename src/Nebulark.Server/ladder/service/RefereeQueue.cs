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

    public void Ended(string matchUid, MatchDesync? desync)
    {
        if (!_waiting.TryAdd(matchUid, 0))
            return;
        if (_jobs.Writer.TryWrite(new RefereeJob(matchUid, desync)))
            return;
        _waiting.TryRemove(matchUid, out _);
        LadderLog.QueueFull(_logger, _capacity, matchUid);
    }

    public Task<bool> IsRecordedAsync(string matchUid, CancellationToken cancellationToken = default) =>
        _ladder.HasResultAsync(matchUid, cancellationToken);

    /// <summary>The referee is done with the match, recorded or not: it may be queued again.</summary>
    public void Done(string matchUid) => _waiting.TryRemove(matchUid, out _);
}
