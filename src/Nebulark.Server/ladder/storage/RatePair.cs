using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>Both players' new ratings from their ratings before a rated match.</summary>
public delegate (Glicko2Rating host, Glicko2Rating guest) RatePair(Glicko2Rating host, Glicko2Rating guest);
