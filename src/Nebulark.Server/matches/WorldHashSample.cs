using Orleans;

namespace Nebulark.Server.Matches;

/// <summary>A client's world state hash at the first tick of one whole logical second of the battle.</summary>
[GenerateSerializer, Immutable]
public readonly record struct WorldHashSample(int second, ulong hash);
