using Orleans;

namespace Nebulark.Server.Matches;

/// <summary>A match as one of its players sees it when it is handed to them.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchView(string matchUid, bool isHost, PlayerProfile self, PlayerProfile opponent);
