/*
 * Drives the cloud and web endpoints over HTTP against a server that is started before each test
 * case and stopped after it. SignIn posts the sign-in form and hands back whatever came; Create
 * builds on it to make an account and return its token. Send puts that token on a request, and
 * Read uses Send to fetch the saved game. The tests judge the server by status codes and bodies,
 * except the one that searches the stored data itself for secrets.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Cloud;

/// <summary>The sign-in service, the saved games and the web pages of a real server on a loopback port.</summary>
public sealed class CloudEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so accounts and saved games of
    /// one case are not seen by another.
    /// </summary>
    private readonly TempDir _dataDir = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs; until then it is null.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(dataDir: _dataDir.path);

    public async Task DisposeAsync()
    {
        // The server goes first, because it works on files in the directory that is deleted next.
        await _server.DisposeAsync();
        _dataDir.Dispose();
    }

    private HttpClient http => _server.http;

    /// <summary>
    /// Leaves the status unchecked so that refusals can be tested too. The body must be a JSON
    /// object even then, otherwise the parsing throws and the test fails.
    /// </summary>
    private async Task<(HttpStatusCode status, JsonObject body)> SignIn(string name, string password, bool create)
    {
        using var form = new FormUrlEncodedContent([new("name", name), new("password", password), new("create", create ? "true" : "false")]);
        using HttpResponseMessage response = await http.PostAsync("cloud/signin", form);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>
    /// Fails the test unless the account was made, so callers go on with a working token. The
    /// default password is the one the tests use when they sign in again.
    /// </summary>
    private async Task<(string userId, string token)> Create(string name, string password = "correct horse")
    {
        (HttpStatusCode status, JsonObject body) = await SignIn(name, password, create: true);
        Assert.Equal(HttpStatusCode.OK, status);
        return ((string)body["userId"]!, (string)body["token"]!);
    }

    /// <summary>
    /// A null token sends no Authorization header and a null body sends no content. The caller owns
    /// the response and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, byte[]? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = new ByteArrayContent(body);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// An account without a saved game also gets 200, with no bytes, so an empty array here means
    /// that nothing is stored.
    /// </summary>
    private async Task<byte[]> Read(string token)
    {
        using HttpResponseMessage response = await Send(HttpMethod.Get, "cloud/savedgames/Nebulark", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Fact]
    public async Task Signing_in_again_reaches_the_same_account_and_its_saved_game_while_a_wrong_password_is_refused()
    {
        (string userId, string firstToken) = await Create("Pilot_One");
        using (HttpResponseMessage write = await Send(HttpMethod.Put, "cloud/savedgames/Nebulark", firstToken, Encoding.UTF8.GetBytes("{\"gold\":5}")))
            Assert.Equal(HttpStatusCode.OK, write.StatusCode);

        // Names are compared without regard to case.
        (HttpStatusCode status, JsonObject again) = await SignIn("pilot_one", "correct horse", create: false);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(userId, (string)again["userId"]!);
        // Signing in again issues another token. The game written with the first token is then
        // read with the second, which shows that it belongs to the account and not to the token.
        Assert.NotEqual(firstToken, (string)again["token"]!);
        Assert.Equal("{\"gold\":5}", Encoding.UTF8.GetString(await Read((string)again["token"]!)));

        (HttpStatusCode wrongStatus, JsonObject wrong) = await SignIn("Pilot_One", "correct horsE", create: false);
        (HttpStatusCode unknownStatus, JsonObject unknown) = await SignIn("Nobody_Here", "correct horse", create: false);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongStatus);
        Assert.Equal(HttpStatusCode.Unauthorized, unknownStatus);
        // The bodies must match to the letter, so that the answer does not tell whether a name
        // exists.
        Assert.Equal(wrong.ToJsonString(), unknown.ToJsonString());
        Assert.False((bool)wrong["success"]!);
    }

    [Fact]
    public async Task A_taken_name_cannot_be_created_again_in_any_case()
    {
        await Create("Pilot_Two");
        (HttpStatusCode status, JsonObject body) = await SignIn("PILOT_TWO", "another password", create: true);

        // The password differs from the first one, so the conflict comes from the name alone.
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(1102, (int)body["errorCode"]!);
    }

    [Fact]
    public async Task The_last_write_wins_a_delete_empties_the_saved_game_and_a_revoked_token_opens_nothing()
    {
        (_, string token) = await Create("Pilot_Three");
        // Nothing has been written yet: the read succeeds and is empty, the same state that the
        // delete below must bring back.
        Assert.Empty(await Read(token));
        foreach (string text in new[] { "first", "second" })
            (await Send(HttpMethod.Put, "cloud/savedgames/Nebulark", token, Encoding.UTF8.GetBytes(text))).Dispose();
        Assert.Equal("second", Encoding.UTF8.GetString(await Read(token)));

        using (HttpResponseMessage delete = await Send(HttpMethod.Delete, "cloud/savedgames/Nebulark", token))
            Assert.Equal(HttpStatusCode.OK, delete.StatusCode);
        Assert.Empty(await Read(token));

        using (HttpResponseMessage signOut = await Send(HttpMethod.Post, "cloud/signout", token))
            Assert.Equal(HttpStatusCode.OK, signOut.StatusCode);
        using HttpResponseMessage afterRevoke = await Send(HttpMethod.Get, "cloud/savedgames/Nebulark", token);
        using HttpResponseMessage session = await Send(HttpMethod.Get, "cloud/session", token);
        // Signing out ends the token itself, so the saved game and the session check both refuse
        // it, although the account still exists.
        Assert.Equal(HttpStatusCode.Unauthorized, afterRevoke.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, session.StatusCode);
    }

    [Fact]
    public async Task One_account_cannot_read_another_accounts_saved_game()
    {
        (_, string owner) = await Create("Owner_Pilot");
        (_, string other) = await Create("Other_Pilot");
        (await Send(HttpMethod.Put, "cloud/savedgames/Nebulark", owner, Encoding.UTF8.GetBytes("mine"))).Dispose();

        // Both accounts use the same saved-game name, so this read is empty only if games are kept
        // apart by account.
        Assert.Empty(await Read(other));
    }

    /// <summary>
    /// The first three rows create an account with a two-letter name, a name with a space and a
    /// five-letter password. The last is a plain sign-in with an empty password, which counts as a
    /// bad form (400) and not as a wrong password (401).
    /// </summary>
    [Theory]
    [InlineData("ab", "long enough", true, HttpStatusCode.BadRequest)]
    [InlineData("has space", "long enough", true, HttpStatusCode.BadRequest)]
    [InlineData("Pilot_Ok", "short", true, HttpStatusCode.BadRequest)]
    [InlineData("Pilot_Ok", "", false, HttpStatusCode.BadRequest)]
    public async Task Bad_sign_in_forms_are_refused_with_a_clear_error(string name, string password, bool create, HttpStatusCode expected)
    {
        (HttpStatusCode status, JsonObject body) = await SignIn(name, password, create);

        Assert.Equal(expected, status);
        Assert.False((bool)body["success"]!);
    }

    /// <summary>
    /// False in the last column sends no Authorization header; true sends a token that was never
    /// issued. Every row carries the same two-byte body, GET included, and must be refused for the
    /// token alone.
    /// </summary>
    [Theory]
    [InlineData("GET", "cloud/savedgames/Nebulark", false)]
    [InlineData("PUT", "cloud/savedgames/Nebulark", false)]
    [InlineData("POST", "cloud/savedgames/Nebulark/open", false)]
    [InlineData("GET", "cloud/session", false)]
    [InlineData("GET", "cloud/savedgames/Nebulark", true)]
    public async Task Without_a_known_token_nothing_opens(string method, string path, bool madeUpToken)
    {
        using HttpResponseMessage response = await Send(new HttpMethod(method), path, madeUpToken ? "made-up-token" : null, [1, 2]);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    /// <summary>
    /// The slash is escaped as %2F, so the client does not collapse the two dots and the whole text
    /// reaches the server as one path segment, the name. The second row holds an escaped space.
    /// </summary>
    [Theory]
    [InlineData("cloud/savedgames/..%2Fcloud.db")]
    [InlineData("cloud/savedgames/a%20b")]
    public async Task A_saved_game_name_that_is_not_a_plain_word_is_refused(string path)
    {
        (_, string token) = await Create("Pilot_Four");
        using HttpResponseMessage response = await Send(HttpMethod.Get, path, token);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task A_saved_game_larger_than_the_limit_is_refused_and_the_old_one_stays()
    {
        (_, string token) = await Create("Pilot_Five");
        (await Send(HttpMethod.Put, "cloud/savedgames/Nebulark", token, Encoding.UTF8.GetBytes("kept"))).Dispose();

        using HttpResponseMessage response = await Send(HttpMethod.Put, "cloud/savedgames/Nebulark", token, new byte[256 * 1024 + 1]);

        // The body is 256 * 1024 + 1 = 262,145 bytes. Reading "kept" afterwards shows that the
        // refused write neither emptied nor cut the earlier game.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("kept", Encoding.UTF8.GetString(await Read(token)));
    }

    [Fact]
    public async Task Guessing_one_accounts_password_is_cut_off_after_ten_tries_a_minute()
    {
        await Create("Pilot_Six");
        var statuses = new List<HttpStatusCode>();
        // Eleven wrong guesses are sent one after another. Those at index 0 to 8 must get 401 and
        // the one at index 10 must get 429; the status at index 9 is left open.
        for (int i = 0; i < 11; i++)
            statuses.Add((await SignIn("Pilot_Six", "guess number " + i, create: false)).status);

        Assert.All(statuses.Take(9), s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        // Even the right password waits out the minute.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn("Pilot_Six", "correct horse", create: false)).status);
    }

    [Fact]
    public async Task The_database_holds_neither_passwords_nor_tokens()
    {
        (_, string token) = await Create("Pilot_Seven", "a very particular password");

        // The data may be in PostgreSQL or in SQLite files. For SQLite the write-ahead log is read
        // as well, because recent writes can sit there before they reach the main file.
        string everything = TestServerStorage.overPostgres
            ? PostgresRows.AllText(TestServerStorage.DatabaseFor(_dataDir.path))
            : await ReadFiles(_dataDir.path, "cloud.db", "cloud.db-wal");

        // Finding the name proves that the search reads the right data; without it the two
        // absences below would also hold for an empty text.
        Assert.Contains("Pilot_Seven", everything);
        Assert.DoesNotContain("a very particular password", everything);
        Assert.DoesNotContain(token, everything);
    }

    // The database file and its write-ahead log as text; the log may not be there yet.
    private static async Task<string> ReadFiles(string dataDir, params string[] names)
    {
        var text = new StringBuilder();
        foreach (string path in names.Select(name => Path.Combine(dataDir, name)).Where(File.Exists))
        {
            // The server is still running and has these files open, so the sharing flags must
            // allow its writing and deleting, or the open can fail.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // The bytes are gathered before decoding, so a character of several bytes is not split
            // between two reads.
            using var copy = new MemoryStream();
            await stream.CopyToAsync(copy);
            text.Append(Encoding.UTF8.GetString(copy.ToArray()));
        }
        return text.ToString();
    }

    [Theory]
    [InlineData("web/terms.html", "text/html", "Terms of Service")]
    [InlineData("web/privacy.html", "text/html", "Privacy Policy")]
    [InlineData("web/style.css", "text/css", "body")]
    [InlineData("web/download.html", "text/html", "newest")]
    public async Task The_web_host_serves_the_pages_the_game_links_to(string path, string contentType, string expected)
    {
        using HttpResponseMessage response = await http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so the bare type is enough to
        // compare.
        Assert.Equal(contentType, response.Content.Headers.ContentType!.MediaType);
        Assert.Contains(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_version_code_file_is_a_whole_number()
    {
        string text = await http.GetStringAsync("web/googleplay_bundle_version_code.txt");

        // TryParse allows white space around the number, so a final line break passes. The text is
        // the failure message, which shows what was served.
        Assert.True(int.TryParse(text, out int code) && code > 0, text);
    }

    /// <summary>
    /// The second path hides a step to the parent directory behind an escaped slash; it must look
    /// the same as a page that does not exist.
    /// </summary>
    [Theory]
    [InlineData("web/missing.html")]
    [InlineData("web/..%2Fappsettings.json")]
    public async Task Anything_else_under_web_is_not_found(string path)
    {
        using HttpResponseMessage response = await http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
