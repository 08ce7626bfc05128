using Nebulark.Platform.Storage;
using Nebulark.Server.Hosting;

namespace Nebulark.Desktop;

/// <summary>The game server this window started for the length of its run, if it started one; stopped when the window ends.</summary>
public sealed class EmbeddedServerScope : IDisposable
{
    /// <summary>A server without battle requests for this long has no other window playing through it.</summary>
    public static readonly TimeSpan quietPeriod = TimeSpan.FromSeconds(5);

    readonly RunningGameServer? _server;

    public EmbeddedServerScope(string serverUrl, DataFolder folder)
    {
        _server = EmbeddedServer.StartIfNeeded(serverUrl, folder, Console.Out);
    }

    /// <summary>
    /// After the window has closed: while another window's battle still polls through this server,
    /// the process stays (without a window) until the battles have been quiet for <see cref="quietPeriod"/>,
    /// so that battle plays on to its end instead of freezing. A shutdown signal cuts it short.
    /// </summary>
    public void OutliveTheWindowWhileBattlesRun(TextWriter log)
    {
        if (_server == null || _server.battleActivity.sinceLast >= quietPeriod)
            return;
        log.WriteLine("game server: kept running for a battle of another window");
        while (_server.battleActivity.sinceLast < quietPeriod && !ShutdownSignal.requested)
            Thread.Sleep(100);
        log.WriteLine("game server: no battle left, stopping");
    }

    public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
