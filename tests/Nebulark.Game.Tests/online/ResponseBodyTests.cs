/*
 * Checks how ClientUtil.TryUncompressBuffer turns downloaded bytes into text, using real requests
 * to a scripted server. The first two bytes decide: 1F 8B means gzip, anything else is read as
 * UTF-8. Each test sets the answer, sends a request, waits for it to finish and only then reads
 * the body.
 */
using Nebulark.Game.Online;
using Nebulark.Platform.Net;

namespace Nebulark.Game.Tests.Online;

/// <summary>Reading a response body as the server sent it: plain, gzip, too short for the signature, or broken.</summary>
public class ResponseBodyTests
{
    /// <summary>Asks IsDone the way a routine does, a bounded number of times.</summary>
    static HttpRequest Wait(HttpRequest request)
    {
        // The request completes on another thread in real time, so this sleeps between checks and
        // gives up after 5000 of them.
        for (int i = 0; i < 5000 && !request.IsDone; i++)
            Thread.Sleep(1);
        Assert.True(request.IsDone);
        return request;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_plain_and_a_gzip_body_read_as_the_same_text(bool gzip)
    {
        const string body = """{"success":true,"text":"한국어 ünïcode"}""";
        await using ScriptedServer server = await ScriptedServer.StartAsync();
        server.handler = _ => new ScriptedServer.Answer(200, body, gzip);

        HttpRequest request = Wait(HttpRequest.Get(server.baseUrl + "x").Send());

        // A first byte of 1F shows that the bytes arrive still compressed, so the unpacking is
        // left to TryUncompressBuffer.
        Assert.Equal(gzip, request.downloadedBytes![0] == 0x1F);
        Assert.Equal(body, ClientUtil.TryUncompressBuffer(request));
    }

    /// <summary>
    /// The second case has the signature's bytes in reverse order, which must not count as gzip; 8B
    /// alone is not valid UTF-8 and becomes U+FFFD.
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
        // The signature matches, but the third byte should be 8, the deflate method, so
        // decompression fails.
        server.handler = _ => new ScriptedServer.Answer(200, "", raw: [0x1F, 0x8B, 0x20, 0x6A, 0x75, 0x6E, 0x6B]);

        HttpRequest request = Wait(HttpRequest.Get(server.baseUrl + "x").Send());

        // The request itself succeeds, and the fault appears only when the body is read.
        Assert.ThrowsAny<InvalidDataException>(() => ClientUtil.TryUncompressBuffer(request));
    }
}
