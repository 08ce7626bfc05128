using System.IO.Compression;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Nebulark.Server.Accounts;
using Nebulark.Server.Battle;
using Nebulark.Server.Cloud;
using Nebulark.Server.Cluster;
using Nebulark.Server.Http;
using Nebulark.Server.Ladder;
using Nebulark.Server.Ladder.Service;
using Nebulark.Server.Ladder.Web;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;
using Nebulark.Server.Metrics;
using Nebulark.Server.Spectating;
using Nebulark.Server.Storage;
using Nebulark.Server.Storage.Postgres;
using Nebulark.Server.Storage.Sqlite;
using Npgsql;

namespace Nebulark.Server.Hosting;

/// <summary>The server's services and request pipeline, shared by the standalone program and the embedded host.</summary>
public static class GameServerApp
{
    public static WebApplicationBuilder AddGameServer(this WebApplicationBuilder builder, GameServerOptions options)
    {
        builder.Logging.SetMinimumLevel(options.minimumLogLevel);
        // A start that fails (an address in use) throws to the caller, which says so in one line; the
        // host's own error line would print the same failure again as a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        options.configureLogging?.Invoke(builder.Logging);

        IServiceCollection services = builder.Services;
        AddOptions(services, options);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<DatabaseOutageLog>();
        AddDatabases(services, options);
        AddAuthentication(services);
        AddLadder(services, options);
        if (options.isClusterNode)
        {
            builder.AddClusterNode(options);
        }
        else
        {
            // One process holds every match; no cluster machinery is started at all.
            // Built once, at start, from every stored match.
            services.AddSingleton(provider => DurableMatchService.OpenAsync(provider.GetRequiredService<IMatchDatabase>(),
                provider.GetRequiredService<TimeProvider>(), options.matches, provider.GetRequiredService<ILogger<DurableMatchService>>(),
                provider.GetRequiredService<IMatchReferee>(), provider.GetRequiredService<IRatingLookup>())
                .GetAwaiter().GetResult());
            services.AddSingleton<IMatchService>(provider => provider.GetRequiredService<DurableMatchService>());
            services.AddHostedService(provider => new MatchSweeper(provider.GetRequiredService<DurableMatchService>, provider.GetRequiredService<TimeProvider>()));
        }
        services.AddSpectators(options);
        builder.AddGameServerMetrics(options.metrics);

        // Clients ask for gzip and read raw gzip bodies; the answers carry no secret next to
        // text another party chose, so compressing over HTTPS gives nothing away.
        services.AddResponseCompression(compression =>
        {
            compression.EnableForHttps = true;
            compression.Providers.Add<GzipCompressionProvider>();
            compression.MimeTypes = ["application/json", "text/plain"];
        });
        services.Configure<GzipCompressionProviderOptions>(gzip => gzip.Level = CompressionLevel.Fastest);
        services.Replace(ServiceDescriptor.Singleton<IResponseCompressionProvider, SmallAnswersUncompressed>());

        AddForwardedHeaders(services, options.trustedProxies);
        AddRateLimits(services, options);
        options.configureServices?.Invoke(services);
        return builder;
    }

