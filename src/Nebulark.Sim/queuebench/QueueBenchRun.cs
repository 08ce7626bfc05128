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
    public const string usage = "queuebench [--players N] [--rounds N] [--seed N] [--gap POINTS] [--widen POINTS_PER_SECOND] [--anyone SECONDS]";

    private const double meanRating = 1500, ratingSpread = 350;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var settings = new MatchSettings();
        if (!TryParse(args, settings, out int players, out int rounds, out int seed, out string? error))
        {
            stderr.WriteLine("error: " + error + "; usage: Nebulark.Sim " + usage);
            return SimCommandLine.exitUsage;
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# queuebench: {rounds} rounds of {players} players queuing at once, ratings drawn around {meanRating} (spread {ratingSpread}, seed {seed}), through an in-process server on 127.0.0.1; " +
            $"each plays the client's round (8 to 11 tries a second apart, then out of the queue and a rejoin check); gap {settings.queueRatingGap} + {settings.queueRatingGapPerSecond}/s, anyone after {settings.queueAnyRatingAfter.TotalSeconds} s"));
        foreach (bool byRating in new[] { false, true })
        {
            List<QueuedPlayer> outcome = RunRoundsAsync(players, rounds, seed, byRating ? settings : new MatchSettings(), byRating).GetAwaiter().GetResult();
            stdout.WriteLine(QueueFigures.Of(outcome).Line(byRating ? "rating" : "arrival"));
        }
        return SimCommandLine.exitOk;
    }

    private static async Task<List<QueuedPlayer>> RunRoundsAsync(int players, int rounds, int seed, MatchSettings settings, bool byRating)
    {
        var ratings = new GivenRatings();
        string dataDir = Path.Combine(Path.GetTempPath(), "nebulark-queuebench-" + Guid.NewGuid().ToString("N"));
        RunningGameServer? server = null;
        try
        {
            server = await GameServerHost.StartAsync(new GameServerOptions
            {
                urls = "http://127.0.0.1:0",
                dataDir = dataDir,
                matches = settings,
                rateLimits = new RateLimitSettings { registerPerMinute = 1_000_000, battlePerSecond = 1_000_000, battleBurst = 1_000_000 },
                configureServices = byRating ? services => services.Replace(ServiceDescriptor.Singleton<IRatingLookup>(ratings)) : null,
            });
            using var http = new HttpClient { BaseAddress = new Uri(server.baseUrl), Timeout = TimeSpan.FromSeconds(30) };
            var random = new Random(seed);
            var outcome = new List<QueuedPlayer>();
            for (int round = 0; round < rounds; round++)
            {
                QueueClient[] clients = Enumerable.Range(0, players).Select(i => new QueueClient(http, random.Next())).ToArray();
                await Task.WhenAll(clients.Select(client => client.RegisterAsync()));
                double[] drawn = clients.Select(_ => DrawRating(random)).ToArray();
                for (int i = 0; i < players; i++)
                    ratings.Give(clients[i].uid, drawn[i]);
                outcome.AddRange(await Task.WhenAll(clients.Select((client, i) => client.QueueAsync(drawn[i]))));
            }
            return outcome;
        }
        finally
        {
            if (server != null)
                await server.DisposeAsync();
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, recursive: true);
        }
    }

    // Normally spread around the middle of the scale, as a ladder's players are.
    private static double DrawRating(Random random)
    {
        double normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        return Math.Round(meanRating + ratingSpread * normal);
    }

    // Whole numbers above zero, each option at most once; the gap options may be 0.
    private static bool TryParse(string[] args, MatchSettings settings, out int players, out int rounds, out int seed, out string? error)
    {
        var given = new Dictionary<string, int>();
        error = null;
        for (int i = 1; i < args.Length; i += 2)
        {
            if (!knownOptions.Contains(args[i]) || given.ContainsKey(args[i]))
                error = $"unknown or repeated option {ErrorText.Quote(args[i])}";
            else if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value))
                error = $"{args[i]} wants a whole number";
            else
                given[args[i]] = value;
            if (error != null)
                break;
        }
        players = given.GetValueOrDefault("--players", 40);
        rounds = given.GetValueOrDefault("--rounds", 5);
        seed = given.GetValueOrDefault("--seed", 1);
        settings.queueRatingGap = given.GetValueOrDefault("--gap", (int)settings.queueRatingGap);
        settings.queueRatingGapPerSecond = given.GetValueOrDefault("--widen", (int)settings.queueRatingGapPerSecond);
        settings.queueAnyRatingAfter = TimeSpan.FromSeconds(given.GetValueOrDefault("--anyone", (int)settings.queueAnyRatingAfter.TotalSeconds));
        if (error == null && (players < 2 || rounds < 1 || settings.queueAnyRatingAfter > MatchSettings.longestAnyRatingAfter))
            error = $"wants at least 2 players, 1 round, and anyone after at most {MatchSettings.longestAnyRatingAfter.TotalSeconds} s";
        return error == null;
    }

    private static readonly string[] knownOptions = ["--players", "--rounds", "--seed", "--gap", "--widen", "--anyone"];
}
