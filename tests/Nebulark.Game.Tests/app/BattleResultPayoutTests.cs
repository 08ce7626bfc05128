/*
 * Plays real battles in the whole app, ends them by giving up, and follows the money from the
 * result panel through the popups to the account and its save file. BattleEndedBy brings a test to
 * the result state with the gold draws pinned to their minimum; the test then taps through the
 * popups in the order the player meets them: experience if there is any, gold, and the optional
 * sponsor break. Amounts are checked in the popup text and in AccountSaveData, and for the long
 * win in the saved JSON too. The statistics test sets up its own bed, because there the computer
 * plays the local side as well.
 */
using System.Text.Json;
using Nebulark.Battle;
using Nebulark.Game.Ads;
using Nebulark.Game.App;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class BattleResultPayoutTests
{
    /// <summary>Always the smallest value of a range: the gold draws become known amounts.</summary>
    sealed class SmallestRandom : Random
    {
        /// <summary>
        /// Only the overload with two bounds is pinned; maxValue is ignored, and the other draws of
        /// Random stay random.
        /// </summary>
        public override int Next(int minValue, int maxValue) => minValue;
    }

    /// <summary>
    /// Returns a running bed that stands in the result state, and the caller must dispose it. The
    /// side giving up loses, so Opponent makes a win for the local player and Me a loss. playedMs
    /// is the least logical play time before the surrender.
    /// </summary>
    static ShellTestBed BattleEndedBy(ClientPlayerIndex givingUp, int playedMs, bool sponsorBreaks = true)
    {
        var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = BattleMode.CenterPlanetPve,
            startBattleDifficulty = AiDifficulty.Easy,
            sponsorBreaks = sponsorBreaks,
        });
        Assert.True(bed.host.RunUntil(() => bed.battleManager.battleLogic!.logicalPlayTime >= playedMs, maxFrames: 2000));
        // The random source is swapped after the play and before the surrender, so the battle runs
        // on the usual source while the payout that follows draws the minimum.
        bed.network.random = new SmallestRandom();
        // Giveup expects a side of the battle, not the local view of it, so Me or Opponent is
        // translated first.
        bed.network.Giveup(bed.network.ToPlayerIndex(givingUp));
        Assert.True(bed.RunUntilState(GameStateId.BattleResult));
        bed.host.Step();
        return bed;
    }

    /// <summary>
    /// Reads the gold from the file on disk, which shows that a payout was saved and not just added
    /// to the account in memory.
    /// </summary>
    static int SavedGold() =>
        JsonDocument.Parse(File.ReadAllText(LocalSaveFolder.folder!.FilePath(AccountSaveData.fileName))).RootElement.GetProperty("gold").GetInt32();

    [Fact]
    public void A_win_over_half_a_minute_pays_experience_then_gold_and_a_watched_break_doubles_the_gold()
    {
        using ShellTestBed bed = BattleEndedBy(ClientPlayerIndex.Opponent, playedMs: 31_000);
        AccountSaveData account = AccountSaveData.instance!;

        bed.host.Tap(BattleResultPanelUI.instance!._okButton);
        Assert.Equal(Localizable.instance.GetString("xpRewardMessage"), bed.message._infoText.text);
        Assert.Equal("2 XP", bed.message._accountXpTitleText.text);
        // Experience is already on the account while its popup is still open; tapping OK only
        // moves on to the gold popup.
        Assert.Equal(2, account.accountXp);

        bed.host.Tap(bed.message._okButton);
        Assert.Equal(Localizable.instance.GetString("battleRewardMessage"), bed.message._infoText.text);
        Assert.Equal("150", bed.message._goldTitleText.text);
        // The first 150 is paid and saved before the player chooses between OK and the ad, so
        // leaving at this point would lose nothing.
        Assert.Equal(150, account.gold);
        Assert.Equal(150, SavedGold());

        bed.host.Tap(bed.message._viewAdButton);
        SponsorBreakCardUI card = bed.app.FindDescendant<SponsorBreakCardUI>()!;
        Assert.True(bed.host.RunUntil(() => card.isShowPopup, maxFrames: 10));
        // The break is left to run out by itself within 300 frames, and the same message popup
        // then comes back with the bonus.
        Assert.True(bed.host.RunUntil(() => bed.message.isShowPopup, maxFrames: 300));

        // What the break added, and what the battle paid in all: not the first payout's amount again.
        Assert.Equal(string.Format(Localizable.instance.GetString("battleRewardTwiceMessage"), 150, 300), bed.message._infoText.text);
        // The title shows the addition alone while the account holds the sum: 150 + 150 = 300.
        Assert.Equal("+150", bed.message._goldTitleText.text);
        Assert.Equal(300, account.gold);
        Assert.Equal(300, SavedGold());
        bed.host.Tap(bed.message._okButton);
        Assert.Equal(GameStateId.Lobby, bed.stateManager.currentGameStateId);
        Assert.True(LobbyPanelUI.instance!.isShowPanel);
        Assert.False(BattleResultPanelUI.instance!.isShowPanel);
    }

    [Fact]
    public void A_short_loss_pays_no_experience_and_a_break_closed_early_returns_to_the_lobby_without_more_gold()
    {
        using ShellTestBed bed = BattleEndedBy(ClientPlayerIndex.Me, playedMs: 3_000);
        AccountSaveData account = AccountSaveData.instance!;

        bed.host.Tap(BattleResultPanelUI.instance!._okButton);
        // With no experience to announce, the first popup after OK is already the gold one.
        Assert.Equal(Localizable.instance.GetString("battleRewardMessage"), bed.message._infoText.text);
        Assert.Equal(0, account.accountXp);
        Assert.Equal(1, account.gold);

        bed.host.Tap(bed.message._viewAdButton);
        SponsorBreakCardUI card = bed.app.FindDescendant<SponsorBreakCardUI>()!;
        Assert.True(bed.host.RunUntil(() => card.isShowPopup, maxFrames: 10));
        // Closing the card before the break has run its course forfeits the bonus: gold stays at
        // 1, and the flow goes straight to the lobby without another popup.
        bed.host.Tap(card._closeButton);

        Assert.Equal(GameStateId.Lobby, bed.stateManager.currentGameStateId);
        Assert.Equal(1, account.gold);
        Assert.Equal(0, BasePopupUI.GetShowCount());
    }

    [Fact]
    public void Without_a_sponsor_break_the_gold_popup_shows_the_bonus_even_when_it_is_zero_and_ok_returns_to_the_lobby()
    {
        using ShellTestBed bed = BattleEndedBy(ClientPlayerIndex.Me, playedMs: 3_000, sponsorBreaks: false);

        bed.host.Tap(BattleResultPanelUI.instance!._okButton);
        Assert.Equal(Localizable.instance.GetString("goldRewardMessage"), bed.message._infoText.text);
        // With the lowest draw the loss pays 1 and the bonus is 0; the bonus part of the text has
        // to stay even then.
        Assert.Equal("1 (+0)", bed.message._goldTitleText.text);
        Assert.False(bed.message._viewAdButton.activeSelf);

        bed.host.Tap(bed.message._okButton);
        Assert.Equal(GameStateId.Lobby, bed.stateManager.currentGameStateId);
        Assert.Contains("BattleResultPanelUI.OnOkButtonClick.Complete", bed.eventNames);
    }

    [Fact]
    public void Play_again_pays_out_like_ok_and_starts_the_next_battle_against_the_computer_at_the_same_level()
    {
        using ShellTestBed bed = BattleEndedBy(ClientPlayerIndex.Me, playedMs: 3_000, sponsorBreaks: false);
        // Held before the tap because the driver's battleLogic is replaced when the next battle
        // starts; the NotSame check at the end needs the old one.
        BattleLogic finished = bed.battleManager.battleLogic!;
        Assert.True(BattleResultPanelUI.instance!._playAgainButton.activeSelf);

        bed.host.Tap(BattleResultPanelUI.instance._playAgainButton);
        // The payout popup still comes first. Its OK leads on to a battle here, since the panel
        // was left by play again, where the OK button would have led to the lobby.
        bed.host.Tap(bed.message._okButton);

        Assert.Equal(1, AccountSaveData.instance!.gold);
        Assert.Equal(GameStateId.BattlePlay, bed.stateManager.currentGameStateId);
        Assert.Equal(BattleMode.CenterPlanetPve, bed.battleManager.battleMode);
        Assert.Equal(AiDifficulty.Easy, bed.battleManager.aiDifficulty);
        Assert.NotSame(finished, bed.battleManager.battleLogic);
    }

    [Fact]
    public void The_figures_of_both_sides_add_up_to_the_final_field_and_are_shown_on_the_panel()
    {
        using ShellTestBed bed = new(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = BattleMode.CenterPlanetPve,
            startBattleDifficulty = AiDifficulty.Hard,
            autoPlayDifficulty = AiDifficulty.Hard,
        });
        // Both sides are played at Hard for 45 seconds of logical time, long enough for each to
        // lose at least one ship, which the lower bound of 1 below relies on.
        Assert.True(bed.host.RunUntil(() => bed.battleManager.battleLogic!.logicalPlayTime >= 45_000, maxFrames: 3000));
        bed.network.Giveup(bed.network.ToPlayerIndex(ClientPlayerIndex.Opponent));
        Assert.True(bed.RunUntilState(GameStateId.BattleResult));
        bed.host.Step();
        BattleLogic world = bed.battleManager.battleLogic!;
        BattleStatistics statistics = bed.battleManager.session!.statistics;

        BattleResultStatsUI stats = BattleResultPanelUI.instance!._stats;
        foreach (PlayerIndex side in new[] { PlayerIndex.Player1, PlayerIndex.Player2 })
        {
            // A ship launched has burst, landed on a planet of its own side, or still flies: a burst
            // counted twice or for the wrong side makes more losses than ships.
            int flying = world.shipDic.Count(e => e.Value.playerIndex == side);
            // With 40 ships launched and 5 still flying, for example, at most 35 can have been
            // lost; those that landed at home make the number smaller still.
            Assert.InRange(statistics[side].shipsLost, 1, statistics[side].shipsLaunched - flying);
            // The last planet sample must describe the field as it stood at the end, so it is
            // compared with a fresh count of each side's planets.
            Assert.Equal(world.planetDic.Count(e => e.Value.playerIndex == side),
                         side == PlayerIndex.Player1 ? statistics.planetSamples[^1].player1Planets : statistics.planetSamples[^1].player2Planets);
        }
        PlayerIndex me = bed.network.ToPlayerIndex(ClientPlayerIndex.Me);
        // Row 3 of the panel holds the energy spent and row 1 the ships launched, both formatted
        // with "n0"; changing the order of the rows breaks these indexes.
        Assert.Equal(world.playerDic[me].expensedEnergy.ToString("n0"), stats._rowValues[3].me.text);
        Assert.Equal(statistics[me].shipsLaunched.ToString("n0"), stats._rowValues[1].me.text);
        Assert.True(statistics.planetSamples.Count > 2);
        // Logical time also runs during the ready phase, so its duration is taken off to get the
        // time played.
        Assert.Equal(world.logicalFinishTime!.Value - Constants.readyDuration, statistics.playedTime);
    }

    [Fact]
    public void A_second_ok_on_the_result_panel_pays_nothing_more()
    {
        using ShellTestBed bed = BattleEndedBy(ClientPlayerIndex.Me, playedMs: 3_000);
        BattleResultPanelUI panel = BattleResultPanelUI.instance!;

        // The handler is called directly, so the guard against paying twice has to be in the
        // handler and not in the button being out of reach.
        panel.OnOkButtonClick();
        // Puts the first payout's popup away without using its buttons, so the panel is still
        // there for the second call.
        bed.message.Hide();
        panel.OnOkButtonClick();

        // Each payout would draw the minimum of 1, so a second one would show as 2.
        Assert.Equal(1, AccountSaveData.instance!.gold);
    }
}
