using Nebulark.Server.Matches;

namespace Nebulark.Server.Ladder.Service;

/// <summary>An ended match waiting for the referee, with the desync it saw while it ran, if any.</summary>
internal sealed record RefereeJob(string matchUid, MatchDesync? desync);
