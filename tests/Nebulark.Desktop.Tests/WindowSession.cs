using System.Diagnostics;

namespace Nebulark.Desktop.Tests;

/// <summary>
/// Where the window tests draw: the display the test run was given, or else a virtual X server that
/// the session starts for itself and stops at the end. Without either the window tests are skipped.
/// </summary>
public sealed class WindowSession : IDisposable
{
    static readonly string? xvfbPath = FindProgram("Xvfb");

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static readonly string? unavailableReason =
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || xvfbPath != null
            ? null
            : "no DISPLAY is set and Xvfb is not installed: the window tests need a display";

    readonly Process? _xvfb;

    public string display { get; }

    public WindowSession()
    {
        string? given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            display = given;
            return;
        }
        if (xvfbPath == null)
        {
            display = "";
            return;
        }
        int number = Enumerable.Range(150, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        display = ":" + number;
        var start = new ProcessStartInfo(xvfbPath) { RedirectStandardError = true, RedirectStandardOutput = true };
        // -noreset: a server whose last client leaves resets itself and refuses the next one for a moment.
        foreach (string arg in new[] { display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(arg);
        _xvfb = Process.Start(start);
        for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{number}"); i++)
            Thread.Sleep(100);
    }

    static string? FindProgram(string name)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        if (!_xvfb.HasExited) _xvfb.Kill();
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}
