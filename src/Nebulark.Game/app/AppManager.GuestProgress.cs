using System.Collections;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;

namespace Nebulark.Game.App;

// A guest who signs in keeps what was played: the account file a guest leaves on this machine
// becomes the saved game of a signed-in account that has none yet (the common case right after
// "Create Account"). Only an account that already holds a game makes the player choose.
public sealed partial class AppManager
{
    /// <summary>The guest account kept on this machine, or null when there is none (or it cannot be read).</summary>
    static AccountSaveData? ReadGuestAccount()
    {
        if (LocalSaveFolder.folder is not { } folder || !folder.IsTaken(AccountSaveData.fileName)) return null;
        try
        {
            return AccountSaveDataReader.Read(folder.ReadTextStrict(AccountSaveData.fileName, UnreadableSaveKeeper.maxRecordBytes));
        }
        catch (Exception e)
        {
            Log.Debug($"게스트 계정을 읽을 수 없습니다: {e.Message}");
            return null;
        }
    }

    IEnumerator TakeGuestOrCloud(AccountSaveData guest, string cloudText, Action successCallback, Action<string> failedCallback,
                                 Action<GuestOrCloudChoice>? askGuestOrCloud)
    {
        AccountSaveData? cloud = null;
        try
        {
            cloud = AccountSaveDataReader.Read(cloudText);
        }
        catch (Exception e)
        {
            // An unreadable cloud game is the ordinary read's to keep aside and report.
            Log.Debug($"클라우드 계정을 읽을 수 없습니다: {e.Message}");
            UseCloudAccount(cloudText);
            successCallback();
            yield break;
        }
        if (cloud == null)
        {
            yield return CarryGuestToCloud(successCallback, failedCallback);
            yield break;
        }
        if (askGuestOrCloud == null)
        {
            UseCloudAccount(cloudText);
            successCallback();
            yield break;
        }
        cloud.Validate();
        askGuestOrCloud(new GuestOrCloudChoice(AccountSummary.Of(cloud), AccountSummary.Of(guest), keepCloud: () =>
        {
            LocalSaveFolder.folder?.Delete(AccountSaveData.fileName);
            UseCloudAccount(cloudText);
            successCallback();
        }, keepGuest: () =>
        {
            // Back to guest play with nothing lost; the next start does not ask for the sign-in again.
            GameServices.signIn?.SignOut();
            savedGame = null;
            DeviceSaveData.instance.guestLogin = true;
            DeviceSaveData.instance.googleId = null;
            DeviceSaveData.Save();
            AccountSaveData.LoadFromLocalFile();
            successCallback();
        }));
    }

    /// <summary>The guest's account becomes the cloud saved game; the machine's file goes once the cloud holds it.</summary>
    IEnumerator CarryGuestToCloud(Action successCallback, Action<string> failedCallback)
    {
        AccountSaveData account = AccountSaveData.LoadFromLocalFile();
        string? error = null;
        bool done = false;
        yield return DoWriteSavedGame(account.ToJson(), () => done = true, e => error = e);
        if (!done)
        {
            failedCallback(error ?? "WriteSavedGameData-");
            yield break;
        }
        Log.Debug("게스트 진행 상황을 클라우드 저장 게임으로 옮겼습니다");
        AccountSaveData.cloudStore = this;
        LocalSaveFolder.folder?.Delete(AccountSaveData.fileName);
        successCallback();
    }
}
