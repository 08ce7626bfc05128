/*
 * Runs the whole app against a fake platform kit, a fake web host and a scripted game server, and
 * checks the intro's chain of steps, from the terms and the version check to the start button.
 * Most tests call Launch, whose callback writes device settings and account data before the app
 * starts; they then advance frames by hand, answer the kit or tap popups, and read the event log,
 * the popups and the server's request paths. The server must be started before Launch reads its
 * address. Save data, services and UI instances are reached through statics, so the seeding
 * helpers clear the loaded account behind them.
 */
using System.Numerics;
using System.Text;
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Tests.App;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other; these tests need that
/// because they write to static save data and services.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class IntroChainTests : IAsyncLifetime
{
    /// <summary>The game server of the account step: it registers new accounts and finds no unfinished battle.</summary>
    ScriptedServer _server = null!;

    /// <summary>
    /// xUnit awaits this before the test method, so the null! in the field is replaced by the time
    /// Launch reads baseUrl.
    /// </summary>
    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    const string storePage = "https://download.test/nebulark";
    /// <summary>
    /// The names ChainEvents keeps from the event log, besides Intro_Enter. A step whose event is
    /// not listed here goes unnoticed by the order checks.
    /// </summary>
    static readonly string[] chainEvents =
    [
        "IntroGameState_CheckTerms", "IntroGameState_CheckPlatformLogin", "IntroGameState_OnGooglePlayUserLoginSucceeded",
        "IntroGameState_OnGooglePlayUserLoginFailed", "IntroGameState_CheckSavedGame", "IntroGameState_CheckAccountUid",
    ];

    readonly FakeGameServices _kit = new();
    /// <summary>
    /// Equal to the installed code 7, so no update notice appears unless a test sets another text
    /// before it launches.
    /// </summary>
    readonly FakeWebHost _web = new() { versionCodeText = "7" };

    /// <summary>The whole app with the fake kit and web host; the installed version code is 7.</summary>
    ShellTestBed Launch(bool termsAgree = true, bool guestLogin = true, Action? before = null) =>
        new(new GameAppOptions { version = new AppVersion("1.2.3", 7), webHost = _web, storePageUrl = storePage, serverUrl = _server.baseUrl }, beforeLaunch: () =>
        {
            // The defaults, terms agreed and guest play, take the chain past both questions. A
            // test turns one of them off to stop the chain at that step.
            DeviceSaveData.instance.termsAgree = termsAgree;
            DeviceSaveData.instance.guestLogin = guestLogin;
            DeviceSaveData.Save();
            GameServices.signIn = _kit;
            GameServices.savedGames = _kit;
            // Runs last, so a test can change the settings and services set above and add an
            // account before the app starts.
            before?.Invoke();
        }, introChecks: true);

    /// <summary>An account on this machine with an id, its token and a name: the account step only asks for an unfinished battle.</summary>
    static void SeedLocalAccount(bool tutorialComplete = false)
    {
        // The token lives in its own file, apart from the account data. The busy-server test
        // deletes just this file to make the account step register although the id is still saved.
        AccountTokenFile.Save(LocalSaveFolder.folder, "tok-of-the-local-player");
        AccountSaveData account = AccountSaveData.LoadFromLocalFile();
        account.accountUid = "local-uid";
        account.accountName = "Local_Player";
        account.tutorialComplete = tutorialComplete;
        AccountSaveData.Save();
        // Drops the loaded copy after the save, so the app has to get this account from the file
        // and not from an object left in memory.
        AccountSaveData.instance = null;
    }

    /// <summary>
    /// Fills an account, turns it into UTF-8 JSON, the form in which the fake kit's cloud holds a
    /// saved game, and returns the bytes without saving a local file itself.
    /// </summary>
    static byte[] CloudAccount(int gold)
    {
        AccountSaveData account = AccountSaveData.LoadFromString(null);
        account.accountUid = "cloud-uid";
        account.accountName = "Cloud_Player";
        account.gold = gold;
        byte[] bytes = Encoding.UTF8.GetBytes(account.ToJson());
        // With the static instance cleared, the account can reach the app only through the kit's
        // cloud, so a later check of its gold proves that the cloud was read.
        AccountSaveData.instance = null;
        return bytes;
    }

    /// <summary>
    /// Keeps the log's order and its duplicates, so a step that runs twice appears twice and fails
    /// a comparison of the whole list.
    /// </summary>
    static List<string> ChainEvents(ShellTestBed bed) => bed.eventNames.Where(e => chainEvents.Contains(e) || e == "Intro_Enter").ToList();

    static bool startButtonShown => IntroPanelUI.instance!._startButtonGO.activeInHierarchy;

    /// <summary>Frames until the account step's answers have come back and the start button shows.</summary>
    static bool RunUntilStartButton(ShellTestBed bed) => bed.RunUntilAnswered(() => startButtonShown);

    [Fact]
    public void A_returning_guest_goes_through_every_step_in_order_and_gets_the_start_button()
    {
        using ShellTestBed bed = Launch(before: () => SeedLocalAccount());
        // Three frames carry the chain as far as the account step. The button also waits for the
        // server's answer, which is why RunUntilStartButton follows separately.
        bed.host.RunFrames(3);

        Assert.Equal(["Intro_Enter", "IntroGameState_CheckTerms", "IntroGameState_CheckPlatformLogin",
                      "IntroGameState_CheckSavedGame", "IntroGameState_CheckAccountUid"], ChainEvents(bed));
        Assert.Equal([IntroGameState.versionCodeFileName], _web.requested);
        Assert.True(RunUntilStartButton(bed));
        Assert.Equal(0, BasePopupUI.GetShowCount());
        // The saved-game step does run for a guest, but these two zeros show that it neither
        // starts a sign-in nor opens a cloud save.
        Assert.Equal(0, _kit.initializeCount);
        Assert.Equal(0, _kit.openCount);
        Assert.Equal("local-uid", AccountSaveData.instance!.accountUid);
        // One request only: the seeded account already has an id and a token, so nothing is
        // registered.
        Assert.Equal(["api/battle/intrude"], _server.paths);
    }

    [Theory]
    [InlineData("api/account/register")]
    [InlineData("api/battle/intrude")]
    public void A_busy_server_at_the_account_step_is_asked_again_and_the_start_button_shows(string busyPath)
    {
        int busy = 0;
        // The counter moves only for busyPath, because && stops before ++busy on other paths.
        // Requests 1, 2 and 3 get 429, 503 and 500, and the fourth gets the normal answer. The 500
        // carries no retry hint, so asking again without one is covered too.
        _server.handler = request => request.path == busyPath && ++busy <= 3
            ? new ScriptedServer.Answer(busy == 1 ? 429 : busy == 2 ? 503 : 500, """{"success":false,"errorCode":1010,"errorText":"slow down"}""", retryAfter: busy < 3 ? "1" : null)
            : ScriptedServer.DefaultAnswer(request);
        using ShellTestBed bed = Launch(before: () =>
        {
            SeedLocalAccount();
            // With the token gone the account step has to register, which the first case needs to
            // reach its busy path at all.
            if (busyPath == "api/account/register")
                AccountTokenFile.Delete(LocalSaveFolder.folder);
        });

        Assert.True(RunUntilStartButton(bed));
        // Three refusals and the one request that succeeds make 4.
        Assert.Equal(4, _server.paths.Count(p => p == busyPath));
        Assert.Equal("api/battle/intrude", _server.paths[^1]);
        Assert.False(MessagePopupUI.instance!.isShowPopup);
    }

    [Fact]
    public void A_returning_guest_without_an_account_registers_and_waits_on_the_name_before_the_start_button()
    {
        using ShellTestBed bed = Launch();
        // No account was seeded, so the step registers first and then asks for a name.
        Assert.True(bed.RunUntilAnswered(() => NamePopupUI.instance!.isShowPopup));

        Assert.Equal("IntroGameState_CheckAccountUid", ChainEvents(bed).Last());
        Assert.Equal("u-new-000001", AccountSaveData.instance!.accountUid);
        // The new id is on disk while the name popup is still open, so it does not depend on the
        // player finishing that step.
        Assert.Contains("\"accountUid\": \"u-new-000001\"", File.ReadAllText(LocalSaveFolder.folder!.FilePath(AccountSaveData.fileName)));
        // The extra frames show that the button is held back by the name popup and is not just a
        // frame late.
        bed.host.RunFrames(5);
        Assert.False(startButtonShown);

        NamePopupUI.instance!._nameInputField.text = "New_Pilot";
        bed.host.Tap(NamePopupUI.instance._okButton);

        Assert.True(RunUntilStartButton(bed));
        // One registration and one battle question; entering the name adds no request to the
        // server.
        Assert.Equal(["api/account/register", "api/battle/intrude"], _server.paths);
    }

    [Fact]
    public void The_terms_popup_holds_the_chain_until_ok_and_is_not_asked_again()
    {
        using ShellTestBed bed = Launch(termsAgree: false, before: () => SeedLocalAccount());
        bed.host.RunFrames(3);

        // The list ends at the terms step: nothing after it starts until OK is tapped. The popup
        // has no cancel button, so the player cannot decline and go on.
        Assert.Equal(["Intro_Enter", "IntroGameState_CheckTerms"], ChainEvents(bed));
        Assert.True(bed.message.isShowPopup);
        Assert.False(bed.message._cancelButton.activeSelf);
        Assert.False(bed.message._titlesGroup.activeSelf);
        Assert.False(startButtonShown);
        // One link can be split over several text runs, so duplicates are removed before the two
        // addresses are compared in reading order.
        IReadOnlyList<string?> links = bed.message._infoText.parsed.runs.Select(r => r.link).Where(l => l != null).Distinct().ToList();
        Assert.Equal(["https://web.test/privacy.html", "https://web.test/terms.html"], links);

        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(3);

        Assert.True(RunUntilStartButton(bed));
        // The agreement is checked in the saved file because that is what a later launch reads to
        // skip the question.
        Assert.Contains("\"termsAgree\": true", File.ReadAllText(LocalSaveFolder.folder!.FilePath(DeviceSaveData.fileName)));
        Assert.Equal("IntroGameState_CheckAccountUid", ChainEvents(bed).Last());
    }

    [Fact]
    public void A_tap_on_a_link_of_the_terms_opens_its_page_and_keeps_the_popup()
    {
        using ShellTestBed bed = Launch(termsAgree: false);
        bed.host.RunFrames(2);
        Label info = bed.message._infoText;

        Vector2? privacyPoint = FindLinkPoint(info, "https://web.test/privacy.html");
        Assert.NotNull(privacyPoint);
        bed.host.Tap(privacyPoint.Value);

        Assert.Equal(["https://web.test/privacy.html"], bed.openedUrls);
        Assert.True(bed.message.isShowPopup);
    }

    /// <summary>
    /// Probes the label's box on a grid of 6 units, row by row from box.y, and returns the first
    /// point whose hit test gives the link. A box with x 100 and width 20 is probed at 100, 106,
    /// 112 and 118. If no probe hits, the result is null and the caller's NotNull check fails
    /// before anything is tapped.
    /// </summary>
    static Vector2? FindLinkPoint(Label label, string link)
    {
        var box = label.canvasRect;
        for (float y = box.y; y < box.y + box.height; y += 6f)
            for (float x = box.x; x < box.x + box.width; x += 6f)
                if (label.FindLinkAt(new Vector2(x, y)) == link) return new Vector2(x, y);
        return null;
    }

    /// <summary>
    /// The installed code is 7, so of these only 8 is newer, and its trailing newline must not
    /// spoil the parsing. Equal, older, unreadable and absent codes all count as no update.
    /// </summary>
    [Theory]
    [InlineData("7", false)]
    [InlineData("8\n", true)]
    [InlineData("6", false)]
    [InlineData("version eight", false)]
    [InlineData(null, false)]
    public void The_update_notice_shows_only_for_a_newer_version_code_and_lets_the_player_in(string? remote, bool offersUpdate)
    {
        _web.versionCodeText = remote;
        using ShellTestBed bed = Launch(before: () => SeedLocalAccount());
        bed.host.RunFrames(3);

        string updateNotice = Localizable.instance.GetString("needUpdateMessage");
        // Compares the text as well as the visibility, so another message popup is not taken for
        // the update notice.
        Assert.Equal(offersUpdate, bed.message.isShowPopup && bed.message._infoText.text == updateNotice);
        if (offersUpdate)
        {
            // The notice holds the chain before the sign-in step. OK opens the store page and also
            // releases the chain, so the player gets in without updating.
            Assert.DoesNotContain("IntroGameState_CheckPlatformLogin", bed.eventNames);
            bed.host.Tap(bed.message._okButton);
            bed.host.RunFrames(2);
            Assert.Equal([storePage], bed.openedUrls);
        }
        Assert.True(RunUntilStartButton(bed));
        Assert.False(bed.loading.isShowPopup);
    }

    [Fact]
    public void A_successful_sign_in_keeps_the_user_id_and_reads_the_account_from_the_cloud()
    {
        // The key joins the user id and the save's name, so the id must match the one given to
        // AnswerSignIn below or this save is not found.
        _kit.cloud["player-7/Nebulark"] = CloudAccount(gold: 1234);
        using ShellTestBed bed = Launch(guestLogin: false, before: () => AccountTokenFile.Save(LocalSaveFolder.folder, "tok-of-the-cloud-player"));
        bed.host.RunFrames(2);
        Assert.Equal(1, _kit.initializeCount);
        // The kit has been asked but has not answered, and the loading popup covers the wait. The
        // chain moves on only after AnswerSignIn.
        Assert.True(bed.loading.isShowPopup);

        _kit.AnswerSignIn("player-7");
        bed.host.RunFrames(4);

        Assert.Equal(["Intro_Enter", "IntroGameState_CheckTerms", "IntroGameState_CheckPlatformLogin",
                      "IntroGameState_OnGooglePlayUserLoginSucceeded", "IntroGameState_CheckSavedGame",
                      "IntroGameState_CheckAccountUid"], ChainEvents(bed));
        Assert.Equal("player-7", DeviceSaveData.instance.googleId);
        Assert.Equal("player-7", bed.analytics.userId);
        Assert.Equal(1234, AccountSaveData.instance!.gold);
        Assert.Equal("cloud-uid", AccountSaveData.instance.accountUid);
        Assert.True(RunUntilStartButton(bed));
        Assert.False(bed.loading.isShowPopup);
    }

    /// <summary>
    /// The lobby is built before the intro reads the cloud account; the inventory page shows the
    /// account the player has when it first opens, not the local one it replaced.
    /// </summary>
    [Fact]
    public void A_signed_in_players_inventory_opens_on_the_ship_of_their_cloud_account()
    {
        AccountSaveData cloud = AccountSaveData.LoadFromString(null);
        cloud.accountUid = "cloud-uid";
        cloud.accountName = "Cloud_Player";
        // Makes the start button lead to the lobby; an account with false is sent into the
        // tutorial battle instead.
        cloud.tutorialComplete = true;
        cloud.inventoryItemList.Add("ship03");
        cloud.pickedShipItemId = "ship03";
        _kit.cloud["player-7/Nebulark"] = Encoding.UTF8.GetBytes(cloud.ToJson());
        AccountSaveData.instance = null;
        using ShellTestBed bed = Launch(guestLogin: false, before: () =>
        {
            SeedLocalAccount(tutorialComplete: true);
            AccountTokenFile.Save(LocalSaveFolder.folder, "tok-of-the-cloud-player");
        });
        bed.host.RunFrames(2);
        _kit.AnswerSignIn("player-7");
        // The machine's own account has progress too: asked which to keep, the player keeps the cloud's.
        Assert.True(bed.RunUntilAnswered(() => bed.message.isShowPopup));
        bed.host.Tap(bed.message._okButton);
        Assert.True(RunUntilStartButton(bed));
        bed.host.Tap(IntroPanelUI.instance!._startButtonGO);
        bed.host.RunFrames(2);
        LobbyPanelUI lobby = LobbyPanelUI.instance!;
        lobby.ChangeFocusPage(lobby.inventoryPage.pageIndex);
        bed.host.RunFrames(30);

        LobbyInventoryItemUI own = LobbyInventoryItemUI.instanceDic["ship03"], first = LobbyInventoryItemUI.instanceDic["ship01"];
        // The local account was never given ship03, so its selection here shows that the page took
        // its data from the cloud account.
        Assert.Same(own, LobbyInventoryItemUI.selectedInstance);
        Assert.Equal((true, false), (own._pickedImage.activeSelf, own._notHaveImage.activeSelf));
        Assert.False(first._pickedImage.activeSelf);
        Assert.True(lobby.inventoryPage._equippedGO.activeSelf);
    }

    [Fact]
    public void A_failed_sign_in_offers_a_retry_and_the_guest_path_which_is_remembered()
    {
        using ShellTestBed bed = Launch(guestLogin: false, before: () => SeedLocalAccount());
        bed.host.RunFrames(2);
        // A null user id stands for a refused sign-in, which the app reports with the kit's error
        // text appended.
        _kit.AnswerSignIn(null);
        bed.host.Step();

        Assert.True(bed.message.isShowPopup);
        Assert.Equal(Localizable.instance.GetString("googlePlayLoginFailedMessage") + "\n\nerror:refused", bed.message._infoText.text);
        Assert.False(bed.loading.isShowPopup);

        // OK means retry, so the kit is started a second time. After the second refusal Cancel
        // chooses guest play and the chain carries on with the local account.
        bed.host.Tap(bed.message._okButton);
        Assert.Equal(2, _kit.initializeCount);
        _kit.AnswerSignIn(null);
        bed.host.Step();
        bed.host.Tap(bed.message._cancelButton);
        bed.host.RunFrames(3);

        Assert.True(DeviceSaveData.instance.guestLogin);
        // Guest play must reach the file too, or the next launch would try the platform sign-in
        // again.
        Assert.Contains("\"guestLogin\": true", File.ReadAllText(LocalSaveFolder.folder!.FilePath(DeviceSaveData.fileName)));
        Assert.Equal(2, bed.eventNames.Count(e => e == "IntroGameState_OnGooglePlayUserLoginFailed"));
        Assert.Equal("local-uid", AccountSaveData.instance!.accountUid);
        Assert.Equal(0, _kit.openCount);
        Assert.True(RunUntilStartButton(bed));
    }

    /// <summary>
    /// A kit that is already signed in is used as it is, with 0 new sign-ins. One that failed
    /// earlier is asked once more, and as this test leaves that unanswered, the loading popup stays
    /// and the chain waits.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_kit_started_earlier_is_asked_again_unless_it_is_signed_in(bool signedIn, int expectedSignIns)
    {
        if (signedIn) _kit.SignInBeforeLaunch("player-7");
        else _kit.FailedBeforeLaunch();
        using ShellTestBed bed = Launch(guestLogin: false);
        bed.host.RunFrames(3);

        Assert.Equal(expectedSignIns, _kit.initializeCount);
        // Going on without a session could only fail to read the saved game and restart into the same place.
        Assert.Equal(signedIn, bed.eventNames.Contains("IntroGameState_CheckSavedGame"));
        Assert.Equal(!signedIn, bed.loading.isShowPopup);
    }

    /// <summary>
    /// The two rows fail at different points, opening the save and reading its data; the prefix in
    /// the expected text tells which call failed.
    /// </summary>
    [Theory]
    [InlineData("disk on fire", null, "OpenWithAutomaticConflictResolution-disk on fire")]
    [InlineData(null, "gone", "ReadSavedGameData-gone")]
    public void A_saved_game_that_cannot_be_read_is_reported_and_ok_restarts(string? openError, string? readError, string expected)
    {
        _kit.SignInBeforeLaunch("player-7");
        _kit.openError = openError;
        _kit.readError = readError;
        using ShellTestBed bed = Launch(guestLogin: false);
        bed.host.RunFrames(3);

        Assert.Equal(Localizable.instance.GetString("readSavedGameFailedMessage") + "\n\nerror:" + expected, bed.message._infoText.text);
        Assert.DoesNotContain("IntroGameState_CheckAccountUid", bed.eventNames);

        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);
        // The launch itself is the first scene load, so 2 means exactly one restart.
        Assert.Equal(2, bed.app.sceneLoadCount);
    }

    [Theory]
    [InlineData(false, GameStateId.BattlePlay)]
    [InlineData(true, GameStateId.Lobby)]
    public void The_start_button_leads_to_the_tutorial_on_the_first_run_and_to_the_lobby_afterwards(bool tutorialComplete, GameStateId expected)
    {
        using ShellTestBed bed = Launch(before: () => SeedLocalAccount(tutorialComplete));
        Assert.True(RunUntilStartButton(bed));

        bed.host.Tap(IntroPanelUI.instance!._startButtonGO);

        // No frame runs between the tap and this check: the state changes while the tap is
        // handled.
        Assert.Equal(expected, bed.stateManager.currentGameStateId);
        if (!tutorialComplete)
        {
            Assert.Equal(BattleMode.Tutorial, bed.battleManager.battleMode);
            Assert.Equal(AiDifficulty.Normal, bed.battleManager.aiDifficulty);
        }
    }

    /// <summary>
    /// The first case stops at the terms popup, the second at the loading popup of an unanswered
    /// sign-in. Both leave one popup open for the state change to remove.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Leaving_the_intro_takes_down_what_the_chain_put_up(bool termsAgree, bool guestLogin)
    {
        using ShellTestBed bed = Launch(termsAgree: termsAgree, guestLogin: guestLogin);
        bed.host.RunFrames(2);
        Assert.Equal(1, BasePopupUI.GetShowCount());

        bed.stateManager.ChangeState(GameStateId.Lobby);

        Assert.Equal(0, BasePopupUI.GetShowCount());
        Assert.Empty(bed.errorLines);
    }

    [Fact]
    public void A_start_straight_into_a_battle_skips_the_checks_even_on_a_first_run()
    {
        // Builds the bed directly because Launch has no way to set a battle mode. The intro checks
        // stay on and the terms are not agreed, so if the chain ran, its terms popup and web
        // request would show up below.
        using var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            webHost = _web,
            startBattleMode = BattleMode.CenterPlanetPve,
        }, beforeLaunch: () => DeviceSaveData.instance.termsAgree = false, introChecks: true);
        bed.host.RunFrames(3);

        Assert.Equal(GameStateId.BattlePlay, bed.stateManager.currentGameStateId);
        Assert.DoesNotContain("IntroGameState_CheckTerms", bed.eventNames);
        Assert.Empty(_web.requested);
        Assert.Equal(0, BasePopupUI.GetShowCount());
    }

    [Fact]
    public void Leaving_the_intro_withdraws_an_open_sign_in_card_as_cancelled()
    {
        var cancelled = 0;
        using ShellTestBed bed = Launch(guestLogin: false);
        SignInCardUI.instance!.Ask(_ => { }, () => cancelled++);

        bed.stateManager.ChangeState(GameStateId.Lobby);

        Assert.False(SignInCardUI.instance.isShowPopup);
        // Exactly one call: whoever asked learns that the card is gone, and learns it only once.
        Assert.Equal(1, cancelled);
        Assert.Equal(0, BasePopupUI.GetShowCount());
    }

    [Fact]
    public void Leaving_the_intro_while_a_step_waits_stops_the_chain()
    {
        using ShellTestBed bed = Launch(guestLogin: false, before: () => SeedLocalAccount());
        bed.host.RunFrames(2);

        bed.stateManager.ChangeState(GameStateId.Lobby);
        // The answer arrives after the intro has been left. It must neither resume the chain nor
        // store the user id, hence the null googleId.
        _kit.AnswerSignIn("late-user");
        bed.host.RunFrames(2);

        Assert.DoesNotContain("IntroGameState_OnGooglePlayUserLoginSucceeded", bed.eventNames);
        Assert.DoesNotContain("IntroGameState_CheckSavedGame", bed.eventNames);
        Assert.Null(DeviceSaveData.instance.googleId);
    }
}
