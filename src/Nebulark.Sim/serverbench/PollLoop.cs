using System.Diagnostics;

namespace Nebulark.Sim.Serverbench;

/// <summary>
/// The game client's polling rhythm: a request, then a wait until at least the period has passed
/// since it began. Game polls and the /healthz floor run through this same loop.
/// </summary>
internal static class PollLoop
{
    /// <param name="request">One request; true when its answer was as expected.</param>
    /// <param name="measureFrom">Timestamp before which latencies are not kept (warm-up); errors always count.</param>
    /// <param name="stopAt">Timestamp after which no request starts.</param>
    public static async Task RunAsync(Func<Task<bool>> request, LatencySamples samples, ErrorCount errors,
        TimeSpan period, long measureFrom, long stopAt, Random random)
    {
        // Real clients do not poll in step; spread the first polls over one period.
        await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * period.TotalMilliseconds));
        while (Stopwatch.GetTimestamp() < stopAt)
        {
            long begin = Stopwatch.GetTimestamp();
            bool ok;
            try
            {
                ok = await request();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                ok = false;
            }
            TimeSpan took = Stopwatch.GetElapsedTime(begin);
            if (begin >= measureFrom)
                samples.Add(took.TotalMilliseconds);
            if (!ok)
                errors.Add();
            if (took < period)
                await Task.Delay(period - took);
        }
    }
}
