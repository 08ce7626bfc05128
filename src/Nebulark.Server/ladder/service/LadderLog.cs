/*
 * Writes the ladder's log entries through methods whose bodies the LoggerMessage source generator
 * supplies, matching placeholders to parameters by name regardless of case, so the two must be
 * renamed together.
 */
using Microsoft.Extensions.Logging;

namespace Nebulark.Server.Ladder.Service;

/// <summary>The ladder's log lines. Uids and reasons come from the server's own store, never from a client's text.</summary>
internal static partial class LadderLog
{
    /// <summary>
    /// Logged only once RecordAsync has stored the result; the milliseconds cover the replay, not
    /// loading or recording.
    /// </summary>
    [LoggerMessage(EventId = 201, Level = LogLevel.Information,
        Message = "Match {MatchUid} refereed: {Result} by {EndReason} after {Ticks} ticks in {Milliseconds} ms")]
    public static partial void Refereed(ILogger logger, string matchUid, string result, string endReason, int ticks, long milliseconds);

    [LoggerMessage(EventId = 202, Level = LogLevel.Warning, Message = "Match {MatchUid} cannot be played again and is recorded unrated: {Reason}")]
    public static partial void Unrated(ILogger logger, string matchUid, string reason);

    /// <summary>
    /// Parted is "host", "guest", "both", "none" or "unknown"; one match can log this twice, while
    /// running and again when its end is recorded.
    /// </summary>
    [LoggerMessage(EventId = 203, Level = LogLevel.Warning,
        Message = "Match {MatchUid} desync at second {Second} settled by the referee: {Parted} left the battle")]
    public static partial void DesyncSettled(ILogger logger, string matchUid, int second, string parted);

    /// <summary>
    /// The queue drops the job's key before this call, so a later sweep can add the match again.
    /// </summary>
    [LoggerMessage(EventId = 204, Level = LogLevel.Warning, Message = "The referee queue is full ({Capacity}); match {MatchUid} waits for the next sweep")]
    public static partial void QueueFull(ILogger logger, int capacity, string matchUid);

    /// <summary>
    /// The exception needs no placeholder: the generator hands it to the logger separately.
    /// </summary>
    [LoggerMessage(EventId = 205, Level = LogLevel.Warning, Message = "Match {MatchUid} could not be refereed now; it is queued again by a later sweep")]
    public static partial void RefereeFailed(ILogger logger, Exception exception, string matchUid);

    /// <summary>
    /// The sweeper skips this call at a count of zero, keeping idle sweeps silent.
    /// </summary>
    [LoggerMessage(EventId = 206, Level = LogLevel.Information, Message = "{Count} finished matches older than the history's retention removed")]
    public static partial void HistoryRemoved(ILogger logger, int count);
}
