using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>One player of a recorded match: who, and their rating before and after it (none when the match was unrated).</summary>
/// <param name="id">The player's public id (<see cref="PublicIds.OfPlayer"/>).</param>
public sealed record LadderSide(string uid, string id, string name, Glicko2Rating? before, Glicko2Rating? after);
