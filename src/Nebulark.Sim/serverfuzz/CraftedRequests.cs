/*
 * Yields a fixed sequence of bad or borderline requests, built from the host header, tokens and
 * ids in a FuzzContext. Framing cases come first, then wrong methods and empty forms, then odd
 * paths and saved-game names, and last field values at the limits of their types. Local functions
 * build the layers: Wire takes a whole request as raw text, while Poll and Enqueue put one odd
 * value into an otherwise ordinary form. Battle forms are sent with the decoy host's token, save
 * for one framing case that uses the main host's.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>
/// Hand-made bad requests, sent once each before the random ones: broken HTTP framing that a
/// generator rarely hits, paths that try to leave their folder, and fields at exactly the edges the
/// readers check (the int range, the depth bound, the longest uid and nick).
/// </summary>
internal static class CraftedRequests
{
    /// <summary>
    /// An iterator: nothing is built until the caller enumerates, and enumerating again builds the
    /// requests again from the context.
    /// </summary>
    public static IEnumerable<FuzzRequest> All(FuzzContext c)
    {
        string h = c.hostHeader;
        string token = c.decoyHost.token;
        // An ordinary poll with an empty command, reused below as a body and as a query string.
        byte[] pollForm = Encoding.UTF8.GetBytes(HttpWire.FormText(GameForms.Fields("api/battle/command", c.decoyHost, c.decoyMatchUid, "")));

        // Adds no headers or lengths, so the text must hold the complete request, including each
        // \r\n and any false length.
        FuzzRequest Wire(string category, string label, string text, bool halfClose = false) =>
            new(category, label, Encoding.UTF8.GetBytes(text), halfClose);
        FuzzRequest Poll(string label, string command) =>
            new(FuzzCategory.malformed, label, HttpWire.Form(h, "/api/battle/command", token, GameForms.Fields("api/battle/command", c.decoyHost, c.decoyMatchUid, command)));
        FuzzRequest Enqueue(string label, string user, string deck) =>
            new(FuzzCategory.malformed, label, HttpWire.Form(h, "/api/battle/enqueue", token, [("CV", "fuzz/0"), ("user", user), ("filter", ""), ("userDeck", deck)]));
        // The extra member is a JSON string holding more JSON. ToJsonString escapes it, so extra
        // can be broken or too deep while the outer object still parses.
        string Command(int created, string extra) => new JsonObject { ["created"] = created, ["extra"] = extra }.ToJsonString();
        // With $$ a hole needs two braces and a single brace is literal. Members must start with
        // its own comma: Extra("GiveupCommand", -1) gives
        // {"commandTypeName":"GiveupCommand","commandSerial":-1}.
        string Extra(string type, int serial, string members = "") => $$"""{"commandTypeName":"{{type}}","commandSerial":{{serial}}{{members}}}""";
        // Keeps the decoy's real uid, so that the uid still belongs to the token and only the
        // added members are odd.
        string UserWith(string members) => $$"""{"uid":"{{c.decoyHost.uid}}"{{members}}}""";

        // Framing.
        yield return Wire(FuzzCategory.wrongType, "not an HTTP request line", "GARBAGE\r\n\r\n");
        yield return Wire(FuzzCategory.wrongType, "only empty lines", "\r\n\r\n\r\n", halfClose: true);
        yield return Wire(FuzzCategory.wrongType, "HTTP/2.0 in an HTTP/1 request line", $"GET /healthz HTTP/2.0\r\nHost: {h}\r\n\r\n");
        // HTTP/1.0 does not require a Host header, so this request is legal; the next one leaves
        // it out under HTTP/1.1, where it is mandatory.
        yield return Wire(FuzzCategory.wrongType, "HTTP/1.0 without a host", "GET /healthz HTTP/1.0\r\n\r\n");
        yield return Wire(FuzzCategory.wrongType, "HTTP/1.1 without a host", "GET /healthz HTTP/1.1\r\nConnection: close\r\n\r\n");
        yield return Wire(FuzzCategory.wrongType, "a header without a colon", $"GET /healthz HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nNoColonHere\r\n\r\n");
        // The line starting with a space continues the X-A header in the obsolete folding syntax.
        yield return Wire(FuzzCategory.wrongType, "a folded header line", $"GET /healthz HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nX-A: one\r\n two\r\n\r\n");
        yield return Wire(FuzzCategory.wrongType, "a NUL in a header value", $"GET /healthz HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nX-A: a\0b\r\n\r\n");
        yield return Wire(FuzzCategory.wrongType, "a NUL in the path", $"GET /heal\0thz HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\n\r\n");
        // Wire encodes the text as UTF-8, so bytes above 0x7F reach the header parser.
        yield return Wire(FuzzCategory.wrongType, "raw UTF-8 in a header value", $"GET /healthz HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nX-A: 행성\U0001F680\r\n\r\n");
        yield return Wire(FuzzCategory.wrongType, "a bare LF line ending", $"GET /healthz HTTP/1.1\nHost: {h}\nConnection: close\n\n");
        // The request target names one host and the Host header another; the .invalid domain is
        // reserved and never resolves.
        yield return Wire(FuzzCategory.wrongType, "an absolute URI of another host", $"GET http://elsewhere.invalid/healthz HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\n\r\n");
        yield return Wire(FuzzCategory.wrongType, "the asterisk target", $"OPTIONS * HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\n\r\n");
        // The two headers disagree about where the body ends: read as chunks it is empty and takes
        // all 5 bytes, read by length it stops after 4 and leaves a line feed over.
        yield return Wire(FuzzCategory.wrongType, "both a length and chunked",
            $"POST /api/battle/command HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nAuthorization: Bearer {token}\r\nContent-Type: {HttpWire.formType}\r\nContent-Length: 4\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n");
        // The 3 bytes sent satisfy the first length; by the second, 27 more would be due.
        yield return Wire(FuzzCategory.wrongType, "two different lengths",
            $"POST /api/battle/intrude HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nAuthorization: Bearer {token}\r\nContent-Type: {HttpWire.formType}\r\nContent-Length: 3\r\nContent-Length: 30\r\n\r\nuid");
        yield return Wire(FuzzCategory.wrongType, "a negative length",
            $"POST /api/battle/intrude HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nContent-Type: {HttpWire.formType}\r\nContent-Length: -5\r\n\r\n");
        yield return Wire(FuzzCategory.wrongType, "a chunk size that is not hex",
            $"POST /api/battle/intrude HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nAuthorization: Bearer {token}\r\nContent-Type: {HttpWire.formType}\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nuid=x\r\n0\r\n\r\n");
        // Eighteen hex digits make 72 bits, more than a 64-bit integer can hold.
        yield return Wire(FuzzCategory.oversized, "a chunk size beyond any length",
            $"POST /api/battle/intrude HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nAuthorization: Bearer {token}\r\nContent-Type: {HttpWire.formType}\r\nTransfer-Encoding: chunked\r\n\r\nffffffffffffffffff\r\nuid=x\r\n0\r\n\r\n", halfClose: true);
        // The 5-byte chunk is complete, but the zero-size chunk that must end the body is missing.
        yield return Wire(FuzzCategory.wrongType, "a chunked body that never ends",
            $"POST /api/battle/intrude HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nAuthorization: Bearer {token}\r\nContent-Type: {HttpWire.formType}\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nuid=x\r\n", halfClose: true);
        // Content-Length 5 covers just "uid=x", so the following POST lies outside the body.
        // Connection: close asks the server to end after the first answer. The hidden request
        // carries the main host's token and match rather than the decoy's, so serving it would act
        // on that match.
        yield return Wire(FuzzCategory.wrongType, "a second request hidden in the body",
            $"POST /api/battle/intrude HTTP/1.1\r\nHost: {h}\r\nConnection: close\r\nAuthorization: Bearer {c.host.token}\r\nContent-Type: {HttpWire.formType}\r\nContent-Length: 5\r\n\r\nuid=xPOST /api/battle/complete HTTP/1.1\r\nHost: {h}\r\nAuthorization: Bearer {c.host.token}\r\nContent-Type: {HttpWire.formType}\r\nContent-Length: 60\r\n\r\nuid={c.host.uid}&matchUid={c.matchUid}");
        // Mixes a plain uid field with a file part of 5000 characters, sent to a path that
        // otherwise gets urlencoded forms.
        yield return new FuzzRequest(FuzzCategory.wrongType, "a multipart form",
            HttpWire.Build(h, "POST", "/api/battle/command", HttpWire.Auth(token).Append(("Content-Type", "multipart/form-data; boundary=xx")),
                Encoding.UTF8.GetBytes($"--xx\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\n{c.decoyHost.uid}\r\n--xx\r\nContent-Disposition: form-data; name=\"f\"; filename=\"a.bin\"\r\n\r\n{new string('m', 5000)}\r\n--xx--\r\n")));
        yield return new FuzzRequest(FuzzCategory.wrongType, "a multipart form that never closes",
            HttpWire.Build(h, "POST", "/api/battle/command", HttpWire.Auth(token).Append(("Content-Type", "multipart/form-data; boundary=xx")), Encoding.UTF8.GetBytes("--xx\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\nabc")));
        // The bytes are the plain form text, not gzip data: a reader that ignores Content-Encoding
        // sees a good form, one that obeys it fails to decompress.
        yield return new FuzzRequest(FuzzCategory.wrongType, "a gzip-encoded form",
            HttpWire.Build(h, "POST", "/api/battle/command", HttpWire.Auth(token).Concat([("Content-Type", HttpWire.formType), ("Content-Encoding", "gzip")]), pollForm));
        foreach (string method in new[] { "POST", "PUT", "DELETE", "PATCH" })
            yield return new FuzzRequest(FuzzCategory.wrongType, method + " of registration", HttpWire.Build(h, method, "/api/account/register", [], "x"u8.ToArray()));
        // Each form path gets the poll's fields as a GET query, whether or not it uses those
        // fields, and then a POST without fields.
        foreach (string path in GameForms.formPaths)
        {
            yield return new FuzzRequest(FuzzCategory.wrongType, "GET of " + path, HttpWire.Build(h, "GET", "/" + path + "?" + Encoding.UTF8.GetString(pollForm), HttpWire.Auth(token)));
            yield return new FuzzRequest(FuzzCategory.malformed, "an empty form to " + path, HttpWire.Form(h, "/" + path, token, []));
        }

        // Paths that try to leave their folder.
        foreach (string path in new[] { "/web/..%2F..%2Fappsettings.json", "/web/%2e%2e%2faccounts.db", "/web/....//accounts.db", "/web/%00privacy.html",
                     "/web/privacy.html%00.txt", "/web/C:%5Cwindows%5Cwin.ini", "/../../../etc/passwd", "/api/../healthz", "/api/battle/../../web/terms.html" })
            yield return new FuzzRequest(FuzzCategory.malformed, "path " + path, HttpWire.Build(h, "GET", path, []));
        // The names go into the path as written. A bare ".." is a dot segment that can collapse
        // the path to /cloud/, the percent forms hide the same dots or a slash, and %ED%A0%80 is
        // the byte pattern of a lone surrogate, which is not valid UTF-8.
        foreach (string name in new[] { "..%2Faccounts.db", "..", "%2E%2E", "slot%00", "slot%0A", new string('s', 65), "%ED%A0%80" })
            yield return new FuzzRequest(FuzzCategory.malformed, "saved game named " + name,
                HttpWire.Build(h, "PUT", "/cloud/savedgames/" + name, HttpWire.Auth(c.cloudToken).Append(("Content-Type", "application/octet-stream")), "x"u8.ToArray()));

        // Fields at the readers' edges.
        yield return Poll("a move to planet int.MaxValue", Command(5000, Extra("MoveCommand", 900_001, $",\"fromPlanetUid\":{int.MaxValue},\"toPlanetUid\":{int.MinValue}")));
        // Each value is one step outside the int range, so they are written as text instead of
        // being formatted from an int.
        yield return Poll("a move with planet uids past int", Command(5000, Extra("MoveCommand", 900_002, ",\"fromPlanetUid\":2147483648,\"toPlanetUid\":-2147483649")));
        // Fits in an int, but has no positive counterpart: negating it or subtracting from it
        // overflows.
        yield return Poll("created at int.MinValue", Command(int.MinValue, Extra("GiveupCommand", 900_003)));
        yield return Poll("created at int.MaxValue", Command(int.MaxValue, Extra("GiveupCommand", 900_004)));
        // Command takes an int, so this object is written by hand, with the inner quotes escaped
        // as ToJsonString would have to do.
        yield return Poll("created past int", """{"created":2147483648,"extra":"{\"commandTypeName\":\"GiveupCommand\",\"commandSerial\":1}"}""");
        yield return Poll("a serial past int", Command(5000, """{"commandTypeName":"GiveupCommand","commandSerial":99999999999}"""));
        yield return Poll("a negative serial", Command(5000, Extra("GiveupCommand", -1)));
        // The doubled backslash leaves a JSON escape in extra, so the NUL appears only once extra
        // itself is parsed.
        yield return Poll("an upgrade of a card with an odd id", Command(5000, Extra("UpgradePlanetCommand", 900_005, ",\"cardId\":\"행성\\u0000\U0001F680\"")));
        yield return Poll("an upgrade of a card id of 3000 characters", Command(5000, Extra("UpgradePlanetCommand", 900_006, $",\"cardId\":\"{new string('c', 3000)}\"")));
        // A real .NET type name that is not a command, which matters if the name is ever used to
        // look up a type.
        yield return Poll("a command type of another namespace", Command(5000, Extra("System.Object", 900_007)));
        yield return Poll("a base command type", Command(5000, Extra("BaseCommand", 900_008)));
        // The 64 nested arrays sit inside a string, so the outer command stays shallow and only
        // the parse of extra meets the depth. The next entry nests the command itself, 501 levels
        // with its object.
        yield return Poll("extra nested past the depth bound", Command(5000, new string('[', 64) + new string(']', 64)));
        yield return Poll("a command nested past the depth bound", new string('{', 1) + "\"a\":" + new string('[', 500) + new string(']', 500) + "}");
        // A JsonObject holds one value per key, so the repeated key has to be written by hand. The
        // two times differ, which makes the reader's choice between them matter.
        yield return Poll("a command with duplicate keys", """{"created":5000,"created":6000,"extra":"{\"commandTypeName\":\"GiveupCommand\",\"commandSerial\":1}"}""");
        yield return Poll("extra with duplicate keys", Command(5000, """{"commandTypeName":"GiveupCommand","commandTypeName":"MoveCommand","commandSerial":1}"""));
        // The escape is plain ASCII and correct JSON syntax, but it decodes to half of a surrogate
        // pair, which has no UTF-8 form. It can therefore pass a syntax check and fail only when
        // the string is read or written out.
        yield return Poll("a lone surrogate in extra", "{\"created\":5000,\"extra\":\"\\ud800\"}");
        yield return Enqueue("a lone surrogate in the nick", UserWith(",\"nick\":\"\\ud800\",\"level\":1"), GameForms.deck);
        yield return Enqueue("a lone surrogate in the uid", """{"uid":"\udc00","nick":"n","level":1}""", GameForms.deck);
        yield return Enqueue("a lone surrogate in a card id", GameForms.User(c.decoyHost), """{"shipId":"ship01","cardList":[{"cardId":"\ud800","level":1}]}""");
        // Besides its length, this uid is not the one that the decoy's token belongs to.
        yield return Enqueue("a uid of 64 characters", $$"""{"uid":"{{new string('u', 64)}}","nick":"n","level":1}""", GameForms.deck);
        yield return Enqueue("a nick of 65 characters", UserWith($",\"nick\":\"{new string('n', 65)}\",\"level\":1"), GameForms.deck);
        yield return Enqueue("a level past int", UserWith(",\"nick\":\"n\",\"level\":2147483648"), GameForms.deck);
        // Unlike the level before it, this one is int.MinValue and parses as an int, so only a
        // range check can refuse it.
        yield return Enqueue("a level of -2147483648", UserWith(",\"nick\":\"n\",\"level\":-2147483648"), GameForms.deck);
        // The escapes decode to a NUL and to U+202E, which reverses the display direction of the
        // text after it.
        yield return Enqueue("a nick of NUL and unicode", UserWith(",\"nick\":\"\\u0000행성\\u202e\",\"level\":1"), GameForms.deck);
        yield return Enqueue("a deck of an unknown ship", GameForms.User(c.decoyHost), """{"shipId":"ship999","cardList":[{"cardId":"card01","level":1}]}""");
        yield return Enqueue("a deck card level past int", GameForms.User(c.decoyHost), """{"shipId":"ship01","cardList":[{"cardId":"card01","level":2147483648}]}""");
        yield return Enqueue("a deck card of level -1", GameForms.User(c.decoyHost), """{"shipId":"ship01","cardList":[{"cardId":"card01","level":-1}]}""");
        // The list is a valid array with two entries, so a check for an empty list passes and the
        // nulls are met only when a card is read.
        yield return Enqueue("a deck card list of nulls", GameForms.User(c.decoyHost), """{"shipId":"ship01","cardList":[null,null]}""");
        yield return Enqueue("a deck without a ship", GameForms.User(c.decoyHost), """{"cardList":[{"cardId":"card01","level":1}]}""");
        // The format 00 sets a minimum of two digits, so the ids run from card00 to card99 and on
        // to card499, about 15 kB of JSON before form encoding.
        yield return new FuzzRequest(FuzzCategory.oversized, "a deck of 500 cards",
            HttpWire.Form(h, "/api/battle/enqueue", token, [("CV", "fuzz/0"), ("user", GameForms.User(c.decoyHost)), ("filter", ""),
                ("userDeck", "{\"shipId\":\"ship01\",\"cardList\":[" + string.Join(",", Enumerable.Range(0, 500).Select(i => $"{{\"cardId\":\"card{i:00}\",\"level\":1}}")) + "]}")]));
        yield return new FuzzRequest(FuzzCategory.oversized, "a field name of 100 characters",
            HttpWire.Form(h, "/api/battle/intrude", token, [(new string('k', 100), "v"), ("uid", c.decoyHost.uid)]));
        // The uid is appended after the 40 filler fields, so the form holds 41 and the field that
        // matters comes last.
        yield return new FuzzRequest(FuzzCategory.oversized, "40 fields",
            HttpWire.Form(h, "/api/battle/intrude", token, Enumerable.Range(0, 40).Select(i => ("f" + i, "v")).Append(("uid", c.decoyHost.uid))));
        yield return new FuzzRequest(FuzzCategory.malformed, "a poll with lastCuid past int",
            HttpWire.Form(h, "/api/battle/command", token, [("uid", c.decoyHost.uid), ("matchUid", c.decoyMatchUid), ("lastCuid", "2147483648"), ("command", "")]));
        // Parses as an int, unlike the value before it, but lastCuid + 1 would wrap to -2147483648
        // in unchecked arithmetic.
        yield return new FuzzRequest(FuzzCategory.malformed, "a poll with lastCuid at int.MaxValue",
            HttpWire.Form(h, "/api/battle/command", token, [("uid", c.decoyHost.uid), ("matchUid", c.decoyMatchUid), ("lastCuid", int.MaxValue.ToString()), ("command", "")]));
        // In .NET a regex ending in $ also matches just before a final line feed, so such a name
        // can pass a pattern that seems to forbid it. No token is sent.
        yield return new FuzzRequest(FuzzCategory.malformed, "cloud sign-in of a name ending in a line feed",
            HttpWire.Build(h, "POST", "/cloud/signin", [("Content-Type", HttpWire.formType)], Encoding.UTF8.GetBytes(HttpWire.FormText([("name", "fuzzname\n"), ("password", "not-the-password")]))));
    }
}
