using System.Collections;
using System.Text.Json.Nodes;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Online;

// A battle against another person that the server cannot carry on: it is dropped without a result,
// the player is back in the lobby and told why, rather than left before a field that never moves.
public sealed partial class NetworkManager
{
    bool _unreachableNoticeShown;

    /// <summary>The server refused the match for good: its code and text under the localized reason.</summary>
    internal void LeaveBattleForLobby(JsonObject refusal) =>
        StartRoutine(LeaveBattle(() => ShowRefusal(Text("battleRefusedMessage"), refusal)));

    internal void LeaveBattleForLobby(string message) =>
        StartRoutine(LeaveBattle(() => ShowNotice(message, () => { })));

    IEnumerator LeaveBattle(Action tell)
    {
        // A frame later, outside the polling loop that the battle's end stops.
        yield return null;
        SetServerUnreachableNotice(false);
        // The world may have reached its own end meanwhile: its result stands.
        if (!requiredGameFlow.isPlayingBattle)
            yield break;
        requiredGameFlow.LeaveBattle();
        tell();
        Log.Warning($"the battle of match {matchUid} cannot go on, back to the lobby: {networkNotices?.shownText.ReplaceLineEndings(" ")}");
    }

    /// <summary>Shows or clears the notice that the server is out of reach; a desync notice, once shown, stays.</summary>
    internal void SetServerUnreachableNotice(bool shown)
    {
        if (shown == _unreachableNoticeShown || desync != null)
            return;
        _unreachableNoticeShown = shown;
        setDesyncNoticeText?.Invoke(shown ? Text("serverUnreachableNotice") : "");
    }
}
