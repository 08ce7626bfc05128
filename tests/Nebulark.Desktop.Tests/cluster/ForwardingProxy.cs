using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Nebulark.Desktop.Tests.Cluster;

/// <summary>
/// A load balancer's stand-in on a loopback port: each request goes to the first node, in the order
/// given, that accepts the connection, so that one node serves everything while it lives. A request
/// a node took and then failed to answer is answered 502, as a load balancer does (it may have been
/// carried out, so it is not sent again). Every answer's status is noted.
/// </summary>
internal sealed class ForwardingProxy : IAsyncDisposable
{
    static readonly string[] hopByHop = ["Connection", "Keep-Alive", "Transfer-Encoding", "Upgrade", "Host", "Proxy-Connection", "TE", "Trailer"];

    readonly WebApplication _app;
    readonly HttpClient _http;
    readonly IReadOnlyList<Uri> _nodes;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<Answer> _answers = new();

    /// <summary>One forwarded request: when it was answered (ms since the proxy started), its path, the status and the node that answered.</summary>
    public sealed record Answer(long atMs, string path, int status, int node);

    ForwardingProxy(IReadOnlyList<Uri> nodes)
    {
        _nodes = nodes;
        _http = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(2),
            // A fresh connection for each request, so that a node that has stopped listening is passed over at once.
            PooledConnectionLifetime = TimeSpan.Zero,
        }) { Timeout = TimeSpan.FromSeconds(60) };
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(Forward);
    }

    public static async Task<ForwardingProxy> StartAsync(params Uri[] nodes)
    {
        var proxy = new ForwardingProxy(nodes);
        await proxy._app.StartAsync();
        return proxy;
    }

    public string url => _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First().TrimEnd('/') + "/";

    public long nowMs => _clock.ElapsedMilliseconds;

    public List<Answer> Answers()
    {
        lock (_answers) return _answers.ToList();
    }

    async Task Forward(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        string pathAndQuery = context.Request.Path + context.Request.QueryString;
        for (int node = 0; node < _nodes.Count; node++)
        {
            using HttpRequestMessage request = MakeRequest(context.Request, new Uri(_nodes[node], pathAndQuery), body.ToArray());
            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
            }
            catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
            {
                continue;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                Note(context.Request.Path, StatusCodes.Status502BadGateway, node);
                context.Response.StatusCode = StatusCodes.Status502BadGateway;
                return;
            }
            using (response)
            {
                context.Response.StatusCode = (int)response.StatusCode;
                foreach (var header in response.Headers.Concat(response.Content.Headers))
                {
                    if (!hopByHop.Contains(header.Key, StringComparer.OrdinalIgnoreCase))
                        context.Response.Headers[header.Key] = header.Value.ToArray();
                }
                try
                {
                    await response.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
                {
                    // The node died in the middle of its answer; the client sees a broken answer and polls again.
                    context.Abort();
                }
                Note(context.Request.Path, (int)response.StatusCode, node);
            }
            return;
        }
        Note(context.Request.Path, StatusCodes.Status502BadGateway, -1);
        context.Response.StatusCode = StatusCodes.Status502BadGateway;
    }

    static HttpRequestMessage MakeRequest(HttpRequest incoming, Uri target, byte[] body)
    {
        var request = new HttpRequestMessage(new HttpMethod(incoming.Method), target);
        if (body.Length > 0 || incoming.ContentLength != null)
            request.Content = new ByteArrayContent(body);
        foreach (var header in incoming.Headers)
        {
            if (hopByHop.Contains(header.Key, StringComparer.OrdinalIgnoreCase) || header.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                continue;
            if (!request.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray()))
                request.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
        }
        return request;
    }

    void Note(string path, int status, int node)
    {
        lock (_answers) _answers.Add(new Answer(_clock.ElapsedMilliseconds, path, status, node));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _http.Dispose();
    }
}
