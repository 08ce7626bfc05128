/*
 * Starts a server for the cluster tests by laying database, Redis and cluster settings over
 * TestServer.StartAsync.
 */
using Microsoft.Extensions.Logging;
using Nebulark.Server.Hosting;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Cluster;

/// <summary>A one-node cluster in this process over a PostgreSQL database and the test Redis, in a cluster of its own.</summary>
internal static class TestClusterNode
{
    public static string redis => Environment.GetEnvironmentVariable("NEBULARK_TEST_REDIS") is { Length: > 0 } value
        ? value
        : throw new InvalidOperationException("NEBULARK_TEST_REDIS is not set: run the tests with `bash scripts/test.sh`, which starts a private Redis for them (scripts/services.sh)");

    public static Task<TestServer> StartAsync(string postgres, CapturedLog? log = null, Action<GameServerOptions>? configure = null) => TestServer.StartAsync(options =>
    {
        if (log != null)
            options.configureLogging = logging => logging.AddProvider(log);
        options.postgres = postgres;
        options.cluster.redis = redis;
        // A random id for each start keeps nodes that share the test Redis out of one another's
        // cluster.
        options.cluster.clusterId = "test-" + Guid.NewGuid().ToString("N")[..12];
        options.cluster.siloPort = ServerProcess.FreeLoopbackPort();
        // Runs last, so a test's own settings win over those above.
        configure?.Invoke(options);
    });
}
