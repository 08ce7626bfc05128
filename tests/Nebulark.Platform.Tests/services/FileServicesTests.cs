/*
 * Checks the analytics and crash log services that write JSON lines to files in a data folder.
 * Each test has its own randomly named folder under the temp path, and the format tests read the
 * files back raw through Lines, so what is compared is the text on disk. A clock that returns a
 * fixed time makes whole lines predictable. The rest covers file permissions, failed writes, which
 * are counted and not thrown, and file names that are refused.
 */
using System.Text.Json;
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Tests.Services;

public sealed class FileServicesTests : IDisposable
{
    /// <summary>
    /// The milliseconds and the UTC kind show up in the output as .678Z.
    /// </summary>
    static readonly DateTime writtenAt = new(2024, 5, 1, 3, 4, 5, 678, DateTimeKind.Utc);

    readonly string _folderPath = Path.Combine(Path.GetTempPath(), "nebulark-services-" + Guid.NewGuid().ToString("N"));
    readonly DataFolder _folder;

    public FileServicesTests() => _folder = new DataFolder(_folderPath);

    public void Dispose()
    {
        // A test that writes nothing may leave no folder, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(_folderPath)) Directory.Delete(_folderPath, recursive: true);
    }

    string[] Lines(string fileName) => File.ReadAllLines(Path.Combine(_folderPath, fileName));

    [Fact]
    public void Analytics_lands_as_one_json_object_per_line()
    {
        var analytics = new FileAnalytics(_folder, utcNow: () => writtenAt);

        // The delta lies outside the range of int, so it must stay a 64-bit number all the way;
        // cut to 32 bits it would read 1.
        analytics.LogEvent("AccountSaveData_gold", [AnalyticsParameter.Number("value", 40), AnalyticsParameter.Number("delta", -4294967295L)]);
        analytics.LogEvent("LobbyInventoryUI.OnBuyClick", [AnalyticsParameter.Text("accountItemId", "ship02")]);
        analytics.LogEvent("GameStateManager_Intro_Enter", []);
        // Hangul is expected unescaped and the quotes with a plain backslash, where the default
        // JSON encoder would write Unicode escapes for both. The null set next must be logged as
        // null, not skipped.
        analytics.SetUserProperty("AccountSaveData_accountName", "별빛 \"Nova\"");
        analytics.SetUserProperty("AccountSaveData_accountName", null);
        analytics.SetUserId("g-1");

        Assert.Equal(
            [
                """{"time":"2024-05-01T03:04:05.678Z","kind":"event","name":"AccountSaveData_gold","parameters":{"value":40,"delta":-4294967295}}""",
                """{"time":"2024-05-01T03:04:05.678Z","kind":"event","name":"LobbyInventoryUI.OnBuyClick","parameters":{"accountItemId":"ship02"}}""",
                """{"time":"2024-05-01T03:04:05.678Z","kind":"event","name":"GameStateManager_Intro_Enter","parameters":{}}""",
                """{"time":"2024-05-01T03:04:05.678Z","kind":"userProperty","name":"AccountSaveData_accountName","value":"별빛 \"Nova\""}""",
                """{"time":"2024-05-01T03:04:05.678Z","kind":"userProperty","name":"AccountSaveData_accountName","value":null}""",
                """{"time":"2024-05-01T03:04:05.678Z","kind":"userId","value":"g-1"}""",
            ],
            Lines(FileAnalytics.defaultFileName));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("message:boom, stackTrace:  at A()\n  at B()\r\n")]
    [InlineData("탭\t따옴표\" 역슬래시\\ 제어\u0001")]
    [InlineData("")]
    public void A_crash_line_of_any_text_stays_one_line_and_reads_back_whole(string text)
    {
        var crash = new FileCrashReporter(_folder, utcNow: () => writtenAt);

        crash.Log(text);
        // The second entry shows that the first ended its line: a raw line break in the text would
        // give more than two lines.
        crash.Log("next");

        string[] lines = Lines(FileCrashReporter.defaultFileName);
        Assert.Equal(2, lines.Length);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        Assert.Equal(text, first.RootElement.GetProperty("line").GetString());
        Assert.Equal("2024-05-01T03:04:05.678Z", first.RootElement.GetProperty("time").GetString());
    }

    [Fact]
    public void Log_files_are_private_to_the_user()
    {
        if (OperatingSystem.IsWindows()) return; // no file modes there
        new FileAnalytics(_folder).SetUserId("x");
        new FileCrashReporter(_folder).Log("x");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folderPath, FileAnalytics.defaultFileName)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folderPath, FileCrashReporter.defaultFileName)));
    }

    [Fact]
    public void A_log_that_cannot_be_written_never_throws_into_the_game()
    {
        Directory.CreateDirectory(_folderPath);
        string blocker = Path.Combine(_folderPath, "a-file");
        File.WriteAllText(blocker, "");
        // A folder cannot be made below a regular file, so the writes fail whatever rights the
        // user has.
        var folderInsideAFile = new DataFolder(Path.Combine(blocker, "logs"));
        var analytics = new FileAnalytics(folderInsideAFile);
        var crash = new FileCrashReporter(folderInsideAFile);

        analytics.LogEvent("e", []);
        analytics.SetUserId("u");
        crash.Log("line");

        // One count for each lost line: the event and the user id make 2.
        Assert.Equal(2, analytics.failedLineCount);
        Assert.Equal(1, crash.failedLineCount);
    }

    [Theory]
    [InlineData("../outside.jsonl")]
    [InlineData("sub/analytics.jsonl")]
    [InlineData("")]
    public void A_log_file_name_that_leaves_the_folder_is_refused(string fileName)
    {
        // The name is checked in the constructor, before a write. Assert.Throws wants exactly
        // ArgumentException, not a derived type.
        Assert.Throws<ArgumentException>(() => new FileCrashReporter(_folder, fileName));
    }
}
