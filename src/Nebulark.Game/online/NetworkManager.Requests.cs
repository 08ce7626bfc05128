using System.Globalization;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.Data;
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
    public string clientVersion =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _versionName, StaticData.instance.crc);

    internal static AccountSaveData account => AccountSaveData.instance
        ?? throw new InvalidOperationException("the game server cannot be asked before the account is read");

    /// <summary>The form of the enqueue and dequeue requests: the player's profile and the deck "Me".</summary>
    internal List<KeyValuePair<string, string>> MakeMatchForm(AccountSaveData player, string filter = "")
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
            new("filter", filter),
            new("userDeck", deck.ToJsonString()),
        ];
    }

    /// <summary>
    /// The answer of an exchange that reports an outcome, or null for a failure that asking again can
    /// cure (logged; see <see cref="RetryBackoff.IsTransient"/>); the request is disposed either way.
    /// Any other error status is the server's final answer (a 401 for a token the server does not
    /// know, a 400 for a bad form, a 404 for a match it has closed): retrying would only get the same
    /// refusal forever. It comes back in the server's envelope, or in one made up from the status when
    /// something in front of the server answered without it.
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
            return RetryBackoff.IsTransient(request) ? null : ReadRefusal(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    internal static JsonObject ReadRefusal(HttpRequest request)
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
        // A 401 without the envelope refuses the token all the same.
        int code = request.responseCode == 401 ? tokenRejectedErrorCode : request.responseCode;
        return new JsonObject { ["success"] = false, ["errorCode"] = code, ["errorText"] = request.error ?? "" };
    }

    /// <summary>The server's "errorCode" for a token it does not know, or one that is not the uid's.</summary>
    const int tokenRejectedErrorCode = ErrorCodes.unauthorized;

    /// <summary>A refusal of the account's token: the account has to register again, no retry can help.</summary>
    internal static bool IsTokenRejected(JsonObject response) =>
        response["errorCode"] is JsonValue code && code.TryGetValue(out int value) && value == tokenRejectedErrorCode;

    internal static bool Succeeded(JsonObject response) => ResponseJson.ReadBool(response, "success");

    internal static bool HasMatch(JsonObject response) => ResponseJson.ReadBool(response, "matchResult");
}
