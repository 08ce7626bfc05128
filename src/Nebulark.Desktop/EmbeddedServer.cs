using Nebulark.Server.Hosting;
using Nebulark.Platform.Storage;

namespace Nebulark.Desktop;

/// <summary>
/// A newcomer's first command must give a working game: when the server's address is on this
/// machine and nothing answers there, the game server runs inside this window's process, with its
/// accounts in this data folder. A second window on the same machine finds it already answering and
/// plays through it, so two windows can be matched against each other. Any other address is left to
/// the game's own popups and retries.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>The server started here, or null when none was needed (or another window won the race to the port).</summary>
    public static RunningGameServer? StartIfNeeded(string serverUrl, DataFolder folder, TextWriter log)
    {
        if (!IsOnThisMachine(serverUrl, out Uri uri) || Answers(uri))
            return null;
        var options = new GameServerOptions
        {
            urls = $"{uri.Scheme}://{uri.Host}:{uri.Port}",
            dataDir = Path.Combine(folder.path, "server"),
        };
        try
        {
            RunningGameServer server = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
            log.WriteLine($"game server: running in this window at {server.baseUrl}");
            return server;
        }
        catch (Exception e)
        {
            // Another window started at the same moment and took the port: play through its server.
            // Anything else (the port held by another program, a database that cannot open) leaves
            // the game without a server, as an unreachable address would; its retry popups say so.
            log.WriteLine(Answers(uri)
                ? $"game server: using the one of another window at {uri}"
                : $"game server: could not be started at {uri}: {e.Message}");
            return null;
        }
    }

    /// <summary>An http address on the loopback (127.0.0.1 or localhost); https needs a certificate this process does not have.</summary>
    public static bool IsOnThisMachine(string serverUrl, out Uri uri)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out uri!) || uri.Scheme != Uri.UriSchemeHttp)
            return false;
        return uri.Host is "127.0.0.1" or "localhost";
    }

    static bool Answers(Uri uri)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using HttpResponseMessage response = client.GetAsync(new Uri(uri, "/healthz")).GetAwaiter().GetResult();
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException)
        {
            return false;
        }
    }
}
