/*
 * Checks that the server turns down settings it cannot run with while it starts, by throwing
 * OptionsValidationException. Both theories work alike: otherwise usable options are built over a
 * temporary folder, a switch spoils the one setting the row names, and GameServerHost.StartAsync
 * must throw a message naming it. The row's string thus picks the bad value and is also the text
 * looked for. The first theory sets up no cluster and also checks what the message leaves out; the
 * second covers cluster settings.
 */
using Microsoft.Extensions.Options;
using Nebulark.Server.Hosting;

namespace Nebulark.Server.Tests.Hosting;

public sealed class SettingsTests
{
    [Theory]
    [InlineData("rateLimits:battlePerSecond")]
    [InlineData("rateLimits:registerPerMinute")]
    [InlineData("matches:idleTimeout")]
    [InlineData("matches:queueRatingGap")]
    [InlineData("matches:queueAnyRatingAfter")]
    [InlineData("maxFormBytes")]
    [InlineData("postgres")]
    [InlineData("trustedProxies")]
    [InlineData("urls")]
    [InlineData("cloud:signInPerMinutePerAddress")]
    [InlineData("metrics:prometheusPath")]
    [InlineData("metrics:port")]
    [InlineData("spectators:delay")]
    [InlineData("spectators:perSecond")]
    [InlineData("ladder:refereeWorkers")]
    [InlineData("ladder:historyRetention")]
    [InlineData("ladder:rating:tau")]
    public async Task A_server_whose_limits_cannot_work_refuses_to_start(string setting)
    {
        using var dir = new TempDir();
        var options = new GameServerOptions { urls = "http://127.0.0.1:0", dataDir = dir.path };
        // A new InlineData row needs a case here: there is no default, so an unmatched name would
        // leave the options as built and provoke no refusal.
        switch (setting)
        {
            case "rateLimits:battlePerSecond": options.rateLimits.battlePerSecond = 0; break;
            case "rateLimits:registerPerMinute": options.rateLimits.registerPerMinute = -1; break;
            case "matches:idleTimeout": options.matches.idleTimeout = TimeSpan.Zero; break;
            // NaN compares false with every number, so a check written only as "gap < 0" would let
            // it through.
            case "matches:queueRatingGap": options.matches.queueRatingGap = double.NaN; break;
            // Longer than the shortest matchmaking round of a client asks.
            case "matches:queueAnyRatingAfter": options.matches.queueAnyRatingAfter = TimeSpan.FromSeconds(7); break;
            case "maxFormBytes": options.maxFormBytes = 0; break;
            case "postgres": options.postgres = "Host=127.0.0.1;Password=hunter2;Colour=blue"; break;
            // A valid address comes first, so the row shows that one host name in the list is
            // enough for a refusal.
            case "trustedProxies": options.trustedProxies = ["127.0.0.1", "balancer.local"]; break;
            case "urls": options.urls = "127.0.0.1:5080"; break;
            case "cloud:signInPerMinutePerAddress": options.cloud.signInPerMinutePerAddress = -3; break;
            case "metrics:prometheusPath": options.metrics.prometheusPath = "metrics"; break;
            // The path is valid here, so only the port can be at fault: 70000 lies above 65535,
            // the highest TCP port.
            case "metrics:port": options.metrics = new() { prometheusPath = "/metrics", port = 70000 }; break;
            case "spectators:delay": options.spectators.delay = TimeSpan.FromSeconds(-1); break;
            case "spectators:perSecond": options.spectators.perSecond = 0; break;
            case "ladder:refereeWorkers": options.ladder.refereeWorkers = 0; break;
            case "ladder:historyRetention": options.ladder.historyRetention = TimeSpan.Zero; break;
            case "ladder:rating:tau": options.ladder.rating.tau = -0.5; break;
        }

        OptionsValidationException refusal = await Assert.ThrowsAsync<OptionsValidationException>(() => GameServerHost.StartAsync(options));

        // The space after the name makes it match to its end, so a longer setting name that merely
        // starts the same does not pass.
        Assert.Contains("GameServer:" + setting + " ", refusal.Message);
        // Matters for the postgres row, whose connection string carries a password beside the
        // unknown keyword that spoils it.
        Assert.DoesNotContain("hunter2", refusal.Message);
        Assert.DoesNotContain('\n', refusal.Message);
        // Refused before anything was opened.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.path));
    }

    [Theory]
    [InlineData("cluster:advertisedAddress")]
    [InlineData("cluster:gatewayPort")]
    [InlineData("cluster:probeTimeout")]
    [InlineData("cluster:deathVotes")]
    public async Task A_cluster_node_whose_settings_cannot_work_refuses_to_start_before_joining(string setting)
    {
        using var dir = new TempDir();
        var options = new GameServerOptions { urls = "http://127.0.0.1:0", dataDir = dir.path, postgres = "Host=127.0.0.1;Database=nowhere" };
        // Nothing listens there: a node that got as far as joining would fail differently.
        options.cluster.redis = "127.0.0.1:1";
        switch (setting)
        {
            case "cluster:advertisedAddress": options.cluster.advertisedAddress = "node-a"; break;
            // Equal to the silo port, whatever its default is, so the two listeners would collide.
            case "cluster:gatewayPort": options.cluster.gatewayPort = options.cluster.siloPort; break;
            case "cluster:probeTimeout": options.cluster.probeTimeout = TimeSpan.Zero; break;
            case "cluster:deathVotes": options.cluster.deathVotes = 0; break;
        }

        OptionsValidationException refusal = await Assert.ThrowsAsync<OptionsValidationException>(() => GameServerHost.StartAsync(options));

        Assert.Contains(setting, refusal.Message);
    }
}
