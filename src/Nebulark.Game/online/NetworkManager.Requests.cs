using System.Globalization;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Net;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Online;

// What every exchange with the game server shares: how a request is built, how an answer is read,
// and the popups shown while waiting and on a server error.
public sealed partial class NetworkManager
{
    internal HttpRequest MakeGet(string path)
    {
        HttpRequest request = HttpRequest.Get(_serverUrl + path);
        SetHeaders(request);
        return request;
    }

    internal HttpRequest MakePost(string path, List<KeyValuePair<string, string>> form)
    {
        HttpRequest request = HttpRequest.Post(_serverUrl + path, form);
        SetHeaders(request);
        return request;
    }

    void SetHeaders(HttpRequest request)
    {
        request.SetRequestHeader("Accept-Encoding", "gzip, deflate");
        if (accountToken != null)
            request.SetRequestHeader("Authorization", "Bearer " + accountToken);
    }

    /// <summary>"CV": the app's version name and the static data's CRC.</summary>
    public static string clientVersion =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", AppManager.appVersion.versionName, StaticData.instance.crc);

    internal static AccountSaveData account => AccountSaveData.instance
        ?? throw new InvalidOperationException("the game server cannot be asked before the account is read");

    /// <summary>The form of the enqueue and dequeue requests: the player's profile and the deck "Me".</summary>
    internal static List<KeyValuePair<string, string>> MakeMatchForm(AccountSaveData player)
    {
        var user = new JsonObject
        {
            ["uid"] = player.accountUid ?? "",
            ["nick"] = player.accountName ?? "",
            ["level"] = player.accountLevel,
            ["mmr"] = 1000,
        };
        JsonObject deck = PlayerData.MakeDeckJObject(player.pickedShipItemId ?? "", DeckCardIds(player, ClientPlayerIndex.Me));
        return
        [
            new("CV", clientVersion),
            new("user", user.ToJsonString()),
            new("filter", ""),
            new("userDeck", deck.ToJsonString()),
        ];
    }

    /// <summary>
    /// The answer of an exchange that reports an outcome, or null for a transport failure (logged; the
    /// request is disposed either way). A refusal with an error status whose body is the server's
    /// envelope (a 401 for a token the server does not know, a 400 for a bad form) is the server's
    /// answer too: retrying it would only get the same refusal forever. A 503 is not: the server asks
    /// to be asked again shortly (a node of its cluster has just gone), so it counts as a failure to reach it.
    /// </summary>
    /// <exception cref="InvalidDataException">A successful answer whose body is not a JSON object with "success".</exception>
    internal static JsonObject? ReadAnswer(HttpRequest request)
    {
        try
        {
            if (request.result == HttpRequestResult.Success)
            {
                string text = ClientUtil.TryUncompressBuffer(request);
                Log.Debug(SecretRedactor.Redact(text) ?? "");
                JsonObject response = ResponseJson.ParseObject(text);
                ResponseJson.ReadBool(response, "success");
                return response;
            }
            Log.Debug(request.error ?? "");
            if (request.result == HttpRequestResult.ProtocolError && request.responseCode != serviceUnavailable && TryReadRefusal(request) is JsonObject refusal)
                return refusal;
            return null;
        }
        finally
        {
            request.Dispose();
        }
    }

    const int serviceUnavailable = 503;

    static JsonObject? TryReadRefusal(HttpRequest request)
    {
        try
        {
            JsonObject envelope = ResponseJson.ParseObject(ClientUtil.TryUncompressBuffer(request));
            if (envelope["success"] is JsonValue success && success.GetValueKind() == System.Text.Json.JsonValueKind.False)
                return envelope;
        }
        catch (InvalidDataException)
        {
        }
        // A 401 without the envelope (from a proxy in front of the server) refuses the token all the same.
        return request.responseCode == 401 ? new JsonObject { ["success"] = false, ["errorCode"] = tokenRejectedErrorCode } : null;
    }

    /// <summary>The server's "errorCode" for a token it does not know, or one that is not the uid's.</summary>
    const int tokenRejectedErrorCode = 1004;

    /// <summary>A refusal of the account's token: the account has to register again, no retry can help.</summary>
    static bool IsTokenRejected(JsonObject response) =>
        response["errorCode"] is JsonValue code && code.TryGetValue(out int value) && value == tokenRejectedErrorCode;

    static Localizable strings => Localizable.instance;

    /// <summary>Replaces whatever message is open with a network notice; buttons only for the actions given.</summary>
    static void ShowNetworkMessage(string message, Action? okCallback = null, Action? cancelCallback = null)
    {
        MessagePopupUI? popup = MessagePopupUI.instance;
        if (popup == null) return;
        popup.Hide();
        popup.Show(message, strings.GetString("networkTitle"), okCallback: okCallback, cancelCallback: cancelCallback);
    }

    static void HideMessage() => MessagePopupUI.instance?.Hide();

    /// <summary>The server's "success" false: its code and text under the localized error message, OK to close.</summary>
    static void ShowServerError(JsonObject response, Action? okCallback = null)
    {
        string text = string.Format("{0}\nerrorCode:{1}, errorText:{2}",
            strings.GetString("errorMessage"), response["errorCode"]?.ToJsonString() ?? "", response["errorText"] is JsonValue v && v.TryGetValue(out string? errorText) ? errorText : "");
        ShowNetworkMessage(text, okCallback ?? (() => { }));
    }

    static bool Succeeded(JsonObject response) => ResponseJson.ReadBool(response, "success");

    static bool HasMatch(JsonObject response) => ResponseJson.ReadBool(response, "matchResult");
}
