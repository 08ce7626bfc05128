/*
 * Carries one timed order of a scenario and plays it into a battle: Execute picks the world's
 * method by type and passes only the fields that method takes. The planet uids count only for a
 * move and cardId only for a planet upgrade.
 */
using Nebulark.Battle;
using Nebulark.Battle.Commands;

namespace Nebulark.Sim;

internal enum ScenarioCommandType
{
    MoveCommand,
    UpgradePlanetCommand,
    UpgradeShipCommand,
    GiveupCommand,
}

/// <summary>One received command of a scenario, applied through the world's entry point once due.</summary>
internal sealed class ScenarioCommand
{
    /// <summary>
    /// Due once the world's logicalPlayTime is strictly greater, so a command at 500 is still held
    /// back when the clock reads 500.
    /// </summary>
    public int playTime;
    public PlayerIndex playerIndex;
    public ScenarioCommandType type;
    public int serial;
    public int fromPlanetUid;
    public int toPlanetUid;
    public string cardId = "";

    public void Execute(BattleLogic world)
    {
        switch (type)
        {
            case ScenarioCommandType.MoveCommand:
                world.AddMoveCommand(playerIndex, serial, fromPlanetUid, toPlanetUid);
                break;
            case ScenarioCommandType.UpgradePlanetCommand:
                world.AddUpgradePlanetCommand(playerIndex, serial, cardId);
                break;
            case ScenarioCommandType.UpgradeShipCommand:
                world.AddUpgradeShipCommand(playerIndex, serial);
                break;
            case ScenarioCommandType.GiveupCommand:
                world.AddGiveupCommand(playerIndex, serial);
                break;
        }
    }
}
