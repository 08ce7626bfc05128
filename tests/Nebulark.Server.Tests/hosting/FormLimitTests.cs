/*
 * Posts url-encoded forms padded to an exact size, with the server's maxFormBytes lowered to a
 * small limit, and compares the status of the answer.
 */
using System.Net;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>The form size bound is exact: a form of the limit is read, one byte more is refused.</summary>
public sealed class FormLimitTests
{
    private const int limit = 600;

    [Theory]
    [InlineData(0, HttpStatusCode.OK)]
    [InlineData(1, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_form_of_exactly_the_limit_is_read_and_one_byte_more_is_refused(int overLimit, HttpStatusCode expected)
    {
        await using TestServer test = await TestServer.StartAsync(options => options.maxFormBytes = limit);
        Account account = await test.client.RegisterAsync();
        // The fields are already escaped and plain ASCII, so characters equal bytes. If they took
        // 60, the padding would be 540 characters at the limit and 541 for one byte more.
        string fields = $"CV=1.0%2F1&uid={account.uid}&pad=";
        string body = fields + new string('x', limit + overLimit - fields.Length);

        using var request = new HttpRequestMessage(HttpMethod.Post, "api/battle/intrude")
        {
            Content = new StringContent(body, null, "application/x-www-form-urlencoded"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", account.token);
        Reply reply = await test.client.SendAsync(request);

        // Guards the test's own arithmetic: a wrong body length would make the status meaningless.
        Assert.Equal(limit + overLimit, body.Length);
        Assert.Equal(expected, reply.status);
    }
}
