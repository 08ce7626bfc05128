/*
 * Sends real requests to a ScriptedServer and checks what each side sees. Wait polls IsDone as a
 * game routine would, and until that is asked the result stays InProgress even if the answer has
 * arrived. The later tests pass the finished request to ClientUtil.TryUncompressBuffer, which
 * decides by the first bytes whether to unpack the body or read it as text.
 */
using Nebulark.Game.Online;
using Nebulark.Platform.Net;

namespace Nebulark.Game.Tests.Online;

/// <summary>The platform's HTTP request against a scripted server on a loopback port, and the response reading on top of it.</summary>
public class HttpRequestTests
{
    /// <summary>Asks IsDone the way a routine does, a bounded number of times.</summary>
    static HttpRequest Wait(HttpRequest request)
    {
        // Gives up after 5000 sleeps of about a millisecond or more, so a request that hangs fails
        // the assertion below instead of blocking the run.
        for (int i = 0; i < 5000 && !request.IsDone; i++)
            Thread.Sleep(1);
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public async Task A_post_sends_its_fields_url_encoded_in_order_with_its_headers()
    {
        await using ScriptedServer server = await ScriptedServer.StartAsync();
        // The space, & and = inside the nick would break the form apart if sent unencoded, and the
        // empty filter must still arrive as a field.
        HttpRequest request = HttpRequest.Post(server.baseUrl + "api/battle/dequeue",
            [new("user", """{"nick":"a b&c=d"}"""), new("filter", ""), new("CV", "1.0/42")]);
        request.SetRequestHeader("Accept-Encoding", "gzip, deflate");
        request.SetRequestHeader("Authorization", "Bearer secret-token-1");

        Wait(request.Send());

        Assert.Equal(HttpRequestResult.Success, request.result);
        ScriptedServer.Request seen = Assert.Single(server.requests);
        Assert.Equal(["user", "filter", "CV"], seen.form.Keys);
        Assert.Equal("""{"nick":"a b&c=d"}""", seen.form["user"]);
        Assert.Equal("Bearer secret-token-1", seen.authorization);
        Assert.Equal("gzip, deflate", seen.acceptEncoding);
    }

    [Fact]
    public async Task The_outcome_reaches_the_game_only_when_it_asks_whether_the_request_is_done()
    {
        await using ScriptedServer server = await ScriptedServer.StartAsync();
        HttpRequest request = HttpRequest.Get(server.baseUrl + "api/account/register").Send();
        // Waits on the server's log and not on IsDone, because asking IsDone is the very thing
        // that would hand over the outcome.
        for (int i = 0; i < 5000 && server.requests.Count == 0; i++)
            Thread.Sleep(1);
        // Leaves time for the answer to travel back, so InProgress below means an outcome not yet
        // asked for, not a slow reply.
        Thread.Sleep(50);

        Assert.Equal(HttpRequestResult.InProgress, request.result);
        Assert.Null(request.downloadedBytes);
        Wait(request);
        Assert.Equal(HttpRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
    }

    [Fact]
    public async Task An_error_status_keeps_its_body_and_a_closed_port_is_a_connection_error()
    {
        await using ScriptedServer server = await ScriptedServer.StartAsync();
        server.handler = _ => new ScriptedServer.Answer(401, """{"success":false}""");
        HttpRequest refused = Wait(HttpRequest.Get(server.baseUrl + "api/battle/intrude").Send());
        // The address is read while the server runs; after DisposeAsync the same port has no
        // listener, which produces the connection error.
        string closedUrl = server.baseUrl;
        await server.DisposeAsync();
        HttpRequest unreachable = Wait(HttpRequest.Get(closedUrl + "api/battle/intrude").Send());

        // An answered refusal has a status and a readable body, while a failed connection has just
        // an error text.
        Assert.Equal((HttpRequestResult.ProtocolError, 401), (refused.result, refused.responseCode));
        Assert.Equal("""{"success":false}""", refused.downloadedText);
        Assert.Equal(HttpRequestResult.ConnectionError, unreachable.result);
        Assert.False(string.IsNullOrEmpty(unreachable.error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_plain_and_a_gzip_body_read_as_the_same_text(bool gzip)
    {
        // Korean and accented letters take several bytes each in UTF-8, so a wrong encoding on
        // either path would change the text.
        const string body = """{"success":true,"text":"한국어 ünïcode"}""";
        await using ScriptedServer server = await ScriptedServer.StartAsync();
        server.handler = _ => new ScriptedServer.Answer(200, body, gzip);

        HttpRequest request = Wait(HttpRequest.Get(server.baseUrl + "x").Send());

        // A gzip stream starts with 0x1F and this JSON with a brace. The downloaded bytes are thus
        // still packed, and unpacking is left to TryUncompressBuffer.
        Assert.Equal(gzip, request.downloadedBytes![0] == 0x1F);
        Assert.Equal(body, ClientUtil.TryUncompressBuffer(request));
    }

    /// <summary>
    /// The signature is the two bytes 0x1F 0x8B in that order. One byte or none cannot match, and
    /// the reversed pair must not match either: it is read as UTF-8, where a lone 0x8B is invalid
    /// and becomes U+FFFD.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x1F }, "\u001F")]
    [InlineData(new byte[] { 0x8B, 0x1F }, "\uFFFD\u001F")]
    [InlineData(new byte[] { (byte)'7' }, "7")]
    [InlineData(new byte[0], "")]
    public async Task A_body_shorter_than_the_signature_is_read_as_text(byte[] bytes, string expected)
    {
        await using ScriptedServer server = await ScriptedServer.StartAsync();
        server.handler = _ => new ScriptedServer.Answer(200, "", raw: bytes);

        HttpRequest request = Wait(HttpRequest.Get(server.baseUrl + "x").Send());

        Assert.Equal(expected, ClientUtil.TryUncompressBuffer(request));
    }

    [Fact]
    public async Task A_body_with_the_gzip_signature_that_is_not_gzip_is_a_fault()
    {
        await using ScriptedServer server = await ScriptedServer.StartAsync();
        // The first two bytes match the signature, so unpacking is tried, and the rest is no valid
        // gzip header.
        server.handler = _ => new ScriptedServer.Answer(200, "", raw: [0x1F, 0x8B, 0x20, 0x6A, 0x75, 0x6E, 0x6B]);

        HttpRequest request = Wait(HttpRequest.Get(server.baseUrl + "x").Send());

        // The bad body must throw and not fall back to text; ThrowsAny also accepts exceptions
        // derived from InvalidDataException.
        Assert.ThrowsAny<InvalidDataException>(() => ClientUtil.TryUncompressBuffer(request));
    }
}
