using Nebulark.Platform.Storage;
using Nebulark.Server.Hosting;

namespace Nebulark.Desktop;

/// <summary>The game server this window started for the length of its run, if it started one; stopped when the window ends.</summary>
public sealed class EmbeddedServerScope : IDisposable
{
    readonly RunningGameServer? _server;

    public EmbeddedServerScope(string serverUrl, DataFolder folder)
    {
        _server = EmbeddedServer.StartIfNeeded(serverUrl, folder, Console.Out);
    }

    public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
