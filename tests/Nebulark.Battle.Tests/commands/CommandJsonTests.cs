/*
 * Checks how commands travel as JSON records: ConvertToJObject writes what a client sends, Stamp
 * plays the server's part by adding uid, received and cuid, and ConvertToCommand turns the result
 * back into a command for the participant with that uid. A command's own data sits in the member
 * extra, which is a string holding JSON and not a nested object. Round trips, the exact text and
 * the rule for finding the issuer are covered first. A table of faulty records then requires one
 * exception type for them all.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Tests.Commands;

public class CommandJsonTests
{
    private static readonly JsonSerializerOptions wireText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static SlotMap<PlayerIndex, PlayerData> Participants()
    {
        var dic = new SlotMap<PlayerIndex, PlayerData>();
        dic.Add(PlayerIndex.Player1, new PlayerData { uid = "uid-host" });
        dic.Add(PlayerIndex.Player2, new PlayerData { uid = "uid-guest" });
        return dic;
    }

    // What the server does to a sent record before relaying it back. The simulated server stamps
    // the record in memory; the real one relays it as text.
    private static JsonObject Stamp(JsonObject sent, string uid, int received, int cuid, bool asText = true)
    {
        // The two ways give different kinds of nodes: parsed text holds JSON numbers still to be
        // read, while the in-memory record holds the int values put into it. Conversion has to
        // cope with both. Without the text step the caller's own object is changed and returned.
        JsonObject back = asText ? JsonNode.Parse(sent.ToJsonString())!.AsObject() : sent;
        back["uid"] = uid;
        back["received"] = received;
        back["cuid"] = cuid;
        return back;
    }

    /// <summary>
    /// Covers created later, received later, both equal, and zero. A command is thus not dated
    /// before the server received it, nor before it was created.
    /// </summary>
    [Theory]
    [InlineData(5103, 4980, 5103)]
    [InlineData(5103, 5200, 5200)]
    [InlineData(5103, 5103, 5103)]
    [InlineData(0, 0, 0)]
    public void Play_time_is_the_later_of_created_and_received(int created, int received, int playTime)
    {
        var command = new GiveupCommand { created = created, received = received };
        Assert.Equal(playTime, command.playTime);
    }

    /// <summary>
    /// Includes the move with both planets 0, which is a cancel, the largest int values, and a card
    /// id with quotes and non-ASCII letters, which must survive being escaped twice.
    /// </summary>
    public static TheoryData<BaseCommand> sampleCommands => new()
    {
        new MoveCommand { created = 5103, commandSerial = 3, fromPlanetUid = 1, toPlanetUid = 7 },
        new MoveCommand { created = 40, commandSerial = 1, fromPlanetUid = 0, toPlanetUid = 0 },
        new UpgradePlanetCommand { created = 2500, commandSerial = 9, cardId = "card03" },
        new UpgradePlanetCommand { created = 2500, commandSerial = 10, cardId = "카드 \"큰\" 행성" },
        new UpgradeShipCommand { created = 77000, commandSerial = 12 },
        new GiveupCommand { created = int.MaxValue, commandSerial = int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(sampleCommands))]
    public void A_command_survives_the_trip_through_the_server(BaseCommand sent)
    {
        // The command is converted anew for both ways, because stamping in memory alters the
        // record it is given.
        foreach (bool asText in new[] { true, false })
            AssertSameCommand(sent, BaseCommand.ConvertToCommand(Stamp(BaseCommand.ConvertToJObject(sent), "uid-guest", 4980, 17, asText), Participants()));
    }

    private static void AssertSameCommand(BaseCommand sent, BaseCommand got)
    {

        Assert.IsType(sent.GetType(), got);
        // 4980, 17 and Player2 mirror the arguments of Stamp in the round-trip test and must
        // change together with them. The issuer is not part of what was sent; it follows from the
        // uid.
        Assert.Equal((sent.created, sent.commandSerial, 4980, 17, PlayerIndex.Player2), (got.created, got.commandSerial, got.received, got.cuid, got.playerIndex));
        // Only these two types carry members of their own; for the others the comparison above is
        // complete.
        switch (sent)
        {
            case MoveCommand move:
                var gotMove = (MoveCommand)got;
                Assert.Equal((move.fromPlanetUid, move.toPlanetUid), (gotMove.fromPlanetUid, gotMove.toPlanetUid));
                break;
            case UpgradePlanetCommand upgrade:
                Assert.Equal(upgrade.cardId, ((UpgradePlanetCommand)got).cardId);
                break;
        }
    }

    [Fact]
    public void Move_command_has_the_exact_wire_text()
    {
        var command = new MoveCommand { created = 5103, commandSerial = 3, fromPlanetUid = 1, toPlanetUid = 7 };
        JsonObject sent = BaseCommand.ConvertToJObject(command);

        // GetValue returns the inner text with one level of escaping removed. The next check
        // covers the whole record, where the quotes of that text are escaped again. Both compare
        // strings, so the order of the members counts too.
        Assert.Equal("""{"commandTypeName":"MoveCommand","commandSerial":3,"fromPlanetUid":1,"toPlanetUid":7}""", sent["extra"]!.GetValue<string>());
        Assert.Equal("""{"created":5103,"extra":"{\"commandTypeName\":\"MoveCommand\",\"commandSerial\":3,\"fromPlanetUid\":1,\"toPlanetUid\":7}"}""", sent.ToJsonString(wireText));
    }

    [Theory]
    [InlineData(typeof(UpgradeShipCommand), """{"commandTypeName":"UpgradeShipCommand","commandSerial":4}""")]
    [InlineData(typeof(GiveupCommand), """{"commandTypeName":"GiveupCommand","commandSerial":4}""")]
    [InlineData(typeof(UpgradePlanetCommand), """{"commandTypeName":"UpgradePlanetCommand","commandSerial":4,"cardId":""}""")]
    public void Extra_holds_the_type_name_the_serial_and_only_the_class_members(Type type, string extraText)
    {
        // Creates the command from its type alone, so command classes need a parameterless
        // constructor.
        var command = (BaseCommand)Activator.CreateInstance(type)!;
        command.created = 1;
        command.commandSerial = 4;
        JsonObject sent = BaseCommand.ConvertToJObject(command);

        // A client sends just these two members. Leaving out uid, received and cuid keeps them for
        // the server to stamp, and the inner text checked next must not repeat created or
        // playerIndex either.
        Assert.Equal(new[] { "created", "extra" }, sent.Select(member => member.Key));
        Assert.Equal(extraText, sent["extra"]!.GetValue<string>());
    }

    [Fact]
    public void The_first_participant_with_the_uid_is_the_issuer()
    {
        var dic = new SlotMap<PlayerIndex, PlayerData>();
        // Player2 goes in first on purpose. The map enumerates in insertion order, so a search
        // that preferred the lower index would return Player1 and fail.
        dic.Add(PlayerIndex.Player2, new PlayerData { uid = "same" });
        dic.Add(PlayerIndex.Player1, new PlayerData { uid = "same" });
        JsonObject back = Stamp(BaseCommand.ConvertToJObject(new GiveupCommand()), "same", 0, 1);

        Assert.Equal(PlayerIndex.Player2, BaseCommand.ConvertToCommand(back, dic).playerIndex);
        // The same record with the participants in the other order gives the other issuer, which
        // shows that enumeration order decides. It also shows that a plain sequence is accepted in
        // place of a SlotMap.
        IEnumerable<KeyValuePair<PlayerIndex, PlayerData>> ordered = new[]
        {
            KeyValuePair.Create(PlayerIndex.Player1, new PlayerData { uid = "same" }),
            KeyValuePair.Create(PlayerIndex.Player2, new PlayerData { uid = "same" }),
        };
        Assert.Equal(PlayerIndex.Player1, BaseCommand.ConvertToCommand(back, ordered).playerIndex);
    }

    /// <summary>
    /// In a raw string literal the backslashes are real characters. The text is therefore already
    /// escaped and can be placed between the quotes of a JSON string as it stands.
    /// </summary>
    private const string goodExtra = """{\"commandTypeName\":\"MoveCommand\",\"commandSerial\":3,\"fromPlanetUid\":1,\"toPlanetUid\":7}""";

    /// <summary>
    /// The faults fall into three groups: extra that is no readable JSON object, a type name, uid
    /// or member that is unknown or missing, and values of the wrong kind or size, such as
    /// 4294967296, which does not fit an int. Type names are matched with their case, and the base
    /// class does not count as a command. To add a case, start from the good record and break one
    /// thing.
    /// </summary>
    [Theory]
    [InlineData("extra as a nested object", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":{"commandTypeName":"GiveupCommand","commandSerial":1}}""")]
    [InlineData("extra not JSON", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":"}""")]
    [InlineData("extra JSON but not an object", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"[1,2]"}""")]
    [InlineData("extra a number", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":12}""")]
    [InlineData("extra missing", """{"uid":"uid-host","created":5,"received":5,"cuid":1}""")]
    [InlineData("extra null", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":null}""")]
    [InlineData("extra with a duplicated member", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"GiveupCommand\",\"commandSerial\":1,\"commandSerial\":2}"}""")]
    [InlineData("unknown command type", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"SelfDestructCommand\",\"commandSerial\":1}"}""")]
    [InlineData("command type in another case", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"movecommand\",\"commandSerial\":1,\"fromPlanetUid\":1,\"toPlanetUid\":7}"}""")]
    [InlineData("base class named", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"BaseCommand\",\"commandSerial\":1}"}""")]
    [InlineData("command type missing", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandSerial\":1}"}""")]
    [InlineData("uid of nobody", """{"uid":"uid-stranger","created":5,"received":5,"cuid":1,"extra":"GOOD"}""")]
    [InlineData("uid missing", """{"created":5,"received":5,"cuid":1,"extra":"GOOD"}""")]
    [InlineData("uid a number", """{"uid":7,"created":5,"received":5,"cuid":1,"extra":"GOOD"}""")]
    [InlineData("created missing", """{"uid":"uid-host","received":5,"cuid":1,"extra":"GOOD"}""")]
    [InlineData("received missing", """{"uid":"uid-host","created":5,"cuid":1,"extra":"GOOD"}""")]
    [InlineData("cuid missing", """{"uid":"uid-host","created":5,"received":5,"extra":"GOOD"}""")]
    [InlineData("created as text", """{"uid":"uid-host","created":"5","received":5,"cuid":1,"extra":"GOOD"}""")]
    [InlineData("received a fraction", """{"uid":"uid-host","created":5,"received":5.5,"cuid":1,"extra":"GOOD"}""")]
    [InlineData("cuid beyond int", """{"uid":"uid-host","created":5,"received":5,"cuid":4294967296,"extra":"GOOD"}""")]
    [InlineData("created null", """{"uid":"uid-host","created":null,"received":5,"cuid":1,"extra":"GOOD"}""")]
    [InlineData("serial missing", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"GiveupCommand\"}"}""")]
    [InlineData("serial a boolean", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"GiveupCommand\",\"commandSerial\":true}"}""")]
    [InlineData("move target missing", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"MoveCommand\",\"commandSerial\":1,\"fromPlanetUid\":1}"}""")]
    [InlineData("move origin as text", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"MoveCommand\",\"commandSerial\":1,\"fromPlanetUid\":\"1\",\"toPlanetUid\":7}"}""")]
    [InlineData("card id missing", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"UpgradePlanetCommand\",\"commandSerial\":1}"}""")]
    [InlineData("card id a number", """{"uid":"uid-host","created":5,"received":5,"cuid":1,"extra":"{\"commandTypeName\":\"UpgradePlanetCommand\",\"commandSerial\":1,\"cardId\":3}"}""")]
    public void A_bad_record_raises_the_one_drop_it_exception(string fault, string recordText)
    {
        // Swaps the placeholder, quotes included, for the well-formed move. Records that spell out
        // their own extra contain no placeholder and pass through unchanged. The outer record must
        // itself be valid JSON, or parsing would fail here, before the conversion under test.
        JsonObject record = JsonNode.Parse(recordText.Replace("\"GOOD\"", "\"" + goodExtra + "\""))!.AsObject();

        // Assert.Throws accepts this exact type only, so an exception leaking from the JSON
        // library or from a lookup fails the case. Callers can then drop a bad record by catching
        // one type.
        var e = Assert.Throws<InvalidCommandException>(() => BaseCommand.ConvertToCommand(record, Participants()));
        Assert.False(string.IsNullOrEmpty(e.Message), fault);
    }

    [Fact]
    public void The_good_record_of_the_bad_record_table_converts()
    {
        // Guards the table above: each of its records differs from this one by its one fault.
        JsonObject record = JsonNode.Parse("{\"uid\":\"uid-host\",\"created\":5,\"received\":5,\"cuid\":1,\"extra\":\"" + goodExtra + "\"}")!.AsObject();
        var move = Assert.IsType<MoveCommand>(BaseCommand.ConvertToCommand(record, Participants()));
        // The uid resolves to Player1, and the three numbers are those written in goodExtra.
        Assert.Equal((PlayerIndex.Player1, 3, 1, 7), (move.playerIndex, move.commandSerial, move.fromPlanetUid, move.toPlanetUid));
    }
}
