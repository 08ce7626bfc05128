using Nebulark.Sim;

namespace Nebulark.Server.Tests.Matches;

public sealed class QueueBenchCommandTests
{
    private static (int exitCode, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exitCode = SimCommandLine.Run(args, output, error);
        return (exitCode, output.ToString(), error.ToString());
    }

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
    public void Bad_arguments_are_refused_with_the_usage(params string[] args)
    {
        (int exitCode, string output, string error) = Run(args);

        Assert.Equal(SimCommandLine.exitUsage, exitCode);
        Assert.Empty(output);
        Assert.StartsWith("error: ", error);
        Assert.Contains("usage: Nebulark.Sim " + args[0], error);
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
