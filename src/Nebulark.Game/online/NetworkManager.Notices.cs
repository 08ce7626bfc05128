using System.Text.Json.Nodes;

namespace Nebulark.Game.Online;

// What the player is told while the server is asked: through the notices the app handed in.
public sealed partial class NetworkManager
{
    INetworkNotices requiredNotices => networkNotices
        ?? throw new InvalidOperationException("the network layer has no notices to take its texts from");

    /// <summary>The player-facing text of a key of the string table.</summary>
    internal string Text(string key) => requiredNotices.GetString(key);

    /// <summary>Replaces whatever message is open with a network notice; buttons only for the actions given.</summary>
    internal void ShowNotice(string message, Action? okCallback = null, Action? cancelCallback = null) =>
        networkNotices?.Show(message, okCallback, cancelCallback);

    internal void HideNotice() => networkNotices?.Hide();

    /// <summary>The server's "success" false: its code and text under the localized error message, OK to close.</summary>
    internal void ShowRefusal(JsonObject response, Action? okCallback = null) =>
        ShowRefusal(Text("errorMessage"), response, okCallback);

    /// <summary>The server's refusal under <paramref name="message"/>: "{message}\nerrorCode:…, errorText:…", OK to close.</summary>
    internal void ShowRefusal(string message, JsonObject response, Action? okCallback = null)
    {
        string text = string.Format("{0}\nerrorCode:{1}, errorText:{2}",
            message, response["errorCode"]?.ToJsonString() ?? "", response["errorText"] is JsonValue v && v.TryGetValue(out string? errorText) ? errorText : "");
        ShowNotice(text, okCallback ?? (() => { }));
    }
}
