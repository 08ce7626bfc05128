/*
 * Adds no record members, because the issuer and serial from BaseCommand are all that Execute
 * passes on.
 */
namespace Nebulark.Battle.Commands;

/// <summary>Raises the participant's ship level.</summary>
public sealed class UpgradeShipCommand : BaseCommand
{
    public override void Execute(BattleLogic battleLogic)
    {
        battleLogic.AddUpgradeShipCommand(playerIndex, commandSerial);
    }
}
