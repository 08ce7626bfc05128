/*
 * Defines the server's log messages as partial methods whose bodies the logging source generator
 * writes from each LoggerMessage attribute. Callers pass in their own logger, as the class holds
 * no state. Desync and refusal lines go through a public wrapper that runs Escape on the ids
 * before calling the private generated method; the other lines pass their arguments straight to
 * the generated one.
 */
using Microsoft.Extensions.Logging;

namespace Nebulark.Server;

/// <summary>
/// The server's log lines, with account and match ids as structured fields. A token never appears in
/// any of them, and a value a client sent is escaped (<see cref="Escape"/>), so that no client can
/// write a line of its own into the log. Each line has an event id of its own.
/// </summary>
internal static partial class ServerLog
{
    /// <summary>Control characters (a newline, an escape sequence) as \uXXXX; anything else as it is.</summary>
    public static string Escape(string value)
    {
        // A value without control characters comes back as the same string, with no copy made.
        if (!value.Any(char.IsControl))
            return value;
        // Each escape adds five characters, so the 8 spare places cover one control character; the
        // builder grows by itself beyond that.
        var escaped = new System.Text.StringBuilder(value.Length + 8);
        foreach (char c in value)
        {
            if (char.IsControl(c))
                escaped.Append($"\\u{(int)c:x4}");
            else
                escaped.Append(c);
        }
        return escaped.ToString();
    }

    public static void Desynced(ILogger logger, string matchUid, int second, string accountUid, string hash, string opponentHash) =>
        WriteDesynced(logger, Escape(matchUid), second, Escape(accountUid), hash, opponentHash);

    public static void Refused(ILogger logger, string path, string accountUid, int errorCode, string errorText) =>
        WriteRefused(logger, path, Escape(accountUid), errorCode, errorText);

    /// <summary>
    /// Ids 1 to 11 are taken, though not in order down the class; a new message needs an unused
    /// number, so that a filter on one id keeps matching one message.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Account {AccountUid} registered")]
    public static partial void AccountRegistered(ILogger logger, string accountUid);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Match {MatchUid} made: {HostUid} hosts {GuestUid}")]
    public static partial void MatchMade(ILogger logger, string matchUid, string hostUid, string guestUid);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Match {MatchUid} completed by both players")]
    public static partial void MatchEnded(ILogger logger, string matchUid);

    [LoggerMessage(EventId = 8, Level = LogLevel.Information, Message = "Match {MatchUid} forgotten after it ended")]
    public static partial void MatchForgotten(ILogger logger, string matchUid);

    [LoggerMessage(EventId = 9, Level = LogLevel.Warning, Message = "Match {MatchUid} desynced at second {Second}: account {AccountUid} has world hash {Hash}, its opponent {OpponentHash}")]
    private static partial void WriteDesynced(ILogger logger, string matchUid, int second, string accountUid, string hash, string opponentHash);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Refused {Path} from account {AccountUid}: {ErrorCode} {ErrorText}")]
    private static partial void WriteRefused(ILogger logger, string path, string accountUid, int errorCode, string errorText);

    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "{Count} requests failed authentication since the last such line, the latest on {Path}")]
    public static partial void AuthenticationFailed(ILogger logger, long count, string path);

    /// <summary>
    /// The exception has no placeholder: the generator passes it on as the log entry's exception,
    /// so a log provider can print its stack trace.
    /// </summary>
    [LoggerMessage(EventId = 6, Level = LogLevel.Error, Message = "Unhandled error on {Path}")]
    public static partial void Unhandled(ILogger logger, Exception exception, string path);

    [LoggerMessage(EventId = 7, Level = LogLevel.Information, Message = "Game server listening on {Addresses}, data in {DataDir}")]
    public static partial void Started(ILogger logger, string addresses, string dataDir);

    /// <summary>
    /// Placeholders are matched to parameters by name, not position, so {Reason} can precede {Path}
    /// although path is the earlier parameter. Rename a parameter and its placeholder together.
    /// </summary>
    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message =
        "The database cannot be reached ({Reason}), first met on {Path}: requests that need it are answered 503 until it answers again " +
        "({PreviousOutageRequests} requests were answered so in the outage before)")]
    public static partial void DatabaseUnreachable(ILogger logger, string path, string reason, int previousOutageRequests);

    [LoggerMessage(EventId = 11, Level = LogLevel.Warning, Message = "Answered {Path} with 503: {Reason}")]
    public static partial void Unavailable(ILogger logger, string path, string reason);
}
