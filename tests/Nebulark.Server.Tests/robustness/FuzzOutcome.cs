using System.Text.RegularExpressions;
using Nebulark.Sim.Serverfuzz;

namespace Nebulark.Server.Tests.Robustness;

/// <summary>A finished robustness run: its exit code, its summary line and what it wrote about faults.</summary>
internal sealed record FuzzOutcome(int exitCode, string line, string log)
{
    public static async Task<FuzzOutcome> RunAsync(string? url, int requests, int seed)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int exitCode = await ServerFuzzRun.RunAsync(new ServerFuzzOptions(url, requests, seed), stdout, stderr);
        return new FuzzOutcome(exitCode, stdout.ToString().Trim(), stderr.ToString());
    }

    /// <summary>The value of "key=value" in the summary line.</summary>
    public string Figure(string key)
    {
        Match match = Regex.Match(line, $@"(?:^| ){Regex.Escape(key)}=(\S+)");
        Assert.True(match.Success, $"no {key}= in: {line}");
        return match.Groups[1].Value;
    }

    public int Count(string key) => int.Parse(Figure(key));

    /// <summary>The run passed, every kind of bad request went out, and none was answered with a server error or not at all.</summary>
    public void AssertClean(int requests)
    {
        Assert.True(exitCode == 0, $"exit {exitCode}: {line}\n{log}");
        Assert.Equal(requests, Count("requests"));
        Assert.Equal(0, Count("status_500"));
        Assert.Equal(0, Count("no_answer"));
        Assert.Equal("no", Figure("crashed"));
        Assert.Equal("yes", Figure("match_unaffected"));
        foreach (string category in FuzzCategory.all)
            Assert.True(Count(category) > requests / 10, $"few requests of the kind {category}: {line}");
    }
}
