using Nebulark.Server.Matches;

namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>
/// Everything the referee needs to play a match again, as the match store keeps it: the uid (its last
/// six digits are the world's seed), both players as they were matched (the host plays Player1), and
/// every command the match accepted, meant to be in cuid order.
/// </summary>
public sealed record RefereeInput(string matchUid, PlayerProfile host, PlayerProfile guest, IReadOnlyList<RefereeCommand> commands)
{
    public static RefereeInput From(StoredMatch stored) =>
        new(stored.uid, stored.host, stored.guest, stored.commands.Select(c => new RefereeCommand(c.cuid, c.relayedJson)).ToList());
}
