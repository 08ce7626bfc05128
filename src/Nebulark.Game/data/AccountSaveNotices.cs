namespace Nebulark.Game.Data;

/// <summary>
/// What an account save shows the player, supplied by the app shell: the wait indicator around the
/// save, and the notice after a failed one. The shell shows the localized "writeSavedGameFailedMessage"
/// followed by "\n\nerror:" and the error text, with only an OK button that restarts the app; the
/// stored copy is the one from before the failed save.
/// </summary>
public static class AccountSaveNotices
{
    public static Action? showLoading;
    public static Action? hideLoading;
    public static Action<string>? showSaveFailed;
}
