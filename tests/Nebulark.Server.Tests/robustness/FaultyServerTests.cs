/*
 * Checks the robustness run itself: with a known fault in front of the game server, the run must
 * end with a nonzero exit code and report that fault. Each entry of the injected table pairs a
 * step that spoils requests with a check of the run's outcome. The test starts a real server on a
 * loopback port with that step ahead of the game server's own pipeline, runs the requests against
 * its address and applies the check.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Primitives;
using Nebulark.Server.Hosting;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Robustness;

/// <summary>The robustness run against the game server with a fault put in front of it: the run must fail, and say why.</summary>
public sealed class FaultyServerTests
{
    /// <summary>
    /// Hands only the names to the theory; the test looks up the delegates by name. As a property
    /// it is evaluated on access, after the table declared below it has been filled.
    /// </summary>
    public static TheoryData<string> faults => new(injected.Keys);

    private static readonly Dictionary<string, (Func<HttpContext, Task> alter, Action<FuzzOutcome> assertNamed)> injected = new()
    {
        // A handler that throws on a request without a token.
        ["a server error for requests without a token"] = (async context =>
        {
            if (context.Request.Path.StartsWithSegments("/api/battle") && !context.Request.Headers.ContainsKey("Authorization"))
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                // Writing the body starts the response, which is what tells the pipeline step in
                // StartAsync to skip the game server. Setting the status alone would let the
                // request go on.
                await context.Response.WriteAsync("failed");
            }
        }, outcome => Assert.True(outcome.Count("status_500") > 0, outcome.line)),
        // A relay that now and then answers from one command too early: a player hears a cuid twice.
        ["an old command handed back"] = (async context =>
        {
            // The content type is checked first because ReadFormAsync throws on a request that is
            // not a form, and the run sends malformed ones.
            if (context.Request.Path == "/api/battle/command" && context.Request.HasFormContentType)
            {
                IFormCollection form = await context.Request.ReadFormAsync();
                // The counter comes last in the condition, so only polls with a positive lastCuid
                // are counted, and every fifth of those is altered.
                if (int.TryParse(form["lastCuid"], out int lastCuid) && lastCuid > 0 && Interlocked.Increment(ref _altered) % 5 == 0)
                {
                    var fields = form.ToDictionary(f => f.Key, f => f.Value);
                    // A player that has heard up to 7 now asks from 6, and so is given cuid 7
                    // again.
                    fields["lastCuid"] = new StringValues((lastCuid - 1).ToString());
                    // The body has already been read, so the changed fields reach the game server
                    // by replacing the request's form feature.
                    context.Features.Set<IFormFeature>(new FormFeature(new FormCollection(fields)));
                }
            }
        }, outcome =>
        {
            Assert.Equal("no", outcome.Figure("match_unaffected"));
            Assert.Contains("received cuid", outcome.log);
        }),
    };

    /// <summary>
    /// Counts the polls that could be altered, not those that were. It is shared by concurrent
    /// requests, hence the Interlocked increment.
    /// </summary>
    private static int _altered;

    [Theory]
    [MemberData(nameof(faults))]
    public async Task The_run_fails_on_a_faulty_server_and_names_the_fault(string fault)
    {
        (Func<HttpContext, Task> alter, Action<FuzzOutcome> assertNamed) = injected[fault];
        using var dir = new TempDir();
        // Declared after the directory, so it is disposed first and the server has stopped before
        // its data is deleted.
        await using WebApplication app = await StartAsync(dir.path, alter);
        // The port is chosen when the server starts, so the address can only be read from the
        // running server.
        string url = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();

        FuzzOutcome outcome = await FuzzOutcome.RunAsync(url, requests: 600, seed: 3);

        Assert.NotEqual(0, outcome.exitCode);
        assertNamed(outcome);
    }

    // The game server as it runs, with the fault as the first step of its pipeline.
    private static async Task<WebApplication> StartAsync(string dataDir, Func<HttpContext, Task> alter)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GameServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // The limits are set far above what the run sends, so that requests are not turned away by
        // rate limiting before they reach the fault or the handlers.
        builder.AddGameServer(new GameServerOptions
        {
            dataDir = dataDir,
            rateLimits = new RateLimitSettings { registerPerMinute = 100_000, battlePerSecond = 100_000, battleBurst = 100_000 },
        });
        WebApplication app = builder.Build();
        // Steps run in the order they are added, so this one has to precede UseGameServer. The
        // game server gets the request only if the fault has not already begun an answer.
        app.Use(async (context, next) =>
        {
            await alter(context);
            if (!context.Response.HasStarted)
                await next(context);
        });
        app.UseGameServer();
        await app.StartAsync();
        return app;
    }
}
