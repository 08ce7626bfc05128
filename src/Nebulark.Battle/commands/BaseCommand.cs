using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nebulark.Battle.Commands;

/// <summary>
/// One participant action on its way between the devices and into the world. Both devices apply the
/// same records at the same logical times, which keeps their worlds equal.
/// </summary>
public abstract class BaseCommand
{
    private static readonly JsonSerializerOptions extraWriteOptions = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Logical time at which the issuer wants the command applied.</summary>
    public int created;
    /// <summary>The server's play time when it received the command.</summary>
    public int received;
    public PlayerIndex playerIndex;
    /// <summary>The server's running number of the command within the match.</summary>
    public int cuid;
    /// <summary>The issuer's own running number of its commands.</summary>
    public int commandSerial;

    /// <summary>The logical time from which the command may be applied.</summary>
    public int playTime => Math.Max(received, created);

    public abstract void Execute(BattleLogic battleLogic);

    public virtual (JsonObject commandJObject, JsonObject extraJObject) Serialize()
    {
        var commandJObject = new JsonObject { ["created"] = created };
        var extraJObject = new JsonObject
        {
            ["commandTypeName"] = GetType().Name,
            ["commandSerial"] = commandSerial,
        };
        return (commandJObject, extraJObject);
    }

    /// <summary>Reads the record's members; <see cref="playerIndex"/> is resolved by <see cref="ConvertToCommand(JsonObject, IEnumerable{KeyValuePair{PlayerIndex, PlayerData}})"/>.</summary>
    /// <exception cref="InvalidCommandException">A member is missing or of the wrong type.</exception>
    public virtual void Deserialize(JsonObject commandJObject, JsonObject extraJObject)
    {
        created = CommandJson.ReadInt(commandJObject, "created");
        received = CommandJson.ReadInt(commandJObject, "received");
        cuid = CommandJson.ReadInt(commandJObject, "cuid");
        commandSerial = CommandJson.ReadInt(extraJObject, "commandSerial");
    }

    /// <summary>The record as the issuer sends it: "created", then "extra" holding compact JSON text.</summary>
    public static JsonObject ConvertToJObject(BaseCommand command)
    {
        (JsonObject commandJObject, JsonObject extraJObject) = command.Serialize();
        commandJObject["extra"] = extraJObject.ToJsonString(extraWriteOptions);
        return commandJObject;
    }

    public static BaseCommand ConvertToCommand(JsonObject commandJObject, SlotMap<PlayerIndex, PlayerData> playerDataDic)
    {
        var participants = new List<KeyValuePair<PlayerIndex, PlayerData>>(playerDataDic.Count);
        foreach (KeyValuePair<PlayerIndex, PlayerData> entry in playerDataDic)
            participants.Add(entry);
        return ConvertToCommand(commandJObject, participants);
    }

    /// <summary>
    /// Turns a record received back from the server into a command. The issuer is the first
    /// participant whose uid equals the record's "uid".
    /// </summary>
    /// <exception cref="InvalidCommandException">The record cannot be converted; drop it.</exception>
    public static BaseCommand ConvertToCommand(JsonObject commandJObject, IEnumerable<KeyValuePair<PlayerIndex, PlayerData>> playerDataDic)
    {
        string uid = CommandJson.ReadString(commandJObject, "uid");
        JsonObject extraJObject = CommandJson.ReadObjectText(commandJObject, "extra");
        string commandTypeName = CommandJson.ReadString(extraJObject, "commandTypeName");

        BaseCommand command = commandTypeName switch
        {
            nameof(MoveCommand) => new MoveCommand(),
            nameof(UpgradePlanetCommand) => new UpgradePlanetCommand(),
            nameof(UpgradeShipCommand) => new UpgradeShipCommand(),
            nameof(GiveupCommand) => new GiveupCommand(),
            _ => throw new InvalidCommandException($"unknown command type: {commandTypeName}"),
        };

        PlayerIndex? issuer = null;
        foreach (KeyValuePair<PlayerIndex, PlayerData> entry in playerDataDic)
        {
            if (entry.Value.uid == uid)
            {
                issuer = entry.Key;
                break;
            }
        }
        if (issuer == null)
            throw new InvalidCommandException($"no participant has the command's uid {uid}");

        command.Deserialize(commandJObject, extraJObject);
        command.playerIndex = issuer.Value;
        return command;
    }
}
