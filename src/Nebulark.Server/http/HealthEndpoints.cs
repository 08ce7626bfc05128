using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;

namespace Nebulark.Server.Http;

/// <summary>
/// "/healthz": answers "ok" while the server runs; load balancers and the desktop app's probe use it.
/// "/readyz": 200 while the server takes requests, 503 with the error envelope while a readiness
/// check fails (a cluster node not yet joined, its database not answering) or the server is stopping,
/// so that a load balancer sends requests elsewhere.
/// </summary>
public static class HealthEndpoints
{
    public const string unavailableText = "the server is not ready; try again shortly";

    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet("healthz", WriteOk);
        app.MapGet("readyz", Ready);
        return app;
    }

    private static readonly byte[] ok = "ok"u8.ToArray();

    // Asked every few seconds by every balancer: written straight from one array, nothing made per request.
    private static Task WriteOk(HttpContext context)
    {
        HttpResponse response = context.Response;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = ok.Length;
        return response.Body.WriteAsync(ok, 0, ok.Length, context.RequestAborted);
    }

    private static async Task<IResult> Ready(HttpContext context, IEnumerable<IReadinessCheck> checks, IHostApplicationLifetime lifetime)
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested)
            return ApiResults.Unavailable(context, "the server is stopping");
        foreach (IReadinessCheck check in checks)
        {
            if (await check.FindProblemAsync(context.RequestAborted) is string problem)
                return ApiResults.Unavailable(context, unavailableText + ": " + problem);
        }
        return ApiResults.Success();
    }
}
