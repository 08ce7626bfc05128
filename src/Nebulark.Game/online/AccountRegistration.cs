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
/// The account's side of the game server, the first exchange of every install: the account's uid
/// and token (a signed-in player's linked account, else a registered one), then its name, then the
/// rejoin check. The token it obtains is kept by the network layer, which sends it with every request.
/// </summary>
public sealed class AccountRegistration : Node
{
    readonly NetworkManager _network;

    /// <summary>The popup that asks a new player for a name; set by the app.</summary>
    public INamePrompt? namePrompt;

    public AccountRegistration(NetworkManager network)
    {
        name = nameof(AccountRegistration);
        _network = network;
    }

    /// <summary>
    /// Registers the account with the server when it has no uid or no token yet, asks for a name when
    /// it has none, then runs the rejoin check with the two callbacks (either may be null).
    /// </summary>
    public Routine RequestAccountUid(Action? finishCallback, Action? intrudeCallback) =>
        StartRoutine(RegisterRoutine(finishCallback, intrudeCallback));

    /// <summary>The account has a uid and the token that proves it; an account without either registers again.</summary>
    public bool isRegistered => !string.IsNullOrEmpty(AccountSaveData.instance?.accountUid) && _network.accountToken != null;

    IEnumerator RegisterRoutine(Action? finishCallback, Action? intrudeCallback)
    {
        AccountSaveData player = NetworkManager.account;
        // An account from before tokens, or whose token file was lost, cannot prove it is itself: it
        // starts over, unless the signed-in player's linked account takes its place.
        if (!isRegistered || cloudSessionToken != null)
        {
            yield return ObtainAccount();
            if (!isRegistered) yield break;
        }

        Log.Debug("accountUid:" + player.accountUid);
        if (string.IsNullOrEmpty(player.accountName))
            namePrompt?.Show();
        while (namePrompt is { isShowPopup: true })
            yield return null;

        Log.Debug("accountName:" + player.accountName);
        yield return DoRequestIntrude(finishCallback, intrudeCallback);
    }

    /// <summary>
    /// Asks the server for a new uid and token and keeps them. A server too busy to answer is asked
    /// again a few times (<see cref="RetryBackoff"/>); when it cannot be reached, or still refuses,
    /// the restart popup stays up and the account is left unregistered.
    /// </summary>
    IEnumerator RegisterAccount()
    {
        HttpRequest request;
        var backoff = new RetryBackoff();
        for (int tryCount = 1; ; tryCount++)
        {
            request = _network.MakeGet("api/account/register");
            _network.ShowNotice(_network.Text("loadingMessage"));
            yield return request.Send();
            if (request.result == HttpRequestResult.Success)
                break;
            Log.Debug(request.error ?? "");
            request.Dispose();
            bool busy = request.result == HttpRequestResult.ProtocolError && RetryBackoff.IsTransient(request);
            if (!busy || tryCount >= registerTries)
            {
                _network.HideNotice();
                _network.ShowNotice(_network.Text("errorMessage") + "\n" + _network.Text("restartAppMessage"), () => _network.gameFlow?.RestartApp());
                yield break;
            }
            yield return new WaitRealSeconds(backoff.NextWaitSeconds(request));
        }
        string text = ClientUtil.TryUncompressBuffer(request);
        request.Dispose();
        JsonObject response = ResponseJson.ParseObject(text);
        string uid = ResponseJson.ReadString(response, "uid");
        string token = ResponseJson.ReadString(response, "token");
        // Stored (and so known to the redactor) before the body that carries it is logged.
        AccountTokenFile.Save(LocalSaveFolder.folder, token);
        _network.KeepToken(token);
        Log.Debug(SecretRedactor.Redact(text) ?? "");
        NetworkManager.account.accountUid = uid;
        _network.HideNotice();
        AccountSaveData.Save();
    }

    /// <summary>Register requests a busy server gets before the restart popup: about a quarter of a minute of back-off.</summary>
    const int registerTries = 5;

    /// <summary>
    /// After the server refused the account's token (its database was reset, or it never issued
    /// it): the uid and token are forgotten and the account registers as a new one (a signed-in
    /// player's is linked again). Its name, levels, cards and everything else it owns stay as they
    /// are on this device.
    /// </summary>
    internal IEnumerator RegisterAgain()
    {
        Log.Debug("the server does not know the account's token: it registers again");
        _network.KeepToken(null);
        AccountTokenFile.Delete(LocalSaveFolder.folder);
        NetworkManager.account.accountUid = null;
        AccountSaveData.Save();
        yield return ObtainAccount();
    }

    // A signed-in player is one battle account on every device: the cloud session proves the player to
    // the game server, which answers the battle account linked to the cloud account and, for a device
    // without a token of it, a token of the device's own. Guests keep the account of their machine.

    /// <summary>The cloud session of the signed-in player, when the sign-in kit is one the game server knows.</summary>
    static string? cloudSessionToken =>
        GameServices.signIn is { isSignedIn: true } and ICloudSessionSource { sessionToken: string token } ? token : null;

