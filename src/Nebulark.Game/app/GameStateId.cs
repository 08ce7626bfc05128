/*
 * Keys the states that GameStateManager registers and switches between.
 */
namespace Nebulark.Game.App;

public enum GameStateId
{
    /// <summary>
    /// Current until the first ChangeState call.
    /// </summary>
    Unknown = 0,
    Intro = 1,
    Lobby = 2,
    BattlePlay = 3,
    BattleResult = 4,
    Replay = 5,
}
