using System.Diagnostics;
using System.Text;

namespace Nebulark.Desktop.Tests;

/// <summary>
/// One full game client as a child process of the built desktop app, without a window or in one on
/// the given display: its own data folder, a scripted match against the given server with a computer
/// player on its side, and a per-tick hash log. Each client is a process of its own because the
/// game's managers are one per process, as on a phone.
/// </summary>
internal sealed class MatchClient : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();

    public readonly string dataDir;
    public readonly string hashLog;

    /// <summary>A headless client that exits once its battle is over and reported.</summary>
    public MatchClient(string folder, string name, string serverUrl, params string[] extra)
        : this(folder, name, serverUrl, null, ["--quit-after-battle", .. extra])
    {
    }

    /// <summary>A client in a window on <paramref name="display"/>, or headless when it is null, with the options and environment variables given.</summary>
    public MatchClient(string folder, string name, string serverUrl, string? display, string[] extra, IReadOnlyDictionary<string, string>? environment = null)
    {
        dataDir = Path.Combine(folder, name + "-data");
        hashLog = Path.Combine(folder, name + "-" + Guid.NewGuid().ToString("N")[..6] + ".hash");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nebulark.dll"));
        foreach (KeyValuePair<string, string> variable in environment ?? new Dictionary<string, string>())
            start.Environment[variable.Key] = variable.Value;
        if (display != null)
            start.Environment["DISPLAY"] = display;
        else
            start.ArgumentList.Add("--headless");
        foreach (string arg in (string[])["--data-dir", dataDir, "--battle", "pvp", "--server", serverUrl,
                                         "--autoplay", "Test", "--hash-log", hashLog, .. extra])
            start.ArgumentList.Add(arg);
        _process = new Process { StartInfo = start };
        _process.Start();
        // Threads of their own drain the pipes: a reader that waited for a busy thread pool would let
        // the pipe fill, and the client would stop dead in its next log line.
        _readers = [Drain(_process.StandardOutput), Drain(_process.StandardError)];
    }

    readonly Thread[] _readers;

    Thread Drain(StreamReader reader)
    {
        var thread = new Thread(() =>
        {
            while (reader.ReadLine() is string line)
                lock (_output) _output.AppendLine(line);
        }) { IsBackground = true, Name = "client output" };
        thread.Start();
        return thread;
    }

    /// <summary>How far the client's world got and the last lines it wrote, for a failure message.</summary>
    public string Tail(int lines = 30)
    {
        string[] all = output.Split('\n');
        return $"{Hashes().Count} ticks logged; last lines:\n" + string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

    public string output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The ticks logged so far: logical time to world hash.</summary>
    public Dictionary<int, string> Hashes()
    {
        var hashes = new Dictionary<int, string>();
        if (!File.Exists(hashLog)) return hashes;
        using var reader = new StreamReader(new FileStream(hashLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (reader.ReadLine() is string line)
        {
            string[] parts = line.Split(' ');
            if (parts.Length == 2 && int.TryParse(parts[0], out int time))
                hashes[time] = parts[1];
        }
        return hashes;
    }

    /// <summary>Waits for the client to finish its battle and exit; false when it had not after the bound.</summary>
    public bool WaitForExit(TimeSpan bound)
    {
        if (!_process.WaitForExit(bound)) return false;
        foreach (Thread reader in _readers)
            reader.Join(TimeSpan.FromSeconds(10));
        return true;
    }

    public int exitCode => _process.ExitCode;

    public bool hasExited => _process.HasExited;

    /// <summary>Ends the client the hard way, as a crash or a closed app would.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
