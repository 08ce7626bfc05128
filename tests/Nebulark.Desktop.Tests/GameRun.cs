using System.Diagnostics;
using System.Text;

namespace Nebulark.Desktop.Tests;

/// <summary>A started game process, its output collected line by line while it runs.</summary>
internal sealed class GameRun : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _stdout = new(), _stderr = new();
    readonly string _what;

    public GameRun(ProcessStartInfo start, string[] args)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (string arg in args) start.ArgumentList.Add(arg);
        _what = string.Join(' ', args);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(_stdout, e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(_stderr, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    void Collect(StringBuilder into, string? line)
    {
        if (line == null) return;
        lock (this) into.Append(line).Append('\n');
    }

    public int id => _process.Id;

    public bool hasExited => _process.HasExited;

    /// <summary>What the game has printed so far: the standard output, then the error output.</summary>
    public string output
    {
        get
        {
            lock (this) return _stdout.ToString() + _stderr;
        }
    }

    /// <summary>Waits until the game has printed the text; false when it exits first or does not within the bound.</summary>
    public bool WaitForOutput(string text)
    {
        // Bounded far above a loaded machine's start-up.
        for (int i = 0; i < 600; i++)
        {
            if (output.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) break;
            Thread.Sleep(100);
        }
        return output.Contains(text, StringComparison.Ordinal);
    }

    public (int exitCode, string output) WaitForExit()
    {
        // A hung window must not hang the test run; this bound is far above any normal run.
        if (!_process.WaitForExit(180_000))
        {
            _process.Kill();
            throw new TimeoutException("the game did not exit: " + _what);
        }
        _process.WaitForExit(); // the last lines of output
        return (_process.ExitCode, output);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
