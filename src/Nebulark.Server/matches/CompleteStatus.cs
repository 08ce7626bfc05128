/*
 * The outcome of a player completing a match, serializable by Orleans for calls between nodes.
 */
using Orleans;

namespace Nebulark.Server.Matches;

[GenerateSerializer]
public enum CompleteStatus
{
    Ok,
    MatchNotFound,
    NotAPlayer,
}
