using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Nebulark.Server.Ladder.Service;

/// <summary>
/// A few workers that take ended matches off the <see cref="RefereeQueue"/> and referee them, each
/// one match at a time. A match that fails (the database away) is left unrecorded; the sweeps queue
/// it again, and recording it twice is refused by the store, so a restart or a second node is harmless.
/// </summary>
internal sealed class RefereeWorkers : BackgroundService
{
    private readonly RefereeQueue _queue;
    private readonly MatchJudging _judging;
    private readonly int _workers;
    private readonly ILogger<RefereeWorkers> _logger;

    public RefereeWorkers(RefereeQueue queue, MatchJudging judging, LadderSettings settings, ILogger<RefereeWorkers> logger)
    {
        _queue = queue;
        _judging = judging;
        _workers = settings.refereeWorkers;
        _logger = logger;
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, _workers).Select(_ => Task.Run(() => WorkAsync(stoppingToken), stoppingToken)));

    private async Task WorkAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (RefereeJob job in _queue.jobs.ReadAllAsync(stoppingToken))
            {
                try
                {
                    if (job.running != null)
                        await _judging.SettleRunningDesyncAsync(job, stoppingToken);
                    else
                        await _judging.RunAsync(job, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LadderLog.RefereeFailed(_logger, e, job.matchUid);
                }
                finally
                {
                    _queue.Done(job);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The host is stopping; what was not recorded is queued again at the next start.
        }
    }
}
