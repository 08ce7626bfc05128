using System.Globalization;

namespace Nebulark.Sim.Serverbench;

/// <summary>The command line of <c>serverbench --matches N [--url URL] [--seconds S]</c>.</summary>
internal sealed record ServerBenchOptions(int Matches, string? Url, int Seconds)
{
    public const string Usage = "usage: Nebulark.Sim serverbench --matches N [--url URL] [--seconds S]";

    /// <exception cref="FormatException">The arguments do not read as the usage line says.</exception>
    public static ServerBenchOptions Parse(IReadOnlyList<string> args)
    {
        int? matches = null;
        string? url = null;
        int seconds = 30;
        for (int i = 1; i < args.Count; i++)
        {
            string value = i + 1 < args.Count ? args[i + 1] : throw new FormatException($"{args[i]} needs a value; {Usage}");
            switch (args[i])
            {
                case "--matches":
                    matches = PositiveInt(value, "--matches");
                    break;
                case "--seconds":
                    seconds = PositiveInt(value, "--seconds");
                    break;
                case "--url":
                    url = Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == "http" || uri.Scheme == "https")
                        ? value.TrimEnd('/') + "/"
                        : throw new FormatException($"--url needs an http or https address; {Usage}");
                    break;
                default:
                    throw new FormatException($"unexpected argument \"{args[i]}\"; {Usage}");
            }
            i++;
        }
        return new ServerBenchOptions(matches ?? throw new FormatException(Usage), url, seconds);
    }

    private static int PositiveInt(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new FormatException($"{name} needs a positive whole number; {Usage}");
}
