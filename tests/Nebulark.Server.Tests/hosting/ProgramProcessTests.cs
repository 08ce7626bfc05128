/*
 * Starts the server as a separate process and judges it from outside: by its HTTP answers, the
 * files it leaves, its output and its exit code. Tests of a working server wait for the health
 * answer before sending anything else, since the process needs time to start listening. Tests of a
 * refused start wait for the process to exit with code 2 and then read its output. Each test uses
 * a temporary directory and a loopback port of its own.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Nebulark.Server.Accounts;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>The standalone server as a real process, started the way its usage line reads.</summary>
public sealed class ProgramProcessTests
{
    [Fact]
    public async Task The_standalone_server_listens_where_asked_keeps_accounts_in_its_data_dir_and_reads_settings_from_the_command_line()
    {
        using var dir = new TempDir();
        string url = $"http://127.0.0.1:{ServerProcess.FreeLoopbackPort()}";
        // Mixes the short options with a setting given by its full configuration path, so both
        // forms are covered in one run.
        await using ServerProcess server = ServerProcess.Start(dir.path,
            "--urls", url, "--data-dir", dir.path, "--GameServer:rateLimits:registerPerMinute=1");
        using var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };
        Assert.True(await server.WaitHealthyAsync(http), "the server never answered /healthz");

        using HttpResponseMessage first = await http.GetAsync("api/account/register");
        using HttpResponseMessage second = await http.GetAsync("api/account/register");

        // With a limit of one registration per minute, the 429 on the second call shows that the
        // command line setting took effect.
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);
        // The account database must appear in the directory given by --data-dir.
        Assert.True(File.Exists(Path.Combine(dir.path, SqliteAccountDatabase.fileName)));
    }

    [Fact]
    public async Task With_a_certificate_in_the_Kestrel_settings_the_server_speaks_HTTPS()
    {
        using var dir = new TempDir();
        using X509Certificate2 certificate = MakeLoopbackCertificate();
        // The server loads its certificate from a file, so the one made in memory is exported
        // together with its private key, under a password that is passed on the command line.
        string certificatePath = Path.Combine(dir.path, "server.pfx");
        const string password = "test-only";
        await File.WriteAllBytesAsync(certificatePath, certificate.Export(X509ContentType.Pfx, password));
        string url = $"https://127.0.0.1:{ServerProcess.FreeLoopbackPort()}";

        // There is no --urls here: the address comes from the Kestrel endpoint settings, along
        // with the certificate.
        await using ServerProcess server = ServerProcess.Start(dir.path, "--data-dir", dir.path,
            "--Kestrel:Endpoints:Https:url=" + url,
            "--Kestrel:Endpoints:Https:Certificate:Path=" + certificatePath,
            "--Kestrel:Endpoints:Https:Certificate:Password=" + password);
        // Trust exactly the certificate this test made.
        using var handler = new SocketsHttpHandler();
        // The certificate is self-signed and would fail the default validation. Comparing hashes
        // accepts this one and rejects any other, so the test also proves that the server presents
        // the configured certificate.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) =>
            presented != null && presented.GetCertHashString() == certificate.GetCertHashString();
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };

        Assert.True(await server.WaitHealthyAsync(http), "the server never answered /healthz over HTTPS");
        using HttpResponseMessage register = await http.GetAsync("api/account/register");
        Assert.Equal(HttpStatusCode.OK, register.StatusCode);
    }

    /// <summary>
    /// The start is refused because of the missing option, so no database has to exist at the given
    /// address.
    /// </summary>
    [Fact]
    public async Task A_server_given_a_database_but_no_cluster_membership_refuses_to_start_and_says_which_option_is_missing()
    {
        using var dir = new TempDir();
        await using ServerProcess server = ServerProcess.Start(dir.path, "--urls", $"http://127.0.0.1:{ServerProcess.FreeLoopbackPort()}",
            "--postgres", "Host=127.0.0.1;Port=1;Username=nobody;Password=hunter2;Database=nowhere");

        Assert.Equal(2, await server.WaitForExitAsync());
        Assert.Contains("The game server cannot start: a server with --postgres is a cluster node and needs --redis", server.output);
        // The connection string holds a password, which must not be repeated in the error output.
        Assert.DoesNotContain("hunter2", server.output);
    }

    /// <summary>
    /// The cases are a negative number, a zero duration, an address without the colon after its
    /// scheme, and text where a number belongs. The last expects only the quoted setting name.
    /// </summary>
    [Theory]
    [InlineData("--GameServer:rateLimits:battlePerSecond=-5", "the game server setting GameServer:rateLimits:battlePerSecond must be above zero")]
    [InlineData("--GameServer:matches:idleTimeout=00:00:00", "the game server setting GameServer:matches:idleTimeout must be above zero")]
    [InlineData("--GameServer:urls=http//127.0.0.1:5080", "the game server setting GameServer:urls holds \"http//127.0.0.1:5080\"")]
    [InlineData("--GameServer:maxFormBytes=ten", "'GameServer:maxFormBytes'")]
    public async Task A_wrong_setting_stops_the_standalone_server_with_one_line_naming_it_and_exit_code_2(string setting, string expected)
    {
        using var dir = new TempDir();
        await using ServerProcess server = ServerProcess.Start(dir.path, "--data-dir", dir.path, setting);

        Assert.Equal(2, await server.WaitForExitAsync());
        // Empty entries are dropped, so the final line break does not count as a second line. A
        // stack trace would make this fail.
        string line = Assert.Single(server.output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The game server cannot start: ", line);
        Assert.Contains(expected, line);
        // An empty data directory shows that the setting was rejected before any database or other
        // file was created there.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.path));
    }

    [Fact]
    public async Task A_server_whose_address_is_taken_says_so_in_one_line_and_exits_with_code_2()
    {
        using var dir = new TempDir();
        // Port 0 lets the system pick a free port, known only after Start. The listener stays open
        // until the test ends, so the server cannot take the address.
        using var holder = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        await using ServerProcess server = ServerProcess.Start(dir.path, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dir.path);

        Assert.Equal(2, await server.WaitForExitAsync());
        string line = Assert.Single(server.output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The game server cannot start: ", line);
        Assert.Contains($"127.0.0.1:{port}", line);
        Assert.Contains("in use", line);
    }

    private static X509Certificate2 MakeLoopbackCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match an IP address against the subject alternative names, so the address is
        // entered there as well as in the subject.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Validity begins five minutes in the past, so a small clock difference does not make the
        // certificate not yet valid.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
    }
}
