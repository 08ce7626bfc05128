using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Nebulark.Server.Hosting;

namespace Nebulark.Server;

/// <summary>
/// The standalone game server: <c>dotnet run --project src/Nebulark.Server -- --urls http://127.0.0.1:5080 --data-dir DIR</c>.
/// Settings come from appsettings.json, the environment (GameServer__RateLimits__BattlePerSecond=…)
/// and the command line (--GameServer:MaxFormBytes=…); HTTPS comes from Kestrel's own "Kestrel" section.
/// </summary>
public static class Program
{
    public static async Task Main(string[] args)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--data-dir"] = $"{GameServerOptions.sectionName}:{nameof(GameServerOptions.dataDir)}",
        });

        var options = new GameServerOptions();
        builder.Configuration.GetSection(GameServerOptions.sectionName).Bind(options);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(options.urls);
        builder.AddGameServer(options);

        WebApplication app = builder.Build();
        app.UseGameServer();
        await app.RunAsync();
    }
}
