/*
 * Runs AccountSaveData.Save for guests, signed-in players and failure cases, and checks the
 * callbacks, the loading notices and the stored text. Each test picks guest or signed-in with
 * SetGuest, loads an account into the static instance, calls the Save helper and then reads the
 * counters. The account, its cloud store, the notice hooks and the save folder are all static
 * state, so the class shares a collection with the other save data tests, which keeps xUnit from
 * running them in parallel.
 */
using Nebulark.Game.Data;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.Data;

[Collection(SaveDataCollection.name)]
public sealed class AccountSaveDataSaveTests : SaveDataTestBed
{
    /// <summary>
    /// Kept as a list rather than a count because the order matters: loading must be hidden before
    /// the failure notice is shown.
    /// </summary>
    readonly List<string> _notices = new();
    int _successCount;
    readonly List<string> _failures = new();

    public AccountSaveDataSaveTests()
    {
        // xUnit builds a new instance for every test, so these static hooks are pointed at the
        // current test's empty list each time.
        AccountSaveNotices.showLoading = () => _notices.Add("show loading");
        AccountSaveNotices.hideLoading = () => _notices.Add("hide loading");
        AccountSaveNotices.showSaveFailed = error => _notices.Add("save failed");
    }

    void Save() => AccountSaveData.Save(() => _successCount++, error => _failures.Add(error));

    string filePath => Path.Combine(folderPath, AccountSaveData.fileName);

    [Fact]
    public void A_guest_save_writes_the_file_then_calls_back_once()
    {
        SetGuest(true);
        AccountSaveData a = AccountSaveData.LoadFromLocalFile();
        a.gold = 1234;

        Save();

        Assert.Equal(1, _successCount);
        Assert.Empty(_failures);
        Assert.Equal(["show loading", "hide loading"], _notices);
        Assert.Equal(a.ToJson(), ReadFile(AccountSaveData.fileName));
    }

    [Fact]
    public void A_saved_account_reads_back_the_same()
    {
        SetGuest(true);
        AccountSaveData a = AccountSaveData.LoadFromLocalFile();
        // Reversing the default cards makes the stored order differ from the one a new deck gets,
        // so a reader that refilled the defaults would be caught.
        a.GetOrAddDeckData("Me").cardIdList.Reverse();
        a.gold = int.MaxValue;
        a.ticket = int.MinValue;
        a.accountXp = 350;
        // 350 XP is past both thresholds of the test catalogue, 100 and 300, so the account is
        // stored at level 3.
        a.CalcAccountLevelByAccountXp();
        a.accountUid = "u-1";
        a.accountName = "";
        a.inventoryItemList.Add("shipB");
        a.pickedShipItemId = "shipB";
        // Seven ticks are 700 nanoseconds, so a date format with fewer than seven fractional
        // digits would lose them.
        a.lastChargeFreeGoldDateTime = WallClock.Now.AddTicks(7);
        a.lastChargeAdGoldDateTime = WallClock.Today;
        a.lastChargeAdGoldCount = 5;
        a.battleTotalCount = 3;
        a.battleWinCount = 2;
        a.tutorialComplete = true;
        string written = a.ToJson();
        Save();

        // Dropping the live account makes the load build another object; otherwise the comparison
        // could pass on the object that was saved.
        AccountSaveData.instance = null;
        AccountSaveData read = AccountSaveData.LoadFromLocalFile();

        Assert.NotSame(a, read);
        Assert.Equal(written, read.ToJson());
        Assert.Equal(a.lastChargeFreeGoldDateTime, read.lastChargeFreeGoldDateTime);
        // The bonus is not a member of the written text but is worked out again from the equipped
        // ship: 15 with shipB, against 7 with shipA.
        Assert.Equal(15, read.accountStatGoldBonusPercent);
    }

