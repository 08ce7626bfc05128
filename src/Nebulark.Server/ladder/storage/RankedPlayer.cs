using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>A player on the ladder: their place (1 the best; equal ratings by public id), rating and record.</summary>
public sealed record RankedPlayer(int rank, string id, string name, Glicko2Rating rating, int wins, int losses, int draws);
