using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Nebulark.Server.Http;

/// <summary>"/healthz": answers "ok" while the server runs; load balancers and the desktop app's probe use it.</summary>
public static class HealthEndpoints
{
    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet("healthz", () => Results.Text("ok"));
        return app;
    }
}
