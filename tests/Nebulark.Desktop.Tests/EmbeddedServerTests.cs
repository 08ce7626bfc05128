/*
 * Covers when a game window starts a server of its own: the address must be plain http on this
 * machine, and nothing may be holding the port yet. StartIfNeeded returns the running server to
 * the caller that started it, and null when one already answers or the start fails. The tests use
 * real loopback sockets and a temporary folder per test.
 */
using System.Net;
using System.Net.Sockets;
using Nebulark.Platform.Storage;
using Nebulark.Server.Hosting;

namespace Nebulark.Desktop.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-embedded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is not created by the constructor, and the address test never makes it, hence
        // the check.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("http://localhost:6000/", true)]
    [InlineData("https://127.0.0.1:5443/", false)]
    [InlineData("http://127.0.0.2:5080/", false)]
    [InlineData("http://192.0.2.10:5080/", false)]
    [InlineData("http://game.example/", false)]
    public void Only_a_plain_http_address_on_this_machine_gets_a_server_of_its_own(string serverUrl, bool onThisMachine)
    {
        Assert.Equal(onThisMachine, EmbeddedServer.IsOnThisMachine(serverUrl, out _));
    }

    [Fact]
    public async Task The_first_window_starts_the_server_with_its_accounts_in_its_folder_and_the_second_finds_it()
    {
        // Port 0 lets the system pick a free port; the listener is stopped again so that the
        // server can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        string serverUrl = $"http://127.0.0.1:{port}/";
        var log = new StringWriter();

        RunningGameServer? first = EmbeddedServer.StartIfNeeded(serverUrl, new DataFolder(Path.Combine(_folder, "one")), log);
        try
        {
            // Runs while the first server is still up, so null here means it was found, and folder
            // two gets no server data.
            RunningGameServer? second = EmbeddedServer.StartIfNeeded(serverUrl, new DataFolder(Path.Combine(_folder, "two")), log);

            Assert.NotNull(first);
            Assert.Null(second);
            Assert.Equal(serverUrl, first.baseUrl);
            using var http = new HttpClient();
            string register = await http.GetStringAsync(serverUrl + "api/account/register");
            Assert.Contains("\"token\"", register);
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(_folder, "one", "server")));
            Assert.False(Directory.Exists(Path.Combine(_folder, "two", "server")));
        }
        finally
        {
            // Stops the server before Dispose deletes the folder that holds its files.
            if (first != null) await first.DisposeAsync();
        }
    }

    [Fact]
    public void A_port_held_by_a_program_that_does_not_answer_leaves_the_game_without_a_server()
    {
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        // Listening without ever accepting: a client can connect but gets no HTTP answer, so the
        // port is taken yet no game server is found.
        squatter.Start();
        try
        {
            int port = ((IPEndPoint)squatter.LocalEndpoint).Port;
            var log = new StringWriter();

            RunningGameServer? server = EmbeddedServer.StartIfNeeded($"http://127.0.0.1:{port}/", new DataFolder(_folder), log);

            Assert.Null(server);
            Assert.StartsWith($"game server: could not be started at http://127.0.0.1:{port}/", log.ToString());
        }
        finally
        {
            squatter.Stop();
        }
    }
}
