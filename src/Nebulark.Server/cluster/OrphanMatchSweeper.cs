using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Nebulark.Battle;
using Nebulark.Server.Hosting;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage;

namespace Nebulark.Server.Cluster;

/// <summary>
/// Removes the stored matches nobody will ask for again: a match's grain forgets its match once it has
/// ended and been remembered for the retention, but a node that dies takes that moment with it, and
/// a match nobody polls again is never activated elsewhere. Any match that started longer ago than a
/// battle can last, plus the idle timeout and the retention, has ended for every node, so each node
/// removes those now and then with one statement; several nodes doing it at once do no harm.
/// </summary>
internal sealed class OrphanMatchSweeper : BackgroundService
{
    private static readonly TimeSpan interval = TimeSpan.FromMinutes(1);

    private readonly IMatchDatabase _database;
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;
    private readonly ILogger<OrphanMatchSweeper> _logger;

    public OrphanMatchSweeper(IMatchDatabase database, GameServerOptions options, TimeProvider clock, ILogger<OrphanMatchSweeper> logger)
    {
        _database = database;
        _clock = clock;
        _settings = options.matches;
        _logger = logger;
    }

    /// <summary>How long after its start a match has surely ended and been forgotten on any node.</summary>
    public static TimeSpan Lifetime(MatchSettings settings) =>
        TimeSpan.FromMilliseconds(Constants.timeoutTime + Constants.finishDuration) + settings.idleTimeout + settings.endedRetention;

    /// <summary>One sweep: removes the matches started before now less <see cref="Lifetime"/>; answers how many.</summary>
    public async Task<int> SweepAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            int removed = await _database.RemoveStartedBeforeAsync(_clock.GetUtcNow() - Lifetime(_settings), cancellationToken);
            if (removed > 0)
                ClusterLog.OrphansRemoved(_logger, removed);
            return removed;
        }
        catch (Exception e) when (DatabaseOutage.Is(e))
        {
            // The database is away for a moment; the next sweep removes them.
            return 0;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(interval, _clock);
        try
        {
            do
                await SweepAsync(stoppingToken);
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
            // The node is stopping.
        }
    }
}
