using System.Collections;
using System.Text.Json.Nodes;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Online;

// A signed-in player is one battle account on every device: the cloud session proves the player to
// the game server, which answers the battle account linked to the cloud account and, for a device
// without a token of it, a token of the device's own. Guests keep the account of their machine.
public sealed partial class NetworkManager
{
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
            new("uid", account.accountUid ?? ""),
            new("token", accountToken ?? ""),
        ];
        var backoff = new RetryBackoff();
        for (int tryCount = 1; ; tryCount++)
        {
            HttpRequest request = HttpRequest.Post(_serverUrl + "api/account/link", form);
            request.SetRequestHeader("Accept-Encoding", "gzip, deflate");
            request.SetRequestHeader("Authorization", "Bearer " + session);
            ShowNetworkMessage(strings.GetString("loadingMessage"));
            yield return request.Send();
            if (request.result == HttpRequestResult.Success)
            {
                string text = ClientUtil.TryUncompressBuffer(request);
                request.Dispose();
                HideMessage();
                // Kept (and so known to the redactor) before the body that carries the token is logged.
                TakeLinkedAccount(ResponseJson.ParseObject(text));
                Log.Debug(SecretRedactor.Redact(text) ?? "");
                yield break;
            }
            JsonObject? refusal = ReadAnswer(request);
            if (refusal == null && request.result == HttpRequestResult.ProtocolError && tryCount < registerTries)
            {
                yield return new WaitRealSeconds(backoff.NextWaitSeconds(request));
                continue;
            }
            HideMessage();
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
            accountToken = token;
        }
        if (uid == account.accountUid)
            return;
        Log.Debug("the signed-in player's battle account: " + uid);
        account.accountUid = uid;
        AccountSaveData.Save();
    }
}
