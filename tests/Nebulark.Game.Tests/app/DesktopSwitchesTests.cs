/*
 * Opens the settings popup from the lobby, presses its switches and checks both the setting behind
 * each and what the player sees. Full screen is process-wide state that a test has to put back,
 * while high contrast is followed through the rebuilt resources and the stored preferences.
 */
using Nebulark.Game.App;
using Nebulark.Game.Client;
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
    /// Returns with the settings popup open. The pattern also accepts a lobby panel that does not
    /// exist yet, so the wait can begin right after launch.
    /// </summary>
    static ShellTestBed InLobby()
    {
        var bed = new ShellTestBed(new GameAppOptions { startInLobby = true });
        Assert.True(bed.host.RunUntil(() => LobbyPanelUI.instance is { isShowPanel: true }));
        bed.host.Tap(LobbyPanelUI.instance!._settingButton);
        bed.host.Step();
        return bed;
    }

    [Fact]
    public void TheFullScreenSwitchFlipsFullScreenAndSaysWhichItIs()
    {
        // This static value outlives the bed, so the finally block restores it even when a check
        // fails.
        bool before = SystemServices.fullscreen;
        try
        {
            SystemServices.fullscreen = false;
            using ShellTestBed bed = InLobby();
            // Compared with its own later text instead of fixed words, so the check does not
            // depend on the language.
            string off = SettingsPopupUI.instance!._fullscreenButton.label.text;

            bed.host.Tap(SettingsPopupUI.instance!._fullscreenButton);

            Assert.True(SystemServices.fullscreen);
            Assert.NotEqual(off, SettingsPopupUI.instance!._fullscreenButton.label.text);
        }
        finally
        {
            SystemServices.fullscreen = before;
        }
    }

    [Fact]
    public void TheHighContrastSwitchKeepsTheChoiceAndRebuildsTheScreensInThatPalette()
    {
        using ShellTestBed bed = InLobby();
        Assert.False(ResourceManager.instance!.highContrast);

        bed.host.Tap(SettingsPopupUI.instance!._highContrastButton);
        // The instance is looked up again in each frame, since the rebuild may put a new one in
        // its place.
        Assert.True(bed.host.RunUntil(() => ResourceManager.instance is { highContrast: true }));

        // Loaded back from the folder, which shows the choice was stored and not just applied.
        Assert.True(DesktopPreferences.Load(LocalSaveFolder.folder!).highContrast);
        Assert.False(SettingsPopupUI.instance!.isShowPopup);
    }
}
