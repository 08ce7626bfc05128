using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.App;

/// <summary>
/// The first state: the title panel, with a computer-against-computer demonstration battle looping
/// behind it for as long as the intro lasts.
/// </summary>
public sealed class IntroGameState : BaseGameState
{
    public static IntroGameState? instance { get; private set; }

    public IntroGameState()
    {
        instance = this;
    }

    public override GameStateId battleStateId => GameStateId.Intro;

    public override void Enter()
    {
        base.Enter();
        networkManager.SetMatchDataForDemo();
        BattleManager driver = battleManager;
        driver.battleMode = BattleMode.Demo;
        driver.StartBattle();
        IntroPanelUI.instance?.Show();
        ModelRoot.instance?.SetBgEffectActive(false);
        // TODO: the checks before the start button (terms, version, sign-in, saved game, account) come with the intro chain.
    }

    public override void LogicalUpdate(int timeDelta)
    {
        base.LogicalUpdate(timeDelta);
        BattleManager driver = battleManager;
        if (driver.LogicalUpdate(timeDelta))
            return;
        // The demonstration loops: a finished one is replaced by a fresh one on the same match data.
        driver.EndBattle();
        driver.ClearBattle();
        driver.StartBattle();
    }

    public override void Leave()
    {
        base.Leave();
        BattleManager driver = battleManager;
        driver.EndBattle();
        driver.ClearBattle();
        IntroPanelUI.instance?.Hide();
    }
}
