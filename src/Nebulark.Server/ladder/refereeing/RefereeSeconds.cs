using Nebulark.Battle.Replay;

namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>The referee's world hashes of the first seconds of a match, or why the match cannot be played again (then none).</summary>
public sealed record RefereeSeconds(IReadOnlyList<SecondHash> secondHashes, string? unreplayableReason);
