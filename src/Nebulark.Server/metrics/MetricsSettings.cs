namespace Nebulark.Server.Metrics;

/// <summary>
/// The Prometheus scrape of the server's metrics (the "metrics" part of the server's options). Off
/// by default: nothing is collected and no path answers until the operator names one.
/// </summary>
public sealed class MetricsSettings
{
    /// <summary>The path the scrape text is served at, for example "/metrics"; empty turns the metrics off.</summary>
    public string prometheusPath { get; set; } = "";

    /// <summary>
    /// When above zero, the scrape answers only requests that arrived on this local port, so that it
    /// stays off the public endpoints: list an extra address for it in "urls" or the Kestrel section
    /// (for example http://127.0.0.1:9464). Zero serves it on every endpoint the server listens on.
    /// </summary>
    public int port { get; set; }

    public bool enabled => prometheusPath.Length > 0;
}
