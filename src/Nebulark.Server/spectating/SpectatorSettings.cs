namespace Nebulark.Server.Spectating;

/// <summary>How spectators see running matches.</summary>
public sealed class SpectatorSettings
{
    /// <summary>
    /// How far behind the match spectators are kept: they are served only the commands received at
    /// least this long ago, so that watching a match tells its players nothing they could use.
    /// </summary>
    public TimeSpan delay { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Spectator requests one address may make per second on average; a spectator asks twice a second.</summary>
    public int perSecond { get; set; } = 10;

    /// <summary>Spectator requests one address may make in a burst above the average.</summary>
    public int burst { get; set; } = 20;

    /// <summary>Matches the watch list shows at most.</summary>
    public int listLength { get; set; } = 50;

    /// <summary>Commands one spectator answer carries at most: a spectator who joins late catches up over a few requests.</summary>
    public int maxCommandsPerAnswer { get; set; } = 512;
}