    /// <exception cref="OptionsValidationException">A setting the server cannot run with.</exception>
    public static WebApplication UseGameServer(this WebApplication app)
    {
        GameServerOptions options = app.Services.GetRequiredService<GameServerOptions>();
        // First, so that the limits and the log see the client's address rather than the balancer's.
        if (options.trustedProxies.Count > 0)
            app.UseForwardedHeaders();
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = WriteInternalError });
        app.UseGameServerMetrics(options.metrics);
        app.UseResponseCompression();
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapHealthEndpoints();
        app.MapAccountEndpoints();
        app.MapBattleAccountLink();
        app.MapBattleEndpoints();
        app.MapSpectatorEndpoints();
        app.MapCloudEndpoints();
        app.MapLadderEndpoints();
        return app;
    }

    /// <summary>
    /// The settings as options, validated when the host starts (and by the first reader, should one
    /// come earlier): a setting the server cannot run with stops the start with <see cref="OptionsValidationException"/>.
    /// </summary>
    private static void AddOptions(IServiceCollection services, GameServerOptions options)
    {
        services.AddSingleton<IValidateOptions<GameServerOptions>, GameServerOptionsValidator>();
        services.AddSingleton<IOptionsFactory<GameServerOptions>>(provider => new GivenOptionsFactory(options,
            provider.GetServices<IConfigureOptions<GameServerOptions>>(), provider.GetServices<IPostConfigureOptions<GameServerOptions>>(),
            provider.GetServices<IValidateOptions<GameServerOptions>>()));
        services.AddOptions<GameServerOptions>().ValidateOnStart();
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<GameServerOptions>>().Value);
    }

    /// <summary>The accounts, sign-in and match databases: PostgreSQL when a connection string is set, else SQLite files in the data folder.</summary>
    private static void AddDatabases(IServiceCollection services, GameServerOptions options)
    {
        if (options.postgres.Length > 0)
        {
            // One pooled data source for the three; the container disposes it with the host. Its
            // tables are brought up to date by the first service to start.
            services.AddSingleton(_ => NpgsqlDataSource.Create(options.postgres));
            services.AddHostedService<PostgresMigration>();
            services.AddSingleton<IAccountDatabase, PostgresAccountDatabase>();
            services.AddSingleton<ICloudDatabase>(provider => new PostgresCloudDatabase(provider.GetRequiredService<NpgsqlDataSource>(), options.cloud, provider.GetRequiredService<TimeProvider>()));
            services.AddSingleton<IMatchDatabase, PostgresMatchDatabase>();
            services.AddSingleton<ILadderDatabase, PostgresLadderDatabase>();
            services.AddSingleton<IRatingStore>(provider => provider.GetRequiredService<ILadderDatabase>());
        services.AddSingleton<IRatingLookup>(provider => provider.GetRequiredService<ILadderDatabase>());
            return;
        }
        string dataDir = options.ResolveDataDir();
        // Opened as the host starts, once the settings were found sound (the matches are read then):
        // a folder the server cannot write ends the start with its "cannot start" line. The accounts
        // and the matches share a file, and so its one writer.
        services.AddSingleton(_ => SqliteAccountDatabase.OpenFile(dataDir));
        services.AddSingleton<IAccountDatabase>(provider =>
            new SqliteAccountDatabase(provider.GetRequiredService<SqliteFile>(), provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton<ICloudDatabase>(provider => new SqliteCloudDatabase(dataDir, options.cloud, provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton<IMatchDatabase>(provider => new SqliteMatchDatabase(provider.GetRequiredService<SqliteFile>()));
        services.AddSingleton<ILadderDatabase>(provider =>
        {
            // The ladder's sweep reads the matches' table, which their store makes.
            provider.GetRequiredService<IMatchDatabase>();
            return new SqliteLadderDatabase(provider.GetRequiredService<SqliteFile>(), provider.GetRequiredService<TimeProvider>());
        });
        services.AddSingleton<IRatingStore>(provider => provider.GetRequiredService<ILadderDatabase>());
        services.AddSingleton<IRatingLookup>(provider => provider.GetRequiredService<ILadderDatabase>());
    }

    /// <summary>The referee of ended matches, off the request path, and the ladder's own sweep.</summary>
    private static void AddLadder(IServiceCollection services, GameServerOptions options)
    {
        services.AddSingleton(options.ladder);
        services.AddSingleton(options.matches);
        services.AddSingleton<RefereeQueue>();
        services.AddSingleton<IMatchReferee>(provider => provider.GetRequiredService<RefereeQueue>());
        services.AddSingleton<MatchJudging>();
        services.AddHostedService<RefereeWorkers>();
        services.AddHostedService<LadderSweeper>();
    }

    /// <summary>One handler per kind of bearer token, and a policy of the same name that the route groups require.</summary>
    private static void AddAuthentication(IServiceCollection services)
    {
        services.AddSingleton<FailedAuthentications>();
        services.AddAuthentication()
            .AddScheme<AuthenticationSchemeOptions, AccountTokenHandler>(AccountTokenHandler.scheme, null)
            .AddScheme<AuthenticationSchemeOptions, CloudSessionHandler>(CloudSessionHandler.scheme, null);
        services.AddAuthorizationBuilder()
            .AddPolicy(AccountTokenHandler.scheme, policy => policy.AddAuthenticationSchemes(AccountTokenHandler.scheme).RequireAuthenticatedUser())
            .AddPolicy(CloudSessionHandler.scheme, policy => policy.AddAuthenticationSchemes(CloudSessionHandler.scheme).RequireAuthenticatedUser());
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

    private static void AddRateLimits(IServiceCollection services, GameServerOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.AddCloudRateLimit(options.cloud);
            limiter.AddLadderRateLimit(options.ladder);
            limiter.AddSpectatorRateLimit(options.spectators);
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
                    PermitLimit = options.rateLimits.registerPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            limiter.AddPolicy(BattleEndpoints.rateLimitPolicy, context =>
                RateLimitPartition.GetTokenBucketLimiter(ClientAddress(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.rateLimits.battleBurst,
                    TokensPerPeriod = options.rateLimits.battlePerSecond,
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
