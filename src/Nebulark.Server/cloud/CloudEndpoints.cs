using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Nebulark.Server.Hosting;
using Nebulark.Server.Http;

namespace Nebulark.Server.Cloud;

/// <summary>
/// The game's own sign-in and cloud saved games, and the static pages of its web host:
/// <list type="bullet">
/// <item>POST cloud/signin (form "name", "password", "create" = "true" to create the account) → "userId", "token"</item>
/// <item>GET cloud/session → "userId" of the bearer token's account; POST cloud/signout revokes the token</item>
/// <item>POST cloud/savedgames/{name}/open, GET (the bytes; empty when never written), PUT (the body's bytes), DELETE</item>
/// <item>GET web/{file}: the version-code file and the privacy and terms pages</item>
/// </list>
/// Every cloud request but the sign-in carries "Authorization: Bearer &lt;token&gt;". A sign-in answers
/// a "nebulark_device" cookie that later sign-ins of that device send back.
/// </summary>
public static class CloudEndpoints
{
    /// <summary>The per-address limit of every cloud endpoint; the signed-in ones also have one per account (<see cref="AccountRateLimitFilter"/>).</summary>
    public const string rateLimitPolicy = "cloud";

    public static void AddCloudRateLimit(this RateLimiterOptions limiter, CloudSettings settings) =>
        limiter.AddPerAddressTokenBucket(rateLimitPolicy, settings.requestsPerSecondPerAddress, settings.burstPerAddress);

    public static IEndpointRouteBuilder MapCloudEndpoints(this IEndpointRouteBuilder app)
    {
        IServiceProvider services = app.ServiceProvider;
        GameServerOptions options = services.GetRequiredService<GameServerOptions>();
        CloudSettings settings = options.cloud;
        ICloudDatabase store = services.GetRequiredService<ICloudDatabase>();
        var handlers = new CloudHandlers(store, new SignInAttempts(settings), new SignInThrottle(settings, services.GetRequiredService<TimeProvider>()), settings);

        // Cast to Delegate: a bare (HttpContext) → Task<IResult> method would bind as a RequestDelegate and drop its result.
        app.MapPost("cloud/signin", (Delegate)handlers.SignIn).RequireRateLimiting(rateLimitPolicy);
        RouteGroupBuilder signedIn = app.MapGroup("cloud").RequireRateLimiting(rateLimitPolicy).RequireAuthorization(CloudSessionHandler.scheme)
            .AddEndpointFilter(new AccountRateLimitFilter(settings));
        signedIn.MapGet("session", (Delegate)handlers.Session);
        signedIn.MapPost("signout", (Delegate)handlers.SignOut);
        signedIn.MapPost("savedgames/{name}/open", handlers.Open);
        signedIn.MapGet("savedgames/{name}", handlers.Read);
        signedIn.MapPut("savedgames/{name}", handlers.Write);
        signedIn.MapDelete("savedgames/{name}", handlers.Delete);
        app.MapGet("web/{file}", WebPages.Serve).RequireRateLimiting(rateLimitPolicy);
        return app;
    }

    internal static string ClientAddress(HttpContext context) =>
        context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();
}
