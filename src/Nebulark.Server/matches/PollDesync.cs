using Orleans;

namespace Nebulark.Server.Matches;

/// <summary>A match's first mismatch of world hashes as the polling player is told of it: the second, their hash and the opponent's.</summary>
[GenerateSerializer, Immutable]
public sealed record PollDesync(int second, ulong ownHash, ulong opponentHash);
