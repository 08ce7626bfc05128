/*
 * Runs the state that follows a finished battle. Entering it fills the result panel from the
 * battle still held by the battle manager, then counts the outcome into the account and saves it;
 * XP and gold are paid later, by the panel. Leaving hides the panel and then clears the battle.
 */
using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Online;

namespace Nebulark.Game.App;

/// <summary>
/// After a battle: the result banner over the final field, the battle counted into the account and
/// the account saved. The field is cleared when the state is left.
/// </summary>
public sealed class BattleResultGameState : BaseGameState
{
    public BattleResultGameState(BattleManager battleManager_, NetworkManager networkManager_) : base(battleManager_, networkManager_)
    {
    }

    public override GameStateId battleStateId => GameStateId.BattleResult;

    public override void Enter()
    {
        base.Enter();
        BattleResultPanelUI? panel = BattleResultPanelUI.instance;
        panel?.Show();
        panel?.RefreshContent();
        if (battleManager.battleMode == BattleMode.CenterPlanetPvp)
            networkManager.RequestComplete();
        panel?._ratingChange.ShowFor(battleManager.battleMode == BattleMode.CenterPlanetPvp ? networkManager.matchUid : null);

        AccountSaveData account = AccountSaveData.instance
            ?? throw new InvalidOperationException("the battle result cannot be counted without an account");
        // Set after a battle of any mode, not just the tutorial.
        account.tutorialComplete = true;
        BattleLogic? world = battleManager.battleLogic;
        // A draw has no winner index, so the pattern fails and it counts as not won.
        bool won = world?.winPlayerIndex is PlayerIndex winner && winner == networkManager.ToPlayerIndex(ClientPlayerIndex.Me);
        if (won)
            account.battleWinCount += 1;
        MasterLevelUnlock.NoteResult(battleManager.battleMode, battleManager.aiDifficulty, won);
        AccountSaveData.Save();
    }

    public override void Leave()
    {
        base.Leave();
        BattleResultPanelUI.instance?.Hide();
        // Cleared no earlier than this, because the panel works out its payout from battleLogic
        // when a button is pressed and throws if there is none.
        battleManager.ClearBattle();
    }
}
