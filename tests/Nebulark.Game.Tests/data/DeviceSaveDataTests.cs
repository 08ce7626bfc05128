/*
 * Covers the device settings record: its first start, reading, damaged files, clearing, number
 * format and failed saves. Load reads the file into the static DeviceSaveData.instance and, when
 * the file is missing or unreadable, writes the record in memory back at once. Tests therefore
 * look at both the returned record and the file. Failed saves are reported through the return
 * value, a log line and the static SaveNotices queue, which is why the class runs in the shared
 * save data collection.
 */
using Nebulark.Game.Data;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Tests.Data;

[Collection(SaveDataCollection.name)]
public sealed class DeviceSaveDataTests : SaveDataTestBed
{
    /// <summary>
    /// The exact text of an untouched record, with volumes written as 1.0 and not 1. Its line
    /// breaks are those of this source file.
    /// </summary>
    const string freshText = """
        {
          "termsAgree": false,
          "guestLogin": false,
          "googleId": null,
          "bgmVolume": 1.0,
          "soundEffectVolume": 1.0
        }
        """;

    [Fact]
    public void First_start_gives_the_fresh_record_and_stores_it_at_once()
    {
        // File.Delete accepts a file that is not there, so the test starts without one either way.
        File.Delete(Path.Combine(folderPath, DeviceSaveData.fileName));

        DeviceSaveData d = DeviceSaveData.Load();

        Assert.False(d.termsAgree);
        Assert.False(d.guestLogin);
        Assert.Null(d.googleId);
        Assert.Equal(1f, d.bgmVolume);
        Assert.Equal(1f, d.soundEffectVolume);
        Assert.Equal(freshText, ReadFile(DeviceSaveData.fileName));
    }

    [Fact]
    public void Stored_settings_read_back_and_a_missing_volume_reads_as_zero()
    {
        // The file leaves out soundEffectVolume, which then reads as 0 and not as the fresh
        // record's 1; the unknown member "other" is ignored.
        WriteFile(DeviceSaveData.fileName, """{ "termsAgree": true, "guestLogin": true, "googleId": "g-7", "bgmVolume": 0.25, "other": 1 }""");

        DeviceSaveData d = DeviceSaveData.Load();

        Assert.True(d.termsAgree);
        Assert.True(d.guestLogin);
        Assert.Equal("g-7", d.googleId);
        Assert.Equal(0.25f, d.bgmVolume);
        Assert.Equal(0f, d.soundEffectVolume);
        Assert.Same(d, DeviceSaveData.instance);
    }

    /// <summary>
    /// Covers text that is not JSON, wrong types for a flag, a volume and an id, a file cut off
    /// midway, an empty file and a JSON null. In the cut-off case the already readable termsAgree
    /// must not be kept.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("""{ "termsAgree": "yes" }""")]
    [InlineData("""{ "bgmVolume": "loud" }""")]
    [InlineData("""{ "googleId": 5 }""")]
    [InlineData("""{ "termsAgree": true, "guestLo""")]
    [InlineData("")]
    [InlineData("null")]
    public void An_unreadable_file_is_replaced_by_a_fresh_record_written_back(string text)
    {
        WriteFile(DeviceSaveData.fileName, text);

        DeviceSaveData d = DeviceSaveData.Load();

        Assert.False(d.termsAgree);
        Assert.Equal(1f, d.bgmVolume);
        Assert.Equal(freshText, ReadFile(DeviceSaveData.fileName));
    }

    [Fact]
    public void An_unreadable_file_leaves_the_live_record_and_stores_it_again()
    {
        // The setting is changed in memory first, which tells the live record apart from a fresh
        // one: a failed read must not reset what the player chose in this session.
        DeviceSaveData live = DeviceSaveData.instance;
        live.termsAgree = true;
        DeviceSaveData.Save();
        WriteFile(DeviceSaveData.fileName, "{ broken");

        DeviceSaveData d = DeviceSaveData.Load();

        Assert.Same(live, d);
        // Only the start is compared, because the exception's own text follows it.
        Assert.Contains(debugLines, l => l.StartsWith("DeviceSaveData.json 오류로 초기화 exception:", StringComparison.Ordinal));
        Assert.Contains("\"termsAgree\": true", ReadFile(DeviceSaveData.fileName));
    }

