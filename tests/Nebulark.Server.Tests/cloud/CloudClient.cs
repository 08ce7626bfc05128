/*
 * Wraps one HttpClient so that tests can act as separate devices against one server. SignIn and
 * Create go through Send, which adds the device's address and any bearer token, then turns the
 * reply into an Answer. Cookies live in the client's handler, so two instances share none; session
 * tokens are not kept, and the caller passes them back in.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Nebulark.Server.Tests.Cloud;

/// <summary>
/// One device talking to the sign-in service from an address of its own (named in "X-Forwarded-For",
/// which a server trusting loopback as its proxy counts), keeping its cookies as the game's client does.
/// </summary>
internal sealed class CloudClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly string _address;

    public CloudClient(string baseUrl, string address, bool keepsCookies = true)
    {
        _address = address;
        _http = new HttpClient(new SocketsHttpHandler { UseCookies = keepsCookies }) { BaseAddress = new Uri(baseUrl) };
    }

    public record Answer(HttpStatusCode status, JsonObject body, string? retryAfter)
    {
        /// <summary>
        /// A missing field reads as "" here and 0 below, so successful answers can be examined too.
        /// </summary>
        public string text => (string?)body["errorText"] ?? "";
        public int errorCode => (int?)body["errorCode"] ?? 0;
    }

    public Task<Answer> SignIn(string name, string password, bool create = false) =>
        Send(HttpMethod.Post, "cloud/signin", null, new FormUrlEncodedContent([new("name", name), new("password", password), new("create", create ? "true" : "false")]));

    /// <summary>
    /// Fails the calling test unless the server answers OK, so a returned token comes from a
    /// successful sign-up.
    /// </summary>
    public async Task<string> Create(string name, string password = "correct horse")
    {
        Answer answer = await SignIn(name, password, create: true);
        Assert.Equal(HttpStatusCode.OK, answer.status);
        return (string)answer.body["token"]!;
    }

    public async Task<Answer> Send(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        // Disposing the request disposes its content as well, so a content object serves one call
        // only.
        using var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Add("X-Forwarded-For", _address);
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using HttpResponseMessage response = await _http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // A reply that is not JSON, such as an HTML page, gives an empty object instead of a parse
        // error.
        JsonObject body = response.Content.Headers.ContentType?.MediaType == "application/json" ? JsonNode.Parse(text)!.AsObject() : new JsonObject();
        return new Answer(response.StatusCode, body, response.Headers.RetryAfter?.ToString());
    }

    public void Dispose() => _http.Dispose();
}
