using System.Globalization;

namespace Nebulark.Sim.Serverbench;

/// <summary>The command line of <c>serverbench --matches N[,N…] [--url URL]… [--seconds S] [--spectators N]</c>.</summary>
/// <param name="matchCounts">The match counts to measure, one line each, in the order given.</param>
/// <param name="urls">The nodes' addresses; empty means a server embedded in this process.</param>
/// <param name="spectators">Spectators following the matches beside the players, spread evenly over them.</param>
internal sealed record ServerBenchOptions(IReadOnlyList<int> matchCounts, IReadOnlyList<string> urls, int seconds, int spectators = 0)
{
    public const string usage = "usage: Nebulark.Sim serverbench --matches N[,N...] [--url URL]... [--seconds S] [--spectators N]";

    /// <exception cref="FormatException">The arguments do not read as the usage line says.</exception>
    public static ServerBenchOptions Parse(IReadOnlyList<string> args)
    {
        List<int>? matchCounts = null;
        var urls = new List<string>();
        int seconds = 30;
        int spectators = 0;
        for (int i = 1; i < args.Count; i++)
        {
            string value = i + 1 < args.Count ? args[i + 1] : throw new FormatException($"{args[i]} needs a value; {usage}");
            switch (args[i])
            {
                case "--matches":
                    matchCounts = value.Split(',').Select(count => PositiveInt(count, "--matches")).ToList();
                    break;
                case "--spectators":
                    spectators = PositiveInt(value, "--spectators");
                    break;
                case "--seconds":
                    seconds = PositiveInt(value, "--seconds");
                    break;
                case "--url":
                    urls.Add(Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == "http" || uri.Scheme == "https")
                        ? value.TrimEnd('/') + "/"
                        : throw new FormatException($"--url needs an http or https address; {usage}"));
                    break;
                default:
                    throw new FormatException($"unexpected argument \"{args[i]}\"; {usage}");
            }
            i++;
        }
        return new ServerBenchOptions(matchCounts ?? throw new FormatException(usage), urls, seconds, spectators);
    }

    private static int PositiveInt(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new FormatException($"{name} needs positive whole numbers; {usage}");
}
