/*
 * Checks the settings popup of the lobby: which buttons it offers, and what signing out, signing
 * in, removing an account, quitting and moving the volume sliders do to the saved files, the fake
 * kit and the running app. Most tests start with InLobby, which takes the app through the intro as
 * a signed-in player or a guest and then switches to the lobby. They open the popup, tap a
 * control, answer the question in the message popup and run two frames so that a restart can
 * happen. The scene load count tells whether it did: 1 is the launch alone, 2 is one restart.
 */
using System.Text;
using Nebulark.Game.App;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class SettingsPopupUITests : IAsyncLifetime
{
    readonly FakeGameServices _kit = new();
    ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The app in the lobby, either signed in (with a cloud saved game read) or as a guest with a local account.</summary>
    ShellTestBed InLobby(bool signedIn)
    {
        if (signedIn)
        {
            _kit.SignInBeforeLaunch("player-7");
            // Only the fields the tests look at; the account reaches the app through the intro's
            // saved-game step, as the local account below is written only for guests.
            _kit.cloud["player-7/Nebulark"] = Encoding.UTF8.GetBytes("{\"accountUid\":\"cloud-uid\",\"accountName\":\"Cloud_Player\",\"gold\":50}");
        }
        var bed = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7), serverUrl = _server.baseUrl }, beforeLaunch: () =>
        {
            // Written for both kinds of player, so that the account step finds an id together with
            // a token.
            AccountTokenFile.Save(LocalSaveFolder.folder, "tok-of-the-player");
            DeviceSaveData.instance.guestLogin = !signedIn;
            DeviceSaveData.instance.googleId = signedIn ? "player-7" : null;
            // Saved before the launch, so the file agrees with the settings in memory.
            DeviceSaveData.Save();
            GameServices.signIn = _kit;
            GameServices.savedGames = _kit;
            if (!signedIn)
            {
                AccountSaveData account = AccountSaveData.LoadFromLocalFile();
                account.accountUid = "guest-uid";
                account.accountName = "Guest_Player";
                account.gold = 300;
                AccountSaveData.Save();
            }
        }, introChecks: true);
        // Waits for the whole chain, so the account is loaded and the server has answered before
        // the lobby opens.
        Assert.True(bed.RunUntilAnswered(() => IntroPanelUI.instance!._startButtonGO.activeInHierarchy));
        // Switches the state directly. The start button would send an account that has not
        // completed the tutorial into the tutorial battle, and neither account here sets that
        // flag.
        bed.stateManager.ChangeState(GameStateId.Lobby);
        return bed;
    }

    /// <summary>
    /// A property and not a stored reference, so each use reads the current static instance, also
    /// after a restart has loaded the scene again.
    /// </summary>
    static SettingsPopupUI popup => SettingsPopupUI.instance!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Show_offers_sign_out_when_signed_in_and_sign_in_to_a_guest(bool signedIn)
    {
        using ShellTestBed bed = InLobby(signedIn);

        popup.Show();

        Assert.True(popup.isShowPopup);
        Assert.Equal(signedIn, popup._googlePlayLogoutGO.activeSelf);
        Assert.Equal(!signedIn, popup._googlePlayLoginGO.activeSelf);
        Assert.Equal(signedIn ? "cloud-uid" : "guest-uid", popup._accountUidText.text);
        Assert.Equal("Version 1.2.3", popup._appVersionText.text);
        // 32 is the length of a GUID written as hex digits without hyphens: 16 bytes with two
        // digits each.
        Assert.Equal(32, popup._buildGUIDText.text.Length);
        Assert.Contains("LobbySettingPopupUI_Show", bed.eventNames);
    }

    [Fact]
    public void The_lobby_frames_gear_opens_the_settings()
    {
        using ShellTestBed bed = InLobby(signedIn: false);
        bed.host.Step();

        bed.host.Tap(LobbyPanelUI.instance!._settingButton);

        Assert.True(popup.isShowPopup);
        Assert.Equal(GameStateId.Lobby, bed.stateManager.currentGameStateId);
    }

    [Fact]
    public void A_second_show_is_refused_with_an_error_line()
    {
        using ShellTestBed bed = InLobby(signedIn: false);
        popup.Show();
        popup.Show();

        // The Korean line says that a LobbySettingPopupUI is already being shown. It is matched as
        // a whole element of the list, so rewording the message means changing this text too.
        Assert.Contains("이미 LobbySettingPopupUI이 출력되고 있습니다.", bed.errorLines);
    }

    /// <summary>
    /// Has to be public, because public test methods take it as a parameter and C# rejects a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum AccountAction { Logout, Login, Remove }

    /// <summary>
    /// Sign-out is paired with a signed-in player and sign-in with a guest, since the popup shows
    /// just one of the two buttons. Removal is open to both and asks the same question.
    /// </summary>
    [Theory]
    [InlineData(AccountAction.Logout, true, "logoutMessage")]
    [InlineData(AccountAction.Remove, true, "removeAccountMessage")]
    [InlineData(AccountAction.Login, false, "signInGuestMessage")]
    [InlineData(AccountAction.Remove, false, "removeAccountMessage")]
    public void Each_account_action_asks_first_and_cancel_changes_nothing(AccountAction action, bool signedIn, string messageId)
    {
        using ShellTestBed bed = InLobby(signedIn);
        popup.Show();

        bed.host.Tap(Control(action));

        Assert.True(bed.message.isShowPopup);
        Assert.Equal(Localizable.instance.GetString(messageId), bed.message._infoText.text);
        bed.host.Tap(bed.message._cancelButton);
        bed.host.RunFrames(2);
        // Still only the launch's load after two more frames, so cancelling did not set off a
        // delayed restart. The terms flag below would be false if the settings had been reset.
        Assert.Equal(1, bed.app.sceneLoadCount);
        Assert.Equal(0, _kit.signOutCount);
        Assert.Empty(_kit.deleted);
        Assert.True(DeviceSaveData.instance.termsAgree);
    }

    /// <summary>
    /// Removal is the default arm, so a value added to AccountAction without an arm of its own
    /// would tap the remove button.
    /// </summary>
    static Platform.Widgets.Button Control(AccountAction action) => action switch
    {
        AccountAction.Logout => popup._googlePlayLogoutGO,
        AccountAction.Login => popup._googlePlayLoginGO,
        _ => popup._removeAccountButton,
    };

    [Fact]
    public void The_quit_button_asks_first_and_ok_quits()
    {
        using ShellTestBed bed = InLobby(signedIn: false);
        popup.Show();

        bed.host.Tap(popup._quitButton);
        Assert.Equal(Localizable.instance.GetString("appQuitMessage"), bed.message._infoText.text);
        // Checked between the two taps: the button by itself only asks, and the quit request comes
        // from OK.
        Assert.Equal(0, bed.quitRequests);
        bed.host.Tap(bed.message._okButton);

        Assert.Equal(1, bed.quitRequests);
    }

    [Fact]
    public void Signing_out_keeps_the_cloud_saved_game_clears_the_settings_and_restarts()
    {
        using ShellTestBed bed = InLobby(signedIn: true);
        popup.Show();
        bed.host.Tap(popup._googlePlayLogoutGO);
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);

        Assert.Equal(1, _kit.signOutCount);
        Assert.Empty(_kit.deleted);
        Assert.True(_kit.cloud.ContainsKey("player-7/Nebulark"));
        Assert.Equal(2, bed.app.sceneLoadCount);
        // The fresh settings ask for the terms again.
        Assert.False(DeviceSaveData.instance.termsAgree);
        Assert.Null(DeviceSaveData.instance.googleId);
        // This is a new popup, raised after the restart by the intro's terms step; the sign-out
        // question was closed by the tap on OK.
        Assert.True(bed.message.isShowPopup);
    }

    [Fact]
    public void Removing_a_signed_in_account_deletes_its_cloud_saved_game_before_signing_out()
    {
        using ShellTestBed bed = InLobby(signedIn: true);
        popup.Show();
        bed.host.Tap(popup._removeAccountButton);
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);

        // The difference from signing out: the cloud save is deleted as well, and only the one
        // under this player's key.
        Assert.Equal(["player-7/Nebulark"], _kit.deleted);
        Assert.Equal(1, _kit.signOutCount);
        Assert.Equal(2, bed.app.sceneLoadCount);
    }

    [Fact]
    public void Signing_in_from_guest_play_keeps_the_guests_account_on_the_machine_for_the_sign_in_to_carry()
    {
        using ShellTestBed bed = InLobby(signedIn: false);
        // Differs from the 300 that InLobby saved, so finding 321 in the file after the restart
        // proves that the latest account was kept.
        AccountSaveData.instance!.gold = 321;
        AccountSaveData.Save();
        popup.Show();
        bed.host.Tap(popup._googlePlayLoginGO);
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);

        Assert.Equal(2, bed.app.sceneLoadCount);
        // Turned off so that the next intro takes the platform sign-in path and not the guest
        // path.
        Assert.False(DeviceSaveData.instance.guestLogin);
        Assert.Contains("\"gold\": 321", File.ReadAllText(LocalSaveFolder.folder!.FilePath(AccountSaveData.fileName)));
        Assert.Empty(_kit.deleted);
    }

    [Theory]
    [InlineData(AccountAction.Remove)]
    public void Removing_a_guest_account_leaves_a_fresh_account_after_the_restart(AccountAction action)
    {
        using ShellTestBed bed = InLobby(signedIn: false);
        popup.Show();
        bed.host.Tap(Control(action));
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);

        Assert.Equal(2, bed.app.sceneLoadCount);
        // The file stays gone after the restart, so the account in memory is a fresh one: no id,
        // no gold, and the 5 tickets a new account starts with.
        Assert.False(File.Exists(LocalSaveFolder.folder!.FilePath(AccountSaveData.fileName)));
        Assert.Null(AccountSaveData.instance!.accountUid);
        Assert.Equal(0, AccountSaveData.instance.gold);
        Assert.Equal(5, AccountSaveData.instance.ticket);
        Assert.Empty(_kit.deleted);
        Assert.False(DeviceSaveData.instance.guestLogin);
    }

    /// <summary>Started straight in the lobby with a fresh folder, the device settings never said "guest"; the popup does, and so does the delete.</summary>
    [Fact]
    public void Removing_the_account_of_a_run_started_in_the_lobby_deletes_the_account_file()
    {
        // Builds its own bed, since InLobby marks a guest in the device settings and this case
        // needs that flag to stay false.
        using var bed = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7), serverUrl = _server.baseUrl, startInLobby = true }, beforeLaunch: () =>
        {
            // As a fresh folder has them: nothing chosen yet.
            DeviceSaveData.instance.guestLogin = false;
            DeviceSaveData.Save();
            GameServices.signIn = _kit;
            GameServices.savedGames = _kit;
        });
        bed.host.RunFrames(2);
        Assert.Equal(GameStateId.Lobby, bed.stateManager.currentGameStateId);
        AccountSaveData.instance!.gold = 300;
        AccountSaveData.Save();
        // Makes sure there is a file to delete; otherwise the check at the end would pass without
        // any removal.
        Assert.True(File.Exists(LocalSaveFolder.folder!.FilePath(AccountSaveData.fileName)));
        popup.Show();
        // The popup offers sign-in, so it treats the player as a guest even though guestLogin is
        // false. The removal has to decide the same way and delete the local file.
        Assert.True(popup._googlePlayLoginGO.activeInHierarchy);

        bed.host.Tap(popup._removeAccountButton);
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);

        Assert.Equal(2, bed.app.sceneLoadCount);
        Assert.False(File.Exists(LocalSaveFolder.folder.FilePath(AccountSaveData.fileName)));
        Assert.Equal(0, AccountSaveData.instance!.gold);
        Assert.Empty(_kit.deleted);
    }

    [Fact]
    public void Moving_the_effect_slider_stores_the_volume_and_plays_the_sample_once()
    {
        using ShellTestBed bed = InLobby(signedIn: false);
        popup.Show();
        bed.host.Step();
        var track = popup._soundEffectSlider.canvasRect;
        float y = track.y + track.height / 2f;

        // Drags along the middle of the track from 90% to 25% of its width, so the volume should
        // end near 0.25. The range of 0.2 to 0.3 leaves room for the slider's geometry.
        bed.host.Drag(new(track.x + track.width * 0.9f, y), new(track.x + track.width * 0.25f, y), steps: 6);

        Assert.InRange(DeviceSaveData.instance.soundEffectVolume, 0.2f, 0.3f);
        Assert.InRange(AudioListener.volume, 0.2f, 0.3f);
        // Matches the start of the number, so a stored 0.25 passes while 0.3 would not.
        Assert.Contains("\"soundEffectVolume\": 0.2", File.ReadAllText(LocalSaveFolder.folder!.FilePath(DeviceSaveData.fileName)));
        Assert.True(popup._soundEffectSample.isPlaying);
        // The music volume keeps its full value, so the two sliders do not write to each other's
        // setting.
        Assert.Equal(1.0f, DeviceSaveData.instance.bgmVolume);
    }

    [Fact]
    public void After_a_restart_the_music_slider_sets_the_volume_of_the_new_scenes_driver()
    {
        using ShellTestBed bed = InLobby(signedIn: false);
        BattleManager before = bed.battleManager;
        bed.app.ReloadFirstScene();
        bed.host.RunFrames(2);
        // Guards the last check: the scene must have a new battle manager, or a slider still tied
        // to the old one would go unnoticed.
        Assert.NotSame(before, bed.battleManager);

        popup._bgmSlider.value = 0.2f;
        popup.OnBGMValueChanged();

        // The music source plays at half the slider's value: 0.5 × 0.2 = 0.1, compared to 4
        // decimal places because of float rounding.
        Assert.Equal(0.5f * 0.2f, bed.battleManager._bgmSource.volume, 4);
    }
}
