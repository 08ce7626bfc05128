using Microsoft.Extensions.Hosting;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage;

namespace Nebulark.Server.Hosting;

/// <summary>Lets go of long-ended matches and stale queue entries every few seconds.</summary>
internal sealed class MatchSweeper : BackgroundService
{
    private static readonly TimeSpan interval = TimeSpan.FromSeconds(5);

    private readonly Func<DurableMatchService> _makeMatches;
    private readonly TimeProvider _clock;
    private DurableMatchService? _matches;

    /// <param name="matches">Called when the sweeper starts: the service reads the stored matches as it is made, which
    /// must wait until the services started before this one have brought the database's tables up to date.</param>
    public MatchSweeper(Func<DurableMatchService> matches, TimeProvider clock)
    {
        _makeMatches = matches;
        _clock = clock;
    }

    // Here rather than in the background: a store that cannot be read stops the start.
    public override Task StartAsync(CancellationToken cancellationToken)
    {
        _matches = _makeMatches();
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        DurableMatchService matches = _matches!;
        using var timer = new PeriodicTimer(interval, _clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await matches.SweepAsync(stoppingToken);
                }
                catch (Exception e) when (DatabaseOutage.Is(e))
                {
                    // A server over PostgreSQL whose database is away for a moment: the next sweep
                    // forgets what this one could not. Letting it out would stop the whole server.
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The host is stopping.
        }
    }
}
