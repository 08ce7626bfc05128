namespace Nebulark.Server.Hosting;

/// <summary>Per-address request limits. Two game windows on one machine share an address, so the defaults leave room for several clients.</summary>
public sealed class RateLimitSettings
{
    /// <summary>Registrations one address may make per minute.</summary>
    public int registerPerMinute { get; set; } = 10;

    /// <summary>Battle requests (matchmaking and polls) one address may make per second on average; a client polls twice a second.</summary>
    public int battlePerSecond { get; set; } = 40;

    /// <summary>Battle requests one address may make in a burst above the average.</summary>
    public int battleBurst { get; set; } = 80;
}
