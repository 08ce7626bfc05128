using Nebulark.Battle;
using Nebulark.Battle.Replay;

namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>
/// What the referee found when it played a match again. A rated verdict carries the result the world
/// reached; an unrated one only why the match could not be played again (a fault of ours, never a guess).
/// </summary>
/// <param name="winner">The winning side (the host plays Player1), none for a draw or an unrated match.</param>
/// <param name="endReason">How the battle was decided; none when unrated.</param>
/// <param name="ticks">World ticks played, the last one the tick that reached the world's finish time.</param>
/// <param name="secondHashes">The world's hash at the first tick of every whole logical second, as the clients take it.</param>
/// <param name="appliedCommandCount">Commands that came due before the end and reached the world.</param>
public sealed record RefereeVerdict(
    bool rated, string? unratedReason, PlayerIndex? winner, RefereeEndReason? endReason,
    int ticks, int logicalTime, IReadOnlyList<SecondHash> secondHashes, int appliedCommandCount)
{
    public static RefereeVerdict Unrated(string reason) => new(false, reason, null, null, 0, 0, [], 0);

    /// <summary>The host's score: 1 for a win, 0 for a loss, a half for a draw; null when unrated.</summary>
    public double? hostScore => !rated ? null : winner switch
    {
        PlayerIndex.Player1 => 1.0,
        PlayerIndex.Player2 => 0.0,
        _ => 0.5,
    };
}
