using System.Collections;
using System.Text.Json.Nodes;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Online;

// The end of a battle against another person: the server is told this player is done; it decides
// the outcome from the match it relayed, so the report carries no result.
public sealed partial class NetworkManager
{
    Routine? _completeRoutine;

    /// <summary>Reports the match's completion, replacing a report still running; asked again while the server cannot be reached or is too busy.</summary>
    public void RequestComplete()
    {
        StopRoutine(_completeRoutine);
        _completeRoutine = StartRoutine(CompleteRoutine());
    }

    /// <summary>A completion report is still on its way.</summary>
    public bool isCompleting => _completeRoutine is { IsDone: false };

    IEnumerator CompleteRoutine()
    {
        List<KeyValuePair<string, string>> form =
        [
            new("uid", account.accountUid ?? ""),
            new("matchUid", matchUid ?? ""),
        ];
        Log.Debug("url : " + _serverUrl + "api/battle/complete");
        var backoff = new RetryBackoff();
        while (true)
        {
            HttpRequest request = MakePost("api/battle/complete", form);
            yield return request.Send();
            if (ReadAnswer(request) is not JsonObject response)
            {
                yield return new WaitRealSeconds(backoff.NextWaitSeconds(request));
                continue;
            }
            // A refused token: the server has forgotten the account, and so the match; it registers again.
            if (IsTokenRejected(response))
                yield return registration.RegisterAgain();
            else if (!Succeeded(response))
                ShowRefusal(response);
            yield break;
        }
    }
}
