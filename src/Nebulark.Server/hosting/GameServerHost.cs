using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Nebulark.Server.Hosting;

/// <summary>
/// Starts the game server inside another program (the desktop game, the load benchmark, tests):
/// <c>await using RunningGameServer server = await GameServerHost.StartAsync(new GameServerOptions { urls = "http://127.0.0.1:5080", dataDir = dir });</c>
/// </summary>
public static class GameServerHost
{
    /// <param name="clock">The server's clock; the system's when null (tests give a fake one).</param>
    /// <exception cref="IOException">The address is taken, for example by a server another window started.</exception>
    /// <exception cref="OptionsValidationException">A setting the server cannot run with; its message names each one.</exception>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, TimeProvider? clock = null, CancellationToken cancellationToken = default)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GameServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        // Only the options configure an embedded server: not the environment of the program around
        // it, nor a settings file that came along into its output folder.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(options.urls);
        if (clock != null)
            builder.Services.AddSingleton(clock);
        builder.AddGameServer(options);

        WebApplication app = builder.Build();
        var battleActivity = new BattleActivity();
        app.Use((context, next) =>
        {
            if (BattleActivity.IsBattleRequest(context.Request.Path.Value))
                battleActivity.Touch();
            return next(context);
        });
        try
        {
            app.UseGameServer();
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        IReadOnlyList<string> addresses = app.Services.GetRequiredService<IServer>()
            .Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.ToList();
        ServerLog.Started(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(GameServerHost)),
            string.Join(", ", addresses), options.ResolveDataDir());
        return new RunningGameServer(app, addresses, battleActivity);
    }
}