    /// <summary>The account this device plays as: the signed-in player's linked one, else (or when the link cannot be had) a registered one.</summary>
    IEnumerator ObtainAccount()
    {
        if (cloudSessionToken is string session)
            yield return LinkAccount(session);
        if (!isRegistered)
            yield return RegisterAccount();
    }

    /// <summary>
    /// Sends this device's battle account (uid and token, either may be empty) with the cloud session
    /// and takes the linked account the server answers. A busy server is asked again a few times; a
    /// refused session or an unreachable server leaves the account as it was.
    /// </summary>
    IEnumerator LinkAccount(string session)
    {
        List<KeyValuePair<string, string>> form =
        [
            new("uid", NetworkManager.account.accountUid ?? ""),
            new("token", _network.accountToken ?? ""),
        ];
        var backoff = new RetryBackoff();
        for (int tryCount = 1; ; tryCount++)
        {
            HttpRequest request = HttpRequest.Post(_network._serverUrl + "api/account/link", form);
            request.SetRequestHeader("Accept-Encoding", "gzip, deflate");
            request.SetRequestHeader("Authorization", "Bearer " + session);
            _network.ShowNotice(_network.Text("loadingMessage"));
            yield return request.Send();
            if (request.result == HttpRequestResult.Success)
            {
                string text = ClientUtil.TryUncompressBuffer(request);
                request.Dispose();
                _network.HideNotice();
                // Kept (and so known to the redactor) before the body that carries the token is logged.
                TakeLinkedAccount(ResponseJson.ParseObject(text));
                Log.Debug(SecretRedactor.Redact(text) ?? "");
                yield break;
            }
            JsonObject? refusal = NetworkManager.ReadAnswer(request);
            if (refusal == null && request.result == HttpRequestResult.ProtocolError && tryCount < registerTries)
            {
                yield return new WaitRealSeconds(backoff.NextWaitSeconds(request));
                continue;
            }
            _network.HideNotice();
            Log.Warning("the battle account could not be linked to the signed-in player; this device's own is kept");
            yield break;
        }
    }

    void TakeLinkedAccount(JsonObject response)
    {
        string uid = ResponseJson.ReadString(response, "uid");
        if (response["token"] is JsonValue tokenValue && tokenValue.TryGetValue(out string? token) && token.Length > 0)
        {
            AccountTokenFile.Save(LocalSaveFolder.folder, token);
            _network.KeepToken(token);
        }
        if (uid == NetworkManager.account.accountUid)
            return;
        Log.Debug("the signed-in player's battle account: " + uid);
        NetworkManager.account.accountUid = uid;
        AccountSaveData.Save();
    }

    // The rejoin check: is this account still in a match the server has not closed?

    /// <summary>
    /// Asks the server for an unfinished match of this account, asking again while it cannot be
    /// reached or is too busy to answer (<see cref="RetryBackoff"/>). With one, the battle is rejoined and <paramref name="intrudeCallback"/> runs;
    /// without, <paramref name="finishCallback"/> runs; on a server error, neither, and <paramref name="refusedCallback"/>
    /// gets the refusal. A refused token registers the account again (an account new to the server is
    /// in no match) and asks once more.
    /// </summary>
    public IEnumerator DoRequestIntrude(Action? finishCallback, Action? intrudeCallback, Action<JsonObject>? refusedCallback = null)
    {
        Log.Debug("url : " + _network._serverUrl + "api/battle/intrude");
        bool registeredAgain = false;
        var backoff = new RetryBackoff();
        for (int tryCount = 1; ; tryCount++)
        {
            HttpRequest request = _network.MakePost("api/battle/intrude", [new("CV", _network.clientVersion), new("uid", NetworkManager.account.accountUid ?? "")]);
            _network.ShowNotice(string.Format("{0}({1})", _network.Text("checkPreviousBattleMessage"), tryCount));
            yield return request.Send();
            JsonObject? response = NetworkManager.ReadAnswer(request);
            if (response == null)
            {
                yield return new WaitRealSeconds(backoff.NextWaitSeconds(request));
                continue;
            }
            if (!NetworkManager.Succeeded(response))
            {
                // Once only: a token the server has just issued and refuses again is a fault of its own.
                if (NetworkManager.IsTokenRejected(response) && !registeredAgain)
                {
                    registeredAgain = true;
                    yield return RegisterAgain();
                    if (!isRegistered) yield break;
                    continue;
                }
                refusedCallback?.Invoke(response);
                _network.ShowRefusal(response);
                yield break;
            }
            _network.HideNotice();
            if (NetworkManager.HasMatch(response))
            {
                _network.EndServer();
                _network.SetMatchDataPvp(response, isIntrude: true);
                intrudeCallback?.Invoke();
                _network.requiredGameFlow.StartBattle(BattleMode.CenterPlanetPvp, AiDifficulty.Easy);
                Analytics.LogEvent("NetworkManager_Intrude");
            }
            else
            {
                finishCallback?.Invoke();
            }
            yield break;
        }
    }
}
