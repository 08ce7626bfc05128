using Orleans;

namespace Nebulark.Server.Matches;

/// <summary>A match's first mismatch of world hashes as the polling player is told of it: the second, their hash and the opponent's.</summary>
/// <param name="parted">Whose world left the battle the server played again: "you", "opponent", "both" or "unknown"; null until the server has played it.</param>
[GenerateSerializer, Immutable]
public sealed record PollDesync(int second, ulong ownHash, ulong opponentHash, string? parted = null);
