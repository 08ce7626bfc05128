using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Online;

// A rematch: the enqueue carries "rematch:" and the match just played, asked about once a second
// until the other player has asked too (the new match comes) or the server says the offer lapsed.
// No ticket is spent, as for a friend match. Before pressing, the result screen looks with
// "rematch-asked:" whether the other player has asked, which asks for nothing itself.
public sealed partial class NetworkManager
{
    public const int rematchLapsedErrorCode = ErrorCodes.rematchLapsed;
    public const float rematchLookSeconds = 2f;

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
                bool lapsed = IsRematchLapse(response);
                if (!lapsed)
                    ShowRefusal(response);
                onRefused(lapsed);
                yield break;
            }
            else if (HasMatch(response))
            {
                onMatched();
                SetMatchDataPvp(response, isIntrude: false);
                HideNotice();
                requiredGameFlow.StartBattle(BattleMode.CenterPlanetPvp, AiDifficulty.Easy);
                yield break;
            }
            yield return new WaitRealSeconds(waitSeconds);
        }
    }

    /// <summary>
    /// Looks about every <see cref="rematchLookSeconds"/>, while <paramref name="wanted"/>, whether the
    /// other player of <paramref name="playedMatchUid"/> has asked for a rematch: <paramref name="onAsked"/>
    /// once they have. <paramref name="onEnded"/> is told when the server ends the look, with true when
    /// that is because their offer lapsed. Any other refusal ends it without a word: pressing Rematch would
    /// meet the same refusal and show it. So does an answer without "rematchAsked", from a server older
    /// than the look, so that it is asked only once.
    /// </summary>
    public IEnumerator LookForRematchAsk(string playedMatchUid, Func<bool> wanted, Action onAsked, Action<bool> onEnded)
    {
        string filter = "rematch-asked:" + playedMatchUid;
        var backoff = new RetryBackoff();
        bool told = false;
        while (wanted())
        {
            HttpRequest request = MakePost("api/battle/enqueue", MakeMatchForm(account, filter));
            yield return request.Send();
            float waitSeconds = rematchLookSeconds;
            JsonObject? response = ReadAnswer(request);
            if (!wanted())
                yield break;
            if (response == null)
                waitSeconds = Math.Max(waitSeconds, backoff.NextWaitSeconds(request));
            else if (!Succeeded(response))
            {
                onEnded(IsRematchLapse(response));
                yield break;
            }
            else if (response[FriendAnswerMembers.rematchAsked] is not JsonValue asked || asked.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            {
                // A server that cannot look: it took the filter for the open queue.
                onEnded(false);
                yield break;
            }
            else if (!told && asked.GetValue<bool>())
            {
                told = true;
                onAsked();
            }
            yield return new WaitRealSeconds(waitSeconds);
        }
    }

    static bool IsRematchLapse(JsonObject response) =>
        response[EnvelopeMembers.errorCode] is JsonValue value && value.TryGetValue(out int errorCode) && errorCode == rematchLapsedErrorCode;
}
