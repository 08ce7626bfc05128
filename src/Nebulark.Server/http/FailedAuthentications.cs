using Microsoft.Extensions.Logging;

namespace Nebulark.Server.Http;

/// <summary>
/// Counts the requests refused for their token. A warning per refusal would let anyone fill the log;
/// instead one line a minute at most says how many there were since the last.
/// </summary>
public sealed class FailedAuthentications
{
    private static readonly TimeSpan period = TimeSpan.FromMinutes(1);

    private readonly TimeProvider _clock;
    private readonly Lock _lock = new();
    private long _count;
    private long _unreported;
    private DateTimeOffset _lastReport = DateTimeOffset.MinValue;

    public FailedAuthentications(TimeProvider clock) => _clock = clock;

    /// <summary>All refusals since the server started.</summary>
    public long count => Interlocked.Read(ref _count);

    public void Note(ILogger logger, string path)
    {
        Interlocked.Increment(ref _count);
        long toReport;
        lock (_lock)
        {
            _unreported++;
            DateTimeOffset now = _clock.GetUtcNow();
            if (now - _lastReport < period)
                return;
            toReport = _unreported;
            _unreported = 0;
            _lastReport = now;
        }
        ServerLog.AuthenticationFailed(logger, toReport, path);
    }
}
