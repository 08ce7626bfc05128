using System.Collections;
using System.Text;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;

namespace Nebulark.Game.App;

// The cloud saved game: the signed-in player's account, kept by the services kit under one name as
// the UTF-8 bytes of the account's stored text. A guest's account stays in the local file.
public sealed partial class AppManager : IAccountStore
{
    public const string savedGameName = "Nebulark";

    /// <summary>The game's web host (the version-code file, the privacy and terms pages); null skips the version check.</summary>
    public IWebHost? webHost { get; init; }

    /// <summary>Where the newest build can be downloaded; the update notice opens it.</summary>
    public string? storePageUrl { get; init; }

    /// <summary>The opened saved game; kept for the rest of this scene once an open succeeded.</summary>
    public SavedGameHandle? savedGame { get; private set; }

    /// <summary>
    /// Reads the account: from the local file for a guest, otherwise from the cloud saved game. A
    /// guest's progress left on this machine becomes the saved game of an account that has none yet;
    /// when the account has one, <paramref name="askGuestOrCloud"/> lets the player choose (without
    /// it the cloud's game is taken and the guest's file is left as it is).
    /// </summary>
    public void ReadSavedGame(Action successCallback, Action<string> failedCallback, Action<GuestOrCloudChoice>? askGuestOrCloud = null)
    {
        if (DeviceSaveData.instance.guestLogin)
        {
            AccountSaveData.LoadFromLocalFile();
            successCallback();
            return;
        }
        StartRoutine(DoReadSavedGame(successCallback, failedCallback, askGuestOrCloud));
    }

    /// <summary>Writes the live account to the cloud saved game.</summary>
    public void WriteSavedGame(Action successCallback, Action<string> failedCallback)
    {
        AccountSaveData account = AccountSaveData.instance ?? throw new InvalidOperationException("there is no account to write");
        StartRoutine(DoWriteSavedGame(account.ToJson(), successCallback, failedCallback));
    }

    void IAccountStore.Write(string text, Action onDone, Action<string> onFail) =>
        StartRoutine(DoWriteSavedGame(text, onDone, onFail));

    /// <summary>
    /// Removes the account: a guest's local file (a fresh account takes its place), or the cloud
    /// saved game. Every caller restarts the flow right after, so nothing waits for the answer.
    /// </summary>
    public void DeleteSavedGame()
    {
        // A player who is not signed in plays as a guest, as the settings popup shows them, even
        // where the device settings never recorded the choice (a run started straight in the lobby).
        if (DeviceSaveData.instance.guestLogin || GameServices.signIn is not { isSignedIn: true })
        {
            AccountSaveData.Clear();
            return;
        }
        if (savedGame is { } game && GameServices.savedGames is { } kit)
            kit.Delete(game);
        else
            Log.Debug("삭제할 클라우드 저장 게임이 열려 있지 않습니다");
    }

    IEnumerator DoReadSavedGame(Action successCallback, Action<string> failedCallback, Action<GuestOrCloudChoice>? askGuestOrCloud)
    {
        string? openError = null;
        yield return Open(error => openError = error);
        if (openError != null || savedGame is not { } game)
        {
            failedCallback(openError ?? "OpenWithAutomaticConflictResolution-");
            yield break;
        }
        ServiceRequest<byte[]> read = GameServices.savedGames!.ReadSavedGameData(game);
        yield return read;
        if (!read.succeeded)
        {
            failedCallback("ReadSavedGameData-" + read.error);
            yield break;
        }
        Log.Debug("Saved game data has been retrieved successfully!");
        string cloudText = Encoding.UTF8.GetString(read.result);
        if (ReadGuestAccount() is { } guest && AccountSummary.Of(guest).hasProgress)
        {
            yield return TakeGuestOrCloud(guest, cloudText, successCallback, failedCallback, askGuestOrCloud);
            yield break;
        }
        UseCloudAccount(cloudText);
        successCallback();
    }

    void UseCloudAccount(string cloudText)
    {
        AccountSaveData.LoadFromString(cloudText);
        // From now on saves go to the cloud: only after a read, so a write never replaces a saved
        // game this run has not seen with whatever account the machine happened to hold.
        AccountSaveData.cloudStore = this;
    }

    IEnumerator DoWriteSavedGame(string text, Action successCallback, Action<string> failedCallback)
    {
        string? openError = null;
        yield return Open(error => openError = error);
        if (openError != null || savedGame is not { } game)
        {
            failedCallback(openError ?? "OpenWithAutomaticConflictResolution-");
            yield break;
        }
        ServiceRequest<bool> write = GameServices.savedGames!.WriteSavedGameData(game, Encoding.UTF8.GetBytes(text));
        yield return write;
        if (!write.succeeded)
        {
            failedCallback("WriteSavedGameData-" + write.error);
            yield break;
        }
        successCallback();
    }

    /// <summary>Opens the saved game unless this scene holds it open already; reports an error text or nothing.</summary>
    IEnumerator Open(Action<string> failed)
    {
        ISavedGameService? kit = GameServices.savedGames;
        if (kit == null)
        {
            failed("OpenWithAutomaticConflictResolution-no cloud saved games on this machine");
            yield break;
        }
        if (savedGame is { } open && kit.IsOpen(open))
            yield break;
        ServiceRequest<SavedGameHandle> opening = kit.OpenWithAutomaticConflictResolution(savedGameName);
        yield return opening;
        if (!opening.succeeded)
        {
            failed("OpenWithAutomaticConflictResolution-" + opening.error);
            yield break;
        }
        savedGame = opening.result;
    }
}
