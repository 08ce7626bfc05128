/*
 * Carries the card's id in the record's "extra" object; the base class handles the members common
 * to all commands. Execute passes the id on with the issuer and serial.
 */
using System.Text.Json.Nodes;

namespace Nebulark.Battle.Commands;

/// <summary>Raises the level of one of the participant's deck cards.</summary>
public sealed class UpgradePlanetCommand : BaseCommand
{
    public string cardId = "";

    public override void Execute(BattleLogic battleLogic)
    {
        battleLogic.AddUpgradePlanetCommand(playerIndex, commandSerial, cardId);
    }

    public override (JsonObject commandJObject, JsonObject extraJObject) Serialize()
    {
        (JsonObject commandJObject, JsonObject extraJObject) = base.Serialize();
        extraJObject["cardId"] = cardId;
        return (commandJObject, extraJObject);
    }

    public override void Deserialize(JsonObject commandJObject, JsonObject extraJObject)
    {
        base.Deserialize(commandJObject, extraJObject);
        // Only presence and string type are checked here, so an unknown or empty id still reaches
        // the world.
        cardId = CommandJson.ReadString(extraJObject, "cardId");
    }
}
