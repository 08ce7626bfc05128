namespace Nebulark.Game.Online;

/// <summary>
/// How the network layer tells the player what it is doing: waits, refusals, lost connections. The
/// app shows these in its message popup, in the player's language.
/// </summary>
public interface INetworkNotices
{
    /// <summary>The player-facing text of a key of the string table.</summary>
    string GetString(string key);

    /// <summary>Replaces whatever message is open with a network notice; buttons only for the actions given.</summary>
    void Show(string message, Action? okCallback, Action? cancelCallback);

    void Hide();

    /// <summary>The text of the last message shown, for the log.</summary>
    string shownText { get; }
}
