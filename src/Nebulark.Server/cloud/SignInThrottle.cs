using Microsoft.Extensions.Caching.Memory;

namespace Nebulark.Server.Cloud;

/// <summary>
/// Slows password guessing without letting anyone lock an owner out. Wrong passwords are counted per
/// (name, address) and per address in windows, and per name from anywhere: past a few, each attempt
/// for the name waits a delay that doubles with every wrong one. The owner's device, known by the
/// cookie it got at its last sign-in, does not wait that delay, so guesses from elsewhere never keep
/// the right password out. Counts live in memory, at most <see cref="maxKeys"/> of each kind.
/// </summary>
public sealed class SignInThrottle : IDisposable
{
    public const int maxKeys = 100_000;

    private readonly CloudSettings _settings;
    private readonly TimeProvider _clock;
    private readonly MemoryCache _counts = new(new MemoryCacheOptions { SizeLimit = 3 * maxKeys });
    private readonly Lock _lock = new();

    public SignInThrottle(CloudSettings settings, TimeProvider clock)
    {
        _settings = settings;
        _clock = clock;
    }

    private sealed class Count
    {
        public int failures;
        public DateTimeOffset since;
        public DateTimeOffset last;
    }

    /// <summary>How long the attempt must wait before it is tried at all, or zero when it may go on now.</summary>
    /// <param name="knownDevice">Asked only when the name's own delay applies: whether the request comes from a device of the account.</param>
    public TimeSpan Wait(string address, string name, Func<bool> knownDevice)
    {
        DateTimeOffset now = _clock.GetUtcNow();
        TimeSpan nameWait;
        lock (_lock)
        {
            TimeSpan wait = TimeSpan.Zero;
            if (Windowed(PairKey(address, name), now) is Count pair && pair.failures >= _settings.failuresPerNameAndAddress)
                wait = Max(wait, pair.since + _settings.failureWindow - now);
            if (Windowed(AddressKey(address), now) is Count fromAddress && fromAddress.failures >= _settings.failuresPerAddress)
                wait = Max(wait, fromAddress.since + _settings.failureWindow - now);
            if (wait > TimeSpan.Zero)
                return wait;
            nameWait = NameWait(name, now);
        }
        // Outside the lock: it asks the database.
        return nameWait > TimeSpan.Zero && !knownDevice() ? nameWait : TimeSpan.Zero;
    }

    public void Failed(string address, string name)
    {
        DateTimeOffset now = _clock.GetUtcNow();
        lock (_lock)
        {
            Add(PairKey(address, name), Windowed(PairKey(address, name), now), now);
            Add(AddressKey(address), Windowed(AddressKey(address), now), now);
            Add(NameKey(name), Remembered(name, now), now);
        }
    }

    /// <summary>The address's own guesses at the name are forgotten; the name's count stays, as its guesses may come from elsewhere.</summary>
    public void Succeeded(string address, string name)
    {
        lock (_lock)
            _counts.Remove(PairKey(address, name));
    }

    private TimeSpan NameWait(string name, DateTimeOffset now)
    {
        if (Remembered(name, now) is not Count count || count.failures <= _settings.freeFailuresPerName)
            return TimeSpan.Zero;
        int doublings = Math.Min(count.failures - _settings.freeFailuresPerName - 1, 30);
        TimeSpan delay = Min(TimeSpan.FromSeconds(Math.Pow(2, doublings)), _settings.maxNameDelay);
        return Max(TimeSpan.Zero, count.last + delay - now);
    }

    private Count? Windowed(string key, DateTimeOffset now) =>
        _counts.Get<Count>(key) is Count count && now - count.since < _settings.failureWindow ? count : null;

    private Count? Remembered(string name, DateTimeOffset now) =>
        _counts.Get<Count>(NameKey(name)) is Count count && now - count.last < _settings.nameFailureMemory ? count : null;

    private void Add(string key, Count? current, DateTimeOffset now)
    {
        Count count = current ?? new Count { since = now };
        count.failures++;
        count.last = now;
        if (current == null)
            _counts.Set(key, count, new MemoryCacheEntryOptions { Size = 1, SlidingExpiration = _settings.nameFailureMemory + _settings.failureWindow });
    }

    // Names are the same account in any case.
    private static string NameKey(string name) => "n:" + name.ToLowerInvariant();

    private static string AddressKey(string address) => "a:" + address;

    private static string PairKey(string address, string name) => "p:" + address + "|" + name.ToLowerInvariant();

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    public void Dispose() => _counts.Dispose();
}
