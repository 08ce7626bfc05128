/*
 * Checks that a signed-in player's account lives in the cloud saved game, which is read during the
 * intro and written by AccountSaveData.Save. SignedIn launches the app with a signed-in fake kit
 * and a scripted game server and returns once the account step is through. Tests then change the
 * account, save, run a few frames and look at the bytes in the fake cloud. The kit and the server
 * belong to the test instance, and xUnit makes a new one for each test.
 */
using System.Text;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Online;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class CloudSavedGameTests : IAsyncLifetime
{
    readonly FakeGameServices _kit = new();
    ScriptedServer _server = null!;

    /// <summary>
    /// xUnit awaits this before the test body, so the server's address is known by the time Options
    /// reads it.
    /// </summary>
    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    GameAppOptions Options() => new() { version = new AppVersion("1.2.3", 7), serverUrl = _server.baseUrl };

    /// <summary>
    /// With null the cloud gets no entry, which the kit reads back as an empty array, just like an
    /// explicitly empty save.
    /// </summary>
    ShellTestBed SignedIn(byte[]? saved)
    {
        _kit.SignInBeforeLaunch("player-7");
        if (saved != null) _kit.cloud["player-7/Nebulark"] = saved;
        // The token, the guest flag and the services have to be set before launch, because the
        // intro's account step depends on them.
        var bed = new ShellTestBed(Options(), beforeLaunch: () =>
        {
            AccountTokenFile.Save(LocalSaveFolder.folder, "tok-of-the-player");
            DeviceSaveData.instance.guestLogin = false;
            GameServices.signIn = _kit;
            GameServices.savedGames = _kit;
        }, introChecks: true);
        // The account step is through: registered (a new account) and named, or a returning one checked for a battle to rejoin.
        Assert.True(bed.RunUntilAnswered(() => NamePopupUI.instance!.isShowPopup || IntroPanelUI.instance!._startButtonGO.activeInHierarchy));
        return bed;
    }

    /// <summary>
    /// The key must match what FakeGameServices.Key builds from user id and name. The lookup throws
    /// if nothing has been stored.
    /// </summary>
    static string CloudText(FakeGameServices kit) => Encoding.UTF8.GetString(kit.cloud["player-7/Nebulark"]);

    [Fact]
    public void An_empty_saved_game_starts_a_new_account_and_saves_go_to_the_cloud_through_one_open()
    {
        using ShellTestBed bed = SignedIn(saved: []);
        AccountSaveData account = AccountSaveData.instance!;
        Assert.Equal(5, account.ticket);
        // A new account: registered with the game server, and the id already saved to the cloud.
        Assert.Equal("u-new-000001", account.accountUid);
        Assert.Contains("u-new-000001", CloudText(_kit));

        account.gold = 10;
        AccountSaveData.Save();
        bed.host.RunFrames(2);
        account.gold = 20;
        AccountSaveData.Save();
        bed.host.RunFrames(2);

        // The read in the intro and the later saves share one opened handle; opening again for
        // each save would raise this count.
        Assert.Equal(1, _kit.openCount);
        Assert.Contains("\"gold\": 20", CloudText(_kit));
        // Nothing of a signed-in player's account lands in the local file.
        Assert.False(File.Exists(LocalSaveFolder.folder!.FilePath(AccountSaveData.fileName)));
        Assert.False(bed.loading.isShowPopup);
    }

    [Fact]
    public void Two_saves_in_flight_at_once_share_the_wait_indicator_without_an_error()
    {
        using ShellTestBed bed = SignedIn(saved: Encoding.UTF8.GetBytes("{\"gold\":5}"));

        AccountSaveData.instance!.gold = 6;
        AccountSaveData.Save();
        AccountSaveData.instance.gold = 7;
        AccountSaveData.Save();
        // No frame has run since the two saves, so the indicator has been asked for twice and not
        // yet released.
        Assert.True(bed.loading.isShowPopup);
        bed.host.RunFrames(3);

        Assert.Empty(bed.errorLines);
        Assert.False(bed.errorDialog.isShowPopup);
        Assert.False(bed.loading.isShowPopup);
        Assert.Contains("\"gold\": 7", CloudText(_kit));
    }

    [Fact]
    public void A_failed_write_names_its_own_step_and_offers_a_restart()
    {
        using ShellTestBed bed = SignedIn(saved: Encoding.UTF8.GetBytes("{\"accountUid\":\"u1\",\"accountName\":\"Pilot\",\"gold\":5}"));
        // Set only after SignedIn returns, so writes made during the launch succeed and the save
        // below is the one that fails.
        _kit.writeError = "quota";

        AccountSaveData.instance!.gold = 99;
        AccountSaveData.Save();
        bed.host.RunFrames(2);

        Assert.Equal(Localizable("writeSavedGameFailedMessage") + "\n\nerror:WriteSavedGameData-quota", bed.message._infoText.text);
        // The seeded text has no space after the colon while a written save does, so this match
        // shows the old bytes are untouched.
        Assert.Contains("\"gold\":5", CloudText(_kit));
        bed.host.Tap(bed.message._okButton);
        bed.host.RunFrames(2);
        Assert.Equal(2, bed.app.sceneLoadCount);
    }

    [Fact]
    public void Before_the_cloud_has_been_read_a_save_never_replaces_the_saved_game()
    {
        // The intro is still waiting on the sign-in: the account in memory is whatever the machine held.
        _kit.cloud["player-7/Nebulark"] = Encoding.UTF8.GetBytes("{\"gold\":777}");
        // Unlike in SignedIn, the kit has no user and its sign-in is never answered, so the intro
        // cannot get to the saved game.
        using var bed = new ShellTestBed(Options(), beforeLaunch: () =>
        {
            DeviceSaveData.instance.guestLogin = false;
            GameServices.signIn = _kit;
            GameServices.savedGames = _kit;
        }, introChecks: true);
        bed.host.RunFrames(2);

        AccountSaveData.Save();
        bed.host.RunFrames(2);

        Assert.Contains("777", CloudText(_kit));
        // Zero opens means the save did not even reach for the cloud, rather than trying and
        // failing.
        Assert.Equal(0, _kit.openCount);
    }

    /// <summary>
    /// The type is written in full because inside this class the plain name means this method.
    /// </summary>
    static string Localizable(string id) => Nebulark.Game.Ui.Localizable.instance.GetString(id);
}
