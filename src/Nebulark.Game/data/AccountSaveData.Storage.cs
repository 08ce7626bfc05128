using System.Text;
using Nebulark.Platform.Core;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Data;

// Reading, writing and clearing the stored account. A guest's account is the file in the local save
// folder; a signed-in player's goes to the cloud store.
public sealed partial class AccountSaveData
{
    public const string fileName = "AccountSaveData.json";

    /// <summary>The cloud saved game's text, when it cannot be read, is kept in the local folder under a dated name made from this.</summary>
    public const string cloudCopyFileName = "AccountSaveData.cloud.json";

    const string readFailedLog = "AccountSaveData.json 오류로 초기화 exception:{0}";

    /// <summary>The live account; null until the first read.</summary>
    public static AccountSaveData? instance { get; internal set; }

    /// <summary>The signed-in player's cloud saved game, plugged in by the app when it has one.</summary>
    public static IAccountStore? cloudStore;

    /// <summary>Reads this machine's stored account (or keeps the live one when nothing is stored), validated.</summary>
    public static AccountSaveData LoadFromLocalFile()
    {
        DataFolder? folder = LocalSaveFolder.folder;
        if (folder != null && folder.IsTaken(fileName))
        {
            try
            {
                instance = AccountSaveDataReader.Read(folder.ReadTextStrict(fileName, UnreadableSaveKeeper.maxRecordBytes));
            }
            catch (Exception e)
            {
                // Starting afresh must not cost the player the only copy: it is kept, and the player told where.
                Log.Debug(string.Format(readFailedLog, e.Message));
                UnreadableSaveKeeper.KeepAside(folder, fileName, SaveNoticeKind.UnreadableAccount);
            }
        }
        return FinishRead();
    }

    /// <summary>
    /// Reads the account from a text (the cloud saved game's), validated. A text that cannot be read
    /// is kept in the local save folder under a dated name, and the player is told.
    /// </summary>
    public static AccountSaveData LoadFromString(string? json)
    {
        try
        {
            if (json != null && Encoding.UTF8.GetByteCount(json) > UnreadableSaveKeeper.maxRecordBytes)
                throw new InvalidDataException($"the text is larger than {UnreadableSaveKeeper.maxRecordBytes} bytes");
            instance = AccountSaveDataReader.Read(json);
        }
        catch (Exception e)
        {
            Log.Debug(string.Format(readFailedLog, e.Message));
            if (LocalSaveFolder.folder is DataFolder folder)
                UnreadableSaveKeeper.KeepCopy(folder, cloudCopyFileName, Encoding.UTF8.GetBytes(json!), SaveNoticeKind.UnreadableCloudAccount);
        }
        return FinishRead();
    }

    /// <summary>
    /// Writes the live account: to the file for a guest (done before this returns), otherwise to
    /// the cloud store. <paramref name="successCallback"/> runs only once the write has succeeded;
    /// on failure the player gets the failed-save notice and <paramref name="failedCallback"/>
    /// gets the error text. The stored copy from before stays whole either way.
    /// </summary>
    public static void Save(Action? successCallback = null, Action<string>? failedCallback = null)
    {
        AccountSaveNotices.showLoading?.Invoke();
        bool settled = false;

        void Done()
        {
            if (settled) return;
            settled = true;
            AccountSaveNotices.hideLoading?.Invoke();
            successCallback?.Invoke();
        }

        void Fail(string error)
        {
            if (settled) return;
            settled = true;
            Log.Debug($"AccountSaveData 저장 실패 error:{error}");
            AccountSaveNotices.hideLoading?.Invoke();
            failedCallback?.Invoke(error);
            AccountSaveNotices.showSaveFailed?.Invoke(error);
        }

        AccountSaveData? account = instance;
        if (account == null)
        {
            Fail("저장할 계정이 없습니다");
            return;
        }

        string text;
        try
        {
            text = account.ToJson();
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return;
        }

        // On the desktop the data folder is the account's home: a player who is not signed in to a
        // cloud saved game keeps the account there, like a guest.
        IAccountStore? store = cloudStore;
        if (!DeviceSaveData.instance.guestLogin && store != null)
        {
            try
            {
                store.Write(text, Done, Fail);
            }
            catch (Exception e)
            {
                Fail(e.Message);
            }
            return;
        }

        DataFolder? folder = LocalSaveFolder.folder;
        if (folder == null)
        {
            Fail("로컬 저장 폴더가 없습니다");
            return;
        }
        try
        {
            folder.WriteTextAtomic(fileName, text);
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return;
        }
        Done();
    }

    /// <summary>Deletes this machine's stored account and starts a fresh, validated one (written with the next save).</summary>
    public static void Clear()
    {
        LocalSaveFolder.folder?.Delete(fileName);
        var fresh = new AccountSaveData();
        instance = fresh;
        fresh.Validate();
    }

    /// <summary>The stored text of this account (the same text goes to the file and to the cloud).</summary>
    public string ToJson() => AccountSaveDataWriter.Write(this);

    static AccountSaveData FinishRead()
    {
        AccountSaveData account = instance ??= new AccountSaveData();
        account.Validate();
        return account;
    }
}
