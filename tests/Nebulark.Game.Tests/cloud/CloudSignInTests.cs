using Nebulark.Platform.Storage;
using System.Text.RegularExpressions;
using System.Text;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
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
    }, onHost: UseServerKit, introChecks: true);

    /// <summary>A machine where a guest has played (the account file holds gold, wins and the finished tutorial) and the player now signs in.</summary>
    ShellTestBed GuestMachineSigningIn(int gold, int wins) => new(new GameAppOptions { version = new AppVersion("1.2.3", 7), serverUrl = _server.baseUrl.AbsoluteUri }, beforeLaunch: () =>
    {
        AccountSaveData guest = AccountSaveData.LoadFromLocalFile();
        guest.gold = gold;
        guest.battleWinCount = wins;
        guest.tutorialComplete = true;
        AccountSaveData.Save();
        AccountSaveData.instance = null;
        DeviceSaveData.instance.guestLogin = false;
        DeviceSaveData.Save();
    }, onHost: UseServerKit, introChecks: true);

    static bool GuestFileKept(ShellTestBed bed) => File.Exists(Path.Combine(bed.folderPath, AccountSaveData.fileName));

    /// <summary>The desktop services kit on the test server, for the machine's data folder.</summary>
    void UseServerKit(Nebulark.Platform.Hosts.HeadlessHost host)
    {
        var kit = new ServerGameServices(new CloudServiceClient(_server.baseUrl), LocalSaveFolder.folder!);
        host.scene.AddChild(kit);
        GameServices.signIn = kit;
        GameServices.savedGames = kit;
    }

    /// <summary>
    /// Looked up on each use, because a restart or a second machine can replace the instance.
    /// </summary>
    static SignInCardUI card => SignInCardUI.instance!;

    static void Type(ShellTestBed bed, TextInput input, string text)
    {
        // The tap comes first to give the input focus; the step afterwards lets a frame take up
        // the injected text.
        bed.host.Tap(input);
        bed.host.input.InjectText(text);
        bed.host.Step();
    }

    /// <summary>Fills the card when it shows and presses sign-in or create; true once the chain has read the saved game.</summary>
    static bool SignInThroughCard(ShellTestBed bed, string name, string password, bool create)
    {
        // The event list keeps entries from earlier sign-ins on the same bed, so the current count
        // is taken first and the wait is for a higher one. After one sign-in it is 1, and a return
        // after signing out has to reach 2.
        int reached = bed.eventNames.Count(e => e == "IntroGameState_CheckAccountUid");
        Assert.True(bed.RunUntilAnswered(() => card.isShowPopup), "the sign-in card did not show");
        Type(bed, card._accountNameInput, name);
        Type(bed, card._passwordInput, password);
        bed.host.Tap(create ? card._createAccountButton : card._signInButton);
        // The card closes on the press itself, before the server has answered.
        Assert.False(card.isShowPopup);
        bool Reached() => bed.eventNames.Count(e => e == "IntroGameState_CheckAccountUid") > reached;
        // Either the chain moves on or a message popup appears. The popup means a refusal and
        // gives false, as does running out of time.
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
        // Only an account without a name is asked for one; a returning account goes straight to
        // the start button.
        if (NamePopupUI.instance!.isShowPopup)
        {
            NamePopupUI.instance._nameInputField.text = "Cloud_Pilot";
            bed.host.Tap(NamePopupUI.instance._okButton);
        }
        Assert.True(bed.RunUntilAnswered(StartShown));
    }

    static void SaveAndWait(ShellTestBed bed)
    {
        // Save only starts the upload. It has ended when the loading popup is gone, and a message
        // popup at that point would mean it failed.
        AccountSaveData.Save();
        Assert.True(bed.RunUntilAnswered(() => !bed.loading.isShowPopup));
        Assert.False(bed.message.isShowPopup);
    }

    /// <summary>
    /// Reads the session from the machine's folder rather than from memory; null means that none is
    /// kept.
    /// </summary>
    static string? KeptToken(ShellTestBed bed) =>
        CloudSession.Load(new Nebulark.Platform.Storage.DataFolder(bed.folderPath))?.token;

    [Fact]
    public void Two_machines_signing_in_with_the_same_name_and_password_share_one_cloud_account()
    {
        // Declared outside the block because the first machine is disposed before the second
        // starts, and the static save data then belongs to the second.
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
            // Parameters without text have a null there, so the comparison with true counts them
            // as not containing the password.
            Assert.DoesNotContain(first.analytics.events, e => e.parameters.Any(p => p.text?.Contains("shared secret") == true));
            Assert.DoesNotContain(first.logLines, l => l.text.Contains("shared secret 1"));
        }

        using ShellTestBed second = Machine();
        Assert.True(SignInThroughCard(second, "Twin_Pilot", "shared secret 1", create: false));
        Assert.Equal(firstUserId, DeviceSaveData.instance.googleId);
        // The second machine has a fresh folder, so 4321 can only have come from the server. The
        // next check shows that no local account file was written either.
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
        Assert.NotNull(AccountTokenFile.Load(LocalSaveFolder.folder));

        SettingsPopupUI.instance!.Show();
        bed.host.Tap(SettingsPopupUI.instance._googlePlayLogoutGO);
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);

        Assert.Null(KeptToken(bed));
        // The battle account is the signed-in player's: whoever plays here next as a guest gets their own.
        Assert.Null(AccountTokenFile.Load(LocalSaveFolder.folder));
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
        CloudSession fresh = (await client.SignIn(new SignInRequest("Gone_Pilot", "shared secret 3", createAccount: false))).session;
        for (int i = 0; i < 200 && (await client.ReadSavedGame(fresh.token, AppManager.savedGameName)).Length > 0; i++)
            await Task.Delay(10);

        Assert.Empty(await client.ReadSavedGame(fresh.token, AppManager.savedGameName));
        Assert.Null(KeptToken(bed));
    }

    [Fact]
    public async Task A_kept_session_resumes_without_the_card_and_one_revoked_on_the_server_asks_again()
    {
        // One folder serves three starts in a row, so it is created by name here and deleted in
        // the finally block, even when an assertion fails.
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
                // Waits for either outcome, so an unwanted card is reported by the next assertion
                // rather than as a timeout.
                Assert.True(again.RunUntilAnswered(() => again.eventNames.Contains("IntroGameState_OnGooglePlayUserLoginSucceeded") || card.isShowPopup));
                Assert.False(card.isShowPopup);
            }
            // Revoked straight at the server while no machine runs, so the folder still holds a
            // token that looks usable at the next start.
            await new CloudServiceClient(_server.baseUrl).SignOut(token);

            using ShellTestBed afterRevoke = Machine(folder);
            Assert.True(afterRevoke.RunUntilAnswered(() => card.isShowPopup || afterRevoke.message.isShowPopup));
            Assert.True(card.isShowPopup);
            // A refused token is also removed from the folder, so it is not tried again on later
            // starts.
            Assert.Null(KeptToken(afterRevoke));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Types into the card when it shows and presses the button; the card must come back (refused) or go.</summary>
    static void TryOnCard(ShellTestBed bed, string name, string password, bool create)
    {
        Assert.True(bed.RunUntilAnswered(() => card.isShowPopup), "the sign-in card did not show");
        card._accountNameInput.text = "";
        Type(bed, card._accountNameInput, name);
        Type(bed, card._passwordInput, password);
        bed.host.Tap(create ? card._createAccountButton : card._signInButton);
    }

    [Theory]
    [InlineData("Short_Pilot", "abc", true, "signInPasswordRule")]
    [InlineData("Locked_Pilot", "the wrong one", false, "signInWrongPassword")]
    [InlineData("Locked_Pilot", "another secret", true, "signInNameTaken")]
    public async Task A_refused_sign_in_comes_back_on_the_card_with_the_servers_reason_in_the_players_language(string name, string password, bool create, string reasonId)
    {
        try
        {
            await new CloudServiceClient(_server.baseUrl).SignIn(new SignInRequest("Locked_Pilot", "the right one", createAccount: true));
        }
        catch (RefusedRequestException)
        {
            // Made by an earlier case of this table.
        }
        using ShellTestBed bed = Machine();

        TryOnCard(bed, name, password, create);

        Assert.True(bed.RunUntilAnswered(() => card.isShowPopup && card._refusalText.activeSelf));
        Assert.Equal(Localizable.instance.GetString(reasonId), card._refusalText.text);
        Assert.Equal(name, card._accountNameInput.text);
        Assert.Equal("", card._passwordInput.text);
        Assert.False(bed.message.isShowPopup);
        Assert.Null(KeptToken(bed));
    }

    [Fact]
    public void Play_as_guest_on_the_card_plays_as_a_guest_without_a_failure_popup()
    {
        using ShellTestBed bed = Machine();
        Assert.True(bed.RunUntilAnswered(() => card.isShowPopup));

        bed.host.Tap(card._cancelButton);

        Assert.True(bed.RunUntilAnswered(() => bed.eventNames.Contains("IntroGameState_CheckAccountUid")));
        Assert.True(DeviceSaveData.instance.guestLogin);
        Assert.False(bed.message.isShowPopup && bed.message._infoText.text == Localizable.instance.GetString("googlePlayLoginFailedMessage"));
    }

    [Fact]
    public void A_short_password_then_a_good_one_creates_the_account_and_offers_its_name_as_the_player_name()
    {
        using ShellTestBed bed = Machine();
        TryOnCard(bed, "Fresh.Pilot", "abc", create: true);
        Assert.True(bed.RunUntilAnswered(() => card.isShowPopup && card._refusalText.activeSelf));

        TryOnCard(bed, "Fresh.Pilot", "long enough secret", create: true);

        Assert.True(bed.RunUntilAnswered(() => NamePopupUI.instance!.isShowPopup));
        Assert.Equal("Fresh_Pilot", NamePopupUI.instance!._nameInputField.text);
        Assert.StartsWith("c", DeviceSaveData.instance.googleId);
    }

    [Fact]
    public async Task A_guest_who_creates_an_account_keeps_gold_wins_and_the_tutorial_as_the_new_accounts_saved_game()
    {
        using ShellTestBed bed = GuestMachineSigningIn(gold: 1234, wins: 3);

        Assert.True(SignInThroughCard(bed, "Carried_Pilot", "carried secret", create: true));

        Assert.Equal(1234, AccountSaveData.instance!.gold);
        Assert.Equal(3, AccountSaveData.instance.battleWinCount);
        Assert.True(AccountSaveData.instance.tutorialComplete);
        Assert.False(DeviceSaveData.instance.guestLogin);
        Assert.False(GuestFileKept(bed));
        Assert.Equal(1234, ReadGold(await new CloudServiceClient(_server.baseUrl).ReadSavedGame(KeptToken(bed)!, AppManager.savedGameName)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Signing_in_to_an_account_with_a_game_shows_what_each_holds_and_keeps_the_one_chosen(bool keepCloud)
    {
        string name = keepCloud ? "Held_Pilot_A" : "Held_Pilot_B";
        var client = new CloudServiceClient(_server.baseUrl);
        CloudSession owner = (await client.SignIn(new SignInRequest(name, "held secret", createAccount: true))).session;
        await client.OpenSavedGame(owner.token, AppManager.savedGameName);
        await client.WriteSavedGame(owner.token, AppManager.savedGameName,
                                    Encoding.UTF8.GetBytes("{\"gold\": 50, \"accountLevel\": 4, \"battleWinCount\": 7, \"tutorialComplete\": true, \"goldinitailized\": true}"));
        using ShellTestBed bed = GuestMachineSigningIn(gold: 1234, wins: 3);

        Assert.False(SignInThroughCard(bed, name, "held secret", create: false));

        Assert.True(bed.message.isShowPopup);
        string expected = string.Format(Localizable.instance.GetString("guestOrCloudMessage"), 4, 50, 7, GuestLevel(bed), 1234, 3);
        Assert.Equal(expected, bed.message._infoText.text);
        bed.host.Tap(keepCloud ? bed.message._okButton : bed.message._cancelButton);
        Assert.True(bed.RunUntilAnswered(() => bed.eventNames.Contains("IntroGameState_CheckAccountUid")));

        Assert.Equal(keepCloud ? 50 : 1234, AccountSaveData.instance!.gold);
        Assert.Equal(keepCloud ? 7 : 3, AccountSaveData.instance.battleWinCount);
        Assert.Equal(!keepCloud, GuestFileKept(bed));
        Assert.Equal(!keepCloud, DeviceSaveData.instance.guestLogin);
        Assert.Equal(keepCloud, KeptToken(bed) != null);
        // The account's own game is never touched by the choice.
        Assert.Equal(50, ReadGold(await client.ReadSavedGame(owner.token, AppManager.savedGameName)));
    }

    static int GuestLevel(ShellTestBed bed)
    {
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(bed.folderPath, AccountSaveData.fileName)));
        return document.RootElement.GetProperty("accountLevel").GetInt32();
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

        TryOnCard(bed, "Guessed_Pilot", "the right one", create: false);

        Assert.True(bed.RunUntilAnswered(() => card.isShowPopup && card._refusalText.activeSelf));
        string wait = Regex.Escape(Localizable.instance.GetString("signInTooManyAttempts")).Replace(@"\{0}", @"[1-9][0-9]*");
        Assert.Matches("^" + wait + "$", card._refusalText.text);
    }

    /// <summary>
    /// The machine the owner signed in on before is known by the token the server gave it, kept in
    /// its data folder: after a restart and a sign-out, the right password from it passes the delay
    /// that guesses from elsewhere put on the name, where a new machine waits.
    /// </summary>
    [Fact]
    public async Task A_machine_that_signed_in_before_gets_in_past_the_guesses_of_others_after_a_restart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "nebulark-known-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (ShellTestBed first = Machine(folder))
                Assert.True(SignInThroughCard(first, "Known_Pilot", "the right one", create: true));
            Assert.NotNull(CloudDevice.Load(new DataFolder(folder)));
            File.Delete(Path.Combine(folder, CloudSession.fileName));
            var guesser = new CloudServiceClient(_server.baseUrl);
            for (int i = 0; i < 9; i++)
            {
                _server.clock.Advance(TimeSpan.FromMinutes(1));
                await Assert.ThrowsAsync<SessionRefusedException>(() => guesser.SignIn(new SignInRequest("Known_Pilot", "guess " + i, createAccount: false)));
            }
            using (ShellTestBed stranger = Machine())
            {
                TryOnCard(stranger, "Known_Pilot", "the right one", create: false);
                Assert.True(stranger.RunUntilAnswered(() => card.isShowPopup && card._refusalText.activeSelf));
            }

            using ShellTestBed again = Machine(folder);
            Assert.True(SignInThroughCard(again, "Known_Pilot", "the right one", create: false));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static int ReadGold(byte[] savedGame)
    {
        // Empty bytes or a missing gold field throw here, so a lost saved game fails the test
        // instead of reading as 0.
        using var document = System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetString(savedGame));
        return document.RootElement.GetProperty("gold").GetInt32();
    }

    /// <summary>
    /// One cloud account on two machines is one battle account: the second machine gets a token of
    /// its own for the same uid, and its rejoin check finds the match the first machine left.
    /// </summary>
    [Fact]
    public async Task Two_machines_signed_in_to_one_account_play_as_one_battle_account_and_the_second_rejoins_the_first_ones_match()
    {
        string firstUid, firstToken, matchUid;
        using (ShellTestBed first = Machine())
        {
            Assert.True(SignInThroughCard(first, "Linked_Pilot", "shared secret 6", create: true));
            firstUid = AccountSaveData.instance!.accountUid!;
            firstToken = first.network.accountToken!;
            SaveAndWait(first);

            first.matchmaking.RequestMatch();
            Assert.True(first.RunUntilAnswered(() => first.message.isShowPopup && first.matchmaking.isMatching));
            using var rival = new HttpClient { BaseAddress = _server.baseUrl };
            await EnqueueRival(rival, first.network.clientVersion);
            Assert.True(first.RunUntilAnswered(() => first.stateManager.currentGameStateId == GameStateId.BattlePlay), string.Join("\n", first.debugLines.TakeLast(10)));
            matchUid = first.network.matchUid!;
            // The first machine goes away mid-battle.
        }

        using ShellTestBed second = Machine();
        Assert.True(second.RunUntilAnswered(() => card.isShowPopup));
        Type(second, card._accountNameInput, "Linked_Pilot");
        Type(second, card._passwordInput, "shared secret 6");
        second.host.Tap(card._signInButton);

        Assert.True(second.RunUntilAnswered(() => second.stateManager.currentGameStateId == GameStateId.BattlePlay), string.Join("\n", second.debugLines.TakeLast(10)));
        Assert.Equal(firstUid, AccountSaveData.instance!.accountUid);
        Assert.Equal(matchUid, second.network.matchUid);
        // A token of its own: the first machine's stays valid and was never copied.
        Assert.NotEqual(firstToken, second.network.accountToken);
        Assert.Equal(1, second.eventNames.Count(e => e == "NetworkManager_Intrude"));
    }

    /// <summary>Another player, straight over HTTP: registers and queues once, which pairs them with the player waiting.</summary>
    static async Task EnqueueRival(HttpClient rival, string clientVersion)
    {
        using System.Text.Json.JsonDocument registered = System.Text.Json.JsonDocument.Parse(await rival.GetStringAsync("api/account/register"));
        string uid = registered.RootElement.GetProperty("uid").GetString()!, token = registered.RootElement.GetProperty("token").GetString()!;
        var user = new System.Text.Json.Nodes.JsonObject { ["uid"] = uid, ["nick"] = "Rival", ["level"] = 1, ["mmr"] = 1000 };
        string deck = Nebulark.Battle.PlayerData.MakeDeckJObject("ship01", ["card01", "card02", "card03", "card04", "card05"]).ToJsonString();
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/battle/enqueue")
        {
            Content = new FormUrlEncodedContent([new("CV", clientVersion), new("user", user.ToJsonString()), new("filter", ""), new("userDeck", deck)]),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using HttpResponseMessage response = await rival.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }
}
