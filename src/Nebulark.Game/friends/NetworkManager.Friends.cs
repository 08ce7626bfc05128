using System.Collections;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Online;

// Playing a friend: the enqueue carries "friend:new" for a new code, or "friend:CODE" to play the
// code's owner; the owner keeps asking with the code until the friend has come. No ticket is spent.
public sealed partial class NetworkManager
{
    public const int friendCodeUnknownErrorCode = ErrorCodes.friendCodeUnknown;
    public const int friendCodeExpiredErrorCode = ErrorCodes.friendCodeExpired;

    Routine? _friendRoutine;

    /// <summary>A friend round is going: waiting on a code, or asking with the friend's one.</summary>
    public bool isFriendMatching => _friendRoutine is { IsDone: false };

    /// <summary>
    /// Asks for a new code (<paramref name="code"/> null) and waits on it, or plays the owner of
    /// <paramref name="code"/>. <paramref name="onCode"/> hears the new code, <paramref name="onTry"/>
    /// each try; <paramref name="onEnd"/> is told when the round ends, whether the battle started.
    /// </summary>
    public void RequestFriendMatch(string? code, Action<string> onCode, Action<int> onTry, Action<bool> onEnd)
    {
        StopRoutine(_friendRoutine);
        _friendRoutine = StartRoutine(FriendRoutine(code, onCode, onTry, onEnd));
    }

    /// <summary>Stops asking; a code waited on lapses with the owner gone.</summary>
    public void CancelFriendMatch() => StopRoutine(_friendRoutine);

    IEnumerator FriendRoutine(string? code, Action<string> onCode, Action<int> onTry, Action<bool> onEnd)
    {
        string filter = "friend:" + (code ?? "new");
        var backoff = new RetryBackoff();
        for (int i = 1; ; i++)
        {
            onTry(i);
            HttpRequest request = MakePost("api/battle/enqueue", MakeMatchForm(account, filter));
            yield return request.Send();
            float waitSeconds = 1f;
            if (ReadAnswer(request) is not JsonObject response)
                waitSeconds = Math.Max(waitSeconds, backoff.NextWaitSeconds(request));
            else if (!Succeeded(response))
            {
                ShowFriendRefusal(response);
                onEnd(false);
                yield break;
            }
            else if (HasMatch(response))
            {
                SetMatchDataPvp(response, isIntrude: false);
                HideNotice();
                requiredGameFlow.StartBattle(BattleMode.CenterPlanetPvp, AiDifficulty.Easy);
                onEnd(true);
                yield break;
            }
            else if (response[FriendAnswerMembers.friendCode] is JsonValue given && given.TryGetValue(out string? newCode))
            {
                filter = "friend:" + newCode;
                onCode(newCode);
                waitSeconds = 0f;
            }
            if (waitSeconds > 0f)
                yield return new WaitRealSeconds(waitSeconds);
        }
    }

    void ShowFriendRefusal(JsonObject response)
    {
        int errorCode = response[EnvelopeMembers.errorCode] is JsonValue value && value.TryGetValue(out int number) ? number : 0;
        if (errorCode == friendCodeUnknownErrorCode)
            ShowNotice(Text("friendCodeWrongMessage"), () => { });
        else if (errorCode == friendCodeExpiredErrorCode)
            ShowNotice(Text("friendCodeExpiredMessage"), () => { });
        else
            ShowRefusal(response);
    }
}
