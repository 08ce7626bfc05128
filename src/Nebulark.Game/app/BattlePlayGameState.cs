using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Online;

namespace Nebulark.Game.App;

/// <summary>A battle in play: the driver runs it each frame until it reports the end, then the result follows.</summary>
public sealed class BattlePlayGameState : BaseGameState
{
    public static BattlePlayGameState? instance { get; private set; }

    public BattlePlayGameState(BattleManager battleManager_, NetworkManager networkManager_) : base(battleManager_, networkManager_)
    {
        instance = this;
    }

    public override GameStateId battleStateId => GameStateId.BattlePlay;

    public override void Enter()
    {
        base.Enter();
        BattleManager driver = battleManager;
        driver.StartBattle();
        driver.presentation.ShowBattlePanel();
        driver.presentation.SetBgEffectActive(true);
    }

    public override void LogicalUpdate(int timeDelta)
    {
        base.LogicalUpdate(timeDelta);
        // A false return means the battle is over, so the state changes in that same frame.
        if (!battleManager.LogicalUpdate(timeDelta))
            gameStateManager.ChangeState(GameStateId.BattleResult);
    }

    public override void Leave()
    {
        base.Leave();
        battleManager.EndBattle();
        battleManager.presentation.HideBattlePanel();
        // The tutorial's opponent level is the tutorial's, not the player's choice: the lobby offers
        // the level every start begins with, so after the tutorial and on later starts it reads the same.
        if (battleManager.battleMode == BattleMode.Tutorial)
            battleManager.aiDifficulty = BattleManager.startDifficulty;
    }
}
