/*
 * Runs the game server inside the test process and watches one match over its HTTP interface while
 * two client processes play it. The test waits until the match is old enough, builds a feed from
 * the first answer, then keeps polling and hands each later answer to the same feed. One playback
 * steps through the feed's replay, and its world hash at each tick goes into a dictionary keyed by
 * logical play time. Once both clients have exited and the edge has passed their last logged
 * ticks, that dictionary is compared with each client's own hashes.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Nebulark.Battle.Replay;
using Nebulark.Game.Watch;
using Nebulark.Server.Hosting;

namespace Nebulark.Desktop.Tests.Watch;

/// <summary>
/// A spectator who comes a minute into a match between two full clients (child processes, computer
/// players on both sides): from the match data and the commands older than the delay it builds the
/// world, plays it up to the live edge in one go, follows the edge, and meets both players' worlds
/// at every tick they logged.
/// </summary>
public sealed class LateSpectatorTests : IAsyncLifetime
{
    /// <summary>
    /// One budget for the whole test: the deadline is set once and shared by the wait for the match
    /// and the following of the edge.
    /// </summary>
    static readonly TimeSpan bound = TimeSpan.FromSeconds(240);
    const int joinAfterMs = 60_000;
    const int delayMs = 20_000;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-watch-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient _http = new();
    RunningGameServer? _server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await GameServerHost.StartAsync(new GameServerOptions { urls = "http://127.0.0.1:0", dataDir = Path.Combine(_folder, "server") });
        // The server picks its own port (0 in the URL), so the address is known only after the
        // start; the relative paths below depend on it.
        _http.BaseAddress = new Uri(_server.baseUrl);
    }

    public async Task DisposeAsync()
    {
        // The server goes before the folder, since its data directory lies inside.
        _http.Dispose();
        if (_server != null) await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task A_spectator_joining_a_minute_in_reaches_the_live_edge_and_sees_both_players_world_at_every_tick()
    {
        // This give-up leaves about 40 s of battle after the spectator joins at 60 s.
        using var a = new MatchClient(_folder, "a", _server!.baseUrl, "--giveup-after", "100000");
        using var b = new MatchClient(_folder, "b", _server.baseUrl);
        var deadline = DateTime.UtcNow + bound;
        string token = (string)(await GetJson("api/account/register"))["token"]!;

        string matchUid = "";
        while (matchUid.Length == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the match never ran a minute\n" + a.Tail() + "\n" + b.Tail());
            JsonArray matches = (await Post(token, "api/watch/list"))["matches"]!.AsArray();
            if (matches.Count == 1 && (int)matches[0]!["runningTime"]! >= joinAfterMs)
                matchUid = (string)matches[0]!["uid"]!;
            else
                await Task.Delay(250);
        }

        JsonObject first = await Watch(token, matchUid, 0);
        int firstEdge = (int)first["liveEdge"]!, firstMatchTime = (int)first["matchTime"]!;
        // With a match time of 60,300 ms, the edge must lie between 40,000 and 40,300 ms.
        Assert.InRange(firstEdge, joinAfterMs - delayMs, firstMatchTime - delayMs);
        LiveMatchFeed feed = LiveMatchFeed.FromAnswer(first);
        var playback = new ReplayPlayback(feed.replay);
        var seen = new Dictionary<int, string>();
        PlayToEdge(playback, seen);
        // The whole minute less the delay, from the first answer.
        Assert.True(playback.world.logicalPlayTime >= firstEdge - 33, $"caught up to {playback.world.logicalPlayTime} ms of {firstEdge}");

        // Follow the edge until it is past the last tick both players logged.
        while (!(a.hasExited && b.hasExited && feed.liveEdge > Math.Max(LastTick(a), LastTick(b))))
        {
            // The edge trails the match time by at least 20 s, so a last tick at 100,000 ms is
            // passed only after match time 120,000 ms; the loop therefore outlasts the clients.
            Assert.True(DateTime.UtcNow < deadline, $"the spectator stood at {feed.liveEdge} ms\n" + a.Tail() + "\n" + b.Tail());
            await Task.Delay(500);
            // The first request passed 0; later ones pass the last cuid the feed holds.
            JsonObject answer = await Watch(token, matchUid, feed.lastCuid);
            Assert.True((int)answer["liveEdge"]! <= (int)answer["matchTime"]! - delayMs);
            feed.Take(answer);
            PlayToEdge(playback, seen);
        }

        Assert.Equal((0, 0), (a.exitCode, b.exitCode));
        PvpMatchTests.AssertSameWorlds(a.Hashes(), seen);
        PvpMatchTests.AssertSameWorlds(b.Hashes(), seen);
        Assert.True(seen.Keys.Max() > firstEdge + 10_000, "the spectator followed the match well past its first answer");
    }

    static void PlayToEdge(ReplayPlayback playback, Dictionary<int, string> seen)
    {
        // Steps until the playback has nothing more to play, so a later call resumes where this
        // one stopped.
        while (playback.Step())
            seen[playback.world.logicalPlayTime] = playback.world.ComputeStateHash().ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A client that has logged no tick counts as 0, where Max alone would throw on the empty
    /// sequence.
    /// </summary>
    static int LastTick(MatchClient client) => client.Hashes().Keys.DefaultIfEmpty(0).Max();

    async Task<JsonObject> GetJson(string path) => JsonNode.Parse(await _http.GetStringAsync(path))!.AsObject();

    Task<JsonObject> Watch(string token, string matchUid, int lastCuid) =>
        Post(token, "api/watch/match", ("matchUid", matchUid), ("lastCuid", lastCuid.ToString(CultureInfo.InvariantCulture)));

    async Task<JsonObject> Post(string token, string path, params (string name, string value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using HttpResponseMessage response = await _http.SendAsync(request);
        JsonObject answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        // A refused call fails the test here with the whole answer as its message.
        Assert.True((bool)answer["success"]!, answer.ToJsonString());
        return answer;
    }
}
