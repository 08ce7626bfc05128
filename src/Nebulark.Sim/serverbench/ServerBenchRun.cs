using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Hosting;
using Nebulark.Server.Metrics;

namespace Nebulark.Sim.Serverbench;

/// <summary>
/// The game server under N matches: 2N scripted players poll every 500 ms as the game client does,
/// each moving now and then, while a few connections of a separate process (<see cref="FloorProbeRun"/>)
/// ask /healthz at the same rhythm to measure what a request costs with no game work (the floor),
/// free of the players' clients. Beside these client-side times the line gives the servers' own
/// (<see cref="ServerDurations"/>) for polls and for /healthz, when the nodes serve their metrics.
/// One line of figures per match count; with several addresses, each count is measured against the
/// first node alone and then against all of them, the matches spread evenly over the nodes (both
/// players of a match on one). With spectators, each follows one match (spread evenly) twice a
/// second, and the line gives their figures beside the players'.
/// </summary>
internal static class ServerBenchRun
{
    private static readonly TimeSpan pollPeriod = TimeSpan.FromMilliseconds(500);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ServerBenchOptions options;
        try
        {
            options = ServerBenchOptions.Parse(args);
        }
        catch (FormatException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return SimCommandLine.exitUsage;
        }
        return RunAsync(options, stdout, stderr).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(ServerBenchOptions options, TextWriter stdout, TextWriter stderr)
    {
        foreach (int matches in options.matchCounts)
        {
            if (options.urls.Count == 0)
            {
                await MeasureEmbeddedAsync(matches, options.seconds, options.spectators, stdout, stderr);
                continue;
            }
            await MeasureAsync(options.urls.Take(1).ToList(), matches, options.seconds, options.spectators, embedded: false, stdout, stderr);
            if (options.urls.Count > 1)
                await MeasureAsync(options.urls, matches, options.seconds, options.spectators, embedded: false, stdout, stderr);
        }
        return SimCommandLine.exitOk;
    }

