/*
 * Produces an endless sequence of faulty HTTP requests as finished bytes and sends none of them.
 * Next draws a category, and the builder for it draws an exchange, fills in fields from GameForms,
 * spoils something and has HttpWire write the result. All draws come from one Random, so adding,
 * removing or reordering a draw, or changing a list that is picked from, changes what a seed
 * yields from there on. Random is not thread-safe, so an instance must not be called from several
 * threads at once.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>
/// Bad requests drawn from a seeded generator: a well-formed request of a random exchange, broken in
/// one to three random ways of the chosen kind. The same seed gives the same requests.
/// </summary>
internal sealed class RandomRequests
{
    private static readonly string[] methods = ["GET", "PUT", "DELETE", "PATCH", "OPTIONS", "HEAD", "TRACE", "FOO", "get", "POST"];
    private static readonly string[] contentTypes =
    [
        "application/json", "text/plain", "multipart/form-data", "multipart/form-data; boundary=", "application/octet-stream",
        "application/x-www-form-urlencoded; charset=utf-16", "application/x-www-form-urlencoded; charset=nonsense",
        "application/x-www-form-urlencoded\0", "*/*", "", "form",
    ];
    /// <summary>
    /// WrongAuth chooses the method by the exact text or the ending of these paths, so a new entry
    /// has to be checked against that choice.
    /// </summary>
    private static readonly string[] cloudPaths =
        ["cloud/session", "cloud/signout", "cloud/savedgames/slot1/open", "cloud/savedgames/slot1", "web/privacy.html"];

    private readonly Random _random;
    /// <summary>
    /// The same seed repeats the byte sequence only with the same context, since its uids and
    /// tokens are written into the requests.
    /// </summary>
    private readonly FuzzContext _c;

    public RandomRequests(FuzzContext context, int seed)
    {
        _c = context;
        _random = new Random(seed);
    }

    public FuzzRequest Next()
    {
        // Each category is equally likely. The last arm of the switch takes whatever is not named
        // above it, so a category added to the list would go to WrongAuth until it has an arm.
        string category = NastyValues.Pick(_random, FuzzCategory.all);
        return category switch
        {
            FuzzCategory.malformed => Malformed(),
            FuzzCategory.oversized => Oversized(),
            FuzzCategory.wrongType => WrongType(),
            FuzzCategory.replayed => Replayed(),
            _ => WrongAuth(),
        };
    }

    // A decoy player's valid token, so that the broken fields reach the readers behind the token check.
    private FuzzRequest Malformed()
    {
        // Kinds 0 to 3 take one request in ten each; the remaining six in ten go on to the broken
        // fields below.
        int kind = _random.Next(10);
        if (kind == 0)
        {
            string path = NastyValues.Pick(_random, GameForms.formPaths);
            string text = NastyValues.Pick(_random, NastyValues.brokenForms);
            return Raw(FuzzCategory.malformed, "broken form text to " + path,
                HttpWire.Build(_c.hostHeader, "POST", "/" + path, HttpWire.Auth(_c.decoyHost.token).Append(("Content-Type", HttpWire.formType)), Encoding.UTF8.GetBytes(text)));
        }
        if (kind == 1)
            return Cloud(FuzzCategory.malformed, "cloud sign-in with odd fields", "POST", "cloud/signin", null,
                HttpWire.FormText([("name", Text()), ("password", Text()), ("create", _random.Next(2) == 0 ? "true" : Text())]));
        if (kind == 2)
            // No DELETE: whether a name was written before by another sender would make the count depend on timing.
            return Cloud(FuzzCategory.malformed, "saved game of an odd name", NastyValues.Pick<string>(_random, ["GET", "PUT", "POST"]),
                "cloud/savedgames/" + Uri.EscapeDataString(Text()) + (_random.Next(2) == 0 ? "/open" : ""), _c.cloudToken, "data");
        if (kind == 3)
            return Raw(FuzzCategory.malformed, "query junk on a GET",
                HttpWire.Build(_c.hostHeader, "GET", "/" + NastyValues.Pick<string>(_random, ["healthz", "api/account/register", "web/" + Uri.EscapeDataString(Text())]) + "?" + Uri.EscapeDataString(Text()) + "=" + Uri.EscapeDataString(Text()), []));

        // Starts from a field set that fits the decoy match, so that only the breaks made here are
        // wrong with it. The move is drawn even for a path that has no command field.
        string formPath = NastyValues.Pick(_random, GameForms.formPaths);
        List<(string name, string value)> fields = GameForms.Fields(formPath, _c.decoyHost, _c.decoyMatchUid, DecoyMove());
        int breaks = 1 + _random.Next(3);
        for (int i = 0; i < breaks; i++)
            Break(fields);
        return new FuzzRequest(FuzzCategory.malformed, "broken fields to " + formPath,
            HttpWire.Form(_c.hostHeader, "/" + formPath, _c.decoyHost.token, fields));
    }

    /// <summary>
    /// Changes the list in place, so later breaks work on the result of earlier ones and may hit
    /// the same field twice.
    /// </summary>
    private void Break(List<(string name, string value)> fields)
    {
        // Reached when earlier breaks removed everything: "api/battle/complete" has two fields, so
        // two removals leave none for a third break.
        if (fields.Count == 0)
        {
            fields.Add((Text(), Text()));
            return;
        }
        int at = _random.Next(fields.Count);
        (string name, string value) = fields[at];
        switch (_random.Next(6))
        {
            case 0:
                fields[at] = (name, Text());
                break;
            case 1:
                fields.RemoveAt(at);
                break;
            case 2:
                // Sends the name twice, with the same or a different value, to test which of the
                // two a reader takes.
                fields.Add((name, _random.Next(2) == 0 ? value : Text()));
                break;
            case 3:
                fields.Add((Text(), Text()));
                break;
            // Draws 4 and 5 both land here, so a third of the breaks on a non-empty list go into
            // the value's JSON.
            default:
                fields[at] = (name, BreakJson(value));
                break;
        }
    }

    // A JSON field with one member replaced, removed or added, or its text cut or altered.
    private string BreakJson(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            root = null;
        }
        // Plain values end here too: "fuzz/0" does not parse and "0" parses to a number, so both
        // are cut as text. One in five real objects is also cut, which mostly leaves invalid JSON;
        // the others stay valid JSON with wrong content.
        if (root is not JsonObject obj || obj.Count == 0 || _random.Next(5) == 0)
            return Cut(text);

        // The "extra" text of a command is JSON inside a string: broken there half of the time.
        if (obj["extra"] is JsonValue extra && _random.Next(2) == 0)
        {
            // ToString gives the inner text without its quotes. The broken result goes back as a
            // string, so the outer command still parses and the fault is met only by whoever reads
            // "extra".
            obj["extra"] = BreakJson(extra.ToString());
            return obj.ToJsonString();
        }
        if (obj["cardList"] is JsonArray cards && cards.Count > 0 && _random.Next(2) == 0)
        {
            // Breaks a copy of the first card and puts it at a random place. With three cards and
            // index 2, the third card is replaced and the first stays whole.
            cards[_random.Next(cards.Count)] = ParseOrString(BreakJson(cards[0]!.ToJsonString()));
            return obj.ToJsonString();
        }
        string key = obj.ElementAt(_random.Next(obj.Count)).Key;
        switch (_random.Next(3))
        {
            case 0:
                obj[key] = ParseOrString(NastyValues.Pick(_random, NastyValues.json));
                break;
            case 1:
                obj.Remove(key);
                break;
            default:
                // A name the object already has, such as "uid" in the user field, is overwritten;
                // any other is added as an extra member.
                obj[NastyValues.Pick<string>(_random, ["uid", "received", "cuid", "commandTypeName", "__proto__", Text()])] = ParseOrString(NastyValues.Pick(_random, NastyValues.json));
                break;
        }
        return obj.ToJsonString();
    }

    /// <summary>
    /// Either drops the tail or inserts one ASCII character, control characters included. For
    /// "abcd" cut at 2 the results are "ab" and "ab", a character, "cd". A cut at 0 can give an
    /// empty text.
    /// </summary>
    private string Cut(string text)
    {
        // An empty field, such as "filter", has nothing to cut and gets a JSON text instead;
        // Next(0) below would also give index 0, which an empty text does not have.
        if (text.Length == 0)
            return NastyValues.Pick(_random, NastyValues.json);
        int at = _random.Next(text.Length);
        return _random.Next(2) == 0 ? text[..at] : text[..at] + (char)_random.Next(0, 0x80) + text[at..];
    }

    /// <summary>
    /// Lets a text that is not valid JSON still be stored in a tree, as a string. This also happens
    /// to the value nested 1000 deep, as the parser's default depth limit is 64.
    /// </summary>
    private static JsonNode? ParseOrString(string json)
    {
        try
        {
            return JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return JsonValue.Create(json);
        }
    }

    private FuzzRequest Oversized()
    {
        string path = NastyValues.Pick(_random, GameForms.formPaths);
        var fields = GameForms.Fields(path, _c.decoyHost, _c.decoyMatchUid, DecoyMove());
        // Gives 4097 to 64096 characters of padding. The labels name this number, while the whole
        // form is longer by its other fields.
        int size = 4097 + _random.Next(60_000);
        switch (_random.Next(7))
        {
            case 0:
                fields.Add(("pad", new string('p', size)));
                return new FuzzRequest(FuzzCategory.oversized, $"form of {size} bytes to {path}", HttpWire.Form(_c.hostHeader, "/" + path, _c.decoyHost.token, fields));
            case 1:
                fields.Add(("pad", new string('p', size)));
                return new FuzzRequest(FuzzCategory.oversized, $"chunked form of {size} bytes to {path}", HttpWire.Form(_c.hostHeader, "/" + path, _c.decoyHost.token, fields, HttpWire.Framing.chunked));
            case 2:
                // Every declared length is past the form limit, so the server refuses it without waiting for the rest.
                return Raw(FuzzCategory.oversized, "a length far beyond the body",
                    HttpWire.Build(_c.hostHeader, "POST", "/" + path, HttpWire.Auth(_c.decoyHost.token).Concat([("Content-Type", HttpWire.formType), ("Content-Length", NastyValues.Pick<string>(_random, ["5000", "1000000", "99999999999", "9223372036854775807"]))]),
                        Encoding.UTF8.GetBytes(HttpWire.FormText(fields)), HttpWire.Framing.none));
            case 3:
                return Raw(FuzzCategory.oversized, "a header over the limit",
                    HttpWire.Build(_c.hostHeader, "GET", "/healthz", [("X-Pad", new string('h', 33_000 + _random.Next(40_000)))]));
            case 4:
                return Raw(FuzzCategory.oversized, "too many headers",
                    HttpWire.Build(_c.hostHeader, "GET", "/healthz", Enumerable.Range(0, 101 + _random.Next(200)).Select(i => ("X-H" + i, "v"))));
            case 5:
                return Raw(FuzzCategory.oversized, "a URL over the limit",
                    HttpWire.Build(_c.hostHeader, "GET", "/" + path + "?q=" + new string('u', 8200 + _random.Next(10_000)), []));
            default:
                // Starts one byte above 256 KiB: 262145 to 362144 bytes. Half go out chunked, so
                // that the size is not declared in advance and has to be noticed while reading.
                int saved = 256 * 1024 + 1 + _random.Next(100_000);
                return new FuzzRequest(FuzzCategory.oversized, $"saved game of {saved} bytes",
                    HttpWire.Build(_c.hostHeader, "PUT", "/cloud/savedgames/slot1", HttpWire.Auth(_c.cloudToken).Append(("Content-Type", "application/octet-stream")),
                        new byte[saved], _random.Next(2) == 0 ? HttpWire.Framing.chunked : HttpWire.Framing.length));
        }
    }

    private FuzzRequest WrongType()
    {
        string path = NastyValues.Pick(_random, GameForms.formPaths);
        var fields = GameForms.Fields(path, _c.decoyHost, _c.decoyMatchUid, DecoyMove());
        byte[] form = Encoding.UTF8.GetBytes(HttpWire.FormText(fields));
        switch (_random.Next(4))
        {
            case 0:
                // Some drawn pairs are ordinary ones, such as GET on "api/account/register", so a
                // success status is possible in this category. The token is the decoy host's game
                // token and not the cloud token, so a POST to "cloud/signout" does not present the
                // run's cloud session.
                string method = NastyValues.Pick(_random, methods);
                string target = NastyValues.Pick<string>(_random, [path, "api/account/register", "healthz", .. cloudPaths]);
                return Raw(FuzzCategory.wrongType, $"{method} on {target}",
                    HttpWire.Build(_c.hostHeader, method, "/" + target, HttpWire.Auth(_c.decoyHost.token).Append(("Content-Type", HttpWire.formType)), method == "GET" || method == "HEAD" ? null : form));
            case 1:
                string type = NastyValues.Pick(_random, contentTypes);
                return Raw(FuzzCategory.wrongType, $"\"{type}\" body to {path}",
                    HttpWire.Build(_c.hostHeader, "POST", "/" + path, HttpWire.Auth(_c.decoyHost.token).Append(("Content-Type", type)),
                        type.StartsWith("application/json", StringComparison.Ordinal) ? Encoding.UTF8.GetBytes(new JsonObject(fields.Select(f => KeyValuePair.Create(f.name, (JsonNode?)f.value))).ToJsonString()) : form));
            case 2:
                return Raw(FuzzCategory.wrongType, "a form body without a content type",
                    HttpWire.Build(_c.hostHeader, "POST", "/" + path, HttpWire.Auth(_c.decoyHost.token), form));
            default:
                byte[] noise = new byte[1 + _random.Next(2000)];
                _random.NextBytes(noise);
                return Raw(FuzzCategory.wrongType, "random bytes as a form to " + path,
                    HttpWire.Build(_c.hostHeader, "POST", "/" + path, HttpWire.Auth(_c.decoyHost.token).Append(("Content-Type", HttpWire.formType)), noise));
        }
    }

    // Requests about the watched match that the server must answer without changing it.
    private FuzzRequest Replayed()
    {
        // About a third ask from the very start of the match, as a new player would; the others
        // name a cuid that may lie far past the newest one.
        string lastCuid = _random.Next(3) == 0 ? "0" : _random.Next(100_000).ToString();
        switch (_random.Next(6))
        {
            case 0:
                // Serial 1 again, long after the player's later serials: a repeat, accepted once only.
                bool byHost = _random.Next(2) == 0;
                FuzzAccount player = byHost ? _c.host : _c.guest;
                // Token, uid and match are all right here, so only the server's memory of the
                // command can stop it. If it were accepted again, the ledger would see one command
                // under two cuids.
                return Form(FuzzCategory.replayed, byHost ? "the host's first command again" : "the guest's first command again", "api/battle/command", player.token,
                    [("uid", player.uid), ("matchUid", _c.matchUid), ("lastCuid", lastCuid), ("command", byHost ? _c.hostFirstCommand : _c.guestFirstCommand)]);
            case 1:
                // Should one of these get into the watched match, the ledger would report it as
                // sent by nobody, because its keys include the issuer's uid.
                return Form(FuzzCategory.replayed, "a decoy player's command to the watched match", "api/battle/command", _c.decoyHost.token,
                    [("uid", _c.decoyHost.uid), ("matchUid", _c.matchUid), ("lastCuid", lastCuid), ("command", _random.Next(2) == 0 ? _c.hostFirstCommand : DecoyMove())]);
            case 2:
                return Form(FuzzCategory.replayed, "the host's command to the decoy match", "api/battle/command", _c.host.token,
                    [("uid", _c.host.uid), ("matchUid", _c.decoyMatchUid), ("lastCuid", lastCuid), ("command", _c.hostFirstCommand)]);
            case 3:
                FuzzAccount outsider = _random.Next(2) == 0 ? _c.stranger : _c.decoyGuest;
                return Form(FuzzCategory.replayed, "the watched match completed by an outsider", "api/battle/complete", outsider.token,
                    [("uid", outsider.uid), ("matchUid", _c.matchUid)]);
            case 4:
                // One field list serves both paths, so each receives some fields it does not use.
                // The empty command makes it a poll without a move, like those the watcher sends.
                return Form(FuzzCategory.replayed, "a look at the watched match", _random.Next(2) == 0 ? "api/battle/intrude" : "api/battle/command", _c.host.token,
                    [("CV", "fuzz/0"), ("uid", _c.host.uid), ("matchUid", _c.matchUid), ("lastCuid", lastCuid), ("command", "")]);
            default:
                // The near copy must differ from the real uid: "ab12" becomes "AB12", while "1234"
                // has no lower-case letter to change and becomes "12340".
                string near = _c.matchUid.ToUpperInvariant() == _c.matchUid ? _c.matchUid + "0" : _c.matchUid.ToUpperInvariant();
                return Form(FuzzCategory.replayed, "a command to a near copy of the match uid", "api/battle/command", _c.host.token,
                    [("uid", _c.host.uid), ("matchUid", NastyValues.Pick<string>(_random, [near, _c.matchUid[..^1], _c.matchUid + " ", " " + _c.matchUid])), ("lastCuid", lastCuid), ("command", _c.hostFirstCommand)]);
        }
    }

    // Every valid field set of the watched match's players, behind a token that is not theirs.
    private FuzzRequest WrongAuth()
    {
        FuzzAccount victim = NastyValues.Pick<FuzzAccount>(_random, [_c.host, _c.guest, _c.decoyHost]);
        // Accounts are records and compare by uid and token, so the filter drops exactly the
        // victim and the other token belongs to somebody else.
        FuzzAccount other = NastyValues.Pick(_random, new[] { _c.host, _c.guest, _c.decoyHost, _c.stranger }.Where(a => a != victim).ToArray());
        string[] authorizations =
        [
            "", "Bearer", "Bearer ", "Bearer  ", "Bearer " + other.token, "Basic " + victim.token, "Token " + victim.token,
            "Bearer " + victim.token[..^1], "Bearer " + victim.token + "x", "Bearer " + victim.token.ToUpperInvariant(),
            "Bearer " + victim.token + "\0", "Bearer \0" + victim.token, "Bearer 행성" + victim.token, "Bearer " + new string('t', 257),
            "Bearer " + _c.cloudToken, "Bearer null", "Bearer " + victim.uid,
        ];
        bool cloud = _random.Next(6) == 0;
        // The cloud token is a right one on the cloud paths, and signing out with it would end the session the run uses.
        string authorization = NastyValues.Pick(_random, cloud ? authorizations.Where(a => !a.EndsWith(_c.cloudToken, StringComparison.Ordinal)).ToArray() : authorizations);
        var headers = new List<(string name, string value)>();
        // The empty entry stands for no header at all, not for a header with an empty value.
        if (authorization.Length > 0)
            headers.Add(("Authorization", authorization));
        // One in eight gets a further header with another account's token: normally a second,
        // conflicting one, but the only one if the first was left out.
        if (_random.Next(8) == 0)
            headers.Add(("Authorization", "Bearer " + other.token));

        if (cloud)
        {
            string cloudPath = NastyValues.Pick(_random, cloudPaths);
            // Picks a method that suits the path, so that the request fails on its token and not
            // on its method: "cloud/signout" and the path ending in "/open" get POST, the saved
            // game itself one of three.
            string method = cloudPath is "cloud/session" or "web/privacy.html" ? "GET" : cloudPath.EndsWith("slot1", StringComparison.Ordinal) ? NastyValues.Pick<string>(_random, ["GET", "PUT", "DELETE"]) : "POST";
            return Raw(FuzzCategory.wrongAuth, $"{method} {cloudPath} with \"{Clip(authorization)}\"",
                HttpWire.Build(_c.hostHeader, method, "/" + cloudPath, headers.Append(("Content-Type", "application/octet-stream")), method is "PUT" or "POST" ? "x"u8.ToArray() : null));
        }
        string path = NastyValues.Pick(_random, GameForms.formPaths);
        // The match belongs to the victim, so uid and match agree and the authorization is what is
        // wrong.
        string matchUid = victim == _c.decoyHost ? _c.decoyMatchUid : _c.matchUid;
        string command = NastyValues.Pick<string>(_random, [_c.hostFirstCommand, GameForms.Move(1 + _random.Next(50), _random.Next(200_000), 1 + _random.Next(18), 1 + _random.Next(18))]);
        var fields = GameForms.Fields(path, victim, matchUid, command);
        return Raw(FuzzCategory.wrongAuth, $"{path} as {Role(victim)} with \"{Clip(authorization)}\"",
            HttpWire.Build(_c.hostHeader, "POST", "/" + path, headers.Append(("Content-Type", HttpWire.formType)), Encoding.UTF8.GetBytes(HttpWire.FormText(fields))));
    }

    private string Role(FuzzAccount account) => account == _c.host ? "the host" : account == _c.guest ? "the guest" : "a decoy player";

    /// <summary>
    /// Keeps labels short and printable. The cut comes before the NUL is spelled out, so the
    /// two-character "\0" is not split, and a clipped label can be a little longer than 25
    /// characters.
    /// </summary>
    private static string Clip(string text) => (text.Length <= 24 ? text : text[..24] + "…").Replace("\0", "\\0");

    private string Text() => NastyValues.Pick(_random, NastyValues.texts);

    // A move for the decoy match with a serial of its own each time, so that it is accepted there.
    private string DecoyMove() =>
        GameForms.Move(1 + _random.Next(1_000_000), _random.Next(300_000), 1 + _random.Next(18), 1 + _random.Next(18));

    private FuzzRequest Form(string category, string label, string path, string? token, List<(string name, string value)> fields) =>
        new(category, label, HttpWire.Form(_c.hostHeader, "/" + path, token, fields));

    /// <summary>
    /// Only the sign-in is sent as a form; everything else goes as plain bytes. The body is dropped
    /// for GET and DELETE, so callers may pass one whatever method was drawn.
    /// </summary>
    private FuzzRequest Cloud(string category, string label, string method, string path, string? token, string body) =>
        Raw(category, $"{label} ({method} {path})",
            HttpWire.Build(_c.hostHeader, method, "/" + path, HttpWire.Auth(token).Append(("Content-Type", method == "POST" && path == "cloud/signin" ? HttpWire.formType : "application/octet-stream")),
                method == "GET" || method == "DELETE" ? null : Encoding.UTF8.GetBytes(body)));

    private static FuzzRequest Raw(string category, string label, byte[] bytes, bool halfClose = false) => new(category, label, bytes, halfClose);
}
