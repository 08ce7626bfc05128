using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Nebulark.Battle.Commands;

namespace Nebulark.Sim.Serverbench;

/// <summary>
/// One scripted player: registers, is matched, then polls the match as the game client does and
/// issues a move now and then. It checks what the client relies on: every answer is a success and
/// the relayed cuids follow on from the last one without a gap.
/// </summary>
internal sealed class BenchPlayer
{
    private const string deck = """{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card02","level":1},{"cardId":"card03","level":1}]}""";
    // About one poll in eight carries a move: a brisk player, a few commands every couple of seconds.
    private const int moveEveryPolls = 8;

    private readonly HttpClient _http;
    private readonly Random _random;
    private readonly long _startTimestamp;
    private string _uid = "";
    private string _token = "";
    private int _lastCuid;
    private int _commandSerial;
    private int _pollCount;

    public BenchPlayer(HttpClient http, int seed, long startTimestamp)
    {
        _http = http;
        _random = new Random(seed);
        _startTimestamp = startTimestamp;
        // Players move at different moments: all moving on the same poll would send every
        // player's command in one half second, a burst no real crowd of players makes.
        _pollCount = _random.Next(moveEveryPolls);
    }

    public string matchUid { get; private set; } = "";

    public async Task RegisterAsync() => (_uid, _token) = await BenchAccount.RegisterAsync(_http);

    /// <summary>One enqueue try; true once the answer carries this player's match.</summary>
    public async Task<bool> EnqueueAsync()
    {
        string user = new JsonObject { ["uid"] = _uid, ["nick"] = "bench-" + _uid[..6], ["level"] = 1, ["mmr"] = 1000 }.ToJsonString();
        JsonObject body = await PostAsync("api/battle/enqueue", ("CV", "bench/0"), ("user", user), ("filter", ""), ("userDeck", deck))
            ?? throw new InvalidOperationException("enqueue failed");
        if (body["matchResult"]?.GetValue<bool>() != true)
            return false;
        matchUid = (string)body["match"]!["uid"]!;
        return true;
    }

    public async Task<bool> PollAsync()
    {
        string command = "";
        if (++_pollCount % moveEveryPolls == 0)
        {
            var move = new MoveCommand
            {
                commandSerial = ++_commandSerial,
                created = (int)System.Diagnostics.Stopwatch.GetElapsedTime(_startTimestamp).TotalMilliseconds + 1500,
                fromPlanetUid = _random.Next(1, 20),
                toPlanetUid = _random.Next(1, 20),
            };
            command = BaseCommand.ConvertToJObject(move).ToJsonString();
        }

        JsonObject? body = await PostAsync("api/battle/command",
            ("uid", _uid), ("matchUid", matchUid), ("lastCuid", _lastCuid.ToString()), ("command", command));
        if (body?["commands"] is not JsonArray commands || body["matchTime"] is null)
            return false;
        foreach (JsonNode? relayed in commands)
        {
            int cuid = (int)relayed!["cuid"]!;
            if (cuid != _lastCuid + 1)
                return false;
            _lastCuid = cuid;
        }
        return true;
    }

    /// <summary>The answer's JSON object, or null when the server did not answer 200 with success.</summary>
    private async Task<JsonObject?> PostAsync(string path, params (string name, string value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        using HttpResponseMessage response = await _http.SendAsync(request);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            return null;
        JsonObject body = JsonNode.Parse(bytes)!.AsObject();
        return body["success"]?.GetValue<bool>() == true ? body : null;
    }
}
