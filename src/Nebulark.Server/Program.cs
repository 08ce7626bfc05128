using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;
using Nebulark.Server.Cluster;
using Nebulark.Server.Hosting;

namespace Nebulark.Server;

/// <summary>
/// The standalone game server: <c>dotnet run --project src/Nebulark.Server -- --urls http://127.0.0.1:5080 --data-dir DIR</c>,
/// or one node of a cluster: <c>… --postgres "Host=…;Username=…;Password=…;Database=…" --redis 127.0.0.1:6379 --silo-port 11111 [--cluster-certificate node.pfx]</c>.
/// Settings come from appsettings.json, the environment (GameServer__RateLimits__BattlePerSecond=…)
/// and the command line (--GameServer:MaxFormBytes=…); HTTPS comes from Kestrel's own "Kestrel" section.
/// </summary>
public static class Program
{
    private const string section = GameServerOptions.sectionName;
    private const string clusterSection = section + ":" + nameof(GameServerOptions.cluster);

    public static async Task<int> Main(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--data-dir"] = $"{section}:{nameof(GameServerOptions.dataDir)}",
            ["--postgres"] = $"{section}:{nameof(GameServerOptions.postgres)}",
            ["--redis"] = $"{clusterSection}:{nameof(ClusterSettings.redis)}",
            ["--cluster-id"] = $"{clusterSection}:{nameof(ClusterSettings.clusterId)}",
            ["--silo-port"] = $"{clusterSection}:{nameof(ClusterSettings.siloPort)}",
            ["--gateway-port"] = $"{clusterSection}:{nameof(ClusterSettings.gatewayPort)}",
            ["--silo-address"] = $"{clusterSection}:{nameof(ClusterSettings.advertisedAddress)}",
            ["--cluster-certificate"] = $"{clusterSection}:{nameof(ClusterSettings.certificatePath)}",
            ["--cluster-certificate-password"] = $"{clusterSection}:{nameof(ClusterSettings.certificatePassword)}",
        });

        // Bound once: every part of the server reads this object, through the options it is registered as.
        var options = new GameServerOptions();
        try
        {
            builder.Configuration.GetSection(section).Bind(options);
        }
        catch (InvalidOperationException e)
        {
            // A setting that does not read as its type ("ten" for a number): the binder's message names it.
            return await Refuse(e.Message);
        }
        // A server over PostgreSQL is there to share it with other nodes: it joins their cluster.
        if (options.postgres.Length > 0 && !options.isClusterNode)
            return await Refuse($"a server with --postgres is a cluster node and needs --redis host:port ({clusterSection}:{nameof(ClusterSettings.redis)}), where the nodes keep their list");
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(options.urls);
        builder.AddGameServer(options);

        WebApplication app = builder.Build();
        try
        {
            try
            {
                app.UseGameServer();
                await app.StartAsync();
            }
            catch (Exception e) when (e is OptionsValidationException or ArgumentException)
            {
                // A wrong setting, or a data folder that cannot be written.
                return await Refuse(e.Message);
            }
            catch (IOException e) when (e.InnerException is AddressInUseException)
            {
                // Another server, or another program, listens there already.
                return await Refuse(e.Message);
            }
            await app.WaitForShutdownAsync();
            return 0;
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    private static async Task<int> Refuse(string reason)
    {
        await Console.Error.WriteLineAsync("The game server cannot start: " + reason);
        return 2;
    }
}
