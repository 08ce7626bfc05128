using Orleans;

namespace Nebulark.Server.Matches;

/// <summary>
/// One poll's answer, taken in one step: every command accepted at or before <see cref="MatchTime"/>
/// with a cuid above the poll's last cuid is in <see cref="Commands"/>.
/// </summary>
/// <param name="commands">The relayed commands in server order, each as its JSON object text.</param>
/// <param name="desync">The first second at which the players' worlds differed, once seen; null while they agree.</param>
/// <param name="desyncFoundNow">This poll's world hash is the one that showed <paramref name="desync"/>.</param>
[GenerateSerializer, Immutable]
public sealed record PollResult(PollStatus status, int matchTime, int matchActivity, IReadOnlyList<string> commands,
    PollDesync? desync = null, bool desyncFoundNow = false)
{
    public static PollResult Refused(PollStatus status) => new(status, 0, 0, Array.Empty<string>());
}
