/*
 * Turns the command line's option pairs into the benchmark's settings, or into one error message.
 * Parse first collects the pairs by name and stops at the first bad one, then lays them over
 * defaults and checks the limits last. The caller gets either options or an error, never both.
 */
using System.Globalization;
using Nebulark.Server.Matches;

namespace Nebulark.Sim.Queuebench;

/// <summary>What <c>queuebench</c> was asked for: how many players, rounds and seed, over how many seconds they arrive, and the rating queue's settings.</summary>
internal sealed record QueueBenchOptions(int players, int rounds, int seed, int arrivalSeconds, MatchSettings settings)
{
    public const string usage = "queuebench [--players N] [--rounds N] [--seed N] [--over SECONDS] [--gap POINTS] [--widen POINTS_PER_SECOND] [--anyone SECONDS]";

    private static readonly string[] known = ["--players", "--rounds", "--seed", "--over", "--gap", "--widen", "--anyone"];

    /// <summary>The options, each a whole number given at most once; null with <paramref name="error"/> when they do not read.</summary>
    public static QueueBenchOptions? Parse(string[] args, out string? error)
    {
        // Holds just the options that were given, so a repeat can be told from a first use and a
        // missing one falls back to its default below.
        var given = new Dictionary<string, int>();
        error = null;
        // Starts at 1 because args[0] is the command's own name; each turn takes a name and its
        // value.
        for (int i = 1; i < args.Length && error == null; i += 2)
        {
            if (!known.Contains(args[i]) || given.ContainsKey(args[i]))
                error = $"unknown or repeated option {ErrorText.Quote(args[i])}";
            else if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value))
                error = $"{args[i]} wants a whole number";
            else
                given[args[i]] = value;
        }
        var settings = new MatchSettings();
        settings.queueRatingGap = given.GetValueOrDefault("--gap", (int)settings.queueRatingGap);
        settings.queueRatingGapPerSecond = given.GetValueOrDefault("--widen", (int)settings.queueRatingGapPerSecond);
        settings.queueAnyRatingAfter = TimeSpan.FromSeconds(given.GetValueOrDefault("--anyone", (int)settings.queueAnyRatingAfter.TotalSeconds));
        var options = new QueueBenchOptions(given.GetValueOrDefault("--players", 40), given.GetValueOrDefault("--rounds", 5),
            given.GetValueOrDefault("--seed", 1), given.GetValueOrDefault("--over", 0), settings);
        // An earlier parse error is kept, since this check runs only when there is none.
        if (error == null && (options.players < 2 || options.rounds < 1 || settings.queueAnyRatingAfter > MatchSettings.longestAnyRatingAfter))
            error = $"wants at least 2 players, 1 round, and anyone after at most {MatchSettings.longestAnyRatingAfter.TotalSeconds} s";
        return error == null ? options : null;
    }
}
