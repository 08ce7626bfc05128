using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Online;

namespace Nebulark.Game.App;

/// <summary>The scripted first battle of a new player, which the intro's start button leads into until the tutorial is done.</summary>
public sealed class TutorialBattle(GameStateManager states, BattleManager driver, NetworkManager network)
{
    /// <summary>
    /// Fills the demonstration's match data (this device the host, so the player is on the home
    /// planet at the bottom), sets the driver to the tutorial mode and enters battle play. A seed,
    /// when given, replaces the drawn one; the field is the same either way.
    /// </summary>
    public void Start(int? seed = null)
    {
        network.SetMatchDataForDemo();
        if (seed is int s)
            network.randomSeed = s;
        driver.aiDifficulty = AiDifficulty.Normal;
        driver.battleMode = BattleMode.Tutorial;
        states.ChangeState(GameStateId.BattlePlay);
    }
}
