/*
 * Feeds hand-written poll answers to the network layer of a test battle and checks what it makes
 * of a desync member, then checks the log of world hashes taken per second of battle. PvpBed hooks
 * the two outputs, the desync callback and the notice text, into a Heard before the battle starts,
 * and Answer pushes one response through PvpCommandExchange.TakeResponse. The tests then compare
 * what Heard collected with the state kept on bed.network. That state lasts for one battle:
 * starting another clears both the desync and the notice text.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Client;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Online;

/// <summary>The server's word of a desync in a poll answer, and the world hash per second that the polls carry.</summary>
[Collection(GameStaticsCollection.name)]
public class DesyncAnswerTests
{
    /// <summary>
    /// Collects the callback's notices in a list, so a repeated report shows up as a second entry,
    /// while the text keeps just its latest value, as a banner would.
    /// </summary>
    sealed class Heard
    {
        public readonly List<DesyncNotice> notices = new();
        public string noticeText = "";
    }

    static (BattleTestBed bed, Heard heard) PvpBed()
    {
        var bed = new BattleTestBed();
        var heard = new Heard();
        bed.network.onDesync = heard.notices.Add;
        bed.network.setDesyncNoticeText = text => heard.noticeText = text;
        bed.StartPvp(isHost: true);
        return (bed, heard);
    }

    /// <summary>
    /// Builds an otherwise valid answer with no commands. A null desync leaves the member out
    /// altogether instead of sending a JSON null.
    /// </summary>
    static void Answer(BattleTestBed bed, JsonNode? desync)
    {
        var response = new JsonObject { ["matchTime"] = 5000, ["matchActivity"] = 4200, ["commands"] = new JsonArray() };
        if (desync != null) response["desync"] = desync;
        PvpCommandExchange.TakeResponse(bed.network, response);
    }

    /// <summary>
    /// Each row is a label, the raw member and the expected second and hashes; a null second means
    /// the member must be ignored. A bad hash costs only that hash: 17 hex digits do not fit in 64
    /// bits and 12 is a number rather than text, so both read as null while second 3 still counts.
    /// A bad second drops the whole member, even beside a readable hash.
    /// </summary>
    public static TheoryData<string, string?, int?, ulong?, ulong?> answers => new()
    {
        { "no member", null, null, null, null },
        { "second and both hashes", """{"second":7,"hash":"00000000000000ab","opponentHash":"FFFFFFFFFFFFFFFF"}""", 7, 0xab, ulong.MaxValue },
        { "a second only", """{"second":3}""", 3, null, null },
        { "hashes that are not hex", """{"second":3,"hash":"xyz","opponentHash":12}""", 3, null, null },
        { "a hash of 17 digits", """{"second":3,"hash":"10000000000000000"}""", 3, null, null },
        { "a second as text", """{"second":"3","hash":"ab"}""", null, null, null },
        { "a negative second", """{"second":-1}""", null, null, null },
        { "a fractional second", """{"second":2.5}""", null, null, null },
        { "no second", """{"hash":"ab"}""", null, null, null },
        { "an array", """[7]""", null, null, null },
        { "a number", """7""", null, null, null },
    };

    [Theory]
    [MemberData(nameof(answers))]
    public void A_desync_member_is_taken_when_it_names_a_second_and_passed_over_otherwise(string what, string? member, int? second, ulong? hash, ulong? opponentHash)
    {
        (BattleTestBed bed, Heard heard) = PvpBed();

        Answer(bed, member == null ? null : JsonNode.Parse(member));

        // The label serves to name the row in the test results, so it is discarded here.
        _ = what;
        // The clock is taken in each row, so a malformed desync must not stop the rest of the
        // answer from being read.
        Assert.Equal(5000, bed.network.serverPlayTime);
        if (second == null)
        {
            Assert.Empty(heard.notices);
            Assert.Null(bed.network.desync);
            Assert.Equal("", heard.noticeText);
            return;
        }
        DesyncNotice notice = Assert.Single(heard.notices);
        Assert.Equal((second, hash, opponentHash), (notice.second, notice.hash, notice.opponentHash));
        Assert.Equal(bed.world.logicalPlayTime, notice.toldAtWorldTime);
        Assert.Equal(Localizable.instance.GetString("desyncNotice"), heard.noticeText);
    }

    /// <summary>
    /// Values carry their own JSON quotes, so the bare 1 arrives as a number. The match is
    /// case-sensitive: "YOU" falls back to Unknown and the general notice, as does a missing
    /// member.
    /// </summary>
    [Theory]
    [InlineData("\"you\"", DesyncParty.Me, "desyncPartedMe")]
    [InlineData("\"opponent\"", DesyncParty.Opponent, "desyncPartedOpponent")]
    [InlineData("\"both\"", DesyncParty.Both, "desyncPartedBoth")]
    [InlineData("\"unknown\"", DesyncParty.Unknown, "desyncNotice")]
    [InlineData("\"YOU\"", DesyncParty.Unknown, "desyncNotice")]
    [InlineData("1", DesyncParty.Unknown, "desyncNotice")]
    [InlineData(null, DesyncParty.Unknown, "desyncNotice")]
    public void The_notice_says_which_client_left_the_true_battle_when_the_server_could_tell(string? parted, DesyncParty party, string noticeId)
    {
        (BattleTestBed bed, Heard heard) = PvpBed();

        Answer(bed, JsonNode.Parse(parted == null ? """{"second":4}""" : $$"""{"second":4,"parted":{{parted}}}"""));

        Assert.Equal(party, Assert.Single(heard.notices).parted);
        Assert.Equal(Localizable.instance.GetString(noticeId), heard.noticeText);
    }

    [Fact]
    public void Who_parted_told_in_a_later_answer_changes_the_notice_and_the_report_is_written_once()
    {
        (BattleTestBed bed, Heard heard) = PvpBed();

        Answer(bed, JsonNode.Parse("""{"second":4,"hash":"1","opponentHash":"2"}"""));
        Assert.Equal(Localizable.instance.GetString("desyncNotice"), heard.noticeText);
        // The first answer named no one, so this one may still fill in the party. The next names
        // the other side and must change nothing, because a known party is not replaced.
        Answer(bed, JsonNode.Parse("""{"second":4,"hash":"1","opponentHash":"2","parted":"opponent"}"""));
        Answer(bed, JsonNode.Parse("""{"second":4,"hash":"1","opponentHash":"2","parted":"you"}"""));

        Assert.Equal(Localizable.instance.GetString("desyncPartedOpponent"), heard.noticeText);
        Assert.Equal(DesyncParty.Opponent, bed.network.desync!.parted);
        Assert.Single(heard.notices);
    }

    [Fact]
    public void Every_later_answer_repeats_the_desync_and_only_the_first_is_reported_until_the_next_battle()
    {
        (BattleTestBed bed, Heard heard) = PvpBed();

        Answer(bed, JsonNode.Parse("""{"second":4,"hash":"1","opponentHash":"2"}"""));
        Answer(bed, JsonNode.Parse("""{"second":4,"hash":"1","opponentHash":"2"}"""));
        // A different second in the same battle is ignored too, so the notice stays at second 4.
        Answer(bed, JsonNode.Parse("""{"second":9,"hash":"5","opponentHash":"6"}"""));
        Assert.Equal(4, Assert.Single(heard.notices).second);

        bed.StartPvp(isHost: true);
        Assert.Null(bed.network.desync);
        Assert.Equal("", heard.noticeText);
        Answer(bed, JsonNode.Parse("""{"second":2}"""));
        Assert.Equal([4, 2], heard.notices.Select(n => n.second));
    }

    [Fact]
    public void Each_second_is_hashed_once_at_its_first_tick_and_only_the_newest_are_kept()
    {
        (BattleTestBed bed, _) = PvpBed();
        // Sorted by world time, so the First call below finds the earliest tick at or after a
        // second's start.
        var ticks = new SortedDictionary<int, ulong>();
        bed.battle.onTick = world => ticks[world.logicalPlayTime] = world.ComputeStateHash();

        // Ends half a second past second keptSeconds + 5. If 10 were kept, the run would stop at
        // 15500 with seconds 6 to 15 left, hence the range starting at 6.
        int end = (SecondHashLog.keptSeconds + 5) * 1000 + 500;
        while (bed.world.logicalPlayTime < end)
            bed.DriverStep(100);

        List<SecondHash> hashes = bed.network.secondHashes.hashes.ToList();
        Assert.Equal(Enumerable.Range(6, SecondHashLog.keptSeconds), hashes.Select(h => h.second));
        foreach (SecondHash entry in hashes)
            Assert.Equal(ticks.First(t => t.Key >= entry.second * 1000).Value, entry.hash);
        Assert.Equal(hashes[^1], bed.network.secondHashes.latest);
    }

    [Fact]
    public void A_battle_against_the_computer_hashes_no_seconds()
    {
        var bed = new BattleTestBed();
        bed.StartPve();
        // Three seconds of play would have filled the log in a battle between two players.
        while (bed.world.logicalPlayTime < 3000)
            bed.DriverStep(100);

        Assert.Empty(bed.network.secondHashes.hashes);
        Assert.Null(bed.network.secondHashes.latest);
    }
}
