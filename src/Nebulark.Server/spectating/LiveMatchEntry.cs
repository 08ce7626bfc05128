using Nebulark.Server.Matches;

namespace Nebulark.Server.Spectating;

/// <summary>A running match as the watch list shows it.</summary>
/// <param name="runningMs">The match time now: how long it has run.</param>
public sealed record LiveMatchEntry(string matchUid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt, int runningMs);
