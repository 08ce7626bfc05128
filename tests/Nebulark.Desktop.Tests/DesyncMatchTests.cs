using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Nebulark.Desktop.Tests;

/// <summary>
/// A match whose worlds are made to part on purpose: the standalone server as a child process, and
/// two headless clients, the first with the test fault that changes its world at a set logical time.
/// Both must hear of it from the server soon after, write their reports, and play the battle out.
/// </summary>
public sealed partial class DesyncMatchTests : IDisposable
{
    static readonly TimeSpan battleBound = TimeSpan.FromSeconds(150);
    const int faultAt = 6000;
    // How far past the first second of differing worlds, in logical ms, both clients must have heard of it.
    const int detectionBoundMs = 2000;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-desync-" + Guid.NewGuid().ToString("N"));

    public DesyncMatchTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* a file still held by a closing process; the temp folder keeps it */ }
    }

    [GeneratedRegex(@"^test fault: this world diverges at logical time (\d+) ms", RegexOptions.Multiline)]
    private static partial Regex FaultLine();

    [Fact]
    public void A_client_whose_world_parts_from_the_other_makes_both_write_a_report_within_two_seconds_and_the_battle_goes_on()
    {
        string url = $"http://127.0.0.1:{StandaloneServer.FreeLoopbackPort()}/";
        string serverDir = Path.Combine(_folder, "server");
        Directory.CreateDirectory(serverDir);
        using StandaloneServer server = StandaloneServer.Start(url, serverDir);
        var fault = new Dictionary<string, string> { [Program.testFaultDesyncVariable] = faultAt.ToString(CultureInfo.InvariantCulture) };
        using var a = new MatchClient(_folder, "a", url, null, ["--quit-after-battle", "--giveup-after", "16000"], fault);
        using var b = new MatchClient(_folder, "b", url);

        bool aExited = a.WaitForExit(battleBound), bExited = b.WaitForExit(battleBound);
        Assert.True(aExited && bExited, $"first exited: {aExited}\n{a.Tail()}\nsecond exited: {bExited}\n{b.Tail()}");
        Assert.Equal((0, 0), (a.exitCode, b.exitCode));
        Assert.Contains("api/battle/complete", a.output);
        Assert.Contains("api/battle/complete", b.output);

        // The worlds agree up to the faulted tick and differ from it on.
        Dictionary<int, string> aHashes = a.Hashes(), bHashes = b.Hashes();
        int faultTick = int.Parse(FaultLine().Match(a.output).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(faultTick, faultAt, faultAt + 33);
        Assert.All(aHashes.Keys.Where(tick => tick < faultTick && bHashes.ContainsKey(tick)), tick => Assert.Equal(aHashes[tick], bHashes[tick]));
        Assert.NotEqual(aHashes[faultTick], bHashes[faultTick]);
        // Each second is hashed at its first tick: the first second hashed at or after the fault.
        List<int> ticks = aHashes.Keys.Order().ToList();
        int second = Enumerable.Range(1, 100).First(s => ticks.First(t => t >= s * 1000) >= faultTick);
        int secondTick = ticks.First(t => t >= second * 1000);

        JsonObject aReport = ReadReport(a, second), bReport = ReadReport(b, second);
        string matchUid = aReport["matchUid"]!.GetValue<string>();
        Assert.Equal(matchUid, bReport["matchUid"]!.GetValue<string>());
        AssertReport(aReport, second, aHashes[secondTick], bHashes[secondTick], aHashes);
        AssertReport(bReport, second, bHashes[secondTick], aHashes[secondTick], bHashes);
        // Before the parting second the two devices hashed the same worlds.
        Assert.Equal(SecondHashes(aReport).Where(e => e.Key < second), SecondHashes(bReport).Where(e => e.Key < second));

        Assert.Contains($"Match {matchUid} desynced at second {second}:", server.output);
        Assert.Single(Regex.Matches(server.output, "desynced at second"));
        // The server plays the match again to that second and names the client that left the true
        // battle: in its own log, and to each client, which says so.
        Assert.Matches($"Match {matchUid} desync at second {second} settled by the referee: (host|guest) left the battle", server.output);
        // Told with the first word of the desync when the server has settled it by then, or in a later answer.
        string told = $"desync at second {second} of match {matchUid}(, told at [^\\n]*parted | settled by the server: parted )";
        Assert.Matches(told + "Me", a.output);
        Assert.Matches(told + "Opponent", b.output);
    }

    static JsonObject ReadReport(MatchClient client, int second)
    {
        string folder = Path.Combine(client.dataDir, "desync");
        Assert.True(Directory.Exists(folder), "no desync folder\n" + client.Tail());
        string file = Assert.Single(Directory.GetFiles(folder, "*.json"));
        Assert.EndsWith($"-{second}.json", file);
        return JsonNode.Parse(File.ReadAllText(file))!.AsObject();
    }

    /// <summary>The report's second and hashes, its timing, its per-second hashes, its commands and its world dump, checked against the client's own hash log.</summary>
    static void AssertReport(JsonObject report, int second, string hash, string opponentHash, Dictionary<int, string> ownTicks)
    {
        Assert.Equal(second, report["second"]!.GetValue<int>());
        Assert.Equal(hash, report["hash"]!.GetValue<string>());
        Assert.Equal(opponentHash, report["opponentHash"]!.GetValue<string>());

        int toldAt = report["toldAtLogicalTime"]!.GetValue<int>();
        Assert.InRange(toldAt - second * 1000, 0, detectionBoundMs);

        Dictionary<int, string> seconds = SecondHashes(report);
        Assert.Equal(hash, seconds[second]);
        foreach ((int s, string h) in seconds)
            Assert.Equal(ownTicks[ownTicks.Keys.Where(t => t >= s * 1000).Min()], h);

        JsonArray commands = report["commands"]!.AsArray();
        Assert.NotEmpty(commands);
        List<int> cuids = commands.Select(c => c!["cuid"]!.GetValue<int>()).ToList();
        Assert.Equal(cuids.Order(), cuids);
        Assert.All(commands, c =>
        {
            Assert.InRange(c!["playTime"]!.GetValue<int>(), toldAt - 10_000, toldAt);
            Assert.False(string.IsNullOrEmpty(c["command"]!["commandTypeName"]!.GetValue<string>()));
        });

        JsonObject world = report["world"]!.AsObject();
        int worldTime = world["logicalPlayTime"]!.GetValue<int>();
        Assert.Equal(toldAt, worldTime);
        Assert.Equal(ownTicks[worldTime], world["stateHash"]!.GetValue<string>());
        Assert.Equal(2, world["players"]!.AsArray().Count);
        Assert.NotEmpty(world["planets"]!.AsArray());
        Assert.All(world["planets"]!.AsArray(), p => Assert.NotNull(p!["hp"]));
    }

    static Dictionary<int, string> SecondHashes(JsonObject report) =>
        report["secondHashes"]!.AsArray().ToDictionary(e => e!["second"]!.GetValue<int>(), e => e!["hash"]!.GetValue<string>());
}
