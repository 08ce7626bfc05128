/*
 * Checks the ladder store on SQLite and PostgreSQL: recording refereed matches, ratings, ranks,
 * match history, replays and the removal of old matches. Match builds a finished match and Step
 * the rule that rates it; RecordAsync takes both and stores the match together with the ratings it
 * leads to. Players are recorded under their uid but looked up on the ladder and in the history by
 * the public id made from it. Expected ratings follow from Step's fixed change, starting from a
 * new player's 1500 with deviation 350.
 */
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;

namespace Nebulark.Server.Tests.Storage;

public sealed class LadderDatabaseTests
{
    /// <summary>
    /// The matches are placed in whole minutes after this moment, so their order does not depend on
    /// when the test runs.
    /// </summary>
    private static readonly DateTimeOffset start = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_000);

    public static TheoryData<StorageKind> kinds => new() { StorageKind.Sqlite, StorageKind.Postgres };

    /// <summary>
    /// Each match lasts three minutes. A null host score makes it unrated: it then has a reason,
    /// but no end reason and, unless one is given, no replay. The host's name gets a suffix outside
    /// ASCII and the guest's is wrapped in markup, so a stored name shows which side the player had
    /// and that it was kept unchanged. The replay ends in the minute, which tells replays apart.
    /// </summary>
    private static RefereedMatch Match(string uid, string host, string guest, double? hostScore, int minute = 0, byte[]? replay = null) =>
        new(uid, start.AddMinutes(minute), start.AddMinutes(minute + 3), host, host + " 닉", guest, "<b>" + guest + "</b>",
            hostScore, hostScore == null ? "the host's deck has no cards" : null, hostScore == null ? null : "CenterFilled", 5400,
            null, null, replay ?? (hostScore == null ? null : [1, 2, (byte)minute]));

    // A fixed step makes the expected ratings easy to follow: the winner gains 10, the loser drops 10, both deviations shrink by 5.
    private static RatePair Step(double hostScore) => (host, guest) =>
    {
        // The score is the host's: 1.0 gives +10, 0.0 gives -10 and a draw at 0.5 gives 0. The
        // guest's rating moves by the same amount the other way.
        double change = (hostScore - 0.5) * 20;
        return (host with { rating = host.rating + change, deviation = host.deviation - 5 },
            guest with { rating = guest.rating - change, deviation = guest.deviation - 5 });
    };

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task A_rated_match_is_recorded_once_with_both_ratings_before_and_after(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ILadderDatabase ladder = storage.OpenLadder();
        Assert.Null(await ladder.GetRatingAsync("alice"));

        // The result is true only for the call that recorded the match.
        Assert.True(await ladder.RecordAsync(Match("m1", "alice", "bob", 1.0), Step(1.0)));
        // A second referee of the same match (another node, a restart) changes nothing.
        Assert.False(await ladder.RecordAsync(Match("m1", "alice", "bob", 0.0), Step(0.0)));
        // Alice is now the guest and wins, as the host's score is 0.0, so her second win comes
        // from the other side of the table.
        Assert.True(await ladder.RecordAsync(Match("m2", "bob", "alice", 0.0, minute: 5), Step(0.0)));

        ILadderDatabase reopened = storage.OpenLadder();
        // Two wins take 1500 to 1520 and two matches take the deviation from 350 to 340, so the
        // refused second record of m1 was not counted.
        Assert.Equal(new Glicko2Rating(1520, 340, 0.06), await reopened.GetRatingAsync("alice"));
        // A player without a rating is left out of the result, so three uids give two entries.
        IReadOnlyDictionary<string, Glicko2Rating> both = await reopened.GetRatingsAsync(["alice", "bob", "nobody"]);
        Assert.Equal(2, both.Count);
        Assert.Equal(new Glicko2Rating(1480, 340, 0.06), both["bob"]);

        RankedPlayer alice = (await reopened.FindPlayerAsync(PublicIds.OfPlayer("alice")))!;
        // The name as matched in the newest match.
        Assert.Equal((1, "<b>alice</b>", 2, 0, 0), (alice.rank, alice.name, alice.wins, alice.losses, alice.draws));
        // Bob hosted the newest match, so his name has the host's suffix; Alice was its guest and
        // has the markup.
        RankedPlayer bob = (await reopened.FindPlayerAsync(PublicIds.OfPlayer("bob")))!;
        Assert.Equal((2, "bob 닉", 0, 2), (bob.rank, bob.name, bob.wins, bob.losses));

        IReadOnlyList<LadderMatch> history = await reopened.HistoryAsync(alice.id, 10);
        // The history runs from the newest match to the oldest.
        Assert.Equal(["m2", "m1"], history.Select(m => m.matchUid));
        (LadderSide self, LadderSide opponent, double? score) m2 = history[0].For(alice.id);
        // For turns the match to the given player's side: the host's score of 0.0 reads as 1.0 for
        // Alice. Her rating before it is 1510, the result of m1.
        Assert.Equal((1.0, "bob", 1510.0, 1520.0), (m2.score, m2.opponent.uid, m2.self.before!.Value.rating, m2.self.after!.Value.rating));
        Assert.Equal(("CenterFilled", 5400, PublicIds.OfReplay("m2")), (history[0].endReason, history[0].ticks, history[0].replayId));
        // A replay is found by the match uid as well as by the public replay id.
        Assert.Equal([1, 2, 0], await reopened.FindReplayAsync("m1"));
        Assert.Equal([1, 2, 5], await reopened.FindReplayAsync(PublicIds.OfReplay("m2")));
        Assert.Null(await reopened.FindReplayAsync("m3"));
        Assert.True(await reopened.HasResultAsync("m1"));
        Assert.False(await reopened.HasResultAsync("m3"));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task An_unrated_match_is_in_the_history_with_its_reason_and_changes_no_rating(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ILadderDatabase ladder = storage.OpenLadder();
        // Throws if it is called, so the record below succeeds only if the store leaves the rating
        // rule alone.
        RatePair never = (_, _) => throw new InvalidOperationException("an unrated match is never rated");
        Assert.True(await ladder.RecordAsync(Match("m1", "alice", "bob", null), never));

        Assert.Null(await ladder.GetRatingAsync("alice"));
        // Being in a match is not enough for a place on the ladder; without a rated match there is
        // no entry, and the total stays 0.
        Assert.Null(await ladder.FindPlayerAsync(PublicIds.OfPlayer("alice")));
        Assert.Equal(0, (await ladder.TopAsync(0, 100)).total);
        // The history finds a player by public id even when that player has no rating.
        LadderMatch recorded = Assert.Single(await ladder.HistoryAsync(PublicIds.OfPlayer("bob"), 10));
        Assert.Equal((false, "the host's deck has no cards", (string?)null), (recorded.rated, recorded.unratedReason, recorded.endReason));
        Assert.Null(recorded.host.before);
        Assert.Null(await ladder.FindReplayAsync("m1"));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task The_top_and_the_history_come_in_bounded_pages_in_a_stable_order(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ILadderDatabase ladder = storage.OpenLadder();
        // p0 beats p1, p2, p3 in turn; p1..p3 end on one rating, so their order is by public id.
        for (int i = 1; i <= 3; i++)
            await ladder.RecordAsync(Match("m" + i, "p0", "p" + i, 1.0, minute: i), Step(1.0));

        (int total, IReadOnlyList<RankedPlayer> first) = await ladder.TopAsync(0, 2);
        Assert.Equal(4, total);
        // The host's name is "p0" and a suffix after a space, so the part before the space is
        // compared.
        Assert.Equal(["p0"], first.Take(1).Select(p => p.name.Split(' ')[0]));
        // Sorted by ordinal value, so the expected order is the same under any culture and the
        // database must not sort by a collation of its own. All three lost once and stand at 1490.
        string[] tied = new[] { "p1", "p2", "p3" }.Select(PublicIds.OfPlayer).Order(StringComparer.Ordinal).ToArray();
        (_, IReadOnlyList<RankedPlayer> rest) = await ladder.TopAsync(1, 10);
        Assert.Equal(tied, rest.Select(p => p.id));
        // Tied players get ranks of their own, one after the other, and looking up a single player
        // must give the same rank as the page.
        Assert.Equal([2, 3, 4], rest.Select(p => p.rank));
        foreach (RankedPlayer player in rest)
            Assert.Equal(player.rank, (await ladder.FindPlayerAsync(player.id))!.rank);
        // Starting at the total, 4, is past the last player and gives an empty page, not an error.
        Assert.Empty((await ladder.TopAsync(4, 10)).players);

        string p0 = PublicIds.OfPlayer("p0");
        Assert.Equal(["m3", "m2"], (await ladder.HistoryAsync(p0, 2)).Select(m => m.matchUid));
        // The match named as the cursor is itself left out: before m2 comes only m1, and before m1
        // nothing.
        Assert.Equal(["m1"], (await ladder.HistoryAsync(p0, 2, beforeMatchUid: "m2")).Select(m => m.matchUid));
        Assert.Empty(await ladder.HistoryAsync(p0, 2, beforeMatchUid: "m1"));
        Assert.Equal(["m2"], (await ladder.HistoryAsync(PublicIds.OfPlayer("p2"), 5)).Select(m => m.matchUid));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task The_retention_sweep_forgets_old_matches_and_their_replays_but_keeps_the_ratings(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ILadderDatabase ladder = storage.OpenLadder();
        await ladder.RecordAsync(Match("old", "a", "b", 1.0, minute: 0), Step(1.0));
        await ladder.RecordAsync(Match("new", "a", "b", 1.0, minute: 10), Step(1.0));

        // "old" finished at minute 3, "new" at minute 13.
        Assert.Equal(1, await ladder.RemoveFinishedBeforeAsync(start.AddMinutes(4)));
        Assert.Equal(0, await ladder.RemoveFinishedBeforeAsync(start.AddMinutes(4)));
        Assert.Equal(["new"], (await ladder.HistoryAsync(PublicIds.OfPlayer("a"), 10)).Select(m => m.matchUid));
        Assert.Null(await ladder.FindReplayAsync("old"));
        // Both wins still count, 1500 + 10 + 10, although the match that brought the first 10 is
        // gone. Ratings are thus kept apart from the history and not worked out from it.
        Assert.Equal(1520, (await ladder.GetRatingAsync("a"))!.Value.rating);
    }
}
