using System.Collections;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Online;

// The rejoin check: is this account still in a match the server has not closed?
public sealed partial class NetworkManager
{
    /// <summary>
    /// Asks the server for an unfinished match of this account, asking again while it cannot be
    /// reached or is too busy to answer (<see cref="RetryBackoff"/>). With one, the battle is rejoined and <paramref name="intrudeCallback"/> runs;
    /// without, <paramref name="finishCallback"/> runs; on a server error, neither, and <paramref name="refusedCallback"/>
    /// gets the refusal. A refused token
    /// registers the account again (an account new to the server is in no match) and asks once more.
    /// </summary>
    public IEnumerator DoRequestIntrude(Action? finishCallback, Action? intrudeCallback, Action<JsonObject>? refusedCallback = null)
    {
        Log.Debug("url : " + _serverUrl + "api/battle/intrude");
        bool registeredAgain = false;
        var backoff = new RetryBackoff();
        for (int tryCount = 1; ; tryCount++)
        {
            HttpRequest request = MakePost("api/battle/intrude", [new("CV", clientVersion), new("uid", account.accountUid ?? "")]);
            ShowNetworkMessage(string.Format("{0}({1})", strings.GetString("checkPreviousBattleMessage"), tryCount));
            yield return request.Send();
            JsonObject? response = ReadAnswer(request);
            if (response == null)
            {
                yield return new WaitRealSeconds(backoff.NextWaitSeconds(request));
                continue;
            }
            if (!Succeeded(response))
            {
                // Once only: a token the server has just issued and refuses again is a fault of its own.
                if (IsTokenRejected(response) && !registeredAgain)
                {
                    registeredAgain = true;
                    yield return RegisterAgain();
                    if (!isRegistered) yield break;
                    continue;
                }
                refusedCallback?.Invoke(response);
                ShowServerError(response);
                yield break;
            }
            HideMessage();
            if (HasMatch(response))
            {
                EndServer();
                SetMatchDataPvp(response, isIntrude: true);
                intrudeCallback?.Invoke();
                requiredGameFlow.StartBattle(BattleMode.CenterPlanetPvp, AiDifficulty.Easy);
                Analytics.LogEvent("NetworkManager_Intrude");
            }
            else
            {
                finishCallback?.Invoke();
            }
            yield break;
        }
    }

    internal IGameFlow requiredGameFlow => gameFlow ?? throw new InvalidOperationException("the network layer has no game flow to start a battle in");
}
