/*
 * Compares two ways of pairing players by running the same simulated crowd through an in-process
 * server twice. Run parses the options, then calls RunRoundsAsync once without ratings and once
 * with them, and prints one line of figures for each. Each call has its own server, temporary data
 * directory and ratings, so nothing carries over between the two. Within a round the order
 * matters: clients register, their ratings are given, and only then do they queue.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Nebulark.Server.Hosting;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;

namespace Nebulark.Sim.Queuebench;

/// <summary>
/// The <c>queuebench</c> command: rounds of players of spread ratings who all start matchmaking at once
/// against a real server in this process (127.0.0.1), once with the server knowing their ratings and
/// once knowing none (so it pairs them in order of arrival, as a queue without ratings does). Prints
/// the rating gaps of the pairs made and the waits of both.
/// </summary>
internal static class QueueBenchRun
{
    private const double meanRating = 1500, ratingSpread = 350;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (QueueBenchOptions.Parse(args, out string? error) is not QueueBenchOptions options)
        {
            stderr.WriteLine("error: " + error + "; usage: Nebulark.Sim " + QueueBenchOptions.usage);
            return SimCommandLine.exitUsage;
        }
        MatchSettings settings = options.settings;
        string arrival = options.arrivalSeconds == 0 ? "at once" : $"over {options.arrivalSeconds} s";
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# queuebench: {options.rounds} rounds of {options.players} players queuing {arrival}, ratings drawn around {meanRating} (spread {ratingSpread}, seed {options.seed}), through an in-process server on 127.0.0.1; " +
            $"each plays the client's round (8 to 11 tries a second apart, then out of the queue and a rejoin check); gap {settings.queueRatingGap} + {settings.queueRatingGapPerSecond}/s, anyone after {settings.queueAnyRatingAfter.TotalSeconds} s"));
        // The arrival queue goes first and runs on default settings; the gap, widen and anyone
        // options act on the rating run alone.
        foreach (bool byRating in new[] { false, true })
        {
            // Blocks until all rounds are over; GetResult rethrows a failure as itself, not
            // wrapped in an AggregateException.
            List<QueuedPlayer> outcome = RunRoundsAsync(options, byRating ? settings : new MatchSettings(), byRating).GetAwaiter().GetResult();
            stdout.WriteLine(QueueFigures.Of(outcome).Line(byRating ? "rating" : "arrival"));
        }
        return SimCommandLine.exitOk;
    }

    private static async Task<List<QueuedPlayer>> RunRoundsAsync(QueueBenchOptions options, MatchSettings settings, bool byRating)
    {
        var ratings = new GivenRatings();
        string dataDir = Path.Combine(Path.GetTempPath(), "nebulark-queuebench-" + Guid.NewGuid().ToString("N"));
        RunningGameServer? server = null;
        try
        {
            // Port 0 lets the system pick a free port, which is why the client below takes its
            // address from the server. The high rate limits keep a whole crowd registering and
            // queuing at once from being throttled. For the rating run, Replace swaps the
            // registered lookup for this run's ratings, which are filled in later, round by round.
            server = await GameServerHost.StartAsync(new GameServerOptions
            {
                urls = "http://127.0.0.1:0",
                dataDir = dataDir,
                matches = settings,
                rateLimits = new RateLimitSettings { registerPerMinute = 1_000_000, battlePerSecond = 1_000_000, battleBurst = 1_000_000 },
                configureServices = byRating ? services => services.Replace(ServiceDescriptor.Singleton<IRatingLookup>(ratings)) : null,
            });
            using var http = new HttpClient { BaseAddress = new Uri(server.baseUrl), Timeout = TimeSpan.FromSeconds(30) };
            // Both runs start from the same seed and draw in the same order, so they get the same
            // client seeds, ratings and arrivals. The ToArray calls below keep that order fixed by
            // drawing each set in full before the next.
            var random = new Random(options.seed);
            var outcome = new List<QueuedPlayer>();
            for (int round = 0; round < options.rounds; round++)
            {
                QueueClient[] clients = Enumerable.Range(0, options.players).Select(_ => new QueueClient(http, random.Next())).ToArray();
                // A client's uid is empty until it has registered, so this must finish before the
                // ratings are stored by uid.
                await Task.WhenAll(clients.Select(client => client.RegisterAsync()));
                double[] drawn = clients.Select(_ => DrawRating(random)).ToArray();
                // With 10 seconds and a draw of 0.25 a player arrives after 2.5 s; with 0 seconds
                // everyone arrives at once.
                TimeSpan[] arrivals = clients.Select(_ => TimeSpan.FromSeconds(options.arrivalSeconds * random.NextDouble())).ToArray();
                for (int i = 0; i < options.players; i++)
                    ratings.Give(clients[i].uid, drawn[i]);
                // Waits for every player's round to end before the next begins, so rounds don't
                // overlap. One player's exception ends the whole run.
                outcome.AddRange(await Task.WhenAll(clients.Select((client, i) => client.QueueAsync(drawn[i], arrivals[i]))));
            }
            return outcome;
        }
        finally
        {
            // The server is stopped before its data directory is deleted, as it may still hold
            // files there. Both checks matter when the start itself failed.
            if (server != null)
                await server.DisposeAsync();
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, recursive: true);
        }
    }

    // Normally spread around the middle of the scale, as a ladder's players are.
    private static double DrawRating(Random random)
    {
        // The Box-Muller transform: two uniform draws make one standard normal value. Taking 1 -
        // NextDouble() gives a number above 0 and up to 1, so the logarithm stays finite.
        double normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        // A normal value of -2 gives 1500 - 700 = 800; the result is not clamped.
        return Math.Round(meanRating + ratingSpread * normal);
    }
}
