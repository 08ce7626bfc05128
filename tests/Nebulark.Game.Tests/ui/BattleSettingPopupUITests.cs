/*
 * Checks the settings popup of a running battle: when it offers the exit, how it refuses a second
 * show, and what its exit and close buttons do to the battle. The shared bed starts straight in an
 * easy CenterPlanetPve battle, so each test opens the popup over live play and then reads the game
 * state and the recorded events.
 */
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Ui;

[Collection(AppShellCollection.name)]
public sealed class BattleSettingPopupUITests : IDisposable
{
    readonly ShellTestBed _bed = new(new GameAppOptions
    {
        version = new AppVersion("1.2.3", 7),
        startBattleMode = BattleMode.CenterPlanetPve,
        startBattleDifficulty = AiDifficulty.Easy,
    });

    public void Dispose() => _bed.Dispose();

    BattleSettingPopupUI popup => BattleSettingPopupUI.instance!;

    [Theory]
    [InlineData(BattleMode.CenterPlanetPve, true)]
    [InlineData(BattleMode.Demo, true)]
    [InlineData(BattleMode.Tutorial, true)]
    [InlineData(BattleMode.CenterPlanetPvp, false)]
    public void The_exit_is_offered_only_where_the_server_is_simulated(BattleMode mode, bool offered)
    {
        // Changes the mode on the running battle instead of starting another one. It must be set
        // before Show, after which the button's state is read.
        _bed.battleManager.battleMode = mode;

        popup.Show();

        Assert.True(popup.isShowPopup);
        Assert.Equal(offered, popup._exitButton.activeSelf);
        Assert.Equal("BattleSettingPopupUI_Show", _bed.eventNames[^1]);
    }

    [Fact]
    public void A_second_show_is_refused_with_its_error_line()
    {
        popup.Show();
        popup.Show();

        Assert.Equal(["이미 BattleSettingPopupUI이 출력되고 있습니다."], _bed.errorLines);
        // The refused call must also leave no second event behind, so the log holds exactly one.
        Assert.Single(_bed.eventNames, "BattleSettingPopupUI_Show");
    }

    [Fact]
    public void The_exit_drops_the_battle_without_a_result_and_the_flow_goes_on_at_the_intro()
    {
        Assert.Equal(GameStateId.BattlePlay, _bed.stateManager.currentGameStateId);
        // Kept for the reference comparison below: the intro runs a Demo battle of its own, so a
        // dropped battle shows as a different world, not as null.
        BattleLogic pveWorld = _bed.battleManager.battleLogic!;
        popup.Show();
        _bed.host.Step();

        _bed.host.Tap(popup._exitButton);

        Assert.False(popup.isShowPopup);
        Assert.Equal(GameStateId.Intro, _bed.stateManager.currentGameStateId);
        Assert.DoesNotContain("BattleResult_Enter", _bed.eventNames);
        Assert.NotSame(pveWorld, _bed.battleManager.battleLogic);
        Assert.Equal(BattleMode.Demo, _bed.battleManager.battleMode);
    }

    [Fact]
    public void Close_hides_the_popup_and_the_battle_goes_on()
    {
        popup.Show();
        _bed.host.Step();

        _bed.host.Tap(popup._closeButton);

        Assert.False(popup.isShowPopup);
        Assert.Equal(GameStateId.BattlePlay, _bed.stateManager.currentGameStateId);
    }
}
