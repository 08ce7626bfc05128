namespace Nebulark.Server.Matches;

/// <summary>Timings and bounds of matchmaking and of running matches.</summary>
public sealed class MatchSettings
{
    /// <summary>A queue entry whose owner has not enqueued again for this long is dropped (clients retry about once a second).</summary>
    public TimeSpan queueEntryTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A match that nobody has polled for this long ends.</summary>
    public TimeSpan idleTimeout { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>An ended match is remembered this long, so that late completion reports still succeed.</summary>
    public TimeSpan endedRetention { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Commands one match accepts at most. A real battle of three minutes sees a few hundred; the bound
    /// keeps a client that floods commands from growing the server's memory without end.
    /// </summary>
    public int maxCommandsPerMatch { get; set; } = 4000;
}
