/*
 * Wraps one HttpClient for signing in and out, checking a kept session, and opening, reading,
 * writing and deleting saved games. Sign-in sends a form and may carry the device cookie; the
 * other calls go through Send, which adds the session token as a bearer header. Answers pass
 * through ReadEnvelope, which returns the parsed JSON or throws, except that the bytes of a
 * successful saved-game read are returned unparsed. The client keeps no session or device token
 * between calls, so the caller stores both and passes them in. Awaits use ConfigureAwait(false),
 * so code here may resume off the caller's thread.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Nebulark.Platform.Services;

/// <summary>
/// The HTTP exchanges with the game server's sign-in service and saved games. Each call is one
/// request; a refusal becomes an exception whose text is the server's status and error text.
/// </summary>
public sealed class CloudServiceClient
{
    readonly HttpClient _http;

    /// <summary>
    /// A supplied handler replaces the default one whole, so its own cookie settings then apply.
    /// </summary>
    public CloudServiceClient(Uri serverUrl, HttpMessageHandler? handler = null)
    {
        // Request paths are relative, and resolving them drops whatever follows the last slash of
        // the base: "/game/" gives "/game/cloud/signin", but "/game" would give "/cloud/signin".
        // IsAbsoluteUri is tested first because AbsolutePath throws on a relative Uri.
        if (!serverUrl.IsAbsoluteUri || !serverUrl.AbsolutePath.EndsWith('/'))
            throw new ArgumentException($"the server's address must be absolute and end in '/': {serverUrl}", nameof(serverUrl));
        // No cookie jar: the one cookie the server sets, the device's, is kept by the caller across runs.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { UseCookies = false }, disposeHandler: true)
        {
            BaseAddress = serverUrl,
            Timeout = TimeSpan.FromSeconds(15),
        };
    }

    /// <summary>The cookie by which the server knows a machine that signed in before (<see cref="CloudDevice"/>).</summary>
    public const string deviceCookie = "nebulark_device";

    /// <summary>
    /// Signs in (or creates the account) and answers the new session, with the device token the
    /// server gave this machine (the one sent, or a new one).
    /// </summary>
    public async Task<(CloudSession session, string? deviceToken)> SignIn(SignInRequest request, string? deviceToken = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, "cloud/signin")
        {
            Content = new FormUrlEncodedContent(
            [
                new("name", request.accountName),
                new("password", request.password),
                new("create", request.createAccount ? "true" : "false"),
            ]),
        };
        if (deviceToken != null)
            message.Headers.Add("Cookie", deviceCookie + "=" + deviceToken);
        using HttpResponseMessage response = await _http.SendAsync(message).ConfigureAwait(false);
        using JsonDocument body = await ReadEnvelope(response).ConfigureAwait(false);
        var session = new CloudSession(body.RootElement.GetProperty("userId").GetString()!, body.RootElement.GetProperty("token").GetString()!);
        // Without a new cookie in the answer the sent token stays valid for the caller to keep;
        // the result is null only when neither side had one.
        return (session, DeviceCookieOf(response) ?? deviceToken);
    }

    /// <summary>
    /// The device token from the answer's Set-Cookie headers, or null when none carries a non-empty
    /// one.
    /// </summary>
    static string? DeviceCookieOf(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Set-Cookie", out IEnumerable<string>? cookies)) return null;
        foreach (string cookie in cookies)
        {
            // Attributes after the first ';' are cut off: "nebulark_device=abc; Path=/" becomes
            // "nebulark_device=abc", then "abc".
            string pair = cookie.Split(';', 2)[0].Trim();
            if (pair.StartsWith(deviceCookie + "=", StringComparison.Ordinal) && pair.Length > deviceCookie.Length + 1)
                return pair[(deviceCookie.Length + 1)..];
        }
        return null;
    }

    /// <summary>The user id of a kept session; fails with <see cref="SessionRefusedException"/> when the server no longer knows it.</summary>
    public async Task<string> CheckSession(string token)
    {
        using HttpResponseMessage response = await Send(HttpMethod.Get, "cloud/session", token).ConfigureAwait(false);
        using JsonDocument body = await ReadEnvelope(response).ConfigureAwait(false);
        return body.RootElement.GetProperty("userId").GetString()!;
    }

    /// <summary>
    /// The result is true whenever the call returns; a refusal arrives as an exception, here and in
    /// the other calls that answer bool.
    /// </summary>
    public async Task<bool> SignOut(string token)
    {
        using HttpResponseMessage response = await Send(HttpMethod.Post, "cloud/signout", token).ConfigureAwait(false);
        using JsonDocument _ = await ReadEnvelope(response).ConfigureAwait(false);
        return true;
    }

    public async Task<bool> OpenSavedGame(string token, string name)
    {
        using HttpResponseMessage response = await Send(HttpMethod.Post, SavedGamePath(name) + "/open", token).ConfigureAwait(false);
        using JsonDocument _ = await ReadEnvelope(response).ConfigureAwait(false);
        return true;
    }

    public async Task<byte[]> ReadSavedGame(string token, string name)
    {
        using HttpResponseMessage response = await Send(HttpMethod.Get, SavedGamePath(name), token).ConfigureAwait(false);
        // A successful body is raw data, so only a failed status is parsed as an envelope.
        // ReadEnvelope throws for every such status, so the read below runs only on success.
        if (!response.IsSuccessStatusCode)
            (await ReadEnvelope(response).ConfigureAwait(false)).Dispose();
        return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    public async Task<bool> WriteSavedGame(string token, string name, byte[] data)
    {
        using var content = new ByteArrayContent(data);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using HttpResponseMessage response = await Send(HttpMethod.Put, SavedGamePath(name), token, content).ConfigureAwait(false);
        using JsonDocument _ = await ReadEnvelope(response).ConfigureAwait(false);
        return true;
    }

    public async Task<bool> DeleteSavedGame(string token, string name)
    {
        using HttpResponseMessage response = await Send(HttpMethod.Delete, SavedGamePath(name), token).ConfigureAwait(false);
        using JsonDocument _ = await ReadEnvelope(response).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Escaping keeps the name a single path segment: "a/b 1" becomes "a%2Fb%201".
    /// </summary>
    static string SavedGamePath(string name) => "cloud/savedgames/" + Uri.EscapeDataString(name);

    /// <summary>
    /// SendAsync completes only once the whole body is buffered, so the client's 15-second timeout
    /// covers the download too.
    /// </summary>
    Task<HttpResponseMessage> Send(HttpMethod method, string path, string token, HttpContent? content = null)
    {
        var message = new HttpRequestMessage(method, path) { Content = content };
        message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return _http.SendAsync(message);
    }

    /// <summary>The envelope of a successful answer; a refusal throws with the status and the server's text.</summary>
    static async Task<JsonDocument> ReadEnvelope(HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        JsonDocument? body = null;
        // A body that isn't JSON, such as a proxy's HTML page, leaves body null and is reported
        // below as a refusal with its status.
        try
        {
            body = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
        }
        // Both the HTTP status and a literal true in "success" are required: a 200 with an
        // unparsable body throws "200 unexpected answer" with code 0.
        bool success = body != null && body.RootElement.ValueKind == JsonValueKind.Object
            && body.RootElement.TryGetProperty("success", out JsonElement s) && s.ValueKind == JsonValueKind.True;
        // The caller now owns the document and must dispose it after reading its values.
        if (response.IsSuccessStatusCode && success)
            return body!;
        string errorText = body != null && body.RootElement.ValueKind == JsonValueKind.Object
            && body.RootElement.TryGetProperty("errorText", out JsonElement e) && e.ValueKind == JsonValueKind.String
            ? e.GetString()! : "unexpected answer";
        // A code that is missing, not a number or outside the int range becomes 0.
        int errorCode = body != null && body.RootElement.ValueKind == JsonValueKind.Object
            && body.RootElement.TryGetProperty("errorCode", out JsonElement c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int code)
            ? code : 0;
        // The text and code are already copied out, so the document can go before the throw.
        body?.Dispose();
        string message = $"{(int)response.StatusCode} {errorText}";
        // A 401 gets its own type so that callers can tell a refused session from other refusals;
        // SignIn can raise it too.
        throw response.StatusCode == HttpStatusCode.Unauthorized
            ? new SessionRefusedException(message, errorCode, errorText)
            : new RefusedRequestException(message, response.StatusCode, errorCode, errorText);
    }
}
