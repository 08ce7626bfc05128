namespace Nebulark.Server.Ladder.Storage;

/// <summary>What the referee found of one match, to be recorded once with the ratings it gives.</summary>
/// <param name="hostScore">The host's score (1, 0.5 or 0); null for an unrated match, which changes no rating.</param>
/// <param name="replay">The match's replay file, gzip-compressed; null when the match could not be played again.</param>
public sealed record RefereedMatch(
    string matchUid, DateTimeOffset startedAt, DateTimeOffset finishedAt,
    string hostUid, string hostName, string guestUid, string guestName,
    double? hostScore, string? unratedReason, string? endReason, int ticks,
    int? desyncSecond, string? desyncParted, byte[]? replay);
