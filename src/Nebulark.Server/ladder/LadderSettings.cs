using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Ladder;

/// <summary>The ladder: how ended matches are refereed and rated, how long their history is kept, and the limits of its public pages.</summary>
public sealed class LadderSettings
{
    /// <summary>Finished matches (results and replays) are kept this long; the players' ratings stay.</summary>
    public TimeSpan historyRetention { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Matches refereed at once, each on one core for some tens of milliseconds.</summary>
    public int refereeWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Ended matches waiting for a referee at most; one more is left for the next sweep to queue again.</summary>
    public int refereeQueueCapacity { get; set; } = 10_000;

    public RatingSettings rating { get; set; } = new();

    /// <summary>Ladder requests (pages, answers, replays) one address may make per second on average.</summary>
    public int requestsPerSecondPerAddress { get; set; } = 10;

    /// <summary>Ladder requests one address may make in a burst above the average.</summary>
    public int burstPerAddress { get; set; } = 40;
}
