namespace Nebulark.Sim.Serverbench;

/// <summary>Round-trip times in ms of one poller; merged once the run is over, so no poller waits on another.</summary>
internal sealed class LatencySamples
{
    private readonly List<double> _ms = new();

    public int count => _ms.Count;

    public void Add(double ms) => _ms.Add(ms);

    /// <summary>The <paramref name="quantile"/> (0..1) of all samples of all pollers, by the nearest-rank rule.</summary>
    public static double Percentile(IEnumerable<LatencySamples> pollers, double quantile)
    {
        double[] all = pollers.SelectMany(p => p._ms).ToArray();
        if (all.Length == 0)
            return double.NaN;
        Array.Sort(all);
        int rank = (int)Math.Ceiling(quantile * all.Length);
        return all[Math.Clamp(rank - 1, 0, all.Length - 1)];
    }
}
