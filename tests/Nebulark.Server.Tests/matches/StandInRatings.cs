using System.Collections.Concurrent;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;

namespace Nebulark.Server.Tests.Matches;

/// <summary>Ratings a test gives its players, counting the lookups; a player not given one has none.</summary>
internal sealed class StandInRatings : IRatingLookup
{
    private readonly ConcurrentDictionary<string, double> _ratings = new();
    private readonly ConcurrentDictionary<string, int> _lookups = new();

    public void Give(string playerUid, double rating) => _ratings[playerUid] = rating;

    public int LookupsOf(string playerUid) => _lookups.GetValueOrDefault(playerUid);

    public async Task<Glicko2Rating?> GetRatingAsync(string playerUid, CancellationToken cancellationToken = default)
    {
        // Answers later, as a database does, so the caller's lock is surely not held across it.
        await Task.Yield();
        _lookups.AddOrUpdate(playerUid, 1, (_, count) => count + 1);
        return _ratings.TryGetValue(playerUid, out double rating) ? Glicko2Rating.newPlayer with { rating = rating } : null;
    }
}
