using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Nebulark.Sim.Serverbench;

namespace Nebulark.Sim.Queuebench;

/// <summary>
/// One player's matchmaking round as the game client plays it: an enqueue try, a second's wait, and
/// again, 8 to 11 tries in all; then out of the queue and one rejoin check, which still finds a match
/// made meanwhile; else the player would meet the computer.
/// </summary>
internal sealed class QueueClient
{
    private const string deck = """{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card02","level":1},{"cardId":"card03","level":1}]}""";

    private readonly HttpClient _http;
    private readonly Random _random;
    private string _uid = "";
    private string _token = "";

    public QueueClient(HttpClient http, int seed)
    {
        _http = http;
        _random = new Random(seed);
    }

    public string uid => _uid;

    public async Task RegisterAsync() => (_uid, _token) = await BenchAccount.RegisterAsync(_http);

    /// <summary>Waits until <paramref name="arrival"/>, then plays the round.</summary>
    public async Task<QueuedPlayer> QueueAsync(double rating, TimeSpan arrival)
    {
        await Task.Delay(arrival);
        int waitSeconds = _random.Next(7, 11);
        long start = Stopwatch.GetTimestamp();
        // The client's "mmr" is always 1000; the server must go by its own rating.
        string user = new JsonObject { ["uid"] = _uid, ["nick"] = "queue-" + _uid[..6], ["level"] = 1, ["mmr"] = 1000 }.ToJsonString();
        (string, string)[] form = [("CV", "queuebench/0"), ("user", user), ("filter", ""), ("userDeck", deck)];
        for (int i = 1; ; i++)
        {
            JsonObject answer = await PostAsync("api/battle/enqueue", form);
            if (Matched(answer, rating, start) is QueuedPlayer matched)
                return matched;
            await Task.Delay(TimeSpan.FromSeconds(1));
            if (i > waitSeconds)
                break;
        }
        await PostAsync("api/battle/dequeue", form);
        JsonObject rejoin = await PostAsync("api/battle/intrude", ("CV", "queuebench/0"), ("uid", _uid));
        return Matched(rejoin, rating, start) ?? new QueuedPlayer(_uid, rating, null, null, Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    private QueuedPlayer? Matched(JsonObject answer, double rating, long start) =>
        answer["matchResult"]?.GetValue<bool>() == true
            ? new QueuedPlayer(_uid, rating, (string)answer["match"]!["uid"]!, (string)answer["opponent"]!["uid"]!, Stopwatch.GetElapsedTime(start).TotalSeconds)
            : null;

    private async Task<JsonObject> PostAsync(string path, params (string name, string value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        using HttpResponseMessage response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        JsonObject body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return body["success"]?.GetValue<bool>() == true ? body : throw new InvalidOperationException($"{path} refused: {body.ToJsonString()}");
    }
}
