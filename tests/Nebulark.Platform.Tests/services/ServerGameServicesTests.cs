/*
 * Checks that opening a saved game through the services kit ends with the server's own answer, be
 * it success or refusal. StandInServer takes the place of the network as the client's message
 * handler and answers by path. The test saves a session, adds the kit to the scene, initializes
 * it, waits for the sign-in and then opens the game. Pump keeps stepping the host during both
 * waits, because the answers arrive outside the frame loop.
 */
using System.Net;
using System.Text;
using Nebulark.Platform.Services;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Tests.Services;

/// <summary>The desktop services kit over a stand-in server that answers each path as the test says.</summary>
public sealed class ServerGameServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case an empty folder
    /// of its own.
    /// </summary>
    readonly string _folderPath = Path.Combine(Path.GetTempPath(), "nebulark-kit-" + Guid.NewGuid().ToString("N"));
    readonly DataFolder _folder;
    readonly TestHost _host = new();

    public ServerGameServicesTests() => _folder = new DataFolder(_folderPath);

    public void Dispose()
    {
        _host.Dispose();
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(_folderPath)) Directory.Delete(_folderPath, recursive: true);
    }

    sealed class StandInServer(Func<HttpRequestMessage, (HttpStatusCode status, string body)> answer) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Answers come later, as over a network, so that a request nobody waits for is seen as such.
            await Task.Delay(20, cancellationToken);
            (HttpStatusCode status, string body) = answer(request);
            return new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }

    /// <summary>Steps the host for up to 10 s of real time, as the answers come from other threads.</summary>
    bool Pump(Func<bool> done)
    {
        for (int i = 0; i < 1000; i++)
        {
            _host.host.Step();
            if (done()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, null)]
    [InlineData(HttpStatusCode.Unauthorized, "401 the bearer token does not belong to this account")]
    [InlineData(HttpStatusCode.TooManyRequests, "429 too many tries, wait 3 s")]
    public void Opening_a_saved_game_answers_only_once_the_server_has_and_with_its_refusal(HttpStatusCode openStatus, string? expectedError)
    {
        // The guarded arm has to stand before the plain one for the same path: in the OK case
        // expectedError is null and slicing it would throw. The slice [4..] drops the status and
        // its space, so "429 too many tries, wait 3 s" is sent as "too many tries, wait 3 s".
        var server = new StandInServer(request => request.RequestUri!.AbsolutePath switch
        {
            "/cloud/session" => (HttpStatusCode.OK, """{"success":true,"userId":"c-1"}"""),
            "/cloud/savedgames/Nebulark/open" when openStatus == HttpStatusCode.OK => (HttpStatusCode.OK, """{"success":true}"""),
            "/cloud/savedgames/Nebulark/open" => (openStatus, $$"""{"success":false,"errorCode":1004,"errorText":"{{expectedError![4..]}}"}"""),
            _ => (HttpStatusCode.NotFound, """{"success":false,"errorCode":0,"errorText":"no such path"}"""),
        });
        // Must be on disk before Initialize, as the kit signs in by resuming this kept session.
        new CloudSession("c-1", "kept-token").Save(_folder);
        var kit = new ServerGameServices(new CloudServiceClient(new Uri("http://127.0.0.1:9/"), server), _folder);
        _host.scene.AddChild(kit);
        kit.Initialize();
        Assert.True(Pump(() => kit.isSignedIn), "the kept session was never resumed");

        ServiceRequest<SavedGameHandle> open = kit.OpenWithAutomaticConflictResolution("Nebulark");
        Assert.True(Pump(() => open.IsDone), "the open never answered");

        // A refusal reads as the HTTP status, a space and the server's errorText; success leaves
        // the error null.
        Assert.Equal(expectedError, open.error);
    }
}
