using System.Collections;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Online;

// A rematch: the enqueue carries "rematch:" and the match just played, asked about once a second
// until the other player has asked too (the new match comes) or the server says the offer lapsed.
// No ticket is spent, as for a friend match.
public sealed partial class NetworkManager
{
    public const int rematchLapsedErrorCode = ErrorCodes.rematchLapsed;

    Routine? _rematchRoutine;

    /// <summary>A rematch of the match just played is being asked for.</summary>
    public bool isAskingRematch => _rematchRoutine is { IsDone: false };

    /// <summary>
    /// Asks for a rematch of <paramref name="playedMatchUid"/>. <paramref name="onMatched"/> is told just
    /// before the new battle starts; <paramref name="onRefused"/> when the server turned it down, with
    /// true when that is because the other player did not ask in time (any other refusal is shown as an error).
    /// </summary>
    public void RequestRematch(string playedMatchUid, Action onMatched, Action<bool> onRefused)
    {
        StopRoutine(_rematchRoutine);
        _rematchRoutine = StartRoutine(RematchRoutine(playedMatchUid, onMatched, onRefused));
    }

    public void CancelRematch() => StopRoutine(_rematchRoutine);

    IEnumerator RematchRoutine(string playedMatchUid, Action onMatched, Action<bool> onRefused)
    {
        string filter = "rematch:" + playedMatchUid;
        var backoff = new RetryBackoff();
        while (true)
        {
            HttpRequest request = MakePost("api/battle/enqueue", MakeMatchForm(account, filter));
            yield return request.Send();
            float waitSeconds = 1f;
            if (ReadAnswer(request) is not JsonObject response)
                waitSeconds = Math.Max(waitSeconds, backoff.NextWaitSeconds(request));
            else if (!Succeeded(response))
            {
                bool lapsed = response[EnvelopeMembers.errorCode] is JsonValue value && value.TryGetValue(out int errorCode) && errorCode == rematchLapsedErrorCode;
                if (!lapsed)
                    ShowServerError(response);
                onRefused(lapsed);
                yield break;
            }
            else if (HasMatch(response))
            {
                onMatched();
                SetMatchDataPvp(response, isIntrude: false);
                HideMessage();
                requiredGameFlow.StartBattle(BattleMode.CenterPlanetPvp, AiDifficulty.Easy);
                yield break;
            }
            yield return new WaitRealSeconds(waitSeconds);
        }
    }
}