    [Fact]
    public void Clear_starts_again_as_not_a_guest_so_the_next_account_read_goes_to_the_cloud()
    {
        DeviceSaveData.instance.guestLogin = true;
        DeviceSaveData.instance.termsAgree = true;
        DeviceSaveData.instance.bgmVolume = 0.3f;
        // Storing the changed values first means Clear has to overwrite the file as well as reset
        // the record.
        DeviceSaveData.Save();

        DeviceSaveData.Clear();

        Assert.False(DeviceSaveData.instance.guestLogin);
        Assert.False(DeviceSaveData.instance.termsAgree);
        Assert.Equal(1f, DeviceSaveData.instance.bgmVolume);
        Assert.Equal(freshText, ReadFile(DeviceSaveData.fileName));
        Assert.Contains("DeviceSaveData.Clear()", debugLines);
    }

    // Negative zero equals zero to the attribute checker, so it comes as a member of its own.
    public static TheoryData<float, string> negativeZero => new() { { -0f, "0.0" } };

    /// <summary>
    /// Volumes are held to 0 through 1: 2 becomes 1.0, while -1 and negative infinity become 0.0.
    /// NaN, which no range comparison catches, becomes 1.0. Negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0f, "0.0")]
    [MemberData(nameof(negativeZero))]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(0.33333334f, "0.33333334")]
    [InlineData(1e-5f, "1.0E-05")]
    [InlineData(2f, "1.0")]
    [InlineData(-1f, "0.0")]
    [InlineData(float.NaN, "1.0")]
    [InlineData(float.NegativeInfinity, "0.0")]
    public void Volumes_are_written_with_a_digit_after_the_point_and_read_back_exactly(float volume, string expected)
    {
        var d = new DeviceSaveData { bgmVolume = volume, soundEffectVolume = volume };

        string text = d.ToJson();

        Assert.Contains($"\"bgmVolume\": {expected},", text);
        DeviceSaveData read = DeviceSaveData.Read(text)!;
        // Compared with the record and not with the argument, since an argument of 2 has become 1
        // by now.
        Assert.Equal(d.bgmVolume, read.bgmVolume);
        Assert.Equal(d.soundEffectVolume, read.soundEffectVolume);
    }

    [Theory]
    [InlineData("")]
    [InlineData("플레이어 \"7\"")]
    public void The_platform_user_id_survives_and_becomes_the_analytics_user(string googleId)
    {
        var d = new DeviceSaveData { googleId = googleId };

        DeviceSaveData read = DeviceSaveData.Read(d.ToJson())!;

        Assert.Equal(googleId, read.googleId);
        // Nothing here sets the analytics user directly; it follows from the record's googleId,
        // for an empty id too.
        Assert.Equal(googleId, analytics.userId);
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so()
    {
        // A plain file stands where a parent folder is needed, so the folder inside it cannot be
        // created, whatever rights the user has.
        string blocker = Path.Combine(folderPath, "not-a-folder");
        Directory.CreateDirectory(folderPath);
        File.WriteAllText(blocker, "");
        LocalSaveFolder.folder = new DataFolder(Path.Combine(blocker, "inside"));

        DeviceSaveData.Load();

        Assert.False(DeviceSaveData.Save());
        Assert.Contains(debugLines, l => l.StartsWith("DeviceSaveData.json 저장 실패", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_save_tells_the_player_once_until_a_save_succeeds_again()
    {
        string blocker = Path.Combine(folderPath, "not-a-folder");
        Directory.CreateDirectory(folderPath);
        File.WriteAllText(blocker, "");
        var blocked = new DataFolder(Path.Combine(blocker, "inside"));
        LocalSaveFolder.folder = blocked;

        // With no readable file Load tries to store the record itself, so together with the two
        // calls below several writes fail in a row, and they must leave a single notice.
        DeviceSaveData.Load();
        DeviceSaveData.Save();
        DeviceSaveData.Save();

        Assert.True(SaveNotices.TryTake(out SaveNotice notice));
        Assert.Equal(SaveNoticeKind.DeviceSaveFailed, notice.kind);
        Assert.Contains("inside", notice.detail);
        // TryTake removes what it returns, so a false result here means the later failures queued
        // nothing.
        Assert.False(SaveNotices.TryTake(out _));

        LocalSaveFolder.folder = folder;
        // A successful save arms the notice again, so the next failure is told to the player once
        // more.
        Assert.True(DeviceSaveData.Save());
        LocalSaveFolder.folder = blocked;
        Assert.False(DeviceSaveData.Save());

        Assert.True(SaveNotices.TryTake(out notice));
        Assert.Equal(SaveNoticeKind.DeviceSaveFailed, notice.kind);
    }

    [Fact]
    public void The_device_file_is_private_to_the_user()
    {
        if (OperatingSystem.IsWindows()) return; // no file modes there

        DeviceSaveData.Load();

        // The comparison is exact, so any right for the group or for others would fail it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folderPath, DeviceSaveData.fileName)));
    }
}
