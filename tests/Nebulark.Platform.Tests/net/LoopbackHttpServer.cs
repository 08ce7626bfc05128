/*
 * StartAsync builds the web app, installs a single handler for any path, starts listening and only
 * then reads the address. The handler runs on server threads while a test reads from its own, so
 * requests pass through a concurrent queue. The status and body fields are read for each request,
 * so a test sets them before it sends.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Nebulark.Platform.Tests.Net;

/// <summary>Kestrel on a free loopback port: records each request's method, form fields and headers, and answers with the test's status and bytes.</summary>
internal sealed class LoopbackHttpServer : IAsyncDisposable
{
    public sealed record Seen(string method, string path, List<KeyValuePair<string, string>> form, Dictionary<string, string> headers);

    readonly WebApplication _app;
    readonly ConcurrentQueue<Seen> _seen = new();

    public int status = 200;
    public byte[] body = "ok"u8.ToArray();

    public string baseUrl { get; private set; } = "";

    /// <summary>
    /// Private, so an instance comes only from StartAsync, already listening and with its baseUrl
    /// filled in.
    /// </summary>
    LoopbackHttpServer(WebApplication app) => _app = app;

    public static async Task<LoopbackHttpServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        WebApplication app = builder.Build();
        var server = new LoopbackHttpServer(app);
        app.Run(async context =>
        {
            var form = new List<KeyValuePair<string, string>>();
            // Reading a form from a request without a form content type throws, so a plain GET
            // records an empty list.
            if (context.Request.HasFormContentType)
                foreach (var field in await context.Request.ReadFormAsync())
                    form.Add(new(field.Key, field.Value.ToString()));
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            // Recorded before the reply is written, so a client that has its answer will find its
            // request in seen.
            server._seen.Enqueue(new Seen(context.Request.Method, context.Request.Path.Value ?? "", form, headers));
            context.Response.StatusCode = server.status;
            await context.Response.Body.WriteAsync(server.body);
        });
        await app.StartAsync();
        // The real port is known only after the start, so this must follow StartAsync.
        string address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server.baseUrl = address.TrimEnd('/') + "/";
        return server;
    }

    /// <summary>
    /// Returns a new list on each call; one taken earlier does not grow.
    /// </summary>
    public List<Seen> seen => _seen.ToList();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
