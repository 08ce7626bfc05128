using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Nebulark.Desktop.Tests;

/// <summary>The standalone game server (the built Nebulark.Server.dll) as a child process on a loopback port.</summary>
internal sealed class StandaloneServer : IDisposable
{
    readonly Process _process;
    readonly System.Text.StringBuilder _output = new();

    StandaloneServer(Process process) => _process = process;

    /// <summary>Everything the server has written to its standard output and error so far.</summary>
    public string output
    {
        get { lock (_output) return _output.ToString(); }
    }

    void Append(string? line)
    {
        if (line != null)
            lock (_output) _output.AppendLine(line);
    }

    public static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Starts the server and waits up to 30 s for it to answer /healthz.</summary>
    public static StandaloneServer Start(string url, string dataDir)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataDir,
        };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "Nebulark.Server.dll"), "--urls", url, "--data-dir", dataDir])
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var server = new StandaloneServer(process);
        process.OutputDataReceived += (_, line) => server.Append(line.Data);
        process.ErrorDataReceived += (_, line) => server.Append(line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(2) };
        for (int attempt = 0; attempt < 300 && !process.HasExited; attempt++)
        {
            try
            {
                if (http.GetStringAsync("healthz").Result == "ok")
                    return server;
            }
            catch (AggregateException)
            {
                // Not listening yet.
            }
            Thread.Sleep(100);
        }
        server.Dispose();
        throw new InvalidOperationException("the server never answered at " + url);
    }

    /// <summary>SIGKILL: the process gets no chance to finish a write or shut down.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
