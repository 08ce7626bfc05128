/*
 * Turns a fresh server into the state the run needs: accounts with tokens, matches between pairs
 * of them, and a cloud session. Every exchange goes through one shared HttpClient with relative
 * paths, so the client must carry the server's base address. Accounts have to be registered before
 * they can be paired, and any failed answer ends the setup with an exception rather than a retry.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>Registers the run's accounts and makes its two matches through the server's own exchanges, as game clients do.</summary>
internal sealed class FuzzSetup
{
    private readonly HttpClient _http;

    public FuzzSetup(HttpClient http)
    {
        _http = http;
    }

    public async Task<FuzzAccount> RegisterAsync()
    {
        using HttpResponseMessage response = await _http.GetAsync("api/account/register");
        JsonObject body = await ReadSuccessAsync(response, "registration");
        return new FuzzAccount((string)body["uid"]!, (string)body["token"]!);
    }

    /// <summary>The first waits, the second is matched at once, the first learns of it on its next try.</summary>
    public async Task<string> PairAsync(FuzzAccount host, FuzzAccount guest)
    {
        // A match uid here means somebody else was already waiting, so the pair could not be the
        // two given accounts.
        if (await EnqueueAsync(host) != null)
            throw new InvalidOperationException("a player was matched before anyone else waited; is another client using this server's queue?");
        string? guestMatch = await EnqueueAsync(guest);
        string? hostMatch = await EnqueueAsync(host);
        if (guestMatch == null || guestMatch != hostMatch)
            throw new InvalidOperationException("two waiting players were not paired with each other; is another client using this server's queue?");
        return guestMatch;
    }

    /// <summary>Creates a cloud account of a random name and answers its session token.</summary>
    public async Task<string> SignInToCloudAsync()
    {
        // Six random bytes give 12 hex digits, so repeated runs against one server are very
        // unlikely to meet an existing name.
        string name = "fuzz-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        string password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
        using HttpResponseMessage response = await _http.PostAsync("cloud/signin",
            new FormUrlEncodedContent([new("name", name), new("password", password), new("create", "true")]));
        return (string)(await ReadSuccessAsync(response, "cloud sign-in"))["token"]!;
    }

    /// <summary>
    /// Answers the match uid, or null while the player still waits; a missing "matchResult" counts
    /// as waiting.
    /// </summary>
    private async Task<string?> EnqueueAsync(FuzzAccount account)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/battle/enqueue")
        {
            Content = new FormUrlEncodedContent([new("CV", "fuzz/0"), new("user", GameForms.User(account)), new("filter", ""), new("userDeck", GameForms.deck)]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.token);
        using HttpResponseMessage response = await _http.SendAsync(request);
        JsonObject body = await ReadSuccessAsync(response, "enqueue");
        return body["matchResult"]?.GetValue<bool>() == true ? (string)body["match"]!["uid"]! : null;
    }

    /// <summary>
    /// Reads the body before checking the status, so that the exception can quote the server's own
    /// error text.
    /// </summary>
    private static async Task<JsonObject> ReadSuccessAsync(HttpResponseMessage response, string what)
    {
        string text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{what} was answered {(int)response.StatusCode}: {text}; a server under this run must allow its rate of requests");
        return JsonNode.Parse(text)!.AsObject();
    }
}
