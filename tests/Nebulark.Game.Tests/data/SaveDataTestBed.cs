/*
 * Points the process-wide save records, notices, analytics service and clock at test doubles, so
 * tests can load and save game data without touching real files. The constructor sets the static
 * state first and loads the device record last; Dispose clears the same statics, loads the record
 * again and deletes the folder. Between the two, tests reach the state through the public fields,
 * place or inspect raw files with WriteFile and ReadFile, and read captured log lines from
 * logLines. Because the state is static, only one bed can be in use at a time.
 */
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Tests.Data;

/// <summary>
/// A private save folder, a small catalogue, in-memory analytics, the log captured and a wall clock
/// at UTC+09:00; everything put back afterwards.
/// </summary>
public class SaveDataTestBed : IDisposable
{
    // Cards c1, c2 are default; the default items in table order are shipA, bgA, shipC.
    public const string catalogueText = """
        {
          "cardStaticDataList": [
            { "cardId": "c1", "portrait": "p1", "defaultPick": true },
            { "cardId": "c3", "portrait": "p3", "defaultPick": false },
            { "cardId": "c2", "portrait": "p2", "defaultPick": true }
          ],
          "accountItemStaticDataList": [
            { "accountItemId": "shipA", "accountItemType": "Ship", "portrait": "a", "portraitLine": "a_l", "defaultPick": true, "price": 0, "goldBonusPercent": 7, "explodeShipEffectName": "e" },
            { "accountItemId": "bgA", "accountItemType": "Background", "portrait": "b", "portraitLine": "b_l", "defaultPick": true, "price": 0, "goldBonusPercent": 0, "explodeShipEffectName": "" },
            { "accountItemId": "shipB", "accountItemType": "Ship", "portrait": "c", "portraitLine": "c_l", "defaultPick": false, "price": 100, "goldBonusPercent": 15, "explodeShipEffectName": "e" },
            { "accountItemId": "shipC", "accountItemType": "Ship", "portrait": "d", "portraitLine": "d_l", "defaultPick": true, "price": 0, "goldBonusPercent": 3, "explodeShipEffectName": "e" },
            { "accountItemId": "bgB", "accountItemType": "Background", "portrait": "f", "portraitLine": "f_l", "defaultPick": false, "price": 50, "goldBonusPercent": 0, "explodeShipEffectName": "" }
          ],
          "accountLevelStaticDataList": [
            { "accountLevel": 1, "xpForLevelUp": 100 },
            { "accountLevel": 2, "xpForLevelUp": 300 },
            { "accountLevel": 3, "xpForLevelUp": 0 }
          ]
        }
        """;

    public static readonly TimeZoneInfo plusNine = TimeZoneInfo.CreateCustomTimeZone("test+09", TimeSpan.FromHours(9), "test+09", "test+09");

    public readonly string folderPath;
    public readonly DataFolder folder;
    public readonly MemoryAnalytics analytics = new();
    /// <summary>
    /// Filled by OnLogLine in the order the lines are delivered, for as long as the capture lasts.
    /// </summary>
    public readonly List<(LogLevel level, string text)> logLines = new();

    readonly IDisposable _logCapture;

    public SaveDataTestBed()
    {
        // The fresh GUID gives each bed its own folder, so files left by an interrupted run cannot
        // be read by a later one.
        folderPath = Path.Combine(Path.GetTempPath(), "nebulark-save-" + Guid.NewGuid().ToString("N"));
        folder = new DataFolder(folderPath);
        LocalSaveFolder.folder = folder;
        AccountSaveData.staticDataOverride = StaticData.Load(catalogueText);
        AccountSaveData.instance = null;
        AccountSaveData.cloudStore = null;
        AccountSaveNotices.showLoading = null;
        AccountSaveNotices.hideLoading = null;
        AccountSaveNotices.showSaveFailed = null;
        SaveNotices.Clear();
        Analytics.service = analytics;
        WallClock.timeZone = plusNine;
        // Returns the same time on every call, so the clock stands still until a test assigns
        // another function.
        WallClock.now = () => new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);

        // Log lines are delivered on the scene's thread; a scene made here makes this the one.
        _ = new Scene();
        _logCapture = Log.Capture(OnLogLine);

        // Comes last, so that the load runs with this bed's folder, clock and log capture already
        // in place.
        DeviceSaveData.Load();
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so lines logged after the property was read still
    /// appear.
    /// </summary>
    public IEnumerable<string> debugLines => logLines.Where(l => l.level == LogLevel.Debug).Select(l => l.text);

    /// <summary>Playing as a guest keeps the account in the local file.</summary>
    public void SetGuest(bool guest)
    {
        DeviceSaveData.instance.guestLogin = guest;
    }

    public string ReadFile(string fileName) => File.ReadAllText(Path.Combine(folderPath, fileName));

    /// <summary>
    /// Creates the folder first, since writing into a missing one throws; an existing file of that
    /// name is replaced.
    /// </summary>
    public void WriteFile(string fileName, string text)
    {
        Directory.CreateDirectory(folderPath);
        File.WriteAllText(Path.Combine(folderPath, fileName), text);
    }

    void OnLogLine(LogLevel level, string text) => logLines.Add((level, text));

    public void Dispose()
    {
        _logCapture.Dispose();
        Analytics.service = null;
        WallClock.Reset();
        AccountSaveData.instance = null;
        AccountSaveData.cloudStore = null;
        AccountSaveData.staticDataOverride = null;
        AccountSaveNotices.showLoading = null;
        AccountSaveNotices.hideLoading = null;
        AccountSaveNotices.showSaveFailed = null;
        SaveNotices.Clear();
        LocalSaveFolder.folder = null;
        // Loaded only after the folder is cleared, so the record left for the next test does not
        // come from this bed's files.
        DeviceSaveData.Load();
        // Delete throws on a missing folder, hence the check; recursive is needed because a folder
        // with files in it cannot be deleted otherwise.
        if (Directory.Exists(folderPath)) Directory.Delete(folderPath, recursive: true);
        GC.SuppressFinalize(this);
    }
}
