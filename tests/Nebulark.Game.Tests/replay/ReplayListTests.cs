/*
 * Follows recorded battles from the save folder to the settings popup and into the replay viewer.
 * WriteReplays stores small replays through ReplayStore before the shell launches, so the lobby
 * starts with them on disk. The tests then tap through the settings, read the button labels, open
 * a replay and go back. The seed, 100 plus the replay's number, identifies which one was opened.
 */
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.App;
using Nebulark.Game.Lobby;
using Nebulark.Game.Replay;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Tests.Replay;

[Collection(AppShellCollection.name)]
public sealed class ReplayListTests
{
    /// <summary>Replays of a few seconds, one per minute from 10:00, each with its own seed (100 + its number).</summary>
    static void WriteReplays(int count)
    {
        var store = new ReplayStore(LocalSaveFolder());
        string[] cards = StaticData.instance.cardStaticDataList.Take(3).Select(c => c.cardId).ToArray();
        for (int i = 0; i < count; i++)
        {
            // Even numbers are battles against the computer and odd ones are player battles, so
            // neighbouring entries in the list carry different mode labels.
            var replay = new BattleReplay { seed = 100 + i, mode = i % 2 == 0 ? BattleMode.CenterPlanetPve : BattleMode.CenterPlanetPvp, ticks = 200 };
            foreach (PlayerIndex index in new[] { PlayerIndex.Player1, PlayerIndex.Player2 })
            {
                var player = new PlayerData { uid = index.ToString(), name = index.ToString(), shipId = "ship01" };
                foreach (string card in cards) player.deckCardList.Add(new DeckCard(card, 1));
                replay.playerDataDic.Add(index, player);
            }
            // The number is used as the minute, so count must not exceed 60; DateTime throws for
            // minute 60.
            store.Write(store.NewFileName(new DateTime(2026, 12, 20, 10, i, 0), replay.mode), replay, flushToDisk: false);
        }
    }

    /// <summary>
    /// The folder has to be set before this is called, which is why the replays are written from
    /// the bed's beforeLaunch callback. The full name is needed because the method hides the class
    /// of the same name.
    /// </summary>
    static DataFolder LocalSaveFolder() => Nebulark.Game.Data.LocalSaveFolder.folder!;

    static ShellTestBed InLobby(int replays) => new(new GameAppOptions { version = new AppVersion("1.2.3", 7), startInLobby = true },
                                                    beforeLaunch: () => WriteReplays(replays));

    [Fact]
    public void The_settings_list_the_newest_replays_and_open_the_one_chosen_then_lead_back_to_the_lobby()
    {
        using var bed = InLobby(replays: 7);
        bed.host.Tap(LobbyPanelUI.instance!._settingButton);
        SettingsPopupUI settings = SettingsPopupUI.instance!;
        Assert.True(settings.isShowPopup);

        Assert.All(settings._replayButtons, b => Assert.True(b.activeInHierarchy));
        Assert.Equal("2026-12-20 10:06:00 · " + Localizable.instance.GetString("replayModePve"), settings._replayButtons[0].label.text);
        Assert.Equal("2026-12-20 10:05:00 · " + Localizable.instance.GetString("replayModePvp"), settings._replayButtons[1].label.text);
        Assert.False(settings._noReplaysText.activeInHierarchy);

        bed.host.Tap(settings._replayButtons[1]);

        Assert.False(settings.isShowPopup);
        Assert.Equal(GameStateId.Replay, bed.stateManager.currentGameStateId);
        // Of seven replays, numbered 0 to 6, the newest is number 6 at 10:06. The second button
        // therefore opens number 5, whose seed is 100 + 5.
        Assert.Equal(105, ReplayGameState.instance!.viewer!.replay.seed);
        Assert.True(bed.battleManager.isReplayView);

        bed.host.PressBack();
        Assert.Equal(GameStateId.Lobby, bed.stateManager.currentGameStateId);
        Assert.True(LobbyPanelUI.instance!.isShowPanel);
    }

    [Fact]
    public void Without_replays_the_settings_say_there_are_none()
    {
        using var bed = InLobby(replays: 0);
        bed.host.Tap(LobbyPanelUI.instance!._settingButton);
        SettingsPopupUI settings = SettingsPopupUI.instance!;

        Assert.True(settings._noReplaysText.activeInHierarchy);
        Assert.All(settings._replayButtons, b => Assert.False(b.activeInHierarchy));
    }
}
