using Microsoft.Extensions.Logging;

namespace Nebulark.Server;

/// <summary>
/// The server's log lines, with account and match ids as structured fields. A token never appears in
/// any of them.
/// </summary>
internal static partial class ServerLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Account {AccountUid} registered")]
    public static partial void AccountRegistered(ILogger logger, string accountUid);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Match {MatchUid} made: {HostUid} hosts {GuestUid}")]
    public static partial void MatchMade(ILogger logger, string matchUid, string hostUid, string guestUid);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Match {MatchUid} completed by both players")]
    public static partial void MatchEnded(ILogger logger, string matchUid);

    [LoggerMessage(EventId = 8, Level = LogLevel.Information, Message = "Match {MatchUid} forgotten after it ended")]
    public static partial void MatchForgotten(ILogger logger, string matchUid);

    [LoggerMessage(EventId = 9, Level = LogLevel.Warning, Message = "Match {MatchUid} desynced at second {Second}: account {AccountUid} has world hash {Hash}, its opponent {OpponentHash}")]
    public static partial void Desynced(ILogger logger, string matchUid, int second, string accountUid, string hash, string opponentHash);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Refused {Path} from account {AccountUid}: {ErrorCode} {ErrorText}")]
    public static partial void Refused(ILogger logger, string path, string accountUid, int errorCode, string errorText);

    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "{Count} requests failed authentication since the last such line, the latest on {Path}")]
    public static partial void AuthenticationFailed(ILogger logger, long count, string path);

    [LoggerMessage(EventId = 6, Level = LogLevel.Error, Message = "Unhandled error on {Path}")]
    public static partial void Unhandled(ILogger logger, Exception exception, string path);

    [LoggerMessage(EventId = 7, Level = LogLevel.Information, Message = "Game server listening on {Addresses}, data in {DataDir}")]
    public static partial void Started(ILogger logger, string addresses, string dataDir);

    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message =
        "The database cannot be reached ({Reason}), first met on {Path}: requests that need it are answered 503 until it answers again " +
        "({PreviousOutageRequests} requests were answered so in the outage before)")]
    public static partial void DatabaseUnreachable(ILogger logger, string path, string reason, int previousOutageRequests);

    [LoggerMessage(EventId = 9, Level = LogLevel.Warning, Message = "Answered {Path} with 503: {Reason}")]
    public static partial void Unavailable(ILogger logger, string path, string reason);
}
