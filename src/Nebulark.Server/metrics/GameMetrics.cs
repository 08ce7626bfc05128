using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Nebulark.Server.Metrics;

/// <summary>
/// The game's own figures, on the meter <see cref="meterName"/>. Recording costs next to nothing while
/// nobody listens, which is the case unless the operator turned the metrics on.
/// </summary>
public static class GameMetrics
{
    public const string meterName = "Nebulark.Server";

    /// <summary>Histogram bounds in seconds, fine below a millisecond where a healthy server's requests and commits fall.</summary>
    public static readonly IReadOnlyList<double> latencyBuckets =
        [0.000025, 0.00005, 0.0001, 0.00025, 0.0005, 0.00075, 0.001, 0.0015, 0.002, 0.003, 0.005, 0.0075, 0.01, 0.015, 0.025, 0.05, 0.075, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private static readonly Meter meter = new(meterName);

    private static readonly UpDownCounter<long> liveMatches = meter.CreateUpDownCounter<long>(
        "nebulark.matches.live", "{match}", "Matches this node holds in memory, running or recently ended.");

    private static readonly UpDownCounter<long> queueLength = meter.CreateUpDownCounter<long>(
        "nebulark.queue.length", "{player}", "Players waiting to be matched on this node.");

    private static readonly Counter<long> polls = meter.CreateCounter<long>(
        "nebulark.polls", "{poll}", "Command exchanges answered, whatever their outcome.");

    private static readonly Counter<long> commands = meter.CreateCounter<long>(
        "nebulark.commands", "{command}", "Commands accepted into a match.");

    private static readonly Histogram<double> commandStoreDuration = meter.CreateHistogram(
        "nebulark.command_store.duration", "s", "How long an accepted command took to be stored durably.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = latencyBuckets });

    private static readonly Counter<long> desyncs = meter.CreateCounter<long>(
        "nebulark.desyncs", "{desync}", "Matches whose players' worlds were found apart.");

    private static readonly Counter<long> databaseOutages = meter.CreateCounter<long>(
        "nebulark.database.outages", "{outage}", "Times the database stopped answering (one per outage, not per request).");

    public static void MatchHeld() => liveMatches.Add(1);

    public static void MatchLetGo() => liveMatches.Add(-1);

    public static void QueueJoined() => queueLength.Add(1);

    public static void QueueLeft(int players = 1) => queueLength.Add(-players);

    public static void Polled() => polls.Add(1);

    public static void DesyncFound() => desyncs.Add(1);

    public static void DatabaseOutageBegan() => databaseOutages.Add(1);

    /// <summary>Notes an accepted command whose store began at <paramref name="startTimestamp"/> (<see cref="Stopwatch.GetTimestamp"/>) and has just ended.</summary>
    public static void CommandStored(long startTimestamp)
    {
        commands.Add(1);
        if (commandStoreDuration.Enabled)
            commandStoreDuration.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
    }
}
