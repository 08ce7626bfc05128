/*
 * Opens the settings popup in the lobby of a running app and works its full screen and high
 * contrast switches. InLobby does the way there, and Shown fetches the presentation the battle
 * driver holds at that moment, which must be asked for again after a switch. The tests check that
 * a switch acts at once, that its label follows, and that high contrast is saved and carries into
 * the next battle.
 */
using Nebulark.Game.App;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Ui;
using Nebulark.Platform.Os;

namespace Nebulark.Game.Tests.App;

/// <summary>The settings popup's desktop switches, pressed in the lobby of the whole app.</summary>
[Collection(AppShellCollection.name)]
public sealed class DesktopSwitchesTests
{
    /// <summary>
    /// Returns a bed with the settings popup open over the lobby; the caller disposes it.
    /// </summary>
    static ShellTestBed InLobby()
    {
        var bed = new ShellTestBed(new GameAppOptions { startInLobby = true });
        Assert.True(bed.host.RunUntil(() => LobbyPanelUI.instance is { isShowPanel: true }));
        bed.host.Tap(LobbyPanelUI.instance!._settingButton);
        bed.host.Step();
        return bed;
    }

    /// <summary>Full screen switched on from the popup's button, or by F11 behind its back: either way the label follows.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFullScreenSwitchFlipsFullScreenAndTheLabelSaysWhichItIs(bool byF11)
    {
        bool before = SystemServices.fullscreen;
        try
        {
            // Set before the app is built, so that the label read below is the one for full screen
            // being off.
            SystemServices.fullscreen = false;
            using ShellTestBed bed = InLobby();
            string off = SettingsPopupUI.instance!._fullscreenButton.label.text;

            if (byF11)
            {
                // The key press takes effect in the following frame, hence the extra step.
                bed.host.PressKey(Platform.Input.Key.F11);
                bed.host.Step();
            }
            else
            {
                bed.host.Tap(SettingsPopupUI.instance!._fullscreenButton);
            }

            Assert.True(SystemServices.fullscreen);
            Assert.NotEqual(off, SettingsPopupUI.instance!._fullscreenButton.label.text);
        }
        finally
        {
            // Full screen is a process-wide setting. The bed has already been disposed here, as
            // its scope ends with the try block, so the old value is put back last.
            SystemServices.fullscreen = before;
        }
    }

    [Fact]
    public void TheHighContrastSwitchAppliesAtOnceWithoutARestartAndTheNextBattleIsInThatPalette()
    {
        using ShellTestBed bed = InLobby();
        Assert.False(Shown(bed).resources.highContrast);
        LobbyPanelUI lobby = LobbyPanelUI.instance!;
        string off = SettingsPopupUI.instance!._highContrastButton.label.text;

        bed.host.Tap(SettingsPopupUI.instance!._highContrastButton);
        bed.host.Step();

        Assert.True(Shown(bed).resources.highContrast);
        // Loaded afresh from the save folder, which shows the choice was written to disk at the
        // tap.
        Assert.True(DesktopPreferences.Load(LocalSaveFolder.folder!).highContrast);
        // Still the same lobby, with the popup open and its label saying the new state.
        Assert.Equal(1, bed.app.sceneLoadCount);
        Assert.Same(lobby, LobbyPanelUI.instance);
        Assert.Equal(GameStateId.Lobby, bed.stateManager.currentGameStateId);
        Assert.True(SettingsPopupUI.instance!.isShowPopup);
        Assert.NotEqual(off, SettingsPopupUI.instance._highContrastButton.label.text);

        // The popup lies over the lobby, so it is closed before the battle button beneath is
        // tapped.
        SettingsPopupUI.instance.Hide();
        bed.host.Tap(lobby.homePage._pveBattleButton);
        Assert.True(bed.RunUntilState(GameStateId.BattlePlay));
        bed.host.RunFrames(5);
        Assert.Equal(TeamColors.highContrastMe, Shown(bed).resources.meColor);
        Assert.True(Shown(bed).panel is { isShowPanel: true });
    }

    /// <summary>The battle's presentation the app has handed its driver now.</summary>
    static BattlePresentation Shown(ShellTestBed bed) => (BattlePresentation)bed.battleManager.presentation;
}
