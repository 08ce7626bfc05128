/*
 * Drives the whole app through its states, intro, battle, result and lobby, and checks what each
 * one shows and leaves behind. A test picks its starting point by the options it gives
 * ShellTestBed, moves on by frames, taps, Giveup or ChangeState, and then reads the state manager,
 * the panels and the recorded event names. Time matters throughout: the battle advances only as
 * frames are run, so waits are given as frame counts or as RunUntil with a limit.
 */
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class GameFlowTests
{
    /// <summary>
    /// Options for starting directly in a battle against the computer, Easy unless a test asks for
    /// another level.
    /// </summary>
    static GameAppOptions Pve(AiDifficulty difficulty = AiDifficulty.Easy) => new()
    {
        version = new AppVersion("1.2.3", 7),
        startBattleMode = BattleMode.CenterPlanetPve,
        startBattleDifficulty = difficulty,
    };

    [Fact]
    public void The_game_starts_in_the_intro_with_the_title_over_a_running_demonstration()
    {
        using var bed = new ShellTestBed();
        bed.host.RunFrames(90);

        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
        // One entry only: restarting the demonstration or passing through another state would add
        // more.
        Assert.Equal(["Intro_Enter"], bed.eventNames.Where(e => e.EndsWith("_Enter")));
        Assert.True(IntroPanelUI.instance!.isShowPanel);
        Assert.Equal(Localizable.instance.GetString("gameTitle"), IntroPanelUI.instance._titleText.text);
        Assert.Equal(BattleMode.Demo, bed.battleManager.battleMode);
        Assert.NotNull(bed.battleManager.player1AI);
        Assert.NotNull(bed.battleManager.player2AI);
        // 90 frames must bring the demonstration past one second of logical time, which shows that
        // it runs and is not just set up.
        Assert.True(bed.battleManager.battleLogic!.logicalPlayTime > 1000);
        Assert.Equal("Version 1.2.3", ClientStatusUI.instance!._versionText.text);
        Assert.Equal("", ClientStatusUI.instance._networkStatusText.text);
    }

    [Fact]
    public void A_demonstration_started_on_its_own_has_the_computer_play_both_sides()
    {
        using var bed = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7), startBattleMode = BattleMode.Demo });
        bed.host.RunFrames(5);
        Assert.Equal(GameStateId.BattlePlay, bed.stateManager.currentGameStateId);

        BattleLogic world = bed.battleManager.battleLogic!;
        PlayerIndex me = bed.network.ToPlayerIndex(ClientPlayerIndex.Me);
        // Counts the local side's planets anew at each call. Nobody gives input here, so a rise
        // above the starting number can only come from a computer player acting for that side.
        int Owned() => world.planetDic.Count(e => e.Value.playerIndex == me);
        int atStart = Owned();
        Assert.True(bed.host.RunUntil(() => Owned() > atStart, maxFrames: 900), "the local side never took a planet");
    }

    [Fact]
    public void A_finished_demonstration_is_replaced_by_a_fresh_one_and_the_intro_stays()
    {
        using var bed = new ShellTestBed();
        bed.host.RunFrames(30);
        BattleLogic first = bed.battleManager.battleLogic!;

        // Giving up is a quick way to finish the demonstration; the replacement is recognised by
        // the driver holding a different BattleLogic.
        bed.network.Giveup(PlayerIndex.Player2);
        Assert.True(bed.host.RunUntil(() => bed.battleManager.battleLogic != first, maxFrames: 400));

        Assert.NotNull(first.logicalFinishTime);
        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
        // The new world must be undecided, while the old one, still held in first, has its finish
        // time.
        Assert.Null(bed.battleManager.battleLogic!.winPlayerIndex);
        Assert.DoesNotContain("BattleResult_Enter", bed.eventNames);
    }

    [Theory]
    [InlineData(ClientPlayerIndex.Me, 0, "_loseBanner")]
    [InlineData(ClientPlayerIndex.Opponent, 1, "_winBanner")]
    public void A_battle_given_up_ends_in_the_result_state_with_its_banner_and_is_counted(
        ClientPlayerIndex givingUp, int expectedWins, string expectedBanner)
    {
        using var bed = new ShellTestBed(Pve());
        Assert.Equal(GameStateId.BattlePlay, bed.stateManager.currentGameStateId);
        // A start option for a battle does not skip the intro: it is entered first and left for
        // the battle during start-up.
        Assert.Equal(["Intro_Enter", "BattlePlay_Enter"], bed.eventNames.Where(e => e.EndsWith("_Enter")));
        bed.host.RunFrames(120);

        bed.network.Giveup(bed.network.ToPlayerIndex(givingUp));
        Assert.True(bed.RunUntilState(GameStateId.BattleResult));

        BattleResultPanelUI panel = BattleResultPanelUI.instance!;
        Assert.True(panel.isShowPanel);
        Assert.Equal(expectedBanner == "_winBanner", panel._winBanner.activeSelf);
        Assert.Equal(expectedBanner == "_loseBanner", panel._loseBanner.activeSelf);
        Assert.False(panel._drawBanner.activeSelf);
        Assert.Equal("BattleResult_Enter", bed.eventNames.Last(e => e.EndsWith("_Enter")));
        AccountSaveData account = AccountSaveData.instance!;
        // Finishing a battle marks the tutorial as complete whichever side won; only the win count
        // depends on the outcome, 0 for a loss and 1 for a win.
        Assert.True(account.tutorialComplete);
        Assert.Equal(expectedWins, account.battleWinCount);
        // Saved for the guest in the local file.
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(LocalSaveFolder.folder!.FilePath(AccountSaveData.fileName)));
        Assert.True(saved.RootElement.GetProperty("tutorialComplete").GetBoolean());
        Assert.Equal(expectedWins, saved.RootElement.GetProperty("battleWinCount").GetInt32());
        // The payout popups wait for a button on the panel, so entering the result state opens
        // none.
        Assert.Equal(0, BasePopupUI.GetShowCount());
    }

    [Fact]
    public void The_result_panel_shows_a_draw_when_neither_side_won()
    {
        using var bed = new ShellTestBed(Pve());
        bed.host.Step();
        BattleLogic world = bed.battleManager.battleLogic!;
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;
        // A null winner stands for a draw. The result is set on the world and the panel refreshed
        // by hand, so no battle has to be played to a tie.
        world.SetBattleResult(null);

        panel.RefreshContent();

        Assert.True(panel._drawBanner.activeSelf);
        Assert.False(panel._winBanner.activeSelf);
        Assert.False(panel._loseBanner.activeSelf);
    }

    [Fact]
    public void The_result_panel_pays_out_and_leads_to_the_lobby()
    {
        using var bed = new ShellTestBed(Pve());
        bed.host.RunFrames(60);
        bed.network.Giveup(bed.network.ToPlayerIndex(ClientPlayerIndex.Me));
        Assert.True(bed.RunUntilState(GameStateId.BattleResult));
        bed.host.Step();

        bed.host.Tap(BattleResultPanelUI.instance!._okButton);
        // Cancel turns down the offer in the gold popup, and the flow goes on to the lobby.
        bed.host.Tap(bed.message._cancelButton);

        Assert.Equal(GameStateId.Lobby, bed.stateManager.currentGameStateId);
        Assert.False(BattleResultPanelUI.instance!.isShowPanel);
        Assert.True(LobbyPanelUI.instance!.isShowPanel);
    }

    [Fact]
    public void After_the_tutorial_the_lobby_offers_the_level_every_start_offers()
    {
        using var bed = new ShellTestBed();
        bed.app.tutorial!.Start();
        bed.host.RunFrames(10);
        // The tutorial sets its own level on the shared battle driver. Without a reset on the way
        // to the lobby, that level would remain as the player's choice.
        Assert.Equal(AiDifficulty.Normal, bed.battleManager.aiDifficulty);

        bed.stateManager.ChangeState(GameStateId.Lobby);
        bed.host.Step();

        Assert.Equal(BattleManager.startDifficulty, bed.battleManager.aiDifficulty);
        // The label is checked as well as the driver, since the lobby could otherwise show a level
        // other than the one it starts.
        Assert.Equal(BattleManager.startDifficulty.ToString(), LobbyHomeUI.instance!._aiDifficultyText.text);
    }

    [Fact]
    public void Changing_to_the_current_state_leaves_and_enters_it_again()
    {
        using var bed = new ShellTestBed();
        BattleLogic first = bed.battleManager.battleLogic!;

        // The state is already Intro. The checks follow with no frame in between, so leaving and
        // entering both happen inside ChangeState, and a fresh demonstration replaces the first.
        bed.stateManager.ChangeState(GameStateId.Intro);

        Assert.Equal(2, bed.eventNames.Count(e => e == "Intro_Enter"));
        Assert.NotSame(first, bed.battleManager.battleLogic);
        Assert.True(IntroPanelUI.instance!.isShowPanel);
    }

    [Fact]
    public void A_battle_held_still_gets_no_time()
    {
        using var bed = new ShellTestBed(Pve());
        bed.host.RunFrames(60);
        // Stops the server clock while the battle itself is still undecided.
        bed.network.EndServer();
        // With the server clock stopped the driver catches up to it and then freezes the game's time.
        Assert.True(bed.host.RunUntil(() => Time.timeScale == 0f, maxFrames: 200));
        // Taken only once the time scale is 0; before that the driver is still catching up and
        // play time would move.
        int playTime = bed.battleManager.playTime;
        bed.host.RunFrames(30);
        Assert.Equal(playTime, bed.battleManager.playTime);
        Assert.Equal(GameStateId.BattlePlay, bed.stateManager.currentGameStateId);
    }

    [Fact]
    public void An_error_during_a_battle_restarts_at_the_intro_and_the_new_demonstration_runs_cleanly()
    {
        using var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = BattleMode.CenterPlanetPve,
        });
        bed.host.RunFrames(150);
        Assert.Equal(GameStateId.BattlePlay, bed.stateManager.currentGameStateId);
        Log.Error("전투 중 오류");
        bed.host.Step();

        bed.host.Tap(bed.errorDialog._okButton);
        bed.host.RunFrames(90);

        // The restart ends at the intro although the options name a battle: that choice counts for
        // the first start only.
        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
        Assert.Equal(BattleMode.Demo, bed.battleManager.battleMode);
        Assert.False(bed.errorDialog.isShowPopup);
        // Just the error logged above; one more line would mean that the teardown or the new
        // demonstration had failed somewhere.
        Assert.Single(bed.errorLines);
        Assert.True(bed.battleManager.battleLogic!.logicalPlayTime > 1000);
    }
}
