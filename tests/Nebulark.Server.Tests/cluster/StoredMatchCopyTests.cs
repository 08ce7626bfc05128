using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Cluster;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Matches;

namespace Nebulark.Server.Tests.Cluster;

/// <summary>Two nodes holding a copy of the same match for a moment: the store's one cuid per command keeps them from parting.</summary>
public sealed class StoredMatchCopyTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly MatchSettings _settings = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    // The other player's command: taken after the one the first copy took.
    [InlineData("b", 3, new[] { 1, 2 }, 2)]
    // The same command again (its answer was lost, and the retry reached the other copy): taken once.
    [InlineData("a", 1, new[] { 1 }, 1)]
    public async Task A_copy_that_fell_behind_reads_the_match_again_when_its_command_is_refused(string issuer, int from, int[] answeredCuids, int storedCount)
    {
        var database = new SqliteMatchDatabase(_dir.path);
        await Match.StoreNewAsync("0123456789abcdef424242", Profiles.Of("a"), Profiles.Of("b"), _clock, database);
        StoredMatchCopy first = (await StoredMatchCopy.LoadAsync("0123456789abcdef424242", database, _clock, _settings))!;
        StoredMatchCopy second = (await StoredMatchCopy.LoadAsync("0123456789abcdef424242", database, _clock, _settings))!;
        _clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(PollStatus.Ok, (await first.PollAsync("a", 0, Profiles.Move(1), null)).status);

        _clock.Advance(TimeSpan.FromMilliseconds(500));
        PollResult late = await second.PollAsync(issuer, 0, Profiles.Move(1, from: from), null);

        Assert.Equal(PollStatus.Ok, late.status);
        Assert.Equal(answeredCuids, late.commands.Select(text => (int)JsonNode.Parse(text)!["cuid"]!));
        StoredMatch stored = (await database.LoadAsync("0123456789abcdef424242"))!;
        Assert.Equal(Enumerable.Range(1, storedCount), stored.commands.Select(command => command.cuid));
    }
}
