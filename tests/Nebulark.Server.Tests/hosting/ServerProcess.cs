using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>The standalone server (the built Nebulark.Server.dll) as a child process, killed on dispose.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private ServerProcess(Process process)
    {
        _process = process;
    }

    public static ServerProcess Start(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nebulark.Server.dll"));
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var server = new ServerProcess(process);
        // Drain the output so that a chatty server never blocks on a full pipe.
        process.OutputDataReceived += (_, line) => server.Keep(line.Data);
        process.ErrorDataReceived += (_, line) => server.Keep(line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    private void Keep(string? line)
    {
        if (line != null)
            lock (_output) _output.AppendLine(line);
    }

    /// <summary>What the server wrote to its output and error streams so far.</summary>
    public string output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits up to 30 s for the server to exit by itself; its exit code, or null when it still runs.</summary>
    public async Task<int?> WaitForExitAsync()
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await _process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        // The last lines may still be on their way through the pipe readers.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>
    /// Starts the server on a port the system picks when it binds, and answers the address it listens
    /// at (from Kestrel's "Now listening on" line), or null when it never said within 30 s. A port
    /// picked free beforehand can be taken by another test's server before this one binds it, and
    /// that server's answers would then pass for this one's.
    /// </summary>
    public static async Task<(ServerProcess server, string? url)> StartOnAnyPortAsync(string workingDirectory, params string[] args)
    {
        ServerProcess server = Start(workingDirectory,
            ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information", .. args]);
        for (int attempt = 0; attempt < 300 && !server._process.HasExited; attempt++)
        {
            Match listening = Regex.Match(server.output, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (listening.Success)
                return (server, listening.Groups[1].Value);
            await Task.Delay(100);
        }
        return (server, null);
    }

    public static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Polls /healthz for up to 30 s (a loaded machine starts processes slowly); false when the server never answered or exited.</summary>
    public async Task<bool> WaitHealthyAsync(HttpClient http)
    {
        for (int attempt = 0; attempt < 300 && !_process.HasExited; attempt++)
        {
            try
            {
                if ((await http.GetStringAsync("healthz")) == "ok")
                    return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet, or too slow to answer on a loaded machine.
            }
            await Task.Delay(100);
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
