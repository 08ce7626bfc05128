/*
 * Holds the SQLite and PostgreSQL match stores to the same rules for loading, ordering, refusing
 * duplicates, removing and finding a player's newest match. Each case fills an empty TestStorage
 * through one store, and most read it back through a new one from OpenMatches, so the result has
 * to come from the database. Commands are built by a helper that gives equal values for equal
 * arguments, which lets a test state the expected command again instead of keeping the one it
 * wrote.
 */
using System.Data.Common;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Matches;

namespace Nebulark.Server.Tests.Storage;

public sealed class MatchDatabaseTests
{
    /// <summary>
    /// The odd 123 ms make a store that rounds start times to whole seconds fail.
    /// </summary>
    private static readonly DateTimeOffset start = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_123);

    /// <summary>
    /// The numbers derive from the cuid, so a mixed-up row or column shows in the comparison:
    /// Command(2, "g") holds 5002, 2 and 200, and the JSON {"cuid":2,"extra":"{}"}. The extra text
    /// is serialized into that JSON, so quotes and backslashes in it stay valid.
    /// </summary>
    private static StoredCommand Command(int cuid, string issuer, string extra = "{}") =>
        new(cuid, issuer, new SubmittedCommand(5000 + cuid, extra, cuid), 100 * cuid, $$"""{"cuid":{{cuid}},"extra":{{System.Text.Json.JsonSerializer.Serialize(extra)}}}""");

    public static TheoryData<StorageKind> kinds => new() { StorageKind.Sqlite, StorageKind.Postgres };

    [Theory]
    [MemberData(nameof(kinds))]
    public void A_match_is_loaded_again_with_its_facts_and_its_commands_in_cuid_order(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        // Names and command texts carry apostrophes, Korean letters and SQL fragments; they come
        // back unchanged only if they are stored as values and never run as part of a statement.
        var host = new PlayerProfile("h", "Host's 닉", 7, Profiles.deck);
        var guest = new PlayerProfile("g", "guest\"'; DROP TABLE matches; --", 2, """{"shipId":"ship02","cardList":[]}""");
        matches.AddMatch("m1", host, guest, start);
        matches.AddMatch("m2", Profiles.Of("x"), Profiles.Of("y"), start.AddSeconds(1));
        // Written out of order and interleaved with the other match's.
        matches.AddCommand("m1", Command(2, "g", "한글 \"quoted\" \\ text"));
        // Cuid 1 is used in both matches, so a cuid is unique only within its match.
        matches.AddCommand("m2", Command(1, "x"));
        matches.AddCommand("m1", Command(1, "h"));
        matches.AddCommand("m1", Command(3, "h", "'); DELETE FROM match_commands; --"));
        // Marks the guest's side alone, so a store that sets both flags or swaps them fails below.
        matches.MarkCompleted("m1", host: false);

        IMatchDatabase reopened = storage.OpenMatches();
        StoredMatch? one = reopened.Load("m1");
        // Load and LoadAll are separate ways to read a match, so both results go through the same
        // checks; Single also catches a match listed twice, once per command for instance.
        StoredMatch all = Assert.Single(reopened.LoadAll(), m => m.uid == "m1");

        foreach (StoredMatch loaded in new[] { one!, all })
        {
            Assert.Equal(host, loaded.host);
            Assert.Equal(guest, loaded.guest);
            Assert.Equal(start, loaded.startedAt);
            Assert.False(loaded.hostCompleted);
            Assert.True(loaded.guestCompleted);
            Assert.Equal([Command(1, "h"), Command(2, "g", "한글 \"quoted\" \\ text"), Command(3, "h", "'); DELETE FROM match_commands; --")], loaded.commands);
        }
        Assert.Equal([Command(1, "x")], reopened.Load("m2")!.commands);
        Assert.Null(reopened.Load("m3"));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public void All_matches_load_oldest_first_and_those_of_one_ms_in_the_order_they_were_added(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        // Uids against their order, so neither an order by uid nor the table's own order passes by chance.
        matches.AddMatch("z-newest", Profiles.Of("a"), Profiles.Of("b"), start.AddMilliseconds(5));
        matches.AddMatch("y-same-ms-first", Profiles.Of("c"), Profiles.Of("d"), start);
        matches.AddMatch("a-same-ms-second", Profiles.Of("e"), Profiles.Of("f"), start);
        matches.AddMatch("b-oldest", Profiles.Of("g"), Profiles.Of("h"), start.AddMilliseconds(-1));

        IReadOnlyList<StoredMatch> loaded = storage.OpenMatches().LoadAll();

        // The start offsets are -1, 0, 0 and +5 ms. For the two at 0 the order of adding decides,
        // so "y-same-ms-first" comes before "a-same-ms-second" although its uid sorts later.
        Assert.Equal(["b-oldest", "y-same-ms-first", "a-same-ms-second", "z-newest"], loaded.Select(m => m.uid));
        Assert.All(loaded, m => Assert.Empty(m.commands));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public void A_second_match_of_a_uid_or_command_of_a_cuid_is_refused_and_the_first_kept(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        matches.AddMatch("m1", Profiles.Of("a"), Profiles.Of("b"), start);
        matches.AddCommand("m1", Command(1, "a", "first"));

        // ThrowsAny accepts subclasses, which is needed because each database provider throws its
        // own type derived from DbException.
        Assert.ThrowsAny<DbException>(() => matches.AddMatch("m1", Profiles.Of("c"), Profiles.Of("d"), start.AddSeconds(1)));
        // Another issuer and another text do not help: the match and the cuid alone make the
        // command a duplicate.
        Assert.ThrowsAny<DbException>(() => matches.AddCommand("m1", Command(1, "b", "second")));

        StoredMatch loaded = storage.OpenMatches().Load("m1")!;
        Assert.Equal("a", loaded.host.uid);
        Assert.Equal([Command(1, "a", "first")], loaded.commands);
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public void A_removed_match_goes_with_its_commands_and_the_others_stay(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        matches.AddMatch("gone", Profiles.Of("a"), Profiles.Of("b"), start);
        matches.AddMatch("kept", Profiles.Of("a"), Profiles.Of("c"), start.AddSeconds(1));
        matches.AddCommand("gone", Command(1, "a"));
        matches.AddCommand("kept", Command(1, "c"));

        matches.Remove("gone");
        // A match made again under the same uid starts without the old commands.
        matches.AddMatch("gone", Profiles.Of("d"), Profiles.Of("e"), start.AddSeconds(2));

        IMatchDatabase reopened = storage.OpenMatches();
        Assert.Empty(reopened.Load("gone")!.commands);
        Assert.Equal([Command(1, "c")], reopened.Load("kept")!.commands);
        // "gone" was added first but now starts at +2 s against +1 s for "kept", so its new start
        // time sets its place.
        Assert.Equal(["kept", "gone"], reopened.LoadAll().Select(m => m.uid));
    }

    /// <summary>
    /// Pairs each player with both kinds of storage; the expected uids refer to the matches added
    /// in the test below, so the two must be changed together.
    /// </summary>
    public static TheoryData<StorageKind, string, string?> NewestCases()
    {
        var cases = new TheoryData<StorageKind, string, string?>();
        foreach (StorageKind kind in new[] { StorageKind.Sqlite, StorageKind.Postgres })
        {
            cases.Add(kind, "a", "m3");      // host of the newest
            cases.Add(kind, "b", "m2");      // guest of an older one, host of none newer
            cases.Add(kind, "c", "m4");      // in two matches of the same ms: the one added later
            cases.Add(kind, "d", "m4");      // guest of that same-ms pair
            cases.Add(kind, "nobody", null);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(NewestCases))]
    public void A_players_newest_match_is_the_latest_started_whether_they_host_it_or_not(StorageKind kind, string player, string? expected)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        matches.AddMatch("m1", Profiles.Of("a"), Profiles.Of("b"), start);
        matches.AddMatch("m2", Profiles.Of("x"), Profiles.Of("b"), start.AddSeconds(1));
        matches.AddMatch("m3", Profiles.Of("a"), Profiles.Of("y"), start.AddSeconds(2));
        // A match completed by its host still counts as that player's newest.
        matches.MarkCompleted("m3", host: true);
        // m5 is added before m4 in the same millisecond, so picking the highest uid would wrongly
        // give m5. The players also swap sides: preferring the hosted match would fail for "c",
        // and preferring the guest's would fail for "d".
        matches.AddMatch("m5", Profiles.Of("c"), Profiles.Of("d"), start.AddSeconds(3));
        matches.AddMatch("m4", Profiles.Of("d"), Profiles.Of("c"), start.AddSeconds(3));

        Assert.Equal(expected, storage.OpenMatches().FindNewestMatchUid(player));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public void After_the_newest_match_is_removed_the_one_before_is_the_newest(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        matches.AddMatch("old", Profiles.Of("a"), Profiles.Of("b"), start);
        matches.AddMatch("new", Profiles.Of("b"), Profiles.Of("a"), start.AddSeconds(1));

        matches.Remove("new");

        // Asks the store that did the removing, not a reopened one, so it must not go on answering
        // from anything it remembered. Player "a" was guest in the removed match and is host in
        // the remaining one.
        Assert.Equal("old", matches.FindNewestMatchUid("a"));
        matches.Remove("old");
        Assert.Null(matches.FindNewestMatchUid("a"));
    }
}
