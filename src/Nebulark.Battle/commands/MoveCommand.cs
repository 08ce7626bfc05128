/*
 * Carries the two planet uids in the record's "extra" object, next to the type name and serial
 * that the base class writes. Serialize and Deserialize must use the same member names, or a
 * relayed order is rejected.
 */
using System.Text.Json.Nodes;

namespace Nebulark.Battle.Commands;

/// <summary>Gives the participant's move order; a planet uid of 0 cancels the standing order.</summary>
public sealed class MoveCommand : BaseCommand
{
    public int fromPlanetUid;
    public int toPlanetUid;

    public override void Execute(BattleLogic battleLogic)
    {
        battleLogic.AddMoveCommand(playerIndex, commandSerial, fromPlanetUid, toPlanetUid);
    }

    public override (JsonObject commandJObject, JsonObject extraJObject) Serialize()
    {
        (JsonObject commandJObject, JsonObject extraJObject) = base.Serialize();
        extraJObject["fromPlanetUid"] = fromPlanetUid;
        extraJObject["toPlanetUid"] = toPlanetUid;
        return (commandJObject, extraJObject);
    }

    public override void Deserialize(JsonObject commandJObject, JsonObject extraJObject)
    {
        base.Deserialize(commandJObject, extraJObject);
        // Cancelling needs an explicit 0, since a missing member throws InvalidCommandException.
        fromPlanetUid = CommandJson.ReadInt(extraJObject, "fromPlanetUid");
        toPlanetUid = CommandJson.ReadInt(extraJObject, "toPlanetUid");
    }
}
