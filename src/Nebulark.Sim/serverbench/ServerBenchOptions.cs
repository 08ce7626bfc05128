using System.Globalization;

namespace Nebulark.Sim.Serverbench;

/// <summary>The command line of <c>serverbench --matches N [--url URL] [--seconds S]</c>.</summary>
internal sealed record ServerBenchOptions(int matches, string? url, int seconds)
{
    public const string usage = "usage: Nebulark.Sim serverbench --matches N [--url URL] [--seconds S]";

    /// <exception cref="FormatException">The arguments do not read as the usage line says.</exception>
    public static ServerBenchOptions Parse(IReadOnlyList<string> args)
    {
        int? matches = null;
        string? url = null;
        int seconds = 30;
        for (int i = 1; i < args.Count; i++)
        {
            string value = i + 1 < args.Count ? args[i + 1] : throw new FormatException($"{args[i]} needs a value; {usage}");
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
                        : throw new FormatException($"--url needs an http or https address; {usage}");
                    break;
                default:
                    throw new FormatException($"unexpected argument \"{args[i]}\"; {usage}");
            }
            i++;
        }
        return new ServerBenchOptions(matches ?? throw new FormatException(usage), url, seconds);
    }

    private static int PositiveInt(string text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0
            ? value
            : throw new FormatException($"{name} needs a positive whole number; {usage}");
}
