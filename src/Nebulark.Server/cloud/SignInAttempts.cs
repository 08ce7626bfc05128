using System.Threading.RateLimiting;

namespace Nebulark.Server.Cloud;

/// <summary>Counts sign-in attempts, right or wrong, per client address in one-minute windows.</summary>
public sealed class SignInAttempts : IDisposable
{
    private readonly PartitionedRateLimiter<string> _byAddress;

    public SignInAttempts(CloudSettings settings)
    {
        _byAddress = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.signInPerMinutePerAddress,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    }

    /// <summary>Takes one attempt; false when the address has used up its minute.</summary>
    public bool TryAcquire(string address)
    {
        using RateLimitLease lease = _byAddress.AttemptAcquire(address);
        return lease.IsAcquired;
    }

    public void Dispose() => _byAddress.Dispose();
}
