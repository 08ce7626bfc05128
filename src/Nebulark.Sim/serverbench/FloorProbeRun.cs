using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Nebulark.Sim.Serverbench;

/// <summary>
/// <c>floorprobe --url URL… --connections N --from-unix-ms A --until-unix-ms B</c>: the benchmark's floor,
/// in a process of its own so that the thousands of players' clients of the benchmark never delay it.
/// Each connection asks /healthz every 500 ms from now until B, keeping the times of requests begun
/// from A; connection i goes to the i-th address, round the list. Prints one line:
/// <c>floorprobe requests=… p50_ms=… p99_ms=… errors=…</c>.
/// </summary>
internal static class FloorProbeRun
{
    public const string command = "floorprobe";
    public const string usage = "usage: Nebulark.Sim floorprobe --url URL [--url URL]... --connections N --from-unix-ms A --until-unix-ms B";

    private static readonly TimeSpan period = TimeSpan.FromMilliseconds(500);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var urls = new List<Uri>();
        int connections = 0;
        long fromUnixMs = 0, untilUnixMs = 0;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--url": urls.Add(new Uri(value)); break;
                case "--connections": connections = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--from-unix-ms": fromUnixMs = long.Parse(value, CultureInfo.InvariantCulture); break;
                case "--until-unix-ms": untilUnixMs = long.Parse(value, CultureInfo.InvariantCulture); break;
                default: return Fail(stderr);
            }
        }
        if (args.Length % 2 == 0 || urls.Count == 0 || connections <= 0 || untilUnixMs <= fromUnixMs)
            return Fail(stderr);
        Measure(urls, connections, fromUnixMs, untilUnixMs, stdout);
        return SimCommandLine.exitOk;
    }

    private static int Fail(TextWriter stderr)
    {
        stderr.WriteLine("error: " + usage);
        return SimCommandLine.exitUsage;
    }

    private static void Measure(List<Uri> urls, int connectionCount, long fromUnixMs, long untilUnixMs, TextWriter stdout)
    {
        long now = Stopwatch.GetTimestamp();
        long nowUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long measureFrom = now + (fromUnixMs - nowUnixMs) * Stopwatch.Frequency / 1000;
        long stopAt = now + (untilUnixMs - nowUnixMs) * Stopwatch.Frequency / 1000;

        var errors = new ErrorCount();
        var samples = Enumerable.Range(0, connectionCount).Select(_ => new LatencySamples()).ToList();
        // A thread per connection, blocked in its read: woken straight by the answer, as a load tool's would be.
        List<Thread> threads = Enumerable.Range(0, connectionCount)
            .Select(i => new Thread(() => Probe(urls[i % urls.Count], samples[i], errors, measureFrom, stopAt, new Random(i)), 256 * 1024) { IsBackground = true })
            .ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());

        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floorprobe requests={samples.Sum(s => s.count)} p50_ms={ServerBenchRun.Ms(LatencySamples.Percentile(samples, 0.50))} " +
            $"p99_ms={ServerBenchRun.Ms(LatencySamples.Percentile(samples, 0.99))} errors={errors.value}"));
    }

    // The game client's rhythm (as PollLoop): a request, then a wait until the period has passed since it began.
    private static void Probe(Uri url, LatencySamples samples, ErrorCount errors, long measureFrom, long stopAt, Random random)
    {
        Thread.Sleep(TimeSpan.FromMilliseconds(random.NextDouble() * period.TotalMilliseconds));
        HealthConnection? connection = null;
        while (Stopwatch.GetTimestamp() < stopAt)
        {
            long begin = Stopwatch.GetTimestamp();
            bool ok;
            try
            {
                // A connection the server closed is opened again on the next turn, as a client would.
                connection ??= HealthConnection.Open(url);
                ok = connection.Ask();
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                connection?.Dispose();
                connection = null;
                ok = false;
            }
            TimeSpan took = Stopwatch.GetElapsedTime(begin);
            if (begin >= measureFrom)
                samples.Add(took.TotalMilliseconds);
            if (!ok)
                errors.Add();
            if (took < period)
                Thread.Sleep(period - took);
        }
        connection?.Dispose();
    }
}
