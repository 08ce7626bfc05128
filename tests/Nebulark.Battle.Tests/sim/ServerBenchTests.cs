using System.Text.RegularExpressions;
using Nebulark.Sim;

namespace Nebulark.Battle.Tests.Sim;

public class ServerBenchTests
{
    [Fact]
    public void A_short_run_against_its_own_server_ends_with_one_line_of_figures()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int exitCode = SimCommandLine.Run(["serverbench", "--matches", "2", "--seconds", "1"], stdout, stderr);

        Assert.Equal(SimCommandLine.exitOk, exitCode);
        string lastLine = stdout.ToString().TrimEnd('\n').Split('\n')[^1];
        // The figures themselves depend on the machine; a loaded one may even time requests out.
        const string ms = @"(\d+\.\d\d|na)";
        Assert.Matches(new Regex($@"^serverbench matches=2 polls_per_s=\d+ p50_ms={ms} p99_ms={ms} floor_p99_ms={ms} server_rss_mb=\d+ errors=\d+$"), lastLine);
    }

    [Theory]
    [InlineData("serverbench")]
    [InlineData("serverbench --matches 0")]
    [InlineData("serverbench --matches 10 --url ftp://127.0.0.1/")]
    [InlineData("serverbench --matches 10 --seconds")]
    [InlineData("serverbench --matches 10 --rounds 3")]
    public void Arguments_that_do_not_read_as_the_usage_line_are_refused(string commandLine)
    {
        var stderr = new StringWriter();

        int exitCode = SimCommandLine.Run(commandLine.Split(' '), new StringWriter(), stderr);

        Assert.Equal(SimCommandLine.exitUsage, exitCode);
        Assert.StartsWith("error: ", stderr.ToString());
    }
}
