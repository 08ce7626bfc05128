using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Nebulark.Desktop.Tests.Cluster;

/// <summary>
/// Two cluster nodes behind a load balancer's stand-in, two full clients playing through it: the node
/// that holds the match dies (killed outright) or is stopped (SIGTERM) mid-battle, and the match goes
/// on from the other node to the same end on both clients, with every command kept once, in order.
/// </summary>
public sealed partial class ClusterFailoverTests : IDisposable
{
    static readonly TimeSpan battleBound = TimeSpan.FromSeconds(180);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-cluster-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _log;

    public ClusterFailoverTests(ITestOutputHelper log)
    {
        _log = log;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* a file still held by a closing process; the temp folder keeps it */ }
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("stopped")]
    public async Task The_node_holding_a_match_goes_mid_battle_and_the_other_node_carries_it_to_the_same_end_on_both_clients(string how)
    {
        using var services = new ClusterServices();
        using var first = new ClusterNodeProcess(_folder, services.connectionString, services.redis, services.clusterId);
        Assert.True(first.WaitReady(), "the first node never became ready:\n" + first.output);
        using var second = new ClusterNodeProcess(_folder, services.connectionString, services.redis, services.clusterId);
        Assert.True(second.WaitReady(), "the second node never became ready:\n" + second.output);
        await using ForwardingProxy proxy = await ForwardingProxy.StartAsync(new Uri(first.url), new Uri(second.url));

        using var a = new MatchClient(_folder, "a", proxy.url, "--giveup-after", "24000");
        using var b = new MatchClient(_folder, "b", proxy.url);
        // About ten seconds into the battle, when both have sent commands.
        for (int i = 0; i < 900 && Math.Min(a.Hashes().Count, b.Hashes().Count) < 300; i++)
            Thread.Sleep(100);
        Assert.True(Math.Min(a.Hashes().Count, b.Hashes().Count) >= 300, a.Tail() + "\n" + b.Tail());

        // The first node took every request so far, so the match lives there.
        var firstActivations = Activations(first.output);
        Assert.True(firstActivations.Count == 1, "the first node should hold the one match:\n" + first.output);
        (string matchUid, string firstHost, _) = firstActivations[0];
        Assert.Contains($"127.0.0.1:{first.siloPort}", firstHost);

        long goneAt = proxy.nowMs;
        if (how == "killed")
            first.Kill();
        else
            Assert.True(first.Terminate(TimeSpan.FromSeconds(60)), "the stopped node never exited:\n" + first.output);

        bool aExited = a.WaitForExit(battleBound), bExited = b.WaitForExit(battleBound);
        Assert.True(aExited && bExited, $"first exited: {aExited}\n{a.Tail()}\nsecond exited: {bExited}\n{b.Tail()}\nsecond node:\n{second.output}");
        Assert.Equal((0, 0), (a.exitCode, b.exitCode));
        Assert.Contains("api/battle/complete", a.output);
        Assert.Contains("api/battle/complete", b.output);
        PvpMatchTests.AssertSameWorlds(a.Hashes(), b.Hashes());

        // The second node built the match again from the store, with the commands answered before.
        var secondActivations = Activations(second.output);
        Assert.True(secondActivations.Count == 1, "the second node should have taken the match up:\n" + second.output);
        (string takenUid, string secondHost, int restored) = secondActivations[0];
        Assert.Equal(matchUid, takenUid);
        Assert.Contains($"127.0.0.1:{second.siloPort}", secondHost);

        // Every command once, cuids 1, 2, 3… with none missing.
        var commands = services.Commands(matchUid);
        Assert.Equal(Enumerable.Range(1, commands.Count), commands.Select(c => c.cuid));
        Assert.Equal(commands.Count, commands.Select(c => (c.issuer, c.created, c.extra)).Distinct().Count());
        Assert.True(restored > 0 && restored < commands.Count, $"{restored} commands restored of {commands.Count}: the handover was not mid-battle");

        List<ForwardingProxy.Answer> answers = proxy.Answers();
        Assert.DoesNotContain(answers, answer => answer.status == 500);
        if (how == "stopped")
            Assert.DoesNotContain("Unhandled error", first.output);
        Assert.DoesNotContain("Unhandled error", second.output);

        long resumedAt = answers.First(answer => answer.atMs > goneAt && answer.node == 1 && answer.status == 200 && answer.path == "/api/battle/command").atMs;
        var afterGone = answers.Where(answer => answer.atMs > goneAt && answer.atMs <= resumedAt).ToList();
        _log.WriteLine($"node {how}: match {matchUid} went on from the second node {resumedAt - goneAt} ms later; " +
            $"{afterGone.Count(answer => answer.status == 503)} polls answered 503 and {afterGone.Count(answer => answer.status == 502)} 502 in between; " +
            $"{Math.Min(a.Hashes().Count, b.Hashes().Count)} common ticks, {commands.Count} commands (cuids 1-{commands.Count}), {restored} of them restored on the second node");
    }

    static List<(string matchUid, string node, int commands)> Activations(string output) =>
        ActivationLine().Matches(output).Select(m => (m.Groups[1].Value, m.Groups[2].Value, int.Parse(m.Groups[3].Value))).ToList();

    [GeneratedRegex(@"Match (\w+) active on node (\S+) with (\d+) stored commands")]
    private static partial Regex ActivationLine();
}
