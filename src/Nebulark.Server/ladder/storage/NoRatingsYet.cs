using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>The ratings while the server keeps none: every player is new, so the queue pairs in order of arrival.</summary>
public sealed class NoRatingsYet : IRatingLookup
{
    public Task<Glicko2Rating?> GetRatingAsync(string playerUid, CancellationToken cancellationToken = default) =>
        Task.FromResult<Glicko2Rating?>(null);
}
