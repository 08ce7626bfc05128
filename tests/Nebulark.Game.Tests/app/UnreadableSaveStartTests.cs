/*
 * Starts the shell on a temporary folder prepared with Break, then checks the notice through
 * AssertStartedAndToldOnce and the copy through AssertKept. The damage must be on disk before the
 * ShellTestBed is built, since start-up is what reads it. The last test works the other way round:
 * it starts normally and repoints the save folder during play. The wall clock is static and pinned
 * for each test, because the names of the copies carry the time.
 */
using System.Text;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Tests.App;

/// <summary>
/// The game started on a save folder whose account or settings file is broken: it starts, keeps the
/// broken original byte for byte under a dated name (a second breakage never replaces the first copy)
/// and tells the player once where the copy is. A settings save that fails later is told once too.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class UnreadableSaveStartTests : IDisposable
{
    /// <summary>
    /// Appears in the copies' names as 20260301-100000. As the clock stands still, two starts share
    /// one second, which forces the "-2" name.
    /// </summary>
    static readonly DateTime startTime = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Local);

    readonly string _folderPath = Path.Combine(Path.GetTempPath(), "nebulark-unreadable-" + Guid.NewGuid().ToString("N"));

    public UnreadableSaveStartTests()
    {
        Directory.CreateDirectory(_folderPath);
        WallClock.now = () => startTime;
    }

    /// <summary>
    /// The clock is reset first, so a folder that can't be deleted doesn't leave later tests with
    /// the pinned time.
    /// </summary>
    public void Dispose()
    {
        WallClock.Reset();
        if (Directory.Exists(_folderPath)) Directory.Delete(_folderPath, recursive: true);
    }

    /// <summary>What is put where the record should be: the bytes of a file, or null for a folder.</summary>
    static readonly Dictionary<string, byte[]?> brokenContents = new()
    {
        ["wrong type"] = Encoding.UTF8.GetBytes("""{ "gold": "lots", "bgmVolume": "loud" }"""),
        ["bad date"] = Encoding.UTF8.GetBytes("""{ "lastChargeFreeGoldDateTime": "yesterday", "termsAgree": "yes" }"""),
        ["number too large"] = Encoding.UTF8.GetBytes("""{ "gold": 2147483648, "guestLogin": 1 }"""),
        ["truncated JSON"] = Encoding.UTF8.GetBytes("""{ "gold": 1200, "tick"""),
        ["not an object"] = Encoding.UTF8.GetBytes("[1, 2]"),
        ["invalid UTF-8"] = [.. "{ \"accountName\": \"ab"u8, 0xFF, 0xFE, .. "cd\", \"googleId\": \"g"u8, 0xC0, 0xAF, .. "\" }"u8],
        ["lone surrogate"] = Encoding.UTF8.GetBytes("""{ "accountName": "\ud800", "googleId": "\udc00" }"""),
        ["oversize file"] = [.. "{ \"gold\": 7"u8, .. Enumerable.Repeat((byte)' ', UnreadableSaveKeeper.maxRecordBytes), .. "}"u8],
        ["directory in place of the file"] = null,
    };

    /// <summary>
    /// Pairs both files with all nine kinds of damage, 18 cases, and passes only the names so that
    /// the runner shows readable cases. Among the contents, 2147483648 is one more than an int
    /// holds, and the oversize file is valid JSON 12 bytes longer than maxRecordBytes, so its
    /// length alone makes it unreadable.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string file in new[] { AccountSaveData.fileName, DeviceSaveData.fileName })
            foreach (string name in brokenContents.Keys)
                data.Add(file, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_keeps_the_original_and_tells_the_player_once(string fileName, string brokenCase)
    {
        byte[]? content = brokenContents[brokenCase];
        string messageKey = fileName == AccountSaveData.fileName ? "unreadableAccountMessage" : "unreadableDeviceSettingsMessage";
        // A folder found in place of the file is kept under the same kind of name, so this path
        // can be a directory despite its .json ending.
        string firstCopy = Path.Combine(_folderPath, Path.GetFileNameWithoutExtension(fileName) + ".unreadable-20260301-100000.json");
        string secondCopy = Path.Combine(_folderPath, Path.GetFileNameWithoutExtension(fileName) + ".unreadable-20260301-100000-2.json");

        Break(fileName, content);
        // The block disposes the first shell before the file is broken again, so the second start
        // doesn't run beside a live one.
        using (var bed = new ShellTestBed(folderPath: _folderPath))
        {
            AssertStartedAndToldOnce(bed, messageKey, firstCopy);
            AssertKept(firstCopy, content);
            // Nothing is salvaged from a broken account: the truncated record still shows 1200
            // gold, but the game starts with 0.
            Assert.Equal(0, AccountSaveData.instance!.gold);
        }

        // Broken again within the same second: a second copy beside the first, which stays as it was.
        Break(fileName, content);
        using (var bed = new ShellTestBed(folderPath: _folderPath))
        {
            AssertStartedAndToldOnce(bed, messageKey, secondCopy);
            AssertKept(firstCopy, content);
            AssertKept(secondCopy, content);
        }
        // File.Exists is false for a directory, so this also shows that a folder blocking the
        // settings file has been moved away.
        Assert.True(File.Exists(Path.Combine(_folderPath, DeviceSaveData.fileName)), "the fresh settings are stored in the freed place");
    }

    [Fact]
    public void Both_records_broken_give_two_notices_one_after_the_other()
    {
        Break(AccountSaveData.fileName, brokenContents["truncated JSON"]);
        Break(DeviceSaveData.fileName, brokenContents["truncated JSON"]);
        using var bed = new ShellTestBed(folderPath: _folderPath);

        var seen = new List<string>();
        // Thirty frames are more than two notices need, so a third or a repeated one would be
        // counted as well. The text is read before the tap closes the popup.
        for (int frame = 0; frame < 30; frame++)
        {
            if (bed.message.isShowPopup)
            {
                seen.Add(bed.message._infoText.text);
                bed.host.Tap(bed.message._okButton);
            }
            bed.host.Step();
        }

        Assert.Equal(2, seen.Count);
        // Which notice comes first is left open; only the presence of both is checked.
        Assert.Contains(seen, text => text.Contains("DeviceSaveData.unreadable-20260301-100000.json", StringComparison.Ordinal));
        Assert.Contains(seen, text => text.Contains("AccountSaveData.unreadable-20260301-100000.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_readable_folder_starts_without_a_notice()
    {
        File.WriteAllText(Path.Combine(_folderPath, AccountSaveData.fileName), """{ "gold": 120, "goldinitailized": true }""");
        using var bed = new ShellTestBed(folderPath: _folderPath);
        bed.host.RunFrames(10);

        Assert.False(bed.message.isShowPopup);
        Assert.Equal(120, AccountSaveData.instance!.gold);
        // Looks at file system entries rather than files, so a kept folder would be noticed too.
        Assert.Empty(Directory.GetFileSystemEntries(_folderPath, "*.unreadable-*"));
    }

    [Fact]
    public void A_settings_save_that_fails_during_play_is_shown_once()
    {
        using var bed = new ShellTestBed(folderPath: _folderPath);
        string blocker = Path.Combine(_folderPath, "a-file");
        File.WriteAllText(blocker, "");
        // The path runs through an ordinary file, so no directory can be made there and writing
        // fails without changing permissions. This is done after the shell is up, so that start-up
        // itself still uses the good folder.
        LocalSaveFolder.folder = new DataFolder(Path.Combine(blocker, "inside"));

        DeviceSaveData.instance.bgmVolume = 0.5f;
        DeviceSaveData.Save();
        // Both saves fail before the next step; the second must not queue another notice, which
        // the ten frames after the tap would reveal.
        DeviceSaveData.Save();
        bed.host.Step();

        Assert.True(bed.message.isShowPopup);
        // Only the beginning is compared, because the error text that follows depends on the
        // platform.
        Assert.StartsWith(Localizable.instance.GetString("writeDeviceSettingsFailedMessage") + "\n\nerror:", bed.message._infoText.text);
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(10);
        Assert.False(bed.message.isShowPopup);
    }

    /// <summary>
    /// File.Delete does nothing when the file is missing, so this works on an empty folder as well
    /// as on one where an earlier start stored a fresh file. That file has to go before
    /// CreateDirectory, which throws when a file already holds the name.
    /// </summary>
    void Break(string fileName, byte[]? content)
    {
        string path = Path.Combine(_folderPath, fileName);
        File.Delete(path);
        if (content == null)
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "something of the player's");
        }
        else
        {
            File.WriteAllBytes(path, content);
        }
    }

    static void AssertKept(string copy, byte[]? content)
    {
        if (content == null)
            Assert.Equal("something of the player's", File.ReadAllText(Path.Combine(copy, "inside.txt")));
        else
            Assert.Equal(content, File.ReadAllBytes(copy));
    }

    /// <summary>
    /// The notice must name the full path of the copy, and the error log must stay empty, so the
    /// damage counts as handled. After the tap, twenty frames give a repeated notice time to
    /// appear.
    /// </summary>
    static void AssertStartedAndToldOnce(ShellTestBed bed, string messageKey, string keptPath)
    {
        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
        Assert.Empty(bed.errorLines);
        Assert.True(bed.message.isShowPopup, "the notice is open");
        Assert.Equal(string.Format(Localizable.instance.GetString(messageKey), keptPath), bed.message._infoText.text);

        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(20);

        Assert.False(bed.message.isShowPopup, "the notice is shown once");
        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
    }
}
