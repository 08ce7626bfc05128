using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Nebulark.Game.Tests.Online;

/// <summary>
/// A game server whose answers the test writes: Kestrel on a free loopback port, every request
/// recorded (path, form fields, headers), each answered by the test's handler. It keeps the server's
/// state apart from the client's, so a test asserts on what went over the wire.
/// </summary>
internal sealed class ScriptedServer : IAsyncDisposable
{
    /// <param name="query">The query string as sent, with its "?", or "" without one.</param>
    public sealed record Request(string path, Dictionary<string, string> form, string? authorization, string? acceptEncoding, string query = "");

    /// <summary>An answer: the HTTP status, the body, and whether to send the body gzip-compressed; <paramref name="raw"/> goes out as it is instead; <paramref name="retryAfter"/> is the "Retry-After" header's value.</summary>
    public sealed record Answer(int status, string body, bool gzip = false, byte[]? raw = null, string? retryAfter = null);

    readonly WebApplication _app;
    readonly ConcurrentQueue<Request> _requests = new();

    /// <summary>Answers an account or battle exchange; the default answers every outcome exchange with success and no match.</summary>
    public Func<Request, Answer> handler = DefaultAnswer;

    /// <summary>Answers a ladder read ("api/ladder/…"); the default is a server without the ladder.</summary>
    public Func<Request, Answer> ladderHandler = _ => noLadder;

    public static readonly Answer noLadder = new(404, """{"success":false,"errorCode":404,"errorText":"not found"}""");

    public string baseUrl { get; }

    ScriptedServer(WebApplication app, string baseUrl_)
    {
        _app = app;
        baseUrl = baseUrl_;
    }

    public static async Task<ScriptedServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        WebApplication app = builder.Build();
        ScriptedServer? server = null;
        app.Run(async context =>
        {
            Request request = await Record(context.Request);
            server!._requests.Enqueue(request);
            Answer answer = IsLadder(request) ? server.ladderHandler(request) : server.handler(request);
            context.Response.StatusCode = answer.status;
            context.Response.ContentType = "application/json";
            if (answer.retryAfter != null)
                context.Response.Headers.RetryAfter = answer.retryAfter;
            byte[] body = answer.raw ?? Encoding.UTF8.GetBytes(answer.body);
            if (answer.gzip)
            {
                context.Response.Headers.ContentEncoding = "gzip";
                body = Gzip(body);
            }
            await context.Response.Body.WriteAsync(body);
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server = new ScriptedServer(app, address.TrimEnd('/') + "/");
        return server;
    }

    static async Task<Request> Record(HttpRequest request)
    {
        var form = new Dictionary<string, string>();
        if (request.HasFormContentType)
        {
            IFormCollection fields = await request.ReadFormAsync();
            foreach (var field in fields)
                form[field.Key] = field.Value.ToString();
        }
        return new Request(request.Path.Value!.TrimStart('/'), form,
            request.Headers.Authorization.FirstOrDefault(), request.Headers.AcceptEncoding.FirstOrDefault(), request.QueryString.Value ?? "");
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
            gzip.Write(bytes);
        return output.ToArray();
    }

    public static Answer DefaultAnswer(Request request) => request.path switch
    {
        "api/account/register" => new Answer(200, """{"success":true,"uid":"u-new-000001","token":"tok-0123456789abcdef"}"""),
        "api/battle/command" => new Answer(200, """{"success":true,"matchTime":0,"matchActivity":0,"commands":[]}"""),
        "api/battle/intrude" or "api/battle/enqueue" => new Answer(200, """{"success":true,"matchResult":false}"""),
        _ => new Answer(200, """{"success":true}"""),
    };

    /// <summary>
    /// The recorded account and battle exchanges, oldest first. The ladder's reads, which the lobby
    /// makes by itself whenever it opens, are kept apart in <see cref="ladderRequests"/>.
    /// </summary>
    public List<Request> requests => _requests.Where(r => !IsLadder(r)).ToList();

    public List<string> paths => requests.Select(r => r.path).ToList();

    /// <summary>The recorded ladder reads ("api/ladder/…"), oldest first.</summary>
    public List<Request> ladderRequests => _requests.Where(IsLadder).ToList();

    public List<string> ladderPaths => ladderRequests.Select(r => r.path).ToList();

    static bool IsLadder(Request request) => request.path.StartsWith("api/ladder/", StringComparison.Ordinal);

    bool _disposed;

    /// <summary>Stops the server: from then on nothing answers at its address. Once only; later calls do nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
