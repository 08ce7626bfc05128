/*
 * Checks how a device gets its account and then asks the server about a match to rejoin.
 * RequestAccountUid registers when the token is missing, waits for a name when there is none, and
 * calls back once the rejoin check is done. Each test runs the whole game against a scripted
 * server and steps frames until a callback or popup appears. It then judges by the requests the
 * server recorded, the saved files and the popup texts.
 */
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Tests.Online;

[Collection(AppShellCollection.name)]
public class RegistrationTests
{
    [Fact]
    public async Task A_new_install_registers_keeps_the_token_in_its_own_private_file_and_sends_it_as_bearer()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        // With a name already set, the name popup does not hold up the rejoin check.
        bed.account.accountName = "Tester";
        int finished = 0;

        bed.network.registration.RequestAccountUid(() => finished++, null);

        Assert.True(bed.RunUntil(() => finished == 1));
        Assert.Equal(new[] { "api/account/register", "api/battle/intrude" }, bed.server.paths);
        Assert.Equal("u-new-000001", bed.account.accountUid);
        ScriptedServer.Request intrude = bed.server.requests[1];
        Assert.Equal("Bearer tok-0123456789abcdef", intrude.authorization);
        Assert.Equal("gzip, deflate", intrude.acceptEncoding);
        Assert.Equal("u-new-000001", intrude.form["uid"]);
        // CV joins the app version given by the test bed and the checksum of the static data with
        // a slash.
        Assert.Equal("1.2.3/" + Nebulark.Battle.StaticData.instance.crc, intrude.form["CV"]);

        string folder = LocalSaveFolder.folder!.path;
        string tokenFile = Path.Combine(folder, AccountTokenFile.fileName);
        Assert.Equal("tok-0123456789abcdef", File.ReadAllText(tokenFile));
        // Unix file modes are not supported on Windows, so only other systems check that the owner
        // alone can read and write.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        // The account record goes to the cloud saved game: the secret stays out of it, and out of the logs.
        foreach (string file in Directory.GetFiles(folder).Where(f => f != tokenFile))
            Assert.DoesNotContain("tok-0123456789abcdef", File.ReadAllText(file));
        Assert.DoesNotContain(bed.shell.logLines, l => l.text.Contains("tok-0123456789abcdef"));
        Assert.Empty(bed.shell.errorLines);
    }

    [Theory]
    [InlineData(true, new[] { "api/battle/intrude" })]
    [InlineData(false, new[] { "api/account/register", "api/battle/intrude" })]
    public async Task A_registered_account_registers_again_only_when_its_token_is_missing(bool keepToken, string[] expectedPaths)
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        bed.RegisteredInLobby();
        if (!keepToken)
        {
            LocalSaveFolder.folder!.Delete(AccountTokenFile.fileName);
            // Deleting the file is not enough, as the token was read when the scene started; a
            // reload makes the game notice that it is gone. The account's uid stays.
            bed.shell.app.ReloadFirstScene();
            bed.shell.host.Step();
            bed.shell.host.Step();
        }
        int finished = 0;

        bed.network.registration.RequestAccountUid(() => finished++, null);

        Assert.True(bed.RunUntil(() => finished == 1));
        Assert.Equal(expectedPaths, bed.server.paths);
        string expectedToken = keepToken ? "tok-of-the-player-123" : "tok-0123456789abcdef";
        // A kept token is sent unchanged; a missing one is replaced by the token from the scripted
        // register answer.
        Assert.Equal("Bearer " + expectedToken, bed.server.requests[^1].authorization);
    }

    [Fact]
    public async Task Without_a_name_the_rejoin_check_waits_for_the_name_popup_which_holds_to_the_rule()
    {
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync();
        int finished = 0;

        bed.network.registration.RequestAccountUid(() => finished++, null);
        Assert.True(bed.RunUntil(() => bed.namePopup.isShowPopup));
        // Another 60 frames show that the rejoin check is really held back and not merely slow.
        bed.RunFrames(60);
        Assert.Equal(new[] { "api/account/register" }, bed.server.paths);

        // A name against the rule is refused with the rule shown, and the popup stays as typed.
        bed.namePopup._nameInputField.text = "no-hyphens";
        bed.shell.host.Tap(bed.namePopup._okButton);
        Assert.True(bed.message.isShowPopup);
        Assert.Contains(Localizable.instance.GetString("nameRuleLabel"), bed.message._infoText.text);
        Assert.True(bed.namePopup.isShowPopup);
        bed.shell.host.Tap(bed.message._okButton);

        // The spaces around the name are trimmed before it is stored, so "  Ab  " is accepted as
        // "Ab".
        bed.namePopup._nameInputField.text = "  Ab  ";
        bed.shell.host.Tap(bed.namePopup._okButton);

        Assert.True(bed.RunUntil(() => finished == 1));
        Assert.Equal("Ab", bed.account.accountName);
        Assert.False(bed.namePopup.isShowPopup);
        Assert.Equal(new[] { "api/account/register", "api/battle/intrude" }, bed.server.paths);
    }

    [Fact]
    public async Task A_register_request_that_fails_shows_the_restart_popup_and_calls_neither_callback()
    {
        // A port that was just given up: nothing answers there.
        string closedUrl;
        // The server is disposed as soon as its address has been read, which frees the port before
        // the game starts.
        await using (ScriptedServer gone = await ScriptedServer.StartAsync())
            closedUrl = gone.baseUrl;
        await using OnlineTestBed bed = await OnlineTestBed.StartAsync(closedUrl);
        int called = 0;

        // Both callbacks raise the same counter, so a final 0 proves that neither ran.
        bed.network.registration.RequestAccountUid(() => called++, () => called++);

        // The button is awaited too, because the popup can show without it and the test taps it
        // below.
        Assert.True(bed.RunUntil(() => bed.message.isShowPopup && bed.message._okButton.activeSelf));
        Localizable strings = Localizable.instance;
        Assert.Equal(strings.GetString("errorMessage") + "\n" + strings.GetString("restartAppMessage"), bed.message._infoText.text);
        bed.RunFrames(60);
        Assert.Equal(0, called);
        // A failed registration must leave no uid behind.
        Assert.True(string.IsNullOrEmpty(bed.account.accountUid));

        // The count is taken just before the tap, so the rise by one belongs to the restart and
        // not to an earlier load.
        int loads = bed.shell.app.sceneLoadCount;
        bed.shell.host.Tap(bed.message._okButton);
        bed.shell.host.Step();
        Assert.Equal(loads + 1, bed.shell.app.sceneLoadCount);
    }
}