    // A fresh server for each count, so that no count inherits the matches of the one before.
    private static async Task MeasureEmbeddedAsync(int matches, int seconds, int spectators, TextWriter stdout, TextWriter stderr)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "nebulark-serverbench-" + Guid.NewGuid().ToString("N"));
        RunningGameServer? server = null;
        try
        {
            server = await GameServerHost.StartAsync(new GameServerOptions
            {
                urls = "http://127.0.0.1:0",
                dataDir = dataDir,
                minimumLogLevel = LogLevel.Warning,
                metrics = new MetricsSettings { prometheusPath = "/metrics" },
                // The benchmark is thousands of clients behind one address.
                rateLimits = new RateLimitSettings { registerPerMinute = 1_000_000, battlePerSecond = 1_000_000, battleBurst = 1_000_000 },
                spectators = { perSecond = 1_000_000, burst = 1_000_000 },
            });
            await MeasureAsync([server.baseUrl], matches, seconds, spectators, embedded: true, stdout, stderr);
        }
        finally
        {
            if (server != null)
                await server.DisposeAsync();
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task MeasureAsync(IReadOnlyList<string> urls, int matches, int seconds, int spectatorCount, bool embedded,
        TextWriter stdout, TextWriter stderr)
    {
        int playerCount = 2 * matches;
        int floorCount = Math.Max(4, matches / 10);
        // One client per node, each with room for a connection per player and spectator it serves.
        List<HttpClient> clients = urls.Select(url => NewClient(url, (playerCount + spectatorCount) / urls.Count + 16)).ToList();
        try
        {
            long start = Stopwatch.GetTimestamp();
            // Match m is played on node m mod k: its two players are players 2m and 2m + 1.
            var players = Enumerable.Range(0, playerCount).Select(i => new BenchPlayer(clients[i / 2 % clients.Count], seed: i, start)).ToList();
            stderr.WriteLine($"serverbench: registering {playerCount} players at {string.Join(", ", urls)}");
            await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (player, _) => await player.RegisterAsync());

            stderr.WriteLine($"serverbench: pairing {matches} matches");
            for (int i = 0; i < playerCount; i += 2)
                await PairAsync(players[i], players[i + 1]);
            // Spectator j follows match j mod N, asking the node of neither of its players: on a
            // cluster the match is read from the store, wherever it runs.
            var spectators = Enumerable.Range(0, spectatorCount)
                .Select(j => new BenchSpectator(clients[(j % matches + 1) % clients.Count], players[2 * (j % matches)].matchUid)).ToList();
            if (spectatorCount > 0)
                stderr.WriteLine($"serverbench: registering {spectatorCount} spectators");
            await Parallel.ForEachAsync(spectators, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (spectator, _) => await spectator.RegisterAsync());

            int warmUpSeconds = Math.Clamp(seconds / 5, 1, 5);
            stderr.WriteLine($"serverbench: polling for {warmUpSeconds} s of warm-up and {seconds} s measured, with {floorCount} /healthz connections of a floor probe");
            long measureFrom = Stopwatch.GetTimestamp() + (long)(warmUpSeconds * Stopwatch.Frequency);
            long stopAt = measureFrom + (long)(seconds * Stopwatch.Frequency);
            DateTimeOffset measureFromWall = DateTimeOffset.UtcNow.AddSeconds(warmUpSeconds);
            using FloorProcess floor = FloorProcess.Start(urls, floorCount, measureFromWall, measureFromWall.AddSeconds(seconds));
            var errors = new ErrorCount();
            var pollSamples = players.Select(_ => new LatencySamples()).ToList();

            var loops = new List<Task>();
            for (int i = 0; i < playerCount; i++)
                loops.Add(PollLoop.RunAsync(players[i].PollAsync, pollSamples[i], errors, pollPeriod, measureFrom, stopAt, new Random(i)));
            var watchSamples = spectators.Select(_ => new LatencySamples()).ToList();
            for (int j = 0; j < spectatorCount; j++)
                loops.Add(PollLoop.RunAsync(spectators[j].WatchAsync, watchSamples[j], errors, pollPeriod, measureFrom, stopAt, new Random(-1 - j)));
            TimeSpan untilMeasured = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), measureFrom);
            if (untilMeasured > TimeSpan.Zero)
                await Task.Delay(untilMeasured);
            ServerDurations? serverBefore = await ServerDurations.ReadAsync(clients);
            await Task.WhenAll(loops);
            ServerDurations? serverAfter = await ServerDurations.ReadAsync(clients);
            (string floorP99, int floorErrors) = await floor.ResultAsync(TimeSpan.FromSeconds(30));

            int polls = pollSamples.Sum(s => s.count);
            string rss = embedded
                ? (Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0)).ToString("0", CultureInfo.InvariantCulture)
                : "na";
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"serverbench matches={matches} polls_per_s={polls / (double)seconds:0} " +
                $"p50_ms={Ms(LatencySamples.Percentile(pollSamples, 0.50))} p99_ms={Ms(LatencySamples.Percentile(pollSamples, 0.99))} " +
                $"floor_p99_ms={floorP99} server_rss_mb={rss} errors={errors.value + floorErrors} nodes={urls.Count} " +
                $"server_p99_ms={ServerMs(serverBefore, serverAfter, "api/battle/command")} server_floor_p99_ms={ServerMs(serverBefore, serverAfter, "healthz")}") +
                (spectatorCount == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
                    $" spectators={spectatorCount} watch_per_s={watchSamples.Sum(s => s.count) / (double)seconds:0} " +
                    $"watch_p50_ms={Ms(LatencySamples.Percentile(watchSamples, 0.50))} watch_p99_ms={Ms(LatencySamples.Percentile(watchSamples, 0.99))} " +
                    $"server_p50_ms={ServerMs50(serverBefore, serverAfter, "api/battle/command")} " +
                    $"server_watch_p50_ms={ServerMs50(serverBefore, serverAfter, "api/watch/match")} server_watch_p99_ms={ServerMs(serverBefore, serverAfter, "api/watch/match")}")));
            stdout.Flush();
        }
        finally
        {
            foreach (HttpClient client in clients)
                client.Dispose();
        }
    }

    private static HttpClient NewClient(string url, int connections)
    {
        var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            AutomaticDecompression = DecompressionMethods.GZip,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(2),
        })
        {
            BaseAddress = new Uri(url),
            Timeout = TimeSpan.FromSeconds(30),
        };
        http.DefaultRequestHeaders.AcceptEncoding.ParseAdd("gzip, deflate");
        return http;
    }

    // "na" when no request of the kind ended inside the measured window (a run too short for a loaded machine).
    public static string Ms(double ms) => double.IsNaN(ms) ? "na" : ms.ToString("0.00", CultureInfo.InvariantCulture);

    // The first waits, the second is matched at once, the first learns of it on its next try.
    private static async Task PairAsync(BenchPlayer first, BenchPlayer second)
    {
        if (await first.EnqueueAsync() || !await second.EnqueueAsync() || !await first.EnqueueAsync() || first.matchUid != second.matchUid)
            throw new InvalidOperationException("two waiting players were not paired with each other");
    }

    // "na" as well when a node serves no metrics.
    private static string ServerMs(ServerDurations? before, ServerDurations? after, string route) =>
        before != null && after != null ? Ms(after.QuantileMsSince(before, route, 0.99)) : "na";

    private static string ServerMs50(ServerDurations? before, ServerDurations? after, string route) =>
        before != null && after != null ? Ms(after.QuantileMsSince(before, route, 0.50)) : "na";
}
