using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Nebulark.Desktop.Tests.Cluster;

/// <summary>
/// One node of a test cluster: the built Nebulark.Server.dll as a child process on free loopback
/// ports, over the test's database and Redis, with its log lines kept for the test to read.
/// </summary>
internal sealed class ClusterNodeProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly Thread[] _readers;

    public readonly string url;
    public readonly int siloPort;

    /// <param name="extraArgs">More command-line settings, such as "--gateway-port" or "--cluster-certificate".</param>
    public ClusterNodeProcess(string folder, string postgres, string redis, string clusterId, params string[] extraArgs)
    {
        url = $"http://127.0.0.1:{StandaloneServer.FreeLoopbackPort()}/";
        siloPort = StandaloneServer.FreeLoopbackPort();
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "Nebulark.Server.dll"),
                     "--urls", url, "--postgres", postgres, "--redis", redis, "--cluster-id", clusterId,
                     "--silo-port", siloPort.ToString(), .. extraArgs,
                     // The match lines the test reads are informational; the cluster's own chatter is not needed.
                     "--Logging:LogLevel:Nebulark=Information",
                     "--Logging:Console:FormatterName=simple", "--Logging:Console:FormatterOptions:SingleLine=true"])
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        _readers = [Drain(_process.StandardOutput), Drain(_process.StandardError)];
    }

    Thread Drain(StreamReader reader)
    {
        var thread = new Thread(() =>
        {
            while (reader.ReadLine() is string line)
                lock (_output) _output.AppendLine(line);
        }) { IsBackground = true, Name = "node output" };
        thread.Start();
        return thread;
    }

    public string output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public bool hasExited => _process.HasExited;

    public int exitCode => _process.ExitCode;

    /// <summary>Polls "/readyz" for up to <paramref name="seconds"/> (60 by default): the node has joined the cluster and reaches the database.</summary>
    public bool WaitReady(int seconds = 60)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(5) };
        for (int attempt = 0; attempt < seconds * 10 && !_process.HasExited; attempt++)
        {
            try
            {
                using HttpResponseMessage response = http.GetAsync("readyz").Result;
                if (response.IsSuccessStatusCode)
                    return true;
            }
            catch (AggregateException)
            {
                // Not listening yet.
            }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>SIGKILL: the node gets no chance to hand anything over.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops a node; true when it exited within the bound.</summary>
    public bool Terminate(TimeSpan bound)
    {
        if (SendSignal(_process.Id, sigterm) != 0)
            throw new InvalidOperationException("could not signal the node: " + Marshal.GetLastWin32Error());
        return _process.WaitForExit(bound);
    }

    const int sigterm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        foreach (Thread reader in _readers)
            reader.Join(TimeSpan.FromSeconds(5));
        _process.Dispose();
    }
}
