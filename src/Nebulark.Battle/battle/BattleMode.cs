/*
 * Selects BattleLogic's field, ready phase and timeout rule; its constructor rejects Unknown.
 */
namespace Nebulark.Battle;

public enum BattleMode
{
    Unknown = 0,
    CenterPlanetPvp = 1,
    CenterPlanetPve = 2,
    Demo = 3,
    Tutorial = 4,
}
