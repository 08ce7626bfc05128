/*
 * Runs the HTTP request class against a real loopback server and checks both ends: what the server
 * recorded and what the request reports. A test starts the server, builds a request, sets its
 * headers, sends it and then uses Wait to poll IsDone. That polling matters, because the result,
 * status code and body become visible only through it.
 */
using Nebulark.Platform.Net;

namespace Nebulark.Platform.Tests.Net;

public class HttpRequestTests
{
    /// <summary>Asks IsDone the way a routine does, a bounded number of times.</summary>
    static HttpRequest Wait(HttpRequest request)
    {
        // The bound of 5000 sleeps of at least a millisecond makes a request that never ends fail
        // the assertion below instead of hanging the run.
        for (int i = 0; i < 5000 && !request.IsDone; i++)
            Thread.Sleep(1);
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public async Task A_post_sends_its_fields_url_encoded_in_order_with_its_headers()
    {
        await using LoopbackHttpServer server = await LoopbackHttpServer.StartAsync();
        HttpRequest request = HttpRequest.Post(server.baseUrl + "api/battle/dequeue",
            [new("user", """{"nick":"a b&c=d"}"""), new("filter", ""), new("CV", "1.0/42")]);
        request.SetRequestHeader("Accept-Encoding", "gzip, deflate");
        request.SetRequestHeader("Authorization", "Bearer secret-token-1");

        Wait(request.Send());

        Assert.Equal(HttpRequestResult.Success, request.result);
        LoopbackHttpServer.Seen seen = Assert.Single(server.seen);
        Assert.Equal(("POST", "/api/battle/dequeue"), (seen.method, seen.path));
        Assert.Equal([new("user", """{"nick":"a b&c=d"}"""), new("filter", ""), new("CV", "1.0/42")], seen.form);
        Assert.Equal("Bearer secret-token-1", seen.headers["Authorization"]);
        Assert.Equal("gzip, deflate", seen.headers["Accept-Encoding"]);
    }

    [Fact]
    public async Task The_outcome_reaches_the_game_only_when_it_asks_whether_the_request_is_done()
    {
        await using LoopbackHttpServer server = await LoopbackHttpServer.StartAsync();
        HttpRequest request = HttpRequest.Get(server.baseUrl + "api/account/register").Send();
        // The wait watches the server, since asking the request for IsDone would already deliver
        // the outcome.
        for (int i = 0; i < 5000 && server.seen.Count == 0; i++)
            Thread.Sleep(1);
        // Gives the answer time to arrive, so the InProgress below is due to nobody having asked
        // and not to a slow reply.
        Thread.Sleep(50);

        Assert.Equal(HttpRequestResult.InProgress, request.result);
        Assert.Null(request.downloadedBytes);
        Wait(request);
        Assert.Equal((HttpRequestResult.Success, 200, "ok"), (request.result, request.responseCode, request.downloadedText));
        Assert.Equal("GET", server.seen[0].method);
    }

    [Fact]
    public async Task An_error_status_keeps_its_body_and_a_closed_port_is_a_connection_error()
    {
        await using LoopbackHttpServer server = await LoopbackHttpServer.StartAsync();
        server.status = 401;
        server.body = """{"success":false}"""u8.ToArray();
        HttpRequest refused = Wait(HttpRequest.Get(server.baseUrl + "api/battle/intrude").Send());
        string closedUrl = server.baseUrl;
        // Closes the port, so the next request finds no listener. DisposeAsync runs once more when
        // the scope ends.
        await server.DisposeAsync();
        HttpRequest unreachable = Wait(HttpRequest.Get(closedUrl + "api/battle/intrude").Send());

        Assert.Equal((HttpRequestResult.ProtocolError, 401), (refused.result, refused.responseCode));
        Assert.Equal("""{"success":false}""", refused.downloadedText);
        // Without an answer there is no status, so the code stays 0 and error carries the reason.
        Assert.Equal((HttpRequestResult.ConnectionError, 0), (unreachable.result, unreachable.responseCode));
        Assert.False(string.IsNullOrEmpty(unreachable.error));
    }

    [Fact]
    public async Task A_request_is_sent_once_and_its_headers_are_set_before()
    {
        await using LoopbackHttpServer server = await LoopbackHttpServer.StartAsync();
        HttpRequest request = HttpRequest.Get(server.baseUrl).Send();

        // The first Send closes the request for changes at once, even while its answer is still on
        // the way.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        // Lets the request finish before the server is disposed.
        Wait(request);
    }
}
