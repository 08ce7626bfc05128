/*
 * Runs one set of match store cases against both SQLite and PostgreSQL: each theory takes a
 * StorageKind, creates a TestStorage for it and works through IMatchDatabase, so a rule checked
 * here binds both stores alike. Most tests write through one OpenMatches call and read through a
 * later one, which ties the checks to what was stored. Matches are placed in time relative to the
 * shared start, and commands come from the Command helper, called once to write and again to build
 * the expected value. The comparisons therefore need two equal calls of Command to give equal
 * objects.
 */
using System.Data.Common;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Matches;

namespace Nebulark.Server.Tests.Storage;

public sealed class MatchDatabaseTests
{
    /// <summary>
    /// The odd 123 ms matter: a store that kept whole seconds would give back another start and
    /// fail the comparison after loading.
    /// </summary>
    private static readonly DateTimeOffset start = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_123);

    /// <summary>
    /// Derives the numbers from the cuid, so cuid 2 gives 5002 and 200, and the same arguments give
    /// the same command again. The extra text goes through the serializer because quotes and
    /// backslashes in it would otherwise break the JSON built around it.
    /// </summary>
    private static StoredCommand Command(int cuid, string issuer, string extra = "{}") =>
        new(cuid, issuer, new SubmittedCommand(5000 + cuid, extra, cuid), 100 * cuid, $$"""{"cuid":{{cuid}},"extra":{{System.Text.Json.JsonSerializer.Serialize(extra)}}}""");

    public static TheoryData<StorageKind> kinds => new() { StorageKind.Sqlite, StorageKind.Postgres };

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task A_match_is_loaded_again_with_its_facts_and_its_commands_in_cuid_order(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        // The names carry an apostrophe, Korean letters, quotes and a piece of SQL, which come
        // back unchanged only if the store passes them as values and not as part of the statement.
        var host = new PlayerProfile("h", "Host's 닉", 7, Profiles.deck);
        var guest = new PlayerProfile("g", "guest\"'; DROP TABLE matches; --", 2, """{"shipId":"ship02","cardList":[]}""");
        await matches.AddMatchAsync("m1", host, guest, start);
        await matches.AddMatchAsync("m2", Profiles.Of("x"), Profiles.Of("y"), start.AddSeconds(1));
        // Written out of order and interleaved with the other match's.
        await matches.AddCommandAsync("m1", Command(2, "g", "한글 \"quoted\" \\ text"));
        await matches.AddCommandAsync("m2", Command(1, "x"));
        await matches.AddCommandAsync("m1", Command(1, "h"));
        await matches.AddCommandAsync("m1", Command(3, "h", "'); DELETE FROM match_commands; --"));
        // Marks the guest, since host is false; the two flags are checked apart below so that a
        // mix-up of the sides shows.
        await matches.MarkCompletedAsync("m1", host: false);

        IMatchDatabase reopened = storage.OpenMatches();
        StoredMatch? one = await reopened.LoadAsync("m1");
        // Single also fails if m1 is listed more than once, as a join giving one match per command
        // row would do with its three commands.
        StoredMatch all = Assert.Single((await reopened.LoadAllAsync()), m => m.uid == "m1");

        // Loading one match and loading all must give the same facts, so both results go through
        // the same checks.
        foreach (StoredMatch loaded in new[] { one!, all })
        {
            Assert.Equal(host, loaded.host);
            Assert.Equal(guest, loaded.guest);
            Assert.Equal(start, loaded.startedAt);
            Assert.False(loaded.hostCompleted);
            Assert.True(loaded.guestCompleted);
            // Written as 2, 1, 3 but expected as 1, 2, 3.
            Assert.Equal([Command(1, "h"), Command(2, "g", "한글 \"quoted\" \\ text"), Command(3, "h", "'); DELETE FROM match_commands; --")], loaded.commands);
        }
        // Both matches hold a cuid 1, so cuids are unique within a match and not across the store.
        Assert.Equal([Command(1, "x")], (await reopened.LoadAsync("m2"))!.commands);
        // An unknown uid is answered with null, not with an exception.
        Assert.Null((await reopened.LoadAsync("m3")));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task All_matches_load_oldest_first_and_those_of_one_ms_in_the_order_they_were_added(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        // Uids against their order, so neither an order by uid nor the table's own order passes by chance.
        await matches.AddMatchAsync("z-newest", Profiles.Of("a"), Profiles.Of("b"), start.AddMilliseconds(5));
        await matches.AddMatchAsync("y-same-ms-first", Profiles.Of("c"), Profiles.Of("d"), start);
        await matches.AddMatchAsync("a-same-ms-second", Profiles.Of("e"), Profiles.Of("f"), start);
        // Added last but started 1 ms before the same-ms pair, so it must come first in the list.
        await matches.AddMatchAsync("b-oldest", Profiles.Of("g"), Profiles.Of("h"), start.AddMilliseconds(-1));

        IReadOnlyList<StoredMatch> loaded = await storage.OpenMatches().LoadAllAsync();

        Assert.Equal(["b-oldest", "y-same-ms-first", "a-same-ms-second", "z-newest"], loaded.Select(m => m.uid));
        // A match without commands is still listed, with an empty list; a plain inner join on the
        // commands would lose it.
        Assert.All(loaded, m => Assert.Empty(m.commands));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task A_second_match_of_a_uid_or_command_of_a_cuid_is_refused_and_the_first_kept(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        await matches.AddMatchAsync("m1", Profiles.Of("a"), Profiles.Of("b"), start);
        await matches.AddCommandAsync("m1", Command(1, "a", "first"));

        // DbException is the base class of both providers' exceptions, and ThrowsAny accepts
        // derived types where Throws would want the exact one.
        await Assert.ThrowsAnyAsync<DbException>(() => matches.AddMatchAsync("m1", Profiles.Of("c"), Profiles.Of("d"), start.AddSeconds(1)));
        // The second command differs in issuer and text, so the check below would notice if it had
        // replaced the first.
        await Assert.ThrowsAnyAsync<DbException>(() => matches.AddCommandAsync("m1", Command(1, "b", "second")));

        StoredMatch loaded = (await storage.OpenMatches().LoadAsync("m1"))!;
        Assert.Equal("a", loaded.host.uid);
        Assert.Equal([Command(1, "a", "first")], loaded.commands);
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task A_removed_match_goes_with_its_commands_and_the_others_stay(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        await matches.AddMatchAsync("gone", Profiles.Of("a"), Profiles.Of("b"), start);
        await matches.AddMatchAsync("kept", Profiles.Of("a"), Profiles.Of("c"), start.AddSeconds(1));
        await matches.AddCommandAsync("gone", Command(1, "a"));
        // Has the same cuid as the command of the match to be removed, so a removal that went by
        // cuid alone would take this one too.
        await matches.AddCommandAsync("kept", Command(1, "c"));

        await matches.RemoveAsync("gone");
        // A match made again under the same uid starts without the old commands.
        await matches.AddMatchAsync("gone", Profiles.Of("d"), Profiles.Of("e"), start.AddSeconds(2));

        IMatchDatabase reopened = storage.OpenMatches();
        Assert.Empty((await reopened.LoadAsync("gone"))!.commands);
        Assert.Equal([Command(1, "c")], (await reopened.LoadAsync("kept"))!.commands);
        // The match made again starts at +2 s and the kept one at +1 s, so the remade one now
        // comes last although its uid was added first.
        Assert.Equal(["kept", "gone"], (await reopened.LoadAllAsync()).Select(m => m.uid));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task Matches_started_before_a_cutoff_go_with_their_commands_once_and_later_ones_stay(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        await matches.AddMatchAsync("old", Profiles.Of("a"), Profiles.Of("b"), start.AddHours(-2));
        // This match and the next lie 1 ms before the cutoff and exactly on it, which pins the
        // comparison: strictly earlier goes, equal stays.
        await matches.AddMatchAsync("just-before", Profiles.Of("a"), Profiles.Of("c"), start.AddMilliseconds(-1));
        await matches.AddMatchAsync("at-cutoff", Profiles.Of("d"), Profiles.Of("e"), start);
        await matches.AddMatchAsync("later", Profiles.Of("a"), Profiles.Of("f"), start.AddHours(1));
        await matches.AddCommandAsync("old", Command(1, "a"));
        await matches.AddCommandAsync("old", Command(2, "b"));
        await matches.AddCommandAsync("at-cutoff", Command(1, "d"));

        // The result counts matches, not rows: "old" and "just-before" make 2, though two commands
        // of "old" go as well.
        Assert.Equal(2, (await matches.RemoveStartedBeforeAsync(start)));
        // A second run with the same cutoff finds nothing left to remove and returns 0.
        Assert.Equal(0, (await storage.OpenMatches().RemoveStartedBeforeAsync(start)));

        IMatchDatabase reopened = storage.OpenMatches();
        Assert.Equal(["at-cutoff", "later"], (await reopened.LoadAllAsync()).Select(m => m.uid));
        Assert.Equal([Command(1, "d")], (await reopened.LoadAsync("at-cutoff"))!.commands);
        // The removed match's commands went with it: a match made again under its uid has none.
        await reopened.AddMatchAsync("old", Profiles.Of("a"), Profiles.Of("b"), start.AddHours(2));
        Assert.Empty((await reopened.LoadAsync("old"))!.commands);
    }

    /// <summary>
    /// Crosses the two kinds of storage with five players, ten cases in all. The last value is the
    /// uid expected for that player, null for one who is in no match.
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
    public async Task A_players_newest_match_is_the_latest_started_whether_they_host_it_or_not(StorageKind kind, string player, string? expected)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        await matches.AddMatchAsync("m1", Profiles.Of("a"), Profiles.Of("b"), start);
        await matches.AddMatchAsync("m2", Profiles.Of("x"), Profiles.Of("b"), start.AddSeconds(1));
        await matches.AddMatchAsync("m3", Profiles.Of("a"), Profiles.Of("y"), start.AddSeconds(2));
        // A completed match still counts: player "a" is expected to get m3 although its host is
        // marked as done.
        await matches.MarkCompletedAsync("m3", host: true);
        // m5 is added before m4 with the same start, so a tie broken by the higher uid would pick
        // m5, while the order of adding gives m4.
        await matches.AddMatchAsync("m5", Profiles.Of("c"), Profiles.Of("d"), start.AddSeconds(3));
        await matches.AddMatchAsync("m4", Profiles.Of("d"), Profiles.Of("c"), start.AddSeconds(3));

        Assert.Equal(expected, (await storage.OpenMatches().FindNewestMatchUidAsync(player)));
    }

    [Theory]
    [MemberData(nameof(kinds))]
    public async Task After_the_newest_match_is_removed_the_one_before_is_the_newest(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IMatchDatabase matches = storage.OpenMatches();
        await matches.AddMatchAsync("old", Profiles.Of("a"), Profiles.Of("b"), start);
        // The sides are swapped, so "a" is the guest of the newer match and the host of the older
        // one, and the search has to look at both sides.
        await matches.AddMatchAsync("new", Profiles.Of("b"), Profiles.Of("a"), start.AddSeconds(1));

        await matches.RemoveAsync("new");

        Assert.Equal("old", (await matches.FindNewestMatchUidAsync("a")));
        await matches.RemoveAsync("old");
        // With the last match gone the answer is null, as for a player who never had one.
        Assert.Null((await matches.FindNewestMatchUidAsync("a")));
    }
}
