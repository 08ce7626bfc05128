using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Nebulark.Server.Accounts;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>The standalone server as a real process, started the way its usage line reads.</summary>
public sealed class ProgramProcessTests
{
    [Fact]
    public async Task The_standalone_server_listens_where_asked_keeps_accounts_in_its_data_dir_and_reads_settings_from_the_command_line()
    {
        using var dir = new TempDir();
        int port = FreeLoopbackPort();
        string url = $"http://127.0.0.1:{port}";
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir.Path,
        };
        foreach (string arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Nebulark.Server.dll"),
            "--urls", url, "--data-dir", dir.Path, "--GameServer:RateLimits:RegisterPerMinute=1",
        })
            start.ArgumentList.Add(arg);

        using Process process = Process.Start(start)!;
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(5) };
            Assert.True(await WaitHealthyAsync(http, process), "the server never answered /healthz");

            using HttpResponseMessage first = await http.GetAsync("api/account/register");
            using HttpResponseMessage second = await http.GetAsync("api/account/register");

            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);
            Assert.True(File.Exists(Path.Combine(dir.Path, AccountStore.FileName)));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task<bool> WaitHealthyAsync(HttpClient http, Process process)
    {
        for (int attempt = 0; attempt < 150 && !process.HasExited; attempt++)
        {
            try
            {
                if ((await http.GetStringAsync("healthz")) == "ok")
                    return true;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        return false;
    }
}
