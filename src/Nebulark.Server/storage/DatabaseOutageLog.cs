using Microsoft.Extensions.Logging;
using Nebulark.Server.Metrics;

namespace Nebulark.Server.Storage;

/// <summary>
/// Writes one line per outage rather than one per request: while the database is away every client's
/// polls fail twice a second, and the operator needs to hear of it once. An outage is over once no
/// request has met it for <see cref="quietGap"/>; the next one is written again.
/// </summary>
public sealed class DatabaseOutageLog
{
    public static readonly TimeSpan quietGap = TimeSpan.FromSeconds(10);

    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private long? _lastSeenTimestamp;
    private int _answeredSinceLogged;

    public DatabaseOutageLog(TimeProvider clock)
    {
        _clock = clock;
    }

    /// <summary>Notes a request answered 503 because of <paramref name="cause"/>; writes the line when it begins an outage.</summary>
    public void Note(ILogger logger, string path, Exception cause)
    {
        int previousBurst;
        lock (_gate)
        {
            bool begins = _lastSeenTimestamp is not long last || _clock.GetElapsedTime(last) >= quietGap;
            _lastSeenTimestamp = _clock.GetTimestamp();
            if (!begins)
            {
                _answeredSinceLogged++;
                return;
            }
            previousBurst = _answeredSinceLogged;
            GameMetrics.DatabaseOutageBegan();
            _answeredSinceLogged = 1;
        }
        ServerLog.DatabaseUnreachable(logger, path, Reason(cause), previousBurst);
    }

    // The innermost driver message says what happened ("Connection refused", "too many connections").
    private static string Reason(Exception cause)
    {
        Exception reason = cause;
        while (reason.InnerException != null && reason is not Npgsql.PostgresException)
            reason = reason.InnerException;
        return reason.GetType().Name + ": " + reason.Message;
    }
}
