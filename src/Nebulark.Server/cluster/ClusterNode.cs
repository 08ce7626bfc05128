using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Hosting;
using Nebulark.Server.Http;
using Nebulark.Server.Matches;
using Npgsql;
using Orleans.Configuration;
using Orleans.Hosting;
using StackExchange.Redis;

namespace Nebulark.Server.Cluster;

/// <summary>
/// Makes the server one node of a cluster: an Orleans silo in the same process as the endpoints, so
/// that every node answers every request and the matches live on the nodes as grains over the shared
/// PostgreSQL store. The host stops the web server before the silo, so on shutdown the polls in flight
/// are answered first, then the node's matches are let go and the other nodes take them up.
/// </summary>
public static class ClusterNode
{
    public const string serviceId = "nebulark";

    public static WebApplicationBuilder AddClusterNode(this WebApplicationBuilder builder, GameServerOptions options)
    {
        ClusterSettings cluster = options.cluster;
        X509Certificate2? certificate = cluster.certificatePath.Length > 0 ? ClusterTls.Load(cluster) : null;
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(ids =>
            {
                ids.ClusterId = cluster.clusterId;
                ids.ServiceId = serviceId;
            });
            silo.UseRedisClustering(redis => redis.ConfigurationOptions = ConfigurationOptions.Parse(cluster.redis));
            // Listens on the advertised address only, loopback unless the operator says otherwise; a
            // gateway port of 0 opens no gateway listener at all. Read when the silo starts, after the
            // settings were validated.
            silo.Configure<EndpointOptions>(endpoints =>
            {
                endpoints.AdvertisedIPAddress = IPAddress.Parse(cluster.advertisedAddress);
                endpoints.SiloPort = cluster.siloPort;
                endpoints.GatewayPort = cluster.gatewayPort;
            });
            if (certificate != null)
                silo.UseClusterTls(certificate);
            silo.Configure<ClusterMembershipOptions>(membership =>
            {
                membership.ProbeTimeout = cluster.probeTimeout;
                membership.NumMissedProbesLimit = cluster.missedProbesLimit;
                membership.NumVotesForDeathDeclaration = cluster.deathVotes;
            });
            silo.Configure<SiloMessagingOptions>(messaging => messaging.ResponseTimeout = cluster.callTimeout);
        });

        builder.Services.AddSingleton<IMatchService, ClusterMatchService>();
        builder.Services.AddSingleton<IReadinessCheck, ClusterReadiness>();
        builder.Services.AddHostedService<OrphanMatchSweeper>();
        builder.Services.AddHostedService(provider => new StartLine(options, provider.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ClusterNode))));
        return builder;
    }

    /// <summary>The settings the node starts with, written once at start, passwords masked.</summary>
    private sealed class StartLine(GameServerOptions options, ILogger logger) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            ClusterSettings cluster = options.cluster;
            ClusterLog.NodeStarting(logger, cluster.clusterId, cluster.advertisedAddress, cluster.siloPort,
                cluster.hasGateway ? cluster.gatewayPort.ToString() : "none", cluster.certificatePath.Length > 0 ? "TLS" : "plain",
                MaskRedis(cluster.redis), MaskPostgres(options.postgres),
                cluster.probeTimeout, cluster.missedProbesLimit, cluster.deathVotes, cluster.callTimeout);
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    internal static string MaskPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!string.IsNullOrEmpty(builder.Password))
            builder.Password = "***";
        return builder.ToString();
    }

    internal static string MaskRedis(string configuration) => ConfigurationOptions.Parse(configuration).ToString(includePassword: false);
}
