namespace Nebulark.Battle.Commands;

/// <summary>The participant surrenders; the other side wins.</summary>
public sealed class GiveupCommand : BaseCommand
{
    public override void Execute(BattleLogic battleLogic)
    {
        battleLogic.AddGiveupCommand(playerIndex, commandSerial);
    }
}
