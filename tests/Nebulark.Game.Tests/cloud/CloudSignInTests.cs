using System.Text;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Tests.Cloud;

/// <summary>
/// The desktop services kit against a real game server on 127.0.0.1: each bed is one machine with a
/// data folder of its own, signing in through the sign-in card of the real node tree.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class CloudSignInTests : IClassFixture<CloudServerFixture>
{
    readonly CloudServerFixture _server;

    public CloudSignInTests(CloudServerFixture server)
    {
        _server = server;
    }

    /// <summary>A machine that has accepted the terms and has not chosen guest play, with the desktop kit on the test server.</summary>
    /// <param name="folderPath">The machine's data folder when a test starts the same machine twice; a fresh one otherwise.</param>
    ShellTestBed Machine(string? folderPath = null) => new(new GameAppOptions { version = new AppVersion("1.2.3", 7), serverUrl = _server.baseUrl.AbsoluteUri }, folderPath, beforeLaunch: () =>
    {
        DeviceSaveData.instance.guestLogin = false;
        DeviceSaveData.Save();
    }, onHost: host =>
    {
        var kit = new ServerGameServices(new CloudServiceClient(_server.baseUrl), LocalSaveFolder.folder!);
        host.scene.AddChild(kit);
        GameServices.signIn = kit;
        GameServices.savedGames = kit;
    }, introChecks: true);

    static SignInCardUI card => SignInCardUI.instance!;

    static void Type(ShellTestBed bed, TextInput input, string text)
    {
        bed.host.Tap(input);
        bed.host.input.InjectText(text);
        bed.host.Step();
    }

    /// <summary>Fills the card when it shows and presses sign-in or create; true once the chain has read the saved game.</summary>
    static bool SignInThroughCard(ShellTestBed bed, string name, string password, bool create)
    {
        int reached = bed.eventNames.Count(e => e == "IntroGameState_CheckAccountUid");
        Assert.True(bed.RunUntilAnswered(() => card.isShowPopup), "the sign-in card did not show");
        Type(bed, card._accountNameInput, name);
        Type(bed, card._passwordInput, password);
        bed.host.Tap(create ? card._createAccountButton : card._signInButton);
        Assert.False(card.isShowPopup);
        bool Reached() => bed.eventNames.Count(e => e == "IntroGameState_CheckAccountUid") > reached;
        if (!bed.RunUntilAnswered(() => Reached() || bed.message.isShowPopup) || !Reached())
            return false;
        FinishAccountStep(bed);
        return true;
    }

    /// <summary>Registration with the game server (this machine has no battle token yet), the name for a new account, the rejoin check.</summary>
    static void FinishAccountStep(ShellTestBed bed)
    {
        static bool StartShown() => IntroPanelUI.instance!._startButtonGO.activeInHierarchy;
        Assert.True(bed.RunUntilAnswered(() => NamePopupUI.instance!.isShowPopup || StartShown()));
        if (NamePopupUI.instance!.isShowPopup)
        {
            NamePopupUI.instance._nameInputField.text = "Cloud_Pilot";
            bed.host.Tap(NamePopupUI.instance._okButton);
        }
        Assert.True(bed.RunUntilAnswered(StartShown));
    }

    static void SaveAndWait(ShellTestBed bed)
    {
        AccountSaveData.Save();
        Assert.True(bed.RunUntilAnswered(() => !bed.loading.isShowPopup));
        Assert.False(bed.message.isShowPopup);
    }

    static string? KeptToken(ShellTestBed bed) =>
        CloudSession.Load(new Nebulark.Platform.Storage.DataFolder(bed.folderPath))?.token;

    [Fact]
    public void Two_machines_signing_in_with_the_same_name_and_password_share_one_cloud_account()
    {
        string firstUserId;
        using (ShellTestBed first = Machine())
        {
            Assert.True(SignInThroughCard(first, "Twin_Pilot", "shared secret 1", create: true));
            firstUserId = DeviceSaveData.instance.googleId!;
            Assert.StartsWith("c", firstUserId);
            AccountSaveData.instance!.gold = 4321;
            SaveAndWait(first);
            // Only the session token is kept on the machine; never the password.
            string kept = File.ReadAllText(Path.Combine(first.folderPath, CloudSession.fileName));
            Assert.DoesNotContain("shared secret 1", kept);
            Assert.DoesNotContain(first.analytics.events, e => e.parameters.Any(p => p.text?.Contains("shared secret") == true));
            Assert.DoesNotContain(first.logLines, l => l.text.Contains("shared secret 1"));
        }

        using ShellTestBed second = Machine();
        Assert.True(SignInThroughCard(second, "Twin_Pilot", "shared secret 1", create: false));
        Assert.Equal(firstUserId, DeviceSaveData.instance.googleId);
        Assert.Equal(4321, AccountSaveData.instance!.gold);
        Assert.False(File.Exists(Path.Combine(second.folderPath, AccountSaveData.fileName)));
    }

    [Fact]
    public async Task Signing_out_revokes_the_session_and_signing_back_in_finds_the_same_saved_game()
    {
        using ShellTestBed bed = Machine();
        Assert.True(SignInThroughCard(bed, "Return_Pilot", "shared secret 2", create: true));
        AccountSaveData.instance!.gold = 77;
        SaveAndWait(bed);
        string oldToken = KeptToken(bed)!;

        SettingsPopupUI.instance!.Show();
        bed.host.Tap(SettingsPopupUI.instance._googlePlayLogoutGO);
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);

        Assert.Null(KeptToken(bed));
        // The restarted flow asks for the terms again, then for the sign-in.
        Assert.Equal(2, bed.app.sceneLoadCount);
        Assert.True(bed.message.isShowPopup);
        bed.host.Tap(bed.message._okButton);
        Assert.True(SignInThroughCard(bed, "Return_Pilot", "shared secret 2", create: false));
        Assert.Equal(77, AccountSaveData.instance!.gold);

        var client = new CloudServiceClient(_server.baseUrl);
        await Assert.ThrowsAsync<SessionRefusedException>(() => client.ReadSavedGame(oldToken, AppManager.savedGameName));
        Assert.Equal(77, ReadGold(await client.ReadSavedGame(KeptToken(bed)!, AppManager.savedGameName)));
    }

    [Fact]
    public async Task Removing_the_account_deletes_the_cloud_saved_game_on_the_server()
    {
        using ShellTestBed bed = Machine();
        Assert.True(SignInThroughCard(bed, "Gone_Pilot", "shared secret 3", create: true));
        AccountSaveData.instance!.gold = 500;
        SaveAndWait(bed);
        var client = new CloudServiceClient(_server.baseUrl);
        Assert.Equal(500, ReadGold(await client.ReadSavedGame(KeptToken(bed)!, AppManager.savedGameName)));

        SettingsPopupUI.instance!.Show();
        bed.host.Tap(SettingsPopupUI.instance._removeAccountButton);
        bed.host.Tap(bed.message._okButton);
        // Delete, then the revoke of the session, go out in that order after the restart: wait for both.
        CloudSession fresh = await client.SignIn(new SignInRequest("Gone_Pilot", "shared secret 3", createAccount: false));
        for (int i = 0; i < 200 && (await client.ReadSavedGame(fresh.token, AppManager.savedGameName)).Length > 0; i++)
            await Task.Delay(10);

        Assert.Empty(await client.ReadSavedGame(fresh.token, AppManager.savedGameName));
        Assert.Null(KeptToken(bed));
    }

    [Fact]
    public async Task A_kept_session_resumes_without_the_card_and_one_revoked_on_the_server_asks_again()
    {
        string folder = Path.Combine(Path.GetTempPath(), "nebulark-machine-" + Guid.NewGuid().ToString("N"));
        try
        {
            string token;
            using (ShellTestBed first = Machine(folder))
            {
                Assert.True(SignInThroughCard(first, "Kept_Pilot", "shared secret 4", create: true));
                token = KeptToken(first)!;
            }
            // The next start of the same machine: the kept session signs in by itself.
            using (ShellTestBed again = Machine(folder))
            {
                Assert.True(again.RunUntilAnswered(() => again.eventNames.Contains("IntroGameState_OnGooglePlayUserLoginSucceeded") || card.isShowPopup));
                Assert.False(card.isShowPopup);
            }
            await new CloudServiceClient(_server.baseUrl).SignOut(token);

            using ShellTestBed afterRevoke = Machine(folder);
            Assert.True(afterRevoke.RunUntilAnswered(() => card.isShowPopup || afterRevoke.message.isShowPopup));
            Assert.True(card.isShowPopup);
            Assert.Null(KeptToken(afterRevoke));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_wrong_password_is_refused_with_the_sign_in_failed_popup_and_cancel_plays_as_a_guest()
    {
        await new CloudServiceClient(_server.baseUrl).SignIn(new SignInRequest("Locked_Pilot", "the right one", createAccount: true));
        using ShellTestBed bed = Machine();

        Assert.False(SignInThroughCard(bed, "Locked_Pilot", "the wrong one", create: false));

        Assert.StartsWith(Localizable.instance.GetString("googlePlayLoginFailedMessage"), bed.message._infoText.text);
        Assert.EndsWith("401 wrong account name or password", bed.message._infoText.text);
        Assert.Null(DeviceSaveData.instance.googleId);
        Assert.Null(KeptToken(bed));
        bed.host.Tap(bed.message._cancelButton);
        bed.host.RunFrames(2);
        Assert.True(DeviceSaveData.instance.guestLogin);
        Assert.Contains("IntroGameState_CheckAccountUid", bed.eventNames);
    }

    [Fact]
    public async Task After_guesses_from_elsewhere_a_new_machine_is_told_how_long_to_wait()
    {
        await new CloudServiceClient(_server.baseUrl).SignIn(new SignInRequest("Guessed_Pilot", "the right one", createAccount: true));
        var guesser = new CloudServiceClient(_server.baseUrl);
        // Nine wrong ones, each after the delay the one before set: the name's delay is 8 s after the
        // last, and this address's own count (ten) is not reached.
        for (int i = 0; i < 9; i++)
        {
            _server.clock.Advance(TimeSpan.FromMinutes(1));
            await Assert.ThrowsAsync<SessionRefusedException>(() => guesser.SignIn(new SignInRequest("Guessed_Pilot", "guess " + i, createAccount: false)));
        }
        using ShellTestBed bed = Machine();

        Assert.False(SignInThroughCard(bed, "Guessed_Pilot", "the right one", create: false));

        Assert.StartsWith(Localizable.instance.GetString("googlePlayLoginFailedMessage"), bed.message._infoText.text);
        Assert.Matches(@"429 too many tries, wait \d+ s$", bed.message._infoText.text);
    }

    static int ReadGold(byte[] savedGame)
    {
        using var document = System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetString(savedGame));
        return document.RootElement.GetProperty("gold").GetInt32();
    }
}
