/*
 * Turns the argument list into checked settings by reading it as name and value pairs. Anything
 * unreadable throws a FormatException ending in the usage text, which ServerFuzzRun.Run prints
 * before returning the usage exit code.
 */
using System.Globalization;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>The command line of <c>serverfuzz [--url URL] [--requests N] [--seed S]</c>.</summary>
internal sealed record ServerFuzzOptions(string? url, int requests, int seed)
{
    public const string usage = "usage: Nebulark.Sim serverfuzz [--url URL] [--requests N] [--seed S]";

    /// <exception cref="FormatException">The arguments do not read as the usage line says.</exception>
    public static ServerFuzzOptions Parse(IReadOnlyList<string> args)
    {
        // Null makes the run start its own embedded server.
        string? url = null;
        int requests = 5000;
        int seed = 1;
        // Element 0 is skipped unchecked; options start at 1.
        for (int i = 1; i < args.Count; i++)
        {
            // Read before the name is checked, so an unknown name in last place is reported as
            // needing a value.
            string value = i + 1 < args.Count ? args[i + 1] : throw new FormatException($"{args[i]} needs a value; {usage}");
            switch (args[i])
            {
                case "--url":
                    url = Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == "http" || uri.Scheme == "https")
                        ? value.TrimEnd('/') + "/"
                        : throw new FormatException($"--url needs an http or https address; {usage}");
                    break;
                case "--requests":
                    // NumberStyles.None refuses signs and spaces, so "+5" fails as "0" does.
                    requests = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
                        ? n
                        : throw new FormatException($"--requests needs a positive whole number; {usage}");
                    break;
                case "--seed":
                    seed = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)
                        ? s
                        : throw new FormatException($"--seed needs a whole number; {usage}");
                    break;
                default:
                    throw new FormatException($"unexpected argument \"{args[i]}\"; {usage}");
            }
            // Steps over the value; a repeated option overwrites the earlier one.
            i++;
        }
        return new ServerFuzzOptions(url, requests, seed);
    }
}
