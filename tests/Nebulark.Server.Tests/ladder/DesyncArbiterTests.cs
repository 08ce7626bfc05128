using Nebulark.Battle.Replay;
using Nebulark.Server.Ladder.Desync;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Tests.Ladder;

public class DesyncArbiterTests
{
    // The referee's battle: seconds 1 to 30, each with a hash of its own.
    private static readonly SecondHash[] referee = Enumerable.Range(1, 30).Select(s => new SecondHash(s, True(s))).ToArray();

    private static ulong True(int second) => 0x1000UL + (ulong)second;

    /// <summary>A client's samples of seconds 1 to <paramref name="last"/> (each sent twice, as polls do), wrong from <paramref name="partsAt"/> on.</summary>
    private static List<WorldHashSample> Client(int last, int? partsAt = null) =>
        Enumerable.Range(1, last)
            .SelectMany(s => Enumerable.Repeat(new WorldHashSample(s, s >= partsAt ? ~True(s) : True(s)), 2))
            .ToList();

    public static TheoryData<List<WorldHashSample>, List<WorldHashSample>, DesyncParty, int?> sampleCases => new()
    {
        // Both true; the host parts; the guest parts; the guest first and the host later; both at
        // once; the samples sent newest first.
        { Client(30), Client(30), DesyncParty.None, null },
        { Client(30, partsAt: 12), Client(30), DesyncParty.Host, 12 },
        { Client(30), Client(30, partsAt: 5), DesyncParty.Guest, 5 },
        { Client(30, partsAt: 9), Client(30, partsAt: 4), DesyncParty.Guest, 4 },
        { Client(30, partsAt: 7), Client(30, partsAt: 7), DesyncParty.Both, 7 },
        { Client(30, partsAt: 20).AsEnumerable().Reverse().ToList(), Client(30), DesyncParty.Host, 20 },
        // Past the referee's end nothing can be told: seconds it has no hash of are passed over.
        { Client(40, partsAt: 31), Client(40), DesyncParty.None, null },
        // A client that sent nothing is not the one that parted.
        { [], Client(30, partsAt: 3), DesyncParty.Guest, 3 },
    };

    [Theory]
    [MemberData(nameof(sampleCases))]
    public void The_client_whose_hash_first_leaves_the_referees_is_the_one_that_parted(
        List<WorldHashSample> host, List<WorldHashSample> guest, DesyncParty parted, int? second)
    {
        Assert.Equal(new DesyncRuling(parted, second), DesyncArbiter.Decide(host, guest, referee));
    }

    public static TheoryData<MatchDesync, DesyncParty> recordCases => new()
    {
        { new MatchDesync(8, True(8), ~True(8)), DesyncParty.Guest },
        { new MatchDesync(8, ~True(8), True(8)), DesyncParty.Host },
        { new MatchDesync(8, ~True(8), ~True(8) + 1), DesyncParty.Both },
        { new MatchDesync(31, 1, 2), DesyncParty.Undecided },
    };

    [Theory]
    [MemberData(nameof(recordCases))]
    public void The_servers_desync_record_is_settled_by_the_referees_hash_of_its_second(MatchDesync desync, DesyncParty parted)
    {
        Assert.Equal(new DesyncRuling(parted, desync.second), DesyncArbiter.Decide(desync, referee));
    }
}
