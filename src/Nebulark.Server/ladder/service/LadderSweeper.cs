using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Nebulark.Battle;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage;

namespace Nebulark.Server.Ladder.Service;

/// <summary>
/// Once at start and every minute: queues for the referee every stored match that has surely ended
/// (its battle's time limit and the idle timeout are past) and has no result, which takes up what a
/// stopped server or a dead node left, and forgets finished matches older than the history's retention.
/// </summary>
internal sealed class LadderSweeper : BackgroundService
{
    private static readonly TimeSpan interval = TimeSpan.FromMinutes(1);

    private readonly ILadderDatabase _ladder;
    private readonly IMatchReferee _referee;
    private readonly LadderSettings _settings;
    private readonly MatchSettings _matches;
    private readonly TimeProvider _clock;
    private readonly ILogger<LadderSweeper> _logger;

    public LadderSweeper(ILadderDatabase ladder, IMatchReferee referee, LadderSettings settings, MatchSettings matches, TimeProvider clock,
        ILogger<LadderSweeper> logger)
    {
        _ladder = ladder;
        _referee = referee;
        _settings = settings;
        _matches = matches;
        _clock = clock;
        _logger = logger;
    }

    /// <summary>One sweep; answers the matches queued and the finished ones removed.</summary>
    public async Task<(int queued, int removed)> SweepAsync(CancellationToken cancellationToken = default)
    {
        DateTimeOffset now = _clock.GetUtcNow();
        TimeSpan battleAndIdle = TimeSpan.FromMilliseconds(Constants.timeoutTime + Constants.finishDuration) + _matches.idleTimeout;
        IReadOnlyList<string> ended = await _ladder.FindUnrecordedStartedBeforeAsync(now - battleAndIdle, cancellationToken);
        foreach (string uid in ended)
            _referee.Ended(uid, null);
        int removed = await _ladder.RemoveFinishedBeforeAsync(now - _settings.historyRetention, cancellationToken);
        if (removed > 0)
            LadderLog.HistoryRemoved(_logger, removed);
        return (ended.Count, removed);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(interval, _clock);
        try
        {
            do
            {
                try
                {
                    await SweepAsync(stoppingToken);
                }
                catch (Exception e) when (DatabaseOutage.Is(e))
                {
                    // The database is away for a moment; the next sweep does it.
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
            // The host is stopping.
        }
    }
}
