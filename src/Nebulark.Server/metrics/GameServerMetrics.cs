using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using OpenTelemetry.Metrics;

namespace Nebulark.Server.Metrics;

/// <summary>
/// OpenTelemetry metrics for the operator, scraped by Prometheus: ASP.NET Core's request figures, the
/// .NET runtime's (GC, thread pool), the cluster's (Orleans) and the game's own (<see cref="GameMetrics"/>).
/// Nothing is registered while <see cref="MetricsSettings.enabled"/> is false.
/// </summary>
public static class GameServerMetrics
{
    private const string orleansMeter = "Microsoft.Orleans";
    private const string requestDuration = "http.server.request.duration";

    public static WebApplicationBuilder AddGameServerMetrics(this WebApplicationBuilder builder, MetricsSettings settings)
    {
        if (!settings.enabled)
            return builder;
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddMeter(orleansMeter, GameMetrics.meterName)
            // ASP.NET Core's own bounds start at 5 ms, above nearly every request of a healthy server.
            .AddView(requestDuration, new ExplicitBucketHistogramConfiguration { Boundaries = GameMetrics.latencyBuckets.ToArray() })
            .AddPrometheusExporter());
        return builder;
    }

    /// <summary>The scrape path, ahead of the game's endpoints; answered only on <see cref="MetricsSettings.port"/> when one is set.</summary>
    public static WebApplication UseGameServerMetrics(this WebApplication app, MetricsSettings settings)
    {
        if (!settings.enabled)
            return app;
        var path = new PathString(settings.prometheusPath);
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
            context.Request.Path == path && (settings.port == 0 || context.Connection.LocalPort == settings.port));
        return app;
    }
}
