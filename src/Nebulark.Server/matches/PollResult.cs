using Orleans;

namespace Nebulark.Server.Matches;

/// <summary>
/// One poll's answer, taken in one step: every command accepted at or before <see cref="MatchTime"/>
/// with a cuid above the poll's last cuid is in <see cref="Commands"/>.
/// </summary>
/// <param name="Commands">The relayed commands in server order, each as its JSON object text.</param>
[GenerateSerializer, Immutable]
public sealed record PollResult(PollStatus status, int matchTime, int matchActivity, IReadOnlyList<string> commands)
{
    public static PollResult Refused(PollStatus status) => new(status, 0, 0, Array.Empty<string>());
}
