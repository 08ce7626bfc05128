/*
 * Queues 300 commands at once on one PostgresMatchDatabase, with a faulty one at position 150, and
 * checks that its task alone fails while the others are stored. The theory's text picks the kind
 * of fault: it decides what is stored beforehand, what Faulty builds and which cuids are expected
 * at the end.
 */
using Nebulark.Server.Matches;
using Nebulark.Server.Storage.Postgres;
using Nebulark.Server.Tests.Matches;
using Npgsql;

namespace Nebulark.Server.Tests.Storage;

public sealed class PostgresCommandWriterTests
{
    private static readonly DateTimeOffset start = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_123);

    private static StoredCommand Command(int cuid, string extra = "{}") =>
        new(cuid, "a", new SubmittedCommand(5000 + cuid, extra, cuid), 100 * cuid, $$"""{"cuid":{{cuid}}}""");

    /// <summary>
    /// The test compares these texts literally, and one that no arm of its switch names falls to
    /// the last arm, the text with a nul character.
    /// </summary>
    public static TheoryData<string> refusals => new() { "cuid taken by another copy", "cuid given twice in the group", "match gone", "text the database refuses" };

    [Theory]
    [MemberData(nameof(refusals))]
    public async Task Commands_queued_together_are_all_stored_but_a_refused_one_which_fails_alone(string refusal)
    {
        using var database = new FreshPostgresDatabase();
        using NpgsqlDataSource dataSource = PostgresSchema.OpenMigrated(database.connectionString);
        var matches = new PostgresMatchDatabase(dataSource);
        await matches.AddMatchAsync("m", Profiles.Of("a"), Profiles.Of("b"), start);
        // Cuid 1000 lies outside the queued 0 to 299, so only the faulty command collides with it.
        if (refusal == "cuid taken by another copy")
            await matches.AddCommandAsync("m", Command(1000, "the other copy's"));
        // In the middle of the queue, so that there are good commands both before and after the
        // refused one.
        const int refused = 150;
        (string match, StoredCommand command) Faulty() => refusal switch
        {
            "cuid taken by another copy" => ("m", Command(1000)),
            "cuid given twice in the group" => ("m", Command(5)),
            "match gone" => ("never-made", Command(refused)),
            _ => ("m", Command(refused, "nul \0 in text")),
        };

        // Queued at once, so that they share statements.
        Task[] writes = Enumerable.Range(0, 300)
            .Select(i => i == refused ? Faulty() : ("m", Command(i)))
            .Select(write => matches.AddCommandAsync(write.Item1, write.Item2))
            .ToArray();

        await Assert.ThrowsAnyAsync<Exception>(() => writes[refused]);
        // Throws if a neighbour of the refused command failed with it.
        await Task.WhenAll(writes.Where((_, i) => i != refused));
        StoredMatch stored = (await matches.LoadAsync("m"))!;
        // Cuids 0 to 149 and 151 to 299, and also 1000 where the other copy stored it beforehand.
        int[] expected = [.. Enumerable.Range(0, 300).Where(i => i != refused), .. refusal == "cuid taken by another copy" ? [1000] : Array.Empty<int>()];
        Assert.Equal(expected, stored.commands.Select(c => c.cuid));
        if (refusal == "cuid taken by another copy")
        {
            Assert.Equal("the other copy's", stored.commands[^1].command.extra);
            // Awaiting the finished task again rethrows its exception; nothing is written a second
            // time.
            var unique = await Assert.ThrowsAsync<PostgresException>(() => writes[refused]);
            Assert.Equal(PostgresErrorCodes.UniqueViolation, unique.SqlState);
        }
    }
}
