/*
 * Turns the tool's arguments into one command run and a process exit code. The first argument
 * picks the command; trace and verify have their arguments checked here, while the larger commands
 * receive the whole array, command name included, and parse it themselves. Run is also the last
 * stop for exceptions: a ScenarioException thrown anywhere below becomes a bad-input exit, and any
 * other exception an internal one. Errors raised here leave through Fail, which shapes them into a
 * single escaped line on stderr.
 */
namespace Nebulark.Sim;

/// <summary>The command line of the headless tools: <c>trace</c>, <c>verify</c>, <c>bench</c>, <c>serverbench</c>, <c>serverfuzz</c>, <c>tournament</c>, <c>ladder</c>, <c>refereebench</c>, <c>queuebench</c>, <c>refereecheck</c> and <c>namespaces</c>.</summary>
internal static class SimCommandLine
{
    public const int exitOk = 0;
    /// <summary>
    /// Returned for a ScenarioException. A replay recorded under other battle rules ends here and
    /// not in exitMismatch, because its hashes are never compared.
    /// </summary>
    public const int exitBadInput = 1;
    public const int exitUsage = 2;
    /// <summary>
    /// Besides an unexpected exception, ladder and refereebench return this when a verdict differs
    /// from the played result or a match is unrated.
    /// </summary>
    public const int exitInternal = 3;
    /// <summary>A replay played back does not give the world its recording noted.</summary>
    public const int exitMismatch = 4;
    /// <summary>serverfuzz found the server at fault: an answer of 500 or more, no answer, or a disturbed match.</summary>
    public const int exitServerFault = 5;

    /// <summary>
    /// The serverbench and serverfuzz texts are cut by the length of "usage: Nebulark.Sim " (20
    /// characters) so that the prefix is not repeated mid-line. Both constants must keep starting
    /// with exactly that prefix, or the slice removes part of the command itself.
    /// </summary>
    private static readonly string usage = "usage: Nebulark.Sim trace SCENARIO.json [--hash] [--reference] | Nebulark.Sim verify REPLAY.json | Nebulark.Sim bench | Nebulark.Sim " + Tournament.TournamentRun.usage
        + " | Nebulark.Sim " + Ladder.LadderRun.usage + " | Nebulark.Sim " + Ladder.RefereeBenchRun.usage + " | Nebulark.Sim " + Queuebench.QueueBenchOptions.usage + " | Nebulark.Sim " + Ladder.RefereeCheckRun.usage
        + " | Nebulark.Sim " + Serverbench.ServerBenchOptions.usage["usage: Nebulark.Sim ".Length..] + " | Nebulark.Sim " + Serverfuzz.ServerFuzzOptions.usage["usage: Nebulark.Sim ".Length..]
        + " | Nebulark.Sim " + Structure.NamespacesCommand.usage;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            if (args.Length == 0)
                return Fail(stderr, exitUsage, usage);
            switch (args[0])
            {
                case "trace":
                    return RunTrace(args, stdout, stderr);
                case "verify":
                    // Exactly one path is accepted, and an argument starting with "--" is refused
                    // here so that a mistyped option is answered with the usage and not with a
                    // file error.
                    if (args.Length != 2 || args[1].StartsWith("--", StringComparison.Ordinal))
                        return Fail(stderr, exitUsage, usage);
                    return ReplayVerifier.Run(args[1], stdout, stderr);
                case "bench":
                    if (args.Length != 1)
                        return Fail(stderr, exitUsage, usage);
                    return Bench.Run(stdout, stderr);
                case "tournament":
                    return Tournament.TournamentRun.Run(args, stdout, stderr);
                case "ladder":
                    return Ladder.LadderRun.Run(args, stdout, stderr);
                case "refereebench":
                    return Ladder.RefereeBenchRun.Run(args, stdout, stderr);
                case "refereecheck":
                    return Ladder.RefereeCheckRun.Run(args, stdout, stderr);
                case "queuebench":
                    return Queuebench.QueueBenchRun.Run(args, stdout, stderr);
                case "serverbench":
                    return Serverbench.ServerBenchRun.Run(args, stdout, stderr);
                // A case label must be a compile-time constant, so this command has to stay a
                // const and differ from the other labels.
                case Serverbench.FloorProbeRun.command:
                    return Serverbench.FloorProbeRun.Run(args, stdout, stderr);
                case "serverfuzz":
                    return Serverfuzz.ServerFuzzRun.Run(args, stdout, stderr);
                case "namespaces":
                    return Structure.NamespacesCommand.Run(args, stdout, stderr);
                default:
                    return Fail(stderr, exitUsage, $"unknown command {ErrorText.Quote(args[0])}; {usage}");
            }
        }
        catch (ScenarioException e)
        {
            // The message is shown without a type name, since whoever throws a ScenarioException
            // has already worded it for the user.
            return Fail(stderr, exitBadInput, e.Message);
        }
        catch (Exception e)
        {
            // A fault of the tool itself: still one line, so scripts can report it.
            return Fail(stderr, exitInternal, $"internal error: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Options and the path may come in any order, starting after the command name at index 0. For
    /// example, "trace --hash a.json" sets hash and path, while "trace a.json b.json" is refused at
    /// b.json because path is already set. The scenario is read only once the whole line has been
    /// accepted.
    /// </summary>
    private static int RunTrace(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? path = null;
        bool hash = false;
        bool reference = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--hash":
                    hash = true;
                    break;
                case "--reference":
                    reference = true;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || path != null)
                        return Fail(stderr, exitUsage, $"unexpected argument {ErrorText.Quote(args[i])}; {usage}");
                    path = args[i];
                    break;
            }
        }
        if (path == null)
            return Fail(stderr, exitUsage, usage);

        Scenario scenario = ScenarioReader.ReadFile(path);
        TraceRunner.Run(scenario, stdout, hash, reference);
        return exitOk;
    }

    /// <summary>Values in messages are clipped where they are quoted; this only guards the line as a whole.</summary>
    private const int maxMessageLength = 1000;

    /// <summary>
    /// The message is cut before line endings are replaced and the text is escaped, so the limit
    /// counts raw characters: 1,200 of them become the first 1,000 plus "...". Callers put the
    /// specific complaint ahead of the usage text, so a cut takes the end of the usage first.
    /// Returns the exit code it was given, which lets callers report and leave in one statement.
    /// </summary>
    private static int Fail(TextWriter stderr, int exitCode, string message)
    {
        if (message.Length > maxMessageLength)
            message = message[..maxMessageLength] + "...";
        // Outside text can end up in the message (a path, a parser's words): nothing raw reaches the terminal.
        stderr.WriteLine("error: " + ErrorText.Escape(message.ReplaceLineEndings(" ")));
        return exitCode;
    }
}
