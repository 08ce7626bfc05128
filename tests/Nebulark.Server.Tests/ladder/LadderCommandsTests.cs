/*
 * Runs the simulator's ladder and referee commands in process through SimCommandLine.Run, with
 * string writers in place of the console. Bad arguments must give the usage exit code and an error
 * but no output; the good runs are kept small and checked for the shape of their printed lines,
 * since timings differ from run to run.
 */
using Nebulark.Sim;

namespace Nebulark.Server.Tests.Ladder;

public class LadderCommandsTests
{
    /// <summary>
    /// Fresh writers for each call keep one run's text out of another's, and let a test check
    /// output and error apart.
    /// </summary>
    private static (int exitCode, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exitCode = SimCommandLine.Run(args, output, error);
        return (exitCode, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Covers values out of range, values that are not numbers, a repeated option, unknown options,
    /// an option without its value, missing required options and folders that do not exist. The
    /// first argument is the command, whose name must reappear in the usage line.
    /// </summary>
    [Theory]
    [InlineData("queuebench", "--players", "1")]
    [InlineData("queuebench", "--rounds", "0")]
    [InlineData("queuebench", "--anyone", "7")]
    [InlineData("queuebench", "--players", "-4")]
    [InlineData("queuebench", "--players", "4", "--players", "6")]
    [InlineData("queuebench", "--fast", "1")]
    [InlineData("queuebench", "--seed")]
    [InlineData("refereecheck", "/nonexistent-server-folder", "/nonexistent-clients-folder")]
    [InlineData("refereecheck")]
    [InlineData("refereebench")]
    [InlineData("refereebench", "--matches", "0")]
    [InlineData("refereebench", "--matches", "x")]
    [InlineData("refereebench", "--matches", "3", "--fast")]
    [InlineData("ladder", "--levels", "Easy,Master")]
    [InlineData("ladder", "--games", "2", "--levels", "Easy")]
    public void Bad_arguments_are_refused_with_the_usage(params string[] args)
    {
        (int exitCode, string output, string error) = Run(args);

        Assert.Equal(SimCommandLine.exitUsage, exitCode);
        Assert.Empty(output);
        Assert.StartsWith("error: ", error);
        Assert.Contains("usage: Nebulark.Sim " + args[0], error);
    }

    [Fact]
    public void The_benchmark_prints_its_figures_once_every_verdict_matched_the_played_result()
    {
        (int exitCode, string output, string error) = Run("refereebench", "--matches", "3");

        // The error text is the assertion's message, so a failed run says why.
        Assert.True(exitCode == SimCommandLine.exitOk, error);
        Assert.Contains("# refereebench: 3 generated matches", output);
        // (?m) lets ^ and $ match at line ends, so the pattern must cover one whole line of the
        // output.
        Assert.Matches(@"(?m)^referee one_core ms_per_match=[0-9.]+ matches_per_second_per_core=[0-9.]+ alloc_kib_per_match=\d+$", output);
        Assert.Matches(@"(?m)^referee all_cores cores=\d+ matches_per_second=[0-9.]+ matches_per_second_per_core=[0-9.]+$", output);
    }

    [Fact]
    public void The_ladder_prints_every_level_once_best_first()
    {
        (int exitCode, string output, string error) = Run("ladder", "--games", "2", "--levels", "Easy,Master");

        Assert.True(exitCode == SimCommandLine.exitOk, error);
        // Only lines starting with "level " are results; the filter drops the rest, such as the
        // referee's summary checked below.
        string[] levels = output.Split('\n').Where(line => line.StartsWith("level ")).ToArray();
        Assert.Equal(2, levels.Length);
        Assert.StartsWith("level Master rating=", levels[0]);
        Assert.StartsWith("level Easy rating=", levels[1]);
        // Two levels make one pair, and two games for that pair make the two verdicts.
        Assert.Contains("# referee: 2 verdicts equal to the played result, 0 different, 0 unrated", output);
    }

    [Fact]
    public void Two_players_meet_in_both_queues_and_the_figures_of_each_are_printed()
    {
        (int exitCode, string output, string error) = Run("queuebench", "--players", "2", "--rounds", "1");

        Assert.True(exitCode == SimCommandLine.exitOk, error);
        foreach (string queue in new[] { "arrival", "rating" })
            Assert.Matches($@"(?m)^queue {queue} players=2 pairs=1 left_to_computer=0 median_gap=\d+ mean_gap=\d+ largest_gap=\d+ median_wait_s=[0-9.]+ longest_wait_s=[0-9.]+$", output);
    }
}
