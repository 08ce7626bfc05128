namespace Nebulark.Server.Matches;

/// <summary>Timings and bounds of matchmaking and of running matches.</summary>
public sealed class MatchSettings
{
    /// <summary>A queue entry whose owner has not enqueued again for this long is dropped (clients retry about once a second).</summary>
    public TimeSpan queueEntryTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How many rating points apart two players may be paired the moment they join the queue.</summary>
    public double queueRatingGap { get; set; } = 100;

    /// <summary>How many rating points the allowed gap widens by for each second a player has waited.</summary>
    public double queueRatingGapPerSecond { get; set; } = 100;

    /// <summary>
    /// A player waiting this long is paired with the closest of anyone waiting. A client's matchmaking
    /// asks 8 to 11 times a second apart, so it has asked for at least 7 seconds before it gives up.
    /// After one second a crowd queuing at once has found its close pairs, and the rest meet no later
    /// than they would by arrival alone; a longer wait buys closer pairs when players come a few a
    /// second, but a player passed over meanwhile is left less of their round to meet someone.
    /// </summary>
    public TimeSpan queueAnyRatingAfter { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest <see cref="queueAnyRatingAfter"/> that still leaves a client's shortest matchmaking round a try after it.</summary>
    public static readonly TimeSpan longestAnyRatingAfter = TimeSpan.FromSeconds(6);

    /// <summary>How long a code for playing a friend can be played after it was given out.</summary>
    public TimeSpan friendCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long after the first of two players asked for a rematch the other may still ask.</summary>
    public TimeSpan rematchWindow { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A match that nobody has polled for this long ends.</summary>
    public TimeSpan idleTimeout { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>An ended match is remembered this long, so that late completion reports still succeed.</summary>
    public TimeSpan endedRetention { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Commands one player gets accepted in a match at most, each player counted alone, so that one
    /// player's flood never refuses the other's moves. A real battle of three minutes sees a few
    /// hundred per player; the bound keeps a client that floods commands from growing the server's
    /// memory without end.
    /// </summary>
    public int maxCommandsPerPlayer { get; set; } = 2000;

    /// <summary>
    /// Commands a player gets accepted per second, after a burst of <see cref="commandBurstPerPlayer"/>.
    /// A client sends at most one per poll (two a second); no computer opponent of the game comes near
    /// the burst in its busiest second. A command over the rate is refused for now and sent again.
    /// </summary>
    public double commandsPerSecondPerPlayer { get; set; } = 4;

    public int commandBurstPerPlayer { get; set; } = 20;

    /// <summary>
    /// Commands one answer carries at most, the oldest after the poll's last cuid: a client rejoining a
    /// long match catches up over a few polls, and no answer grows with the length of the match.
    /// </summary>
    public int maxCommandsPerAnswer { get; set; } = 256;
}
