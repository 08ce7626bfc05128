using System.Collections.Concurrent;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;

namespace Nebulark.Sim.Queuebench;

/// <summary>The ratings the benchmark gives its players, as the server's own ratings would be looked up.</summary>
internal sealed class GivenRatings : IRatingLookup
{
    private readonly ConcurrentDictionary<string, double> _ratings = new();

    public void Give(string playerUid, double rating) => _ratings[playerUid] = rating;

    public Task<Glicko2Rating?> GetRatingAsync(string playerUid, CancellationToken cancellationToken = default) =>
        Task.FromResult<Glicko2Rating?>(_ratings.TryGetValue(playerUid, out double rating) ? Glicko2Rating.newPlayer with { rating = rating } : null);
}
