using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Matches;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Matches;

/// <summary>The single server's queue pairs by the ratings it looks up itself, once per wait.</summary>
public sealed class RatedMatchmakingTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly StandInRatings _ratings = new();
    private readonly DurableMatchService _service;

    public RatedMatchmakingTests()
    {
        _service = DurableMatchService.OpenAsync(new SqliteMatchDatabase(_dir.path), _clock, new MatchSettings(), ratings: _ratings)
            .GetAwaiter().GetResult();
    }

    public void Dispose() => _dir.Dispose();

    private MatchView? Enqueue(string uid) => _service.EnqueueAsync(Profiles.Of(uid)).AsTask().GetAwaiter().GetResult();

    [Fact]
    public void The_closest_rating_waiting_is_the_opponent_and_each_rating_is_looked_up_once_per_wait()
    {
        _ratings.Give("a", 1200);
        _ratings.Give("b", 2000);
        _ratings.Give("c", 1950);
        Assert.Null(Enqueue("a"));
        Assert.Null(Enqueue("a"));
        Assert.Null(Enqueue("b"));

        Assert.Equal("b", Enqueue("c")?.opponent.uid);
        Assert.Null(Enqueue("a"));
        Assert.Equal(1, _ratings.LookupsOf("a"));
        Assert.Equal(1, _ratings.LookupsOf("c"));
    }

    [Theory]
    [InlineData(1560, true)]
    [InlineData(1440, true)]
    [InlineData(1650, false)]
    public void A_player_without_a_rating_queues_as_a_new_player(double otherRating, bool pairedAtOnce)
    {
        _ratings.Give("rated", otherRating);
        Assert.Null(Enqueue("new"));

        Assert.Equal(pairedAtOnce, Enqueue("rated") != null);
    }

    [Fact]
    public void A_player_back_after_their_entry_was_dropped_is_looked_up_again()
    {
        _ratings.Give("a", 1200);
        Enqueue("a");
        _clock.Advance(TimeSpan.FromSeconds(6));
        _ratings.Give("a", 1900);
        _ratings.Give("b", 1950);
        Enqueue("a");

        Assert.Equal("a", Enqueue("b")?.opponent.uid);
        Assert.Equal(2, _ratings.LookupsOf("a"));
    }
}
