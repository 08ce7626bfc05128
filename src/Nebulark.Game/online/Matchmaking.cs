using System.Collections;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Online;

/// <summary>
/// Matchmaking: a ticket buys 8 to 11 tries at the server's queue, about a second apart; then the
/// player leaves the queue, the rejoin check runs once more, and a computer opponent stands in. The
/// match it finds is kept by the network layer it asks through.
/// </summary>
public sealed class Matchmaking : Node
{
    readonly NetworkManager _network;

    public Matchmaking(NetworkManager network)
    {
        name = nameof(Matchmaking);
        _network = network;
    }

    Routine? _matchRoutine;
    bool _matchCancel;
    bool _tryChangePveMode;
    /// <summary>The server's refusal of the round's dequeue or rejoin check: what the player is told at its end.</summary>
    JsonObject? _roundRefusal;

    /// <summary>How many enqueue tries the last round was allowed beyond the first (7 to 10).</summary>
    public int matchWaitSeconds { get; private set; }

    /// <summary>Spends a ticket and, once the account is saved, starts a new matchmaking round. The lobby calls it only with a ticket left.</summary>
    public void RequestMatch()
    {
        AccountSaveData player = NetworkManager.account;
        player.ticket -= 1;
        player.battleTotalCount += 1;
        AccountSaveData.Save(() =>
        {
            StopRoutine(_matchRoutine);
            _matchRoutine = StartRoutine(MatchRoutine());
        });
        Analytics.LogEvent("NetworkManager_RequestMatch");
    }

    /// <summary>The matchmaking round is still going (queue, dequeue, rejoin check or refund).</summary>
    public bool isMatching => _matchRoutine is { IsDone: false };

    IEnumerator MatchRoutine()
    {
        _matchCancel = false;
        _tryChangePveMode = false;
        _roundRefusal = null;
        matchWaitSeconds = _network.random.Next(7, 11);
        List<KeyValuePair<string, string>> form = _network.MakeMatchForm(NetworkManager.account);
        bool registeredAgain = false;
        var backoff = new RetryBackoff();
        Log.Debug("url : " + _network._serverUrl + "api/battle/enqueue");
        for (int i = 1; ; i++)
        {
            HttpRequest request = _network.MakePost("api/battle/enqueue", form);
            _network.ShowNotice(string.Format("{0}({1})", _network.Text("waitOpponentMessage"), i), cancelCallback: OnMatchCancel);
            yield return request.Send();
            float waitSeconds = 1f;
            if (NetworkManager.ReadAnswer(request) is not JsonObject response)
            {
                // A busy server's wait counts as queue time: the round still ends after its tries.
                waitSeconds = Math.Max(waitSeconds, backoff.NextWaitSeconds(request));
            }
            else
            {
                if (!NetworkManager.Succeeded(response))
                {
                    // The account queues on as the new one the server registers (once: see the rejoin check).
                    if (NetworkManager.IsTokenRejected(response) && !registeredAgain)
                    {
                        registeredAgain = true;
                        yield return _network.registration.RegisterAgain();
                        if (!_network.registration.isRegistered) yield break;
                        form = _network.MakeMatchForm(NetworkManager.account);
                        continue;
                    }
                    _network.ShowRefusal(response);
                    yield break;
                }
                if (NetworkManager.HasMatch(response))
                {
                    // Played even when the player pressed cancel while this answer was on its way.
                    _network.SetMatchDataPvp(response, isIntrude: false);
                    _network.HideNotice();
                    _network.requiredGameFlow.StartBattle(BattleMode.CenterPlanetPvp, AiDifficulty.Easy);
                    yield break;
                }
            }
            yield return new WaitRealSeconds(waitSeconds);
            if (_matchCancel)
                break;
            if (i > matchWaitSeconds)
            {
                _tryChangePveMode = true;
                break;
            }
        }

        _network.HideNotice();
        yield return DequeueRoutine();
        yield return _network.registration.DoRequestIntrude(ChangeToPve, null, refusal => _roundRefusal = refusal);

        if (!_network.requiredGameFlow.isLobby)
            yield break;
        AccountSaveData player = NetworkManager.account;
        player.ticket += 1;
        player.battleTotalCount -= 1;
        bool cancelled = _matchCancel;
        // A refusal on the way out keeps its error popup: the player reads the server's code, not "try again".
        JsonObject? refusal = _roundRefusal;
        AccountSaveData.Save(() =>
        {
            if (refusal != null)
                _network.ShowRefusal(refusal);
            else if (!cancelled)
                _network.ShowNotice(_network.Text("tryAgainMessage"), () => { });
        });
    }

    // The request on its way is not aborted: the round acts on the flag after its answer.
    void OnMatchCancel()
    {
        _network.ShowNotice(_network.Text("loadingMessage"));
        _matchCancel = true;
    }

    /// <summary>After a queue time-out: a computer opponent, Easy until the player has won 5 battles.</summary>
    void ChangeToPve()
    {
        if (!_tryChangePveMode)
            return;
        AiDifficulty difficulty = PickPveDifficulty(NetworkManager.account.battleWinCount);
        _network.SetMatchDataForPve(difficulty);
        _network.requiredGameFlow.StartBattle(BattleMode.CenterPlanetPve, difficulty);
    }

    internal AiDifficulty PickPveDifficulty(int battleWinCount)
    {
        if (battleWinCount < 5)
            return AiDifficulty.Easy;
        int r = _network.random.Next(0, 100);
        if (r < 40) return AiDifficulty.Easy;
        if (r < 70) return AiDifficulty.Normal;
        if (r < 90) return AiDifficulty.Hard;
        return AiDifficulty.VeryHard;
    }

    /// <summary>Takes the player out of the queue, asking again while the server cannot be reached or is too busy.</summary>
    IEnumerator DequeueRoutine()
    {
        List<KeyValuePair<string, string>> form = _network.MakeMatchForm(NetworkManager.account);
        var backoff = new RetryBackoff();
        Log.Debug("url : " + _network._serverUrl + "api/battle/dequeue");
        for (int tryCount = 1; ; tryCount++)
        {
            HttpRequest request = _network.MakePost("api/battle/dequeue", form);
            _network.ShowNotice(string.Format("{0}({1})", _network.Text("waitOpponentMessage"), tryCount), cancelCallback: () => { });
            yield return request.Send();
            if (NetworkManager.ReadAnswer(request) is not JsonObject response)
            {
                yield return new WaitRealSeconds(backoff.NextWaitSeconds(request));
                continue;
            }
            if (NetworkManager.Succeeded(response))
                _network.HideNotice();
            else if (NetworkManager.IsTokenRejected(response))
                yield return _network.registration.RegisterAgain(); // a new account is in no queue
            else
            {
                _roundRefusal = response;
                _network.ShowRefusal(response);
            }
            yield break;
        }
    }
}
