namespace Nebulark.Game.Data;

/// <summary>
/// A store for the account text other than this machine's file: the signed-in player's cloud saved
/// game. Exactly one of the callbacks is called, on the main thread, now or in a later frame.
/// </summary>
public interface IAccountStore
{
    void Write(string text, Action onDone, Action<string> onFail);
}
