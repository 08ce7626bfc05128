/*
 * Drives a test server over HTTP with the forms and bearer tokens a player's client would send.
 * The exchange methods only choose a path and fields; PostAsync turns these into a form request,
 * and SendAsync sends it and parses the answer into a Reply. Registration goes its own way, since
 * it is a GET without a token and yields the Account that the other calls need. PairAsync combines
 * these steps into a ready match for tests that start from one.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Commands;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>The six exchanges as the game client sends them, for tests.</summary>
internal sealed class GameClient
{
    /// <summary>
    /// Written without whitespace. Tests compare the deck an opponent is shown with this text after
    /// parsing both.
    /// </summary>
    public const string cardDeck = """{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card02","level":1}]}""";

    private readonly HttpClient _http;

    public GameClient(HttpClient http)
    {
        _http = http;
    }

    public async Task<Account> RegisterAsync()
    {
        using HttpResponseMessage response = await _http.GetAsync("api/account/register");
        // Fails at once on a refusal, such as a rate limit, whereas the other exchanges hand the
        // status back in their Reply.
        response.EnsureSuccessStatusCode();
        JsonObject body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return new Account((string)body["uid"]!, (string)body["token"]!);
    }

    public static string UserJson(Account account, string nick = "nick", int level = 1) =>
        new JsonObject { ["uid"] = account.uid, ["nick"] = nick, ["level"] = level, ["mmr"] = 1000 }.ToJsonString();

    public Task<Reply> EnqueueAsync(Account account, string nick = "nick", int level = 1, string filter = "") =>
        PostAsync("api/battle/enqueue", account.token,
            ("CV", "1.0/1"), ("user", UserJson(account, nick, level)), ("filter", filter), ("userDeck", cardDeck));

    public Task<Reply> DequeueAsync(Account account) =>
        PostAsync("api/battle/dequeue", account.token,
            ("CV", "1.0/1"), ("user", UserJson(account)), ("filter", ""), ("userDeck", cardDeck));

    public Task<Reply> IntrudeAsync(Account account) =>
        PostAsync("api/battle/intrude", account.token, ("CV", "1.0/1"), ("uid", account.uid));

    /// <summary>
    /// With lastCuid 0 the answer lists the match's commands from the first one on. An empty
    /// command only asks and sends nothing.
    /// </summary>
    public Task<Reply> PollAsync(Account account, string matchUid, int lastCuid, string command = "") =>
        PostAsync("api/battle/command", account.token,
            ("uid", account.uid), ("matchUid", matchUid), ("lastCuid", lastCuid.ToString()), ("command", command));

    public Task<Reply> CompleteAsync(Account account, string matchUid) =>
        PostAsync("api/battle/complete", account.token, ("uid", account.uid), ("matchUid", matchUid));

    public Task<Reply> WatchListAsync(Account spectator) => PostAsync("api/watch/list", spectator.token);

    public Task<Reply> WatchAsync(Account spectator, string matchUid, int lastCuid) =>
        PostAsync("api/watch/match", spectator.token, ("matchUid", matchUid), ("lastCuid", lastCuid.ToString()));

    /// <summary>Pairs two fresh accounts the way two clients would: the first waits, the second is matched, the first asks again.</summary>
    public async Task<(Account host, Account guest, string matchUid)> PairAsync()
    {
        // The order decides the roles: the account that enqueues first becomes the host. Its first
        // answer is dropped because no opponent exists yet, so it must enqueue again after the
        // guest to be told of the match.
        Account host = await RegisterAsync();
        Account guest = await RegisterAsync();
        await EnqueueAsync(host);
        Reply guestReply = await EnqueueAsync(guest);
        Reply hostReply = await EnqueueAsync(host);
        Assert.True((bool)hostReply.body["match"]!["host"]!);
        return (host, guest, (string)guestReply.body["match"]!["uid"]!);
    }

    /// <summary>A move command's JSON text exactly as the client writes it.</summary>
    public static string MoveText(int serial, int created = 5000, int from = 1, int to = 2) =>
        BaseCommand.ConvertToJObject(new MoveCommand { commandSerial = serial, created = created, fromPlanetUid = from, toPlanetUid = to }).ToJsonString();

    /// <summary>
    /// A null token leaves the Authorization header out altogether. Names and values are escaped by
    /// FormUrlEncodedContent, so callers pass them raw.
    /// </summary>
    public async Task<Reply> PostAsync(string path, string? token, params (string name, string value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value))),
        };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await SendAsync(request);
    }

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        // The server may compress large answers because of this header, so the HttpClient passed
        // in has to decompress them for the text below to be JSON.
        request.Headers.AcceptEncoding.ParseAdd("gzip, deflate");
        using HttpResponseMessage response = await _http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // An empty answer or JSON that is not an object becomes an empty object, so a test can
        // still check the status of a refusal. Text that is not JSON at all throws.
        JsonObject body = text.Length > 0 && JsonNode.Parse(text) is JsonObject parsed ? parsed : new JsonObject();
        return new Reply(response.StatusCode, body);
    }
}

internal sealed record Account(string uid, string token);

internal sealed record Reply(HttpStatusCode status, JsonObject body)
{
    /// <summary>
    /// Usable only on an answer that has a "commands" array; otherwise it throws. The list is built
    /// anew on each access.
    /// </summary>
    public List<JsonObject> commands => body["commands"]!.AsArray().Select(c => c!.AsObject()).ToList();
}
