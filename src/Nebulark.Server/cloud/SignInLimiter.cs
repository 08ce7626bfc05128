using System.Threading.RateLimiting;

namespace Nebulark.Server.Cloud;

/// <summary>Counts sign-in attempts per client address and per account name, each in one-minute windows.</summary>
public sealed class SignInLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _byAddress;
    private readonly PartitionedRateLimiter<string> _byName;

    public SignInLimiter(CloudSettings settings)
    {
        _byAddress = Create(settings.signInPerMinutePerAddress);
        _byName = Create(settings.signInPerMinutePerName);
    }

    private static PartitionedRateLimiter<string> Create(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    /// <summary>Takes one attempt from both counts; false when either is used up.</summary>
    public bool TryAcquire(string address, string name)
    {
        using RateLimitLease fromAddress = _byAddress.AttemptAcquire(address);
        if (!fromAddress.IsAcquired) return false;
        using RateLimitLease forName = _byName.AttemptAcquire(name.ToLowerInvariant());
        return forName.IsAcquired;
    }

    public void Dispose()
    {
        _byAddress.Dispose();
        _byName.Dispose();
    }
}
