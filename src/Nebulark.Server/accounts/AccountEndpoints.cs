using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Http;

namespace Nebulark.Server.Accounts;

/// <summary>Account registration: a new install's first exchange.</summary>
public static class AccountEndpoints
{
    public const string rateLimitPolicy = "register";

    public static IEndpointRouteBuilder MapAccountEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet("api/account/register", Register).RequireRateLimiting(rateLimitPolicy);
        return app;
    }

    /// <summary>Answers "uid" and "token"; the client sends the token as a bearer token from then on.</summary>
    private static async Task<IResult> Register(HttpContext context, IAccountDatabase accounts, ILoggerFactory loggers)
    {
        (string uid, string token) = await accounts.RegisterAsync(context.RequestAborted);
        ServerLog.AccountRegistered(loggers.CreateLogger(typeof(AccountEndpoints)), uid);
        return ApiResults.Success(writer =>
        {
            writer.WriteString("uid", uid);
            writer.WriteString("token", token);
        });
    }
}
