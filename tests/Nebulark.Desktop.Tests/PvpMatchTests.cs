using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Nebulark.Server.Hosting;

namespace Nebulark.Desktop.Tests;

/// <summary>
/// Battles against another person, end to end: the real game server in this process on a loopback
/// port, and two full clients as child processes of the desktop app, each with a data folder of its
/// own and a computer player on its side, registering, queueing and playing through the polling loop.
/// </summary>
public sealed class PvpMatchTests : IAsyncLifetime
{
    static readonly TimeSpan battleBound = TimeSpan.FromSeconds(150);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-pvp-" + Guid.NewGuid().ToString("N"));
    RunningGameServer? _server;

    string serverUrl => _server!.baseUrl;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await GameServerHost.StartAsync(new GameServerOptions { urls = "http://127.0.0.1:0", dataDir = Path.Combine(_folder, "server") });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Two_clients_play_one_match_to_the_same_world_at_every_tick_and_the_server_ends_it()
    {
        using var a = new MatchClient(_folder, "a", serverUrl, "--giveup-after", "12000");
        using var b = new MatchClient(_folder, "b", serverUrl);

        bool aExited = a.WaitForExit(battleBound), bExited = b.WaitForExit(battleBound);
        Assert.True(aExited && bExited, $"first exited: {aExited}\n{a.Tail()}\nsecond exited: {bExited}\n{b.Tail()}");

        Assert.Equal((0, 0), (a.exitCode, b.exitCode));
        AssertSameWorlds(a.Hashes(), b.Hashes());
        Assert.Contains("api/battle/complete", a.output);
        Assert.Contains("api/battle/complete", b.output);
        Assert.False(await InAMatch(a), "the server still holds the match for the first client");
        Assert.False(await InAMatch(b), "the server still holds the match for the second client");
    }

    [Theory]
    // The server's own bound: the rejoined client gets every command in its first answer.
    [InlineData(null)]
    // Answers cut to two commands: the rejoined client catches up over many polls, never playing
    // past a command it has not been given.
    [InlineData(2)]
    public async Task A_client_killed_mid_battle_and_started_again_rejoins_and_catches_up_to_the_same_world(int? maxCommandsPerAnswer)
    {
        if (maxCommandsPerAnswer is int cap)
        {
            await _server!.DisposeAsync();
            _server = await GameServerHost.StartAsync(new GameServerOptions
            {
                urls = "http://127.0.0.1:0",
                dataDir = Path.Combine(_folder, "server"),
                matches = { maxCommandsPerAnswer = cap },
            });
        }
        using var a = new MatchClient(_folder, "a", serverUrl, "--giveup-after", "24000");
        string rejoinerDir;
        using (var first = new MatchClient(_folder, "b", serverUrl))
        {
            rejoinerDir = first.dataDir;
            // About ten seconds into the battle.
            for (int i = 0; i < 600 && first.Hashes().Count < 300; i++)
                Thread.Sleep(100);
            Assert.True(first.Hashes().Count >= 300, first.Tail());
            first.Kill();
        }
        // The match holds more commands than one answer carries.
        if (maxCommandsPerAnswer is int bound)
            Assert.Equal(bound, await CommandsInAFirstAnswer(rejoinerDir));
        using var again = new MatchClient(_folder, "b", serverUrl);

        bool aExited = a.WaitForExit(battleBound), againExited = again.WaitForExit(battleBound);
        Assert.True(aExited && againExited, $"first exited: {aExited}\n{a.Tail()}\nrejoined exited: {againExited}\n{again.Tail()}");

        Assert.Contains("api/battle/intrude", again.output);
        Assert.DoesNotContain("api/battle/enqueue", again.output);
        Dictionary<int, string> replayed = again.Hashes();
        // The rejoined world is built again from the first tick on, with every command the server kept.
        Assert.Equal(33, replayed.Keys.Min());
        AssertSameWorlds(a.Hashes(), replayed);
    }

    /// <summary>Equal at every tick both logged, and both logged the whole battle (only the ticks past its end may differ in number).</summary>
    internal static void AssertSameWorlds(Dictionary<int, string> one, Dictionary<int, string> other)
    {
        List<int> common = one.Keys.Intersect(other.Keys).Order().ToList();
        Assert.True(common.Count > 300, $"only {common.Count} common ticks");
        Assert.Equal(Math.Min(one.Count, other.Count), common.Count);
        foreach (int tick in common)
            Assert.True(one[tick] == other[tick], $"the worlds differ at {tick} ms: {one[tick]} against {other[tick]}");
    }

    /// <summary>Asks the server, as the client would at its next start, whether this client still has a match to rejoin.</summary>
    async Task<bool> InAMatch(MatchClient client) => (await Ask(client.dataDir, "api/battle/intrude"))["matchResult"]!.GetValue<bool>();

    /// <summary>The commands of the answer to a poll from the match's start, as a rejoining client's first.</summary>
    async Task<int> CommandsInAFirstAnswer(string dataDir)
    {
        string matchUid = (await Ask(dataDir, "api/battle/intrude"))["match"]!["uid"]!.GetValue<string>();
        JsonObject answer = await Ask(dataDir, "api/battle/command", ("matchUid", matchUid), ("lastCuid", "0"), ("command", ""));
        return answer["commands"]!.AsArray().Count;
    }

    /// <summary>One request as the client of <paramref name="dataDir"/> would send it, with its uid and token; the answer must be a success.</summary>
    async Task<JsonObject> Ask(string dataDir, string path, params (string name, string value)[] fields)
    {
        string uid = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "AccountSaveData.json")))!["accountUid"]!.GetValue<string>();
        string token = File.ReadAllText(Path.Combine(dataDir, "AccountToken.txt"));
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, serverUrl + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value))
                .Prepend(new("uid", uid)).Prepend(new("CV", "test/0"))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using HttpResponseMessage response = await http.SendAsync(request);
        JsonObject answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.True(answer["success"]!.GetValue<bool>(), answer.ToJsonString());
        return answer;
    }
}
