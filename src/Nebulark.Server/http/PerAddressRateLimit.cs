/*
 * Registers a named policy whose callback picks the bucket by client address; the options factory
 * runs only when that address has no bucket yet.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Nebulark.Server.Cloud;

namespace Nebulark.Server.Http;

/// <summary>A rate limit policy of a token bucket per client address, refilled every second.</summary>
public static class PerAddressRateLimit
{
    /// <summary>
    /// With perSecond 40 and burst 80, an idle address may send 80 requests at once, then 40 a
    /// second; nothing queues, so a request finding the bucket empty is refused immediately.
    /// </summary>
    public static void AddPerAddressTokenBucket(this RateLimiterOptions limiter, string policy, int perSecond, int burst) =>
        limiter.AddPolicy(policy, context =>
            RateLimitPartition.GetTokenBucketLimiter(CloudEndpoints.ClientAddress(context), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = burst,
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                AutoReplenishment = true,
                QueueLimit = 0,
            }));
}
