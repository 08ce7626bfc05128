/*
 * Runs the serverbench and floorprobe commands in process through SimCommandLine.Run and judges
 * them by exit code and by what they write to the two string writers. Latencies and rates vary by
 * machine, so the patterns fix the order and format of the fields and leave most values open. The
 * tests that pass addresses first start game servers on loopback port 0 with temporary data
 * folders, then hand the baseUrl each server got to the command. For the two-node run, the
 * accounts left in each server's database show how the matches were spread.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Nebulark.Server.Hosting;
using Nebulark.Sim;

namespace Nebulark.Battle.Tests.Sim;

public class ServerBenchTests
{
    [Fact]
    public void A_short_run_against_its_own_server_ends_with_one_line_of_figures()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // With no --url the command brings its own server, so server_rss_mb must be a number here,
        // while the run against given addresses expects "na".
        int exitCode = SimCommandLine.Run(["serverbench", "--matches", "2", "--seconds", "1"], stdout, stderr);

        Assert.Equal(SimCommandLine.exitOk, exitCode);
        // The trailing newline goes first, otherwise the last element of the split would be an
        // empty string.
        string lastLine = stdout.ToString().TrimEnd('\n').Split('\n')[^1];
        // The figures themselves depend on the machine; a loaded one may even time requests out.
        const string ms = @"(\d+\.\d\d|na)";
        // The closing $ also proves that a run without --spectators ends at the floor figure and
        // adds no watch fields.
        Assert.Matches(new Regex($@"^serverbench matches=2 polls_per_s=\d+ p50_ms={ms} p99_ms={ms} floor_p99_ms={ms} server_rss_mb=\d+ errors=\d+ nodes=1 server_p99_ms={ms} server_floor_p99_ms={ms}$"), lastLine);
    }

    [Fact]
    public void With_spectators_the_line_gives_their_figures_beside_the_players()
    {
        var stdout = new StringWriter();

        int exitCode = SimCommandLine.Run(["serverbench", "--matches", "2", "--seconds", "1", "--spectators", "5"], stdout, new StringWriter());

        Assert.Equal(SimCommandLine.exitOk, exitCode);
        string lastLine = stdout.ToString().TrimEnd('\n').Split('\n')[^1];
        const string ms = @"(\d+\.\d\d|na)";
        // The .* skips the middle fields, which the test without spectators spells out; this one
        // pins what follows them.
        Assert.Matches(new Regex($@"^serverbench matches=2 polls_per_s=\d+ .* server_floor_p99_ms={ms} spectators=5 watch_per_s=\d+ watch_p50_ms={ms} watch_p99_ms={ms} " +
            $@"server_p50_ms={ms} server_watch_p50_ms={ms} server_watch_p99_ms={ms}$"), lastLine);
    }

    [Fact]
    public async Task With_two_addresses_each_count_is_measured_on_the_first_node_and_then_on_both_with_the_matches_spread_over_them()
    {
        string[] dirs = [NewDir(), NewDir()];
        // Filled one server at a time, so if the second start throws, the finally block still
        // stops the first.
        var servers = new List<RunningGameServer>();
        try
        {
            foreach (string dir in dirs)
                servers.Add(await GameServerHost.StartAsync(new GameServerOptions
                {
                    urls = "http://127.0.0.1:0",
                    dataDir = dir,
                    rateLimits = new RateLimitSettings { registerPerMinute = 100_000, battlePerSecond = 100_000, battleBurst = 100_000 },
                }));
            var stdout = new StringWriter();

            // Run blocks until the benchmark is over, so it goes to a pool thread and the test
            // awaits it.
            int exitCode = await Task.Run(() => SimCommandLine.Run(
                ["serverbench", "--matches", "1,4", "--seconds", "1", "--url", servers[0].baseUrl, "--url", servers[1].baseUrl], stdout, new StringWriter()));

            Assert.Equal(SimCommandLine.exitOk, exitCode);
            string[] lines = stdout.ToString().TrimEnd('\n').Split('\n');
            // A line that does not match yields empty groups and thus a lone space, which fails
            // the comparison, so this checks format, order and number of lines together.
            Assert.Equal(["matches=1 nodes=1", "matches=1 nodes=2", "matches=4 nodes=1", "matches=4 nodes=2"],
                lines.Select(line => Regex.Match(line, @"^serverbench (matches=\d+) .* server_rss_mb=na errors=\d+ (nodes=\d+) server_p99_ms=na server_floor_p99_ms=na$")).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value));
            // Players: on the first node 2 + 2 (the one match of the two-node run) + 8 + 4, on the second 4.
            Assert.Equal([16, 4], dirs.Select(CountAccounts));
        }
        finally
        {
            // Servers stop before their folders are deleted, because their databases live there.
            foreach (RunningGameServer server in servers)
                await server.DisposeAsync();
            foreach (string dir in dirs)
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_floor_probe_asks_healthz_on_each_connection_and_reads_every_answer_whole()
    {
        string dir = NewDir();
        await using RunningGameServer server = await GameServerHost.StartAsync(new GameServerOptions { urls = "http://127.0.0.1:0", dataDir = dir });
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stdout = new StringWriter();

        int exitCode = await Task.Run(() => SimCommandLine.Run(
            ["floorprobe", "--url", server.baseUrl, "--connections", "3", "--from-unix-ms", now.ToString(), "--until-unix-ms", (now + 1600).ToString()],
            stdout, new StringWriter()));

        Assert.Equal(SimCommandLine.exitOk, exitCode);
        // Multiline lets the figures stand on any line of the output; errors=0 and numeric
        // latencies are required here, with no "na" accepted.
        System.Text.RegularExpressions.Match line = Regex.Match(stdout.ToString(), @"^floorprobe requests=(\d+) p50_ms=\d+\.\d\d p99_ms=\d+\.\d\d errors=0$", RegexOptions.Multiline);
        // In 1600 ms a connection can ask at 0, 500, 1000 and 1500, so three make about 12
        // requests; 15 leaves room for one more each.
        Assert.True(line.Success, stdout.ToString());
        // Each connection asks at once and again every 500 ms: a reader that lost its place in the stream would stall or fail.
        Assert.InRange(int.Parse(line.Groups[1].Value), 3, 15);
        Directory.Delete(dir, recursive: true);
    }

    private static string NewDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "nebulark-bench-test-" + Guid.NewGuid().ToString("N"))).FullName;

    private static int CountAccounts(string dir)
    {
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // when the folder is deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "accounts.db"), Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM accounts";
        // SQLite returns the count as a boxed long, which a direct cast to int would reject at run
        // time.
        return Convert.ToInt32(count.ExecuteScalar());
    }

    /// <summary>
    /// The cases cover a missing --matches, a zero count, a scheme other than HTTP, an option
    /// without its value, an option this command does not take, and lists with an empty or negative
    /// entry. Splitting on spaces keeps "10,-4" as one argument.
    /// </summary>
    [Theory]
    [InlineData("serverbench")]
    [InlineData("serverbench --matches 0")]
    [InlineData("serverbench --matches 10 --url ftp://127.0.0.1/")]
    [InlineData("serverbench --matches 10 --seconds")]
    [InlineData("serverbench --matches 10 --rounds 3")]
    [InlineData("serverbench --matches 10,")]
    [InlineData("serverbench --matches 10,-4")]
    public void Arguments_that_do_not_read_as_the_usage_line_are_refused(string commandLine)
    {
        var stderr = new StringWriter();

        int exitCode = SimCommandLine.Run(commandLine.Split(' '), new StringWriter(), stderr);

        Assert.Equal(SimCommandLine.exitUsage, exitCode);
        Assert.StartsWith("error: ", stderr.ToString());
    }
}
