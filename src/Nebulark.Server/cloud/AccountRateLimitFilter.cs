using System.Security.Claims;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Nebulark.Server.Http;

namespace Nebulark.Server.Cloud;

/// <summary>
/// The per-account limit of the signed-in cloud endpoints: an account's requests from all its
/// addresses share one bucket, so spreading them over many addresses gains nothing. Runs after
/// authentication, where the account is known.
/// </summary>
public sealed class AccountRateLimitFilter : IEndpointFilter, IDisposable
{
    private readonly PartitionedRateLimiter<string> _byAccount;

    public AccountRateLimitFilter(CloudSettings settings)
    {
        _byAccount = PartitionedRateLimiter.Create<string, string>(userId => RateLimitPartition.GetTokenBucketLimiter(userId, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = settings.burstPerAccount,
            TokensPerPeriod = settings.requestsPerSecondPerAccount,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            AutoReplenishment = true,
            QueueLimit = 0,
        }));
    }

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        string userId = context.HttpContext.User.FindFirstValue(ClaimTypes.NameIdentifier) ?? "";
        using RateLimitLease lease = _byAccount.AttemptAcquire(userId);
        if (lease.IsAcquired)
            return await next(context);
        context.HttpContext.Response.Headers.RetryAfter = "1";
        return ApiResults.Error(StatusCodes.Status429TooManyRequests, ErrorCodes.rateLimited, "too many requests for this account; try again shortly");
    }

    public void Dispose() => _byAccount.Dispose();
}
