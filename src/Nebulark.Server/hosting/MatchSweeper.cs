using Microsoft.Extensions.Hosting;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage;

namespace Nebulark.Server.Hosting;

/// <summary>Lets go of long-ended matches and stale queue entries every few seconds.</summary>
internal sealed class MatchSweeper : BackgroundService
{
    private static readonly TimeSpan interval = TimeSpan.FromSeconds(5);

    private readonly DurableMatchService _matches;
    private readonly TimeProvider _clock;

    public MatchSweeper(DurableMatchService matches, GameServerOptions options)
    {
        _matches = matches;
        _clock = options.clock;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(interval, _clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await _matches.SweepAsync(stoppingToken);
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
