using System.Globalization;
using System.Text.RegularExpressions;

namespace Nebulark.Sim.Serverbench;

/// <summary>
/// The servers' own request durations, from their Prometheus scrape ("http_server_request_duration_seconds"):
/// the bucket counts of each route added up over the nodes. Two readings, before and after the measured
/// window, give the window's own distribution; its quantiles are interpolated within a bucket, as
/// Prometheus' histogram_quantile does, so they are as fine as the server's bucket bounds.
/// </summary>
internal sealed partial class ServerDurations
{
    private const string route = "http_route";

    // Cumulative count per route and upper bound (seconds; +Inf as PositiveInfinity).
    private readonly Dictionary<string, SortedDictionary<double, double>> _buckets;

    private ServerDurations(Dictionary<string, SortedDictionary<double, double>> buckets)
    {
        _buckets = buckets;
    }

    /// <summary>The scrape at "metrics" of every node, or null when any does not serve one (metrics off).</summary>
    public static async Task<ServerDurations?> ReadAsync(IReadOnlyList<HttpClient> nodes)
    {
        var buckets = new Dictionary<string, SortedDictionary<double, double>>();
        foreach (HttpClient node in nodes)
        {
            string text;
            try
            {
                using HttpResponseMessage response = await node.GetAsync("metrics");
                if (!response.IsSuccessStatusCode)
                    return null;
                text = await response.Content.ReadAsStringAsync();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return null;
            }
            foreach (Match bucket in BucketLine().Matches(text))
            {
                Match routeLabel = RouteLabel().Match(bucket.Groups["labels"].Value);
                Match bound = BoundLabel().Match(bucket.Groups["labels"].Value);
                if (!routeLabel.Success || !bound.Success)
                    continue;
                double le = bound.Groups[1].Value == "+Inf" ? double.PositiveInfinity : double.Parse(bound.Groups[1].Value, CultureInfo.InvariantCulture);
                SortedDictionary<double, double> counts = buckets.TryGetValue(routeLabel.Groups[1].Value, out var found)
                    ? found
                    : buckets[routeLabel.Groups[1].Value] = new SortedDictionary<double, double>();
                counts[le] = counts.GetValueOrDefault(le) + double.Parse(bucket.Groups["count"].Value, CultureInfo.InvariantCulture);
            }
        }
        return new ServerDurations(buckets);
    }

    /// <summary>The <paramref name="quantile"/> in ms of the requests of <paramref name="routeName"/> answered between <paramref name="before"/> and this reading; NaN when none.</summary>
    public double QuantileMsSince(ServerDurations before, string routeName, double quantile)
    {
        if (!_buckets.TryGetValue(routeName, out SortedDictionary<double, double>? after))
            return double.NaN;
        SortedDictionary<double, double>? earlier = before._buckets.GetValueOrDefault(routeName);
        var window = after.Select(bucket => (le: bucket.Key, count: bucket.Value - (earlier?.GetValueOrDefault(bucket.Key) ?? 0))).ToList();
        double total = window[^1].count;
        if (total <= 0)
            return double.NaN;
        double rank = quantile * total;
        double lower = 0, below = 0;
        foreach ((double le, double count) in window)
        {
            if (count >= rank)
                return 1000 * (double.IsPositiveInfinity(le) ? lower : lower + (le - lower) * (rank - below) / Math.Max(count - below, 1e-9));
            (lower, below) = (le, count);
        }
        return 1000 * lower;
    }

    [GeneratedRegex(@"^http_server_request_duration_seconds_bucket\{(?<labels>[^}]*)\} (?<count>[0-9.eE+]+)", RegexOptions.Multiline)]
    private static partial Regex BucketLine();

    [GeneratedRegex(route + @"=""([^""]*)""")]
    private static partial Regex RouteLabel();

    [GeneratedRegex(@"\ble=""([^""]*)""")]
    private static partial Regex BoundLabel();
}
