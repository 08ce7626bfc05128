using System.Collections;
using System.Text.Json.Nodes;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Online;

// The first exchange of every install: the account's uid and token, then its name, then the rejoin check.
public sealed partial class NetworkManager
{
    /// <summary>
    /// Registers the account with the server when it has no uid or no token yet, asks for a name when
    /// it has none, then runs the rejoin check with the two callbacks (either may be null).
    /// </summary>
    public Routine RequestAccountUid(Action? finishCallback, Action? intrudeCallback) =>
        StartRoutine(RegisterRoutine(finishCallback, intrudeCallback));

    /// <summary>The account has a uid and the token that proves it; an account without either registers again.</summary>
    public bool isRegistered => !string.IsNullOrEmpty(AccountSaveData.instance?.accountUid) && accountToken != null;

    IEnumerator RegisterRoutine(Action? finishCallback, Action? intrudeCallback)
    {
        AccountSaveData player = account;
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
            request = MakeGet("api/account/register");
            ShowNetworkMessage(strings.GetString("loadingMessage"));
            yield return request.Send();
            if (request.result == HttpRequestResult.Success)
                break;
            Log.Debug(request.error ?? "");
            request.Dispose();
            bool busy = request.result == HttpRequestResult.ProtocolError && RetryBackoff.IsTransient(request);
            if (!busy || tryCount >= registerTries)
            {
                HideMessage();
                ShowNetworkMessage(strings.GetString("errorMessage") + "\n" + strings.GetString("restartAppMessage"), () => gameFlow?.RestartApp());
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
        accountToken = token;
        Log.Debug(SecretRedactor.Redact(text) ?? "");
        account.accountUid = uid;
        HideMessage();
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
        accountToken = null;
        AccountTokenFile.Delete(LocalSaveFolder.folder);
        account.accountUid = null;
        AccountSaveData.Save();
        yield return ObtainAccount();
    }
}
