/*
 * Replays stored matches through Referee and checks the winner, the end, the hash of every second
 * and the reason given when a replay is impossible. The generated matches come from a class
 * fixture shared by the tests, so a test never changes them but derives its input with record
 * copies, Break or WithCommand. Judge plays a match to its end, HashesThrough only up to a given
 * second, and MatchRating.After turns a verdict into new ratings. Commands are kept as relayed
 * JSON text, which the helpers at the end parse and rewrite.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Match;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Refereeing;
using Nebulark.Server.Matches;
using Nebulark.Sim.Ladder;

namespace Nebulark.Server.Tests.Ladder;

public class RefereeTests : IClassFixture<GeneratedMatchesFixture>
{
    private readonly GeneratedMatch[] _matches;

    public RefereeTests(GeneratedMatchesFixture fixture) => _matches = fixture.matches;

    /// <summary>
    /// The cases built on this match need it to hold at least four commands, since Break edits
    /// positions up to index 3.
    /// </summary>
    private RefereeInput baseInput => _matches[0].input;

    [Fact]
    public void The_verdict_of_a_stored_match_is_the_result_its_world_reached_and_ends_where_the_world_ends()
    {
        foreach (GeneratedMatch match in _matches)
        {
            RefereeVerdict verdict = Referee.Judge(match.input);

            // The reason is passed as the failure message, so a match that unexpectedly goes
            // unrated says why.
            Assert.True(verdict.rated, verdict.unratedReason);
            Assert.Equal(match.played.winner, verdict.winner);
            // Two different enums are compared by name, so their members must stay spelled alike.
            Assert.Equal(match.played.reason.ToString(), verdict.endReason.ToString());
            // The played match stops at the result; the world ends its finish time later.
            Assert.Equal(match.played.logicalTime + Constants.finishDuration, verdict.logicalTime, tolerance: Constants.logicalTimeDelta);
            // The end always falls on a whole tick: the time is the tick count times the tick
            // length, with no remainder.
            Assert.Equal(verdict.logicalTime, verdict.ticks * Constants.logicalTimeDelta);
            // The replay may apply more commands than the played match did, as some fall due
            // during the finish time, but never more than are stored.
            Assert.InRange(verdict.appliedCommandCount, match.played.appliedCommandCount, match.input.commands.Count);
            // One hash at every whole second the world passed, none twice.
            Assert.Equal(Enumerable.Range(1, verdict.logicalTime / 1000), verdict.secondHashes.Select(h => h.second));
            // Judging the same input again must give the same hashes, so a replay may depend on
            // nothing but its input.
            Assert.Equal(verdict.secondHashes, Referee.Judge(match.input).secondHashes);
        }
    }

    [Fact]
    public void The_same_battle_stored_with_its_players_on_other_sides_is_another_battle()
    {
        // Uid and commands stay as they were, so a different last hash can come only from the
        // exchanged sides.
        RefereeInput swapped = baseInput with { host = baseInput.guest, guest = baseInput.host };

        Assert.NotEqual(Referee.Judge(baseInput).secondHashes[^1], Referee.Judge(swapped).secondHashes[^1]);
    }

    [Fact]
    public void A_give_up_ends_the_battle_for_the_other_side_and_rates_as_a_loss()
    {
        // The host stops playing and gives up twenty seconds in, whoever was ahead.
        RefereeInput firstSeconds = baseInput with { commands = baseInput.commands.Where(c => PlayTime(c) < 19_000).ToList() };
        // Received at 0 but created at 20,000, the command falls due at 20,000, the later of the
        // two. The filter above leaves no other command from 19,000 on.
        RefereeInput input = WithCommand(firstSeconds, baseInput.host.uid, """{"commandTypeName":"GiveupCommand","commandSerial":900}""", created: 20_000);

        RefereeVerdict verdict = Referee.Judge(input);

        Assert.True(verdict.rated, verdict.unratedReason);
        Assert.Equal(PlayerIndex.Player2, verdict.winner);
        Assert.Equal(RefereeEndReason.GaveUp, verdict.endReason);
        // The finish time is added to the moment of giving up, and up to two ticks of slack allow
        // for the command taking effect on a later tick.
        Assert.InRange(verdict.logicalTime, 20_000 + Constants.finishDuration, 20_000 + Constants.finishDuration + 2 * Constants.logicalTimeDelta);
        // Both players start with equal numbers, so any movement away from 1500 comes from the
        // verdict alone.
        var even = new Glicko2Rating(1500, 200, 0.06);
        (Glicko2Rating host, Glicko2Rating guest) = MatchRating.After(verdict, even, even, new RatingSettings())!.Value;
        Assert.True(host.rating < 1500 && guest.rating > 1500, $"{host} {guest}");
    }

    [Fact]
    public void A_command_due_only_after_the_world_has_ended_changes_nothing()
    {
        RefereeVerdict plain = Referee.Judge(baseInput);
        // Due one second after the replayed world has stopped, although it is stored with the rest
        // and was received at 0.
        RefereeInput late = WithCommand(baseInput, baseInput.guest.uid, """{"commandTypeName":"GiveupCommand","commandSerial":900}""", created: plain.logicalTime + 1000);

        RefereeVerdict verdict = Referee.Judge(late);

        Assert.Equal((plain.winner, plain.endReason, plain.ticks), (verdict.winner, verdict.endReason, verdict.ticks));
        Assert.Equal(plain.secondHashes, verdict.secondHashes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(90)]
    public void The_seconds_of_a_running_battle_are_known_from_the_commands_stored_by_then(int second)
    {
        foreach (GeneratedMatch match in _matches)
        {
            RefereeVerdict whole = Referee.Judge(match.input);
            // A client hashes a second at its first tick and plays at least a quarter second behind
            // the match clock, so every command received up to that tick is stored by the time it tells.
            int tickTime = (second * 1000 + Constants.logicalTimeDelta - 1) / Constants.logicalTimeDelta * Constants.logicalTimeDelta;
            // The tick time is the second rounded up to a whole tick: were a tick 30 ms, second 1
            // would give 1029 / 30 * 30 = 1020. TakeWhile keeps an unbroken run of commands from
            // the first one, which the referee needs because it rejects a gap in the cuids.
            RefereeInput soFar = match.input with { commands = match.input.commands.TakeWhile(c => Received(c) <= tickTime).ToList() };

            RefereeSeconds seconds = Referee.HashesThrough(soFar, second);

            Assert.Null(seconds.unreplayableReason);
            // Take yields fewer hashes when the battle ended before the asked second, so
            // HashesThrough must then stop at the world's end as well.
            Assert.Equal(whole.secondHashes.Take(second), seconds.secondHashes);
        }
    }

    [Fact]
    public void The_seconds_of_a_match_that_cannot_be_played_again_are_none_with_the_reason()
    {
        // A uid of one character cannot hold the six seed digits; the failure comes back as a
        // reason beside an empty list, not as an exception.
        RefereeSeconds seconds = Referee.HashesThrough(baseInput with { matchUid = "x" }, 10);

        Assert.Empty(seconds.secondHashes);
        Assert.Contains("too short to give a seed", seconds.unreplayableReason);
    }

    /// <summary>
    /// The first text of each row must match a case label in Break, and the second must occur in
    /// the verdict's reason. Command numbers in the reasons count from 1, while Break edits list
    /// positions counted from 0.
    /// </summary>
    public static TheoryData<string, string> unreplayableCases => new()
    {
        { "short uid", "too short to give a seed" },
        { "uid without seed digits", "does not end in six digits" },
        { "deck not JSON", "host's deck cannot be read" },
        { "deck without cardList", "guest's deck cannot be read" },
        { "deck without cards", "host's deck has no cards" },
        { "one player twice", "both players have the uid" },
        { "a missing command", "command 3 of the match is missing" },
        { "two commands swapped", "command 2 of the match is missing" },
        { "relayed text cut short", "command 1 cannot be read" },
        { "issuer who is not a player", "command 2 cannot be read" },
        { "relayed cuid of another command", "the relayed text of command 4 carries the cuid 5" },
    };

    [Theory]
    [MemberData(nameof(unreplayableCases))]
    public void A_match_whose_stored_facts_do_not_give_the_battle_is_unrated_with_the_reason(string fault, string reason)
    {
        RefereeVerdict verdict = Referee.Judge(Break(baseInput, fault));

        Assert.False(verdict.rated);
        Assert.Null(verdict.winner);
        Assert.Null(verdict.endReason);
        Assert.Contains(reason, verdict.unratedReason);
        Assert.Empty(verdict.secondHashes);
        Assert.Null(verdict.hostScore);
        // Without a result there is no rating change at all: After returns null instead of the old
        // ratings.
        Assert.Null(MatchRating.After(verdict, Glicko2Rating.newPlayer, Glicko2Rating.newPlayer, new RatingSettings()));
    }

    [Fact]
    public void The_input_built_from_a_stored_match_carries_its_uid_players_and_commands_in_order()
    {
        PlayerProfile host = baseInput.host, guest = baseInput.guest;
        // Every stored command names the host as its issuer, with an empty submitted text. The
        // input still comes out equal, because a referee command is made of the cuid and the
        // relayed text alone.
        var stored = new StoredMatch(baseInput.matchUid, host, guest, DateTimeOffset.UnixEpoch, true, false,
            baseInput.commands.Select(c => new StoredCommand(c.cuid, host.uid, new SubmittedCommand(0, "", c.cuid), 0, c.relayedJson)).ToList());

        RefereeInput input = RefereeInput.From(stored);

        Assert.Equal((baseInput.matchUid, host, guest), (input.matchUid, input.host, input.guest));
        Assert.Equal(baseInput.commands, input.commands);
    }

    /// <summary>
    /// Returns a copy of the input with one named fault. The command list is copied first, because
    /// the matches are shared with the other tests.
    /// </summary>
    private static RefereeInput Break(RefereeInput input, string fault)
    {
        List<RefereeCommand> commands = [.. input.commands];
        switch (fault)
        {
            case "short uid":
                return input with { matchUid = "12345" };
            case "uid without seed digits":
                // Swaps the last digit for a letter: the uid keeps its length, so the check for
                // digits has to catch it and not the one for length.
                return input with { matchUid = input.matchUid[..^1] + "x" };
            case "deck not JSON":
                return input with { host = input.host with { deckJson = "{\"shipId\":" } };
            case "deck without cardList":
                return input with { guest = input.guest with { deckJson = """{"shipId":"ship01"}""" } };
            case "deck without cards":
                return input with { host = input.host with { deckJson = """{"shipId":"ship01","cardList":[]}""" } };
            case "one player twice":
                return input with { guest = input.guest with { uid = input.host.uid } };
            case "a missing command":
                // Index 2 holds cuid 3, so the referee finds cuid 4 where it expects 3.
                commands.RemoveAt(2);
                break;
            case "two commands swapped":
                (commands[1], commands[2]) = (commands[2], commands[1]);
                break;
            case "relayed text cut short":
                // Without its last three characters the JSON object is no longer closed and cannot
                // be parsed.
                commands[0] = commands[0] with { relayedJson = commands[0].relayedJson[..^3] };
                break;
            case "issuer who is not a player":
                commands[1] = commands[1] with { relayedJson = Edit(commands[1].relayedJson, record => record["uid"] = "somebody-else") };
                break;
            case "relayed cuid of another command":
                // Only the text changes. The stored cuid remains 4, so the sequence is whole and
                // the two numbers contradict each other.
                commands[3] = commands[3] with { relayedJson = Edit(commands[3].relayedJson, record => record["cuid"] = 5) };
                break;
            default:
                // A row in unreplayableCases whose label has no case here fails loudly instead of
                // judging an unbroken match.
                throw new ArgumentException(fault);
        }
        return input with { commands = commands };
    }

    private static int Received(RefereeCommand command) => JsonNode.Parse(command.relayedJson)!["received"]!.GetValue<int>();

    /// <summary>
    /// A command is due at the later of its two times: created 5000 and received 5200 gives 5200,
    /// created 20,000 and received 0 gives 20,000.
    /// </summary>
    private static int PlayTime(RefereeCommand command)
    {
        JsonNode record = JsonNode.Parse(command.relayedJson)!;
        return Math.Max(record["created"]!.GetValue<int>(), record["received"]!.GetValue<int>());
    }

    /// <summary>
    /// Parses the text, lets the caller change the object in place and writes it out again, leaving
    /// the string passed in as it was.
    /// </summary>
    private static string Edit(string json, Action<JsonObject> change)
    {
        JsonObject record = JsonNode.Parse(json)!.AsObject();
        change(record);
        return record.ToJsonString();
    }

    /// <summary>The match with one more command, relayed last, at once: received at 0, due at <paramref name="created"/>.</summary>
    private static RefereeInput WithCommand(RefereeInput input, string issuerUid, string extra, int created)
    {
        // Continues the cuids, so 40 commands are followed by cuid 41. This is the next number
        // only if the input's commands run from 1 without a gap.
        int cuid = input.commands.Count + 1;
        var record = new JsonObject { ["created"] = created, ["extra"] = extra, ["uid"] = issuerUid, ["received"] = 0, ["cuid"] = cuid };
        return input with { commands = [.. input.commands, new RefereeCommand(cuid, record.ToJsonString())] };
    }
}
