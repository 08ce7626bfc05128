using System.IO.Compression;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Accounts;
using Nebulark.Server.Battle;
using Nebulark.Server.Cloud;
using Nebulark.Server.Cluster;
using Nebulark.Server.Http;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage;
using Nebulark.Server.Storage.Postgres;

namespace Nebulark.Server.Hosting;

/// <summary>The server's services and request pipeline, shared by the standalone program and the embedded host.</summary>
public static class GameServerApp
{
    public static WebApplicationBuilder AddGameServer(this WebApplicationBuilder builder, GameServerOptions options)
    {
        options.Validate();
        builder.Logging.SetMinimumLevel(options.minimumLogLevel);
        options.configureLogging?.Invoke(builder.Logging);

        IServiceCollection services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(new DatabaseOutageLog(options.clock));
        AddDatabases(services, options);
        services.AddSingleton<AccountAuthenticator>();
        if (options.isClusterNode)
        {
            builder.AddClusterNode(options);
        }
        else
        {
            // One process holds every match; no cluster machinery is started at all.
            services.AddSingleton(provider => new DurableMatchService(provider.GetRequiredService<IMatchDatabase>(),
                options.clock, options.matches, provider.GetRequiredService<ILogger<DurableMatchService>>()));
            services.AddSingleton<IMatchService>(provider => provider.GetRequiredService<DurableMatchService>());
            services.AddHostedService<MatchSweeper>();
        }

        // Clients ask for gzip and read raw gzip bodies; the answers carry no secret next to
        // text another party chose, so compressing over HTTPS gives nothing away.
        services.AddResponseCompression(compression =>
        {
            compression.EnableForHttps = true;
            compression.Providers.Add<GzipCompressionProvider>();
            compression.MimeTypes = ["application/json", "text/plain"];
        });
        services.Configure<GzipCompressionProviderOptions>(gzip => gzip.Level = CompressionLevel.Fastest);

        AddForwardedHeaders(services, options.trustedProxies);
        AddRateLimits(services, options.rateLimits);
        return builder;
    }

    public static WebApplication UseGameServer(this WebApplication app)
    {
        // First, so that the limits and the log see the client's address rather than the balancer's.
        if (app.Services.GetRequiredService<GameServerOptions>().trustedProxies.Count > 0)
            app.UseForwardedHeaders();
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = WriteInternalError });
        app.UseResponseCompression();
        app.UseRateLimiter();
        app.MapHealthEndpoints();
        app.MapAccountEndpoints();
        app.MapBattleAccountLink();
        app.MapBattleEndpoints();
        app.MapCloudEndpoints();
        return app;
    }

    /// <summary>The accounts, sign-in and match databases: PostgreSQL when a connection string is set, else SQLite files in the data folder.</summary>
    private static void AddDatabases(IServiceCollection services, GameServerOptions options)
    {
        if (options.postgres.Length > 0)
        {
            // One pooled data source for the three; the container disposes it with the host.
            services.AddSingleton(_ => PostgresSchema.OpenMigrated(options.postgres));
            services.AddSingleton<IAccountDatabase, PostgresAccountDatabase>();
            services.AddSingleton<ICloudDatabase, PostgresCloudDatabase>();
            services.AddSingleton<IMatchDatabase, PostgresMatchDatabase>();
            return;
        }
        string dataDir = options.ResolveDataDir();
        services.AddSingleton<IAccountDatabase>(new SqliteAccountDatabase(dataDir));
        services.AddSingleton<ICloudDatabase>(_ => new SqliteCloudDatabase(dataDir));
        services.AddSingleton<IMatchDatabase>(_ => new SqliteMatchDatabase(dataDir));
    }

    /// <summary>"X-Forwarded-For" is read from the trusted proxies only; by default ASP.NET Core would trust loopback as well.</summary>
    private static void AddForwardedHeaders(IServiceCollection services, IReadOnlyList<string> trustedProxies)
    {
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (IPAddress proxy in trustedProxies.Select(IPAddress.Parse))
            {
                forwarded.KnownProxies.Add(proxy);
                // A server listening on IPv6 as well sees an IPv4 peer in the mapped form.
                if (proxy.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                    forwarded.KnownProxies.Add(proxy.MapToIPv6());
            }
            // Through a chain of trusted proxies to the first address none of them vouches for.
            forwarded.ForwardLimit = null;
        });
    }

    private static void AddRateLimits(IServiceCollection services, RateLimitSettings settings)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (rejected, _) =>
            {
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retryAfter))
                    rejected.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString();
                await ApiResults.Error(StatusCodes.Status429TooManyRequests, ErrorCodes.rateLimited, "too many requests; try again shortly")
                    .ExecuteAsync(rejected.HttpContext);
            };
            limiter.AddPolicy(AccountEndpoints.rateLimitPolicy, context =>
                RateLimitPartition.GetFixedWindowLimiter(ClientAddress(context), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.registerPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            limiter.AddPolicy(BattleEndpoints.rateLimitPolicy, context =>
                RateLimitPartition.GetTokenBucketLimiter(ClientAddress(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.battleBurst,
                    TokensPerPeriod = settings.battlePerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    AutoReplenishment = true,
                    QueueLimit = 0,
                }));
        });
    }

    private static string ClientAddress(HttpContext context) =>
        context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();

    private static async Task WriteInternalError(HttpContext context)
    {
        Exception? exception = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        ILogger logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameServerApp));
        if (exception is MatchesUnavailableException unavailable)
        {
            // A node of the cluster died or is leaving: the client holds its battle still and polls again.
            ServerLog.Unavailable(logger, context.Request.Path, unavailable.InnerException?.Message ?? unavailable.Message);
            await ApiResults.Unavailable(context, "the match is moving to another node; try again shortly").ExecuteAsync(context);
            return;
        }
        if (exception != null && DatabaseOutage.Is(exception))
        {
            // PostgreSQL is down or refuses connections: the request changed nothing, and asking again works once it is back.
            context.RequestServices.GetRequiredService<DatabaseOutageLog>().Note(logger, context.Request.Path, exception);
            await ApiResults.Unavailable(context, "the database cannot be reached for a moment; try again shortly").ExecuteAsync(context);
            return;
        }
        if (exception != null)
            ServerLog.Unhandled(logger, exception, context.Request.Path);
        await ApiResults.Error(StatusCodes.Status500InternalServerError, ErrorCodes.internalError, "the server failed").ExecuteAsync(context);
    }
}
