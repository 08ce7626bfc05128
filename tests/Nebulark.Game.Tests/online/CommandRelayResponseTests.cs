/*
 * Feeds hand-built server answers to PvpCommandExchange.TakeResponse and checks what reaches the
 * NetworkManager: the received commands, the last cuid and the two clocks. Record builds one entry
 * of the command list, and Take starts a battle as host, hands over an answer with the given
 * entries and returns the network with the log lines written meanwhile. Bad entries are dropped
 * one by one, while an answer that lacks the match clock is refused with an exception.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Client;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Tests.Online;

/// <summary>What the polling loop takes from one answer of the command exchange.</summary>
[Collection(GameStaticsCollection.name)]
public class CommandRelayResponseTests
{
    static JsonObject Record(string uid, int cuid, string? extra = null)
    {
        // The command says Player1 whatever the uid is, so a test can tell that the receiver takes
        // the player from the uid.
        JsonObject record = BaseCommand.ConvertToJObject(new UpgradeShipCommand { playerIndex = PlayerIndex.Player1, created = 4000, commandSerial = cuid });
        record["uid"] = uid;
        record["received"] = 3900;
        record["cuid"] = cuid;
        // Replaces the command's own payload, which lets a test send text that does not parse.
        if (extra != null) record["extra"] = extra;
        return record;
    }

    static (NetworkManager network, List<(LogLevel level, string text)> lines) Take(params JsonNode?[] commands)
    {
        var bed = new BattleTestBed();
        bed.StartPvp(isHost: true);
        var lines = new List<(LogLevel, string)>();
        void OnLine(LogLevel level, string text) => lines.Add((level, text));
        // Capturing starts after the battle has been set up, so only lines logged while taking the
        // answer are counted.
        using (Log.Capture(OnLine))
        {
            var response = new JsonObject { ["matchTime"] = 5000, ["matchActivity"] = 4200, ["commands"] = new JsonArray(commands) };
            PvpCommandExchange.TakeResponse(bed.network, response);
        }
        return (bed.network, lines);
    }

    /// <summary>
    /// Each bad record stands for cuid 2, between good records 1 and 3. A JsonNode can have only
    /// one parent, so each row needs a node that is not yet in an array.
    /// </summary>
    public static TheoryData<string, JsonNode?> badRecords => new()
    {
        { "a uid of neither player", Record("stranger", 2) },
        { "an extra that is not JSON", Record("Player2", 2, extra: "{not json") },
        { "an unknown command kind", Record("Player2", 2, extra: """{"commandTypeName":"SelfDestruct","commandSerial":1}""") },
        { "a record without a uid", new JsonObject { ["cuid"] = 2, ["created"] = 1, ["received"] = 1, ["extra"] = "{}" } },
    };

    [Theory]
    [MemberData(nameof(badRecords))]
    public void A_record_that_does_not_convert_is_dropped_with_a_warning_and_the_battle_goes_on(string what, JsonNode? bad)
    {
        (NetworkManager network, var lines) = Take(Record("Player1", 1), bad, Record("Player2", 3));

        Assert.Equal([1, 3], network.recvCommands.Select(c => c.cuid));
        // Record 3 is still taken after the bad one, so a single failure does not end the loop
        // over the answer.
        Assert.Equal(3, network.lastCuid);
        Assert.Single(lines, l => l.level == LogLevel.Warning);
        Assert.DoesNotContain(lines, l => l.level == LogLevel.Error);
        // The text only names the case in the test results.
        _ = what;
    }

    [Fact]
    public void A_dropped_record_that_is_the_last_of_the_answer_is_not_asked_for_again()
    {
        (NetworkManager network, _) = Take(Record("Player1", 1), Record("stranger", 2));

        // The last cuid moves past the dropped record even though nothing was stored for it;
        // otherwise the same bad record would come back with each poll.
        Assert.Equal(2, network.lastCuid);
        Assert.Single(network.recvCommands);
    }

    [Fact]
    public void Records_at_or_below_the_last_cuid_are_ignored_and_the_clocks_are_taken()
    {
        (NetworkManager network, var lines) = Take(Record("Player1", 1), Record("Player2", 2), Record("Player1", 2), Record("Player2", 1), Record("Player2", 3));

        // Cuids arrive as 1, 2, 2, 1, 3; the second 2 and the late 1 are not above the last one
        // taken, so they are skipped.
        Assert.Equal([1, 2, 3], network.recvCommands.Select(c => c.cuid));
        Assert.Equal([PlayerIndex.Player1, PlayerIndex.Player2, PlayerIndex.Player2], network.recvCommands.Select(c => c.playerIndex));
        Assert.Equal((5000, 4200), (network.serverPlayTime, network.opponentActivityTime));
        // Repeats are expected, so skipping them must not log a warning or an error.
        Assert.DoesNotContain(lines, l => l.level != LogLevel.Debug);
    }

    /// <summary>
    /// A missing list and one that is not an array are treated alike: no commands, but the clock is
    /// still taken.
    /// </summary>
    [Theory]
    [InlineData("""{"matchTime":10,"matchActivity":5}""")]
    [InlineData("""{"matchTime":10,"matchActivity":5,"commands":"none"}""")]
    public void An_answer_without_a_command_list_brings_no_commands(string body)
    {
        var bed = new BattleTestBed();
        bed.StartPvp(isHost: true);

        PvpCommandExchange.TakeResponse(bed.network, JsonNode.Parse(body)!.AsObject());

        Assert.Empty(bed.network.recvCommands);
        Assert.Equal(10, bed.network.serverPlayTime);
    }

    [Fact]
    public void An_answer_without_the_match_clock_is_a_fault()
    {
        var bed = new BattleTestBed();
        bed.StartPvp(isHost: true);

        // The command list is present and valid, so the exception can only come from the missing
        // clock values.
        Assert.Throws<InvalidDataException>(() => PvpCommandExchange.TakeResponse(bed.network, new JsonObject { ["commands"] = new JsonArray() }));
    }
}
