/*
 * Sends one bad request per test case to a server that has a match in progress, then checks both
 * the refusal and the match. The cases table maps a case's name to a builder and the status it
 * must get; small helpers build the forms, filling in valid values so that a case spoils only what
 * it is about. The test looks a case up by name, builds its request from the shared fixture, sends
 * it, and then polls as the guest and intrudes as the host. Cases share the fixture's match, so a
 * request that changed it would also fail cases run later.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>
/// Malformed, oversized, unauthenticated and wrongly authenticated requests to every endpoint, sent
/// while a match runs: each gets a client error, and the match goes on exactly as before. Run over
/// each kind of storage by a subclass whose fixture starts the server over it.
/// </summary>
public abstract class BadInputCases<TFixture> : IClassFixture<TFixture> where TFixture : RunningMatchFixture
{
    /// <summary>
    /// Long enough to pass the size limit whether it travels as a deck, inside a command or in a
    /// chunked body. As a bearer token it must still end in a plain 401.
    /// </summary>
    private static readonly string big = new('x', 10_000);
    /// <summary>
    /// Well-formed JSON, so only its depth can be refused: 200 nested arrays, where
    /// System.Text.Json reads 64 levels by default.
    /// </summary>
    private static readonly string deepJson = new string('[', 200) + new string(']', 200);

    /// <summary>
    /// xUnit makes a new instance of the test class for each case but hands them the same fixture,
    /// so accounts, match uid and first move stay the same throughout.
    /// </summary>
    private readonly RunningMatchFixture _f;

    protected BadInputCases(TFixture fixture)
    {
        _f = fixture;
    }

    /// <summary>
    /// Requests are built late because the table is static, while the accounts and match uid exist
    /// only once the fixture has started. A fresh message per run is needed anyway, as HttpClient
    /// refuses to send the same one twice.
    /// </summary>
    private delegate HttpRequestMessage BuildRequest(RunningMatchFixture f);

    /// <summary>
    /// The fields are an ordered list of pairs and not a dictionary, so a case can send the same
    /// name twice, as "intrude with the uid twice" does.
    /// </summary>
    private static HttpRequestMessage Form(string path, string? token, params (string name, string value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value))),
        };
        // A null token leaves the Authorization header out entirely, which is how the cases
        // without a token are made.
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>
    /// For requests whose body Form cannot build: none at all, JSON, chunked or multipart. It sets
    /// the header on the message it was given and returns that same message.
    /// </summary>
    private static HttpRequestMessage Authorized(Account account, HttpRequestMessage request)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.token);
        return request;
    }

    /// <summary>
    /// Leaving token out sends the stranger's own token, while an explicit null sends no header, so
    /// null cannot serve as the default. The stranger is used because the host and guest are
    /// already in the match.
    /// </summary>
    private static HttpRequestMessage Enqueue(RunningMatchFixture f, string user, string deck, string? token = "") =>
        Form("api/battle/enqueue", token == "" ? f.stranger.token : token, ("CV", "1/1"), ("user", user), ("filter", ""), ("userDeck", deck));

    /// <summary>
    /// Names the same account as the token Enqueue sends by default, so a case that passes this
    /// user is not refused over identity unless it changes the token.
    /// </summary>
    private static string StrangerUser(RunningMatchFixture f) => GameClient.UserJson(f.stranger);

    /// <summary>
    /// The as_ account supplies both the token and the uid, so the two agree. That is why a poll as
    /// the stranger passes authentication and gets 403 for not being in the match, where the
    /// guest's token with the host's uid gets 401.
    /// </summary>
    private static HttpRequestMessage Poll(RunningMatchFixture f, string command, string lastCuid = "0", Account? as_ = null, string? matchUid = null) =>
        Form("api/battle/command", (as_ ?? f.host).token,
            ("uid", (as_ ?? f.host).uid), ("matchUid", matchUid ?? f.matchUid), ("lastCuid", lastCuid), ("command", command));

    /// <summary>
    /// Polls as the host with an empty command, so only the hash pair can be at fault. The two
    /// fields must come together: second 3 without a hash is refused, and so is hash 1f without a
    /// second.
    /// </summary>
    private static HttpRequestMessage Hashed(RunningMatchFixture f, string second, string hash) =>
        Form("api/battle/command", f.host.token, ("uid", f.host.uid), ("matchUid", f.matchUid), ("lastCuid", "0"), ("command", ""),
            ("hashSecond", second), ("hash", hash));

    /// <summary>
    /// The extra field is JSON text carried inside a JSON string, so it is quoted and escaped here:
    /// {"a":1} becomes "{\"a\":1}". The created value goes in raw, which lets a case pass 5000.5
    /// and have it arrive as a number, not as text.
    /// </summary>
    private static string Command(string extra, string created = "5000") =>
        $$"""{"created":{{created}},"extra":{{JsonValue.Create(extra).ToJsonString()}}}""";

    /// <summary>
    /// Statuses show which check answers first. An enqueue with neither body nor token gets 401,
    /// and the same request with a token gets 415, so authentication comes before the content type.
    /// Size has two outcomes: a body with 10,000 characters gets 413, while a move padded with
    /// 1,000 spaces fits the body limit, is still valid JSON, and gets 400 for the command's
    /// length. A new case needs a unique name, since the name is its key and its test argument.
    /// </summary>
    private static readonly Dictionary<string, (BuildRequest build, HttpStatusCode status)> cases = new()
    {
        ["register by POST"] = (f => new HttpRequestMessage(HttpMethod.Post, "api/account/register"), HttpStatusCode.MethodNotAllowed),

        ["enqueue without a body"] = (f => Authorized(f.stranger, new HttpRequestMessage(HttpMethod.Post, "api/battle/enqueue")), HttpStatusCode.UnsupportedMediaType),
        ["enqueue without a body or a token"] = (f => new HttpRequestMessage(HttpMethod.Post, "api/battle/enqueue"), HttpStatusCode.Unauthorized),
        ["enqueue with a JSON body"] = (f => Authorized(f.stranger, new HttpRequestMessage(HttpMethod.Post, "api/battle/enqueue") { Content = new StringContent("{}", null, "application/json") }), HttpStatusCode.UnsupportedMediaType),
        ["enqueue with an oversized form"] = (f => Enqueue(f, StrangerUser(f), big), HttpStatusCode.RequestEntityTooLarge),
        ["enqueue with an oversized chunked form"] = (f => Authorized(f.stranger, new HttpRequestMessage(HttpMethod.Post, "api/battle/enqueue") { Content = new ChunkedContent("userDeck=" + big, "application/x-www-form-urlencoded") }), HttpStatusCode.RequestEntityTooLarge),
        ["enqueue with too many fields"] = (f => Form("api/battle/enqueue", f.stranger.token, Enumerable.Range(0, 40).Select(i => ("f" + i, "v")).ToArray()), HttpStatusCode.RequestEntityTooLarge),
        ["enqueue without a token"] = (f => Enqueue(f, StrangerUser(f), GameClient.cardDeck, token: null), HttpStatusCode.Unauthorized),
        ["enqueue with another account's token"] = (f => Enqueue(f, StrangerUser(f), GameClient.cardDeck, token: f.host.token), HttpStatusCode.Unauthorized),
        ["enqueue naming another account"] = (f => Enqueue(f, GameClient.UserJson(f.host), GameClient.cardDeck), HttpStatusCode.Unauthorized),
        ["enqueue with a user that is not JSON"] = (f => Enqueue(f, "{\"uid\":", GameClient.cardDeck), HttpStatusCode.BadRequest),
        ["enqueue with a deeply nested user"] = (f => Enqueue(f, deepJson, GameClient.cardDeck), HttpStatusCode.BadRequest),
        ["enqueue with a level that is not an integer"] = (f => Enqueue(f, $$"""{"uid":"{{f.stranger.uid}}","nick":"n","level":1.5,"mmr":1000}""", GameClient.cardDeck), HttpStatusCode.BadRequest),
        ["enqueue with a nick holding a NUL"] = (f => Enqueue(f, $$"""{"uid":"{{f.stranger.uid}}","nick":"a\u0000b","level":1,"mmr":1000}""", GameClient.cardDeck), HttpStatusCode.BadRequest),
        ["enqueue with a nick that is not a string"] = (f => Enqueue(f, $$"""{"uid":"{{f.stranger.uid}}","nick":7,"level":1,"mmr":1000}""", GameClient.cardDeck), HttpStatusCode.BadRequest),
        ["enqueue with a lone surrogate as nick"] = (f => Enqueue(f, $$"""{"uid":"{{f.stranger.uid}}","nick":"\ud800","level":1,"mmr":1000}""", GameClient.cardDeck), HttpStatusCode.BadRequest),
        ["enqueue with a lone surrogate as uid"] = (f => Enqueue(f, """{"uid":"\udc00","nick":"n","level":1,"mmr":1000}""", GameClient.cardDeck), HttpStatusCode.BadRequest),
        ["enqueue with a lone surrogate as card id"] = (f => Enqueue(f, StrangerUser(f), """{"shipId":"ship01","cardList":[{"cardId":"\ud800","level":1}]}"""), HttpStatusCode.BadRequest),
        ["enqueue with a deck that is not JSON"] = (f => Enqueue(f, StrangerUser(f), "deck"), HttpStatusCode.BadRequest),
        ["enqueue with a deck as an array"] = (f => Enqueue(f, StrangerUser(f), "[]"), HttpStatusCode.BadRequest),
        ["enqueue with an empty deck"] = (f => Enqueue(f, StrangerUser(f), """{"shipId":"ship01","cardList":[]}"""), HttpStatusCode.BadRequest),
        ["enqueue with an unknown card"] = (f => Enqueue(f, StrangerUser(f), """{"shipId":"ship01","cardList":[{"cardId":"card999","level":1}]}"""), HttpStatusCode.BadRequest),
        ["enqueue with a card twice"] = (f => Enqueue(f, StrangerUser(f), """{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card01","level":1}]}"""), HttpStatusCode.BadRequest),
        ["enqueue with a card level as text"] = (f => Enqueue(f, StrangerUser(f), """{"shipId":"ship01","cardList":[{"cardId":"card01","level":"1"}]}"""), HttpStatusCode.BadRequest),

        ["dequeue without a token"] = (f => Form("api/battle/dequeue", null, ("user", StrangerUser(f))), HttpStatusCode.Unauthorized),
        ["dequeue with another account's token"] = (f => Form("api/battle/dequeue", f.host.token, ("user", StrangerUser(f))), HttpStatusCode.Unauthorized),
        ["dequeue without a user"] = (f => Form("api/battle/dequeue", f.stranger.token, ("CV", "1/1")), HttpStatusCode.BadRequest),

        ["intrude without a uid"] = (f => Form("api/battle/intrude", f.host.token, ("CV", "1/1")), HttpStatusCode.BadRequest),
        ["intrude with a NUL in the uid"] = (f => Form("api/battle/intrude", f.host.token, ("uid", f.host.uid + "\0")), HttpStatusCode.BadRequest),
        ["intrude with a NUL in a field's name"] = (f => Form("api/battle/intrude", f.host.token, ("uid", f.host.uid), ("a\0b", "1")), HttpStatusCode.BadRequest),
        ["intrude with the uid twice"] = (f => Form("api/battle/intrude", f.host.token, ("uid", f.host.uid), ("uid", f.guest.uid)), HttpStatusCode.BadRequest),
        ["intrude with the guest's token for the host"] = (f => Form("api/battle/intrude", f.guest.token, ("uid", f.host.uid)), HttpStatusCode.Unauthorized),
        ["intrude for an account that does not exist"] = (f => Form("api/battle/intrude", f.host.token, ("uid", "nobody")), HttpStatusCode.Unauthorized),
        ["intrude with a huge bearer token"] = (f => Form("api/battle/intrude", big, ("uid", f.host.uid)), HttpStatusCode.Unauthorized),
        ["intrude with the right token twice"] = (f =>
        {
            // Starts without a token so that the header can be added by hand below.
            HttpRequestMessage request = Form("api/battle/intrude", null, ("uid", f.host.uid));
            // The typed Authorization property holds a single value, so two can be sent only
            // through this call. Both are the host's right token, which leaves the repetition as
            // the sole reason for the 401.
            request.Headers.TryAddWithoutValidation("Authorization", ["Bearer " + f.host.token, "Bearer " + f.host.token]);
            return request;
        }, HttpStatusCode.Unauthorized),
        ["intrude with another scheme"] = (f =>
        {
            // The host's own token is sent under Basic, so the scheme is the only thing wrong.
            HttpRequestMessage request = Form("api/battle/intrude", null, ("uid", f.host.uid));
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", f.host.token);
            return request;
        }, HttpStatusCode.Unauthorized),

        ["poll without a token"] = (f => Form("api/battle/command", null, ("uid", f.host.uid), ("matchUid", f.matchUid), ("lastCuid", "0"), ("command", GameClient.MoveText(2))), HttpStatusCode.Unauthorized),
        ["poll with the guest's token as the host"] = (f => Form("api/battle/command", f.guest.token, ("uid", f.host.uid), ("matchUid", f.matchUid), ("lastCuid", "0"), ("command", GameClient.MoveText(2))), HttpStatusCode.Unauthorized),
        ["poll by a player of no match"] = (f => Poll(f, GameClient.MoveText(1), as_: f.stranger), HttpStatusCode.Forbidden),
        ["poll of a match that does not exist"] = (f => Poll(f, GameClient.MoveText(2), matchUid: "nosuchmatch000001"), HttpStatusCode.NotFound),
        ["poll with lastCuid not a number"] = (f => Poll(f, "", lastCuid: "one"), HttpStatusCode.BadRequest),
        ["poll with a negative lastCuid"] = (f => Poll(f, "", lastCuid: "-1"), HttpStatusCode.BadRequest),
        ["poll with a lastCuid beyond int"] = (f => Poll(f, "", lastCuid: "99999999999"), HttpStatusCode.BadRequest),
        ["poll with an oversized command"] = (f => Poll(f, Command(big)), HttpStatusCode.RequestEntityTooLarge),
        ["poll with a command over the length limit"] = (f => Poll(f, Command("""{"commandTypeName":"MoveCommand","commandSerial":2,"fromPlanetUid":1,"toPlanetUid":2}""" + new string(' ', 1000))), HttpStatusCode.BadRequest),
        ["poll with a command that is not JSON"] = (f => Poll(f, "{\"created\":"), HttpStatusCode.BadRequest),
        ["poll with a command array"] = (f => Poll(f, "[1,2]"), HttpStatusCode.BadRequest),
        ["poll with an unknown command type"] = (f => Poll(f, Command("""{"commandTypeName":"WinCommand","commandSerial":2}""")), HttpStatusCode.BadRequest),
        ["poll with extra as an object"] = (f => Poll(f, """{"created":5000,"extra":{"commandTypeName":"GiveupCommand","commandSerial":2}}"""), HttpStatusCode.BadRequest),
        ["poll with extra holding a NUL"] = (f => Poll(f, Command("{\"commandTypeName\":\"GiveupCommand\",\"commandSerial\":2}\0")), HttpStatusCode.BadRequest),
        ["poll with extra that is not JSON"] = (f => Poll(f, Command("not json")), HttpStatusCode.BadRequest),
        ["poll with a move missing its target"] = (f => Poll(f, Command("""{"commandTypeName":"MoveCommand","commandSerial":2,"fromPlanetUid":1}""")), HttpStatusCode.BadRequest),
        ["poll with a planet uid as text"] = (f => Poll(f, Command("""{"commandTypeName":"MoveCommand","commandSerial":2,"fromPlanetUid":"1","toPlanetUid":2}""")), HttpStatusCode.BadRequest),
        ["poll with a fractional created"] = (f => Poll(f, Command("""{"commandTypeName":"GiveupCommand","commandSerial":2}""", created: "5000.5")), HttpStatusCode.BadRequest),
        ["poll with a lone surrogate as extra"] = (f => Poll(f, "{\"created\":5000,\"extra\":\"\\ud800\"}"), HttpStatusCode.BadRequest),
        ["poll with a lone surrogate in a card id"] = (f => Poll(f, Command("""{"commandTypeName":"UpgradePlanetCommand","commandSerial":2,"cardId":"\udc00"}""")), HttpStatusCode.BadRequest),
        ["poll as a multipart form that never closes"] = (f => Authorized(f.host, new HttpRequestMessage(HttpMethod.Post, "api/battle/command")
        {
            Content = new ByteArrayContent("--xx\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\nabc"u8.ToArray()) { Headers = { { "Content-Type", "multipart/form-data; boundary=xx" } } },
        }), HttpStatusCode.BadRequest),
        ["poll with a command naming its own uid"] = (f => Poll(f, """{"created":5000,"extra":"{\"commandTypeName\":\"GiveupCommand\",\"commandSerial\":2}","uid":"someone"}"""), HttpStatusCode.BadRequest),

        ["poll with a hash that is not hex"] = (f => Hashed(f, "3", "12g4"), HttpStatusCode.BadRequest),
        ["poll with a hash of 17 digits"] = (f => Hashed(f, "3", "1234567890abcdef0"), HttpStatusCode.BadRequest),
        ["poll with a hash with a sign"] = (f => Hashed(f, "3", "-1f"), HttpStatusCode.BadRequest),
        ["poll with a negative hash second"] = (f => Hashed(f, "-3", "1f"), HttpStatusCode.BadRequest),
        ["poll with a hash second beyond int"] = (f => Hashed(f, "99999999999", "1f"), HttpStatusCode.BadRequest),
        ["poll with a hash and no second"] = (f => Hashed(f, "", "1f"), HttpStatusCode.BadRequest),
        ["poll with a second and no hash"] = (f => Hashed(f, "3", ""), HttpStatusCode.BadRequest),

        ["complete by a player of no match"] = (f => Form("api/battle/complete", f.stranger.token, ("uid", f.stranger.uid), ("matchUid", f.matchUid)), HttpStatusCode.Forbidden),
        ["complete of a match that does not exist"] = (f => Form("api/battle/complete", f.host.token, ("uid", f.host.uid), ("matchUid", "nosuchmatch000001")), HttpStatusCode.NotFound),
        ["complete with the guest's token as the host"] = (f => Form("api/battle/complete", f.guest.token, ("uid", f.host.uid), ("matchUid", f.matchUid)), HttpStatusCode.Unauthorized),
        ["complete without a match uid"] = (f => Form("api/battle/complete", f.host.token, ("uid", f.host.uid)), HttpStatusCode.BadRequest),
    };

    /// <summary>
    /// Only the names are handed to xUnit: strings can be serialized, so each case is listed and
    /// run as a test of its own, which the builder delegates would not allow.
    /// </summary>
    public static TheoryData<string> caseNames => new(cases.Keys);

    [Theory]
    [MemberData(nameof(caseNames))]
    public async Task A_bad_request_gets_a_client_error_and_leaves_the_running_match_alone(string name)
    {
        (BuildRequest build, HttpStatusCode status) = cases[name];

        using HttpRequestMessage request = build(_f);
        Reply reply = await _f.test.client.SendAsync(request);

        Assert.Equal(status, reply.status);
        // Only "register by POST" expects 405, and its body is not examined. Other refusals must
        // carry the JSON error form.
        if (status != HttpStatusCode.MethodNotAllowed)
        {
            Assert.False((bool)reply.body["success"]!);
            // Both ends are included, so 1001 and 1098 are accepted themselves.
            Assert.InRange((int)reply.body["errorCode"]!, 1001, 1098);
            Assert.False(string.IsNullOrEmpty((string?)reply.body["errorText"]));
        }

        // Polling from 0 asks for the match's commands from the start, so a bad command that had
        // been taken in would show up here beside the first move.
        Reply guest = await _f.test.client.PollAsync(_f.guest, _f.matchUid, 0);
        Assert.Equal(HttpStatusCode.OK, guest.status);
        // Only created and extra are compared, as text, so their order here must match that in
        // firstMove. The clones are needed because a JsonNode can have one parent: adding the node
        // itself to a second object throws. A lost first move and an extra command both fail, as
        // the list must hold exactly one entry.
        Assert.Equal([_f.firstMove], guest.commands.Select(c => new JsonObject { ["created"] = c["created"]!.DeepClone(), ["extra"] = c["extra"]!.DeepClone() }.ToJsonString()));
        // The host must still be told that it has a match, so a refused complete or intrude has
        // not ended it or taken the host out.
        Assert.True((bool)(await _f.test.client.IntrudeAsync(_f.host)).body["matchResult"]!);
    }
}
