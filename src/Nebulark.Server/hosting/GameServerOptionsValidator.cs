/*
 * Checks a settings object section by section and turns each value out of bounds into a line of
 * text. Validate owns the list of faults; its local Require appends to that list and is handed to
 * the section checks as a delegate, so those return nothing and report only through it. A failed
 * check does not stop the ones after it, so an operator sees the faults of several sections after
 * one failed start. The checks look at values alone: no port is bound and no database or cluster
 * is contacted. Their order decides only the order of the messages.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;
using Nebulark.Server.Cloud;
using Nebulark.Server.Cluster;
using Nebulark.Server.Ladder;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Matches;
using Nebulark.Server.Metrics;
using Nebulark.Server.Spectating;
using Npgsql;

namespace Nebulark.Server.Hosting;

/// <summary>
/// Refuses settings the server cannot run with, when the host starts rather than at the first
/// request. Each fault is one sentence naming the setting as the configuration spells it; the start
/// fails with all of them joined on one line.
/// </summary>
internal sealed class GameServerOptionsValidator : IValidateOptions<GameServerOptions>
{
    /// <summary>
    /// The rule text used when a check passes none. A check that lets zero through must pass its
    /// own text, or the message would contradict the condition.
    /// </summary>
    private const string aboveZero = "must be above zero";

    /// <summary>
    /// The name of the options instance is not looked at, so a named instance would meet the same
    /// checks. Success is returned only when the list stayed empty.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, GameServerOptions options)
    {
        var faults = new List<string>();
        // Takes the condition that must hold, not the fault. For example, battleBurst = 0 under
        // rateLimits adds "the game server setting GameServer:rateLimits:battleBurst must be above
        // zero".
        void Require(bool valid, string setting, string rule = aboveZero)
        {
            if (!valid)
                faults.Add($"the game server setting {GameServerOptions.sectionName}:{setting} {rule}");
        }

        // The message quotes the value, as a list of addresses is easier to mend when seen; the
        // check of the connection string below leaves its value out, because that may hold a
        // password.
        Require(AreListenAddresses(options.urls), nameof(GameServerOptions.urls), $"holds \"{options.urls}\", which is not a list of http:// or https:// addresses");
        Require(options.maxFormBytes > 0, nameof(GameServerOptions.maxFormBytes));
        ValidateRateLimits(options.rateLimits, options.cloud, Require);
        ValidateMatches(options.matches, Require);
        ValidateLadder(options.ladder, Require);
        ValidateSpectators(options.spectators, Require);
        foreach (string proxy in options.trustedProxies)
            Require(IPAddress.TryParse(proxy, out _), nameof(GameServerOptions.trustedProxies), $"holds \"{proxy}\", which is not an IP address");
        Require(IsConnectionString(options.postgres), nameof(GameServerOptions.postgres), "is not a connection string (Host=…;Username=…;Password=…;Database=…)");
        ValidateMetrics(options.metrics, Require);
        // Without a redis setting the server joins no cluster, so whatever the other cluster
        // settings hold must not stop its start.
        if (options.isClusterNode)
            ValidateCluster(options, Require);
        return faults.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(faults);
    }

    /// <summary>
    /// A delegate of its own rather than an Action, because the section checks leave out the third
    /// argument: a call through a delegate takes the default declared here, not the one on the
    /// local function.
    /// </summary>
    private delegate void Requirement(bool valid, string setting, string rule = aboveZero);

    /// <summary>
    /// Covers the cloud settings as well, session and saved game limits included, under their own
    /// prefix. The prefixes end in a colon so that a message spells the full configuration path.
    /// </summary>
    private static void ValidateRateLimits(RateLimitSettings limits, CloudSettings cloud, Requirement require)
    {
        string prefix = nameof(GameServerOptions.rateLimits) + ":";
        require(limits.registerPerMinute > 0, prefix + nameof(RateLimitSettings.registerPerMinute));
        require(limits.battlePerSecond > 0, prefix + nameof(RateLimitSettings.battlePerSecond));
        // The rate limiter's options need positive numbers. The limiters are built per client
        // address when a request comes in, so a zero would otherwise show up only then, as a
        // failed request.
        require(limits.battleBurst > 0, prefix + nameof(RateLimitSettings.battleBurst));
        string cloudPrefix = nameof(GameServerOptions.cloud) + ":";
        require(cloud.signInPerMinutePerAddress > 0, cloudPrefix + nameof(CloudSettings.signInPerMinutePerAddress));
        require(cloud.failuresPerNameAndAddress > 0, cloudPrefix + nameof(CloudSettings.failuresPerNameAndAddress));
        require(cloud.failuresPerAddress > 0, cloudPrefix + nameof(CloudSettings.failuresPerAddress));
        require(cloud.failureWindow > TimeSpan.Zero, cloudPrefix + nameof(CloudSettings.failureWindow));
        // Zero is a valid count here, unlike for the limits around it, hence the separate rule
        // text.
        require(cloud.freeFailuresPerName >= 0, cloudPrefix + nameof(CloudSettings.freeFailuresPerName), "must not be negative");
        require(cloud.maxNameDelay > TimeSpan.Zero, cloudPrefix + nameof(CloudSettings.maxNameDelay));
        require(cloud.nameFailureMemory > TimeSpan.Zero, cloudPrefix + nameof(CloudSettings.nameFailureMemory));
        require(cloud.sessionLifetime > TimeSpan.Zero, cloudPrefix + nameof(CloudSettings.sessionLifetime));
        require(cloud.sessionIdleTimeout > TimeSpan.Zero, cloudPrefix + nameof(CloudSettings.sessionIdleTimeout));
        require(cloud.maxSessionsPerAccount > 0, cloudPrefix + nameof(CloudSettings.maxSessionsPerAccount));
        require(cloud.maxSavedGameBytes > 0, cloudPrefix + nameof(CloudSettings.maxSavedGameBytes));
        require(cloud.maxSavedGamesPerAccount > 0, cloudPrefix + nameof(CloudSettings.maxSavedGamesPerAccount));
        require(cloud.maxSavedGameBytesPerAccount > 0, cloudPrefix + nameof(CloudSettings.maxSavedGameBytesPerAccount));
        require(cloud.requestsPerSecondPerAddress > 0, cloudPrefix + nameof(CloudSettings.requestsPerSecondPerAddress));
        require(cloud.burstPerAddress > 0, cloudPrefix + nameof(CloudSettings.burstPerAddress));
        require(cloud.requestsPerSecondPerAccount > 0, cloudPrefix + nameof(CloudSettings.requestsPerSecondPerAccount));
        require(cloud.burstPerAccount > 0, cloudPrefix + nameof(CloudSettings.burstPerAccount));
    }

    private static void ValidateSpectators(SpectatorSettings spectators, Requirement require)
    {
        string prefix = nameof(GameServerOptions.spectators) + ":";
        // A delay of zero is accepted; only a negative one is refused.
        require(spectators.delay >= TimeSpan.Zero, prefix + nameof(SpectatorSettings.delay), "must not be negative");
        require(spectators.perSecond > 0, prefix + nameof(SpectatorSettings.perSecond));
        require(spectators.burst > 0, prefix + nameof(SpectatorSettings.burst));
        require(spectators.listLength > 0, prefix + nameof(SpectatorSettings.listLength));
        require(spectators.maxCommandsPerAnswer > 0, prefix + nameof(SpectatorSettings.maxCommandsPerAnswer));
    }

    private static void ValidateMatches(MatchSettings matches, Requirement require)
    {
        string prefix = nameof(GameServerOptions.matches) + ":";
        require(matches.queueEntryTimeout > TimeSpan.Zero, prefix + nameof(MatchSettings.queueEntryTimeout));
        require(matches.queueRatingGap >= 0, prefix + nameof(MatchSettings.queueRatingGap), "must not be negative");
        require(matches.queueRatingGapPerSecond >= 0, prefix + nameof(MatchSettings.queueRatingGapPerSecond), "must not be negative");
        // Both ends of the range are accepted. The upper one comes from the constant in
        // MatchSettings, which the message prints in whole seconds, so a change there moves check
        // and text together.
        require(matches.queueAnyRatingAfter >= TimeSpan.Zero && matches.queueAnyRatingAfter <= MatchSettings.longestAnyRatingAfter,
            prefix + nameof(MatchSettings.queueAnyRatingAfter),
            $"must be from 0 to {MatchSettings.longestAnyRatingAfter.TotalSeconds:0} seconds, so that a client's matchmaking, which asks for at least 7 seconds, meets anyone waiting before it gives up");
        require(matches.friendCodeLifetime > TimeSpan.Zero, prefix + nameof(MatchSettings.friendCodeLifetime));
        require(matches.rematchWindow > TimeSpan.Zero, prefix + nameof(MatchSettings.rematchWindow));
        require(matches.idleTimeout > TimeSpan.Zero, prefix + nameof(MatchSettings.idleTimeout));
        // Zero passes, while the timeouts above must be longer than zero.
        require(matches.endedRetention >= TimeSpan.Zero, prefix + nameof(MatchSettings.endedRetention), "must not be negative");
        require(matches.maxCommandsPerPlayer > 0, prefix + nameof(MatchSettings.maxCommandsPerPlayer));
        require(matches.commandsPerSecondPerPlayer > 0, prefix + nameof(MatchSettings.commandsPerSecondPerPlayer));
        require(matches.commandBurstPerPlayer > 0, prefix + nameof(MatchSettings.commandBurstPerPlayer));
        require(matches.maxCommandsPerAnswer > 0, prefix + nameof(MatchSettings.maxCommandsPerAnswer));
    }

    private static void ValidateLadder(LadderSettings ladder, Requirement require)
    {
        string prefix = nameof(GameServerOptions.ladder) + ":";
        require(ladder.historyRetention > TimeSpan.Zero, prefix + nameof(LadderSettings.historyRetention));
        require(ladder.refereeWorkers > 0, prefix + nameof(LadderSettings.refereeWorkers));
        require(ladder.refereeQueueCapacity > 0, prefix + nameof(LadderSettings.refereeQueueCapacity));
        // The rating settings are nested one level deeper, so the path is built from two names, as
        // in "GameServer:ladder:rating:tau".
        require(ladder.rating.tau > 0, prefix + nameof(LadderSettings.rating) + ":" + nameof(RatingSettings.tau));
        require(ladder.rating.provisionalDeviation > 0, prefix + nameof(LadderSettings.rating) + ":" + nameof(RatingSettings.provisionalDeviation));
        require(ladder.requestsPerSecondPerAddress > 0, prefix + nameof(LadderSettings.requestsPerSecondPerAddress));
        require(ladder.burstPerAddress > 0, prefix + nameof(LadderSettings.burstPerAddress));
    }

    private static void ValidateMetrics(MetricsSettings metrics, Requirement require)
    {
        string prefix = nameof(GameServerOptions.metrics) + ":";
        // "/metrics" and the empty string pass; "metrics" fails for its missing slash and
        // "/metrics?all=1" for its query.
        require(metrics.prometheusPath.Length == 0 || (metrics.prometheusPath.StartsWith('/') && !metrics.prometheusPath.Contains('?')),
            prefix + nameof(MetricsSettings.prometheusPath), "must be empty (off) or a path that starts with \"/\"");
        require(metrics.port is >= 0 and <= 65535, prefix + nameof(MetricsSettings.port), "must be zero (every endpoint) or a port number");
    }

    /// <summary>
    /// Runs only for a cluster node, and so may ask for settings that a single server can leave
    /// empty.
    /// </summary>
    private static void ValidateCluster(GameServerOptions options, Requirement require)
    {
        ClusterSettings cluster = options.cluster;
        string prefix = nameof(GameServerOptions.cluster) + ":";
        // An empty connection string passes the general check, since it selects SQLite files; on a
        // node it must fail, as those files would be that machine's own. A malformed string is
        // reported by the general check alone, so one mistake does not give two faults.
        require(options.postgres.Length > 0, nameof(GameServerOptions.postgres), "must be set on a cluster node: the nodes share their accounts and matches in PostgreSQL");
        require(cluster.clusterId.Length > 0, prefix + nameof(ClusterSettings.clusterId), "must not be empty");
        // Must be a literal address: a host name such as "localhost" is refused, as nothing is
        // resolved here.
        require(IPAddress.TryParse(cluster.advertisedAddress, out _), prefix + nameof(ClusterSettings.advertisedAddress), "must be an IP address");
        require(cluster.siloPort is > 0 and <= 65535, prefix + nameof(ClusterSettings.siloPort), "must be a port number");
        // Zero is allowed for the gateway but not for the silo port. The two must differ: 5000 for
        // both is a fault of the gateway setting.
        require(cluster.gatewayPort is >= 0 and <= 65535 && cluster.gatewayPort != cluster.siloPort,
            prefix + nameof(ClusterSettings.gatewayPort), "must be 0 (no gateway) or a port number other than the silo port");
        require(cluster.probeTimeout > TimeSpan.Zero, prefix + nameof(ClusterSettings.probeTimeout));
        require(cluster.missedProbesLimit > 0, prefix + nameof(ClusterSettings.missedProbesLimit));
        require(cluster.deathVotes > 0, prefix + nameof(ClusterSettings.deathVotes));
        require(cluster.callTimeout > TimeSpan.Zero, prefix + nameof(ClusterSettings.callTimeout));
    }

    // As Kestrel reads "urls": addresses separated by ';', where the host may be "*" or "+".
    private static bool AreListenAddresses(string urls)
    {
        // Blank entries are dropped after trimming, so a trailing ';' does no harm, while "" or
        // ";" leaves no address at all.
        string[] addresses = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        try
        {
            // The length is tested because All is true for an empty list. Parsing happens lazily
            // while All runs, so it has to stay inside the try for its exception to be caught.
            return addresses.Length > 0 && addresses.Select(BindingAddress.Parse).All(address => address.Scheme is "http" or "https");
        }
        catch (FormatException)
        {
            // An entry without "://", such as "localhost:5080", ends here, and one such entry
            // refuses the whole list.
            return false;
        }
    }

    /// <summary>
    /// Tests the form only: a wrong password or a server that is down still passes and shows when
    /// the database is first used.
    /// </summary>
    private static bool IsConnectionString(string value)
    {
        if (value.Length == 0)
            return true;
        try
        {
            // A string can parse and still name no server, as "Username=a" does, so a host is
            // required too. Keywords that Npgsql does not know throw and are refused below.
            return new NpgsqlConnectionStringBuilder(value).Host is { Length: > 0 };
        }
        catch (ArgumentException)
        {
            // The message would quote the string, password included.
            return false;
        }
    }
}
