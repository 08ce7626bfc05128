using Microsoft.AspNetCore.Builder;

namespace Nebulark.Server.Hosting;

/// <summary>A game server started in this process; disposing it stops the server.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningGameServer(WebApplication app, IReadOnlyList<string> addresses_, BattleActivity battleActivity_)
    {
        _app = app;
        addresses = addresses_;
        battleActivity = battleActivity_;
    }

    /// <summary>When a battle last went through this server.</summary>
    public BattleActivity battleActivity { get; }

    /// <summary>The addresses the server listens on, with the real port when port 0 was asked for.</summary>
    public IReadOnlyList<string> addresses { get; }

    /// <summary>The first address as the client's base address: ending in "/", so that "api/…" paths append to it.</summary>
    public string baseUrl => addresses[0].TrimEnd('/') + "/";

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