    [Fact]
    public void The_account_file_is_private_to_the_user()
    {
        if (OperatingSystem.IsWindows()) return; // no file modes there
        SetGuest(true);
        AccountSaveData.LoadFromLocalFile();

        Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(filePath));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_previous_file_and_reports_failure_not_success()
    {
        SetGuest(true);
        AccountSaveData a = AccountSaveData.LoadFromLocalFile();
        a.gold = 100;
        Save();
        string before = ReadFile(AccountSaveData.fileName);
        // Only the second save is to be counted from here. The failure list is not cleared, so the
        // single failure expected below also proves that the first save had none.
        _notices.Clear();
        _successCount = 0;
        // The save's temporary file cannot be created where a folder stands (root ignores read-only modes).
        Directory.CreateDirectory(Path.Combine(folderPath, $".{AccountSaveData.fileName}.{Environment.ProcessId}.tmp"));
        a.gold = 999;

        Save();

        Assert.Equal(0, _successCount);
        Assert.Single(_failures);
        Assert.Equal(["show loading", "hide loading", "save failed"], _notices);
        Assert.Equal(before, ReadFile(AccountSaveData.fileName));
    }

    [Fact]
    public void A_guest_without_a_save_folder_is_told_the_save_failed()
    {
        SetGuest(true);
        AccountSaveData.LoadFromLocalFile();
        // The account is loaded while the folder still exists, so the missing folder is the only
        // thing that can fail the save.
        LocalSaveFolder.folder = null;

        Save();

        Assert.Equal(0, _successCount);
        Assert.Single(_failures);
    }

    [Fact]
    public void Saving_before_any_account_is_read_fails()
    {
        SetGuest(true);

        Save();

        Assert.Equal(0, _successCount);
        Assert.Single(_failures);
        Assert.Equal(["show loading", "hide loading", "save failed"], _notices);
    }

    /// <summary>
    /// Holds the callbacks instead of calling them, so a test decides when the cloud answers, how,
    /// and how often.
    /// </summary>
    sealed class FakeCloud : IAccountStore
    {
        public readonly List<string> texts = new();
        public Action? done;
        public Action<string>? fail;

        public void Write(string text, Action onDone, Action<string> onFail)
        {
            texts.Add(text);
            done = onDone;
            fail = onFail;
        }
    }

    [Fact]
    public void A_signed_in_save_goes_to_the_cloud_and_succeeds_only_when_the_cloud_answers()
    {
        SetGuest(false);
        var cloud = new FakeCloud();
        AccountSaveData.cloudStore = cloud;
        AccountSaveData a = AccountSaveData.LoadFromString(null);

        Save();
        Assert.Equal([a.ToJson()], cloud.texts);
        Assert.Equal(0, _successCount);
        Assert.Equal(["show loading"], _notices);

        cloud.done!();
        // A second answer must change nothing: the success count stays at 1 and loading is hidden
        // once.
        cloud.done!();

        Assert.Equal(1, _successCount);
        Assert.Equal(["show loading", "hide loading"], _notices);
        Assert.False(File.Exists(filePath));
    }

    [Fact]
    public void A_failed_cloud_write_passes_its_text_on_and_never_reports_success()
    {
        SetGuest(false);
        var cloud = new FakeCloud();
        AccountSaveData.cloudStore = cloud;
        AccountSaveData.LoadFromString(null);

        Save();
        cloud.fail!("WriteSavedGameData-offline");
        // The first answer settles the save, so a success arriving after the failure has to be
        // ignored.
        cloud.done!();

        Assert.Equal(0, _successCount);
        Assert.Equal(["WriteSavedGameData-offline"], _failures);
        Assert.Equal(["show loading", "hide loading", "save failed"], _notices);
    }

    [Fact]
    public void A_player_without_a_cloud_saved_game_keeps_the_account_in_the_data_folder()
    {
        SetGuest(false);
        // No cloud store is assigned here, so the save falls back to the local file and has
        // finished by the time Save returns.
        AccountSaveData a = AccountSaveData.LoadFromString(null);
        a.gold = 321;

        Save();

        Assert.Equal(1, _successCount);
        Assert.Empty(_failures);
        Assert.Contains("\"gold\": 321", File.ReadAllText(filePath));
    }

    [Fact]
    public void Clear_deletes_the_file_and_starts_a_fresh_account()
    {
        SetGuest(true);
        AccountSaveData a = AccountSaveData.LoadFromLocalFile();
        a.gold = 500;
        Save();

        AccountSaveData.Clear();

        Assert.False(File.Exists(filePath));
        // Clear replaces the instance rather than leaving it null, and the new account already has
        // its default ship equipped.
        Assert.NotSame(a, AccountSaveData.instance);
        Assert.Equal(0, AccountSaveData.instance!.gold);
        Assert.Equal("shipA", AccountSaveData.instance.pickedShipItemId);
    }
}
